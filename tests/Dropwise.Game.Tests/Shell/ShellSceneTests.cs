/*
 * Tests the complete shell by building a TestGame, running short scripts of clicks, key presses
 * and waits against it, and checking the returned report, the scene objects and the context.
 * NewGame clears the static component instances before each build; a test plays a restart by
 * handing the first game's data folder to a second one. The waits matter, because pages, panels
 * and notices take time to move or fade and an assertion made too early would see them half way.
 * The class belongs to the WholeGame collection since two games alive at once would overwrite each
 * other's static instances.
 */
using System.Numerics;
using System.Text;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Storage;
using Dropwise.Engine.Ui;
using Dropwise.Game.Core;
using Dropwise.Game.Scene;
using Dropwise.Game.Shell;

namespace Dropwise.Game.Tests.Shell;

/// <summary>The shell as the game builds it, driven through its named controls.</summary>
[Collection(WholeGame.Name)]
public sealed class ShellSceneTests
{
    /// <summary>
    /// Without a folder the game starts as on a fresh installation. The instances are cleared
    /// before the build, because the new components register themselves during it, and one frame is
    /// run so that a test begins with a started game.
    /// </summary>
    private static TestGame NewGame(IDataFolder? data = null)
    {
        ShellRig.ForgetOtherWorlds();
        var game = new TestGame(data);
        game.Frames(1);
        return game;
    }

    /// <summary>
    /// Reads the raw bytes from the folder instead of asking the running game, so a setting that
    /// was changed only in memory does not pass for a stored one.
    /// </summary>
    private static string StoredSettings(IDataFolder data) => Encoding.UTF8.GetString(data.ReadAll(KeyValueStore.FileName));

    [Fact]
    public void The_sound_switched_off_stays_off_after_a_restart()
    {
        TestGame game = NewGame();
        // The line break in the expected text ends the value, so that 1 cannot match the beginning
        // of a longer number such as 10. This also shows that sound is on and stored before
        // anything is clicked.
        Assert.Contains("Audio=1\n", StoredSettings(game.Data));

        game.RunScript("""
            click settings
            wait 0.5
            click sound
            click settings-done
            wait 0.5
            """);
        Assert.False(game.Context.Navigator!.audioOn);
        Assert.Contains("Audio=0\n", StoredSettings(game.Data));

        // The second game shares only the data folder with the first, so a muted start can come
        // from nowhere but the stored setting.
        TestGame again = NewGame(game.Data);

        Navigator navigator = again.Context.Navigator!;
        // Muting has to reach three places: the navigator's flag, the volume of the audio system
        // and the picture on the button. The last assertion ties that picture to the icon under
        // the named sound control.
        Assert.False(navigator.audioOn);
        Assert.Equal(0f, again.World.Audio.Volume);
        Assert.Same(Art.SoundOff, navigator.audioButton!.Sprite);
        Assert.Same(navigator.audioButton, again.World.Find("sound")!.FindDescendant("icon")!.GetComponent<Image>());
    }

    [Fact]
    public void Back_twice_on_the_home_page_quits_with_the_exit_line()
    {
        TestGame game = NewGame();

        // The second press comes one second after the first, while the notice still counts as
        // shown, and so it quits. The script runs on to its end after that, since quitting is only
        // a request recorded by the application.
        Dictionary<string, object?> report = game.RunScript("""
            wait 0.5
            key escape
            wait 1
            key escape
            wait 1
            """);

        Assert.True(game.Application.QuitRequested);
        Assert.Contains("Exiting", game.Log.Lines);
        Assert.Equal(0, report["activePage"]);
        Assert.Equal(true, report["exitOn"]);
    }

    [Fact]
    public void After_the_exit_notice_has_faded_back_only_shows_it_again()
    {
        TestGame game = NewGame();

        // Here 3.2 seconds pass between the presses, longer than the notice stays, so the second
        // press counts as a first one again: it shows the notice and requests no quit.
        Dictionary<string, object?> report = game.RunScript("""
            key escape
            wait 3.2
            key escape
            """);

        Assert.False(game.Application.QuitRequested);
        Assert.Equal(true, report["exitOn"]);
        Assert.True(game.World.Find("exit-notice")!.ActiveSelf);
    }

    [Fact]
    public void Play_opens_the_level_list_with_the_challenge_pause_buttons()
    {
        TestGame game = NewGame();

        Dictionary<string, object?> report = game.RunScript("""
            wait 0.2
            click home-play
            wait 0.6
            """);

        Assert.Equal(Pages.LevelList, report["activePage"]);
        // The challenge and time trial pause buttons are separate sets, so both are checked: the
        // right one being active does not prove that the other is off.
        Assert.True(game.World.Find("pause-challenge")!.ActiveSelf);
        Assert.False(game.World.Find("pause-time-trial")!.ActiveSelf);
        Assert.Equal(Vector3.Zero, game.Context.Page(Pages.LevelList).LocalPosition);
    }

