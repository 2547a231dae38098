/*
 * Checks how a colour analysis fills its page: the mixing rows, the readouts, the animated rings,
 * the closest paint entry and the knobs of two pickers. Page builds a world with the analysis, a
 * named-colour table and both pickers wired to each other, then boots it. A test sets an input
 * colour through Analyse, or drives a picker, which sets the colour itself and starts an analysis
 * in turn. Rows and readouts can be checked at once, while the rings grow over time, so their
 * tests let world seconds pass first.
 */
using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Analysis;
using Dropwise.Game.Core;
using Dropwise.Game.Tests.Extras;

namespace Dropwise.Game.Tests.Analysis;

public sealed class ColorInfoTests
{
    private static readonly Rgba Clear = Rgba.clear;

    /// <summary>A page with every row, ring and readout, a small named-colour table and the two pickers.</summary>
    private sealed class Page
    {
        public readonly ExtrasWorld W;
        public readonly ColorInfo Info;
        public readonly ColorLibrary Library;
        public readonly SVSeeker Square;
        public readonly ColorSeeker Strip;

        public Page(params FormatedColor[] paintColours) : this(null, paintColours)
        {
        }

        public Page(Func<Engine.World, IScreen>? screen, params FormatedColor[] paintColours)
        {
            W = new ExtrasWorld(screen: screen);
            Library = W.Add("library").AddComponent<ColorLibrary>();
            // The two strings are parallel lists divided by #, paired by position: the fourth
            // name, Leaf, belongs to 3A8A2E.
            Library.unformatedNames = "Black#White#Red#Leaf#Sky";
            Library.unformatedHtmlColors = "000000#FFFFFF#FF0000#3A8A2E#7FB7E8";
            Library.RunSplitter();
            Library.GetColors();

            SceneObject page = W.Add("page");
            Info = page.AddComponent<ColorInfo>();
            Info.colorLibrary = paintColours;
            Info.fillCurve = Curve.Linear();
            Info.cyan = new Rgba(0f, 0.6f, 0.9f);
            Info.magenta = new Rgba(0.9f, 0f, 0.5f);
            Info.yellow = new Rgba(1f, 0.85f, 0f);
            Info.colorName = Text(page, "name");
            Info.colorPic = Image(page, "pic");
            Info.hsvHue = Image(page, "hsv-hue");
            (Info.r, Info.g, Info.b) = (Image(page, "r"), Image(page, "g"), Image(page, "b"));
            (Info.c, Info.m, Info.y, Info.k) = (Image(page, "c"), Image(page, "m"), Image(page, "y"), Image(page, "k"));
            (Info.rV, Info.gV, Info.bV) = (Text(page, "rV"), Text(page, "gV"), Text(page, "bV"));
            (Info.cV, Info.mV, Info.yV, Info.kV) = (Text(page, "cV"), Text(page, "mV"), Text(page, "yV"), Text(page, "kV"));
            (Info.p1, Info.p1Name, Info.p1Value) = Row(page, "p1");
            (Info.p2, Info.p2Name, Info.p2Value) = Row(page, "p2");
            (Info.p3, Info.p3Name, Info.p3Value) = Row(page, "p3");
            (Info.p4, Info.p4Name, Info.p4Value) = Row(page, "p4");
            (Info.p5, Info.p5Name, Info.p5Value) = Row(page, "p5");
            (Info.p6, Info.p6Name, Info.p6Value) = Row(page, "p6");
            (Info.p7, Info.p7Name, Info.p7Value) = Row(page, "p7");
            (Info.p1Artist, Info.p1ArtistName, Info.p1ArtistValue) = Row(page, "p1Artist");
            (Info.p2Artist, Info.p2ArtistName, Info.p2ArtistValue) = Row(page, "p2Artist");
            (Info.pPureCol, Info.pPureColName, Info.pPureColValue) = Row(page, "pPureCol");
            (Info.pBlck, Info.pBlckName, Info.pBlckValue) = Row(page, "pBlck");
            (Info.pBlackedPure, Info.pBlackedPureName, Info.pBlackedPureValue) = Row(page, "pBlackedPure");
            (Info.pWhite, Info.pWhiteName, Info.pWhiteValue) = Row(page, "pWhite");
            (Info.pFinalCol, Info.pFinalColName, Info.pFinalColValue) = Row(page, "pFinalCol");
            Info.valueSatTrimmer = [W.Add("vs1", null, page), W.Add("vs2", null, page)];
            Info.bwTrimmer = [W.Add("bw1", null, page), W.Add("bw2", null, page)];

            // The square spans (0, 0) to (300, 300), the strip (400, 300) at the top to (400, 0) at the bottom.
            SceneObject pickers = W.Add("pickers", new Vector2(100f, 100f));
            // Knobs and limits share one parent, so their local positions can be compared
            // directly; the parent's own offset of (100, 100) does not enter into the expected
            // values.
            Info.hsvOrigin = W.Add("origin", Vector2.Zero, pickers);
            Info.hsvSaturationMax = W.Add("sat-max", new Vector2(300f, 0f), pickers);
            Info.hsvValueMax = W.Add("value-max", new Vector2(0f, 300f), pickers);
            Info.hsvPoint = W.Add("sv-knob", new Vector2(150f, 150f), pickers);
            Info.toplimit = W.Add("hue-top", new Vector2(400f, 300f), pickers);
            Info.bottomLimit = W.Add("hue-bottom", new Vector2(400f, 0f), pickers);
            Info.huePoint = W.Add("hue-knob", new Vector2(400f, 150f), pickers);
            Square = pickers.AddComponent<SVSeeker>();
            (Square.button, Square.origin, Square.rightLimit, Square.topLimit) = (Info.hsvPoint, Info.hsvOrigin, Info.hsvSaturationMax, Info.hsvValueMax);
            // The links run both ways: each picker needs the analysis to send a picked colour to,
            // and the analysis needs both pickers to hand back hue, saturation and value.
            Square.colorInfoRef = Info;
            Strip = pickers.AddComponent<ColorSeeker>();
            (Strip.button, Strip.topLimit, Strip.bottomLimit) = (Info.huePoint, Info.toplimit, Info.bottomLimit);
            Strip.colorInfoRef = Info;
            Strip.svseekerRef = Square;
            Info.colorSeekerRef = Strip;
            Info.svSeekerRef = Square;
            W.Boot();
        }

