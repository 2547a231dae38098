/*
 * Plays the colour lab by script in a whole game and checks what the player would see. A test
 * makes a game with NewGame, feeds it command text through RunScript, and reads the returned
 * dictionary as the state after the last command. The game lives on between calls, so the scripts
 * of one test form a single session and their order matters. Most tests begin with GreenMix, which
 * opens the lab from the home page and pours cyan and yellow. Some values are read straight from
 * the world's objects or from the game's Context instead.
 */
using Dropwise.Engine.Colour;
using Dropwise.Engine.Ui;
using Dropwise.Game.Analysis;
using Dropwise.Game.Scene;
using Dropwise.Game.Tests.Shell;

namespace Dropwise.Game.Tests.Analysis;

/// <summary>
/// xunit runs the test classes of one collection one after another, so no other whole game of this
/// collection is running while these tests play.
/// </summary>
[Collection(WholeGame.Name)]
public sealed class LabSceneTests
{
    // Two drops of each paint: a paint's first drop only primes the dropper.
    private const string GreenMix = """
        wait 0.2
        click home-lab
        wait 0.6
        hold lab-paint-cyan 0.01
        wait 0.3
        hold lab-paint-cyan 0.15
        wait 0.3
        hold lab-paint-yellow 0.01
        wait 0.3
        hold lab-paint-yellow 0.25
        wait 3

        """;

    /// <summary>
    /// Other worlds are forgotten before the new one is built. The single frame then runs before
    /// the caller does anything, since some tests touch Context directly and not through a script.
    /// </summary>
    private static TestGame NewGame()
    {
        ShellRig.ForgetOtherWorlds();
        var game = new TestGame();
        game.Frames(1);
        return game;
    }

    /// <summary>
    /// One session walks the full path: lab, sampler, analysis page, back, pause panel, home. Each
    /// step starts from the page where the step before it ended.
    /// </summary>
    [Fact]
    public void TheSampledMixIsAnalysedOnPageNineAndBackLeadsToTheLabThenToItsPausePanel()
    {
        TestGame game = NewGame();
        Dictionary<string, object?> lab = game.RunScript(GreenMix);
        Assert.Equal(Pages.ColourAnalysis, lab["activePage"]);
        Assert.True(game.World.Find("pause-colour-lab")!.ActiveSelf);

        Dictionary<string, object?> info = game.RunScript("""
            click sampler-toggle
            wait 0.6
            click sampler-swatch
            wait 1.2
            """);
        Assert.Equal(Pages.ColourInfo, info["activePage"]);
        var input = (float[])info["inputColor"]!;
        // RGBToHSV gives the hue as a fraction of the circle, hence the factor 360. Pure green is
        // 1/3, or 120 degrees, the middle of the accepted range.
        Rgba.RGBToHSV(new Rgba(input[0], input[1], input[2]), out float hue, out _, out _);
        Assert.InRange(hue * 360f, 90f, 150f); // green
        Assert.Equal(game.Context.ColorInfo!.colorName!.text, info["colorName"]);
        var recipe = (Dictionary<string, string?>[])info["recipe"]!;
        // Order counts here: cyan must come first although yellow was held longer. Entries after
        // the second are not looked at.
        Assert.Equal(["Cyan", "Yellow"], recipe.Take(2).Select(r => r["name"]));

        Dictionary<string, object?> picked = game.RunScript("""
            drag hue-knob 0 -120 0.4
            wait 0.2
            """);
        // The arrays are compared element by element, so a change in one channel is enough. It
        // needs each report to carry its own array, because input is still the one from the
        // earlier report.
        Assert.NotEqual(input, (float[])picked["inputColor"]!);
        Assert.StartsWith("~", (string)picked["colorName"]!);
        Assert.NotEqual(recipe.Select(r => r["amount"]), ((Dictionary<string, string?>[])picked["recipe"]!).Select(r => r["amount"]));

        // The same key does two things in turn. On the analysis page it returns to the lab and
        // closes the sampler; in the lab it opens the pause panel, which lies over the page and
        // leaves activePage as it was.
        Dictionary<string, object?> back = game.RunScript("key escape\nwait 0.6");
        Assert.Equal(Pages.ColourAnalysis, back["activePage"]);
        Assert.Equal(false, back["samplerOn"]);
        Dictionary<string, object?> pause = game.RunScript("key escape\nwait 0.6");
        Assert.Equal(true, pause["paused"]);
        Assert.Equal(Pages.ColourAnalysis, pause["activePage"]);

        // Home from the pause panel leaves the lab for good: back on the home page is the exit notice again.
        Dictionary<string, object?> home = game.RunScript("click pause-home\nwait 0.6");
        // The dictionary holds boxed objects, so the tuples are equal only if the types match as
        // well as the values.
        Assert.Equal((Pages.Home, false, false), (home["activePage"], home["paused"], home["pausable"]));
    }