    [Theory]
    [InlineData("home-how-to-play", "how-back", Pages.HowToPlay)]
    [InlineData("home-about", "about-back", Pages.About)]
    [InlineData("home-records", "records-back", Pages.Statistics)]
    public void Every_home_link_leads_to_its_page_and_its_back_control_home(string link, string back, int page)
    {
        TestGame game = NewGame();

        // Both scripts run against the same world, so the second begins on the page that the first
        // one opened.
        Assert.Equal(page, game.RunScript($"click {link}\nwait 0.6")["activePage"]);
        Assert.Equal(Pages.Home, game.RunScript($"click {back}\nwait 0.6")["activePage"]);
    }

    [Fact]
    public void The_pause_button_of_the_challenge_page_pauses_and_resume_plays_on()
    {
        TestGame game = NewGame();
        // The test jumps straight to the page and allows pausing by hand, then gives the move 0.6
        // seconds so that the button is in place when it is clicked.
        game.Context.PageFlow!.ChangePage(Pages.Challenge);
        game.Context.Navigator!.TurnOnPausable();
        game.Seconds(0.6f);

        Dictionary<string, object?> report = game.RunScript("click pause\nwait 0.5");
        Assert.Equal(true, report["paused"]);
        // A time scale of 0 stops scaled time, yet the scripted waits must still run out while
        // paused, or the script would never return its report.
        Assert.Equal(0f, game.World.Time.TimeScale);

        report = game.RunScript("click pause-resume\nwait 0.5");
        Assert.Equal(false, report["paused"]);
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.Equal(Pages.Challenge, report["activePage"]);
    }

    [Fact]
    public void Pausing_on_the_result_page_fades_the_result_out_under_the_pause_panel_and_back()
    {
        TestGame game = NewGame();
        game.Context.PageFlow!.ChangePage(Pages.Result);
        game.Context.Navigator!.TurnOnPausable();
        game.Seconds(0.6f);
        PanelGroup result = game.Context.NamedObject("result").GetComponent<PanelGroup>()!;
        // Full alpha is checked first so that the 0 below proves a fade caused by pausing, not a
        // card that was never visible.
        Assert.Equal(1f, result.Alpha);

        // The path picks the pause button under page4; the bare name is what the challenge page
        // test uses for its own button.
        game.RunScript("click page4/pause\nwait 0.5");
        Assert.Equal(0f, result.Alpha);

        game.RunScript("click pause-resume\nwait 0.5");
        Assert.Equal(1f, result.Alpha);
    }

    [Fact]
    public void Leaving_for_the_level_list_from_the_pause_panel_resumes_and_stops_pausing()
    {
        TestGame game = NewGame();
        game.Context.PageFlow!.ChangePage(Pages.Challenge);
        game.Context.Navigator!.TurnOnPausable();
        game.Seconds(0.6f);

        // Pauses with the back key instead of the button, so this route into the pause panel is
        // covered as well.
        Dictionary<string, object?> report = game.RunScript("""
            key escape
            wait 0.5
            click pause-levels
            wait 0.6
            """);

        Assert.Equal(Pages.LevelList, report["activePage"]);
        // Leaving must undo the whole pause. A time scale left at 0 would freeze scaled time on
        // the level list, and pausable left on would let back open the pause panel there.
        Assert.Equal(false, report["paused"]);
        Assert.Equal(false, report["pausable"]);
        Assert.Equal(1f, game.World.Time.TimeScale);
    }

    [Fact]
    public void A_step_of_how_to_play_shows_its_tip_and_keeps_it_on_a_second_tap()
    {
        TestGame game = NewGame();
        // Going from step 2 to step 3 shows that one tip replaces the other; the second tap on
        // step 3 shows that a tap does not toggle the tip away.
        game.RunScript("""
            click home-how-to-play
            wait 0.6
            click how-step-2
            wait 1
            click how-step-3
            wait 1
            click how-step-3
            wait 1
            """);

        Assert.False(game.World.Find("tip-2")!.ActiveSelf);
        SceneObject tip = game.World.Find("tip-3")!;
        Assert.True(tip.ActiveSelf);
        Assert.Equal(1f, tip.GetComponent<PanelGroup>()!.Alpha);
    }

    [Fact]
    public void Back_on_the_challenge_page_closes_the_open_hint_and_stays()
    {
        TestGame game = NewGame();
        game.Context.PageFlow!.ChangePage(Pages.Challenge);
        game.Seconds(0.6f);
        // The hint is confirmed open before back is pressed, since a hint that never opened would
        // satisfy the check below too.
        Assert.Equal(true, game.RunScript("click hint\nwait 1")["hintShown"]);

        Dictionary<string, object?> report = game.RunScript("key escape\nwait 1");

        Assert.Equal(false, report["hintShown"]);
        Assert.Equal(Pages.Challenge, report["activePage"]);
    }