        private Image Image(SceneObject parent, string name) => W.Add(name, null, parent).AddComponent<Image>();

        private Text Text(SceneObject parent, string name) => W.Add(name, null, parent).AddComponent<Text>();

        private (Image, Text, Text) Row(SceneObject parent, string name)
        {
            // Rows start with a grey swatch and the text "earlier", so a test can tell a cleared
            // row, whose swatch is clear, from one the analysis did not touch.
            Image swatch = Image(parent, name);
            swatch.Color = new Rgba(0.5f, 0.5f, 0.5f, 1f); // what an earlier colour left
            Text label = Text(parent, name + "Name");
            label.text = "earlier";
            Text amount = Text(parent, name + "Value");
            amount.text = "earlier";
            return (swatch, label, amount);
        }

        /// <summary>
        /// The name goes into the page's name text, from which the analysis copies it to the row of
        /// the finished colour. Passing true also moves the picker knobs.
        /// </summary>
        public void Analyse(Rgba colour, string name = "Given")
        {
            Info.inputColor = colour;
            Info.colorName!.text = name;
            Info.SplitColors(true);
        }

        public (string? name, string? amount) Shown(Image? swatch, Text? name, Text? amount) => (name?.text, amount?.text);

        public bool On(SceneObject?[] group) => group.All(o => o!.ActiveSelf);

        public bool Off(SceneObject?[] group) => group.All(o => !o!.ActiveSelf);
    }

