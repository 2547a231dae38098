using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dropwise.Desktop.Rendering;

/// <summary>
/// An atlas rasterised but not yet uploaded: one coverage byte a pixel, rows from the top. The
/// pixels are native memory, given back the moment they are uploaded (or not wanted), so that
/// atlases made one after another never pile up as garbage waiting for a full collection.
/// </summary>
internal sealed unsafe class AtlasPixels : IDisposable
{
    private byte* _pixels;

    public AtlasPixels(int width, int height)
    {
        _pixels = (byte*)NativeMemory.AllocZeroed((nuint)width * (nuint)height);
        Width = width;
        Height = height;
    }

    ~AtlasPixels() => Free();

    public required int Size { get; init; }

    public int Width { get; }

    public int Height { get; }

    public GlyphMetric[] Glyphs { get; set; } = [];

    public long Bytes => (long)Width * Height;

    public Span<byte> Pixels => _pixels == null
        ? throw new ObjectDisposedException(nameof(AtlasPixels))
        : new Span<byte>(_pixels, checked(Width * Height));

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Free()
    {
        if (_pixels == null) return;
        NativeMemory.Free(_pixels);
        _pixels = null;
    }
}

/// <summary>
/// Rasterises the font at one pixel size into an atlas, on any thread (it touches no GPU state).
/// The glyphs are laid out as raylib lays out its own font atlases, so that text drawn from these
/// atlases samples the very texels it always did; only the texel format is leaner, coverage alone
/// instead of a grey channel that is always full beside it.
/// </summary>
internal static unsafe class FontRasteriser
{
    /// <summary>Empty texels around each glyph, so that smoothing never picks up a neighbour.</summary>
    public const int Padding = 4;

    /// <summary>
    /// The atlas at <paramref name="size"/> pixels, laid out for all <paramref name="codepoints"/>
    /// but holding only the first <paramref name="placed"/> of them (the rest draw nothing), in as few
    /// rows of that layout as fit them: see <see cref="Pack"/>.
    /// </summary>
    public static AtlasPixels Rasterise(byte[] ttf, TrueTypeMetrics metrics, int[] codepoints, int size, int placed = int.MaxValue)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, ttf.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) throw new InvalidOperationException($"The game's font could not be rasterised at {size} px.");
        try
        {
            var images = new Image[codepoints.Length];
            for (int i = 0; i < images.Length; i++) images[i] = glyphs[i].Image;
            (AtlasPixels atlas, Rectangle[] recs) = Pack(images, size, Padding, placed);
            var metricsOut = new GlyphMetric[codepoints.Length];
            for (int i = 0; i < metricsOut.Length; i++)
            {
                Rectangle r = recs[i];
                GlyphInfo g = glyphs[i];
                metricsOut[i] = new GlyphMetric
                {
                    X = r.X, Y = r.Y, Width = r.Width, Height = r.Height,
                    OffsetX = g.OffsetX, OffsetY = g.OffsetY,
                    Advance = metrics.Advance(codepoints[i], size) ?? (g.AdvanceX > 0 ? g.AdvanceX : r.Width),
                };
            }
            atlas.Glyphs = metricsOut;
            return atlas;
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    /// <summary>
    /// Glyph bitmaps (one byte a pixel) in rows, one after another with twice the padding between
    /// them, in a power-of-two atlas sized from their total width; a 3x3 white block sits in the
    /// bottom-right corner, as in raylib's atlases. With fewer <paramref name="placed"/> than glyphs,
    /// the first ones keep their places in that layout and the atlas keeps only the top rows they
    /// need, halved while they fit: its texture coordinates then scale by a power of two, exactly,
    /// so every placed glyph samples the very texels it would in the whole atlas.
    /// </summary>
    internal static (AtlasPixels atlas, Rectangle[] recs) Pack(ReadOnlySpan<Image> glyphs, int fontSize, int padding, int placed = int.MaxValue)
    {
        int totalWidth = 0;
        foreach (Image g in glyphs) totalWidth += g.Width + 2 * padding;
        int paddedFontSize = fontSize + 2 * padding;
        // The same single-precision steps as raylib's, so that the atlas comes out the same size.
        float totalArea = totalWidth * paddedFontSize * 1.2f;
        float imageMinSize = MathF.Sqrt(totalArea);
        int imageSize = (int)MathF.Pow(2f, MathF.Ceiling(MathF.Log(imageMinSize) / MathF.Log(2f)));
        int width = imageSize;
        int height = totalArea < imageSize * imageSize / 2 ? imageSize / 2 : imageSize;

        placed = Math.Min(placed, glyphs.Length);
        var recs = new Rectangle[glyphs.Length];
        int offsetX = padding, offsetY = padding, bottom = 0;
        for (int i = 0; i < placed; i++)
        {
            Image g = glyphs[i];
            if (offsetX >= width - g.Width - 2 * padding)
            {
                offsetX = padding;
                offsetY += fontSize + 2 * padding;
                // Out of room: the rest keep empty rectangles and draw nothing.
                if (offsetY > height - fontSize - padding) break;
            }
            recs[i] = new Rectangle(offsetX, offsetY, g.Width, g.Height);
            bottom = Math.Max(bottom, offsetY + g.Height);
            offsetX += g.Width + 2 * padding;
        }
        if (placed < glyphs.Length)
        {
            // Below the lowest glyph: its padding, the texel a smoothed edge also reads, and the white block.
            int needed = bottom + padding + 1 + 3;
            while (height / 2 >= needed) height /= 2;
        }

        var atlas = new AtlasPixels(width, height) { Size = fontSize };
        Span<byte> pixels = atlas.Pixels;
        for (int i = 0; i < placed; i++)
        {
            Image g = glyphs[i];
            var (x, y) = ((int)recs[i].X, (int)recs[i].Y);
            if (g.Data == null || recs[i].Width == 0) continue;
            byte* source = (byte*)g.Data;
            int rows = Math.Min(g.Height, height - y);
            for (int r = 0; r < rows; r++)
                new ReadOnlySpan<byte>(source + r * g.Width, g.Width).CopyTo(pixels.Slice((y + r) * width + x, g.Width));
        }

        for (int i = 0, k = width * height - 1; i < 3; i++, k -= width)
            pixels[k] = pixels[k - 1] = pixels[k - 2] = 255;
        return (atlas, recs);
    }
}
