using System.Numerics;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Ui;

namespace Dropwise.Desktop.Rendering;

/// <summary>
/// Lays out a <see cref="Text"/> in its rectangle (lines from newlines and, when wrapping, from the
/// rectangle's width; horizontal and vertical alignment) and adds its glyphs to the batch. Glyphs
/// of unrotated text land on whole pixels so that they stay sharp.
/// </summary>
internal sealed class TextDrawer(FontLibrary fonts)
{
    /// <summary>Distance between baselines, in font sizes.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>How far the shadow sits below and right of the letters, in font sizes.</summary>
    public const float ShadowOffset = 0.05f;

    private struct Line
    {
        public int Start;
        public int End;
        public float Width;
    }

    private readonly FontLibrary _fonts = fonts;
    private Line[] _lines = new Line[8];
    private int _lineCount;

    public void Draw(in DrawCommand cmd, QuadBatch batch, ShaderProgram program, long frame)
    {
        Text text = cmd.Text!;
        string s = text.text;
        float fontSize = text.FontSize;
        if (fontSize <= 0f || cmd.PixelScale <= 0f || s.Length == 0) return;
        // A page parked off screen would otherwise have atlases made for every size on it.
        if (WhollyOutOfSight(cmd, batch)) return;
        FontAtlas atlas = _fonts.Get(text.Weight, AtlasPixels(text, cmd.PixelScale), _fonts.SetFor(s), frame);
        float scale = fontSize / atlas.Size;
        (Vector2 min, Vector2 max) = cmd.LocalRect;
        Layout(s, atlas, scale, text.Wrap ? max.X - min.X : float.PositiveInfinity);

        float lineHeight = fontSize * LineSpacing;
        float blockHeight = fontSize + (_lineCount - 1) * lineHeight;
        float top = text.VerticalAlign switch
        {
            TextVerticalAlign.Top => max.Y,
            TextVerticalAlign.Bottom => min.Y + blockHeight,
            _ => (min.Y + max.Y) * 0.5f + blockHeight * 0.5f,
        };

        batch.SetState(program, atlas.TextureId);
        if (cmd.Shadow.a > 0f)
        {
            float d = ShadowOffset * fontSize;
            Emit(s, cmd, atlas, scale, min.X, max.X, top, lineHeight, new Vector2(d, -d), Colour8.From(cmd.Shadow), batch);
        }
        Emit(s, cmd, atlas, scale, min.X, max.X, top, lineHeight, Vector2.Zero, Colour8.From(cmd.Color), batch);
    }

    /// <summary>
    /// True when no glyph of the text can show: its rectangle, grown by the most its lines can reach
    /// beyond it (lines wider or more than it holds, a glyph's outline beyond its pen point, the
    /// atlas padding, the shadow, the snap to whole pixels), lies wholly outside the target or the
    /// scissor box. Measured from the font's own metrics, so that no atlas is needed to know.
    /// </summary>
    private bool WhollyOutOfSight(in DrawCommand cmd, QuadBatch batch)
    {
        (Vector2 min, Vector2 max) = cmd.LocalRect;
        Matrix3x2 m = cmd.Transform;
        if (!OutOfSight(batch, m, min, max)) return false;
        Text text = cmd.Text!;
        float fontSize = text.FontSize;
        (float widest, int lines) = _fonts.Extent(text.Weight, text.text);
        float rectWidth = max.X - min.X, rectHeight = max.Y - min.Y;
        // Wrapped lines keep to the width, bar a first glyph wider than it; any of them may break.
        float width = text.Wrap ? MathF.Min(widest, rectWidth / fontSize + 2f) * fontSize : widest * fontSize;
        if (text.Wrap) lines = text.text.Length + 1;
        float height = fontSize + (lines - 1) * fontSize * LineSpacing;
        float pad = FontRasteriser.Padding * fontSize / FontLibrary.Bucket(AtlasPixels(text, cmd.PixelScale));
        float overhang = (_fonts.GlyphReach(text.Weight) + ShadowOffset) * fontSize * 1.01f + pad + 2f / cmd.PixelScale;
        var reach = new Vector2(MathF.Max(0f, width - rectWidth) + overhang, MathF.Max(0f, height - rectHeight) + overhang);
        return OutOfSight(batch, m, min - reach, max + reach);
    }

    /// <summary>
    /// The pixel size whose atlas draws the text: its size on screen, or for text scaled with an
    /// animated object, its size at that object's scale 1 and unpressed (then drawn smaller or
    /// larger from it).
    /// </summary>
    internal static float AtlasPixels(Text text, float pixelScale)
    {
        float pixels = text.FontSize * pixelScale;
        if (text.ScalesWith is not { IsDestroyed: false } animated) return pixels;
        float scale = MathF.Abs(animated.LocalScale.X);
        // A held button is drawn pushed in (see SceneDrawer): its label shrinks with it.
        if (animated.GetComponent<Button>() is { IsPressed: true, Enabled: true } held) scale *= MathF.Abs(held.PressScale);
        return scale > 0f ? pixels / scale : pixels;
    }

    private static bool OutOfSight(QuadBatch batch, in Matrix3x2 m, Vector2 min, Vector2 max) => batch.OutOfSight(
        Vector2.Transform(min, m), Vector2.Transform(new Vector2(max.X, min.Y), m),
        Vector2.Transform(max, m), Vector2.Transform(new Vector2(min.X, max.Y), m));