    /// <summary>A paint-colour entry whose pure hue is exactly the hue given.</summary>
    private static FormatedColor Entry(float hue, float c, float m, float y, string title = "Entry", float r1 = 1f, float r2 = 0.5f)
    {
        // Full saturation and value leave only the hue, so an input of the same hue finds this
        // entry at a distance of about zero. Ratios pair with the primaries by index: r1 is
        // Blue's, r2 Violet's.
        Rgba pure = Rgba.HSVToRGB(hue, 1f, 1f);
        return new FormatedColor
        {
            title = title,
            cyanStrength = c,
            magentaStrength = m,
            yellowStrength = y,
            R = pure.r,
            G = pure.g,
            B = pure.b,
            artisticPrimary =
            [
                new FormatedColor { title = "Blue", reference = new Rgba(0.1f, 0.2f, 0.8f) },
                new FormatedColor { title = "Violet", reference = new Rgba(0.4f, 0.1f, 0.7f) },
            ],
            artisticPrimaryRatio = [r1, r2],
        };
    }

    private const float Hue = 0.62f;

    [Fact]
    public void TwoPrimariesWithBlackAndWhiteMakeTheWholeChain()
    {
        var p = new Page(Entry(Hue, 0.17f, 0.23f, 0f));
        // Black is 1 - 0.52 = 0.48 and white is 1 - 0.37 = 0.63; the cyan and magenta amounts come
        // from the entry unchanged.
        Rgba input = Rgba.HSVToRGB(Hue, 0.37f, 0.52f);
        p.Analyse(input, "Dusk");
        ColorInfo i = p.Info;

        Assert.Equal(("Cyan", "0.17x"), p.Shown(i.p1, i.p1Name, i.p1Value));
        Assert.Equal(i.cyan, i.p1!.Color);
        Assert.Equal(("Magenta", "0.23x"), p.Shown(i.p2, i.p2Name, i.p2Value));
        Assert.Equal(("Black", "0.48x"), p.Shown(i.p3, i.p3Name, i.p3Value));
        Assert.Equal(Rgba.black, i.p3!.Color);
        Assert.Equal(("White", "0.63x"), p.Shown(i.p4, i.p4Name, i.p4Value));
        // The last three rows show the stages: the bare hue, the hue with black, and the finished
        // colour, which is the input itself.
        Assert.Equal(i.pureColor, i.p5!.Color);
        Assert.Equal(i.blackedPureColor, i.p6!.Color);
        Assert.Equal(input, i.p7!.Color);
        Assert.Equal("Dusk", i.p7Name!.text);
        Assert.Equal(input, i.pFinalCol!.Color);
        Assert.True(p.On(i.valueSatTrimmer) && p.On(i.bwTrimmer));
        // The painter's steps: black, then white.
        Assert.Equal(("Black", "0.48x"), p.Shown(i.pBlck, i.pBlckName, i.pBlckValue));
        Assert.Equal(("White", "0.63x"), p.Shown(i.pWhite, i.pWhiteName, i.pWhiteValue));
    }

    [Fact]
    public void AtFullValueTheWhiteStepTakesRowThreeAndTheTintedHueRowSix()
    {
        var p = new Page(Entry(Hue, 0.17f, 0.23f, 0f));
        // A value of 1 needs no black, so the amount 1 - 1 = 0 is not shown as a row and white
        // moves up.
        Rgba input = Rgba.HSVToRGB(Hue, 0.37f, 1f);
        p.Analyse(input, "Haze");
        ColorInfo i = p.Info;

        Assert.Equal(("Cyan", "0.17x"), p.Shown(i.p1, i.p1Name, i.p1Value));
        Assert.Equal(("Magenta", "0.23x"), p.Shown(i.p2, i.p2Name, i.p2Value));
        Assert.Equal(("White", "0.63x"), p.Shown(i.p3, i.p3Name, i.p3Value));
        Assert.Equal(Clear, i.p4!.Color);
        Assert.True(p.Off(i.valueSatTrimmer));
        Assert.True(p.On(i.bwTrimmer));
        Assert.Equal(i.whitedPureColor, i.p6!.Color);
        Assert.Equal("Haze", i.p6Name!.text);
        Assert.Equal(("White", "0.63x"), p.Shown(i.pBlck, i.pBlckName, i.pBlckValue));
        Assert.Equal(Clear, i.pWhite!.Color); // not the step an earlier colour left
    }