    [Fact]
    public void AfterBackFromPageNineTheSwatchStillLeadsThereAndBackStillReturns()
    {
        TestGame game = NewGame();
        // GreenMix ends in a blank line, which leaves a line break after its last wait; without it
        // the first appended command would run into that wait. The trip is made twice because the
        // second one starts from whatever the first left behind. It has to open the sampler again,
        // as going back closes it.
        game.RunScript(GreenMix + "click sampler-toggle\nwait 0.6\nclick sampler-swatch\nwait 0.8\nkey escape\nwait 0.6");
        Dictionary<string, object?> again = game.RunScript("click sampler-toggle\nwait 0.6\nclick sampler-swatch\nwait 0.8\nkey escape\nwait 0.6");
        // Not the pause panel on page 9: back goes to the lab.
        Assert.Equal((Pages.ColourAnalysis, false), (again["activePage"], again["paused"]));
    }

    [Fact]
    public void RinseEmptiesTheBowlOnTheWhirlpoolAndHandsItBackToTheLab()
    {
        TestGame game = NewGame();
        game.RunScript(GreenMix);
        // Shows that the bowl really holds paint, so the zero found below is the work of the
        // rinse.
        Assert.True(game.Context.ColorSim!.oppacityTarget > 0.5f);

        Dictionary<string, object?> rinsing = game.RunScript("click lab-clear\nwait 0.5");
        Assert.Equal(Pages.Whirlpool, rinsing["activePage"]);
        Assert.True(game.World.Find("whirlpool")!.ActiveSelf);
        // The target drops to zero early in the rinse, while the opacity itself follows later and
        // is only checked at the end, against a small limit and not exact zero.
        Assert.Equal(0f, game.Context.ColorSim.oppacityTarget);

        // Half a second of the rinse has already passed, so the check comes that much after
        // RinseEnd and not right on the moment of the hand-back.
        Dictionary<string, object?> done = game.RunScript($"wait {LabScene.RinseEnd}");
        Assert.Equal(Pages.ColourAnalysis, done["activePage"]);
        Assert.True((float)done["finalOppacity"]! < 0.02f);
        Assert.False(game.World.Find("whirlpool")!.ActiveSelf);
    }

    /// <summary>
    /// The page argument is where each script ends. One second after the click the rinse is still
    /// running, so the first case is checked on the whirlpool itself.
    /// </summary>
    [Theory]
    // A drop let go just before the rinse, or just before leaving for home and coming back.
    [InlineData("click lab-clear\nwait 1", Pages.Whirlpool)]
    [InlineData("click lab-home\nwait 0.05\nclick home-lab\nwait 1", Pages.ColourAnalysis)]
    public void ADropStillFallingWhenTheBowlIsEmptiedDoesNotLandInTheCleanBowl(string empty, int page)
    {
        TestGame game = NewGame();
        game.RunScript(GreenMix);
        // There is no wait between the hold and the next click, so the black drop is still in the
        // air when the bowl is emptied. The wait at the end of each case gives it time to land if
        // nothing stops it.
        Dictionary<string, object?> after = game.RunScript("hold lab-paint-black 0.2\n" + empty);
        Assert.Equal(page, after["activePage"]);
        Assert.Equal((0f, 0f), ((float)after["oppacityTarget"]!, (float)after["blacknessTArget"]!));
    }

    [Fact]
    public void LeavingTheWhirlpoolEarlyIsNotUndoneByItsHandBack()
    {
        TestGame game = NewGame();
        game.RunScript(GreenMix + "click lab-clear\nwait 0.3");
        // Waits half a second past the time at which the rinse would hand the bowl back, so a
        // hand-back still pending would show as a change from the home page to the lab.
        Dictionary<string, object?> left = game.RunScript($"key escape\nwait {LabScene.RinseEnd + 0.5f}");
        Assert.Equal(Pages.Home, left["activePage"]);
    }

