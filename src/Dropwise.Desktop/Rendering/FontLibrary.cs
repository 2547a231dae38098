using System.Collections.Concurrent;
using Dropwise.Engine.Ui;
using Raylib_cs;

namespace Dropwise.Desktop.Rendering;

/// <summary>A glyph's place in an atlas and its metrics, in atlas pixels.</summary>
internal struct GlyphMetric
{
    public float X, Y, Width, Height;
    public float OffsetX, OffsetY;
    public float Advance;
}

/// <summary>The game's font rasterised at one pixel size, uploaded.</summary>
internal sealed class FontAtlas
{
    public required int Size { get; init; }

    public required uint TextureId { get; init; }

    public required GlyphMetric[] Glyphs { get; init; }

    public required float Padding { get; init; }

    public required float TextureWidth { get; init; }

    public required float TextureHeight { get; init; }

    public long Bytes => (long)TextureWidth * (long)TextureHeight;

    public long LastUsed { get; set; }
}

/// <summary>
/// The glyphs an atlas holds. Nearly every text is plain ASCII, and an atlas of those alone needs
/// half the rows or fewer; a text with any other glyph the font has is drawn from the whole set.
/// </summary>
internal enum GlyphSet
{
    Ascii,
    Whole,
}

/// <summary>An atlas asked for ahead: rasterised by a worker, or by the drawing thread if it gets there first.</summary>
internal sealed class AtlasJob(FontWeight weight, int size, GlyphSet set, long frame, bool untilUsed)
{
    private int _claimed;

    public FontWeight Weight { get; } = weight;

    public int Size { get; } = size;

    public GlyphSet Set { get; } = set;

    public long Frame { get; } = frame;

    /// <summary>Kept until its size is drawn, however long that takes (else dropped after a while);
    /// a guess becomes sure when its size is asked for again as such (under the library's lock).</summary>
    public bool UntilUsed { get; set; } = untilUsed;

    public TaskCompletionSource<AtlasPixels> Result { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>True for the one caller that is to do the work.</summary>
    public bool Claim() => Interlocked.Exchange(ref _claimed, 1) == 0;
}

/// <summary>
/// The bundled font (regular and bold), rasterised on demand at the pixel sizes the frame needs.
/// Sizes are bucketed (exact up to 24 px, then in steps of about 6 %) and always rounded up, so
/// glyphs are drawn at or slightly under their atlas size and stay sharp at every window size.
/// Rasterising is CPU work and may be asked for ahead (<see cref="Prefetch"/>) on worker threads;
/// only the upload waits for the drawing thread.
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    public const string RegularFile = "Quicksand-Regular.ttf";
    public const string BoldFile = "Quicksand-Bold.ttf";
    public const int MinAtlasSize = 6;
    public const int MaxAtlasSize = 192;

    /// <summary>Atlas bytes kept at once for a 540x960 view; beyond them the least recently drawn go
    /// first. Text that pops in passes through a dozen sizes each time, and those should still be there
    /// the next time.</summary>
    public const long BytesAt540 = 10L << 20;

    /// <summary>Threads rasterising ahead. Few: the rasteriser of the GPU-less machines wants the cores,
    /// and every thread that allocates keeps native memory of its own.</summary>
    public const int Workers = 2;

    /// <summary>Frames a size asked for ahead is kept waiting for its first use, unless asked to wait
    /// until then.</summary>
    public const int PrefetchFrames = 600;

    private const int LookupSize = 0x2300;

    private readonly byte[] _regular;
    private readonly byte[] _bold;
    private readonly TrueTypeMetrics _regularMetrics;
    private readonly TrueTypeMetrics _boldMetrics;
    private readonly int[] _codepoints;
    private readonly short[] _lookup = new short[LookupSize];
    private readonly short _fallback;
    private readonly float[] _regularEm;
    private readonly float[] _boldEm;
    // Written on the drawing thread only, and under the lock, so that a prefetch from elsewhere can look.
    private readonly Dictionary<int, FontAtlas> _atlases = [];
    private readonly Dictionary<int, AtlasJob> _pending = [];
    private readonly BlockingCollection<AtlasJob> _queue = [];
    private readonly Lock _lock = new();
    private bool _workersStarted;
    private long _frame;
    private long _maxBytes = BytesAt540;

