/*
 * Tests the square colour map that holds the pigment triangle: its generation, pixel lookup, PNG
 * output and the version painted on demand. Generated pixels are compared with PigmentModel, which
 * gives the right colour for a point. Lookup and row order are tested on a tiny map whose pixels
 * carry their own column and row, so a wrong index shows as a wrong label. Pixels are stored
 * bottom row first but PNG rows run from the top, and tests on both sides hold that flip in place.
 */
using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;
using Dropwise.Game.Mixing;

namespace Dropwise.Game.Tests.Mixing;

public class ColorMapTests
{
    /// <summary>
    /// Built on first use and then shared by the tests that need the full size, so the generation
    /// runs once for them; they only read from it.
    /// </summary>
    private static readonly Lazy<ColorMap> full = new(() => new ColorMap(ColorMapGenerator.Generate(), ColorMapGenerator.DefaultSize));

    /// <summary>A 3 × 3 map whose pixel (c, r) is (c, r, 9, 255), stored bottom row first.</summary>
    private static ColorMap Labelled()
    {
        var pixels = new byte[3 * 3 * 4];
        for (int row = 0; row < 3; row++)
            for (int column = 0; column < 3; column++)
            {
                // Four bytes per pixel: pixel (1, 2) starts at (2 × 3 + 1) × 4 = 28.
                int o = (row * 3 + column) * 4;
                pixels[o] = (byte)column;
                pixels[o + 1] = (byte)row;
                pixels[o + 2] = 9;
                pixels[o + 3] = 255;
            }
        return new ColorMap(pixels, 3);
    }

    /// <summary>
    /// Reads the column and row back from the red and green bytes that Labelled wrote.
    /// </summary>
    private static (int column, int row) Label(Rgba pixel) => (Rgba.ToByte(pixel.r), Rgba.ToByte(pixel.g));

    [Theory]
    [InlineData(2)]
    [InlineData(37)] // not a whole number of vector widths: exercises the scalar tail
    [InlineData(64)]
    public void EveryPixelIsTheModelColourAtItsSamplePoint(int size)
    {
        byte[] pixels = ColorMapGenerator.Generate(size);
        Assert.Equal(size * size * 4, pixels.Length);
        var map = new ColorMap(pixels, size);
        for (int row = 0; row < size; row++)
            for (int column = 0; column < size; column++)
            {
                Rgba expected = PigmentModel.AtMapPoint(ColorMapGenerator.SamplePoint(column, size), ColorMapGenerator.SamplePoint(row, size));
                Rgba actual = map.GetPixel(column, row);
                // One level of difference per channel is allowed for rounding between the
                // generator and the model.
                Assert.True(Rgba.MaxByteDifference(expected, actual) <= 1, $"pixel ({column}, {row}) is {actual.ToHex()}, the model gives {expected.ToHex()}");
                // The fourth byte is alpha: the whole square is opaque, its corners outside the
                // triangle included.
                Assert.Equal(255, pixels[(row * size + column) * 4 + 3]);
            }
    }

    [Fact]
    public void RowZeroIsTheBottomOfTheTriangle()
    {
        ColorMap map = full.Value;
        int top = map.Size - 1;
        // The two bottom corners are sample points themselves, so they match exactly once the
        // model's colour is rounded to bytes.
        Assert.Equal(PigmentModel.Cyan.Quantised(), map.GetPixel(0, 0));
        Assert.Equal(PigmentModel.Magenta.Quantised(), map.GetPixel(top, 0));
        // With an even size no column lies on the tip at the middle of the top row, so the two
        // columns beside it are checked with a little slack.
        Assert.True(Rgba.MaxByteDifference(PigmentModel.Yellow, map.GetPixel(map.Size / 2, top)) <= 3);
        Assert.True(Rgba.MaxByteDifference(PigmentModel.Yellow, map.GetPixel(map.Size / 2 - 1, top)) <= 3);
        Assert.True(Rgba.MaxByteDifference(PigmentModel.Mix(1f, 1f, 0f), map.GetPixel(map.Size / 2, 0)) <= 1);
        // The top-left corner lies beside the cyan-yellow edge: green, not the violet of the bottom edge.
        Rgba.RGBToHSV(map.GetPixel(0, top), out float hue, out _, out _);
        // The hue comes back as 0 to 1; times 360 it is in degrees, where pure green is 120.
        Assert.InRange(hue * 360f, 100f, 150f);
    }

    [Fact]
    public void PixelsAreStoredBottomRowFirst()
    {
        ColorMap map = Labelled();
        Assert.Equal((0, 0), Label(map.GetPixel(0, 0)));
        Assert.Equal((2, 0), Label(map.GetPixel(2, 0)));
        Assert.Equal((1, 2), Label(map.GetPixel(1, 2)));
        // Byte 29 is the green of pixel (1, 2) and holds its row, 2, so the lookup must return 2 /
        // 255.
        Assert.Equal(map.Pixels[(2 * 3 + 1) * 4 + 1] / 255f, map.GetPixel(1, 2).g);
    }

