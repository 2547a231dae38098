/*
 * Checks the on-screen gold and diamond counters: the numbers they print and the frame-by-frame
 * icon animations beside them. Counter builds a small world by hand, boots it and steps it one
 * frame at a time, so a test can name the exact sprite it expects after a given number of steps.
 * Another test runs against the built game scene through ResultFixture, and
 * GoldStatusInTheGameTests starts the game itself and reads its report. The game state and the
 * counter are reached through static instances, so worlds must not overlap.
 */
using Dropwise.Engine;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Core;
using Dropwise.Game.Shell;
using Dropwise.Game.Tests.Matching;

namespace Dropwise.Game.Tests.Shell;

/// <summary>
/// Test classes with the same collection name do not run in parallel, which the static instances
/// under test depend on.
/// </summary>
[Collection(WholeGame.Name)]
public sealed class GoldStatusTests
{
    /// <summary>A counter on its own: the game state, two texts, two icons, 18 diamond frames and 7 gold frames.</summary>
    private sealed class Counter
    {
        /// <summary>
        /// Builds everything before Boot, so the counter finds its texts, icons and frames in place
        /// when it starts. With withGame false there is no GameManager, and Game stays null.
        /// </summary>
        public Counter(int golds, int diamonds, bool withGame = true)
        {
            ResultFixture.ResetInstances();
            World = new World();
            SceneObject root = World.Scene.CreateRoot("hud", RenderSpace.Screen);
            if (withGame)
            {
                Game = root.AddChild("game").AddComponent<GameManager>();
                Game.golds = golds;
                Game.diamonds = diamonds;
            }
            SceneObject holder = root.AddChild("currency");
            GoldText = holder.AddChild("gold-count").AddComponent<Text>();
            GemText = holder.AddChild("diamond-count").AddComponent<Text>();
            // The question mark is no number, so a test can tell an untouched text from one the
            // counter has written, even a written 0.
            GoldText.text = GemText.text = "?";
            Status = holder.AddComponent<GoldStatus>();
            Status.goldCount = GoldText;
            Status.diamondCount = GemText;
            Status.gem = holder.AddChild("gem").AddComponent<Image>();
            Status.gold = holder.AddChild("gold").AddComponent<Image>();
            Status.gemAnime = Sprites("gem", 18);
            Status.goldAnime = Sprites("gold", 7);
            World.Boot();
            // Comes after Boot, so the state component has been started with the world before it
            // is switched off. Its golds and diamonds remain readable and settable.
            if (Game is not null) Game.Enabled = false;
        }

        public World World { get; }

        public GameManager? Game { get; }

        public GoldStatus Status { get; }

        public Text GoldText { get; }

        public Text GemText { get; }

        /// <summary>
        /// One call is one animation step in these tests: gem0 before it, gem1 after it.
        /// </summary>
        public void Frame() => World.Step(1f / 60f);

        /// <summary>
        /// The name carries the frame index, gem0 to gem17 for a count of 18, which lets assertions
        /// identify a frame by name.
        /// </summary>
        private static Sprite[] Sprites(string name, int count) =>
            Enumerable.Range(0, count).Select(i => new Sprite(name + i, new ImageData(1, 1))).ToArray();
    }

    [Fact]
    public void CreationWritesBothCountersAsPlainNumbers()
    {
        // Seven digits would reveal a thousands separator or a shortened form.
        var c = new Counter(golds: 1234567, diamonds: 5);

        Assert.Same(c.Status, GoldStatus.instance);
        Assert.Equal("1234567", c.GoldText.text);
        Assert.Equal("5", c.GemText.text);
        Assert.True(c.Status.goldPlayeing);
        // No frame has been stepped since Boot, so the gold run starts at index 0 during creation.
        Assert.Equal("gold0", c.Status.gold!.Sprite!.Name);
    }

    [Fact]
    public void WithoutGameStateTheCountersKeepTheirText()
    {
        var c = new Counter(0, 0, withGame: false);
        // Neither an explicit update nor a frame step may throw or write when there is no game
        // state.
        c.Status.UpdateGoldandDiamondGem();
        c.Frame();
        Assert.Equal("?", c.GoldText.text);
        Assert.Equal("?", c.GemText.text);
    }

