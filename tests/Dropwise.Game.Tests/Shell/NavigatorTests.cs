/*
 * Tests the shell's navigation: what the back key does on each kind of page, and how the settings,
 * pause and bonus panels, the exit notice, the ad offer and the sound switch behave. ShellRig
 * supplies a small world with pages, panels and position markers. A test brings it into a state,
 * calls Back or a toggle, and advances time with Seconds or Frames. Flags, interactivity and the
 * time scale are checked straight after the call, while positions and transparency are checked
 * once the slide has had time to finish.
 */
using Dropwise.Engine.Scene;
using Dropwise.Engine.Storage;
using Dropwise.Engine.Ui;
using Dropwise.Game.Hints;
using Dropwise.Game.Rewards;
using Dropwise.Game.Scene;
using Dropwise.Game.Shell;

namespace Dropwise.Game.Tests.Shell;

/// <summary>
/// Belongs to the collection shared with the other world-building tests, which keeps them from
/// running in parallel.
/// </summary>
[Collection(WholeGame.Name)]
public sealed class NavigatorTests
{
    [Fact]
    public void With_the_settings_panel_open_back_only_closes_it()
    {
        var rig = new ShellRig();
        rig.GoTo(Pages.HowToPlay);
        // An open hint acts as a witness: it would be closed if back went on past the settings
        // panel.
        HintActor hint = rig.World.Scene.CreateRoot("hint", RenderSpace.Screen).AddComponent<HintActor>();
        hint.hintShown = true;
        rig.Nav.hintRef = [hint];
        rig.Nav.SettingToggle();
        // Half a second is enough for the panel to finish its slide.
        rig.Seconds(0.5f);
        Assert.True(rig.Nav.settingOn);
        Assert.True(ShellRig.Near(rig.SettingPanel.Position, rig.Up.Position));
        Assert.True(rig.SettingGroup.Interactable);
        // Puts tile and lists out of their resting state, so that a reset, or the lack of one, can
        // be seen afterwards.
        rig.Disturb();

        rig.Back();

        Assert.False(rig.Nav.settingOn);
        Assert.False(rig.SettingGroup.Interactable);
        Assert.True(hint.hintShown);
        Assert.Equal(Pages.HowToPlay, rig.Flow.activePage);
        Assert.False(rig.TileAndListReset);
        // The flags have changed at once, but the panel needs this time to slide down and fade
        // out.
        rig.Seconds(0.5f);
        Assert.True(ShellRig.Near(rig.SettingPanel.Position, rig.Down.Position));
        Assert.Equal(0f, rig.SettingGroup.Alpha);
    }

    /// <summary>
    /// Unlike on other pages, closing the settings does not use up the back press here. One press
    /// closes the panel and starts the notice, and it does not yet quit.
    /// </summary>
    [Fact]
    public void On_the_home_page_with_settings_open_back_both_closes_them_and_starts_the_exit_notice()
    {
        var rig = new ShellRig();
        rig.Nav.SettingToggle();
        rig.Seconds(0.5f);

        rig.Back();

        Assert.False(rig.Nav.settingOn);
        Assert.True(rig.Nav.exitOn);
        Assert.True(rig.Exit.gameObject.ActiveSelf);
        Assert.False(rig.App.QuitRequested);
    }

    [Theory]
    [InlineData(Pages.HowToPlay)]
    [InlineData(Pages.Challenge)]
    [InlineData(Pages.Result)]
    [InlineData(Pages.TimeTrialLobby)]
    [InlineData(Pages.TimeTrialCompanion)]
    [InlineData(Pages.About)]
    public void Back_on_pages_2_to_7_stays_but_resets_tiles_and_lists(int page)
    {
        var rig = new ShellRig();
        rig.GoTo(page);
        rig.Disturb();

        rig.Back();

        Assert.Equal(page, rig.Flow.activePage);
        // The flow and the navigator each hold an active page, and the two must agree.
        Assert.Equal(page, rig.Nav.activePage);
        // The time trial's lobby shows its target on the tile: that one stays.
        Assert.Equal(page != Pages.TimeTrialLobby, rig.TileReset);
        Assert.True(rig.ListReset);
        // Pausing was not switched on for this page, so back must neither pause nor stop time.
        Assert.False(rig.Nav.paused);
        Assert.Equal(1f, rig.World.Time.TimeScale);
    }

