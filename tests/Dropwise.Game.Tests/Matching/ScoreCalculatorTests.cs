/*
 * Tests the result page's count-up: GetScore for a success and GetFailedScore for a failed
 * hardcore attempt. A test sets maxScore, matchPercentage and hardcore on the page first, makes
 * the call, which writes the texts at once, and then steps frames while bar, score and coin
 * spawner advance together. FramesUntilButtons waits for the end, when one of three button rows is
 * switched on. A diamond is paid about half a second after that, so tests that check it step a
 * little further.
 */
using System.Numerics;
using Dropwise.Game.Matching;
using Dropwise.Game.Scene;

namespace Dropwise.Game.Tests.Matching;

[Collection(WholeGame.Name)]
public sealed class ScoreCalculatorTests
{
    /// <summary>Steps until the page offers its buttons; returns the number of frames after the call.</summary>
    private static int FramesUntilButtons(ResultFixture f, int limit = 400)
    {
        ScoreCalculator page = f.Page;
        // The frame is stepped before the check, so the result counts frames after the call and is
        // at least 1. The limit, twice a normal count-up, turns a count-up that hangs into a
        // failed test.
        for (int n = 1; n <= limit; n++)
        {
            f.Frames(1);
            if (page.buttonsNormal!.ActiveSelf || page.buttonsHardcore!.ActiveSelf || page.buttonsHardcoreFailed!.ActiveSelf) return n;
        }
        throw new Xunit.Sdk.XunitException("the count-up never ended");
    }

    [Theory]
    [InlineData(0.2f, 15)]
    [InlineData(0.15f, 20)]
    [InlineData(0.1f, 28)]
    public void CountUpAtSixtyFramesASecondReleasesCoinsByTheDelay(float delay, int coins)
    {
        var f = new ResultFixture(golds: 40);
        // A coin leaves on the step that takes the timer past the delay, and the rest is dropped.
        // For 0.2 that is step 13, since 12 steps only just reach it, and 201 / 13 gives 15 coins;
        // for 0.15 it is step 10 (20 coins), for 0.1 step 7 (28 coins).
        f.Spawner.delay = delay;
        f.Spawner.timer = 0f;
        f.Page.maxScore = 500f;
        f.Page.matchPercentage = 0.9f;

        f.Page.GetScore();
        // The first of its 201 steps runs inside the call, the last one 200 frames later.
        Assert.Equal(200, FramesUntilButtons(f));

        Assert.Equal(40 + coins, f.Game.golds);
        Assert.Equal((40 + coins).ToString(), f.Status.goldCount!.text);
        // One sound is played per coin, and the source is stopped once when the count-up ends.
        Assert.Equal(coins, f.Audio.coin!.PlayCount);
        Assert.Equal(1, f.Audio.coin.StopCount);
        Assert.Equal("450", f.Page.score!.text);
    }

    /// <summary>
    /// The limits differ: AWESOME!!! starts at exactly 0.95, but the diamond and the full bar need
    /// more than 0.95. At 0.97 the text keeps the real 97% while bar and score count as 100%.
    /// </summary>
    [Theory]
    [InlineData(0.97f, "You matched 97%", "AWESOME!!!", 1f, "1000", 1)]
    [InlineData(0.95f, "You matched 95%", "AWESOME!!!", 0.95f, "950", 0)]
    [InlineData(0.92f, "You matched 92%", "EXCELLENT!!!", 0.92f, "920", 0)]
    [InlineData(0.9f, "You matched 90%", "EXCELLENT!!!", 0.9f, "900", 0)]
    [InlineData(0.89f, "You matched 89%", "WELLDONE!", 0.89f, "890", 0)]
    public void SuccessShowsRatingBarScoreAndDiamond(float match, string first, string second, float bar, string score, int diamonds)
    {
        var f = new ResultFixture(diamonds: 3);
        f.Page.maxScore = 1000f;
        f.Page.matchPercentage = match;

        f.Page.GetScore();
        // The texts and panels are checked before any frame is stepped, so they must be set within
        // the call itself.
        Assert.Equal(first, f.Page.youMatched!.text);
        Assert.Equal(second, f.Page.awesome!.text);
        Assert.True(f.Page.glow!.ActiveSelf);
        Assert.True(f.Page.successPanel!.ActiveSelf);
        Assert.False(f.Page.failedPanel!.ActiveSelf);
        FramesUntilButtons(f);
        // Long enough for the diamond's half-second wait after the buttons appear.
        f.Seconds(0.6f);

        Assert.Equal(bar, f.Page.fill!.FillAmount, 5);
        Assert.Equal(score, f.Page.score!.text);
        Assert.False(f.Page.glow.ActiveSelf);
        Assert.Equal(3 + diamonds, f.Game.diamonds);
        // The fixture's default level is 4, so the flag lands in that slot.
        Assert.Equal(diamonds, f.Game.levelDiamonds[4]);
        Assert.Equal(diamonds, f.Audio.diamond!.PlayCount);
        Assert.True(f.Page.buttonsNormal!.ActiveSelf);
    }