    [Theory]
    // value, saturation, the paints' black/white rows (p2, p3), the painter's steps (pBlck, pWhite)
    [InlineData(0.52f, 0.37f, "Black 0.48x", "White 0.63x", "Black 0.48x", "White 0.63x")]
    [InlineData(0.52f, 1f, "Black 0.48x", null, "Black 0.48x", null)]
    [InlineData(1f, 0.37f, "White 0.63x", null, "White 0.63x", null)]
    public void WithOnePrimaryThePaintersWayShadesAndTintsAsThePaintsDo(float value, float saturation, string p2, string? p3, string pBlck, string? pWhite)
    {
        // Five sixths of the circle is 300 degrees, pure magenta, which the entry gives as a
        // single primary.
        const float MagentaHue = 5f / 6f;
        var p = new Page(Entry(MagentaHue, 0f, 0.9f, 0f));
        p.Analyse(Rgba.HSVToRGB(MagentaHue, saturation, value), "Mauve");
        ColorInfo i = p.Info;

        // Gives null for a row whose swatch shows nothing, so text left over in an emptied row
        // does not count.
        string? Step(Image? swatch, Text? name, Text? amount) => ColorInfo.Shows(swatch) ? name!.text + " " + amount!.text : null;
        Assert.Equal(("Magenta", "0.9x"), p.Shown(i.p1, i.p1Name, i.p1Value));
        Assert.Equal((p2, p3), (Step(i.p2, i.p2Name, i.p2Value), Step(i.p3, i.p3Name, i.p3Value)));
        // Before, one primary lost the painter's black step, or its white one, or both but one.
        Assert.Equal((pBlck, pWhite), (Step(i.pBlck, i.pBlckName, i.pBlckValue), Step(i.pWhite, i.pWhiteName, i.pWhiteValue)));
    }

    [Fact]
    public void APureHueFinishesEarlyWithTheTwoPrimariesAlone()
    {
        var p = new Page(Entry(Hue, 1f, 0.4f, 0f));
        // Just under full saturation and value still counts as a pure hue.
        Rgba input = Rgba.HSVToRGB(Hue, 0.995f, 0.996f);
        p.Analyse(input, "~Sky Blue");
        ColorInfo i = p.Info;

        // 0.995 and 0.996 both lie above 0.99, from where they are stored as 1.
        Assert.Equal(1f, i.saturation);
        Assert.Equal(1f, i.value);
        Assert.Equal(("Cyan", "1x"), p.Shown(i.p1, i.p1Name, i.p1Value));
        Assert.Equal(("Magenta", "0.4x"), p.Shown(i.p2, i.p2Name, i.p2Value));
        Assert.Equal(Clear, i.p3!.Color);
        Assert.Equal(Clear, i.p4!.Color);
        Assert.True(p.Off(i.valueSatTrimmer) && p.Off(i.bwTrimmer));
        // The swatches take the input as given, not the version raised to full saturation and
        // value.
        Assert.Equal((input, "~Sky Blue"), (i.p5!.Color, i.p5Name!.text));
        Assert.Equal((input, "~Sky Blue"), (i.pPureCol!.Color, i.pPureColName!.text));
        Assert.Equal("earlier", i.p7Name!.text); // the chain after the hue is not written
    }

    [Theory]
    [InlineData(0.6f, "0.6x")]
    [InlineData(0f, "0x")]
    public void WithoutCyanAndMagentaRowOneIsYellowEvenAtNone(float yellow, string shown)
    {
        var p = new Page(Entry(0.14f, 0f, 0f, yellow));
        p.Analyse(Rgba.HSVToRGB(0.14f, 0.5f, 0.5f));

        Assert.Equal(("Yellow", shown), p.Shown(p.Info.p1, p.Info.p1Name, p.Info.p1Value));
        Assert.Equal(p.Info.yellow, p.Info.p1!.Color);
        // One primary: black and white move up to rows two and three, row four is empty.
        Assert.Equal(("Black", "0.5x"), p.Shown(p.Info.p2, p.Info.p2Name, p.Info.p2Value));
        Assert.Equal(("White", "0.5x"), p.Shown(p.Info.p3, p.Info.p3Name, p.Info.p3Value));
        Assert.Equal(Clear, p.Info.p4!.Color);
    }