    [Fact]
    public void The_intro_ends_with_the_greeting()
    {
        TestGame game = NewGame();
        SceneObject greeting = game.World.Find("greeting")!;
        // The greeting has to be still inactive after half a second and fully faded in by 2.3
        // seconds, so its start and its fade both fall between these two checks.
        game.Seconds(0.5f);
        Assert.False(greeting.ActiveSelf);

        game.Seconds(1.8f);

        Assert.True(greeting.ActiveSelf);
        Assert.Equal(1f, greeting.GetComponent<PanelGroup>()!.Alpha);
        Assert.Same(greeting, game.Context.MessageActor!.messagePanels[0]);
    }

    [Fact]
    public void The_first_challenge_tile_brings_the_tutorial_once_per_installation()
    {
        TestGame game = NewGame();
        game.Context.TileTransition!.PopTile(new Vector3(100f, 100f, 0f), new Rgba(0.2f, 0.6f, 0.7f));
        game.Seconds(1f);
        Assert.True(game.World.Find("tutorial-0")!.ActiveSelf);
        Assert.Equal(0f, game.World.Time.TimeScale);

        game.RunScript("click tutorial-close\nwait 0.2");
        Assert.False(game.World.Find("tutorial-0")!.ActiveSelf);
        Assert.Equal(1f, game.World.Time.TimeScale);

        // The same call with the same arguments on the same folder: only the stored record of the
        // first showing can keep the tutorial away and the time scale at 1.
        TestGame again = NewGame(game.Data);
        again.Context.TileTransition!.PopTile(new Vector3(100f, 100f, 0f), new Rgba(0.2f, 0.6f, 0.7f));
        again.Seconds(1f);
        Assert.False(again.World.Find("tutorial-0")!.ActiveSelf);
        Assert.Equal(1f, again.World.Time.TimeScale);
    }

    // The best streak counts the trial levels passed in a row: reaching level 4 took three passes,
    // and a run left on level 1 (which a save point records as reached) passed none.
    [Theory]
    [InlineData(4, "3")]
    [InlineData(1, "0")]
    [InlineData(0, "0")]
    public void The_records_page_shows_the_players_standing(int ttHighest, string streak)
    {
        TestGame game = NewGame();
        // The values are written before the click, so the page finds them when it opens.
        GameManager state = GameManager.instance!;
        state.golds = 1250;
        state.diamonds = 7;
        state.currentLevel = 12;
        state.ttHighest = ttHighest;

        game.RunScript("click home-records\nwait 0.6");

        // The names stand in the order of the expected values. A highest level of 0 must give a
        // streak of 0, not -1.
        Assert.Equal(["1250", "7", "12", streak],
            new[] { "records-gold", "records-diamonds", "records-levels", "records-streak" }
                .Select(n => game.World.Find(n)!.GetComponent<Text>()!.text));
    }

    [Fact]
    public void The_window_is_9_by_16_so_the_liquid_keeps_its_built_scale()
    {
        TestGame game = NewGame();
        PageFlow flow = game.Context.PageFlow!;
        // The default window of 540 × 960 has an aspect ratio of 0.5625, which is 9/16. At that
        // ratio the curve value and the constant must cancel out to a factor of 1, compared to
        // five decimals.
        Assert.Equal(1f, flow.scaleConstant * 122f * flow.scaleCurve!.Evaluate(flow.aspectRatio), 5);
        Assert.Equal(0.04f, game.World.Time.FixedDeltaTime);
        if (flow.liquid is not null) Assert.Equal(111.6565f, flow.liquid.LocalScale.Z);
    }

    [Fact]
    public void The_thirteen_sound_slots_play_their_named_clips()
    {
        TestGame game = NewGame();
        // Each slot is paired with the clip name it must hold, so two swapped sources are caught.
        // Assert.All checks the whole list and reports all mismatches together instead of stopping
        // at the first.
        AudioActor audio = game.Context.AudioActor!;
        (string clip, Dropwise.Engine.Audio.SoundSource? slot)[] slots =
        [
            ("drop", audio.drop), ("levelFinish", audio.levelFinish), ("bubbleLoop", audio.bubbleLoop),
            ("matchCalculation", audio.matchCalculation), ("coin", audio.coin), ("cricket", audio.cricket),
            ("diamond", audio.diamond), ("bonus", audio.bonus), ("tick", audio.tick), ("ttStart", audio.ttStart),
            ("ttFail", audio.ttFail), ("colCheck", audio.colCheck), ("bubblePop", audio.bubblePop),
        ];
        Assert.All(slots, s => Assert.Equal(s.clip, s.slot!.Clip));
    }
}
