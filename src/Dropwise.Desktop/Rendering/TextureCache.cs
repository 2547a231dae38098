using System.Numerics;
using Dropwise.Engine.Rendering;
using Raylib_cs;

namespace Dropwise.Desktop.Rendering;

/// <summary>
/// GPU copies of the game's images, keyed by the image itself: uploaded on first use and again when
/// the image's <see cref="ImageData.Version"/> changes. Rows are uploaded bottom row first, so a
/// texture coordinate's v runs up the image as the engine's does. A grey picture is held in one or two
/// bytes a texel instead of four (see <see cref="Narrowest"/>).
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const int WrapS = 0x2802;
    private const int WrapT = 0x2803;
    private const int MagFilter = 0x2800;
    private const int MinFilter = 0x2801;
    private const int Nearest = 0x2600;
    private const int Linear = 0x2601;
    private const int ClampToEdge = 0x812F;

    /// <summary>Textures not drawn for this many frames are released.</summary>
    public const int KeepFrames = 600;

    private readonly record struct Key(ImageData Image, bool Smooth, bool Trimmed);

    private sealed class Entry
    {
        public uint Id;
        public PixelFormat Format;
        public int Version;
        public long Bytes;
        public long LastUsed;
        /// <summary>The image's pixels the texture holds (rows from the top).</summary>
        public PixelBoxFromTop Box;
    }

    private readonly Dictionary<Key, Entry> _entries = [];
    private readonly List<Key> _stale = [];
    private byte[] _rows = [];

    public TextureCache()
    {
        byte* white = stackalloc byte[] { 255, 255, 255, 255 };
        White = Upload(white, 1, 1, smooth: false, PixelFormat.UncompressedR8G8B8A8);
    }

    /// <summary>A 1 × 1 white texture: what an unset sampler reads.</summary>
    public uint White { get; }

    public int Count => _entries.Count;

    /// <summary>Pixel bytes of the textures held now.</summary>
    public long Bytes { get; private set; }

    /// <summary>Images uploaded so far, new or repainted: new pixels, perhaps under an id used before.</summary>
    public long Uploads { get; private set; }

    /// <summary>
    /// Textures repainted in place so far: what can leave an id drawn before naming other pixels. A
    /// texture let go by <see cref="Trim"/> is not counted: no item of the frame just drawn, the only
    /// one the next is compared with, drew it, so its id handed out again can match no old item.
    /// </summary>
    public long Invalidations { get; private set; }

    /// <summary>The sprite's texture as an image draws it plainly (trimmed, if the sprite is).</summary>
    public uint Get(Sprite sprite, long frame) => Get(sprite, frame, trim: true, out _);

    /// <summary>
    /// The sprite's texture, and the box of its image that the texture holds: the whole image, or,
    /// when <paramref name="trim"/> is asked of a trimmed sprite of one band, the box around its
    /// pixels that are not wholly clear (see <see cref="VisibleBox"/>).
    /// </summary>
    public uint Get(Sprite sprite, long frame, bool trim, out PixelBoxFromTop box)
    {
        ImageData image = sprite.Image;
        var key = new Key(image, sprite.Smooth, trim && sprite.Trimmed && image.Width * 4L * image.Height <= BandBytes);
        if (_entries.TryGetValue(key, out Entry? entry) && entry.Version != image.Version && key.Trimmed)
        {
            // The box may have moved with the new pixels: a texture of its own.
            Invalidations++;
            Release(key);
            entry = null;
        }
        if (entry is null)
        {
            entry = new Entry { Version = image.Version };
            if (key.Trimmed) UploadTrimmed(entry, image, sprite.Smooth);
            else UploadFlipped(entry, image, sprite.Smooth);
            _entries[key] = entry;
        }
        else if (entry.Version != image.Version)
        {
            Reupload(entry, image, sprite.Smooth);
            entry.Version = image.Version;
        }
        entry.LastUsed = frame;
        box = entry.Box;
        return entry.Id;
    }

    private void Release(Key key)
    {
        Entry entry = _entries[key];
        Rlgl.UnloadTexture(entry.Id);
        Bytes -= entry.Bytes;
        _entries.Remove(key);
    }

    /// <summary>
    /// Uploads a picture before any frame draws it, unless it is held already; true when that took an
    /// upload. It is then kept, and let go if not drawn, as a picture drawn in this frame would be.
    /// </summary>
    public bool UploadAhead(Sprite sprite, long frame)
    {
        long before = Uploads;
        Get(sprite, frame);
        return Uploads != before;
    }

    /// <summary>Releases the textures of images that have not been drawn for a while (none the frame <paramref name="frame"/> drew).</summary>
    public void Trim(long frame)
    {
        foreach (KeyValuePair<Key, Entry> pair in _entries)
            if (frame - pair.Value.LastUsed > KeepFrames) _stale.Add(pair.Key);
        for (int i = 0; i < _stale.Count; i++) Release(_stale[i]);
        _stale.Clear();
    }

    /// <summary>Rows are read and turned over in one buffer of at most this many bytes (an icon's), a
    /// band at a time: a buffer the size of the largest picture would be kept for the whole run.</summary>
    private const int BandBytes = 64 * 1024;

    /// <summary>A new texture for the image in the entry, in the narrowest format that holds it.</summary>
    private void UploadFlipped(Entry entry, ImageData image, bool smooth)
    {
        Uploads++;
        int w = image.Width, h = image.Height;
        if (w * 4L * h <= BandBytes)
        {
            // One band: read once, and its format found on the rows in hand.
            FlipBand(image, 0, h);
            entry.Format = Narrowest(_rows.AsSpan(0, w * 4 * h));
            Pack(_rows.AsSpan(0, w * 4 * h), entry.Format);
            fixed (byte* p = _rows) entry.Id = Upload(p, w, h, smooth, entry.Format);
        }
        else
        {
            // Larger pictures are read twice, a band at a time: once for their format (most stop at
            // their first coloured band), then into the texture made for it.
            entry.Format = NarrowestOf(image);
            entry.Id = Upload(null, w, h, smooth, entry.Format);
            WriteBands(entry.Id, image, entry.Format);
        }
        entry.Bytes = (long)w * h * BytesPerTexel(entry.Format);
        entry.Box = new PixelBoxFromTop(0, 0, w, h);
        Bytes += entry.Bytes;
        // The texture is the copy drawn from now on; a picture that can fetch its pixels again keeps none.
        image.ReleasePixels();
    }

    /// <summary>A one-band image's visible box alone, turned over into its texture.</summary>
    private void UploadTrimmed(Entry entry, ImageData image, bool smooth)
    {
        Uploads++;
        int w = image.Width, h = image.Height;
        FlipBand(image, 0, h);
        // Found on the rows turned over (bottom row first), then counted from the top again.
        PixelBoxFromTop up = VisibleBox(_rows.AsSpan(0, w * 4 * h), w, h);
        int bw = up.X1 - up.X0, bh = up.Y1 - up.Y0;
        // The box's rows to the front, in place: each lands at or before where it was read.
        for (int r = 0; r < bh; r++)
            _rows.AsSpan(((up.Y0 + r) * w + up.X0) * 4, bw * 4).CopyTo(_rows.AsSpan(r * bw * 4, bw * 4));
        Span<byte> held = _rows.AsSpan(0, bw * bh * 4);
        entry.Format = Narrowest(held);
        Pack(held, entry.Format);
        fixed (byte* p = _rows) entry.Id = Upload(p, bw, bh, smooth, entry.Format);
        entry.Bytes = (long)bw * bh * BytesPerTexel(entry.Format);
        entry.Box = new PixelBoxFromTop(up.X0, h - up.Y1, up.X1, h - up.Y0);
        Bytes += entry.Bytes;
        image.ReleasePixels();
    }

    /// <summary>
    /// The box around the pixels of <paramref name="rgba"/> that are not all zero, grown by one pixel
    /// each way within the image, then to power-of-two sides (the whole image unless its own sides are
    /// powers of two); one zero pixel when there are none. Outside it every pixel is zero, as is the
    /// grown rim, so a sampler clamped to the box's edge reads what it read before.
    /// </summary>
    internal static PixelBoxFromTop VisibleBox(ReadOnlySpan<byte> rgba, int width, int height)
    {
        ReadOnlySpan<uint> pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba[..(width * height * 4)]);
        int x0 = width, y0 = height, x1 = -1, y1 = -1;
        for (int y = 0; y < height; y++)
        {
            ReadOnlySpan<uint> row = pixels.Slice(y * width, width);
            int first = row.IndexOfAnyExcept(0u);
            if (first < 0) continue;
            int last = row.LastIndexOfAnyExcept(0u);
            if (y0 == height) y0 = y;
            y1 = y;
            x0 = Math.Min(x0, first);
            x1 = Math.Max(x1, last);
        }
        if (!BitOperations.IsPow2(width) || !BitOperations.IsPow2(height)) return new PixelBoxFromTop(0, 0, width, height);
        if (x1 < 0) return new PixelBoxFromTop(0, 0, 1, 1);
        (int left, int right) = PowerOfTwoSpan(x0 - 1, x1 + 2, width);
        (int top, int bottom) = PowerOfTwoSpan(y0 - 1, y1 + 2, height);
        return new PixelBoxFromTop(left, top, right, bottom);
    }

    /// <summary>A span of a power-of-two length within 0..<paramref name="limit"/> (itself one) that
    /// holds <paramref name="from"/>..<paramref name="to"/> (clipped to the limit).</summary>
    private static (int from, int to) PowerOfTwoSpan(int from, int to, int limit)
    {
        from = Math.Max(0, from);
        to = Math.Min(limit, to);
        int length = Math.Min(limit, (int)BitOperations.RoundUpToPowerOf2((uint)(to - from)));
        int start = Math.Clamp(from - (length - (to - from)) / 2, 0, limit - length);
        return (start, start + length);
    }

    private void Reupload(Entry entry, ImageData image, bool smooth)
    {
        Invalidations++;
        if (entry.Format != PixelFormat.UncompressedR8G8B8A8 && BytesPerTexel(NarrowestOf(image)) > BytesPerTexel(entry.Format))
        {
            // Repainted with colour a narrow texture cannot hold: a new texture, in a format that can.
            Rlgl.UnloadTexture(entry.Id);
            Bytes -= entry.Bytes;
            UploadFlipped(entry, image, smooth);
            return;
        }
        Uploads++;
        WriteBands(entry.Id, image, entry.Format);
        image.ReleasePixels();
    }

    /// <summary>The narrowest format that holds every band of the image.</summary>
    private PixelFormat NarrowestOf(ImageData image)
    {
        int w = image.Width, h = image.Height;
        int band = Math.Max(1, BandBytes / (w * 4));
        PixelFormat widest = PixelFormat.UncompressedGrayscale;
        for (int y0 = 0; y0 < h && widest != PixelFormat.UncompressedR8G8B8A8; y0 += band)
        {
            int rows = Math.Min(band, h - y0);
            FlipBand(image, y0, rows);
            PixelFormat narrowest = Narrowest(_rows.AsSpan(0, w * 4 * rows));
            if (BytesPerTexel(narrowest) > BytesPerTexel(widest)) widest = narrowest;
        }
        return widest;
    }

    /// <summary>The image into its texture a band of rows at a time, bottom row first.</summary>
    private void WriteBands(uint id, ImageData image, PixelFormat format)
    {
        int w = image.Width, h = image.Height;
        int band = Math.Max(1, BandBytes / (w * 4));
        for (int y0 = 0; y0 < h; y0 += band)
        {
            int rows = Math.Min(band, h - y0);
            FlipBand(image, y0, rows);
            Pack(_rows.AsSpan(0, w * 4 * rows), format);
            // Rows y0.. from the top land at h - y0 - rows.. from the bottom.
            fixed (byte* p = _rows) Rlgl.UpdateTexture(id, 0, h - y0 - rows, w, rows, format, p);
        }
    }

    /// <summary>
    /// The fewest bytes a texel that hold these RGBA pixels exactly: one (grey, opaque) or two (grey
    /// and alpha) where red, green and blue are equal in every pixel, clear ones included, else four.
    /// The driver samples the narrow texture as red in all three colour channels (and one, or green,
    /// in alpha), so a sampler reads the very values it would from four bytes, filtered alike.
    /// </summary>
    internal static PixelFormat Narrowest(ReadOnlySpan<byte> rgba)
    {
        bool opaque = true;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            byte r = rgba[i];
            if (rgba[i + 1] != r || rgba[i + 2] != r) return PixelFormat.UncompressedR8G8B8A8;
            opaque &= rgba[i + 3] == 255;
        }
        return opaque ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha;
    }

    internal static int BytesPerTexel(PixelFormat format) => format switch
    {
        PixelFormat.UncompressedGrayscale => 1,
        PixelFormat.UncompressedGrayAlpha => 2,
        _ => 4,
    };

    /// <summary>RGBA pixels packed in place to the format's texels, front to back (a texel never
    /// lands past the pixel it comes from); the packed bytes.</summary>
    internal static int Pack(Span<byte> rgba, PixelFormat format)
    {
        int texels = rgba.Length / 4;
        switch (format)
        {
            case PixelFormat.UncompressedGrayscale:
                for (int i = 0; i < texels; i++) rgba[i] = rgba[i * 4];
                return texels;
            case PixelFormat.UncompressedGrayAlpha:
                for (int i = 0; i < texels; i++)
                {
                    rgba[i * 2] = rgba[i * 4];
                    rgba[i * 2 + 1] = rgba[i * 4 + 3];
                }
                return texels * 2;
            default:
                return rgba.Length;
        }
    }

    /// <summary>
    /// Rows <paramref name="y0"/> to <paramref name="y0"/> + <paramref name="rows"/> (from the top) into
    /// the buffer, last row first; a picture that let its pixels go fetches just those rows, in one read.
    /// </summary>
    private void FlipBand(ImageData image, int y0, int rows)
    {
        int rowBytes = image.Width * 4, bytes = rowBytes * rows;
        if (_rows.Length < bytes) _rows = new byte[bytes];
        Span<byte> band = _rows.AsSpan(0, bytes);
        image.ReadRows(y0, band);
        // Turned over in place, a piece of a row pair at a time.
        Span<byte> swap = stackalloc byte[256];
        for (int top = 0, bottom = rows - 1; top < bottom; top++, bottom--)
        {
            Span<byte> a = band.Slice(top * rowBytes, rowBytes), b = band.Slice(bottom * rowBytes, rowBytes);
            for (int at = 0; at < rowBytes; at += swap.Length)
            {
                int n = Math.Min(swap.Length, rowBytes - at);
                a.Slice(at, n).CopyTo(swap);
                b.Slice(at, n).CopyTo(a.Slice(at, n));
                swap[..n].CopyTo(b.Slice(at, n));
            }
        }
    }

    private static uint Upload(byte* pixels, int width, int height, bool smooth, PixelFormat format)
    {
        // rlgl sets the narrow formats' channel swizzle and an unpack alignment of one byte.
        uint id = Rlgl.LoadTexture(pixels, width, height, format, 1);
        if (id == 0) throw new InvalidOperationException($"The graphics driver refused a {width} × {height} texture.");
        int filter = smooth ? Linear : Nearest;
        Rlgl.TextureParameters(id, MagFilter, filter);
        Rlgl.TextureParameters(id, MinFilter, filter);
        // Edges repeat the border pixel, as the engine's sampler clamps.
        Rlgl.TextureParameters(id, WrapS, ClampToEdge);
        Rlgl.TextureParameters(id, WrapT, ClampToEdge);
        return id;
    }

    /// <summary>
    /// Takes the map and the stale list through what a frame does with them, on private copies: their
    /// generic code over the key is compiled on first use, and is then ready before a frame needs it.
    /// </summary>
    internal static void WarmCollections()
    {
        var entries = new Dictionary<Key, Entry>();
        var stale = new List<Key>();
        var key = new Key(new ImageData(1, 1), Smooth: false, Trimmed: false);
        entries[key] = new Entry();
        for (int i = 0; i < 5; i++)
            foreach (KeyValuePair<Key, Entry> pair in entries) stale.Add(pair.Key);
        if (entries.TryGetValue(stale[0], out Entry? entry)) entry.LastUsed++;
        // A release reads the entry it lets go by its key.
        _ = entries[stale[0]].Bytes;
        entries.Remove(stale[0]);
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (Entry e in _entries.Values) Rlgl.UnloadTexture(e.Id);
        _entries.Clear();
        Rlgl.UnloadTexture(White);
    }
}