    [Fact]
    public void TheLabsPaintButtonsMixByTheSameRulesAsTheChallenges()
    {
        TestGame lab = NewGame();
        Dictionary<string, object?> inLab = lab.RunScript(GreenMix);
        // The lab game is finished with by now: only its report is used below, so starting another
        // world does not disturb the comparison.
        TestGame challenge = NewGame();
        // This game goes to the challenge page directly and not by way of a level, so the bowl and
        // the paint are reset by hand before the page opens.
        challenge.Context.ColorSim!.Rezet();
        challenge.Context.DropPaint!.ResetToWhite();
        challenge.Context.PageFlow!.ChangePage(Pages.Challenge);
        // The same script with the same waits: the click into the lab becomes an empty line, and
        // lab-paint-cyan turns into paint-cyan.
        Dictionary<string, object?> onPage3 = challenge.RunScript(GreenMix.Replace("click home-lab", "").Replace("lab-paint-", "paint-"));
        // The values are compared exactly, without a tolerance, so both pages must treat each drop
        // alike down to the last bit. Magenta is never poured but must agree too.
        foreach (string field in new[] { "cyanStrength", "magentaStrength", "yellowStrength", "oppacityTarget" })
            Assert.Equal(onPage3[field], inLab[field]);
    }

    [Fact]
    public void ACodeTypedOrPastedOnPageNineIsAnalysedAndBadInputChangesNothing()
    {
        TestGame game = NewGame();
        Dictionary<string, object?> mix = game.RunScript(GreenMix + "click lab-info\nwait 0.8");
        // The info button tells about the mix in the bowl (still settling by a hair when reported).
        float[] liquid = (float[])mix["liquidColor"]!, input = (float[])mix["inputColor"]!;
        // A difference of one step out of 255 in a channel is allowed, which covers the settling.
        Assert.True(Rgba.MaxByteDifference(new Rgba(liquid[0], liquid[1], liquid[2]), new Rgba(input[0], input[1], input[2])) <= 1);
        Dictionary<string, object?> pasted = game.RunScript("click lab-hex\ntype 3fa34d\nwait 0.2");
        Assert.Equal("#3FA34D", pasted["hex"]);
        Assert.StartsWith("~", (string)pasted["colorName"]!);
        // A typed colour moves the knobs to it, as opening the page does.
        Rgba.RGBToHSV(Rgba.FromBytes(0x3F, 0xA3, 0x4D), out _, out float s, out float v);
        var info = game.Context.ColorInfo!;
        // The knob's X runs from the origin to the saturation end in proportion to s. For 3FA34D
        // the channels are 63, 163 and 77, so s is (163 - 63) / 163, about 0.61, and the knob
        // stands 61% of the way along.
        Assert.Equal(MathsF.Lerp(info.hsvOrigin!.LocalPosition.X, info.hsvSaturationMax!.LocalPosition.X, s), info.hsvPoint!.LocalPosition.X, 3);

        // Digit by digit, with a slip mended by Backspace; the sixth digit analyses it.
        Dictionary<string, object?> typed = game.RunScript("""
            click lab-hex
            type 8
            type 0
            type 9
            key backspace
            type 8
            type 0
            type 8
            type 0
            wait 0.1
            """);
        // The code grows as 8, 80, 809, back to 80, then 808, 8080, 80808, 808080. No Enter is
        // sent, so the sixth digit alone must complete it.
        Assert.Equal("#808080", game.World.Find("lab-hex-text")!.GetComponent<Text>()!.text);
        // In a grey all three channels are equal, which makes the saturation exactly zero.
        Assert.Equal(0f, (float)typed["saturation"]!);

        Dictionary<string, object?> bad = game.RunScript("click lab-hex\ntype rgb(1,2,3)\nwait 0.1");
        Assert.Equal("#808080", bad["hex"]);
        Text note = game.World.Find("lab-hex-note")!.GetComponent<Text>()!;
        Assert.Contains("is not a HEX code", note.text);
        // Sent without clicking the field again: it keeps listening after a refused paste, and a
        // single wrong character gets a different note from a wrong code.
        game.RunScript("type g\nwait 0.1");
        Assert.Contains("0-9 and A-F", note.text);

        // Leaving the page ends the typing: keys on page 8 type nothing.
        game.RunScript("key escape\nwait 0.6\ntype 000000\nwait 0.1");
        Assert.False(game.World.Find("lab-hex")!.GetComponentInParent<HexEntry>()!.editing);
        Assert.Equal("#808080", game.RunScript("wait 0.1")["hex"]);
    }
    [Fact]
    public void KeysTypedIntoTheHexFieldAreTheFieldsAndNotTheControls()
    {
        TestGame game = NewGame();
        game.RunScript(GreenMix + "click lab-info\nwait 0.8");
        // Enter ends a short code; the focus ring's Enter (on the field itself) must not open it again.
        Dictionary<string, object?> entered = game.RunScript("click lab-hex\ntype a\ntype b\ntype c\nkey enter\nwait 0.3");
        // A three-digit code is widened by doubling each digit, so abc becomes AABBCC.
        Assert.Equal("#AABBCC", entered["hex"]);
        Assert.False(game.World.Find("lab-hex")!.GetComponentInParent<HexEntry>()!.editing);
        Assert.Null(game.World.Input.TextCapture);

        // H types into the code (a bad digit there), it does not open the hint.
        game.RunScript("click lab-hex\ntype h\nkey h\nwait 0.2");
        Assert.Contains("0-9 and A-F", game.World.Find("lab-hex-note")!.GetComponent<Text>()!.text);
        // The wrong digit is reported but does not end the typing, so the field still holds the
        // keyboard.
        Assert.Same(game.World.Find("lab-hex")!.GetComponentInParent<HexEntry>(), game.World.Input.TextCapture);
    }

