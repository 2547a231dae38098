using System.Numerics;
using System.Runtime.CompilerServices;
using Dropwise.Desktop.Rendering;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;

namespace Dropwise.Desktop.Tests.Rendering;

/// <summary>
/// A frame is shown again only when the GPU would be given exactly what it drew last time: the same
/// vertices, indices, runs of state with their material properties, target, clear colour and
/// uploads, and the same time where a shader reads it.
/// </summary>
public sealed class FrameFingerprintTests
{
    /// <summary>A frame of two quads in two runs, the second through a material with an image.</summary>
    private sealed class Frame
    {
        public static readonly ShaderProgram Shape = (ShaderProgram)RuntimeHelpers.GetUninitializedObject(typeof(ShaderProgram));
        public static readonly ShaderProgram Liquid = (ShaderProgram)RuntimeHelpers.GetUninitializedObject(typeof(ShaderProgram));

        public QuadVertex[] Vertices = new QuadVertex[8];
        public ushort[] Indices = [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7];
        public DrawRun[] Runs;
        public FrameSetting Setting = new(7, 540, 960, Rgba.white, 1f, 3);
        public readonly Material Material = new("liquid");
        public readonly Sprite Image = new("map", new ImageData(2, 2));

        public Frame()
        {
            for (int i = 0; i < Vertices.Length; i++)
            {
                Vertices[i].Position = new Vector3(i * 10f, i * 5f, 0f);
                Vertices[i].Colour = new Colour8 { R = 10, G = 20, B = 30, A = 255 };
                Vertices[i].Shape = new Vector4(1f, 4f, 0f, 0.5f);
            }
            Material.SetFloat("_Level", 0.5f);
            Material.SetColor("_Color", Rgba.black);
            Material.SetTexture("_Map", Image);
            Runs =
            [
                new DrawRun { Program = Shape, Texture = 1, ScissorWidth = -1, FirstIndex = 0, IndexCount = 6 },
                new DrawRun { Program = Liquid, Texture = 1, ScissorWidth = -1, Material = Material, SizePixels = new Vector2(64f), FirstIndex = 6, IndexCount = 6 },
            ];
        }

        /// <summary>Compared with each run read as items of six indices; true when nothing need be drawn.</summary>
        public bool Same(FrameFingerprint f, bool liquidReadsTime = false)
        {
            var items = new List<BatchItem>();
            foreach (DrawRun run in Runs)
                for (int first = run.FirstIndex, end = run.FirstIndex + run.IndexCount; first < end; first += 6)
                {
                    int count = Math.Min(6, end - first), lo = int.MaxValue, hi = -1;
                    for (int k = first; k < first + count; k++)
                    {
                        lo = Math.Min(lo, Indices[k]);
                        hi = Math.Max(hi, Indices[k]);
                    }
                    items.Add(new BatchItem(first, count, lo, hi - lo + 1));
                }
            return f.Compare(Vertices, Indices, Runs, items.ToArray(), Setting, p => liquidReadsTime && ReferenceEquals(p, Liquid)) == FrameChange.Same;
        }
    }

    public static TheoryData<string> Changes() =>
    [
        "vertex colour", "vertex position", "vertex shape", "index", "fewer vertices", "run texture", "run program",
        "run scissor", "run split", "material float", "material colour", "material image repainted", "material image swapped",
        "material size", "target", "target size", "background", "upload",
    ];

