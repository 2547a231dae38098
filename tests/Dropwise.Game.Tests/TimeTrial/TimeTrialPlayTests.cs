/*
 * Plays the time trial in a whole game. Enter builds a TestGame and walks from the home page to
 * the lobby, and scripts then press the named controls while the asserts read the run component,
 * the game manager's counters and the texts on screen. Where an exact state matters more than the
 * way to it, a test sets the score's fields or calls the run's methods directly. RunOf and Text
 * look things up in the world Enter has made, so Enter comes first, and each test has a game of
 * its own. The last test follows the exit button through to the bytes of the progress file.
 */
using Dropwise.ContentTool;
using Dropwise.Engine.Ui;
using Dropwise.Game.Scene;
using Dropwise.Game.TimeTrial;
using Run = Dropwise.Game.TimeTrial.TimeTrial;

namespace Dropwise.Game.Tests.TimeTrial;

/// <summary>The time trial in the whole game, entered and played through its named controls.</summary>
[Collection(WholeGame.Name)]
public class TimeTrialPlayTests
{
    private static TestGame Enter(bool skipTutorial = true)
    {
        var game = new TestGame();
        // Done before the first frame, because a tutorial card left to appear would pause the game
        // in the middle of a test's timing.
        if (skipTutorial) HeadlessGame.SkipTutorials(game.World, game.Context);
        game.RunScript("frames 1\nclick home-time-trial\nwait 1.5");
        return game;
    }

    private static Run RunOf(TestGame game) => game.World.Find("time-trial")!.GetComponent<Run>()!;

    private static string Text(TestGame game, string name) => game.World.Find(name)!.GetComponent<Text>()!.text;

    [Fact]
    public void The_home_entry_loads_a_run_on_page_5_with_the_vessel_in_view_and_the_run_pause_buttons()
    {
        TestGame game = Enter();
        Run run = RunOf(game);

        Assert.Equal(Pages.TimeTrialLobby, game.Context.PageFlow!.activePage);
        Assert.True(game.Context.PageFlow.camIn);
        Assert.True(game.World.Find("pause-time-trial")!.ActiveSelf);
        // Position 0 is the first card of the shuffled easy list. Same rather than Equal: the run
        // must hold the very card object, not one with like values.
        Assert.Same(run.shuffledMasterListEasy[0], run.currentChallenge);
        Assert.Equal(run.currentChallenge!.timetrialThresh, run.threshould);
        Assert.Equal("LEVEL 1", Text(game, "tt-level-text"));
        Assert.False(run.ttRunning);

        // The level starts running 0.5 s after the press, so 0.6 s is just enough to see it on.
        game.RunScript("click tt-start\nwait 0.6");
        Assert.True(run.ttRunning);
        Assert.True(game.Context.Navigator!.pausable);
        Assert.Equal(run.currentChallenge.colorTarget.reference, run.targetColor);
    }

    /// <summary>
    /// In each row finish + saved is the 20 s base limit and ratio is saved / 20, as in 14.45 / 20
    /// = 0.7225. The row at exactly 6 s pays no diamond, so that limit is exclusive.
    /// </summary>
    [Theory]
    // finish, saved, ratio, rating, coins, diamonds
    [InlineData(5.55f, 14.45f, 0.7225f, "AWESOME!!!", 18, 1)]
    [InlineData(6f, 14f, 0.7f, "AWESOME!!!", 17, 0)]
    [InlineData(15f, 5f, 0.25f, "WELLDONE!", 8, 0)]
    [InlineData(12f, 8f, 0.4f, "EXCELLENT!!!", 11, 0)]
    public void A_pass_pays_gold_by_the_time_left_and_a_diamond_under_6_s(float finish, float saved, float ratio, string rating, int coins, int diamonds)
    {
        TestGame game = Enter();
        Run run = RunOf(game);
        ScoreCalculatorTimeTrial score = run.scoreRef!;
        // Taken before the result is shown, so the asserts below check what was gained and not a
        // fixed balance.
        int gold = game.Context.GameManager!.golds, gems = game.Context.GameManager.diamonds;
        // ShowResult works from these three fields, so they must be set before it is called.
        score.finishTime = finish;
        score.savedTime = saved;
        score.timeSavedRatio = ratio;

        score.ShowResult(true);
        // The coins take a moment to arrive; reading the gold straight after ShowResult would be
        // too early.
        game.Seconds(0.8f);

        Assert.Equal(rating, Text(game, "tt-result-rating"));
        Assert.Equal("Matched in " + ScoreCalculatorTimeTrial.Number(finish) + " seconds", Text(game, "tt-result-matched"));
        Assert.Equal("+" + ScoreCalculatorTimeTrial.Number(saved) + "s", Text(game, "tt-time-added"));
        Assert.Equal(gold + coins, game.Context.GameManager.golds);
        Assert.Equal(gems + diamonds, game.Context.GameManager.diamonds);
        Assert.True(game.World.Find("tt-next")!.ActiveSelf);
        Assert.False(game.World.Find("tt-restart")!.ActiveSelf);
    }

