/*
 * Checks the rules and timing of a run on TimeTrialRig, a bare world with the run, its countdown,
 * its result panel and a liquid coloured by hand. A test sets the target, threshold and time left,
 * turns ttRunning on last, and steps frames of a known length. Frames of 0.25 s add up exactly in
 * floating point, which lets a test stop on either side of a limit. Other tests call the run and
 * the timer directly to follow the shuffle, the order of levels and the time carried to the next
 * level.
 */
using Dropwise.Engine.Colour;
using Dropwise.Game.TimeTrial;

namespace Dropwise.Game.Tests.TimeTrial;

[Collection(WholeGame.Name)]
public class TimeTrialRunTests
{
    [Fact]
    public void The_shuffle_is_fisher_yates_from_the_top_in_place()
    {
        // Four cards, draws j = 1 (k = 3), 2 (k = 2), 0 (k = 1): ABCD -> ADCB -> ADCB -> DACB.
        var random = new ScriptedRandom(1, 2, 0);
        // The source throws when asked for a fourth number, so a shuffle that draws too often
        // fails here.
        var rig = new TimeTrialRig(random);
        var a = new Dropwise.Game.Core.ChallengeCard();
        var b = new Dropwise.Game.Core.ChallengeCard();
        var c = new Dropwise.Game.Core.ChallengeCard();
        var d = new Dropwise.Game.Core.ChallengeCard();
        Dropwise.Game.Core.ChallengeCard[] list = [a, b, c, d];

        Dropwise.Game.Core.ChallengeCard[] shuffled = rig.Run.ShuffleArray(list);

        Assert.Same(list, shuffled);
        Assert.Equal([d, a, c, b], shuffled);
        // The upper bound is exclusive and one above k, so a card may be swapped with itself, as
        // the second draw does.
        Assert.Equal([(0, 4), (0, 3), (0, 2)], random.Asked);
        Assert.Single(rig.Run.ShuffleArray([a]));
        Assert.Equal(3, random.Asked.Count);
    }

    [Fact]
    public void Streak_positions_walk_easy_medium_hard_and_after_the_last_draw_from_41_to_120()
    {
        // The rig's lists are not shuffled, so a position and its index in Cards agree: 0 to 39
        // easy, 40 to 79 medium, 80 to 120 hard.
        var rig = new TimeTrialRig(new ScriptedRandom(40));
        Assert.Same(rig.Cards[0], rig.Run.LevelAt(0));
        Assert.Same(rig.Cards[39], rig.Run.LevelAt(39));
        Assert.Same(rig.Cards[40], rig.Run.LevelAt(40));
        Assert.Same(rig.Cards[80], rig.Run.LevelAt(80));
        Assert.Same(rig.Cards[120], rig.Run.LevelAt(120));

        // The last of the 121 positions. The next one is drawn, and a draw of 40 lands on position
        // 41.
        rig.Run.challengeCount = 120;
        rig.Run.NextLevel();

        Assert.Equal(41, rig.Run.challengeCount);
        Assert.Same(rig.Cards[41], rig.Run.currentChallenge);
    }

    [Theory]
    [InlineData(0.25f, false)]
    [InlineData(0.2500001f, true)]
    public void A_distance_equal_to_the_threshold_does_not_pass(float threshold, bool passes)
    {
        var rig = new TimeTrialRig();
        // Differs from white by 0.25 in blue alone, a distance that floats hold exactly, so the
        // first row is a true tie.
        rig.Pour(new Rgba(1f, 1f, 0.75f, 1f));
        rig.Run.targetColor = Rgba.white;
        rig.Run.threshould = threshold;
        rig.Timer.timeLeft = 10f;
        rig.Run.ttRunning = true;

        // 0.75 s in all, enough for one measurement. A pass is seen by the run having stopped.
        rig.Frames(3, 0.25f);

        Assert.Equal(0.25f, rig.Run.matchness);
        Assert.Equal(!passes, rig.Run.ttRunning);
    }