    public FontLibrary(string fontFolder)
    {
        _regular = Read(fontFolder, RegularFile);
        _bold = Read(fontFolder, BoldFile);
        _regularMetrics = new TrueTypeMetrics(_regular);
        _boldMetrics = new TrueTypeMetrics(_bold);
        _codepoints = Codepoints();
        Array.Fill(_lookup, (short)-1);
        for (int i = 0; i < _codepoints.Length; i++) _lookup[_codepoints[i]] = (short)i;
        _fallback = _lookup['?'];
        _regularEm = EmAdvances(_regularMetrics, _codepoints);
        _boldEm = EmAdvances(_boldMetrics, _codepoints);
    }

    /// <summary>Each glyph's advance in font sizes; two for a glyph the font has no metrics for, more
    /// than the rasteriser ever advances it.</summary>
    private static float[] EmAdvances(TrueTypeMetrics metrics, int[] codepoints)
    {
        var em = new float[codepoints.Length];
        for (int i = 0; i < em.Length; i++) em[i] = metrics.Advance(codepoints[i], 1f) ?? 2f;
        return em;
    }

    /// <summary>
    /// Without an atlas: the widest of the text's lines (split at newlines only) in font sizes, at
    /// least as wide as any atlas lays it out, and how many such lines there are.
    /// </summary>
    public (float widest, int lines) Extent(FontWeight weight, string s)
    {
        float[] em = weight == FontWeight.Bold ? _boldEm : _regularEm;
        float widest = 0f, width = 0f;
        int lines = 1;
        foreach (char c in s)
        {
            if (c == '\n')
            {
                lines++;
                width = 0f;
                continue;
            }
            width += em[GlyphIndex(c)];
            widest = MathF.Max(widest, width);
        }
        // An atlas's advances are these at its pixel size, rounded the other way at worst.
        return (widest * 1.01f, lines);
    }

    /// <summary>How far a glyph's quad can reach beyond its pen point, in font sizes.</summary>
    public float GlyphReach(FontWeight weight) => (weight == FontWeight.Bold ? _boldMetrics : _regularMetrics).Reach;

    private static byte[] Read(string folder, string file)
    {
        string path = Path.Combine(folder, file);
        if (!File.Exists(path)) throw new FileNotFoundException($"The game's font '{path}' is missing from the installation.", path);
        return File.ReadAllBytes(path);
    }