    [Fact]
    public void The_5_55_s_pass_writes_its_numbers_as_the_player_reads_them()
    {
        Assert.Equal("5.55", ScoreCalculatorTimeTrial.Number(5.55f));
        Assert.Equal("14.45", ScoreCalculatorTimeTrial.Number(14.45f));
        Assert.Equal("12", ScoreCalculatorTimeTrial.Number(12f));
        // Seven significant digits are kept, so the final 3 is dropped.
        Assert.Equal("7.345678", ScoreCalculatorTimeTrial.Number(7.3456783f));
        Assert.Equal(5.55f, Run.Hundredths(5.554f));
        // 0.125 is exact in binary and so a true tie. It gives 0.12, where rounding halves away
        // from zero would give 0.13.
        Assert.Equal(0.12f, Run.Hundredths(0.125f));
    }

    [Fact]
    public void A_streak_position_pays_its_diamond_once_per_run_even_across_restarts_and_again_in_a_new_run()
    {
        TestGame game = Enter();
        Run run = RunOf(game);
        ScoreCalculatorTimeTrial score = run.scoreRef!;
        int gems = game.Context.GameManager!.diamonds;
        // A pass in 3 s, well under the 6 s limit, so a diamond is due unless this streak position
        // has already paid one.
        void FastPass()
        {
            score.finishTime = 3f;
            score.savedTime = 17f;
            score.timeSavedRatio = 0.85f;
            score.ShowResult(true);
            game.Seconds(0.8f);
        }

        FastPass();
        // A restart stays at the same streak position, so the second fast pass adds no diamond and
        // the total is still one.
        run.RestartLevel();
        game.Seconds(1f);
        FastPass();
        Assert.Equal(gems + 1, game.Context.GameManager.diamonds);

        // Leaving and loading again begins a new run, in which positions can pay again: one
        // diamond from each run makes two.
        run.ExitLevel();
        run.LoadChallenge();
        game.Seconds(1f);
        FastPass();
        Assert.Equal(gems + 2, game.Context.GameManager.diamonds);
    }

    [Fact]
    public void The_countdown_stands_still_while_paused_and_the_trophy_still_slides_in()
    {
        TestGame game = Enter();
        Run run = RunOf(game);
        // Set before the press, because the trophy stays hidden while there is no best streak to
        // show.
        game.Context.GameManager!.ttHighest = 12;
        // The trophy is asked for, then the game is paused at once (the pause panel then covers its button).
        game.RunScript("click tt-start\nwait 2\nclick tt-trophy\nclick tt-pause\nframes 1");
        Assert.Equal(0f, game.World.Time.TimeScale);
        float left = run.timeActorRef!.timeLeft;

        // Script waits go on at a time scale of 0. The countdown keeps its value while the panel
        // reaches full opacity, so the panel must run on unscaled time.
        game.RunScript("wait 1.5");

        Assert.Equal(left, run.timeActorRef.timeLeft);
        SceneObjectAssert.Alpha(game, "tt-trophy-panel", 1f);
        Assert.Equal("TOP STREAK: LEVEL 12", Text(game, "tt-trophy-text"));
        // About 4 s after the press, which is past the panel's 3 s and its fade.
        game.RunScript("wait 2.5");
        SceneObjectAssert.Alpha(game, "tt-trophy-panel", 0f);
    }

    [Fact]
    public void A_second_press_on_the_trophy_keeps_it_up_for_its_own_time()
    {
        TestGame game = Enter();
        game.Context.GameManager!.ttHighest = 3;
        // The presses come at about 0 s and 1.5 s. The first check is at 4 s, only 2.5 s after the
        // second press; the last is at 5.5 s, 4 s after it.
        game.RunScript("click tt-trophy\nwait 1.5\nclick tt-trophy\nwait 2.5");
        SceneObjectAssert.Alpha(game, "tt-trophy-panel", 1f); // the first press's 3 s are over, the second's are not
        game.RunScript("wait 1.5");
        SceneObjectAssert.Alpha(game, "tt-trophy-panel", 0f);
    }

    [Fact]
    public void Without_a_best_streak_the_trophy_stays_hidden()
    {
        TestGame game = Enter();
        // As long a wait as brings the panel fully in when there is a streak, so an opacity of 0
        // is not merely a fade that has yet to begin.
        game.RunScript("click tt-trophy\nwait 1.5");
        SceneObjectAssert.Alpha(game, "tt-trophy-panel", 0f);
        Assert.Equal("", Text(game, "tt-trophy-text"));
    }

    [Fact]
    public void A_second_run_in_the_same_launch_starts_where_the_first_stopped_and_shows_level_1()
    {
        TestGame game = Enter();
        Run run = RunOf(game);
        // Moves on without playing: the position goes from 0 to 3 and the level number from 1 to
        // 4.
        for (int i = 0; i < 3; i++) run.NextLevel();
        Assert.Equal(4, game.Context.GameManager!.currntTTLevel);
        game.RunScript("click tt-pause\nwait 0.5\nclick pause-tt-home\nwait 1\nclick home-time-trial\nwait 1.5");

        // The position in the shuffled list outlives the run, while the level number starts again
        // at 1 and the best streak stays at 4.
        Assert.Equal(3, run.challengeCount);
        Assert.Same(run.shuffledMasterListEasy[3], run.currentChallenge);
        Assert.Equal(1, game.Context.GameManager.currntTTLevel);
        Assert.Equal(4, game.Context.GameManager.ttHighest);
        Assert.Equal("LEVEL 1", Text(game, "tt-level-text"));
    }

