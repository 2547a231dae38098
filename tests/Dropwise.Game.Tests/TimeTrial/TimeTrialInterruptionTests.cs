using Dropwise.ContentTool;
using Dropwise.Engine.Ui;
using Dropwise.Game.Hints;
using Dropwise.Game.Scene;
using Dropwise.Game.TimeTrial;
using Run = Dropwise.Game.TimeTrial.TimeTrial;

namespace Dropwise.Game.Tests.TimeTrial;

/// <summary>The time trial played as a player does: keys, back, pauses and leaving at awkward moments.</summary>
[Collection(WholeGame.Name)]
public class TimeTrialInterruptionTests
{
    private static TestGame Enter()
    {
        var game = new TestGame();
        HeadlessGame.SkipTutorials(game.World, game.Context);
        game.RunScript("frames 1\nclick home-time-trial\nwait 1.5");
        return game;
    }

    private static Run RunOf(TestGame game) => game.World.Find("time-trial")!.GetComponent<Run>()!;

    // The time trial's hint card is the one its page adds to the navigator's list, after the challenge's.
    private static HintActor TimeTrialHint(TestGame game) => game.Context.Navigator!.hintRef[^1];

    [Fact]
    public void The_hint_key_opens_the_time_trial_hint_and_a_run_left_with_it_open_comes_back_with_it_closed()
    {
        TestGame game = Enter();
        game.RunScript("click tt-start\nwait 1\nkey h\nwait 0.6");
        Assert.True(TimeTrialHint(game).hintShown);

        game.RunScript("click tt-pause\nwait 0.5\nclick pause-tt-home\nwait 1\nclick home-time-trial\nwait 1.5");

        Assert.False(TimeTrialHint(game).hintShown);
    }

    [Fact]
    public void The_hint_waits_for_the_start_of_each_level_so_it_never_shows_another_levels_paints()
    {
        TestGame game = Enter();
        Run run = RunOf(game);
        HintActor hint = TimeTrialHint(game);
        game.RunScript("click tt-hint\nwait 0.6");
        Assert.False(hint.hintShown); // nothing filled in yet

        game.RunScript("click tt-start\nwait 1\nclick tt-hint\nwait 0.6");
        Assert.True(hint.hintShown);
        Assert.Equal(run.currentChallenge!.colorTarget.reference, hint.pureColorTarget);

        // Restarted from the pause with the card open, and then moved on: the lobby keeps it shut.
        game.RunScript("click tt-pause\nwait 0.5\nclick pause-tt-restart\nwait 1");
        Assert.False(hint.hintShown);
        run.NextLevel();
        game.RunScript("wait 1.5\nkey h\nclick tt-hint\nwait 0.6");
        Assert.False(hint.hintShown);
    }

    [Theory]
    [InlineData(false)] // the first lobby: back does nothing here
    [InlineData(true)]  // the lobby after a pass: back pauses
    public void Back_in_the_lobby_keeps_the_target_tile_in_view(bool afterAPass)
    {
        TestGame game = Enter();
        if (afterAPass)
        {
            // Started, then moved on as tt-next does: the page stays pausable.
            game.RunScript("click tt-start\nwait 1");
            RunOf(game).NextLevel();
            game.Seconds(1.5f);
        }
        Assert.True(game.Context.TileTransition!.tile!.gameObject.ActiveInHierarchy);

        game.RunScript("key escape\nwait 0.5");

        Assert.True(game.Context.TileTransition.tile.gameObject.ActiveInHierarchy);
        Assert.Equal(afterAPass, game.Context.Navigator!.paused);
    }

    [Fact]
    public void A_pause_in_the_start_delay_holds_the_countdown_full_and_a_second_start_press_starts_nothing_twice()
    {
        TestGame game = Enter();
        Run run = RunOf(game);
        game.RunScript("click tt-start\nclick tt-start\nwait 0.1\nclick tt-pause\nwait 2");
        Assert.Equal(TimerActor.BaseLimit, run.timeActorRef!.timeLeft);

        game.RunScript("click pause-resume\nwait 2");

        // 2 s after the resume, less the rest of the 0.3 s delay: one countdown, at its own speed.
        Assert.InRange(run.timeActorRef.timeLeft, 18.1f, 18.4f);
        Assert.True(run.ttRunning);
    }

    [Fact]
    public void Leaving_while_the_coins_of_a_pass_are_in_flight_still_pays_them_once()
    {
        TestGame game = Enter();
        Run run = RunOf(game);
        int card = TimeTrialScene.CardNumber(game.Context, run.currentChallenge);
        string recipe = File.ReadAllText(Path.Combine(game.Context.Content.Directory, TimeTrialRecipes.RecipeFile(card)));
        int gold = game.Context.GameManager!.golds;
        game.RunScript("click tt-start\n" + recipe[..recipe.LastIndexOf("wait", StringComparison.Ordinal)]);
        for (int i = 0; i < 120 && !run.scoreRef!.ResultShown; i++) game.Frames(1);
        Assert.True(run.scoreRef!.ResultShown);
        int coins = ScoreCalculatorTimeTrial.Coins(run.scoreRef.timeSavedRatio);

        game.RunScript("frames 2\nclick tt-pause\nwait 0.5\nclick pause-tt-home\nwait 4");

        Assert.Equal(Pages.Home, game.Context.PageFlow!.activePage);
        Assert.Equal(gold + coins, game.Context.GameManager.golds);
    }

    [Fact]
    public void The_result_buttons_can_be_reached_only_while_a_result_is_up()
    {
        TestGame game = Enter();
        Run run = RunOf(game);
        bool Reachable(string name) => game.World.Find(name)!.GetComponent<Button>()!.CanClick;

        game.RunScript("click tt-start\nwait 1");
        Assert.False(Reachable("tt-exit"));
        Assert.False(Reachable("tt-next"));
        // The arrow keys walk the controls on screen only: the paints, the hint, pause and trophy.
        var walked = new HashSet<string>();
        for (int i = 0; i < 10; i++) walked.Add((string)game.RunScript("key down\nframes 1")["focused"]!);
        Assert.Equal(["tt-hint", "tt-paint-black", "tt-paint-cyan", "tt-paint-magenta", "tt-paint-white", "tt-paint-yellow", "tt-pause", "tt-trophy"],
            walked.Order());

        game.Seconds(21f);
        Assert.True(run.scoreRef!.ResultShown);
        Assert.True(Reachable("tt-exit"));
        Assert.True(Reachable("tt-restart"));

        game.RunScript("click tt-restart\nframes 2");
        Assert.False(Reachable("tt-exit")); // the panel leaving through the top
    }
    [Fact]
    public void Back_over_the_first_time_card_pauses_and_closing_the_card_leaves_the_countdown_paused()
    {
        var game = new TestGame(); // the time trial's card shows the first time the tile reaches its place
        game.RunScript("frames 1\nclick home-time-trial\nwait 1.5\nclick tt-start\nwait 1.5\nkey escape\nwait 0.5");
        Run run = RunOf(game);
        Assert.True(game.Context.Navigator!.paused);
        float left = run.timeActorRef!.timeLeft;

        game.RunScript("click tutorial-close\nwait 2");

        Assert.Equal(left, run.timeActorRef.timeLeft);
        Assert.Equal(0f, game.World.Time.TimeScale);
        game.RunScript("click pause-resume\nwait 1");
        Assert.True(run.timeActorRef.timeLeft < left);
    }
}
