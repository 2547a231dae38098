using Dropwise.Desktop.Rendering;
using Raylib_cs;

namespace Dropwise.Desktop.Tests.Rendering;

/// <summary>
/// A picture goes to the driver in the fewest bytes a texel that keep it exact: sampled back through
/// the narrow format's swizzle (red in every colour channel; one, or green, in alpha), every pixel must
/// be the one the picture holds, clear pixels' colour included, since smoothing blends it in.
/// </summary>
public sealed class TextureFormatTests
{
    /// <summary>Pixels as RGBA quadruples, and the format expected.</summary>
    public static TheoryData<string, byte[], PixelFormat> Cases => new()
    {
        { "opaque greys", [0, 0, 0, 255, 128, 128, 128, 255, 255, 255, 255, 255], PixelFormat.UncompressedGrayscale },
        { "grey with alpha", [200, 200, 200, 255, 10, 10, 10, 3], PixelFormat.UncompressedGrayAlpha },
        { "clear black around white", [0, 0, 0, 0, 255, 255, 255, 255], PixelFormat.UncompressedGrayAlpha },
        { "one coloured pixel", [50, 50, 50, 255, 50, 51, 50, 255], PixelFormat.UncompressedR8G8B8A8 },
        { "colour under zero alpha", [255, 255, 255, 255, 255, 0, 0, 0], PixelFormat.UncompressedR8G8B8A8 },
        { "blue differs only", [9, 9, 8, 128], PixelFormat.UncompressedR8G8B8A8 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_picture_gets_the_narrowest_format_that_holds_it_and_samples_back_the_same(string name, byte[] rgba, PixelFormat expected)
    {
        PixelFormat format = TextureCache.Narrowest(rgba);
        Assert.True(format == expected, $"{name}: {format}");
        AssertSamplesBack(rgba, format);
    }

    [Fact]
    public void Random_pictures_sample_back_exactly_whatever_format_they_get()
    {
        var random = new Random(7);
        var seen = new HashSet<PixelFormat>();
        for (int n = 0; n < 300; n++)
        {
            int texels = random.Next(1, 400);
            var rgba = new byte[texels * 4];
            int kind = n % 3;
            for (int i = 0; i < rgba.Length; i += 4)
            {
                byte grey = (byte)random.Next(256);
                rgba[i] = grey;
                rgba[i + 1] = kind == 2 && random.Next(50) == 0 ? (byte)(grey ^ 1) : grey;
                rgba[i + 2] = grey;
                rgba[i + 3] = kind == 0 ? (byte)255 : (byte)random.Next(256);
            }
            PixelFormat format = TextureCache.Narrowest(rgba);
            seen.Add(format);
            AssertSamplesBack(rgba, format);
        }
        Assert.Equal(3, seen.Count);
    }

    /// <summary>Packs a copy in place, then reads every texel back as the driver's swizzle does.</summary>
    private static void AssertSamplesBack(byte[] rgba, PixelFormat format)
    {
        byte[] packed = (byte[])rgba.Clone();
        int bytes = TextureCache.Pack(packed, format);
        int each = TextureCache.BytesPerTexel(format);
        Assert.Equal(rgba.Length / 4 * each, bytes);
        for (int t = 0; t < rgba.Length / 4; t++)
        {
            byte r = packed[t * each];
            byte[] sampled = format switch
            {
                PixelFormat.UncompressedGrayscale => [r, r, r, 255],
                PixelFormat.UncompressedGrayAlpha => [r, r, r, packed[t * each + 1]],
                _ => packed[(t * 4)..(t * 4 + 4)],
            };
            Assert.Equal(rgba[(t * 4)..(t * 4 + 4)], sampled);
        }
    }
}
