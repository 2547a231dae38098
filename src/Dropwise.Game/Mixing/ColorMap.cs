using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;

namespace Dropwise.Game.Mixing;

/// <summary>
/// The colour map: a square RGBA8 image of the hue triangle, read per pixel. Rows count from the
/// bottom, so row 0 is y = 0 (the cyan-magenta edge) and the top row holds the yellow corner.
/// </summary>
public sealed class ColorMap
{
    private static readonly Lazy<ColorMap> shared = new(() => new ColorMap(ColorMapGenerator.Generate(), ColorMapGenerator.DefaultSize));

    private readonly byte[] _pixels;

    /// <param name="rgbaBottomUp">Size × size RGBA8 pixels, the bottom row first.</param>
    /// <param name="size">Width and height in pixels.</param>
    public ColorMap(byte[] rgbaBottomUp, int size)
    {
        ArgumentNullException.ThrowIfNull(rgbaBottomUp);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        if (rgbaBottomUp.LongLength != (long)size * size * 4)
            throw new ArgumentException($"A {size} x {size} map needs {(long)size * size * 4} bytes, not {rgbaBottomUp.Length}.", nameof(rgbaBottomUp));
        _pixels = rgbaBottomUp;
        Size = size;
    }

    /// <summary>
    /// The game's map, generated from <see cref="PigmentModel"/> on first use (well under a
    /// second) and kept for the life of the process. Touch it at start-up to pay that cost early.
    /// </summary>
    public static ColorMap Shared => shared.Value;

    public int Size { get; }

    /// <summary>RGBA8 pixels, the bottom row first.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>The pixel at a column from the left and a row from the bottom, both clamped to the map.</summary>
    public Rgba GetPixel(int column, int rowFromBottom)
    {
        column = Math.Clamp(column, 0, Size - 1);
        rowFromBottom = Math.Clamp(rowFromBottom, 0, Size - 1);
        int o = (rowFromBottom * Size + column) * 4;
        return Rgba.FromBytes(_pixels[o], _pixels[o + 1], _pixels[o + 2], _pixels[o + 3]);
    }

    /// <summary>The pixel holding a point of the unit square: column x × size, row y × size from the bottom.</summary>
    public Rgba Sample(float x, float y) =>
        GetPixel(ToPixel(x), ToPixel(y));

    private int ToPixel(float coordinate) =>
        float.IsNaN(coordinate) ? 0 : (int)MathF.Floor(MathsF.Clamp(coordinate, -1f, 2f) * Size);

    /// <summary>The map as an RGBA PNG file, whose rows run top-down: the yellow corner at the top.</summary>
    public byte[] ToPng()
    {
        int stride = Size * 4;
        var topDown = new byte[_pixels.Length];
        for (int row = 0; row < Size; row++)
            _pixels.AsSpan(row * stride, stride).CopyTo(topDown.AsSpan((Size - 1 - row) * stride, stride));
        return PngCodec.Encode(topDown, Size, Size, PngColourType.Rgba);
    }
}
