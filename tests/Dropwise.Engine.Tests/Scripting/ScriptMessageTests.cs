/*
 * Feeds bad script lines to Script.Parse and checks the exception's line number, quoted text and
 * length, then calls ScriptException.Quote directly to check where a long text is cut.
 */
using Dropwise.Engine.Scripting;

namespace Dropwise.Engine.Tests.Scripting;

/// <summary>Script errors quote what the script said without letting it steer the terminal or flood it.</summary>
public sealed class ScriptMessageTests
{
    public static TheoryData<string, string, string> BadLines() => new()
    {
        // line text, what the message must hold, what it must not
        { "jump\u001b[2J high", "\\u001b[2J", "\u001b" },
        { "wait 1\u0007s", "\\u0007", "\u0007" },
        { "frames " + new string('9', 5000), "…", new string('9', ScriptException.QuoteLimit + 1) },
        { "screenshot shot.jpg", "does not end in .png", "\u0000" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_bad_line_is_refused_with_its_text_quoted_safely(string line, string holds, string lacks)
    {
        // The good first line puts the bad one second, so the Line check below also shows that
        // lines are counted from 1.
        ScriptException e = Assert.Throws<ScriptException>(() => Script.Parse("frames 1\n" + line + "\n"));

        Assert.Equal(2, e.Line);
        Assert.Contains(holds, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(lacks, e.Message, StringComparison.Ordinal);
        Assert.True(e.Message.Length < ScriptException.QuoteLimit + 80, e.Message);
    }

    [Fact]
    public void A_cut_never_splits_a_character()
    {
        // The emoji is two UTF-16 units, at indexes QuoteLimit - 1 and QuoteLimit, so a plain cut
        // at the limit would keep half of it; the quote gives up one place instead.
        string text = new string('a', ScriptException.QuoteLimit - 1) + "😀tail";
        string quoted = ScriptException.Quote(text);
        Assert.Equal(new string('a', ScriptException.QuoteLimit - 1) + "…", quoted);
        Assert.Equal("plain", ScriptException.Quote("plain"));
    }
}
