using System.Runtime.CompilerServices;
using Dropwise.Desktop.Rendering;

namespace Dropwise.Desktop.Tests.Rendering;

/// <summary>
/// A whole frame's runs are drawn in fewer calls only where no pixel can tell: a run that shares a
/// pixel with a run before it is still drawn after it, and every index is drawn once, in its run.
/// </summary>
public sealed class RunOrderTests
{
    private static readonly ShaderProgram Shape = (ShaderProgram)RuntimeHelpers.GetUninitializedObject(typeof(ShaderProgram));
    private static readonly ShaderProgram Glyph = (ShaderProgram)RuntimeHelpers.GetUninitializedObject(typeof(ShaderProgram));
    private static readonly ShaderProgram Liquid = (ShaderProgram)RuntimeHelpers.GetUninitializedObject(typeof(ShaderProgram));

    /// <summary>One run: its program, texture and pixel box (x0, y0, x1, y1); each run is one quad.</summary>
    private readonly record struct RunCase(ShaderProgram Program, uint Texture, PixelBox Box);

    private static RunCase S(uint texture, int x0, int y0, int x1, int y1) => new(Shape, texture, new PixelBox(x0, y0, x1, y1));

    private static RunCase G(int x0, int y0, int x1, int y1) => new(Glyph, 9, new PixelBox(x0, y0, x1, y1));

    /// <summary>Orders the runs and checks what must hold for any frame; returns the drawn runs' first original run each, in order.</summary>
    private static List<List<int>> OrderAndCheck(IReadOnlyList<RunCase> cases)
    {
        var runs = new DrawRun[cases.Count];
        var bounds = new PixelBox[cases.Count];
        var indices = new ushort[cases.Count * 6];
        for (int r = 0; r < cases.Count; r++)
        {
            runs[r] = new DrawRun { Program = cases[r].Program, Texture = cases[r].Texture, ScissorWidth = -1, FirstIndex = r * 6, IndexCount = 6 };
            bounds[r] = cases[r].Box;
            for (int i = 0; i < 6; i++) indices[r * 6 + i] = (ushort)(r * 6 + i);
        }
        var ordered = new ushort[indices.Length];
        var order = new RunOrder();
        order.Order(runs, bounds, indices, ordered);

        // Which original run each drawn index came from, in drawing order, and the drawn runs' members.
        var drawnAt = new int[cases.Count];
        var groups = new List<List<int>>();
        int position = 0;
        for (int m = 0; m < order.MergedCount; m++)
        {
            DrawRun merged = order.Merged[m];
            Assert.Equal(position, merged.FirstIndex);
            var members = new List<int>();
            for (int i = merged.FirstIndex; i < merged.FirstIndex + merged.IndexCount; i += 6)
            {
                int run = ordered[i] / 6;
                for (int k = 0; k < 6; k++) Assert.Equal(run * 6 + k, ordered[i + k]);
                Assert.Same(cases[run].Program, merged.Program);
                Assert.Equal(cases[run].Texture, merged.Texture);
                drawnAt[run] = i;
                members.Add(run);
            }
            position += merged.IndexCount;
            groups.Add(members);
        }
        Assert.Equal(indices.Length, position);
        Assert.Equal(cases.Count, groups.Sum(g => g.Count));
        for (int a = 0; a < cases.Count; a++)
            for (int b = a + 1; b < cases.Count; b++)
                if (cases[a].Box.Intersects(cases[b].Box))
                    Assert.True(drawnAt[a] < drawnAt[b], $"run {b} meets run {a} but was drawn before it");
        return groups;
    }

    private static readonly Dictionary<string, (RunCase[] runs, int[][] drawn)> Cases = new()
    {
            // Buttons side by side, each a panel and its label: the panels in one call, the labels in another.
        ["labels beside each other"] = ([S(1, 0, 0, 100, 50), G(10, 10, 90, 40), S(1, 120, 0, 220, 50), G(130, 10, 210, 40), S(1, 240, 0, 340, 50), G(250, 10, 330, 40)], [[0, 2, 4], [1, 3, 5]]),
            // A panel over a label over a panel: nothing may pass anything.
        ["stacked"] = ([S(1, 0, 0, 100, 100), G(10, 10, 90, 90), S(1, 0, 0, 100, 100)], [[0], [1], [2]]),
            // The second panel lies on the first label but not the second: it joins the first panel's
            // call only if it passes the label it meets, so it stays after it; the second label joins the first.
        ["blocked by what it covers"] = ([S(1, 0, 0, 100, 50), G(10, 10, 90, 40), S(1, 50, 20, 150, 70), G(200, 10, 290, 40)], [[0], [1, 3], [2]]),
            // Another picture with the shape program goes beside the other shapes, not after the labels.
        ["program kept together"] = ([S(1, 0, 0, 100, 50), G(10, 10, 90, 40), S(2, 120, 0, 220, 50)], [[0], [2], [1]]),
            // A run that draws nothing (cut away by its scissor box) meets nothing and joins anywhere.
        ["nothing drawn"] = ([S(1, 0, 0, 100, 100), G(10, 10, 90, 90), S(1, 0, 0, 0, 0)], [[0, 2], [1]]),
    };

    public static TheoryData<string> Frames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Frames))]
    public void Runs_are_merged_only_past_runs_they_share_no_pixel_with(string frame)
    {
        (RunCase[] cases, int[][] expected) = Cases[frame];
        List<List<int>> groups = OrderAndCheck(cases);
        Assert.True(expected.Length == groups.Count && expected.Zip(groups).All(p => p.First.SequenceEqual(p.Second)),
            $"{frame}: drawn as {string.Join(" ", groups.Select(g => "[" + string.Join(",", g) + "]"))}");
    }

    [Fact]
    public void Random_frames_keep_the_order_of_every_pair_that_meets()
    {
        var random = new Random(15);
        ShaderProgram[] programs = [Shape, Glyph, Liquid];
        for (int frame = 0; frame < 300; frame++)
        {
            var cases = new RunCase[random.Next(1, 140)];
            for (int r = 0; r < cases.Length; r++)
            {
                int x = random.Next(0, 540), y = random.Next(0, 960), w = random.Next(0, 200), h = random.Next(0, 120);
                cases[r] = new RunCase(programs[random.Next(programs.Length)], (uint)random.Next(1, 4), new PixelBox(x, y, x + w, y + h));
            }
            List<List<int>> groups = OrderAndCheck(cases);
            Assert.True(groups.Count <= cases.Length);
        }
    }
}
