/*
 * Tests line breaking in TextDrawer and the glyph fallback of FontLibrary. Layout runs against a
 * made-up atlas with a fixed advance, so expected breaks can be counted by hand, and Lines turns
 * the drawer's index ranges back into strings and widths. The fallback test asks the real font
 * files instead.
 */
using Dropwise.Desktop.Rendering;
using Raylib_cs;

namespace Dropwise.Desktop.Tests.Rendering;

/// <summary>Line breaking, with every character 10 units wide so that widths are easy to follow.</summary>
public class TextLayoutTests
{
    private static readonly FontLibrary Fonts = new(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));

    /// <summary>
    /// Width is 8 but Advance is 10, so the expected widths show that advances are summed: "ab"
    /// measures 20, not 18. There is one metric for each codepoint in the library's list.
    /// </summary>
    private static readonly FontAtlas Even = new()
    {
        Size = 10,
        TextureId = 0,
        Glyphs = Enumerable.Repeat(new GlyphMetric { Width = 8, Height = 10, Advance = 10 }, FontLibrary.Codepoints().Length).ToArray(),
        Padding = 0,
        TextureWidth = 1,
        TextureHeight = 1,
    };

    /// <summary>
    /// Layout has to run first, since LineCount and LineAt report its result. The end index is
    /// exclusive, and widths come from the drawer, not from the length of the cut string.
    /// </summary>
    private static string[] Lines(string text, float maxWidth, out float[] widths)
    {
        var drawer = new TextDrawer(Fonts);
        drawer.Layout(text, Even, 1f, maxWidth);
        var lines = new string[drawer.LineCount];
        widths = new float[drawer.LineCount];
        for (int i = 0; i < lines.Length; i++)
        {
            (int start, int end, float width) = drawer.LineAt(i);
            lines[i] = text[start..end];
            widths[i] = width;
        }
        return lines;
    }

    /// <summary>
    /// The limit is inclusive: "aaa bbb" is 7 characters, 70 units, so it fits at 70 but breaks at
    /// 65, where "bbb cc" at 60 still fits. At 35, a word without spaces is cut after 3 characters.
    /// Two newlines in a row keep an empty line between them.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb cc", 65f, new[] { "aaa", "bbb cc" })]
    [InlineData("aaa bbb cc", 55f, new[] { "aaa", "bbb", "cc" })]
    [InlineData("aaa bbb cc", 70f, new[] { "aaa bbb", "cc" })]
    [InlineData("aaa bbb cc", 1000f, new[] { "aaa bbb cc" })]
    [InlineData("abcdefgh", 35f, new[] { "abc", "def", "gh" })]
    [InlineData("one\ntwo three", 1000f, new[] { "one", "two three" })]
    [InlineData("x\n\ny", 1000f, new[] { "x", "", "y" })]
    public void Text_breaks_at_spaces_newlines_and_inside_words_too_long_for_the_width(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(text, width, out _));
    }

    [Fact]
    public void A_lines_width_leaves_out_its_trailing_spaces()
    {
        // With no wrap limit, the newline alone breaks the text. The first line has five
        // characters before it, 50 units, yet must report 20.
        Lines("ab   \ncd", float.PositiveInfinity, out float[] widths);
        Assert.Equal([20f, 20f], widths);
    }

    [Fact]
    public void Unwrapped_text_stays_on_one_line_however_long()
    {
        string text = new('m', 400);
        Assert.Single(Lines(text, float.PositiveInfinity, out float[] widths));
        Assert.Equal(4000f, widths[0]);
    }

    [Fact]
    public void Characters_the_font_lacks_are_drawn_as_a_question_mark()
    {
        Assert.Equal(Fonts.GlyphIndex('?'), Fonts.GlyphIndex('\u4E2D'));
        // The ellipsis guards against a lookup that answers with the question mark for everything
        // outside ASCII.
        Assert.NotEqual(Fonts.GlyphIndex('?'), Fonts.GlyphIndex('…'));
    }
}
