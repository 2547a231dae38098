using Dropwise.Desktop.Rendering;
using FontWeight = Dropwise.Engine.Ui.FontWeight;
using Raylib_cs;

namespace Dropwise.Desktop.Tests.Rendering;

public unsafe class FontRasteriserTests
{
    private static readonly string Fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>
    /// The one-byte atlas must be raylib's own atlas minus its always-full grey channel: the same
    /// size, every glyph in the same place, the same coverage in every texel. Text then samples
    /// exactly what it sampled before the atlases were made off the drawing thread.
    /// </summary>
    [Theory]
    [InlineData(FontLibrary.RegularFile, 6)]
    [InlineData(FontLibrary.RegularFile, 17)]
    [InlineData(FontLibrary.BoldFile, 24)]
    [InlineData(FontLibrary.BoldFile, 64)]
    [InlineData(FontLibrary.BoldFile, 106)]
    [InlineData(FontLibrary.RegularFile, 192)]
    public void The_atlas_is_raylibs_atlas_with_coverage_alone(string file, int size)
    {
        byte[] ttf = File.ReadAllBytes(Path.Combine(Fonts, file));
        int[] codepoints = FontLibrary.Codepoints();
        using AtlasPixels ours = FontRasteriser.Rasterise(ttf, new TrueTypeMetrics(ttf), codepoints, size);

        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, ttf.Length, size, cps, codepoints.Length, FontType.Default);
        Rectangle* recs;
        Image theirs = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, FontRasteriser.Padding, 0);
        try
        {
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, theirs.Format);
            Assert.Equal((theirs.Width, theirs.Height), (ours.Width, ours.Height));
            for (int i = 0; i < codepoints.Length; i++)
            {
                GlyphMetric g = ours.Glyphs[i];
                Assert.Equal(recs[i], new Rectangle(g.X, g.Y, g.Width, g.Height));
                Assert.Equal((glyphs[i].OffsetX, glyphs[i].OffsetY), ((int)g.OffsetX, (int)g.OffsetY));
            }
            var greyAlpha = new ReadOnlySpan<byte>(theirs.Data, theirs.Width * theirs.Height * 2);
            int wrong = 0;
            Span<byte> pixels = ours.Pixels;
            for (int p = 0; p < pixels.Length; p++)
                if (greyAlpha[2 * p] != 255 || greyAlpha[2 * p + 1] != pixels[p]) wrong++;
            Assert.Equal(0, wrong);
        }
        finally
        {
            Raylib.UnloadImage(theirs);
            Raylib.MemFree(recs);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    /// <summary>
    /// An atlas of the ASCII glyphs alone is the whole atlas cut off below the rows they fill, at a
    /// power-of-two fraction of its height: each of them keeps its place and its texels, and so
    /// samples the same coverage at the same point, while the atlas holds a half or less.
    /// </summary>
    [Theory]
    [InlineData(FontLibrary.RegularFile, 6)]
    [InlineData(FontLibrary.RegularFile, 13)]
    [InlineData(FontLibrary.BoldFile, 24)]
    [InlineData(FontLibrary.BoldFile, 40)]
    [InlineData(FontLibrary.BoldFile, 100)]
    [InlineData(FontLibrary.RegularFile, 192)]
    public void The_ascii_atlas_is_the_top_of_the_whole_atlas(string file, int size)
    {
        byte[] ttf = File.ReadAllBytes(Path.Combine(Fonts, file));
        var metrics = new TrueTypeMetrics(ttf);
        int[] codepoints = FontLibrary.Codepoints();
        using AtlasPixels whole = FontRasteriser.Rasterise(ttf, metrics, codepoints, size);
        using AtlasPixels ascii = FontRasteriser.Rasterise(ttf, metrics, codepoints, size, FontLibrary.AsciiGlyphs);

        Assert.Equal(whole.Width, ascii.Width);
        Assert.True(ascii.Height * 2 <= whole.Height, $"{ascii.Height} of {whole.Height} rows kept");
        Assert.Equal(0, whole.Height % ascii.Height);
        Assert.True(System.Numerics.BitOperations.IsPow2(ascii.Height));
        int w = whole.Width;
        for (int i = 0; i < codepoints.Length; i++)
        {
            GlyphMetric a = ascii.Glyphs[i], b = whole.Glyphs[i];
            if (i >= FontLibrary.AsciiGlyphs)
            {
                Assert.Equal((0f, 0f), (a.Width, a.Height));
                continue;
            }
            Assert.Equal(b, a);
            // Every texel the glyph's padded quad can sample, with the one a smoothed edge reads past it.
            int pad = FontRasteriser.Padding;
            for (int y = (int)b.Y - pad; y <= (int)(b.Y + b.Height) + pad; y++)
                Assert.True(ascii.Pixels.Slice(y * w + (int)b.X - pad, (int)b.Width + 2 * pad + 1)
                    .SequenceEqual(whole.Pixels.Slice(y * w + (int)b.X - pad, (int)b.Width + 2 * pad + 1)), $"glyph {i}, row {y}");
        }
    }

    [Fact]
    public void Rasterising_on_many_threads_at_once_gives_the_same_atlases()
    {
        byte[] ttf = File.ReadAllBytes(Path.Combine(Fonts, FontLibrary.BoldFile));
        var metrics = new TrueTypeMetrics(ttf);
        int[] codepoints = FontLibrary.Codepoints();
        int[] sizes = [12, 20, 28, 40, 52, 64, 12, 20, 28, 40, 52, 64];
        AtlasPixels[] parallel = new AtlasPixels[sizes.Length];
        Parallel.For(0, sizes.Length, i => parallel[i] = FontRasteriser.Rasterise(ttf, metrics, codepoints, sizes[i]));
        for (int i = 0; i < sizes.Length; i++)
        {
            using AtlasPixels alone = FontRasteriser.Rasterise(ttf, metrics, codepoints, sizes[i]);
            Assert.True(alone.Pixels.SequenceEqual(parallel[i].Pixels));
            Assert.Equal(alone.Glyphs, parallel[i].Glyphs);
            parallel[i].Dispose();
        }
    }

    /// <summary>
    /// Text off screen asks for no atlas when the font's metrics alone show that none of its glyphs
    /// can reach the screen; those bounds must hold for every glyph of every real atlas, or a glyph
    /// at the screen's edge would go missing.
    /// </summary>
    [Theory]
    [InlineData(FontLibrary.RegularFile, 9)]
    [InlineData(FontLibrary.BoldFile, 23)]
    [InlineData(FontLibrary.BoldFile, 64)]
    [InlineData(FontLibrary.RegularFile, 150)]
    public void The_metrics_bound_every_glyph_and_every_line_the_atlas_lays_out(string file, int size)
    {
        var fonts = new FontLibrary(Fonts);
        FontWeight weight = file == FontLibrary.BoldFile ? FontWeight.Bold : FontWeight.Regular;
        byte[] ttf = File.ReadAllBytes(Path.Combine(Fonts, file));
        var metrics = new TrueTypeMetrics(ttf);
        using AtlasPixels pixels = FontRasteriser.Rasterise(ttf, metrics, FontLibrary.Codepoints(), size);
        float reach = fonts.GlyphReach(weight) * size;
        float baseline = (float)metrics.Ascent / (metrics.Ascent - metrics.Descent) * size;
        foreach (GlyphMetric g in pixels.Glyphs)
        {
            // The glyph's bitmap around its pen point on the baseline, in atlas pixels (one of rounding).
            Assert.True(g.OffsetX >= -reach - 1f && g.OffsetX + g.Width <= reach + 1f, $"a glyph {g.OffsetX}+{g.Width} px wide out of {reach} px");
            Assert.True(baseline - g.OffsetY <= reach + 1f && g.OffsetY + g.Height - baseline <= reach + 1f,
                $"a glyph {g.OffsetY}+{g.Height} px high about a baseline at {baseline} px, out of {reach} px");
        }

        var atlas = new FontAtlas
        {
            Size = size, TextureId = 0, Glyphs = pixels.Glyphs, Padding = FontRasteriser.Padding,
            TextureWidth = pixels.Width, TextureHeight = pixels.Height,
        };
        var drawer = new TextDrawer(fonts);
        string[] texts = ["WWWWMMMM", "Mix paint. Match colours.", "a\nlonger second line\n", "€ “quotes” – …×−", "\u4e2d?", ""];
        foreach (string text in texts)
        {
            (float widest, int lines) = fonts.Extent(weight, text);
            drawer.Layout(text, atlas, 1f, float.PositiveInfinity);
            Assert.Equal(lines, drawer.LineCount);
            for (int i = 0; i < drawer.LineCount; i++)
                Assert.True(drawer.LineAt(i).width <= widest * size, $"'{text}' line {i} is wider than its bound");
        }
    }
}
