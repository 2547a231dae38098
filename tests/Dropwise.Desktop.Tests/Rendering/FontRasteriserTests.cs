using Dropwise.Desktop.Rendering;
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
}