    [Theory]
    [InlineData(0.85f, 250f, "212")]
    [InlineData(0.85f, 270f, "230")]
    [InlineData(0.93f, 0f, "0")]
    public void ScoreRoundsHalvesToTheEvenNeighbour(float match, float maxScore, string score)
    {
        var f = new ResultFixture();
        f.Page.maxScore = maxScore;
        f.Page.matchPercentage = match;

        f.Page.GetScore();
        FramesUntilButtons(f);

        // 0.85 × 250 is 212.5 and goes down to 212, while 0.85 × 270 is 229.5 and goes up to 230:
        // a half goes to the even number, not upwards.
        Assert.Equal(float.Parse(score), f.Page.scoreCalculated);
        Assert.Equal(score, f.Page.score!.text);
    }

    [Fact]
    public void CountUpRisesWithTheBarAndCarriesTheSpawnerOnItsEnd()
    {
        var f = new ResultFixture();
        f.Page.maxScore = 1000f;
        f.Page.matchPercentage = 0.8f;
        f.Page.GetScore();

        Vector3 left = f.Page.leftLimit!.Position, right = f.Page.rightLimit!.Position;
        // The target marker stands at the final match from the start, before the bar gets there.
        Assert.Equal(Vector3.Lerp(left, right, 0.8f).X, f.Page.target!.Position.X, 3);

        int lastScore = -1;
        // Ten rounds of 15 frames end at frame 150, so the count-up of 200 frames is still running
        // at every check.
        for (int i = 0; i < 10; i++)
        {
            f.Frames(15);
            float fill = f.Page.fill!.FillAmount;
            int shown = int.Parse(f.Page.score!.text);
            Assert.True(shown >= lastScore);
            Assert.InRange(fill, 0f, 0.8f);
            // The score and the bar run off the same progress.
            float expected = 800f * fill / 0.8f;
            // The full score is 1000 × 0.8 = 800 at a fill of 0.8, so a fill of 0.4 must show
            // between 394 and 406.
            Assert.InRange(shown, expected - 6f, expected + 6f);
            Assert.Equal(Vector3.Lerp(left, right, fill).X, f.Spawner.gameObject.Position.X, 2);
            lastScore = shown;
        }

        // Game time: a paused count-up stands still.
        f.World.Time.TimeScale = 0f;
        // One frame runs after time is stopped, and the text it leaves is the one that must hold
        // for the next thirty.
        f.Frames(1);
        string before = f.Page.score!.text;
        f.Frames(30);
        Assert.Equal(before, f.Page.score.text);
    }

    [Fact]
    public void HardcoreFailureShowsTargetAndReachedMatchWithoutRewards()
    {
        // An ad is loaded on purpose, so that the missing offer at the end is due to the failure
        // and not to the lack of an ad.
        var f = new ResultFixture(golds: 10, diamonds: 2, threshold: 0.8f, adLoaded: true);
        // Rezet sets maxScore and matchPercentage to zero, so it has to come before the values are
        // filled in.
        f.Page.Rezet();
        f.Page.maxScore = 600f;
        f.Page.hardcore = true;
        f.Page.matchPercentage = 0.615f;

        f.Page.GetFailedScore();
        Assert.Equal("Target match 80%", f.Page.youMatched!.text);
        // The reached 61.5% is shown as 62, while the bar below keeps the exact 0.615.
        Assert.Equal("You matched 62%", f.Page.awesome!.text);
        Assert.False(f.Page.successPanel!.ActiveSelf);
        Assert.True(f.Page.failedPanel!.ActiveSelf);
        Assert.False(f.Page.glow!.ActiveSelf);
        Assert.Equal(1, f.Audio.cricket!.PlayCount);

        // A failure takes about two seconds, less than the 200 frames of a success; one frame
        // either way is allowed.
        Assert.InRange(FramesUntilButtons(f), 119, 121);
        f.Seconds(1f);

        Assert.Equal("0", f.Page.score!.text);
        Assert.Equal(0.615f, f.Page.fill!.FillAmount, 5);
        Assert.Equal(10, f.Game.golds);
        Assert.Equal(2, f.Game.diamonds);
        Assert.Empty(f.Flights());
        Assert.Equal(0, f.Game.levelDiamonds[4]);
        Assert.True(f.Page.buttonsHardcoreFailed!.ActiveSelf);
        Assert.False(f.Page.buttonsNormal!.ActiveSelf);
        Assert.False(f.Page.buttonsHardcore!.ActiveSelf);
        Assert.False(f.Page.showAdButton!.ActiveSelf);
        Assert.Equal(0.5f, f.Audio.bubbleLoop!.Pitch, 1);
        Assert.Equal(1, f.Audio.bubbleLoop.StopCount);
        Vector3 left = f.Page.leftLimit!.Position, right = f.Page.rightLimit!.Position;
        // After a failure the marker shows the match that was needed, 0.8, while the spawner stops
        // at the 0.615 that was reached.
        Assert.Equal(Vector3.Lerp(left, right, 0.8f).X, f.Page.target!.Position.X, 3);
        Assert.Equal(Vector3.Lerp(left, right, 0.615f).X, f.Spawner.gameObject.Position.X, 2);
    }

