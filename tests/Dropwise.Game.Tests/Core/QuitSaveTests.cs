using Dropwise.Engine.Storage;

namespace Dropwise.Game.Tests.Core;

public sealed class QuitSaveTests
{
    [Fact]
    public void Closing_the_game_keeps_diamonds_earned_since_the_last_save_point()
    {
        var data = new MemoryDataFolder();
        var first = new TestGame(data);
        first.Frames(5);
        // The first run writes the file before its grant; the grant lives in memory only.
        Assert.Equal(5, first.Context.GameManager!.diamonds);
        first.Context.GameManager.diamonds += 2; // say, a claimed daily bonus
        first.World.NotifyApplicationQuit();
        first.World.NotifyApplicationQuit(); // a second notice changes nothing

        var second = new TestGame(data);
        second.Frames(5);
        Assert.Equal(7, second.Context.GameManager!.diamonds);
    }

    [Fact]
    public void A_game_closed_without_the_notice_still_loses_nothing_that_was_saved()
    {
        var data = new MemoryDataFolder();
        var first = new TestGame(data);
        first.Frames(5);
        first.Context.GameManager!.SaveProgress();
        var second = new TestGame(data);
        second.Frames(5);
        Assert.Equal(5, second.Context.GameManager!.diamonds);
    }
}
