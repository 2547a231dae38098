/*
 * Runs a complete game through scripted clicks, drags and waits to check how challenge mode
 * presents itself: where the level list is scrolled to, which tutorials open and when, and the
 * path the diamond takes on the result page. A test seeds saved progress through Reached or jumps
 * straight into a level, plays a script, then reads the scene and the stored preferences. Level
 * indexes count from 0 while tile names count from 1, so index 40 is tile level-41. Script steps
 * build on the state left by earlier ones, so their order and waits matter.
 */
using System.Numerics;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Storage;
using Dropwise.Game.Content;
using Dropwise.Game.Core;
using Dropwise.Game.Matching;
using Dropwise.Game.Scene;
using Dropwise.Game.Shell;
using Dropwise.Game.Tests.Content;

namespace Dropwise.Game.Tests.Core;

/// <summary>How challenge mode meets a player: the list opens where they are, new things explain themselves once.</summary>
[Collection(WholeGame.Name)]
public class ChallengeFeelTests
{
    /// <summary>
    /// Seeds the progress file before the game boots; the level is the zero-based index to play
    /// next, so Reached(40) makes level-41 the next tile.
    /// </summary>
    private static MemoryDataFolder Reached(int level)
    {
        var data = new MemoryDataFolder();
        data.WriteAtomic(GameManager.ProgressFile, NrbfStringArray.Write(["dropwise-progress/1", $"5#{level}XZA#0XTA#100#0"]));
        return data;
    }

    /// <summary>
    /// A tile counts as in view only if a raycast at its own centre hits that same object, so a
    /// tile that is covered there or scrolled out of reach fails.
    /// </summary>
    private static bool InView(TestGame game, int level)
    {
        SceneObject tile = game.World.Find("level-" + level)!;
        return ReferenceEquals(game.World.Events.Raycast(game.World.Events.CentreOf(tile)), tile);
    }

    [Fact]
    public void TheLevelListOpensAtTheLevelToPlayNext()
    {
        var game = new TestGame(Reached(40));
        game.RunScript("wait 0.2\nclick home-play\nwait 1");
        Assert.True(InView(game, 41), "level 41 is not in view");
        Assert.False(InView(game, 1));

        // Scrolled away, home and back: it opens at level 41 again.
        game.RunScript("drag level-41 0 -900 0.3\nwait 1\nclick levels-home\nwait 1\nclick home-play\nwait 1");
        Assert.True(InView(game, 41));

        // Without saved progress the next level is the first, so the content must stay unscrolled
        // at exactly 0.
        var fresh = new TestGame();
        fresh.RunScript("wait 0.2\nclick home-play\nwait 1");
        Assert.True(InView(fresh, 1));
        Assert.Equal(0f, fresh.World.Find("level-content")!.LocalPosition.Y);
    }

    [Fact]
    public void TheLastRowsCanStillBeReached()
    {
        int last = GameContent.Default.Challenges.Length;
        var game = new TestGame(Reached(last - 1));
        game.RunScript("wait 0.2\nclick home-play\nwait 1");
        Assert.True(InView(game, last));
    }

    /// <summary>
    /// The index is zero-based, so level-{index} names the tile just before the first tinted one
    /// and level-{index + 1} the tinted one itself.
    /// </summary>
    private static int FirstTintedLevel() => Array.FindIndex(GameContent.Default.Challenges, ChallengeList.IsTinted);

    private static bool Showing(TestGame game, int tutorial) => game.Context.Tutorial!.tuts[tutorial].ActiveSelf;

    [Fact]
    public void TheFirstTintedStartExplainsItselfOnceAfterItsTileLands()
    {
        int tinted = FirstTintedLevel();
        var game = new TestGame(Reached(tinted));
        // Marks tutorial 0 as already seen, so that it does not open over the first level started
        // here.
        game.World.Prefs.SetInt("Tut0", 1);
        game.RunScript($"wait 0.2\nclick home-play\nwait 1\nclick level-{tinted}\nwait 1.2");
        // A clear-water start says nothing.
        Assert.False(Showing(game, Tutorial.TintedStart));

        game.RunScript($"key escape\nwait 0.6\nclick pause-levels\nwait 1\nclick level-{tinted + 1}\nwait 0.3");
        Assert.False(Showing(game, Tutorial.TintedStart)); // not while the tile flies
        // With the 0.3 s above this makes 1.2 s, the same wait the clear-water level was given.
        game.RunScript("wait 0.9");
        Assert.True(Showing(game, Tutorial.TintedStart));
        Assert.Equal(0f, game.World.Time.TimeScale);
        Assert.Equal(1, game.World.Prefs.GetInt("Tut2"));

        game.RunScript("click tutorial-close\nwait 0.3\nkey escape\nwait 0.6\nclick pause-restart\nwait 1.5");
        Assert.False(Showing(game, Tutorial.TintedStart));
    }

