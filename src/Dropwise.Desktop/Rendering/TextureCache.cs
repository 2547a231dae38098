using Dropwise.Engine.Rendering;
using Raylib_cs;

namespace Dropwise.Desktop.Rendering;

/// <summary>
/// GPU copies of the game's images, keyed by the image itself: uploaded on first use and again when
/// the image's <see cref="ImageData.Version"/> changes. Rows are uploaded bottom row first, so a
/// texture coordinate's v runs up the image as the engine's does.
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

    private readonly record struct Key(ImageData Image, bool Smooth);

    private sealed class Entry
    {
        public uint Id;
        public int Version;
        public long Bytes;
        public long LastUsed;
    }

    private readonly Dictionary<Key, Entry> _entries = [];
    private readonly List<Key> _stale = [];
    private byte[] _rows = [];
    private byte[] _fetched = [];

    public TextureCache()
    {
        byte* white = stackalloc byte[] { 255, 255, 255, 255 };
        White = Upload(white, 1, 1, smooth: false);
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

    public uint Get(Sprite sprite, long frame)
    {
        ImageData image = sprite.Image;
        var key = new Key(image, sprite.Smooth);
        if (!_entries.TryGetValue(key, out Entry? entry))
        {
            entry = new Entry { Id = UploadFlipped(image, sprite.Smooth), Version = image.Version, Bytes = image.Width * 4L * image.Height };
            _entries[key] = entry;
            Bytes += entry.Bytes;
        }
        else if (entry.Version != image.Version)
        {
            Reupload(entry.Id, image);
            entry.Version = image.Version;
        }
        entry.LastUsed = frame;
        return entry.Id;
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
        for (int i = 0; i < _stale.Count; i++)
        {
            Rlgl.UnloadTexture(_entries[_stale[i]].Id);
            Bytes -= _entries[_stale[i]].Bytes;
            _entries.Remove(_stale[i]);
        }
        _stale.Clear();
    }

    /// <summary>Rows are turned over through a buffer of at most this many bytes, a band at a time:
    /// a buffer the size of the largest picture would be kept for the whole run.</summary>
    private const int BandBytes = 256 * 1024;

    private uint UploadFlipped(ImageData image, bool smooth)
    {
        Uploads++;
        uint id;
        if (image.Width * 4L * image.Height <= BandBytes)
        {
            FlipBand(image, 0, image.Height);
            fixed (byte* p = _rows) id = Upload(p, image.Width, image.Height, smooth);
        }
        else
        {
            id = Upload(null, image.Width, image.Height, smooth);
            WriteBands(id, image);
        }
        // The texture is the copy drawn from now on; a picture that can fetch its pixels again keeps none.
        image.ReleasePixels();
        return id;
    }

    private void Reupload(uint id, ImageData image)
    {
        Uploads++;
        Invalidations++;
        WriteBands(id, image);
        image.ReleasePixels();
    }

    /// <summary>The image into its texture a band of rows at a time, bottom row first.</summary>
    private void WriteBands(uint id, ImageData image)
    {
        int w = image.Width, h = image.Height;
        int band = Math.Max(1, BandBytes / (w * 4));
        for (int y0 = 0; y0 < h; y0 += band)
        {
            int rows = Math.Min(band, h - y0);
            FlipBand(image, y0, rows);
            // Rows y0.. from the top land at h - y0 - rows.. from the bottom.
            fixed (byte* p = _rows) Rlgl.UpdateTexture(id, 0, h - y0 - rows, w, rows, PixelFormat.UncompressedR8G8B8A8, p);
        }
    }

    /// <summary>
    /// Rows <paramref name="y0"/> to <paramref name="y0"/> + <paramref name="rows"/> (from the top) into
    /// the buffer, last row first; a picture that let its pixels go fetches just those rows.
    /// </summary>
    private void FlipBand(ImageData image, int y0, int rows)
    {
        int rowBytes = image.Width * 4, bytes = rowBytes * rows;
        if (_rows.Length < bytes) _rows = new byte[bytes];
        ReadOnlySpan<byte> src;
        if (image.HoldsPixels) src = image.Pixels.AsSpan(y0 * rowBytes, bytes);
        else
        {
            if (_fetched.Length < bytes) _fetched = new byte[bytes];
            image.ReadRows(y0, _fetched.AsSpan(0, bytes));
            src = _fetched.AsSpan(0, bytes);
        }
        for (int r = 0; r < rows; r++)
            src.Slice(r * rowBytes, rowBytes).CopyTo(_rows.AsSpan((rows - 1 - r) * rowBytes, rowBytes));
    }

    private static uint Upload(byte* pixels, int width, int height, bool smooth)
    {
        uint id = Rlgl.LoadTexture(pixels, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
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
        var key = new Key(new ImageData(1, 1), Smooth: false);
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