    [Fact]
    public void AFailedAttemptsBarIsRedAndTheNextWinsGreenAgain()
    {
        var f = new ResultFixture(threshold: 0.8f);
        f.Page.hardcore = true;
        f.Page.matchPercentage = 0.5f;
        f.Page.GetFailedScore();
        // Three seconds are well past the end of the two-second failure count.
        f.Seconds(3f);
        Assert.Equal(Palette.Danger, f.Page.fill!.Color);

        f.Page.Rezet();
        f.Page.hardcore = false;
        f.Page.maxScore = 100f;
        f.Page.matchPercentage = 0.9f;
        f.Page.GetScore();
        // Checked right after the call, so the colour must be set before the bar starts to grow.
        Assert.Equal(Palette.Success, f.Page.fill.Color);
    }

    /// <summary>
    /// The level's flag does not decide the payment: whether it starts at 0 or 1, the diamond is
    /// paid and the flag ends at 1.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void EveryMatchAboveNinetyFivePaysADiamondEvenOnAFlaggedLevel(int flag)
    {
        var f = new ResultFixture(diamonds: 7, level: 12);
        f.Game.levelDiamonds[12] = flag;
        f.Page.maxScore = 300f;
        f.Page.matchPercentage = 0.96f;

        f.Page.GetScore();
        FramesUntilButtons(f);
        // When the buttons appear the flag is already written, but the diamond itself is still
        // waiting to be paid.
        Assert.Equal(7, f.Game.diamonds);
        Assert.Equal(1, f.Game.levelDiamonds[12]);
        f.Seconds(0.55f);

        Assert.Equal(8, f.Game.diamonds);
        Assert.Equal("8", f.Status.diamondCount!.text);
        // A match of 0.96 is raised to 1, so the score is the full 300 and not 288.
        Assert.Equal(1f, f.Page.matchPercentage);
        Assert.Equal("300", f.Page.score!.text);
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void AdOfferFollowsANormalResultOnlyWhenAnAdIsLoaded(bool hardcore, bool adLoaded, bool offered)
    {
        var f = new ResultFixture(adLoaded: adLoaded);
        f.Page.maxScore = 100f;
        f.Page.matchPercentage = 0.9f;
        f.Page.hardcore = hardcore;

        f.Page.GetScore();
        // The offer stays hidden during the count-up even with an ad loaded, and is decided only
        // when the buttons appear.
        Assert.False(f.Page.showAdButton!.ActiveSelf);
        FramesUntilButtons(f);

        Assert.Equal(offered, f.Page.showAdButton.ActiveSelf);
        Assert.Equal(hardcore, f.Page.buttonsHardcore!.ActiveSelf);
        Assert.Equal(!hardcore, f.Page.buttonsNormal!.ActiveSelf);
    }

    [Fact]
    public void RezetClearsTheResult()
    {
        var f = new ResultFixture();
        f.Page.maxScore = 100f;
        f.Page.matchPercentage = 0.99f;
        f.Page.GetScore();
        FramesUntilButtons(f);

        f.Page.Rezet();

        // The cleared text is two zeros, unlike the single 0 of a counted score.
        Assert.Equal("00", f.Page.score!.text);
        Assert.Equal(0f, f.Page.matchPercentage);
        Assert.Equal(0f, f.Page.scoreCalculated);
        Assert.Equal(0f, f.Page.maxScore);
    }

    [Fact]
    public void CoinPitchIsDrawnAnewEachFrameWithinItsRange()
    {
        var f = new ResultFixture();
        f.Page.maxScore = 100f;
        f.Page.matchPercentage = 0.9f;
        f.Page.GetScore();
        var pitches = new HashSet<float>();
        for (int i = 0; i < 20; i++)
        {
            f.Frames(1);
            // The check runs after each single frame, so a pitch outside the range cannot slip by
            // between coins.
            Assert.InRange(f.Audio.coin!.Pitch, 0.8f, 2f);
            pitches.Add(f.Audio.coin.Pitch);
        }
        // A pitch drawn once for the whole count-up would leave a single value in the set; a few
        // chance repeats are allowed.
        Assert.True(pitches.Count > 10);
    }
}
