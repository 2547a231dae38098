/*
 * Plays whole levels in a complete game, from the home page through mixing and comparing to the
 * outcome, and checks page changes, saving and list input around them. Most tests join script
 * fragments such as IntoLevelOne, Recipe and WrongMix, run them, and read the report that
 * RunScript returns or the components in game.Context. Pressing plate-toggle starts the
 * comparison, and the outcome follows some time later, so the waits decide whether a test sees the
 * match or its consequences. Levels are zero-based in code and one-based in tile names.
 */
using Dropwise.ContentTool;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Storage;
using Dropwise.Game.Content;
using Dropwise.Game.Core;
using Dropwise.Game.Matching;
using Dropwise.Game.Mixing;
using Dropwise.Game.Scene;
using Dropwise.Game.Tests.Content;

namespace Dropwise.Game.Tests.Core;

/// <summary>Whole games: a level played from the level list to its outcome, and the flow around it.</summary>
[Collection(WholeGame.Name)]
public class ChallengePlayTests
{
    /// <summary>
    /// Reads the stored script that mixes a level's target; the index is zero-based, so Recipe(0)
    /// belongs to tile level-1.
    /// </summary>
    internal static string Recipe(int level) =>
        File.ReadAllText(Path.Combine(GameContent.Default.Directory, CatalogueBuilder.RecipeFile(level)));

    private static float Threshold(int level) => GameContent.Default.Challenges[level].matchTreshoild;

    /// <summary>A magenta mix, far from level 1's target.</summary>
    internal const string WrongMix = "hold paint-magenta 0.05\nwait 0.3\nhold paint-magenta 0.4\nwait 3.6\n";

    /// <summary>From the home page into level 1, as a player gets there (the first-time tutorial closed on the way).</summary>
    internal const string IntoLevelOne = """
        wait 0.2
        click home-play
        wait 0.6
        click level-1
        wait 1.2
        click tutorial-close
        wait 0.3

        """;

    [Fact]
    public void Level1PlayedFromTheLevelListWithItsRecipeIsWonAndOpensTheResultPage()
    {
        var game = new TestGame();
        // The short wait of 0.4 s stops after the match is measured but before the outcome is
        // applied, so the plate is still down and the challenge page still open.
        Dictionary<string, object?> compared = game.RunScript(IntoLevelOne + Recipe(0) + "click plate-toggle\nwait 0.4\n");
        Assert.Equal(Pages.Challenge, compared["activePage"]);
        Assert.Equal(0, compared["currentChallenge"]);
        Assert.Equal(true, compared["plateOn"]);
        Assert.Equal(Threshold(0), (float)compared["matchTreshoud"]!);
        Assert.True((float)compared["matchValue"]! >= Threshold(0), $"match {compared["matchValue"]}");

        // Long enough for the outcome to run and the result page to open.
        Dictionary<string, object?> after = game.RunScript("wait 5");
        Assert.Equal(Pages.Result, after["activePage"]);
        Assert.Equal(1, after["currentLevel"]);
        Assert.Equal(false, after["plateOn"]);
        // The outcome sends the plate up, which forgets the match; the result page keeps it.
        Assert.Equal(0f, after["matchValue"]);
        Assert.True((float)after["matchPercentage"]! >= Threshold(0));
    }

    [Fact]
    public void AWrongMixLeavesTheLevelInPlayWithThePlateDown()
    {
        var game = new TestGame();
        // Waits the same 5 s that a win needs to reach the result page, so staying on the
        // challenge page means that no outcome came.
        Dictionary<string, object?> report = game.RunScript(IntoLevelOne + WrongMix + "click plate-toggle\nwait 5\n");
        Assert.Equal(Pages.Challenge, report["activePage"]);
        Assert.Equal(true, report["plateOn"]);
        Assert.Equal(0, report["currentLevel"]);
        Assert.True((float)report["matchValue"]! < Threshold(0));
        Assert.Equal(game.Context.SlideWinder!.bottomPos!.Position, game.Context.SlideWinder.colorPlate!.Position);

        // Closing the plate and mixing again gives another try.
        report = game.RunScript("click plate-toggle\nwait 0.5");
        Assert.Equal(false, report["plateOn"]);
        Assert.Equal(0f, report["matchValue"]);
    }

