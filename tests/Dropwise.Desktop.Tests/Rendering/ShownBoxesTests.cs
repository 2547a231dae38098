using Dropwise.Desktop.Rendering;

namespace Dropwise.Desktop.Tests.Rendering;

/// <summary>
/// A frame drawn in part reaches the screen as one or two boxes; a pixel drawn and left out of them
/// would stay stale on the screen.
/// </summary>
public sealed class ShownBoxesTests
{
    private const int Width = 540, Height = 960;

    /// <summary>Regions as corners, four numbers a box (x0, y0, x1, y1), and how many boxes should go to the screen.</summary>
    public static TheoryData<string, int[], int> Cases => new()
    {
        { "nothing drawn", [], 0 },
        { "one box", [10, 20, 110, 220], 1 },
        { "overlapping boxes", [0, 0, 100, 100, 50, 50, 150, 150], 1 },
        { "neighbours", [0, 0, 100, 100, 104, 0, 200, 100], 1 },
        // The bowl at the bottom and the counter at the top: their union would copy most of the window.
        { "far apart", [20, 20, 520, 200, 200, 900, 340, 950], 2 },
        { "confetti everywhere", Scatter(40), 1 },
        { "reaching past the target", [-30, -30, 40, 40, 500, 900, 600, 1000], 2 },
        { "wholly outside", [600, 0, 700, 100], 0 },
    };

    private static int[] Scatter(int n)
    {
        var random = new Random(5);
        return Enumerable.Range(0, n).SelectMany(_ =>
        {
            int x = random.Next(0, Width - 40), y = random.Next(0, Height - 40);
            return new[] { x, y, x + random.Next(4, 40), y + random.Next(4, 40) };
        }).ToArray();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_drawn_pixel_inside_the_target_is_in_a_shown_box(string name, int[] corners, int expectedBoxes)
    {
        PixelBox[] regions = corners.Chunk(4).Select(c => new PixelBox(c[0], c[1], c[2], c[3])).ToArray();
        var boxes = new List<PixelBox>();
        ShownBoxes.Merge(regions, Width, Height, boxes);

        Assert.True(boxes.Count == expectedBoxes, $"{name}: {boxes.Count} boxes");
        var target = new PixelBox(0, 0, Width, Height);
        foreach (PixelBox box in boxes) Assert.Equal(box, box.Intersect(target));
        foreach (PixelBox region in regions)
        {
            PixelBox inside = region.Intersect(target);
            if (inside.IsEmpty) continue;
            for (int y = inside.Y0; y < inside.Y1; y++)
            for (int x = inside.X0; x < inside.X1; x++)
                Assert.True(boxes.Exists(b => x >= b.X0 && x < b.X1 && y >= b.Y0 && y < b.Y1), $"{name}: ({x}, {y}) is in no shown box");
        }
    }
}
