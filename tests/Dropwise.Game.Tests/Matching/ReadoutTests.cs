/*
 * Covers the match readout that pops up after a comparison and the dial that shows closeness
 * during mixing. PoppedWith brings a readout to the point where its clip holds; from there the
 * tests follow the count-up, the outcome written to the score page and the clip's exit. Waits are
 * worked out from the clip's length and hold point divided by its playback speed, so a change of
 * speed changes them too. The remaining tests call the percent formatter and the dial directly,
 * with no time passing.
 */
using System.Globalization;
using Dropwise.Engine.Colour;
using Dropwise.Game.Matching;
using Dropwise.Game.Scene;
using Dropwise.Game.Tests.Core;

namespace Dropwise.Game.Tests.Matching;

[Collection(WholeGame.Name)]
public class ReadoutTests
{
    /// <summary>A rig whose readout has just popped up and reached its hold with <paramref name="match"/>.</summary>
    private static ChallengeRig PoppedWith(float match, bool rolledUp = false, bool noPause = false, bool hardcore = false)
    {
        // The match and flags are set before the object is activated, since activation starts the
        // pop that reads them. The clip plays at 1.5, so its hold comes after ReadoutHoldAt / 1.5
        // seconds; the extra 0.02 s carries it just past.
        var rig = new ChallengeRig();
        rig.Comparison.matchTreshoud = 0.8f;
        if (hardcore) rig.Comparison.SetToHardcoreMode();
        MatchPop readout = rig.Readout;
        readout.match = match;
        readout.rolledUp = rolledUp;
        readout.noPause = noPause;
        readout.gameObject.SetActive(true);
        rig.Seconds(ChallengeScene.ReadoutHoldAt / 1.5f + 0.02f);
        return rig;
    }

    [Fact]
    public void AMatchOfZeroIsWrittenAtOnceAndGoesStraightToTheOutcome()
    {
        // Hardcore, whose outcome writes even a miss to the result page.
        ChallengeRig rig = PoppedWith(0f, hardcore: true);
        Assert.Equal("00%", rig.Readout.matchValue!.text);
        Assert.Equal(0f, rig.Readout.fillIndicator!.FillAmount);
        Assert.Equal(0f, rig.Readout.popAnime!.Speed);

        // A value other than zero is planted first, so that the zero found afterwards must have
        // been written by the outcome.
        rig.ScorePage.matchPercentage = 0.3f;
        rig.Seconds(0.45f); // the outcome's pause only: nothing was counted
        Assert.Equal(0f, rig.ScorePage.matchPercentage);
    }

    [Fact]
    public void AWholeMatchCountsUpToAHundredAndAFullCircle()
    {
        ChallengeRig rig = PoppedWith(1f);
        rig.Seconds(0.5f);
        float halfway = rig.Readout.fillIndicator!.FillAmount;
        // The count lasts about a second, so the circle is near half here and full after the
        // further 0.6 s.
        Assert.InRange(halfway, 0.3f, 0.7f);
        rig.Seconds(0.6f);
        Assert.Equal("100%", rig.Readout.matchValue!.text);
        Assert.Equal(1f, rig.Readout.fillIndicator.FillAmount);
        // The mark turns by threshold × -360, so the 0.8 set in PoppedWith puts it at -288
        // degrees.
        Assert.Equal(0.8f * -360f, rig.Readout.threshouldIndicator!.LocalRotationZ, 3);
    }

    [Fact]
    public void ARolledUpReadoutShowsTheFinalValueBeforeCounting()
    {
        var rig = new ChallengeRig();
        MatchPop readout = rig.Readout;
        readout.match = 0.87f;
        readout.rolledUp = true;
        readout.gameObject.SetActive(true);
        rig.Step();
        // Calling PausePop by hand this early does not stop a rolled-up readout, whereas an
        // ordinary one is held at speed 0.
        readout.PausePop();
        // Step 1 writes the final value; the count-up that follows starts again from zero.
        Assert.Equal(1.5f, readout.popAnime!.Speed);
        rig.Seconds(1.2f);
        Assert.Equal("87%", readout.matchValue!.text);
        Assert.Equal(0.87f, readout.fillIndicator!.FillAmount);
    }

