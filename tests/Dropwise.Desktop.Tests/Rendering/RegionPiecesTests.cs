using Dropwise.Desktop.Rendering;

namespace Dropwise.Desktop.Tests.Rendering;

/// <summary>
/// A part frame's regions are cut into pieces that cover exactly their pixels, each pixel once: a
/// pixel left out would keep the last frame's picture, one in two pieces would be blended twice.
/// </summary>
public sealed class RegionPiecesTests
{
    private static PixelBox B(int x0, int y0, int x1, int y1) => new(x0, y0, x1, y1);

    /// <summary>Cuts the regions and checks, pixel by pixel on a small target, that the pieces cover the regions' pixels once each and nothing else.</summary>
    private static int CutAndCheck(IReadOnlyList<PixelBox> regions, int size)
    {
        var pieces = new RegionPieces();
        Assert.True(pieces.Cut(regions));
        var inRegion = new bool[size, size];
        var covered = new int[size, size];
        foreach (PixelBox r in regions)
            for (int x = r.X0; x < r.X1; x++)
                for (int y = r.Y0; y < r.Y1; y++) inRegion[x, y] = true;
        foreach (PixelBox p in pieces.Pieces)
        {
            Assert.False(p.IsEmpty);
            for (int x = p.X0; x < p.X1; x++)
                for (int y = p.Y0; y < p.Y1; y++) covered[x, y]++;
        }
        for (int x = 0; x < size; x++)
            for (int y = 0; y < size; y++)
                Assert.True(covered[x, y] == (inRegion[x, y] ? 1 : 0), $"pixel {x},{y} is in {covered[x, y]} pieces");
        return pieces.Count;
    }

    private static readonly Dictionary<string, (PixelBox[] regions, int pieces)> Cases = new()
    {
        ["apart"] = ([B(0, 0, 10, 10), B(20, 20, 30, 30)], 2),
        ["one inside another"] = ([B(0, 0, 40, 40), B(10, 10, 20, 20)], 1),
        ["inside one that comes after it"] = ([B(10, 10, 20, 20), B(0, 0, 40, 40)], 5),
        ["corners overlapping"] = ([B(0, 0, 20, 20), B(10, 10, 30, 30)], 3),
        ["a bar across a tall one"] = ([B(10, 0, 20, 40), B(0, 15, 40, 25)], 3),
        ["the same twice"] = ([B(5, 5, 25, 25), B(5, 5, 25, 25)], 1),
        ["empty ones"] = ([B(5, 5, 5, 25), B(0, 0, 10, 10), B(30, 30, 20, 20)], 1),
    };

    public static TheoryData<string> Frames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Frames))]
    public void Overlapping_regions_become_pieces_that_cover_each_pixel_once(string frame)
    {
        (PixelBox[] regions, int pieces) = Cases[frame];
        Assert.True(CutAndCheck(regions, 40) == pieces, frame);
    }

    [Fact]
    public void Random_regions_are_covered_once_and_too_many_pieces_are_refused()
    {
        var random = new Random(23);
        for (int frame = 0; frame < 300; frame++)
        {
            var regions = new PixelBox[random.Next(1, 8)];
            for (int r = 0; r < regions.Length; r++)
            {
                int x = random.Next(0, 60), y = random.Next(0, 60);
                regions[r] = B(x, y, x + random.Next(0, 40), y + random.Next(0, 40));
            }
            CutAndCheck(regions, 100);
        }
        // A grid of bars across a grid of columns: far more pieces than are worth cutting.
        var crossing = new List<PixelBox>();
        for (int i = 0; i < 12; i++) crossing.Add(B(i * 8, 0, i * 8 + 4, 100));
        for (int i = 0; i < 12; i++) crossing.Add(B(0, i * 8, 100, i * 8 + 4));
        Assert.False(new RegionPieces().Cut(crossing));
    }
}
