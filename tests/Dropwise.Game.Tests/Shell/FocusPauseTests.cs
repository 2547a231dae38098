/*
 * Drives a whole game by script to a chosen page, then reports focus changes through GameEntry and
 * reads the navigator, the clock and the audio volume. Losing focus silences the game everywhere
 * but pauses only pausable pages; regaining it restores sound alone.
 */
namespace Dropwise.Game.Tests.Shell;

[Collection(WholeGame.Name)]
public sealed class FocusPauseTests
{
    [Theory]
    // Pausable: a level in play. Not pausable: the home page and the level list.
    [InlineData("click home-play\nwait 1\nclick level-1\nwait 1.6", true, true)]
    [InlineData("click home-play\nwait 1\nclick level-1\nwait 1.6", false, true)]
    [InlineData("", true, false)]
    [InlineData("click home-play\nwait 1", false, false)]
    public void Losing_the_focus_pauses_a_pausable_page_silences_the_game_and_the_focus_back_brings_the_sound_setting_back(
        string setUp, bool soundOn, bool pausable)
    {
        var game = new TestGame();
        game.World.Prefs.SetInt("Tut0", 1);
        game.RunScript("wait 3\n" + setUp);
        Dropwise.Game.Shell.Navigator nav = game.Context.Navigator!;
        // The toggle assumes that sound starts switched on, so one call turns it off.
        if (!soundOn) nav.AudioToggle();
        Assert.Equal(pausable, nav.pausable);
        int page = nav.activePage;

        GameEntry.WindowFocusChanged(game.World, false);
        game.RunScript("wait 0.6");

        Assert.Equal(pausable, nav.paused);
        // On other pages the clock keeps running at 1 while the volume still drops to 0.
        Assert.Equal(pausable ? 0f : 1f, game.World.Time.TimeScale);
        Assert.Equal(0f, game.World.Audio.Volume);
        Assert.Equal(page, nav.activePage);

        GameEntry.WindowFocusChanged(game.World, true);
        game.RunScript("wait 0.6");

        // The pause waits for the player; the sound follows the setting.
        Assert.Equal(pausable, nav.paused);
        Assert.Equal(soundOn ? 1f : 0f, game.World.Audio.Volume);
        Assert.Equal(soundOn, nav.audioOn);
    }

    /// <summary>
    /// Regaining focus leaves the game paused, so the second loss meets a page already paused. If
    /// losing focus toggled the pause, this would resume play and set the time scale back to 1.
    /// </summary>
    [Fact]
    public void A_second_loss_while_paused_does_not_unpause()
    {
        var game = new TestGame();
        game.World.Prefs.SetInt("Tut0", 1);
        game.RunScript("wait 3\nclick home-play\nwait 1\nclick level-1\nwait 1.6");
        GameEntry.WindowFocusChanged(game.World, false);
        GameEntry.WindowFocusChanged(game.World, true);
        GameEntry.WindowFocusChanged(game.World, false);
        game.RunScript("wait 0.6");
        Assert.True(game.Context.Navigator!.paused);
        Assert.Equal(0f, game.World.Time.TimeScale);
    }
}
