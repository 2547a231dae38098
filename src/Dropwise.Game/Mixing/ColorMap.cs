using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;

namespace Dropwise.Game.Mixing;

/// <summary>
/// The colour map: a square RGBA8 image of the hue triangle, read per pixel. Rows count from the
/// bottom, so row 0 is y = 0 (the cyan-magenta edge) and the top row holds the yellow corner.
/// </summary>
public sealed class ColorMap
{
    private static readonly Lazy<ColorMap> shared = new(() => Painted(ColorMapGenerator.DefaultSize));

    /// <summary>The whole map, when it was given whole or asked for whole.</summary>
    private byte[]? _pixels;

    /// <summary>Rows painted on first read, for a map painted as it is read (else null).</summary>
    private readonly byte[]?[]? _rows;

    private readonly Lock _painting = new();

    /// <summary>The generator's working rows, for a map painted as it is read.</summary>
    private ColorMapGenerator.RowBuffers? _buffers;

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

    private ColorMap(int size)
    {
        _rows = new byte[size][];
        Size = size;
    }

    /// <summary>
    /// The generated map of this size, each row painted when first read: a mix reads a few rows of
    /// it, and the whole map would hold megabytes for the life of the process. The rows are the
    /// generator's own, byte for byte.
    /// </summary>
    public static ColorMap Painted(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 2);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 16384);
        return new ColorMap(size);
    }

    /// <summary>The game's map, generated from <see cref="PigmentModel"/> a row at a time as it is read, and kept for the life of the process.</summary>
    public static ColorMap Shared => shared.Value;

    public int Size { get; }

    /// <summary>RGBA8 pixels, the bottom row first (a map painted as it is read is painted whole for this).</summary>
    public ReadOnlySpan<byte> Pixels => _pixels ?? Whole();

    private byte[] Whole()
    {
        lock (_painting)
        {
            if (_pixels is not null) return _pixels;
            int stride = Size * 4;
            var whole = new byte[Size * stride];
            for (int row = 0; row < Size; row++)
            {
                Span<byte> into = whole.AsSpan(row * stride, stride);
                if (_rows![row] is byte[] painted) painted.CopyTo(into);
                else PaintRow(row, into);
            }
            _pixels = whole;
            // The rows are in the whole map now, which needs no more painting.
            Array.Clear(_rows!);
            _buffers = null;
            return whole;
        }
    }

    private void PaintRow(int row, Span<byte> into) =>
        ColorMapGenerator.PaintRow(row, Size, _buffers ??= new ColorMapGenerator.RowBuffers(Size), into);

    /// <summary>One row's pixels, painted now if it has not been read before.</summary>
    private ReadOnlySpan<byte> Row(int rowFromBottom)
    {
        if (Volatile.Read(ref _pixels) is byte[] whole) return whole.AsSpan(rowFromBottom * Size * 4, Size * 4);
        byte[]? row = Volatile.Read(ref _rows![rowFromBottom]);
        if (row is not null) return row;
        lock (_painting)
        {
            if (_pixels is not null) return _pixels.AsSpan(rowFromBottom * Size * 4, Size * 4);
            row = _rows[rowFromBottom];
            if (row is null)
            {
                row = new byte[Size * 4];
                PaintRow(rowFromBottom, row);
                Volatile.Write(ref _rows[rowFromBottom], row);
            }
            return row;
        }
    }

    /// <summary>The pixel at a column from the left and a row from the bottom, both clamped to the map.</summary>
    public Rgba GetPixel(int column, int rowFromBottom)
    {
        column = Math.Clamp(column, 0, Size - 1);
        rowFromBottom = Math.Clamp(rowFromBottom, 0, Size - 1);
        ReadOnlySpan<byte> row = Row(rowFromBottom);
        int o = column * 4;
        return Rgba.FromBytes(row[o], row[o + 1], row[o + 2], row[o + 3]);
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
        var topDown = new byte[Size * stride];
        for (int row = 0; row < Size; row++)
            Row(row).CopyTo(topDown.AsSpan((Size - 1 - row) * stride, stride));
        return PngCodec.Encode(topDown, Size, Size, PngColourType.Rgba);
    }
}