    /// <summary>ASCII (first, as <see cref="GlyphSet.Ascii"/> atlases hold them alone), Latin-1 and
    /// the punctuation the game's texts use.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2212]);
        return [.. list];
    }

    /// <summary>Glyphs of the printable ASCII characters, the first in every atlas.</summary>
    public const int AsciiGlyphs = 126 - 32 + 1;

    /// <summary>The smallest set of glyphs that draws <paramref name="s"/> (a character the font lacks is drawn as '?').</summary>
    public GlyphSet SetFor(string s)
    {
        foreach (char c in s)
            if (c > 126 && c < LookupSize && _lookup[c] >= 0) return GlyphSet.Whole;
        return GlyphSet.Ascii;
    }

    /// <summary>The glyph index of a character in every atlas ('?' for characters the font lacks).</summary>
    public int GlyphIndex(char c)
    {
        int i = c < LookupSize ? _lookup[c] : -1;
        return i >= 0 ? i : _fallback;
    }

    /// <summary>The atlas size used for text of <paramref name="pixelSize"/> pixels.</summary>
    public static int Bucket(float pixelSize)
    {
        int n = (int)MathF.Ceiling(pixelSize - 0.01f);
        if (n <= MinAtlasSize) return MinAtlasSize;
        if (n <= 24) return n;
        int b = 24;
        while (b < n && b < MaxAtlasSize) b = (int)MathF.Ceiling(b * 1.06f);
        return Math.Min(b, MaxAtlasSize);
    }

    /// <summary>The bucket after <paramref name="size"/> (itself at the largest).</summary>
    internal static int NextBucket(int size) => Bucket(size + 1);

    /// <summary>The bucket before <paramref name="size"/> (itself at the smallest).</summary>
    internal static int PreviousBucket(int size)
    {
        int b = size - 1;
        while (b > MinAtlasSize && Bucket(b) >= size) b--;
        return Math.Max(MinAtlasSize, Bucket(b));
    }

    private static int Key(FontWeight weight, int size, GlyphSet set) => (size * 2 + (weight == FontWeight.Bold ? 1 : 0)) * 2 + (int)set;

    /// <summary>Starts rasterising the atlas for text of <paramref name="pixelSize"/> pixels on a
    /// worker, unless it is made or under way (any thread). <paramref name="untilUsed"/>: a size that
    /// will surely be drawn, kept however long that takes (one only guessed so far becomes sure).</summary>
    public void Prefetch(FontWeight weight, float pixelSize, GlyphSet set, bool untilUsed) => PrefetchBucket(weight, Bucket(pixelSize), set, untilUsed);

    private void PrefetchBucket(FontWeight weight, int size, GlyphSet set, bool untilUsed = false)
    {
        int key = Key(weight, size, set);
        lock (_lock)
        {
            if (_pending.TryGetValue(key, out AtlasJob? waiting))
            {
                waiting.UntilUsed |= untilUsed;
                return;
            }
            if (_atlases.ContainsKey(key) || _queue.IsAddingCompleted) return;
            var job = new AtlasJob(weight, size, set, _frame, untilUsed);
            _pending[key] = job;
            _queue.Add(job);
            if (_workersStarted) return;
            _workersStarted = true;
            for (int i = 0; i < Workers; i++)
                new Thread(Work) { IsBackground = true, Name = "font atlases" }.Start();
        }
    }

    private void Work()
    {
        foreach (AtlasJob job in _queue.GetConsumingEnumerable())
        {
            if (!job.Claim()) continue;
            try
            {
                job.Result.SetResult(Rasterise(job.Weight, job.Size, job.Set));
            }
            catch (Exception e)
            {
                job.Result.SetException(e);
            }
        }
    }

    /// <summary>The atlas for text of <paramref name="pixelSize"/> pixels, made now if need be (drawing thread).</summary>
    public FontAtlas Get(FontWeight weight, float pixelSize, GlyphSet set, long frame)
    {
        int size = Bucket(pixelSize);
        int key = Key(weight, size, set);
        if (!_atlases.TryGetValue(key, out FontAtlas? atlas))
        {
            AtlasJob? job;
            lock (_lock) _pending.Remove(key, out job);
            // A job no worker has begun is done here rather than waited for behind the others.
            using (AtlasPixels pixels = job is null || job.Claim() ? Rasterise(weight, size, set) : job.Result.Task.GetAwaiter().GetResult())
                atlas = Upload(pixels);
            lock (_lock) _atlases[key] = atlas;
            Loads++;
            LoadsWhileDrawing++;
            if (frame > 1 || job is null)
            {
                // A size that was not foreseen, or first asked for in play, is most often text growing
                // or shrinking: the sizes next to it come in the next frames, made on a worker meanwhile.
                int up = NextBucket(size), down = PreviousBucket(size);
                PrefetchBucket(weight, up, set);
                PrefetchBucket(weight, NextBucket(up), set);
                PrefetchBucket(weight, down, set);
                PrefetchBucket(weight, PreviousBucket(down), set);
            }
        }
        atlas.LastUsed = frame;
        return atlas;
    }

    /// <summary>Time a frame with time to spare gives to uploading atlases ahead (at least one is uploaded).</summary>
    public static readonly TimeSpan AheadBudget = TimeSpan.FromMilliseconds(0.2);

    /// <summary>
    /// Uploads atlases rasterised ahead for text sure to be drawn, so that the frame that first draws
    /// one need not (drawing thread, on a frame with time to spare): one, and more while
    /// <see cref="AheadBudget"/> lasts. Guesses stay pixels until drawn, and are dropped if they never
    /// are: the upload left to the frame that draws one costs it a tenth of a millisecond or two. True
    /// when any was uploaded.
    /// </summary>
    public bool UploadAhead(long frame)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        bool any = false;
        while (TakeReady(out int key, out AtlasJob? job))
        {
            FontAtlas atlas;
            using (AtlasPixels pixels = job.Result.Task.Result) atlas = Upload(pixels);
            atlas.LastUsed = frame;
            lock (_lock) _atlases[key] = atlas;
            Loads++;
            any = true;
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start) >= AheadBudget) break;
        }
        return any;
    }

    /// <summary>A job for text sure to be drawn, rasterised and waiting for its upload, taken from those pending.</summary>
    private bool TakeReady(out int key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out AtlasJob? job)
    {
        lock (_lock)
        {
            foreach (KeyValuePair<int, AtlasJob> pair in _pending)
            {
                if (!pair.Value.UntilUsed || !pair.Value.Result.Task.IsCompletedSuccessfully) continue;
                (key, job) = (pair.Key, pair.Value);
                _pending.Remove(key);
                return true;
            }
        }
        (key, job) = (0, null);
        return false;
    }

    private AtlasPixels Rasterise(FontWeight weight, int size, GlyphSet set)
    {
        int placed = set == GlyphSet.Ascii ? AsciiGlyphs : _codepoints.Length;
        return weight == FontWeight.Bold
            ? FontRasteriser.Rasterise(_bold, _boldMetrics, _codepoints, size, placed)
            : FontRasteriser.Rasterise(_regular, _regularMetrics, _codepoints, size, placed);
    }

    /// <summary>
    /// Between frames: drops the least recently drawn atlases while they hold more than
    /// <see cref="MaxBytes"/> (never one drawn this frame), and sizes asked for ahead that never came.
    /// </summary>
    public void Trim(long frame)
    {
        _frame = frame;
        long bytes = Bytes;
        while (bytes > _maxBytes)
        {
            int oldestKey = -1;
            long oldest = long.MaxValue;
            foreach (KeyValuePair<int, FontAtlas> pair in _atlases)
            {
                if (pair.Value.LastUsed < oldest && pair.Value.LastUsed < frame)
                {
                    oldest = pair.Value.LastUsed;
                    oldestKey = pair.Key;
                }
            }
            if (oldestKey < 0) break;
            bytes -= Drop(oldestKey);
        }
        if (_pending.Count == 0) return;
        lock (_lock)
        {
            foreach (KeyValuePair<int, AtlasJob> pair in _pending)
                if (!pair.Value.UntilUsed && frame - pair.Value.Frame > PrefetchFrames && Forget(pair.Value)) _pending.Remove(pair.Key);
        }
    }

    /// <summary>Lets go of an atlas not drawn this frame; its bytes.</summary>
    private long Drop(int key)
    {
        FontAtlas dropped = _atlases[key];
        Rlgl.UnloadTexture(dropped.TextureId);
        lock (_lock) _atlases.Remove(key);
        return dropped.Bytes;
    }

    /// <summary>Gives back a job's pixels, or stops it before it starts; false while a worker is on it.</summary>
    private static bool Forget(AtlasJob job)
    {
        if (job.Claim()) return true;
        if (!job.Result.Task.IsCompleted) return false;
        if (job.Result.Task.IsCompletedSuccessfully) job.Result.Task.Result.Dispose();
        return true;
    }

    /// <summary>Atlas bytes kept at once. Atlases grow with the text's size in pixels, so with the
    /// view's area: the same texts at 1080x1920 need four times the bytes.</summary>
    public long MaxBytes => _maxBytes;

    /// <summary>Fits the bytes kept to a view of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public void FitTo(int width, int height) =>
        _maxBytes = Math.Max(BytesAt540, (long)(BytesAt540 * ((double)width * height / (540.0 * 960.0))));

    public int AtlasCount => _atlases.Count;

    /// <summary>Pixel bytes of the atlases held now, one a pixel as they are uploaded.</summary>
    public long Bytes
    {
        get
        {
            long bytes = 0;
            foreach (FontAtlas a in _atlases.Values) bytes += a.Bytes;
            return bytes;
        }
    }

    /// <summary>Atlases made so far: new pixels, perhaps under a texture id used before.</summary>
    public long Loads { get; private set; }

    /// <summary>Atlases of those made by the frame that first draws them, not ahead.</summary>
    public long LoadsWhileDrawing { get; private set; }

    private static FontAtlas Upload(AtlasPixels atlas)
    {
        uint id;
        fixed (byte* pixels = &atlas.Pixels.GetPinnableReference())
            id = Rlgl.LoadTexture(pixels, atlas.Width, atlas.Height, PixelFormat.UncompressedGrayscale, 1);
        if (id == 0) throw new InvalidOperationException($"The font atlas at {atlas.Size} px could not be uploaded.");
        var texture = new Texture2D { Id = id, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new FontAtlas
        {
            Size = atlas.Size,
            TextureId = id,
            Glyphs = atlas.Glyphs,
            Padding = FontRasteriser.Padding,
            TextureWidth = atlas.Width,
            TextureHeight = atlas.Height,
        };
    }

    public void Dispose()
    {
        foreach (FontAtlas a in _atlases.Values) Rlgl.UnloadTexture(a.TextureId);
        lock (_lock)
        {
            _atlases.Clear();
            _queue.CompleteAdding();
            foreach (AtlasJob job in _pending.Values) Forget(job);
            _pending.Clear();
        }
    }
}