    [Fact]
    public void A_restart_keeps_the_level_its_position_and_its_number_and_leaves_the_pause_off_the_back_key()
    {
        TestGame game = Enter();
        Run run = RunOf(game);
        // Moves off position 0 first, so a restart that wrongly went back to the beginning would
        // show.
        run.NextLevel();
        game.RunScript("wait 1\nclick tt-start\nwait 1");
        var card = run.currentChallenge;

        game.RunScript("click tt-pause\nwait 0.5\nclick pause-tt-restart\nwait 1");

        Assert.Same(card, run.currentChallenge);
        // Positions count from 0 and level numbers from 1, so position 1 is level 2.
        Assert.Equal(1, run.challengeCount);
        Assert.Equal(2, game.Context.GameManager!.currntTTLevel);
        Assert.Equal("LEVEL 2", Text(game, "tt-level-text"));
        Assert.False(run.ttRunning);
        Assert.False(game.Context.Navigator!.pausable);
        Assert.Equal(1f, game.World.Time.TimeScale);
    }

    [Fact]
    public void The_recipe_of_the_card_in_play_passes_and_next_pressed_twice_moves_on_one_level()
    {
        TestGame game = Enter();
        Run run = RunOf(game);
        // The lists are shuffled, so the card in play has to be looked up to find the recipe made
        // for its target.
        int card = TimeTrialScene.CardNumber(game.Context, run.currentChallenge);
        string recipe = File.ReadAllText(Path.Combine(game.Context.Content.Directory, TimeTrialRecipes.RecipeFile(card)));
        int gold = game.Context.GameManager!.golds;

        // The recipe's text has to end with a line break, or the added wait would run into its
        // last line.
        Dictionary<string, object?> report = game.RunScript("click tt-start\n" + recipe + "wait 1");

        ScoreCalculatorTimeTrial score = run.scoreRef!;
        Assert.True(score.ResultShown && score.Passed);
        Assert.Equal(card, (int)report["ttCard"]!);
        // Worked out from the ratio actually reached, since the moment of the match depends on how
        // the recipe plays.
        Assert.Equal(gold + ScoreCalculatorTimeTrial.Coins(score.timeSavedRatio), game.Context.GameManager.golds);
        // No wait between the presses: the second comes while the first is still moving on, and
        // must not skip level 2.
        game.RunScript("click tt-next\nclick tt-next\nwait 1");
        Assert.Equal(2, game.Context.GameManager.currntTTLevel);
        Assert.Equal(1, run.challengeCount);
        Assert.Equal(2, game.Context.GameManager.ttHighest);
    }
}

[Collection(WholeGame.Name)]
public class TimeTrialLeaveTests
{
    [Fact]
    public void Leaving_from_the_result_goes_home_takes_the_tile_away_and_saves()
    {
        var game = new TestGame();
        HeadlessGame.SkipTutorials(game.World, game.Context);
        // Nothing is poured, so the 20 s countdown runs out after its 0.3 s delay, and 22 s is
        // enough to have the time-out result up.
        game.RunScript("frames 1\nclick home-time-trial\nwait 1.5\nclick tt-start\nwait 22");
        Run run = game.World.Find("time-trial")!.GetComponent<Run>()!;
        Assert.True(run.scoreRef!.ResultShown);
        // The number between XZA# and XTA# is the best streak. Its absence here proves that the
        // exit, not the result, writes it.
        Assert.DoesNotContain("XZA#1XTA#", Saved(game));

        game.RunScript("click tt-exit\nwait 1");

        Assert.Equal(Pages.Home, game.Context.PageFlow!.activePage);
        Assert.False(game.Context.PageFlow.camIn);
        Assert.False(game.Context.TileTransition!.tileRoot!.ActiveSelf);
        Assert.False(game.Context.Navigator!.pausable);
        Assert.False(run.scoreRef.ResultShown);
        Assert.Contains("XZA#1XTA#", Saved(game)); // the level reached is the best streak so far
    }

    /// <summary>
    /// The file is binary but holds its strings as UTF-8, so decoding the whole of it still lets a
    /// piece of the progress text be found.
    /// </summary>
    private static string Saved(TestGame game) => System.Text.Encoding.UTF8.GetString(game.Data.ReadAll("ard.9p"));
}

internal static class SceneObjectAssert
{
    /// <summary>
    /// Compared to three decimals, because a fade may end a rounding error away from its goal.
    /// </summary>
    public static void Alpha(TestGame game, string name, float alpha) =>
        Assert.Equal(alpha, game.World.Find(name)!.GetComponent<PanelGroup>()!.Alpha, 3);
}
