using System.Buffers.Binary;

namespace Dropwise.Desktop.Rendering;

/// <summary>
/// Horizontal metrics read straight from a TrueType file. The rasteriser keeps glyph advances as
/// whole pixels, which squeezes small text unevenly; the font's own advances, scaled the way it
/// scales glyphs (pixel height over ascent minus descent), keep the spacing the designer drew.
/// </summary>
internal sealed class TrueTypeMetrics
{
    private readonly ushort[] _advances;
    private readonly Dictionary<int, int> _glyphOf = [];

    public TrueTypeMetrics(ReadOnlySpan<byte> font)
    {
        int head = Table(font, "head"), hhea = Table(font, "hhea"), hmtx = Table(font, "hmtx"), cmap = Table(font, "cmap"), maxp = Table(font, "maxp");
        UnitsPerEm = U16(font, head + 18);
        Ascent = I16(font, hhea + 4);
        Descent = I16(font, hhea + 6);
        int longMetrics = U16(font, hhea + 34);
        int glyphs = U16(font, maxp + 4);
        if (longMetrics == 0 || Ascent - Descent <= 0) throw new InvalidDataException("The font has no horizontal metrics.");
        _advances = new ushort[glyphs];
        for (int g = 0; g < glyphs; g++)
            _advances[g] = U16(font, hmtx + 4 * Math.Min(g, longMetrics - 1));
        ReadCharacterMap(font, cmap);
        int reach = Math.Max(Math.Max(Math.Abs(I16(font, head + 36)), Math.Abs(I16(font, head + 38))),
            Math.Max(Math.Abs(I16(font, head + 40)), Math.Abs(I16(font, head + 42))));
        Reach = (float)reach / (Ascent - Descent);
    }

    /// <summary>The farthest any glyph's outline lies from its pen point on the baseline, in pixel
    /// heights (the font's bounding box, scaled as its glyphs are).</summary>
    public float Reach { get; }

    public int UnitsPerEm { get; }

    public int Ascent { get; }

    public int Descent { get; }

    /// <summary>The advance of a character, in pixels of text <paramref name="pixelHeight"/> high;
    /// null when the font has no glyph for it.</summary>
    public float? Advance(int codepoint, float pixelHeight)
    {
        if (!_glyphOf.TryGetValue(codepoint, out int glyph) || glyph == 0) return null;
        return _advances[Math.Min(glyph, _advances.Length - 1)] * pixelHeight / (Ascent - Descent);
    }

    private static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b[at..]);

    private static short I16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadInt16BigEndian(b[at..]);

    private static int Table(ReadOnlySpan<byte> font, string tag)
    {
        int count = U16(font, 4);
        for (int i = 0; i < count; i++)
        {
            int record = 12 + 16 * i;
            if (font[record] == tag[0] && font[record + 1] == tag[1] && font[record + 2] == tag[2] && font[record + 3] == tag[3])
                return (int)BinaryPrimitives.ReadUInt32BigEndian(font[(record + 8)..]);
        }
        throw new InvalidDataException($"The font has no '{tag}' table.");
    }

    /// <summary>Reads the Unicode BMP map (format 4) into codepoint → glyph.</summary>
    private void ReadCharacterMap(ReadOnlySpan<byte> font, int cmap)
    {
        int subtables = U16(font, cmap + 2);
        int best = -1;
        for (int i = 0; i < subtables; i++)
        {
            int record = cmap + 4 + 8 * i;
            int platform = U16(font, record), encoding = U16(font, record + 2);
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font[(record + 4)..]);
            bool unicode = platform == 0 || (platform == 3 && encoding == 1);
            if (unicode && U16(font, offset) == 4) best = offset;
        }
        if (best < 0) throw new InvalidDataException("The font has no Unicode character map.");
        int segments = U16(font, best + 6) / 2;
        int ends = best + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(font, ends + 2 * s), start = U16(font, starts + 2 * s);
            int delta = I16(font, deltas + 2 * s), rangeOffset = U16(font, ranges + 2 * s);
            if (start == 0xFFFF) continue;
            for (int c = start; c <= end; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int at = ranges + 2 * s + rangeOffset + 2 * (c - start);
                    glyph = U16(font, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                _glyphOf[c] = glyph;
            }
        }
    }
}