    [Theory]
    [InlineData(0.375f, "0.62x")] // 62.5 rounds to the even 62
    [InlineData(0.625f, "0.38x")] // 37.5 rounds to the even 38
    [InlineData(0.52f, "0.48x")]
    public void TheBlackAmountIsOneLessTheValueToTheHundredthHalvesToEven(float value, string black)
    {
        var p = new Page(Entry(Hue, 0.17f, 0.23f, 0f));
        p.Analyse(Rgba.HSVToRGB(Hue, 0.37f, value));
        // Two primaries fill rows one and two, so black stands in row three. For 0.375 the amount
        // is 0.625, which as 62.5 hundredths is a tie and goes to 62; 0.52 gives 48 and no tie.
        Assert.Equal(black, p.Info.p3Value!.text);
    }

    [Theory]
    [InlineData(0.52f, "0.48x", "0.52x")]
    [InlineData(0f, "1x", "0x")]
    public void GreyAndBlackAreMixedFromBlackAndWhiteAlone(float grey, string black, string white)
    {
        // A grey's hue is red's, so the list needs a red.
        var p = new Page(Entry(Hue, 0.17f, 0.23f, 0f), Entry(0f, 0f, 1f, 0.3f));
        // Equal channels mean saturation 0: white's share is the grey itself and black's the rest,
        // here 0.52 and 0.48. Pure black still writes its white row, as "0x".
        var input = new Rgba(grey, grey, grey, 1f);
        p.Analyse(input, "Ash");
        ColorInfo i = p.Info;

        Assert.Equal(("Black", black), p.Shown(i.p1, i.p1Name, i.p1Value));
        Assert.Equal(Rgba.black, i.p1!.Color);
        Assert.Equal((Rgba.white, "White", white), (i.p2!.Color, i.p2Name!.text, i.p2Value!.text));
        Assert.Equal(Clear, i.p3!.Color);
        Assert.Equal(Clear, i.p4!.Color);
        Assert.Equal(input, i.p5!.Color);
        Assert.Equal(input, i.p7!.Color);
        Assert.True(p.Off(i.valueSatTrimmer) && p.Off(i.bwTrimmer));
        Assert.Equal(("Black", black), p.Shown(i.p1Artist, i.p1ArtistName, i.p1ArtistValue));
        Assert.Equal((Rgba.white, "White", white), (i.p2Artist!.Color, i.p2ArtistName!.text, i.p2ArtistValue!.text));
    }

    [Fact]
    public void ThePaintersRatiosReadAsTheyStandAndToTheHundredth()
    {
        // 0.333333 in the first artist row is shown in full, while 1.23456 in the second is
        // rounded to 1.23.
        var p = new Page(Entry(Hue, 0.17f, 0.23f, 0f, r1: 0.333333f, r2: 1.23456f));
        p.Analyse(Rgba.HSVToRGB(Hue, 0.5f, 0.5f));

        Assert.Equal(("Blue", "0.333333x"), p.Shown(p.Info.p1Artist, p.Info.p1ArtistName, p.Info.p1ArtistValue));
        Assert.Equal(("Violet", "1.23x"), p.Shown(p.Info.p2Artist, p.Info.p2ArtistName, p.Info.p2ArtistValue));
    }

    [Fact]
    public void TheClosestEntryNeedsAStrictlySmallerDistanceAndAMissKeepsTheLastOne()
    {
        FormatedColor first = Entry(Hue, 0.1f, 0.1f, 0f, "First"), twin = Entry(Hue, 0.2f, 0.2f, 0f, "Twin");
        var p = new Page(first, twin);
        p.Analyse(Rgba.HSVToRGB(Hue, 0.5f, 0.5f));
        // Both entries have the same pure hue, so the second ties with the first and does not
        // replace it.
        Assert.Same(first, p.Info.closestMatch);
        Assert.Equal(0f, p.Info.closNess, 5);

        // Nothing within 1 of pure red: the match stays.
        p.Info.colorLibrary = [Entry(0.5f, 1f, 0f, 0.1f, "Far")];
        p.Analyse(new Rgba(0.8f, 0.1f, 0.1f, 1f));
        Assert.Same(first, p.Info.closestMatch);
    }