    [Fact]
    public void WithTheKeysAloneTheLabSamplesAndOpensPageNineAndTheRingNeverRestsOnAClosedSwatch()
    {
        TestGame game = NewGame();
        Dictionary<string, object?> lab = game.RunScript("wait 0.2\nclick home-lab\nwait 0.6");
        Assert.Equal("sampler-toggle", lab["focused"]);

        Dictionary<string, object?> open = game.RunScript("key enter\nwait 0.6");
        Assert.Equal(true, open["samplerOn"]);
        // Right moves the ring from the toggle to the swatch, which can be reached only while the
        // sampler is open.
        Dictionary<string, object?> info = game.RunScript("key right\nwait 0.1\nkey enter\nwait 0.8");
        Assert.Equal(Pages.ColourInfo, info["activePage"]);

        // Back closes the sampler; the ring comes back to something that can be pressed.
        Dictionary<string, object?> back = game.RunScript("key escape\nwait 0.6");
        Assert.Equal((Pages.ColourAnalysis, false, "sampler-toggle"), (back["activePage"], back["samplerOn"], back["focused"]));
        Dictionary<string, object?> walked = game.RunScript("key right\nwait 0.1");
        Assert.NotEqual("sampler-swatch", walked["focused"]);
    }

    [Theory]
    // Keys pressed in quick succession arrive in one frame, as a paste does.
    [InlineData("type 3f\ntype a3\ntype 4d", "#3FA34D")]
    [InlineData("type 3\ntype fa34d", "#3FA34D")]
    // A whole code is still a paste, and too many digits are still refused whole.
    [InlineData("type abc", "#AABBCC")]
    [InlineData("type 3f\ntype a34d0", "#808080")]
    public void DigitsArrivingTogetherAreTypedIntoTheCode(string keys, string hex)
    {
        TestGame game = NewGame();
        // The field starts from a known code, so a refused entry shows up as 808080 left in place.
        // In the last case 2 and 5 digits make 7, one too many, and none of them may be kept.
        game.RunScript(GreenMix + "click lab-info\nwait 0.8\nclick lab-hex\ntype 808080\nwait 0.1");
        Dictionary<string, object?> typed = game.RunScript("click lab-hex\n" + keys + "\nwait 0.1");
        Assert.Equal(hex, typed["hex"]);
    }
    [Fact]
    public void TheSamplersCaptionSaysWhatItsButtonWillDo()
    {
        TestGame game = NewGame();
        game.RunScript("wait 0.2\nclick home-lab\nwait 0.6");
        // The component is fetched once and its text read again after each step, so the checks
        // follow the same caption as it changes.
        Text caption = game.World.Find("sampler-caption-below")!.GetComponent<Text>()!;
        Assert.Equal("Sample", caption.text);
        game.RunScript("click sampler-toggle\nwait 0.6");
        Assert.Equal("Close", caption.text);
        // Leaving the lab closes the sampler, and the caption with it.
        game.RunScript("click lab-home\nwait 0.6");
        Assert.Equal("Sample", caption.text);
    }
}
