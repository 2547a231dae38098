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

    public static AtlasPixels Rasterise(byte[] ttf, TrueTypeMetrics metrics, int[] codepoints, int size)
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
            (AtlasPixels atlas, Rectangle[] recs) = Pack(images, size, Padding);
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
    /// bottom-right corner, as in raylib's atlases.
    /// </summary>
    internal static (AtlasPixels atlas, Rectangle[] recs) Pack(ReadOnlySpan<Image> glyphs, int fontSize, int padding)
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

        var atlas = new AtlasPixels(width, height) { Size = fontSize };
        Span<byte> pixels = atlas.Pixels;
        var recs = new Rectangle[glyphs.Length];
        int offsetX = padding, offsetY = padding;
        for (int i = 0; i < glyphs.Length; i++)
        {
            Image g = glyphs[i];
            if (offsetX >= width - g.Width - 2 * padding)
            {
                offsetX = padding;
                offsetY += fontSize + 2 * padding;
                // Out of room: the rest keep empty rectangles and draw nothing.
                if (offsetY > height - fontSize - padding) break;
            }
            if (g.Data != null)
            {
                byte* source = (byte*)g.Data;
                int rows = Math.Min(g.Height, height - offsetY);
                for (int y = 0; y < rows; y++)
                    new ReadOnlySpan<byte>(source + y * g.Width, g.Width).CopyTo(pixels.Slice((offsetY + y) * width + offsetX, g.Width));
            }
            recs[i] = new Rectangle(offsetX, offsetY, g.Width, g.Height);
            offsetX += g.Width + 2 * padding;
        }

        for (int i = 0, k = width * height - 1; i < 3; i++, k -= width)
            pixels[k] = pixels[k - 1] = pixels[k - 2] = 255;
        return (atlas, recs);
    }
}