    [Fact]
    public void AHardcoreWinPaysOutButDoesNotMoveTheLevelReached()
    {
        var game = new TestGame();
        // The first hardcore press opens its tutorial, which stops time, so it must be closed
        // before the recipe can pour anything.
        game.RunScript(IntoLevelOne + "click hardcore\nwait 0.3\nclick tutorial-close\nwait 0.3\n" + Recipe(0) + "click plate-toggle\nwait 5\n");
        Dictionary<string, object?> report = game.RunScript("wait 0.1");
        Assert.Equal(Pages.Result, report["activePage"]);
        // The same mix without hardcore raises this to 1.
        Assert.Equal(0, report["currentLevel"]);
        Assert.True((float)report["matchPercentage"]! >= Threshold(0));
        Assert.True(game.Context.ScoreCalculator!.hardcore);
    }

    [Fact]
    public void AHardcoreMissEndsTheAttemptAndOpensTheResultPageHalfASecondLater()
    {
        var game = new TestGame();
        game.RunScript(IntoLevelOne + "click hardcore\nwait 0.3\nclick tutorial-close\nwait 0.3\n" + WrongMix + "click plate-toggle\n");
        ScoreCalculator result = game.Context.ScoreCalculator!;
        result.matchPercentage = -1f; // the outcome writes the match it saw, whatever it is
        int frames = 0;
        while (result.matchPercentage < 0f && frames++ < 600) game.Frames(1);
        Assert.True(result.matchPercentage >= 0f, "no outcome");
        Assert.True(result.matchPercentage < Threshold(0));

        // The two waits bracket the half second: at 0.45 s the page has not changed, at 0.55 s it
        // has.
        game.Seconds(0.45f);
        Assert.Equal(Pages.Challenge, game.Context.PageFlow!.activePage);
        game.Seconds(0.1f);
        Assert.Equal(Pages.Result, game.Context.PageFlow.activePage);
        Assert.Equal(0, game.Context.GameManager!.currentLevel);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RestartSimAndExitSimOnlyClearTheVessel(bool restart)
    {
        var game = new TestGame();
        CatalogueTests.Start(game, 5);
        ScoreCalculator result = game.Context.ScoreCalculator!;
        // Recognisable values, so that any reset of the result by the call would show below.
        result.matchPercentage = 0.7f;
        result.scoreCalculated = 140f;
        result.maxScore = 200f;
        ChallengeList list = game.Context.ChallengeList!;

        if (restart) list.RestartSim();
        else list.ExitSim();

        ColorSim sim = game.Context.ColorSim!;
        Assert.Equal(0f, sim.oppacityTarget);
        // A cleared vessel holds 0.0001 of cyan, not 0, so the comparison must use that exact
        // value.
        Assert.Equal(0.0001f, sim.cyanStrength);
        Assert.Equal((0.7f, 140f, 200f), (result.matchPercentage, result.scoreCalculated, result.maxScore));
        Assert.Equal(5, list.currentChallenge);
    }

    [Fact]
    public void AStartingColourShowsAtTheStrengthOfItsPaints()
    {
        var game = new TestGame();
        game.Frames(2);
        // Set to a value other than 0 so that the reset checked below is visible.
        game.Context.DropPaint!.amount = 0.8f;
        var target = new FormatedColor { title = "Teal", cyanStrength = 0.5f, magentaStrength = 0.25f, whiteStrength = 0.1f, reference = new Rgba(0.2f, 0.6f, 0.6f) };

        game.Context.ColorFocus!.ActivateColorPage(target, new FormatedColor { cyanStrength = 0.6f, magentaStrength = 0.5f, yellowStrength = 0f });

        // The starting paints add up to 0.6 + 0.5 + 0 = 1.1, and the opacity target ends at 1.
        Assert.Equal(1f, game.Context.ColorSim!.oppacityTarget);
        Assert.Equal(0f, game.Context.DropPaint.amount);
        // The vessel takes the starting colour's cyan of 0.6, while the hint below takes the
        // target's 0.5; this catches the two arguments being swapped.
        Assert.Equal(0.6f, game.Context.ColorSim.cyanStrength);
        Assert.Equal((0.5f, 0.25f, 0f, 0.1f, 0f), (game.Context.HintActor!.c, game.Context.HintActor.m, game.Context.HintActor.y, game.Context.HintActor.w, game.Context.HintActor.k));
        Assert.Equal(target.reference, game.Context.HintActor.pureColorTarget);
        Assert.Equal("Teal", game.Context.ColorFocus.colorName!.text);
    }

    [Fact]
    public void StartingALevelWritesNothingButRestartNextAndExitSave()
    {
        var game = new TestGame();
        game.Frames(2);
        GameManager state = game.Context.GameManager!;
        ChallengeList list = game.Context.ChallengeList!;
        // Reads the file again on each call, so it shows what has been written and not what the
        // game holds in memory; entry 0 is the header and entry 1 the progress record.
        string Saved() => NrbfStringArray.Read(game.Data.ReadAll("ard.9p"))[1]!;

        // The coin count changes before each step, so finding the new number in the file proves
        // that this very step saved it.
        state.golds = 41;
        list.AcivateColorFocus(3);
        Assert.DoesNotContain("XTA#41#", Saved());

        list.RestartChallenge();
        Assert.Equal(3, list.currentChallenge);
        Assert.Contains("XTA#41#", Saved());

        state.golds = 42;
        list.NextChallenge();
        Assert.Equal(4, list.currentChallenge);
        Assert.Contains("XTA#42#", Saved());

        state.golds = 43;
        list.ExitChallenge();
        Assert.Contains("XTA#43#", Saved());
        // Leaving saves but keeps the current level index.
        Assert.Equal(4, list.currentChallenge);
    }

    [Fact]
    public void TheTargetTilePopsFromWhereThePlayerTouchedTheLevel()
    {
        var game = new TestGame();
        game.RunScript("wait 0.2\nclick home-play\nwait 0.6");
        // Taken before the click, while the tile is still where the player touches it.
        System.Numerics.Vector2 touched = game.World.Events.CentreOf(game.World.Find("level-2")!);
        game.RunScript("click level-2\nframes 2");
        TileTransition tile = game.Context.TileTransition!;
        Assert.Equal(GameContent.Default.Challenges[1].colorTarget.reference, tile.tile!.Color);
        Assert.Equal(touched, new System.Numerics.Vector2(tile.startPos.X, tile.startPos.Y));
    }

    [Fact]
    public void ADragAcrossTheLevelListScrollsItWithoutStartingALevel()
    {
        var game = new TestGame();
        game.RunScript("wait 0.2\nclick home-play\nwait 0.6");
        SceneObjectPosition before = Content(game);
        Dictionary<string, object?> report = game.RunScript("drag level-9 0 600 0.3\nwait 1");
        // The drag began on a tile, so staying on this page shows that its release was not taken
        // as a click.
        Assert.Equal(Pages.LevelList, report["activePage"]);
        Assert.True(Content(game).Y > before.Y + 100f, "the list did not move");
        Assert.Equal(0, game.Context.ChallengeList!.currentChallenge);

        // A plain press on a tile in view after the drag starts its level.
        int inView = game.Context.LevelButtons.FindIndex(b =>
        {
            // The same test as a player's touch: the first button hit at its own centre is the
            // first one in view.
            System.Numerics.Vector2 at = game.World.Events.CentreOf(b.gameObject);
            return ReferenceEquals(game.World.Events.Raycast(at), b.gameObject);
        });
        // An index above 8 means that the first nine tiles have scrolled away; it also rules out
        // the -1 that FindIndex gives when nothing matches.
        Assert.True(inView > 8, $"level {inView + 1} is the first in view");
        report = game.RunScript($"click level-{inView + 1}\nwait 0.6");
        Assert.Equal(Pages.Challenge, report["activePage"]);
        Assert.Equal(inView, report["currentChallenge"]);
    }

    private readonly record struct SceneObjectPosition(float Y);

    /// <summary>
    /// Returns a copy of the height, so a value taken before a drag stays unchanged while the list
    /// scrolls.
    /// </summary>
    private static SceneObjectPosition Content(TestGame game) => new(game.World.Find("level-content")!.LocalPosition.Y);
}
