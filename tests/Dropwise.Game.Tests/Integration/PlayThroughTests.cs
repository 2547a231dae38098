/*
 * Plays the game from start to finish by feeding text scripts to a TestGame over an in-memory data
 * folder. Each script run returns a report, and the tests compare it with the live GameManager and
 * with the progress file that ReadProgress decodes. Progress is checked after the next level has
 * been started, because that step writes the save. SceneObjectWatcher counts reward coins
 * independently, through a probe placed in the running scene, so the gold paid can be compared
 * with the coins that really appeared.
 */
using Dropwise.Engine.Storage;
using Dropwise.Game.Core;
using Dropwise.Game.Scene;

namespace Dropwise.Game.Tests.Integration;

[Collection(WholeGame.Name)]
public sealed class PlayThroughTests
{
    /// <summary>
    /// The second stored string is cut at '#': piece 0 is diamonds, piece 1 the level once "XZA" is
    /// removed, piece 3 golds, piece 4 the flags split at '@'. So "5#XZA1#x#40#1@0" reads as 5, 1,
    /// 40 and [1, 0]; piece 2 is ignored.
    /// </summary>
    private static (int diamonds, int level, int golds, int[] flags) ReadProgress(IDataFolder data)
    {
        string?[] items = NrbfStringArray.Read(data.ReadAll("ard.9p"));
        string[] pieces = items[1]!.Split('#');
        return (int.Parse(pieces[0]), int.Parse(pieces[1].Replace("XZA", "")), int.Parse(pieces[3]),
            pieces[4].Split('@').Select(int.Parse).ToArray());
    }

    [Fact]
    public void A_newcomer_goes_from_the_intro_through_level_1_and_back_home()
    {
        var data = new MemoryDataFolder();
        var game = new TestGame(data);
        Dictionary<string, object?> report = game.RunScript(Journeys.Newcomer(shots: null));

        Assert.Equal(Pages.Home, report["activePage"]);
        Assert.Equal(1, report["currentLevel"]);
        Assert.Equal(false, report["paused"]);
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.Equal(false, report["pausable"]);
        // Tutorial 0 was shown once and is remembered.
        Assert.Equal(1, game.World.Prefs.GetInt("Tut0"));
        // The next level was started, which saved the win.
        var saved = ReadProgress(data);
        Assert.Equal(1, saved.level);
        Assert.Equal(game.Context.GameManager!.golds, saved.golds);
    }

    [Fact]
    public void A_near_perfect_win_pays_the_coins_released_and_one_diamond_and_next_saves_them()
    {
        var data = new MemoryDataFolder();
        var game = new TestGame(data);
        // This is the value left behind once the tutorial has been shown, so the script below need
        // not deal with it.
        game.World.Prefs.SetInt("Tut0", 1);
        GameManager gm = game.Context.GameManager!;
        game.RunScript("wait 3\nclick home-play\nwait 1\nclick level-1\nwait 1.6\n" + Journeys.Recipe(0) + "click plate-toggle\nwait 0.4");
        float match = game.Context.SlideWinder!.matchValue;
        Assert.True(match > 0.95f, $"level 1's recipe matched {match}");
        // Balances are taken 0.4 s after the plate toggle, before the payout; read any later, they
        // could already include part of the reward.
        int diamondsBefore = gm.diamonds, goldsBefore = gm.golds;

        int coinsMade = 0;
        // Count every gold coin the spawner makes while the result page counts up.
        SceneObjectWatcher watcher = new(game, "Gold");
        game.RunScript("wait 7.5");
        coinsMade = watcher.Seen;
        // The coins were counted before this extra frame, so the gold check relies on the payout
        // ending within the 7.5 s.
        Dictionary<string, object?> report = game.RunScript("frames 1");

        Assert.Equal(Pages.Result, report["activePage"]);
        Assert.True(coinsMade > 0);
        Assert.Equal(goldsBefore + coinsMade, gm.golds);
        Assert.Equal(diamondsBefore + 1, gm.diamonds);
        // Levels are indexed from zero here: the button level-1 goes with recipe 0 and
        // levelDiamonds[0].
        Assert.Equal(1, gm.levelDiamonds[0]);
        Assert.Equal(gm.golds.ToString(), report["goldText"]);
        Assert.Equal(gm.diamonds.ToString(), report["diamondText"]);

        game.RunScript("click result-next\nwait 1");
        var saved = ReadProgress(data);
        Assert.Equal(gm.diamonds, saved.diamonds);
        Assert.Equal(gm.golds, saved.golds);
        Assert.Equal(1, saved.level);
        Assert.Equal(1, saved.flags[0]);
        Assert.All(saved.flags.Skip(1), f => Assert.Equal(0, f));
    }

    private sealed class FrameProbe : Dropwise.Engine.Scene.Behaviour
    {
        public Action? EachFrame;

        protected override void LateUpdate() => EachFrame?.Invoke();
    }

    /// <summary>Counts the reward copies of one kind as they appear, frame by frame.</summary>
    private sealed class SceneObjectWatcher
    {
        /// <summary>
        /// Compared by reference, so a coin alive for many frames counts once and stays counted
        /// after it leaves the scene.
        /// </summary>
        private readonly HashSet<Dropwise.Engine.Scene.SceneObject> _seen = new(ReferenceEqualityComparer.Instance);

        public SceneObjectWatcher(TestGame game, string coinType)
        {
            var probe = game.World.Scene.CreateRoot("probe", Dropwise.Engine.Scene.RenderSpace.Screen).AddComponent<FrameProbe>();
            probe.EachFrame = () =>
            {
                // Inactive objects are skipped, so a coin counts only from the first frame in
                // which it is active.
                foreach (var obj in game.World.Scene.AllObjects())
                    if (obj.GetComponent<Dropwise.Game.Matching.CoinSIm>() is { coinType: var t } && t == coinType && obj.ActiveInHierarchy)
                        _seen.Add(obj);
            };
        }

        public int Seen => _seen.Count;
    }
}
