/*
 * Checks how FontLibrary chooses atlas sizes and glyph sets, and that the font files lie beside
 * the test program. Bucket maps a requested pixel size to one of a limited set of atlas sizes, and
 * NextBucket and PreviousBucket step through that same set. SetFor decides for each text whether
 * the ASCII glyphs suffice or the whole set is needed.
 */
using Dropwise.Desktop.Rendering;

namespace Dropwise.Desktop.Tests.Rendering;

public class FontLibraryTests
{
    [Fact]
    public void Atlas_sizes_cover_the_request_closely_and_repeat_for_nearby_sizes()
    {
        int previous = 0;
        var distinct = new HashSet<int>();
        for (float px = 1f; px <= FontLibrary.MaxAtlasSize; px += 0.25f)
        {
            int bucket = FontLibrary.Bucket(px);
            Assert.True(bucket >= px || px < FontLibrary.MinAtlasSize, $"{px} px drawn from a smaller {bucket} px atlas would be blurred");
            // At 24 px the limit is 24 * 1.07 + 1 = 26.68, so a 26 px atlas passes and a 27 px one
            // fails.
            if (px >= 24f) Assert.True(bucket <= px * 1.07f + 1f, $"{px} px from a {bucket} px atlas shrinks it too much");
            Assert.True(bucket >= previous, "larger text never uses a smaller atlas");
            previous = bucket;
            distinct.Add(bucket);
        }
        // Text that grows and shrinks (a pop animation) reuses a handful of atlases, not one per frame.
        Assert.True(distinct.Count < 80, $"{distinct.Count} atlases for every size up to {FontLibrary.MaxAtlasSize} px");
        // Sizes beyond the largest atlas are capped, so the rule that a bucket covers its request
        // ends at MaxAtlasSize.
        Assert.Equal(FontLibrary.MaxAtlasSize, FontLibrary.Bucket(1000f));
    }

    [Fact]
    public void The_sizes_next_to_an_atlas_are_the_buckets_on_either_side()
    {
        var buckets = new SortedSet<int>();
        // The sorted set drops repeats and orders the rest, so neighbours in the array are
        // neighbouring atlas sizes.
        for (int px = 1; px <= FontLibrary.MaxAtlasSize; px++) buckets.Add(FontLibrary.Bucket(px));
        int[] all = [.. buckets];
        for (int i = 0; i < all.Length; i++)
        {
            // The smallest and largest buckets have no neighbour on one side and must return
            // themselves there.
            Assert.Equal(all[Math.Min(i + 1, all.Length - 1)], FontLibrary.NextBucket(all[i]));
            Assert.Equal(all[Math.Max(i - 1, 0)], FontLibrary.PreviousBucket(all[i]));
        }
    }

    [Fact]
    public void The_font_carries_ascii_latin1_and_the_games_punctuation()
    {
        int[] codepoints = FontLibrary.Codepoints();
        foreach (char c in " AZaz09~×…•–—éßÿ€")
            Assert.Contains(c, codepoints.Select(cp => (char)cp));
        Assert.Equal(codepoints.Length, codepoints.Distinct().Count());
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", FontLibrary.RegularFile)));
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", FontLibrary.BoldFile)));
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "OFL.txt")));
    }

    /// <summary>
    /// One character that the font has outside ASCII is enough to need the whole set, as the last
    /// letter of the fourth text shows.
    /// </summary>
    [Theory]
    [InlineData("Mix paint. Match colour.\n~{}|", false)]
    [InlineData("", false)]
    // Drawn as '?', which the ASCII glyphs hold.
    [InlineData("\u4e2d\t\u007f", false)]
    [InlineData("Caf\u00e9", true)]
    [InlineData("\u201CTeal\u201D", true)]
    [InlineData("5 \u00d7 2 \u2212 1", true)]
    public void A_text_is_drawn_from_ascii_glyphs_unless_it_needs_another_the_font_has(string text, bool whole)
    {
        var fonts = new FontLibrary(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
        Assert.Equal(whole ? GlyphSet.Whole : GlyphSet.Ascii, fonts.SetFor(text));
        int[] codepoints = FontLibrary.Codepoints();
        // The ASCII glyphs must lead the list in unbroken order from 32, so 'A' (65) is at index
        // 33. An atlas cut to the first AsciiGlyphs entries depends on this.
        Assert.Equal(Enumerable.Range(32, FontLibrary.AsciiGlyphs), codepoints.Take(FontLibrary.AsciiGlyphs));
    }
}