    /// <summary>
    /// For these pages back is a page change, with the tile and lists reset on the way. They were
    /// entered through GoTo with pausing not switched on, which is why ColourAnalysis goes home
    /// here and yet pauses in the next test.
    /// </summary>
    [Theory]
    [InlineData(Pages.LevelList)]
    [InlineData(Pages.ColourAnalysis)]
    [InlineData(Pages.Whirlpool)]
    [InlineData(Pages.Statistics)]
    public void Back_on_pages_1_8_10_and_11_leads_home(int page)
    {
        var rig = new ShellRig();
        rig.GoTo(page);
        rig.Disturb();

        rig.Back();
        // The two pages swap places by sliding, so their positions are valid only after this wait.
        rig.Seconds(0.6f);

        Assert.Equal(Pages.Home, rig.Flow.activePage);
        Assert.True(ShellRig.Near(rig.Pages[Pages.Home].LocalPosition, ShellRig.Shown));
        Assert.True(ShellRig.Near(rig.Pages[page].LocalPosition, ShellRig.Hidden));
        Assert.True(rig.TileAndListReset);
        Assert.False(rig.Nav.exitOn);
    }

    /// <summary>
    /// Going back from the colour info switches pausing on for the page it returns to. That changes
    /// what the second back does: it stops time instead of leading home.
    /// </summary>
    [Fact]
    public void Back_from_page_9_leads_to_8_and_the_next_back_pauses()
    {
        var rig = new ShellRig();
        rig.GoTo(Pages.ColourInfo);

        rig.Back();
        rig.Seconds(0.6f);

        Assert.Equal(Pages.ColourAnalysis, rig.Flow.activePage);
        Assert.True(rig.Nav.pausable);
        Assert.False(rig.Nav.paused);

        rig.Back();

        Assert.Equal(Pages.ColourAnalysis, rig.Flow.activePage);
        Assert.True(rig.Nav.paused);
        Assert.Equal(0f, rig.World.Time.TimeScale);
    }

    [Fact]
    public void Pausable_back_pauses_and_the_next_back_resumes_without_changing_page()
    {
        var rig = new ShellRig();
        rig.GoTo(Pages.Challenge);
        // Without this call, back on the challenge page only resets the tile and lists.
        rig.Nav.TurnOnPausable();

        rig.Back();
        Assert.True(rig.Nav.paused);
        Assert.Equal(0f, rig.World.Time.TimeScale);
        // The panel slides on real time although game time stands still.
        rig.Seconds(0.5f);
        Assert.True(ShellRig.Near(rig.PausePanel.Position, rig.Up.Position));
        Assert.Equal(1f, rig.PauseGroup.Alpha);
        Assert.True(rig.PauseGroup.Interactable && rig.PauseGroup.BlocksRaycasts);
        // The challenge result is hidden while the pause panel is up and must return to 1 after
        // resuming.
        Assert.Equal(0f, rig.ChallengeResult.Alpha);

        rig.Back();
        Assert.False(rig.Nav.paused);
        Assert.Equal(1f, rig.World.Time.TimeScale);
        // Both flags must be false at once, before the slide out has ended, so the leaving panel
        // takes no touches.
        Assert.False(rig.PauseGroup.Interactable || rig.PauseGroup.BlocksRaycasts);
        rig.Seconds(0.5f);
        Assert.True(ShellRig.Near(rig.PausePanel.Position, rig.Down.Position));
        Assert.Equal(0f, rig.PauseGroup.Alpha);
        Assert.Equal(1f, rig.ChallengeResult.Alpha);
        Assert.Equal(Pages.Challenge, rig.Flow.activePage);
    }

    [Fact]
    public void Resumed_while_the_pause_panel_still_slides_in_it_ends_hidden_and_takes_no_touches()
    {
        // Back twice in quick succession: the slide in must not finish after the slide out and
        // leave an invisible panel whose buttons (restart, level list) catch the next touches.
        var rig = new ShellRig();
        rig.GoTo(Pages.Challenge);
        rig.Nav.TurnOnPausable();

        rig.Back();
        // Shorter than the slide, so the second back arrives while the panel is still on its way
        // in.
        rig.Seconds(0.1f);
        rig.Back();
        // Long enough for both slides to have ended, whichever would finish last.
        rig.Seconds(1f);
        Assert.False(rig.Nav.paused);
        Assert.True(ShellRig.Near(rig.PausePanel.Position, rig.Down.Position));
        Assert.Equal(0f, rig.PauseGroup.Alpha);
        Assert.False(rig.PauseGroup.Interactable || rig.PauseGroup.BlocksRaycasts);
        Assert.Equal(1f, rig.ChallengeResult.Alpha);
    }