    [Fact]
    public void WithNoEntryEverMatchedTheAnalysisStillRunsAndFillsTheRings()
    {
        var p = new Page();
        p.Analyse(new Rgba(0.5f, 0.25f, 0.75f, 1f));
        p.W.Seconds(1.2f);
        Assert.Null(p.Info.closestMatch);
        // Readouts scale by 256, so 0.5 reads 128; a full red channel would fill 0.333 of the
        // ring.
        Assert.Equal("128", p.Info.rV!.text);
        Assert.Equal(0.333f * 0.5f, p.Info.r!.FillAmount);
    }

    [Fact]
    public void TheRingsEndExactlyOnTheirValuesAndTheLaterAnalysisEndsLast()
    {
        var p = new Page(Entry(Hue, 0.17f, 0.23f, 0f));
        p.Analyse(new Rgba(0.9f, 0.1f, 0.3f, 1f));
        p.W.Seconds(0.5f);
        var input = new Rgba(0.5f, 0.25f, 0.75f, 1f);
        // Starting half a second after the first analysis, this one must decide the final values:
        // had the older one the last word, red would end at 0.333 * 0.9 instead of 0.333 * 0.5.
        p.Analyse(input);
        p.W.Seconds(0.3f);
        ColorInfo i = p.Info;
        Assert.NotEqual(0.333f * 0.5f, i.r!.FillAmount); // the second run is still growing

        p.W.Seconds(1f);
        Assert.Equal(0.333f * 0.5f, i.r.FillAmount);
        Assert.Equal(0f, i.r.gameObject.LocalRotationZ);
        Assert.Equal(0.333f * 0.25f, i.g!.FillAmount);
        // Each arc starts where the one before ends: green at -120 * 0.5 = -60 degrees, blue at
        // -60 - 120 * 0.25 = -90.
        Assert.Equal(-120f * 0.5f, i.g.gameObject.LocalRotationZ);
        Assert.Equal(0.333f * 0.75f, i.b!.FillAmount);
        Assert.Equal(-120f * 0.5f - 120f * 0.25f, i.b.gameObject.LocalRotationZ);
        // K = 0.25; C = 1/3, M = 2/3, Y = 0.
        Assert.Equal(0.25f * i.KeyValue, i.k!.FillAmount);
        // K's arc follows the other three: -90 * 1/3 - 90 * 2/3 - 0 = -90 degrees.
        Assert.Equal(-90f * i.CyanValue - 90f * i.MagentaValue - 90f * i.YellowValue, i.k.gameObject.LocalRotationZ);
        Assert.Equal(("128", "64", "192"), (i.rV!.text, i.gV!.text, i.bV!.text));
        Assert.Equal(("33%", "67%", "0%", "25%"), (i.cV!.text, i.mV!.text, i.yV!.text, i.kV!.text));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, "0", "0%", "100%")] // black: no cyan, magenta or yellow at all
    [InlineData(1f, 1f, 1f, "256", "0%", "0%")] // white reads 256, the readouts carry no unit
    [InlineData(0.875f, 1f, 1f, "224", "12%", "0%")] // cyan 12.5 rounds to the even 12
    [InlineData(0.625f, 1f, 1f, "160", "38%", "0%")] // cyan 37.5 rounds to the even 38
    public void ReadoutsAndCmyk(float r, float g, float b, string red, string cyan, string key)
    {
        var p = new Page(Entry(Hue, 0.17f, 0.23f, 0f));
        p.Analyse(new Rgba(r, g, b, 1f));
        Assert.Equal((red, cyan, key), (p.Info.rV!.text, p.Info.cV!.text, p.Info.kV!.text));
        // Only the black case gets here. K is 1, which would make the usual division by 1 - K one
        // of zero by zero, so the other three parts are pinned at exactly 0.
        if (r + g + b == 0f)
        {
            Assert.Equal((0f, 0f, 0f, 1f), (p.Info.CyanValue, p.Info.MagentaValue, p.Info.YellowValue, p.Info.KeyValue));
            p.W.Seconds(1.1f);
            Assert.Equal(0f, p.Info.r!.FillAmount + p.Info.g!.FillAmount + p.Info.b!.FillAmount);
        }
    }

    [Theory]
    [InlineData(0.995f, 1f)]
    [InlineData(0.99f, 0.99f)]
    public void AValueAboveNinetyNineHundredthsCountsAsFull(float value, float stored)
    {
        var p = new Page(Entry(Hue, 0.17f, 0.23f, 0f));
        p.Analyse(Rgba.HSVToRGB(Hue, 0.5f, value));
        // The bound itself is not included: 0.99 is kept as it is, 0.995 becomes 1. The value is
        // the largest channel, so it survives the way through RGB.
        Assert.Equal(stored, p.Info.value);
    }

    [Fact]
    public void OnlyAnAnalysisForThePageMovesTheKnobsAndEveryAnalysisTellsThePickers()
    {
        var p = new Page(Entry(Hue, 0.17f, 0.23f, 0f));
        p.Analyse(Rgba.HSVToRGB(0.25f, 0.5f, 0.8f));
        // Across is saturation, 0.5 * 300 = 150, and up is value, 0.8 * 300 = 240. On the strip
        // hue runs downwards: (1 - 0.25) * 300 = 225.
        Assert.Equal(new Vector3(150f, 240f, 0f), p.Info.hsvPoint!.LocalPosition);
        Assert.Equal(new Vector3(400f, 225f, 0f), p.Info.huePoint!.LocalPosition);

        p.Info.inputColor = Rgba.HSVToRGB(0.75f, 0.2f, 0.3f);
        // With false the knobs stay; moving them would have put the square's at (60, 90) and the
        // strip's at height 75.
        p.Info.SplitColors(false);
        Assert.Equal(new Vector3(150f, 240f, 0f), p.Info.hsvPoint.LocalPosition);
        Assert.Equal(new Vector3(400f, 225f, 0f), p.Info.huePoint.LocalPosition);
        // The pickers are still told the new numbers, compared with a tolerance because they were
        // turned to RGB and back.
        Assert.Equal((0.75f, 0.75f), (p.Strip.hue, p.Square.hueInput), new Tolerance());
        Assert.Equal((0.2f, 0.3f), (p.Square.saturation, p.Square.value), new Tolerance());
    }

    private sealed class Tolerance : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) x, (float, float) y) => MathF.Abs(x.Item1 - y.Item1) < 1e-5f && MathF.Abs(x.Item2 - y.Item2) < 1e-5f;

        /// <summary>
        /// Pairs that count as equal must share a hash, and nearness gives no finer grouping to
        /// hash by, so it is constant.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }

    // ---- the pickers --------------------------------------------------------------------------

    private static void Release(Page p, SceneObject knob, Vector2 at, Action capture, Action leave)
    {
        // Acts out a drag without a pointer: the knob is placed between capture and release, and
        // the picker reads its pick from where the knob stands.
        capture();
        knob.LocalPosition = new Vector3(at, 0f);
        leave();
    }

    [Theory]
    [InlineData(0f, 0f, 0.001f, 0.001f)] // the origin is never exactly black
    [InlineData(300f, 300f, 0.999f, 0.999f)]
    [InlineData(75f, 150f, 0.25f, 0.5f)]
    public void ASquarePickIsHeldInsideAThousandthOfItsEdges(float x, float y, float saturation, float value)
    {
        var p = new Page(Entry(Hue, 0.17f, 0.23f, 0f));
        // No analysis has run yet, so the hue the square picks in is given by hand.
        p.Square.hueInput = 0.4f;
        // 75 / 300 = 0.25 and 150 / 300 = 0.5; the edges 0 and 300 would give 0 and 1 and are held
        // to 0.001 and 0.999.
        Release(p, p.Square.button!, new Vector2(x, y), p.Square.CaptureStartPoint, p.Square.LeaveScroll);

        // What the release picked; the analysis then hands back its own (0.999 counts as full there).
        Assert.Equal(Rgba.HSVToRGB(0.4f, saturation, value), p.Square.nextInput);
        Assert.Equal(p.Square.nextInput, p.Info.inputColor);
        Assert.StartsWith("~", p.Info.colorName!.text);
    }

    [Theory]
    [InlineData(300f, 0f, "~Red")] // the top is red
    [InlineData(0f, 1f, "~Red")] // and so is the bottom, at the other end of the circle
    [InlineData(225f, 0.25f, "~Leaf")] // a quarter of the way down
    public void AHuePickIsOneLessTheKnobsHeightAndAnalysesThePureHue(float y, float hue, string name)
    {
        var p = new Page(Entry(hue, 0.17f, 0.23f, 0f));
        // Puts the square's knob at (90, 120) first, so that a knob moved by the hue pick would
        // show: a pure hue belongs at (300, 300).
        p.Analyse(Rgba.HSVToRGB(0.6f, 0.3f, 0.4f));
        Vector3 square = p.Info.hsvPoint!.LocalPosition;
        Release(p, p.Strip.button!, new Vector2(400f, y), p.Strip.CaptureStartPoint, p.Strip.LeaveScroll);

        // Height 225 of 300 gives 1 - 0.75 = 0.25; height 0 gives 1, which yields the same red as
        // 0.
        Assert.Equal(Rgba.HSVToRGB(hue, 1f, 1f), p.Strip.nextInput);
        Assert.Equal(p.Strip.nextInput, p.Info.inputColor);
        // The analysis works the hue out of the colour again, and red comes back as 0, so an
        // expected 1 is wrapped to 0.
        Assert.Equal(hue % 1f, p.Square.hueInput, 5);
        // The name is looked up in the page's colour table and marked with a tilde; it replaces
        // the "Given" that Analyse wrote.
        Assert.Equal(name, p.Info.colorName!.text);
        Assert.Equal(square, p.Info.hsvPoint.LocalPosition); // the square's knob stays
    }

    [Fact]
    public void DraggingKeepsTheKnobsInsideTheirLimitsAtTheFingersPaceOnAHalfSizeWindow()
    {
        // The window is half the layout's size in each direction, so one pointer pixel counts as
        // two layout units.
        var p = new Page(w => new SoftwareScreen(w, 540, 960), Entry(Hue, 0.17f, 0.23f, 0f));
        Vector2 start = p.W.World.Events.CentreOf(p.Square.button!);
        Pointer(p, start);
        // The pointer is placed on the knob before the capture, because the drag is measured from
        // the point captured here.
        p.Square.CaptureStartPoint();
        Pointer(p, start + new Vector2(30f, -20f)); // 60 right and 40 down in layout units
        p.Square.Scroll();
        Assert.Equal(new Vector3(210f, 110f, 0f), p.Square.button!.LocalPosition);

        Pointer(p, start + new Vector2(500f, 500f)); // far beyond the top right corner
        p.Square.Scroll();
        // 500 pixels would be 1000 units; both directions stop at the square's limits.
        Assert.Equal(new Vector3(300f, 300f, 0f), p.Square.button.LocalPosition);
        p.Square.LeaveScroll();
        Assert.Equal(Rgba.HSVToRGB(p.Square.hueInput, 0.999f, 0.999f), p.Square.nextInput);

        Vector2 hueAt = p.W.World.Events.CentreOf(p.Strip.button!);
        Pointer(p, hueAt);
        p.Strip.CaptureStartPoint();
        Pointer(p, hueAt + new Vector2(80f, -400f)); // down past the bottom; only height counts
        p.Strip.Scroll();
        // From 150, 800 units down would end at -650, so the knob stops at height 0 with its x
        // still 400.
        Assert.Equal(p.Strip.bottomLimit!.LocalPosition, p.Strip.button!.LocalPosition);
    }

    private static void Pointer(Page p, Vector2 at)
    {
        p.W.World.Input.QueuePointer(at, true);
        // Running a frame takes in the queued pointer, so the capture or Scroll that follows works
        // from the new position.
        p.W.Frames(1);
    }
}