    private static void Change(Frame f, string what)
    {
        switch (what)
        {
            case "vertex colour": f.Vertices[5].Colour.G++; break;
            case "vertex position": f.Vertices[2].Position.X += 0.25f; break;
            case "vertex shape": f.Vertices[7].Shape.Y += 1f; break;
            case "index": f.Indices[4] = 3; break;
            case "fewer vertices": f.Vertices = f.Vertices[..7]; f.Indices = f.Indices[..6]; f.Runs = f.Runs[..1]; break;
            case "run texture": f.Runs[0].Texture = 2; break;
            case "run program": f.Runs[0].Program = Frame.Liquid; break;
            case "run scissor": f.Runs[1].ScissorWidth = 100; f.Runs[1].ScissorHeight = 100; break;
            case "run split": f.Runs[0].IndexCount = 3; f.Runs[1].FirstIndex = 3; f.Runs[1].IndexCount = 9; break;
            case "material float": f.Material.SetFloat("_Level", 0.51f); break;
            case "material colour": f.Material.SetColor("_Color", Rgba.white); break;
            case "material image repainted": f.Image.Image.Version++; break;
            case "material image swapped": f.Material.SetTexture("_Map", new Sprite("other", new ImageData(2, 2))); break;
            case "material size": f.Runs[1].SizePixels = new Vector2(65f, 64f); break;
            case "target": f.Setting = f.Setting with { TargetId = 8 }; break;
            case "target size": f.Setting = f.Setting with { Width = 541 }; break;
            case "background": f.Setting = f.Setting with { Background = Rgba.black }; break;
            case "upload": f.Setting = f.Setting with { Uploads = 4 }; break;
            default: throw new ArgumentException(what);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_to_what_the_gpu_is_given_draws_the_frame_again(string what)
    {
        var frame = new Frame();
        var f = new FrameFingerprint();
        Assert.False(frame.Same(f), "the first frame is always drawn");
        Assert.True(frame.Same(f));
        Change(frame, what);
        Assert.False(frame.Same(f), $"a change of the {what} went unseen");
        Assert.True(frame.Same(f), $"after the {what} changed, the frame standing still again was not seen as still");
    }

    [Fact]
    public void Time_counts_only_where_a_shader_reads_it_and_equal_values_are_the_same_frame()
    {
        var frame = new Frame();
        var f = new FrameFingerprint();
        frame.Same(f);
        frame.Setting = frame.Setting with { Time = 2f };
        Assert.True(frame.Same(f), "no shader reads the time");
        frame.Setting = frame.Setting with { Time = 3f };
        Assert.False(frame.Same(f, liquidReadsTime: true));
        Assert.True(frame.Same(f, liquidReadsTime: true));

        // Written again with the values they had, and a copy of the same vertices: nothing to draw anew.
        frame.Material.SetFloat("_Level", 0.5f);
        frame.Material.SetTexture("_Map", frame.Image);
        frame.Vertices = (QuadVertex[])frame.Vertices.Clone();
        Assert.True(frame.Same(f, liquidReadsTime: true));

        f.Forget();
        Assert.False(frame.Same(f, liquidReadsTime: true));
    }

    /// <summary>A frame of small square quads in one run, each placed by its corner; compared item by item.</summary>
    private sealed class Squares
    {
        public readonly List<(float x, float y, byte shade)> Quads = [];

        public FrameChange Compare(FrameFingerprint f)
        {
            (QuadVertex[] vertices, ushort[] indices, BatchItem[] items) = Build(Quads.Select(q => (q.x, q.y, 10f, q.shade)).ToList());
            DrawRun[] runs = [new DrawRun { Program = Frame.Shape, Texture = 1, ScissorWidth = -1, FirstIndex = 0, IndexCount = indices.Length }];
            return f.Compare(vertices, indices, runs, items, new FrameSetting(7, 540, 960, Rgba.white, 1f, 3), _ => false);
        }

        /// <summary>Square quads of the given sizes, an item each, in order.</summary>
        public static (QuadVertex[] vertices, ushort[] indices, BatchItem[] items) Build(List<(float x, float y, float size, byte shade)> quads)
        {
            var vertices = new QuadVertex[quads.Count * 4];
            var indices = new ushort[quads.Count * 6];
            var items = new BatchItem[quads.Count];
            for (int q = 0; q < quads.Count; q++)
            {
                (float x, float y, float size, byte shade) = quads[q];
                Vector2[] corners = [new(x, y), new(x + size, y), new(x + size, y + size), new(x, y + size)];
                for (int c = 0; c < 4; c++)
                {
                    vertices[q * 4 + c].Position = new Vector3(corners[c], 0f);
                    vertices[q * 4 + c].Colour = new Colour8 { R = shade, A = 255 };
                }
                ushort b = (ushort)(q * 4);
                ushort[] quad = [b, (ushort)(b + 1), (ushort)(b + 2), b, (ushort)(b + 2), (ushort)(b + 3)];
                quad.CopyTo(indices, q * 6);
                items[q] = new BatchItem(q * 6, 6, q * 4, 4);
            }
            return (vertices, indices, items);
        }
    }

    [Fact]
    public void Only_the_boxes_about_what_changed_are_redrawn_and_they_take_in_where_it_was()
    {
        var frame = new Squares();
        for (int i = 0; i < 40; i++) frame.Quads.Add((i * 12f, 100f, 10));
        var f = new FrameFingerprint();
        Assert.Equal(FrameChange.Whole, frame.Compare(f));
        Assert.Equal(FrameChange.Same, frame.Compare(f));

        bool Covers(float x0, float y0, float x1, float y1) =>
            f.Regions.Any(r => r.X0 <= x0 && r.Y0 <= y0 && r.X1 >= x1 && r.Y1 >= y1);

        // Moved: both where it was and where it is now; the untouched quads far away are left alone.
        frame.Quads[5] = (60f, 400f, 10);
        Assert.Equal(FrameChange.Regions, frame.Compare(f));
        Assert.True(Covers(60, 100, 70, 110) && Covers(60, 400, 70, 410));
        Assert.DoesNotContain(f.Regions, r => r.Intersects(new PixelBox(300, 100, 310, 110)));

        // Put in and taken out part-way along the sequence: only their own boxes.
        frame.Quads.Insert(20, (200f, 700f, 50));
        Assert.Equal(FrameChange.Regions, frame.Compare(f));
        Assert.True(Covers(200, 700, 210, 710));
        Assert.True(f.Regions.Sum(r => r.Area) < 40 * 40);
        frame.Quads.RemoveAt(30);
        Assert.Equal(FrameChange.Regions, frame.Compare(f));
        Assert.True(Covers(348, 100, 358, 110));

        // Two overlapping quads swapping places in the order change the pixels where they overlap.
        frame.Quads[1] = (14f, 100f, 90);
        frame.Compare(f);
        (frame.Quads[1], frame.Quads[2]) = (frame.Quads[2], frame.Quads[1]);
        Assert.Equal(FrameChange.Regions, frame.Compare(f));
        Assert.True(Covers(24, 100, 24, 110));

        // A change over most of the target is drawn whole; then standing still it is the same again.
        var big = new Squares();
        for (int y = 0; y < 96; y++) for (int x = 0; x < 54; x++) big.Quads.Add((x * 10f, y * 10f, 1));
        var g = new FrameFingerprint();
        big.Compare(g);
        for (int i = 0; i < big.Quads.Count; i++) big.Quads[i] = (big.Quads[i].x, big.Quads[i].y, 2);
        Assert.Equal(FrameChange.Whole, big.Compare(g));
        Assert.Equal(FrameChange.Same, big.Compare(g));
    }

    /// <summary>
    /// A frame is drawn whole once its changes cover most of the target, whether the large change
    /// comes before the small ones or after them, and the comparisons after it see the frame as it was.
    /// </summary>
    [Theory]
    [InlineData(true, 700f, true)]
    [InlineData(false, 700f, true)]
    [InlineData(true, 500f, false)]
    [InlineData(false, 500f, false)]
    public void Most_of_the_target_changed_is_drawn_whole_in_any_order(bool largeFirst, float largeSize, bool whole)
    {
        FrameChange expected = whole ? FrameChange.Whole : FrameChange.Regions;
        var quads = new List<(float x, float y, float size, byte shade)>();
        for (int i = 0; i < 30; i++) quads.Add((i * 15f, 900f, 10f, 1));
        quads.Insert(largeFirst ? 0 : quads.Count, (0f, 0f, largeSize, 1));
        int large = largeFirst ? 0 : quads.Count - 1;
        FrameChange Compare(FrameFingerprint f)
        {
            (QuadVertex[] vertices, ushort[] indices, BatchItem[] items) = Squares.Build(quads);
            DrawRun[] runs = [new DrawRun { Program = Frame.Shape, Texture = 1, ScissorWidth = -1, FirstIndex = 0, IndexCount = indices.Length }];
            return f.Compare(vertices, indices, runs, items, new FrameSetting(7, 540, 960, Rgba.white, 1f, 3), _ => false);
        }
        var f = new FrameFingerprint();
        Compare(f);
        for (int i = 0; i < quads.Count; i++) quads[i] = quads[i] with { shade = 2 };
        Assert.Equal(expected, Compare(f));
        Assert.Equal(FrameChange.Same, Compare(f));

        // One small quad changed after it: only its box.
        int small = large == 0 ? 5 : 4;
        quads[small] = quads[small] with { shade = 3 };
        Assert.Equal(FrameChange.Regions, Compare(f));
        PixelBox box = Assert.Single(f.Regions);
        Assert.True(box.X0 <= quads[small].x && box.X1 >= quads[small].x + 10f && box.Y0 <= 900 && box.Y1 >= 910 && box.Area < 40 * 40);
    }

    /// <summary>
    /// Two small changes apart are two passes where each pass draws little, and one region where each
    /// would redraw a deep stack of runs under them; runs elsewhere on the target do not count.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 2)]
    [InlineData(10, 0f, 1)]
    [InlineData(10, 600f, 2)]
    public void Changes_over_many_runs_share_a_pass(int backgrounds, float backgroundY, int regions)
    {
        FrameChange Compare(FrameFingerprint f, byte shade)
        {
            // Background quads, each a run of its own, then the two small squares in a last run.
            var quads = new List<(float x, float y, float size, byte shade)>();
            for (int b = 0; b < backgrounds; b++) quads.Add((50f, backgroundY, 200f, (byte)b));
            quads.Add((100f, 100f, 10f, shade));
            quads.Add((150f, 150f, 10f, shade));
            (QuadVertex[] vertices, ushort[] indices, BatchItem[] items) = Squares.Build(quads);
            var runs = new DrawRun[backgrounds + 1];
            for (int r = 0; r < backgrounds; r++)
                runs[r] = new DrawRun { Program = Frame.Shape, Texture = (uint)(r + 2), ScissorWidth = -1, FirstIndex = r * 6, IndexCount = 6 };
            runs[backgrounds] = new DrawRun { Program = Frame.Shape, Texture = 1, ScissorWidth = -1, FirstIndex = backgrounds * 6, IndexCount = 12 };
            return f.Compare(vertices, indices, runs, items, new FrameSetting(7, 540, 960, Rgba.white, 1f, 3), _ => false);
        }

        var f = new FrameFingerprint();
        Compare(f, 10);
        Assert.Equal(FrameChange.Regions, Compare(f, 20));
        Assert.Equal(regions, f.Regions.Count);
        // Whichever way they are drawn, both squares are.
        Assert.Contains(f.Regions, r => r.X0 <= 100 && r.Y0 <= 100 && r.X1 >= 110 && r.Y1 >= 110);
        Assert.Contains(f.Regions, r => r.X0 <= 150 && r.Y0 <= 150 && r.X1 >= 160 && r.Y1 >= 160);
    }

    /// <summary>
    /// Confetti-like frames: every square moves each frame, far more boxes than regions. The regions
    /// kept with their table of union wastes must be the ones got by working out every union afresh.
    /// </summary>
    [Fact]
    public void Scattered_changes_past_the_region_limit_merge_as_working_out_every_union_would()
    {
        var random = new Random(15);
        var frame = new Squares();
        var f = new FrameFingerprint();
        List<PixelBox> previous = [];
        for (int round = 0; round < 6; round++)
        {
            frame.Quads.Clear();
            List<PixelBox> boxes = [];
            PixelBox run = default;
            int count = round % 2 == 0 ? 120 : 45;
            for (int q = 0; q < count; q++)
            {
                float x = random.NextSingle() * 560f - 10f, y = random.NextSingle() * 980f - 10f;
                frame.Quads.Add((x, y, (byte)(q + 1)));
                var target = new PixelBox(0, 0, 540, 960);
                var box = new PixelBox((int)MathF.Floor(x) - 1, (int)MathF.Floor(y) - 1, (int)MathF.Ceiling(x + 10) + 1, (int)MathF.Ceiling(y + 10) + 1);
                run = run.Union(box);
                boxes.Add(box.Intersect(target));
            }
            FrameChange change = frame.Compare(f);
            if (round > 0)
            {
                Assert.Equal(FrameChange.Regions, change);
                Assert.Equal(Merged([.. previous, .. boxes], [run]), f.Regions);
                Assert.True(f.Regions.Count <= FrameFingerprint.MaxRegions);
                Assert.All(boxes.Concat(previous).Where(b => !b.IsEmpty), b => Assert.Contains(f.Regions, r => r.Union(b) == r));
            }
            previous = boxes;
        }
    }

    /// <summary>The regions for these boxes, drawn with runs of these bounds, every union worked out afresh each time.</summary>
    private static List<PixelBox> Merged(IEnumerable<PixelBox> boxes, PixelBox[] runs)
    {
        var regions = new List<PixelBox>();
        void Add(PixelBox box)
        {
            if (box.IsEmpty) return;
            long pass = FrameFingerprint.PassCost + FrameFingerprint.RunCost * runs.Count(r => r.Intersects(box));
            for (int r = 0; r < regions.Count; r++)
            {
                PixelBox u = regions[r].Union(box);
                if (u.Area > regions[r].Area + box.Area + pass) continue;
                regions.RemoveAt(r);
                Add(u);
                return;
            }
            regions.Add(box);
            if (regions.Count <= FrameFingerprint.MaxRegions) return;
            (int bi, int bj, long best) = (0, 1, long.MaxValue);
            for (int i = 0; i < regions.Count; i++)
            for (int j = i + 1; j < regions.Count; j++)
            {
                long waste = regions[i].Union(regions[j]).Area - regions[i].Area - regions[j].Area;
                if (waste < best) (bi, bj, best) = (i, j, waste);
            }
            PixelBox merged = regions[bi].Union(regions[bj]);
            regions.RemoveAt(bj);
            regions.RemoveAt(bi);
            Add(merged);
        }
        foreach (PixelBox box in boxes) Add(box);
        return regions;
    }
}