    [Fact]
    public void NextIntoTheFirstTintedStartExplainsItAtOnce()
    {
        var game = new TestGame();
        CatalogueTests.Start(game, FirstTintedLevel() - 1);
        // The stored key is what keeps the tutorial from opening again, so it has to be absent
        // here.
        game.World.Prefs.DeleteKey("Tut2");
        game.Context.ChallengeList!.NextChallenge();
        game.Context.PageFlow!.ChangePage(Pages.Challenge);
        // Two frames are enough because this route has no flying tile to wait for.
        game.Frames(2);
        Assert.True(Showing(game, Tutorial.TintedStart));
    }

    [Fact]
    public void TheFirstHardcorePressExplainsTheModeOnce()
    {
        var game = new TestGame();
        CatalogueTests.Start(game, 0);
        game.World.Prefs.DeleteKey("Tut3");

        game.RunScript("click hardcore\nwait 0.3");
        Assert.True(Showing(game, Tutorial.Hardcore));
        Assert.Equal(1f, game.Context.SlideWinder!.blindKey);

        // The restart leaves hardcore, so the second press must switch it on again, this time with
        // no tutorial and with time still running.
        game.RunScript("click tutorial-close\nwait 0.3\nkey escape\nwait 0.6\nclick pause-restart\nwait 1\nclick hardcore\nwait 0.3");
        Assert.False(Showing(game, Tutorial.Hardcore));
        Assert.Equal(1f, game.Context.SlideWinder.blindKey);
        Assert.Equal(1f, game.World.Time.TimeScale);
    }

    [Fact]
    public void TheResultDiamondClimbsBesideTheTextsNotAcrossThem()
    {
        var game = new TestGame();
        CatalogueTests.Start(game, 0);
        ScoreCalculator result = game.Context.ScoreCalculator!;
        game.Context.SlideWinder!.matchTreshoud = 0.5f;
        result.maxScore = 100f;
        result.matchPercentage = 0.99f;
        game.Context.PageFlow!.ChangePage(Pages.Result);
        result.GetScore();

        SceneObject card = game.World.Find("result-card")!;
        SceneObject rating = game.World.Find("result-rating")!;
        SceneObject matched = game.World.Find("result-matched")!;
        // Sizes are in layout units and positions in screen pixels; this factor converts between
        // them.
        float scale = game.Screen.Width / Layout.Width;

        int seen = 0;
        for (int frame = 0; frame < 60 * 7; frame++)
        {
            game.Frames(1);
            // The texts are centred and use at most the middle half of the card.
            float textRight = card.Position.X + 0.25f * card.Size.X * scale;
            float textBottom = rating.Position.Y - rating.Size.Y * scale / 2f;
            float textTop = matched.Position.Y + matched.Size.Y * scale / 2f;
            foreach (SceneObject obj in game.World.Scene.AllObjects())
            {
                if (!obj.ActiveInHierarchy || obj.GetComponent<CoinSIm>() is not { coinType: "Diamond" }) continue;
                seen++;
                // The diamond changes size as it flies, so its current local scale goes into the
                // half width.
                float half = obj.Size.X * obj.LocalScale.X * scale / 2f;
                // Two vertical spans overlap when each starts before the other ends: with texts
                // from 100 to 200 and a half of 20, a diamond at 85 reaches 105 and counts as
                // level with them.
                bool level = obj.Position.Y + half > textBottom && obj.Position.Y - half < textTop;
                Assert.False(level && obj.Position.X - half < textRight, $"the diamond at {obj.Position} (half {half}, scale {obj.LocalScale.X}) crosses the texts right of {textRight} between {textBottom} and {textTop}");
            }
        }
        // Counts diamonds per frame, so that the loop cannot pass merely because no diamond
        // appeared.
        Assert.True(seen > 30, "no diamond flew");
    }
}
