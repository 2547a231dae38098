using Dropwise.Desktop.Rendering;

namespace Dropwise.Desktop.Tests.Rendering;

/// <summary>A frame drawn in part reaches the screen as one box; a pixel drawn and left out of it would stay stale on the screen.</summary>
public sealed class ShownBoxTests
{
    private const int Width = 540, Height = 960;

    /// <summary>Regions as corners, four numbers a box (x0, y0, x1, y1), and the box expected on the screen.</summary>
    public static TheoryData<string, int[], int[]> Cases => new()
    {
        { "nothing drawn", [], [0, 0, 0, 0] },
        { "one box", [10, 20, 110, 220], [10, 20, 110, 220] },
        { "overlapping boxes", [0, 0, 100, 100, 50, 50, 150, 150], [0, 0, 150, 150] },
        // The bowl at the bottom and the counter at the top.
        { "far apart", [20, 20, 520, 200, 200, 900, 340, 950], [20, 20, 520, 950] },
        { "reaching past the target", [-30, -30, 40, 40, 500, 900, 600, 1000], [0, 0, 540, 960] },
        { "one wholly outside", [600, 0, 700, 100, 10, 10, 20, 20], [10, 10, 20, 20] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_box_shown_is_the_smallest_inside_the_target_around_every_region(string name, int[] corners, int[] expected)
    {
        PixelBox[] regions = corners.Chunk(4).Select(c => new PixelBox(c[0], c[1], c[2], c[3])).ToArray();
        PixelBox box = ShownBox.Around(regions, Width, Height);
        var want = new PixelBox(expected[0], expected[1], expected[2], expected[3]);
        Assert.True(want.IsEmpty ? box.IsEmpty : box == want, $"{name}: {box}");
    }
}
