using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;

namespace Dropwise.Engine.Tests.Rendering;

/// <summary>
/// A renderer leaves out the largest box of clear pixels of a picture: a pixel in it that is not
/// clear would be lost, and a smaller box than there is wastes the saving.
/// </summary>
public sealed class ClearBoxTests
{
    /// <summary>A picture with clear pixels but for scattered dots, and a few solid blocks.</summary>
    private static byte[] Scattered(int w, int h, int seed, double dots)
    {
        var random = new Random(seed);
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            rgba[i * 4] = 200;
            if (random.NextDouble() < dots) rgba[i * 4 + 3] = (byte)random.Next(1, 256);
        }
        return rgba;
    }

    /// <summary>Every box tried (summed clear counts), the largest area.</summary>
    private static long LargestByBruteForce(byte[] rgba, int w, int h)
    {
        var opaque = new int[(w + 1) * (h + 1)];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            opaque[(y + 1) * (w + 1) + x + 1] = (rgba[(y * w + x) * 4 + 3] != 0 ? 1 : 0)
                + opaque[y * (w + 1) + x + 1] + opaque[(y + 1) * (w + 1) + x] - opaque[y * (w + 1) + x];
        long best = 0;
        for (int y0 = 0; y0 < h; y0++)
        for (int y1 = y0 + 1; y1 <= h; y1++)
        for (int x0 = 0; x0 < w; x0++)
        for (int x1 = x0 + 1; x1 <= w; x1++)
        {
            int inside = opaque[y1 * (w + 1) + x1] - opaque[y0 * (w + 1) + x1] - opaque[y1 * (w + 1) + x0] + opaque[y0 * (w + 1) + x0];
            if (inside != 0) break;
            best = Math.Max(best, (long)(y1 - y0) * (x1 - x0));
        }
        return best;
    }

    [Theory]
    [InlineData(40, 37, 1, 0.01)]
    [InlineData(23, 50, 2, 0.03)]
    [InlineData(50, 19, 3, 0.002)]
    [InlineData(17, 33, 4, 0.2)]
    public void The_box_is_clear_and_as_large_as_any(int w, int h, int seed, double dots)
    {
        byte[] rgba = Scattered(w, h, seed, dots);
        // Fetched in bands from a source, as stored pictures are, and held in memory: the same box.
        var fetched = new ImageData(w, h, (row, into) => rgba.AsSpan(row * w * 4, into.Length).CopyTo(into));
        PixelBoxFromTop? box = fetched.ClearBox;
        Assert.Equal(box, new ImageData(w, h, (byte[])rgba.Clone()).ClearBox);
        Assert.False(fetched.HoldsPixels);

        long largest = LargestByBruteForce(rgba, w, h);
        Assert.True(box is { } b && (long)(b.X1 - b.X0) * (b.Y1 - b.Y0) == largest, $"found {box}, the largest is {largest} pixels");
        PixelBoxFromTop clear = box!.Value;
        for (int y = clear.Y0; y < clear.Y1; y++)
        for (int x = clear.X0; x < clear.X1; x++)
            Assert.Equal(0, rgba[(y * w + x) * 4 + 3]);
    }

    [Fact]
    public void A_large_picture_gets_its_clear_middle_to_within_three_pixels_a_side()
    {
        const int w = 300, h = 260;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            rgba[(y * w + x) * 4 + 3] = x is >= 37 and < 261 && y is >= 21 and < 203 ? (byte)0 : (byte)1;
        PixelBoxFromTop box = new ImageData(w, h, rgba).ClearBox ?? throw new Xunit.Sdk.XunitException("no box");
        Assert.InRange(box.X0, 37, 40);
        Assert.InRange(box.Y0, 21, 24);
        Assert.InRange(box.X1, 258, 261);
        Assert.InRange(box.Y1, 200, 203);
    }

    [Fact]
    public void A_picture_painted_over_is_looked_at_again_and_a_solid_one_has_no_box()
    {
        var image = new ImageData(20, 20);
        Assert.Equal(new PixelBoxFromTop(0, 0, 20, 20), image.ClearBox);
        // A dot at (10, 15) leaves the top 15 rows as the largest clear box.
        image.SetPixel(10, 15, new Rgba(1f, 1f, 1f, 0.01f));
        image.Version++;
        Assert.Equal(new PixelBoxFromTop(0, 0, 20, 15), image.ClearBox);

        var solid = new ImageData(8, 8);
        for (int y = 0; y < 8; y++)
        for (int x = 0; x < 8; x++)
            solid.SetPixel(x, y, new Rgba(0f, 0f, 0f, 1f));
        Assert.Null(solid.ClearBox);
    }
}