    private float Advance(FontAtlas atlas, char c, float scale) => atlas.Glyphs[_fonts.GlyphIndex(c)].Advance * scale;

    internal int LineCount => _lineCount;

    /// <summary>A line of the last layout: its characters [start, end) and its width without trailing spaces.</summary>
    internal (int start, int end, float width) LineAt(int index) => (_lines[index].Start, _lines[index].End, _lines[index].Width);

    /// <summary>Splits the text into lines (indices into the string) and measures them.</summary>
    internal void Layout(string s, FontAtlas atlas, float scale, float maxWidth)
    {
        _lineCount = 0;
        int lineStart = 0;
        int lastSpace = -1;
        float width = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '\n')
            {
                AddLine(s, atlas, scale, lineStart, i);
                lineStart = i + 1;
                lastSpace = -1;
                width = 0f;
                continue;
            }
            float advance = Advance(atlas, c, scale);
            if (c != ' ' && width + advance > maxWidth && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    AddLine(s, atlas, scale, lineStart, lastSpace);
                    lineStart = lastSpace + 1;
                }
                else
                {
                    // One word wider than the rectangle: break it where it overflows.
                    AddLine(s, atlas, scale, lineStart, i);
                    lineStart = i;
                }
                lastSpace = -1;
                width = Measure(s, atlas, scale, lineStart, i);
            }
            if (c == ' ') lastSpace = i;
            width += advance;
        }
        AddLine(s, atlas, scale, lineStart, s.Length);
    }

    private float Measure(string s, FontAtlas atlas, float scale, int start, int end)
    {
        float w = 0f;
        for (int i = start; i < end; i++) w += Advance(atlas, s[i], scale);
        return w;
    }

    private void AddLine(string s, FontAtlas atlas, float scale, int start, int end)
    {
        int visibleEnd = end;
        while (visibleEnd > start && s[visibleEnd - 1] is ' ' or '\r') visibleEnd--;
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[_lineCount++] = new Line { Start = start, End = end, Width = Measure(s, atlas, scale, start, visibleEnd) };
    }

    private void Emit(string s, in DrawCommand cmd, FontAtlas atlas, float scale, float left, float right, float top,
        float lineHeight, Vector2 offset, Colour8 colour, QuadBatch batch)
    {
        Text text = cmd.Text!;
        Matrix3x2 m = cmd.Transform;
        bool snap = m.M12 == 0f && m.M21 == 0f;
        float pad = atlas.Padding;
        float texW = atlas.TextureWidth, texH = atlas.TextureHeight;
        for (int l = 0; l < _lineCount; l++)
        {
            ref readonly Line line = ref _lines[l];
            float pen = text.Align switch
            {
                TextAlign.Left => left,
                TextAlign.Right => right - line.Width,
                _ => (left + right) * 0.5f - line.Width * 0.5f,
            } + offset.X;
            float lineTop = top - l * lineHeight + offset.Y;
            for (int i = line.Start; i < line.End; i++)
            {
                char c = s[i];
                ref readonly GlyphMetric g = ref atlas.Glyphs[_fonts.GlyphIndex(c)];
                if (c != ' ' && c != '\r' && g.Width > 0f && g.Height > 0f)
                {
                    float x0 = pen + (g.OffsetX - pad) * scale;
                    float x1 = x0 + (g.Width + 2f * pad) * scale;
                    float y0 = lineTop - (g.OffsetY - pad) * scale;
                    float y1 = y0 - (g.Height + 2f * pad) * scale;
                    Vector2 tl = Vector2.Transform(new Vector2(x0, y0), m);
                    Vector2 tr = Vector2.Transform(new Vector2(x1, y0), m);
                    Vector2 br = Vector2.Transform(new Vector2(x1, y1), m);
                    Vector2 bl = Vector2.Transform(new Vector2(x0, y1), m);
                    if (snap)
                    {
                        Vector2 delta = new Vector2(MathF.Round(tl.X), MathF.Round(tl.Y)) - tl;
                        tl += delta;
                        tr += delta;
                        br += delta;
                        bl += delta;
                    }
                    if (!batch.OutOfSight(tl, tr, br, bl))
                    {
                        float u0 = (g.X - pad) / texW, u1 = (g.X + g.Width + pad) / texW;
                        float v0 = (g.Y - pad) / texH, v1 = (g.Y + g.Height + pad) / texH;
                        Span<QuadVertex> q = batch.AddQuad();
                        Glyph(ref q[0], bl, new Vector2(u0, v1), colour);
                        Glyph(ref q[1], br, new Vector2(u1, v1), colour);
                        Glyph(ref q[2], tr, new Vector2(u1, v0), colour);
                        Glyph(ref q[3], tl, new Vector2(u0, v0), colour);
                    }
                }
                pen += g.Advance * scale;
            }
        }
    }

    /// <summary>A glyph corner: the glyph program reads only these, so the shape fields stay as they are.</summary>
    private static void Glyph(ref QuadVertex v, Vector2 position, Vector2 uv, Colour8 colour)
    {
        v.Position = new Vector3(position, 0f);
        v.TexCoord = uv;
        v.Colour = colour;
    }
}