    [Fact]
    public void Closing_the_settings_panel_restarts_game_time_even_under_the_pause_panel()
    {
        var rig = new ShellRig();
        // The order sets up the case: the game is paused first, and the settings are opened on
        // top.
        rig.Nav.PauseToggle();
        rig.Nav.SettingToggle();
        rig.Seconds(0.5f);
        Assert.Equal(0f, rig.World.Time.TimeScale);

        rig.Nav.SettingToggle();

        // Closing the settings sets the time scale to 1 whatever the pause state is. The paused
        // flag is not touched, so it stays true while time runs.
        Assert.Equal(1f, rig.World.Time.TimeScale);
        Assert.True(rig.Nav.paused);
    }

    /// <summary>
    /// Follows the notice along its timeline. At 1.5 seconds it is fully visible. At 2.5 it is half
    /// a second into its one-second fade, so about 0.5 is left. A back press at that point still
    /// counts as the second one.
    /// </summary>
    [Fact]
    public void The_exit_notice_holds_two_seconds_fades_over_one_and_a_second_back_within_it_quits()
    {
        var rig = new ShellRig();
        rig.Back();
        Assert.True(rig.Nav.exitOn);
        Assert.True(rig.Exit.gameObject.ActiveSelf);
        rig.Seconds(1.5f);
        Assert.Equal(1f, rig.Exit.Alpha);
        rig.Seconds(1f);
        Assert.InRange(rig.Exit.Alpha, 0.4f, 0.6f);
        Assert.DoesNotContain("Exiting", rig.Log.Lines);

        rig.Back();

        Assert.True(rig.App.QuitRequested);
        Assert.Contains("Exiting", rig.Log.Lines);
    }

    [Fact]
    public void After_the_notice_has_faded_back_shows_it_again_instead_of_quitting()
    {
        var rig = new ShellRig();
        rig.Back();
        // Just past the two seconds of holding and the one of fading.
        rig.Seconds(3.1f);
        Assert.False(rig.Nav.exitOn);
        Assert.False(rig.Exit.gameObject.ActiveSelf);
        Assert.Equal(0f, rig.Exit.Alpha);

        rig.Back();

        // The first press has expired, so this one counts as a first press again and restores full
        // visibility.
        Assert.False(rig.App.QuitRequested);
        Assert.True(rig.Nav.exitOn);
        Assert.True(rig.Exit.gameObject.ActiveSelf);
        Assert.Equal(1f, rig.Exit.Alpha);
    }

    [Fact]
    public void The_exit_notice_fades_with_game_time()
    {
        var rig = new ShellRig();
        rig.Back();
        // With game time stopped, five seconds pass without using up any of the notice's time, so
        // it stays fully visible.
        rig.World.Time.TimeScale = 0f;
        rig.Seconds(5f);
        Assert.True(rig.Nav.exitOn);
        Assert.Equal(1f, rig.Exit.Alpha);
    }

    /// <summary>
    /// Both conditions are needed. The second case has an ad but too little time, the third enough
    /// time but no ad.
    /// </summary>
    [Theory]
    [InlineData(true, 31f, true)]
    [InlineData(true, 20f, false)]
    [InlineData(false, 31f, false)]
    public void The_ad_offer_shows_on_pause_only_with_an_ad_loaded_after_30_seconds(bool loaded, float after, bool shown)
    {
        var rig = new ShellRig();
        AdRewarded ads = rig.World.Scene.CreateRoot("ads", RenderSpace.Screen).AddComponent<AdRewarded>();
        ads.adLoaded = loaded;
        // Steps of a quarter second keep the wait short: 31 seconds take 124 frames and 20 seconds
        // take 80.
        rig.Frames((int)(after / 0.25f), 0.25f);

        rig.Nav.PauseToggle();

        Assert.Equal(shown, rig.AdOffer.ActiveSelf);
        // Resuming does not hide it: that is the ad logic's business.
        rig.Nav.PauseToggle();
        Assert.Equal(shown, rig.AdOffer.ActiveSelf);
    }

