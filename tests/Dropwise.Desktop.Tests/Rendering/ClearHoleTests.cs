using System.Numerics;
using Dropwise.Desktop.Rendering;
using Dropwise.Engine.Rendering;

namespace Dropwise.Desktop.Tests.Rendering;

/// <summary>
/// A sprite's quad is drawn around the target pixels where it samples only clear pixels: a pixel
/// left out that a sample there would have touched is lost, and bands that overlap blend twice.
/// </summary>
public sealed class ClearHoleTests
{
    /// <summary>A picture clear inside (x 50..250, rows 32..200 from the top) and faint everywhere else.</summary>
    private static Sprite Ring()
    {
        var rgba = new byte[320 * 256 * 4];
        for (int y = 0; y < 256; y++)
        for (int x = 0; x < 320; x++)
            rgba[(y * 320 + x) * 4 + 3] = x is >= 50 and < 250 && y is >= 32 and < 200 ? (byte)0 : (byte)1;
        return new Sprite("ring", new ImageData(320, 256, rgba));
    }

    public static TheoryData<float, float, float, float> Placements() => new()
    {
        // scale x, scale y, offset x, offset y: drawn larger than the picture, mirrored, at odd offsets
        { 300f, 220f, 100.3f, 40.7f },
        { 160f, 140f, 7.5f, 9.25f },
        { -280f, 200f, 600.1f, 33f },
        { 260f, -240f, 15f, 500.5f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Every_pixel_left_out_samples_clear_pixels_alone(float sx, float sy, float ox, float oy)
    {
        Sprite sprite = Ring();
        ImageData image = sprite.Image;
        var m = new Matrix3x2(sx, 0f, 0f, sy, ox, oy);
        Vector2 min = new(-0.5f, -0.5f), max = new(0.5f, 0.5f);
        PixelBox? found = Holes.ClearHole(m, min, max, sprite);
        Assert.True(found is not null, "no hole for a large clear middle");
        PixelBox hole = found!.Value;
        Assert.True(Matrix3x2.Invert(m, out Matrix3x2 back));
        for (int y = hole.Y0; y < hole.Y1; y++)
        for (int x = hole.X0; x < hole.X1; x++)
        {
            // The quad's texture coordinate at the pixel's centre, and the pixels a bilinear sample reads.
            Vector2 uv = Vector2.Transform(new Vector2(x + 0.5f, y + 0.5f), back) - min;
            float tx = uv.X * image.Width - 0.5f, ty = (1f - uv.Y) * image.Height - 0.5f;
            int x0 = (int)MathF.Floor(tx), y0 = (int)MathF.Floor(ty);
            for (int dy = 0; dy <= 1; dy++)
            for (int dx = 0; dx <= 1; dx++)
                Assert.True(image.GetPixel(x0 + dx, y0 + dy).a == 0f, $"pixel ({x}, {y}) samples ({x0 + dx}, {y0 + dy}), which is not clear");
        }
        // Most of the clear middle is left out: 200 of 320 columns, 168 of 256 rows.
        Assert.InRange(hole.Area, 0.6 * Math.Abs(sx * sy) * (200.0 / 320) * (168.0 / 256), Math.Abs(sx * sy));
    }

    [Fact]
    public void Small_or_turned_pictures_are_drawn_whole()
    {
        Sprite sprite = Ring();
        Assert.Null(Holes.ClearHole(new Matrix3x2(60f, 0f, 0f, 60f, 0f, 0f), new(-0.5f), new(0.5f), sprite));
        Assert.Null(Holes.ClearHole(Matrix3x2.CreateRotation(0.1f) * Matrix3x2.CreateScale(400f), new(-0.5f), new(0.5f), sprite));
        var solid = new Sprite("solid", new ImageData(256, 256, [.. Enumerable.Repeat((byte)255, 256 * 256 * 4)]));
        // A small picture is drawn whole, clear or not.
        Assert.Null(Holes.ClearHole(Matrix3x2.CreateScale(400f), new(-0.5f), new(0.5f), new Sprite("small", new ImageData(64, 64))));
        Assert.Null(Holes.ClearHole(Matrix3x2.CreateScale(400f), new(-0.5f), new(0.5f), solid));
    }

    public static TheoryData<int, int, int, int> HoleBoxes() => new()
    {
        { 20, 30, 60, 70 },    // inside
        { -10, 30, 60, 70 },   // over the left edge
        { 20, -5, 60, 200 },   // through, top to bottom
        { 150, 30, 180, 70 },  // to the right, apart
        { 20, 120, 60, 140 },  // above, apart
        { -50, -50, 300, 300 }, // over all of it
    };

    [Theory]
    [MemberData(nameof(HoleBoxes))]
    public void The_bands_cover_the_reach_but_the_hole_once_each(int hx0, int hy0, int hx1, int hy1)
    {
        var reach = new PixelBox(0, 0, 100, 100);
        var hole = new PixelBox(hx0, hy0, hx1, hy1);
        Span<PixelBox> bands = stackalloc PixelBox[4];
        int n = Holes.Around(reach, hole, bands);
        for (int y = 0; y < 100; y++)
        for (int x = 0; x < 100; x++)
        {
            int covering = 0;
            foreach (PixelBox band in bands[..n])
                if (x >= band.X0 && x < band.X1 && y >= band.Y0 && y < band.Y1) covering++;
            bool inHole = x >= hx0 && x < hx1 && y >= hy0 && y < hy1;
            Assert.Equal(inHole ? 0 : 1, covering);
        }
    }
}
