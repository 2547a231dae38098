using System.Numerics;
using Dropwise.Desktop.Rendering;
using Dropwise.Engine.Rendering;

namespace Dropwise.Desktop.Tests.Rendering;

/// <summary>
/// A trimmed picture's texture keeps only the box around its visible pixels: no pixel that is not
/// all zero may fall outside it, a clear rim must stay inside it for smoothing at its edge, and its
/// sides must be powers of two for the shader's uv map to land on the same texels exactly.
/// </summary>
public sealed class VisibleBoxTests
{
    private static byte[] Picture(int width, int height, params (int x, int y, byte r, byte a)[] pixels)
    {
        var rgba = new byte[width * height * 4];
        foreach ((int x, int y, byte r, byte a) in pixels)
        {
            rgba[(y * width + x) * 4] = r;
            rgba[(y * width + x) * 4 + 3] = a;
        }
        return rgba;
    }

    public static TheoryData<int, int, int, int, byte, byte, PixelBoxFromTop> Cases() => new()
    {
        // width, height, pixel x, y, its red and alpha: the box expected
        { 128, 128, 64, 64, 255, 255, new PixelBoxFromTop(63, 63, 67, 67) },
        { 128, 128, 0, 0, 0, 9, new PixelBoxFromTop(0, 0, 2, 2) },
        { 128, 128, 127, 127, 0, 1, new PixelBoxFromTop(126, 126, 128, 128) },
        // Colour under no alpha still counts: a blend that reads colour would see it.
        { 128, 64, 10, 40, 7, 0, new PixelBoxFromTop(9, 39, 13, 43) },
        // Sides that are not powers of two keep the whole picture.
        { 120, 128, 64, 64, 255, 255, new PixelBoxFromTop(0, 0, 120, 128) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OnePixelGetsTheSmallestPowerOfTwoBoxWithAClearRim(int width, int height, int x, int y, byte r, byte a, PixelBoxFromTop expected) =>
        Assert.Equal(expected, TextureCache.VisibleBox(Picture(width, height, (x, y, r, a)), width, height));

    [Fact]
    public void AClearPictureKeepsOneClearPixel() =>
        Assert.Equal(new PixelBoxFromTop(0, 0, 1, 1), TextureCache.VisibleBox(new byte[64 * 64 * 4], 64, 64));

    [Fact]
    public void EveryVisiblePixelAndItsRimLieInsideAPowerOfTwoBox()
    {
        var random = new Random(7);
        for (int run = 0; run < 200; run++)
        {
            const int size = 128;
            var pixels = new (int x, int y, byte r, byte a)[random.Next(1, 6)];
            for (int i = 0; i < pixels.Length; i++)
                pixels[i] = (random.Next(size), random.Next(size), 0, (byte)random.Next(1, 256));
            PixelBoxFromTop box = TextureCache.VisibleBox(Picture(size, size, pixels), size, size);
            Assert.True(BitOperations.IsPow2(box.X1 - box.X0) && BitOperations.IsPow2(box.Y1 - box.Y0), $"{box} has a side that is no power of two");
            Assert.True(box.X0 >= 0 && box.Y0 >= 0 && box.X1 <= size && box.Y1 <= size, $"{box} leaves the picture");
            foreach ((int x, int y, _, _) in pixels)
                Assert.True(Math.Max(0, x - 1) >= box.X0 && Math.Min(size, x + 2) <= box.X1 && Math.Max(0, y - 1) >= box.Y0 && Math.Min(size, y + 2) <= box.Y1,
                    $"pixel ({x}, {y}) or its rim lies outside {box}");
        }
    }

    [Fact]
    public void TheMappedUvLandsOnTheSameTexelCoordinateExactly()
    {
        // What the shader and sampler compute, in single precision: the whole picture's texel
        // coordinate u * W, and the box's (u * W / bw - X0 / bw) * bw, must agree to the bit near the box.
        var random = new Random(3);
        const int whole = 128;
        foreach ((int x0, int width) in new[] { (0, 1), (5, 8), (37, 32), (48, 64), (1, 64), (63, 64), (96, 32) })
        {
            float scale = (float)whole / width, offset = (float)x0 / width;
            for (int i = 0; i < 20_000; i++)
            {
                // From a texel left of the box to one right of it.
                float u = (x0 - 1 + (float)random.NextDouble() * (width + 2)) / whole;
                float inWhole = u * whole - x0;
                float inBox = (u * scale - offset) * width;
                Assert.True(inWhole == inBox, $"box {x0}+{width}: u {u:R} reads {inBox:R} against {inWhole:R}");
            }
        }
    }
}