    [Fact]
    public void A_fresh_install_starts_with_sound_and_stores_it()
    {
        var rig = new ShellRig();
        Assert.True(rig.Nav.audioOn);
        Assert.Equal(1f, rig.World.Audio.Volume);
        Assert.Same(ShellRig.SoundOn, rig.SoundButton.Sprite);
        // The fallback of -1 sets a stored 1 apart from a key that was never written.
        Assert.Equal(1, rig.World.Prefs.GetInt("Audio", -1));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void A_stored_sound_setting_other_than_1_starts_silent(int stored)
    {
        // Both rigs use this folder, so the second one starts with what the first one stored, like
        // a restart of the game.
        var data = new MemoryDataFolder();
        var first = new ShellRig(data);
        first.World.Prefs.SetInt("Audio", stored);

        var rig = new ShellRig(data);

        Assert.False(rig.Nav.audioOn);
        Assert.Equal(0f, rig.World.Audio.Volume);
        Assert.Same(ShellRig.SoundOff, rig.SoundButton.Sprite);
        // Starting up must not rewrite the setting: a stored 7 counts as silent but stays 7.
        Assert.Equal(stored, rig.World.Prefs.GetInt("Audio"));
    }

    [Fact]
    public void The_sound_switch_flips_volume_sprite_and_stored_key()
    {
        // Starts with sound on, so the first toggle must give silence and the second must restore
        // all of volume, sprite and stored value.
        var rig = new ShellRig();
        rig.Nav.AudioToggle();
        Assert.Equal((false, 0f, 0), (rig.Nav.audioOn, rig.World.Audio.Volume, rig.World.Prefs.GetInt("Audio")));
        Assert.Same(ShellRig.SoundOff, rig.SoundButton.Sprite);
        rig.Nav.AudioToggle();
        Assert.Equal((true, 1f, 1), (rig.Nav.audioOn, rig.World.Audio.Volume, rig.World.Prefs.GetInt("Audio")));
        Assert.Same(ShellRig.SoundOn, rig.SoundButton.Sprite);
    }

    [Fact]
    public void The_bonus_panel_slides_in_then_starts_its_animation_and_slides_out_without_touching_time()
    {
        var rig = new ShellRig();
        SceneObject bonus = rig.Down.Parent!.AddChild("bonus");
        // Placed on the lower marker, where the panel waits while closed, so both slides have a
        // known end.
        bonus.Position = rig.Down.Position;
        PanelGroup group = bonus.AddComponent<PanelGroup>();
        AnimationPlayer anim = bonus.AddComponent<AnimationPlayer>();
        // Switched off beforehand, so finding it enabled later proves that opening the panel
        // started it.
        anim.Enabled = false;
        rig.Nav.bonusMenu = bonus;
        rig.Nav.bonusCanvs = group;
        // A value that neither pausing, which sets 0, nor resuming, which sets 1, would leave
        // behind.
        rig.World.Time.TimeScale = 0.5f;

        rig.Nav.OpenBonus();
        rig.Frames(5);
        // The slide is still under way after five frames, and the animation must wait for its end.
        Assert.False(anim.Enabled);
        rig.Seconds(0.5f);
        Assert.True(ShellRig.Near(bonus.Position, rig.Up.Position));
        Assert.True(anim.Enabled && group.Interactable && group.BlocksRaycasts);
        Assert.Equal(1f, group.Alpha);

        rig.Nav.CloseBonus();
        // Closing turns off the animation and the touches at once, before the panel has left.
        Assert.False(anim.Enabled || group.Interactable || group.BlocksRaycasts);
        rig.Seconds(0.5f);
        Assert.True(ShellRig.Near(bonus.Position, rig.Down.Position));
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(0.5f, rig.World.Time.TimeScale);
    }

    [Fact]
    public void Back_closes_every_open_hint()
    {
        var rig = new ShellRig();
        rig.GoTo(Pages.Challenge);
        SceneObject holder = rig.World.Scene.CreateRoot("hint", RenderSpace.Screen);
        HintActor hint = holder.AddComponent<HintActor>();
        // The hint slides its content between two markers along a curve, so those parts are needed
        // for back to close it.
        hint.content = holder.AddChild("content");
        hint.outPos = holder.AddChild("out");
        hint.inPos = holder.AddChild("in");
        hint.interpolation = Dropwise.Engine.Curves.Curve.Linear();
        hint.hintShown = true;
        rig.Nav.hintRef = [hint];

        rig.Back();

        // The flag drops immediately, while the content still has to travel to the outer marker.
        Assert.False(hint.hintShown);
        rig.Seconds(1f);
        Assert.Equal(hint.outPos.Position, hint.content.Position);
    }
}
