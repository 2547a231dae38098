/*
 * Checks how ColorLibrary turns two '#'-separated texts, names and hex colours, into parallel
 * arrays and answers a colour with the index of the nearest entry. The tests build their library
 * through one helper, make lookups, and then read both the returned index and what the lookup
 * leaves in the library's fields. A last test puts the shipped table through the same helper.
 */
using Dropwise.Engine.Colour;
using Dropwise.Engine.Scene;
using Dropwise.Game.Analysis;
using Dropwise.Game.Content;

namespace Dropwise.Game.Tests.Extras;

public sealed class ColorLibraryTests
{
    /// <summary>
    /// The texts are set first because the split reads them, and the colours come after the split;
    /// booting last lets start-up meet a filled table.
    /// </summary>
    private static ColorLibrary Library(string names, string hexes)
    {
        var w = new ExtrasWorld();
        ColorLibrary library = w.Add("library").AddComponent<ColorLibrary>();
        library.unformatedNames = names;
        library.unformatedHtmlColors = hexes;
        library.RunSplitter();
        library.GetColors();
        w.Boot();
        return library;
    }

    /// <summary>
    /// Entry 4 repeats the colour of entry 0, so a lookup of pure red has two equally near
    /// candidates and must answer 0.
    /// </summary>
    private const string Names = "Red#Green#Blue#Crimson#Red again";
    private const string Hexes = "FF0000#00FF00#0000FF#DC143C#FF0000";

    /// <summary>
    /// Crimson DC143C is about (0.86, 0.08, 0.24), so the third case is closer to it than to red on
    /// each channel.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0)]         // exact entry, ahead of its later duplicate
    [InlineData(0f, 0f, 1f, 2)]
    [InlineData(0.9f, 0.05f, 0.2f, 3)]  // nearer to crimson than to red
    [InlineData(0.1f, 0.9f, 0.1f, 1)]
    public void FindsTheNearestEntryAndTheFirstOfEqualOnes(float r, float g, float b, int expected)
    {
        ColorLibrary library = Library(Names, Hexes);

        Assert.Equal(expected, library.GetClossestColorName(new Rgba(r, g, b)));
        Assert.Equal(expected, library.clossestMatch);
    }

    [Fact]
    public void AnExactEntryIsAtDistanceZero()
    {
        ColorLibrary library = Library(Names, Hexes);

        library.GetClossestColorName(new Rgba(0f, 1f, 0f));

        Assert.Equal(0f, library.minDistance);
        // ExtrasWorld cleared the static instance, so this can only be the library set up here.
        Assert.Equal(ColorLibrary.instance, library);
    }

    [Fact]
    public void AlphaIsIgnoredInTheSearchButKeptInTheLastColour()
    {
        ColorLibrary library = Library(Names, Hexes);
        var halfClear = new Rgba(0.1f, 0.1f, 0.95f, 0.5f);

        int withHalf = library.GetClossestColorName(halfClear);
        // Read between the two lookups, because the second one overwrites it.
        Rgba received = library.recivedColor;
        int withOpaque = library.GetClossestColorName(halfClear.WithAlpha(1f));

        Assert.Equal(withOpaque, withHalf);
        Assert.Equal(0.5f, received.a);
    }

    [Fact]
    public void ATrailingSeparatorMakesOneMoreEntryThatStillTakesPart()
    {
        ColorLibrary library = Library("Red#Black#", "FF0000#000000#");

        // Two separators give three pieces; both arrays keep the last one, so their indices still
        // match.
        Assert.Equal(["Red", "Black", ""], library.names);
        Assert.Equal(3, library.colors.Length);
        Assert.Equal(Rgba.clear, library.colors[2]);
        // Black and the empty entry are both at distance 0 from black: the first wins.
        Assert.Equal(1, library.GetClossestColorName(Rgba.black));
    }

    [Fact]
    public void AColourTextThatDoesNotParseIsClearAndStillFound()
    {
        ColorLibrary library = Library("Smudge#Black", "zz12#000000");

        // Clear has zero in red, green and blue, so it ties with the real black entry and wins by
        // coming first.
        Assert.Equal(Rgba.clear, library.colors[0]);
        Assert.Equal(0, library.GetClossestColorName(new Rgba(0f, 0f, 0.01f)));
    }

    [Fact]
    public void TheLastOfTwoLookupsIsRemembered()
    {
        ColorLibrary library = Library(Names, Hexes);

        library.GetClossestColorName(new Rgba(1f, 0f, 0f));
        int second = library.GetClossestColorName(new Rgba(0f, 0.1f, 0.9f, 0.8f));

        Assert.Equal(2, second);
        Assert.Equal(2, library.clossestMatch);
        Assert.Equal(new Rgba(0f, 0.1f, 0.9f, 0.8f), library.recivedColor);
    }

    [Fact]
    public void AnEmptyTableAnswersWithThePreviousMatch()
    {
        ColorLibrary library = Library(Names, Hexes);
        library.GetClossestColorName(new Rgba(0.9f, 0.05f, 0.2f));
        library.colors = [];

        // With nothing to compare, the search leaves minDistance at its starting 10 and the index
        // at 3, the crimson match of the lookup above.
        Assert.Equal(3, library.GetClossestColorName(Rgba.white));
        Assert.Equal(10f, library.minDistance);
    }

    [Fact]
    public void TheShippedTableLinesUpAndEveryColourParses()
    {
        GameContent content = GameContent.Default;
        ColorLibrary library = Library(content.ColourNames, content.ColourHexes);

        Assert.True(library.names.Length > 100);
        Assert.Equal(library.names.Length, library.colors.Length);
        Assert.All(library.names, n => Assert.False(string.IsNullOrWhiteSpace(n)));
        // A text that fails to parse becomes clear, with alpha 0, so alpha 1 throughout means that
        // each text parsed.
        Assert.All(library.colors, c => Assert.Equal(1f, c.a));
    }
}