    [Fact]
    public void WithThePlateAlreadyGoingUpTheReadoutSkipsTheHoldAtDoubleSpeed()
    {
        ChallengeRig rig = PoppedWith(0.9f, noPause: true);
        Assert.Equal(2f, rig.Readout.popAnime!.Speed);
        // The text is still at zero although the match is 0.9, which shows that the count-up was
        // skipped along with the hold.
        Assert.Equal("00%", rig.Readout.matchValue!.text);
        // What is left of the clip after the hold point runs at speed 2, hence the division by 2;
        // 0.05 s is margin.
        rig.Seconds((ChallengeScene.ReadoutLength - ChallengeScene.ReadoutHoldAt) / 2f + 0.05f);
        Assert.False(rig.Readout.gameObject.ActiveSelf); // the clip's last event puts it away
    }

    [Fact]
    public void ReleasedReadoutRunsOnAndPutsItselfAway()
    {
        ChallengeRig rig = PoppedWith(0.5f);
        // One second lets the readout count while held; UnpausePop then restores the normal speed
        // of 1.5, which sets the next wait.
        rig.Seconds(1f);
        rig.Readout.UnpausePop();
        Assert.Equal(1.5f, rig.Readout.popAnime!.Speed);
        rig.Seconds((ChallengeScene.ReadoutLength - ChallengeScene.ReadoutHoldAt) / 1.5f + 0.05f);
        Assert.False(rig.Readout.gameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0f, "00%")]
    [InlineData(0.05f, "05%")]
    [InlineData(0.625f, "63%")] // a half rounds up here
    [InlineData(0.615f, "62%")]
    [InlineData(0.999f, "100%")]
    [InlineData(1f, "100%")]
    public void PercentTexts(float match, string text)
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            // German formatting puts a space before the percent sign, so this catches a Percent
            // that follows the current culture.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(text, MatchPop.Percent(match));
        }
        finally
        {
            // Restored even when the assertion fails, so that later tests on this thread do not
            // inherit the German culture.
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// The argument is a distance, so 0 is a perfect match. Fill is 1 minus it, held at zero or
    /// above, and the dot turns by -360 × fill: 0.25 gives 0.75 and -270 degrees.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, -360f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0.25f, 0.75f, -270f)]
    [InlineData(1.5f, 0f, 0f)] // further than the dial goes: empty, dot at the start
    public void TheDialFillsWithClosenessAndColoursByTheGradient(float matchness, float fill, float dotAngle)
    {
        var rig = new ChallengeRig();
        MatchActor dial = rig.Parts.Dial;
        dial.UpdateMatchConsole(matchness);
        Assert.Equal(fill, dial.ring!.FillAmount, 5);
        Assert.Equal(dotAngle, dial.dotAnchor!.LocalRotationZ, 3);
        Rgba expected = dial.dialColor!.Evaluate(1f - matchness);
        Assert.Equal(expected, dial.ring.Color);
        Assert.Equal(expected, dial.dot!.Color);
    }

    [Fact]
    public void TheDialEndsOfTheGradientAreItsEmptyAndFullColours()
    {
        var rig = new ChallengeRig();
        MatchActor dial = rig.Parts.Dial;
        dial.UpdateMatchConsole(0f);
        // Distance 0 reads the gradient at 1, its last key, and distance 1 reads it at 0, its
        // first.
        Assert.Equal(dial.dialColor!.Keys[^1].colour, dial.ring!.Color);
        dial.UpdateMatchConsole(1f);
        Assert.Equal(dial.dialColor.Keys[0].colour, dial.ring.Color);
    }

    /// <summary>
    /// The threshold is a distance too, so the angle is -360 × (1 - threshold). A distance of 0.2
    /// gives -288, the same angle as the readout's mark for a match of 0.8.
    /// </summary>
    [Theory]
    [InlineData(0.2f, -288f)]
    [InlineData(0f, -360f)]
    [InlineData(1f, 0f)]
    [InlineData(-0.5f, -360f)] // clamped
    public void TheDialThresholdMark(float threshold, float angle)
    {
        var rig = new ChallengeRig();
        rig.Parts.Dial.SetThreshould(threshold);
        Assert.Equal(angle, rig.Parts.Dial.threshould!.LocalRotationZ, 3);
    }
}