    [Fact]
    public void GemAnimationIgnoresRequestsWhilePlayingButNumbersUpdate()
    {
        var c = new Counter(golds: 0, diamonds: 2);
        var shown = new List<string>();
        // The first pass starts the gem run at gem0. The next two ask again in mid-run, yet the
        // sprite moves on to gem1 and gem2 while the text follows 3, 4, 5.
        for (int i = 0; i < 3; i++)
        {
            c.Game!.diamonds++;
            c.Status.UpdateGoldandDiamondGem();
            Assert.Equal((3 + i).ToString(), c.GemText.text);
            shown.Add(c.Status.gem!.Sprite!.Name);
            c.Frame();
        }
        Assert.Equal(["gem0", "gem1", "gem2"], shown);
        Assert.True(c.Status.gemPlayeing);

        // Three steps are done, so gem3 is showing. The pass for 16 takes the step to gem17, and
        // the request made in each pass must not set the run back.
        for (int i = 3; i < 17; i++)
        {
            Assert.Equal("gem" + i, c.Status.gem!.Sprite!.Name);
            Assert.True(c.Status.gemPlayeing);
            c.Status.GemAnimation();
            c.Frame();
        }
        // Showing the last of the 18 frames ends the animation, which rests on it.
        Assert.False(c.Status.gemPlayeing);
        Assert.Equal("gem17", c.Status.gem!.Sprite!.Name);
        // A further step must neither wrap to gem0 nor clear the icon.
        c.Frame();
        Assert.Equal("gem17", c.Status.gem.Sprite!.Name);

        // Once the run has ended a request is accepted again and shows gem0 at once, without
        // waiting for a step.
        c.Status.GemAnimation();
        Assert.True(c.Status.gemPlayeing);
        Assert.Equal("gem0", c.Status.gem.Sprite!.Name);
    }

    [Fact]
    public void GoldUpdateDuringItsAnimationChangesTheNumberWithoutRestarting()
    {
        var c = new Counter(golds: 10, diamonds: 0);
        c.Frame();
        c.Frame();
        Assert.Equal("gold2", c.Status.gold!.Sprite!.Name);

        c.Game!.golds = 11;
        c.Status.UpdateGoldandDiamond();
        Assert.Equal("11", c.GoldText.text);
        Assert.Equal("gold2", c.Status.gold.Sprite!.Name);

        // Four steps lead from gold2 to gold6, the last of seven frames. The other six show that
        // it rests there.
        for (int i = 0; i < 10; i++) c.Frame();
        Assert.False(c.Status.goldPlayeing);
        Assert.Equal("gold6", c.Status.gold.Sprite!.Name);
        // UpdateGoldandDiamond leaves the gem icon alone, unlike UpdateGoldandDiamondGem.
        Assert.False(c.Status.gemPlayeing);
    }

    [Fact]
    public void SceneCountersAreTheFlightsDestinationsAndRestOnTheirLastFrame()
    {
        var f = new ResultFixture(golds: 42, diamonds: 3);
        GoldStatus status = f.Status;

        Assert.Equal("42", status.goldCount!.text);
        Assert.Equal("3", status.diamondCount!.text);
        Assert.Equal(18, status.gemAnime.Length);
        Assert.True(status.goldAnime.Length >= 8);
        Assert.Same(status.gem!.gameObject, f.World.Scene.FindWithTag("DiamondDestination"));
        Assert.Same(status.gold!.gameObject, f.World.Scene.FindWithTag("CoinDestination"));
        Assert.Same(f.Context.Named["goldStat"], status.gold.gameObject.Parent);
        Assert.Same(f.Context.Named["diamondStat"], status.gem.gameObject.Parent);

        // The page flow hides the counters on some pages; the display itself keeps running.
        f.Context.Named["goldStat"].SetActive(false);
        f.Context.Named["diamondStat"].SetActive(false);
        f.Game.golds = 43;
        status.UpdateGoldandDiamond();
        // A run started afresh needs Length - 1 steps to reach its last frame, so this leaves two
        // to spare.
        f.Frames(status.goldAnime.Length + 1);
        Assert.Equal("43", status.goldCount.text);
        Assert.False(status.goldPlayeing);
        Assert.Same(status.goldAnime[^1], status.gold.Sprite);
        Assert.Same(status.gemAnime[17], status.gem.Sprite);
    }
}

[Collection(WholeGame.Name)]
public sealed class GoldStatusInTheGameTests
{
    [Fact]
    public void CountersShowTheStandingOnceTheProgressIsRead()
    {
        var game = new TestGame();
        game.Frames(5);
        // Report writes its values into the dictionary it is handed.
        var fields = new Dictionary<string, object?>();
        GameEntry.Report(game.World, fields);

        GameManager state = GameManager.instance!;
        Assert.Equal(state.golds.ToString(), fields["goldText"]);
        Assert.Equal(state.diamonds.ToString(), fields["diamondText"]);
        // The literal guards against both sides being read too early and agreeing on a wrong
        // number.
        Assert.Equal("5", fields["diamondText"]);
    }
}
