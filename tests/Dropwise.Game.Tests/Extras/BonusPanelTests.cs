using Dropwise.Engine.Storage;
using Dropwise.Engine.Ui;
using Dropwise.Game.Core;
using Dropwise.Game.Scene;

namespace Dropwise.Game.Tests.Extras;

/// <summary>The bonus panel in the whole game: what back does while it is up, how it leaves, and when its diamonds are safe.</summary>
[Collection(WholeGame.Name)]
public sealed class BonusPanelTests
{
    /// <summary>A game whose last claim was two days ago, run past the intro so that the bonus panel is up.</summary>
    private static TestGame WithBonusUp(MemoryDataFolder? data = null)
    {
        data ??= new MemoryDataFolder();
        TestGame.StoreLastClaim(data, new DateTime(2026, 12, 21, 9, 0, 0));
        var game = new TestGame(data);
        game.Seconds(10f);
        Assert.Equal(true, Report(game)["bonusOffered"]);
        return game;
    }

    private static Dictionary<string, object?> Report(TestGame game)
    {
        var fields = new Dictionary<string, object?>();
        GameEntry.Report(game.World, fields);
        return fields;
    }

    private static int SavedDiamonds(IDataFolder data) =>
        int.Parse(NrbfStringArray.Read(data.ReadAll(GameManager.ProgressFile))[1]!.Split('#')[0], System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void BackWithTheBonusPanelUpClosesItAndNothingElse()
    {
        TestGame game = WithBonusUp();

        game.RunScript("key back\nwait 0.5");
        Assert.Equal(false, Report(game)["bonusOffered"]);
        Assert.Equal(false, Report(game)["exitOn"]);
        Assert.False(game.Context.NamedObject("exitNotice").ActiveSelf);

        // Only now does back start the exit notice; the next one quits as usual.
        game.RunScript("key back");
        Assert.Equal(true, Report(game)["exitOn"]);
        Assert.False(game.Application.QuitRequested);
        game.RunScript("key back");
        Assert.True(game.Application.QuitRequested);
    }

    [Theory]
    [InlineData("click bonus-close")]
    [InlineData("key back")]
    public void ClosingRightAfterTheClaimFadesThePanelOnceAndKeepsTheDiamonds(string close)
    {
        var data = new MemoryDataFolder();
        TestGame game = WithBonusUp(data);
        int before = game.Context.GameManager!.diamonds;
        int count = game.Context.BonusSystem!.rewardCount;
        PanelGroup panel = game.Context.BonusCanvas!;

        game.RunScript("click bonus-claim\n" + close);
        var alphas = new List<float>();
        for (int frame = 0; frame < 90; frame++)
        {
            game.Frames(1);
            alphas.Add(panel.Alpha);
        }

        for (int i = 1; i < alphas.Count; i++)
            Assert.True(alphas[i] <= alphas[i - 1], $"the panel came back at frame {i}: {alphas[i - 1]} then {alphas[i]}");
        Assert.Equal(0f, alphas[^1]);
        Assert.Equal(before + count, game.Context.GameManager.diamonds);
        Assert.Equal(before + count, SavedDiamonds(data));
    }

    [Fact]
    public void AClaimIsSavedBeforeItsDiamondsHaveFlown()
    {
        var data = new MemoryDataFolder();
        TestGame game = WithBonusUp(data);
        int before = game.Context.GameManager!.diamonds;
        int count = game.Context.BonusSystem!.rewardCount;

        game.RunScript("click bonus-claim");

        // No quit, no save point: the game is simply gone, as when it is killed.
        var next = new TestGame(data);
        next.Frames(1);
        Assert.Equal(before + count, next.Context.GameManager!.diamonds);
    }

    [Fact]
    public void AnAdsDiamondIsSavedBeforeItHasFlown()
    {
        var data = new MemoryDataFolder();
        var game = new TestGame(data);
        game.Frames(1);
        int before = game.Context.GameManager!.diamonds;

        game.Context.IssueAdReward!.IssueReward();

        Assert.Equal(before + 1, game.Context.GameManager.diamonds);
        Assert.Equal(before + 1, SavedDiamonds(data));
        game.Seconds(1f);
        Assert.Equal(before + 1, game.Context.GameManager.diamonds);
    }
}