    [Fact]
    public void Measurements_come_once_more_than_0_6_s_has_gathered_and_the_gathering_carries_over()
    {
        var rig = new TimeTrialRig();
        rig.Pour(Rgba.white);
        rig.Run.targetColor = new Rgba(1f, 1f, 0.5f, 1f);
        rig.Run.threshould = 0.1f;
        rig.Timer.timeLeft = 10f;
        // A marker: the colours are 0.5 apart, so no measurement can produce 0.9.
        rig.Run.matchness = 0.9f;
        rig.Run.ttRunning = true;

        rig.Frames(2, 0.25f);
        Assert.Equal(0.9f, rig.Run.matchness); // 0.5 s: not yet
        rig.Frames(1, 0.25f);
        Assert.Equal(0.5f, rig.Run.matchness); // 0.75 s: measured, and the gathering starts again

        rig.Frames(2, 0.25f);
        rig.Run.ttRunning = false; // the level ends with 0.5 s gathered
        rig.Run.matchness = 0.9f;
        rig.Run.ttRunning = true;
        rig.Frames(1, 0.25f);
        Assert.Equal(0.5f, rig.Run.matchness); // the next level measures after one more frame
    }

    [Fact]
    public void A_pass_and_a_time_out_in_the_same_frame_show_the_pass_once()
    {
        var rig = new TimeTrialRig();
        rig.Pour(Rgba.white);
        rig.Run.targetColor = Rgba.white;
        rig.Run.threshould = 0.1f;
        rig.Timer.timeLimit = 20f;
        rig.Timer.timeLeft = 0f; // the countdown has just run out
        // One frame of 0.02 s brings this to 0.61, past 0.6, so the match is measured in the frame
        // that also finds the time used up. The second frame would reveal a late time-out.
        rig.Run.timer = 0.59f;
        rig.Run.ttRunning = true;

        rig.Frames(2, 0.02f);

        Assert.True(rig.Score.ResultShown);
        Assert.True(rig.Score.Passed);
        Assert.Equal(20f, rig.Score.finishTime);
    }

    [Fact]
    public void A_start_cancelled_before_its_delays_end_leaves_no_countdown_and_no_running_level()
    {
        var rig = new TimeTrialRig();
        rig.Run.LoadChallenge();
        rig.Run.StartChallenge();
        rig.Frames(6, 1f / 60f);
        rig.Run.RestartLevel(); // 0.1 s in: neither the 0.3 s countdown delay nor the 0.5 s run delay has ended

        // One more second outlasts both delays, so a start that survived the restart would show by
        // now.
        rig.Frames(60, 1f / 60f);

        Assert.False(rig.Run.ttRunning);
        Assert.Equal(0f, rig.Timer.timeLeft);
        Assert.False(rig.Score.ResultShown);
    }

    [Fact]
    public void A_pass_with_12_5_s_left_of_20_gives_7_5_s_used_a_ratio_of_0_625_and_a_next_limit_of_32_5()
    {
        var rig = new TimeTrialRig();
        rig.Timer.StartTimer();
        Assert.Equal(20f, rig.Timer.timeLimit);
        rig.Timer.timeLeft = 12.5f;

        // Used: 20 - 12.5 = 7.5. Ratio: 12.5 / 20 = 0.625. The 12.5 s saved are then added to the
        // base 20 for the next limit.
        rig.Timer.RecalculateTimer();

        Assert.Equal(7.5f, rig.Run.finishTime);
        Assert.Equal(12.5f, rig.Run.timeSaved);
        Assert.Equal(0.625f, rig.Run.timeSavedRatio);
        Assert.Equal(0f, rig.Timer.timeLeft);
        rig.Timer.StartTimer();
        Assert.Equal(32.5f, rig.Timer.timeLimit);
        Assert.Equal(32.5f, rig.Timer.timeLeft);
    }

    [Fact]
    public void A_time_out_keeps_a_slightly_negative_time_and_the_next_level_gets_20_s()
    {
        var rig = new TimeTrialRig();
        rig.Run.LoadChallenge();
        rig.Pour(Rgba.white);
        rig.Run.StartChallenge();
        // Set after StartChallenge, which takes the target from the card. White stays far outside
        // the card's 0.1 of black, so only the time can end the level.
        rig.Run.targetColor = Rgba.black;

        rig.Frames(60 * 21, 1f / 60f);

        Assert.True(rig.Score.ResultShown);
        Assert.False(rig.Score.Passed);
        Assert.InRange(rig.Timer.savedTime, -1f / 60f, 0f);
        // At most one frame is overrun: (1 / 60) / 20 is about 0.00083, inside the 0.001 allowed.
        Assert.InRange(rig.Run.timeSavedRatio, -0.001f, 0f);
        rig.Run.RestartLevel();
        rig.Run.StartChallenge();
        // Exactly 20: the small negative saving is not carried into the next limit.
        Assert.Equal(20f, rig.Timer.timeLimit);
    }
}
