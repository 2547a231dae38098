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

/// <summary>The game's font rasterised at one pixel size.</summary>
internal sealed class FontAtlas
{
    public required int Size { get; init; }

    public required Font Font { get; init; }

    public required GlyphMetric[] Glyphs { get; init; }

    public required float Padding { get; init; }

    public required float TextureWidth { get; init; }

    public required float TextureHeight { get; init; }

    public uint TextureId => Font.Texture.Id;

    public long LastUsed { get; set; }
}

/// <summary>
/// The bundled font (regular and bold), rasterised on demand at the pixel sizes the frame needs.
/// Sizes are bucketed (exact up to 24 px, then in steps of about 6 %) and always rounded up, so
/// glyphs are drawn at or slightly under their atlas size and stay sharp at every window size.
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    public const string RegularFile = "Quicksand-Regular.ttf";
    public const string BoldFile = "Quicksand-Bold.ttf";
    public const int MinAtlasSize = 6;
    public const int MaxAtlasSize = 192;
    /// <summary>Atlases kept at once; the least recently drawn goes first.</summary>
    public const int MaxAtlases = 24;

    private const int LookupSize = 0x2300;

    private readonly byte[] _regular;
    private readonly byte[] _bold;
    private readonly TrueTypeMetrics _regularMetrics;
    private readonly TrueTypeMetrics _boldMetrics;
    private readonly int[] _codepoints;
    private readonly short[] _lookup = new short[LookupSize];
    private readonly short _fallback;
    private readonly Dictionary<int, FontAtlas> _atlases = [];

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
    }

    private static byte[] Read(string folder, string file)
    {
        string path = Path.Combine(folder, file);
        if (!File.Exists(path)) throw new FileNotFoundException($"The game's font '{path}' is missing from the installation.", path);
        return File.ReadAllBytes(path);
    }

    /// <summary>ASCII, Latin-1 and the punctuation the game's texts use.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2212]);
        return [.. list];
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

    public FontAtlas Get(FontWeight weight, float pixelSize, long frame)
    {
        int size = Bucket(pixelSize);
        int key = size * 2 + (weight == FontWeight.Bold ? 1 : 0);
        if (!_atlases.TryGetValue(key, out FontAtlas? atlas))
        {
            atlas = weight == FontWeight.Bold ? Load(_bold, _boldMetrics, size) : Load(_regular, _regularMetrics, size);
            _atlases[key] = atlas;
            Loads++;
        }
        atlas.LastUsed = frame;
        return atlas;
    }

    /// <summary>Drops the least recently used atlases beyond <see cref="MaxAtlases"/> (between frames).</summary>
    public void Trim(long frame)
    {
        while (_atlases.Count > MaxAtlases)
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
            if (oldestKey < 0) return;
            Raylib.UnloadFont(_atlases[oldestKey].Font);
            _atlases.Remove(oldestKey);
        }
    }

    public int AtlasCount => _atlases.Count;

    /// <summary>Pixel bytes of the atlases held now, two a pixel as they are uploaded.</summary>
    public long Bytes
    {
        get
        {
            long bytes = 0;
            foreach (FontAtlas a in _atlases.Values) bytes += (long)a.TextureWidth * 2 * (long)a.TextureHeight;
            return bytes;
        }
    }

    /// <summary>Atlases made so far: new pixels, perhaps under a texture id used before.</summary>
    public long Loads { get; private set; }

    private FontAtlas Load(byte[] ttf, TrueTypeMetrics metrics, int size)
    {
        Font font;
        fixed (byte* data = ttf)
        fixed (int* cps = _codepoints)
        {
            sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'t', (sbyte)'t', (sbyte)'f', 0 };
            font = Raylib.LoadFontFromMemory(type, data, ttf.Length, size, cps, _codepoints.Length);
        }
        if (font.Texture.Id == 0 || font.GlyphCount != _codepoints.Length || font.Glyphs == null || font.Recs == null)
            throw new InvalidOperationException($"The game's font could not be rasterised at {size} px.");
        if (font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            throw new InvalidOperationException("The game's font failed to load; raylib fell back to its default font.");
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var glyphs = new GlyphMetric[font.GlyphCount];
        for (int i = 0; i < glyphs.Length; i++)
        {
            Rectangle r = font.Recs[i];
            GlyphInfo g = font.Glyphs[i];
            glyphs[i] = new GlyphMetric
            {
                X = r.X, Y = r.Y, Width = r.Width, Height = r.Height,
                OffsetX = g.OffsetX, OffsetY = g.OffsetY,
                Advance = metrics.Advance(_codepoints[i], size) ?? (g.AdvanceX > 0 ? g.AdvanceX : r.Width),
            };
        }
        return new FontAtlas
        {
            Size = size,
            Font = font,
            Glyphs = glyphs,
            Padding = font.GlyphPadding,
            TextureWidth = font.Texture.Width,
            TextureHeight = font.Texture.Height,
        };
    }

    public void Dispose()
    {
        foreach (FontAtlas a in _atlases.Values) Raylib.UnloadFont(a.Font);
        _atlases.Clear();
    }
}