    /// <summary>
    /// Column and row are clamped separately, so (3, 1) becomes (2, 1). The extreme integers make
    /// sure this happens before the index is computed, where they would overflow.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 0, 0)]
    [InlineData(-50, -50, 0, 0)]
    [InlineData(3, 1, 2, 1)]
    [InlineData(1, 3, 1, 2)]
    [InlineData(int.MaxValue, int.MinValue, 2, 0)]
    [InlineData(int.MinValue, int.MaxValue, 0, 2)]
    public void CoordinatesOffTheMapClampToItsEdge(int column, int row, int edgeColumn, int edgeRow) =>
        Assert.Equal((edgeColumn, edgeRow), Label(Labelled().GetPixel(column, row)));

    /// <summary>
    /// A coordinate times the size, rounded down, gives the pixel: 0.34 × 3 = 1.02 is column 1 and
    /// 0.67 × 3 = 2.01 is row 2. Exactly 1 would give 3 and is held at 2; NaN reads column 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0, 0)]
    [InlineData(0.34f, 0.1f, 1, 0)]
    [InlineData(0.99f, 0.67f, 2, 2)]
    [InlineData(1f, 1f, 2, 2)]
    [InlineData(-0.5f, 1.5f, 0, 2)]
    [InlineData(float.NaN, 0.5f, 0, 1)]
    public void SampleReadsThePixelHoldingAPoint(float x, float y, int column, int row) =>
        Assert.Equal((column, row), Label(Labelled().Sample(x, y)));

    [Fact]
    public void PngRowsRunTopDown()
    {
        ColorMap map = Labelled();
        PngImage png = PngCodec.Decode(map.ToPng());
        Assert.Equal(PngColourType.Rgba, png.ColourType);
        Assert.Equal((3, 3), (png.Width, png.Height));
        for (int fileRow = 0; fileRow < 3; fileRow++)
            for (int column = 0; column < 3; column++)
            {
                int o = (fileRow * 3 + column) * 4;
                Assert.Equal(column, png.Pixels[o]);
                // Row 0 of the file holds map row 2, the top one, so the label counts down as the
                // file row goes up.
                Assert.Equal(2 - fileRow, png.Pixels[o + 1]);
            }
    }

    [Fact]
    public void ThePngOfTheFullMapHasYellowAtTheTop()
    {
        ColorMap map = full.Value;
        PngImage png = PngCodec.Decode(map.ToPng());
        Rgba TopCentre() => Rgba.FromBytes(png.Pixels[map.Size / 2 * 4], png.Pixels[map.Size / 2 * 4 + 1], png.Pixels[map.Size / 2 * 4 + 2]);
        // The first pixel of the last file row, which is the map's bottom-left corner and
        // therefore cyan.
        int bottomLeft = (map.Size - 1) * map.Size * 4;
        Assert.True(Rgba.MaxByteDifference(PigmentModel.Yellow, TopCentre()) <= 3);
        Assert.Equal(PigmentModel.Cyan.Quantised(), Rgba.FromBytes(png.Pixels[bottomLeft], png.Pixels[bottomLeft + 1], png.Pixels[bottomLeft + 2]));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(37)]
    [InlineData(256)]
    public void AMapPaintedAsItIsReadIsTheGeneratedMap(int size)
    {
        byte[] generated = ColorMapGenerator.Generate(size);
        var whole = new ColorMap(generated, size);
        // This map starts unpainted and fills in rows as they are read, so the order of the reads
        // below is part of the test.
        ColorMap painted = ColorMap.Painted(size);
        // Pixel by pixel first (rows painted one at a time, in no order), then whole.
        for (int row = size - 1; row >= 0; row -= 3)
            for (int column = 0; column < size; column++)
                Assert.Equal(whole.GetPixel(column, row), painted.GetPixel(column, row));
        // The loop above read only one row in three, so Pixels has to paint the remaining rows
        // without spoiling those already done.
        Assert.True(painted.Pixels.SequenceEqual(generated));
        Assert.Equal(whole.GetPixel(size / 2, 1), painted.GetPixel(size / 2, 1));
        Assert.True(painted.ToPng().AsSpan().SequenceEqual(whole.ToPng()));
    }

    [Fact]
    public void TheSharedMapIsTheFullSizeGeneratedMap()
    {
        // Two reads must give the same object, not two equal maps.
        Assert.Same(ColorMap.Shared, ColorMap.Shared);
        Assert.Equal(ColorMapGenerator.DefaultSize, ColorMap.Shared.Size);
        Assert.True(ColorMap.Shared.Pixels.SequenceEqual(full.Value.Pixels));
    }

    [Fact]
    public void BadSizesAreRejected()
    {
        // A map of size 3 needs 36 bytes; this array has 35.
        Assert.Throws<ArgumentException>(() => new ColorMap(new byte[3 * 3 * 4 - 1], 3));
        // An empty array has the right length for size 0, so the size itself must be checked.
        Assert.Throws<ArgumentOutOfRangeException>(() => new ColorMap([], 0));
        // The smallest size that can be generated or painted is 2, which the tests above use.
        Assert.Throws<ArgumentOutOfRangeException>(() => ColorMapGenerator.Generate(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => ColorMapGenerator.Generate(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => ColorMap.Painted(1));
    }
}
