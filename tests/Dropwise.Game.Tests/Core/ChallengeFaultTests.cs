/*
 * Plays whole games through scripted clicks, keys and waits, and checks page, coins, plate, hint
 * and bowl after an awkward interruption. Many tests start from WonLevelOne, which stops at the
 * frame where the win is decided but not yet paid or shown; the waits that follow are measured
 * from there. Others enter a level by script, or call the game's own parts directly when the
 * timing must be exact. Where two games are compared, the first is played to its end before the
 * second is built, because the parts are singletons.
 */
using Dropwise.Engine.Colour;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Storage;
using Dropwise.Game.Content;
using Dropwise.Game.Core;
using Dropwise.Game.Hints;
using Dropwise.Game.Matching;
using Dropwise.Game.Mixing;
using Dropwise.Game.Scene;
using Dropwise.Game.Tests.Content;

namespace Dropwise.Game.Tests.Core;

/// <summary>
/// Challenge mode played at the worst moments: leaving, restarting or comparing again while an
/// outcome waits, pausing while a drop or the target tile is in the air.
/// </summary>
[Collection(WholeGame.Name)]
public class ChallengeFaultTests
{
    /// <summary>
    /// Levels count from zero here, while the buttons count from one: Recipe(0) belongs to the
    /// button level-1.
    /// </summary>
    private static string Recipe(int level) => ChallengePlayTests.Recipe(level);

    private const string IntoLevelOne = ChallengePlayTests.IntoLevelOne;

    /// <summary>Level 1 mixed with its recipe and compared, stepped until the win is decided and its page change waits.</summary>
    private static TestGame WonLevelOne(bool hardcore = false, bool confetti = true)
    {
        var game = new TestGame();
        // Switched off before play starts, so a game without confetti is otherwise stepped exactly
        // like one with it.
        game.World.Find("confetti")!.SetActive(confetti);
        game.RunScript(IntoLevelOne);
        // The mode is chosen before the plate comes down, because a comparison keeps the mode it
        // began in.
        if (hardcore) IntoHardcore(game);
        game.RunScript(Recipe(0) + "click plate-toggle\n");
        ScoreCalculator result = game.Context.ScoreCalculator!;
        // No real match is negative, so -1 marks the result as still open. The loop then stops on
        // the very frame that sets it, or gives up after 600 frames.
        result.matchPercentage = -1f;
        for (int i = 0; i < 600 && result.matchPercentage < 0f; i++) game.Frames(1);
        // Stops a test whose win never came; a result still at -1 fails here too.
        Assert.True(result.matchPercentage >= GameContent.Default.Challenges[0].matchTreshoild, "level 1 was not won");
        return game;
    }

    /// <summary>Presses the hardcore chip and closes the first-time card if one comes up.</summary>
    private static void IntoHardcore(TestGame game)
    {
        game.RunScript("click hardcore\nwait 0.3");
        // The card comes up only the first time, so its close button is pressed only when a card
        // is really showing.
        if (game.Context.Tutorial!.tuts.Any(t => t.ActiveSelf)) game.RunScript("click tutorial-close\nwait 0.3");
    }

    [Theory]
    [InlineData("pause-levels", Pages.LevelList)]
    [InlineData("pause-restart", Pages.Challenge)]
    public void LeavingOrRestartingWhileAWinWaitsCancelsItsResultPage(string button, int page)
    {
        TestGame game = WonLevelOne();
        // Read before the interruption: the coins are paid by the result page, so a cancelled page
        // must leave this number as it is.
        int gold = game.Context.GameManager!.golds;

        // The last wait is long enough for a result page that was not cancelled to turn up and
        // start paying.
        Dictionary<string, object?> report = game.RunScript($"wait 0.3\nkey escape\nwait 0.6\nclick {button}\nwait 4");

        Assert.Equal(page, report["activePage"]);
        Assert.Equal(gold, game.Context.GameManager.golds);
        // The win itself was recorded when it was decided.
        Assert.Equal(1, report["currentLevel"]);
    }

    [Fact]
    public void ASecondComparisonWhileAWinWaitsPaysNothingMore()
    {
        TestGame once = WonLevelOne();
        // Long enough for the page change and the whole count-up.
        once.Seconds(9f);
        TestGame twice = WonLevelOne();
        // The celebration's confetti would fall over the sampled points and spoil the second reading.
        twice.World.Find("confetti")!.SetActive(false);
        twice.RunScript("wait 0.3\nclick plate-toggle");
        // The 0.3 s already spent in the script is taken off, so both games run 9 s from the win.
        twice.Seconds(9f - 0.3f);

        Assert.Equal(Pages.Result, twice.Context.PageFlow!.activePage);
        // Without this, two games that paid nothing would also count as equal.
        Assert.True(once.Context.GameManager!.golds > 0);
        Assert.Equal(once.Context.GameManager.golds, twice.Context.GameManager!.golds);
        Assert.Equal(once.Context.GameManager.diamonds, twice.Context.GameManager.diamonds);
    }

    [Fact]
    public void PausedMidCelebrationTheConfettiAndCoinsStayUnderThePausePanel()
    {
        // The same paused moment twice, once without confetti (one after the other: the parts are
        // singletons). The coins fly in both; under the pause panel neither may show.
        (Rgba[] celebrating, int page) = PausedDuringCountUp(confetti: true);
        (Rgba[] plain, _) = PausedDuringCountUp(confetti: false);

        // Makes sure the pause fell on the result page; on another page equal pictures would say
        // nothing about the coins.
        Assert.Equal(Pages.Result, page);
        // Both lists are filled in the same order, so the same index is the same point of the
        // screen.
        int differing = Enumerable.Range(0, plain.Length).Count(i => celebrating[i] != plain[i]);
        Assert.Equal(0, differing);

        static (Rgba[] pixels, int page) PausedDuringCountUp(bool confetti)
        {
            TestGame game = WonLevelOne(confetti: confetti);
            // The first wait lets the result page open and its coins start flying; the last gives
            // the pause panel time to settle before the picture is taken.
            Dictionary<string, object?> report = game.RunScript("wait 3.2\nkey escape\nwait 0.8");
            var list = new DrawList();
            SceneDrawer.Build(game.World, list);
            var pixels = new List<Rgba>();
            // One point in every 8 by 8 block, from its middle: enough to catch a coin or a scrap
            // of confetti without working out every pixel.
            for (int y = 4; y < game.Screen.Height; y += 8)
                for (int x = 4; x < game.Screen.Width; x += 8)
                    pixels.Add(SoftwareScreen.Composite(list, game.World.Twins, x, y, game.World.Time.Time));
            return ([.. pixels], (int)report["activePage"]!);
        }
    }

    [Theory]
    [InlineData("pause-restart")]
    [InlineData("pause-levels")]
    [InlineData("result-next")]
    public void AComparisonSoonAfterAWinReadsTheLiquidNotTheCelebration(string way)
    {
        // The same game twice, once without confetti (one after the other: the parts are singletons).
        (int confettiLeft, Dictionary<string, object?> read) = PlayOn(confetti: true);
        (_, Dictionary<string, object?> readPlain) = PlayOn(confetti: false);

        // Counted just before the plate comes down, when a piece still alive could fall across the
        // sampled points.
        Assert.Equal(0, confettiLeft);
        Assert.Equal(Pages.Challenge, read["activePage"]);
        Assert.Equal(readPlain["currentChallenge"], read["currentChallenge"]);
        // The plain game is the measure: the same mix compared with no confetti must read the same
        // to the last digit.
        Assert.Equal(readPlain["matchValue"], read["matchValue"]);

        (int, Dictionary<string, object?>) PlayOn(bool confetti)
        {
            TestGame game = WonLevelOne(confetti: confetti);
            if (way == "result-next")
            {
                SceneObject next = game.World.Find("result-next")!;
                // The button is inactive until the result page offers it, so the game is stepped
                // until it can be clicked, for 600 frames at most.
                for (int i = 0; i < 600 && !next.ActiveInHierarchy; i++) game.Frames(1);
                game.RunScript("click result-next");
            }
            else
            {
                game.RunScript($"wait 0.3\nkey escape\nwait 0.6\nclick {way}\nwait 0.6");
                // This way ends in the level list, so a level has to be opened before there is a
                // plate to press. Restarting leads straight back into level 1.
                if (way == "pause-levels") game.RunScript("click level-2\nwait 1.2");
            }
            ConfettiSim celebration = game.Context.ConfettiSim!;
            int left = celebration.confetti!.AliveCount + celebration.confetti2!.AliveCount;
            return (left, game.RunScript("click plate-toggle\nwait 0.4"));
        }
    }

    [Theory]
    [InlineData("pause-restart")]
    [InlineData("pause-levels")]
    public void LeavingTheResultPageDuringItsCountUpStillPaysTheWholeWin(string button)
    {
        // An undisturbed win gives the amounts the interrupted one is measured against.
        TestGame whole = WonLevelOne();
        whole.Seconds(9f);
        GameManager paid = whole.Context.GameManager!;
        Assert.Equal(1, paid.levelDiamonds[0]);

        TestGame game = WonLevelOne();
        // Steps to the frame the result page opens, so the half second below falls inside the
        // count-up.
        for (int i = 0; i < 600 && game.Context.PageFlow!.activePage != Pages.Result; i++) game.Frames(1);
        game.RunScript($"wait 0.5\nkey escape\nwait 0.6\nclick {button}\nwait 0.6");
        // From the list, straight into another level before the count-up is over.
        if (button == "pause-levels") game.RunScript("click level-3\nwait 0.2");
        // Time for whatever is still owed to be paid out after the page was left.
        game.Seconds(8f);

        GameManager state = game.Context.GameManager!;
        // Coins come at the pace of the level in play, so a later level's may add one.
        Assert.InRange(state.golds, paid.golds, paid.golds + 1);
        Assert.Equal(paid.diamonds, state.diamonds);
        // The diamond goes to the level that was won, index 0, even though level 3 may be in play
        // when it arrives.
        Assert.Equal(1, state.levelDiamonds[0]);
        Assert.Equal(0, state.levelDiamonds[2]);
    }

    [Fact]
    public void AWinIsSavedWhenItsCountUpEndsBeforeAnyButtonIsPressed()
    {
        TestGame game = WonLevelOne();
        // No button is pressed after the win, so whatever is in the file was saved by the
        // count-up's own end.
        game.Seconds(9f);
        GameManager state = game.Context.GameManager!;
        Assert.True(state.golds > 0);
        // The file is an array of strings, and the progress record is the second of them.
        string record = NrbfStringArray.Read(game.Data.ReadAll(GameManager.ProgressFile))[1]!;
        // The fields used here are 0 for diamonds, 3 for coins and 4 for the diamond flags, one
        // per level and parted by @. A first flag of 1 is the win on level 1.
        string[] fields = record.Split('#');
        Assert.Equal(state.diamonds.ToString(System.Globalization.CultureInfo.InvariantCulture), fields[0]);
        Assert.Equal(state.golds.ToString(System.Globalization.CultureInfo.InvariantCulture), fields[3]);
        Assert.Equal("1XZA", fields[1]);
        Assert.StartsWith("1@", fields[4]);
    }

    [Fact]
    public void AHardcorePressDuringANormalCountUpLeavesThatComparisonNormal()
    {
        var game = new TestGame();
        game.RunScript(IntoLevelOne + ChallengePlayTests.WrongMix + "click plate-toggle\nwait 0.45");
        // Proves that the hardcore press below comes while the readout is counting; earlier or
        // later it would test something else.
        Assert.True(game.Context.MatchPop!.gameObject.ActiveSelf, "the readout is not up yet");
        IntoHardcore(game);
        Dictionary<string, object?> report = game.RunScript("wait 3");

        // The miss was made in normal mode: no failed page, the plate stays down for another try.
        Assert.Equal(Pages.Challenge, report["activePage"]);
        Assert.Equal(true, report["plateOn"]);
        // The next comparison is the hardcore one.
        report = game.RunScript("click plate-toggle\nwait 0.5\nclick plate-toggle\nwait 4");
        // A miss in hardcore goes to the result page with its failed panel, where a normal miss
        // stays on the challenge page.
        Assert.Equal(Pages.Result, report["activePage"]);
        Assert.True(game.Context.ScoreCalculator!.failedPanel!.ActiveSelf);
    }

    [Fact]
    public void AHardcoreWinLeavesTheLevelReachedButALaterWinStillMovesIt()
    {
        TestGame game = WonLevelOne(hardcore: true);
        game.Seconds(7f);
        // A normal win on level 1 would have made this 1.
        Assert.Equal(0, game.Context.GameManager!.currentLevel);

        game.RunScript("click result-hardcore-next\nwait 1.6\n" + Recipe(1) + "click plate-toggle\nwait 5");

        Assert.Equal(1, game.Context.ChallengeList!.currentChallenge);
        // Goes from 0 straight to 2: the win on index 1 sets the level reached from the level
        // played, not by adding one to the old value.
        Assert.Equal(2, game.Context.GameManager.currentLevel);
    }

    [Fact]
    public void ClosingThePlateDuringAHardcoreCountUpKeepsTheMeasuredWin()
    {
        var game = new TestGame();
        game.RunScript(IntoLevelOne);
        IntoHardcore(game);
        // The first press starts the comparison, and the second lifts the plate 0.8 s later, while
        // the result is still counting up.
        game.RunScript(Recipe(0) + "click plate-toggle\nwait 0.8\nclick plate-toggle\nwait 4");

        ScoreCalculator result = game.Context.ScoreCalculator!;
        Assert.Equal(Pages.Result, game.Context.PageFlow!.activePage);
        // The value must be the one measured under the plate; a reading taken after it was lifted
        // could miss the threshold.
        Assert.True(result.matchPercentage >= GameContent.Default.Challenges[0].matchTreshoild, $"match {result.matchPercentage}");
        Assert.True(result.successPanel!.ActiveSelf);
        Assert.False(result.failedPanel!.ActiveSelf);
    }

    [Fact]
    public void ALevelStartsWithThePlateUpAndNoReadout()
    {
        var game = new TestGame();
        // A miss leaves the plate down; the player leaves through the pause panel for level 2.
        game.RunScript(IntoLevelOne + ChallengePlayTests.WrongMix + "click plate-toggle\nwait 3\n"
                       + "key escape\nwait 0.6\nclick pause-levels\nwait 1\nclick level-2\nwait 1.5");

        SlideWinder plate = game.Context.SlideWinder!;
        // Index 1 is level 2, so the checks below look at the new level and not at the old one.
        Assert.Equal(1, game.Context.ChallengeList!.currentChallenge);
        Assert.False(plate.plateOn);
        // Compared for exact equality: the plate must have arrived at its resting place, not be
        // sliding towards it.
        Assert.Equal(plate.topPos!.Position, plate.colorPlate!.Position);
        Assert.Equal(plate.colorNameOffStage!.Position, plate.t_colorName!.Position);
        Assert.Equal(ChallengeScene.CompareFace, plate.showPlate!.Sprite);
        Assert.False(plate.matchPopRef!.gameObject.ActiveSelf);

        // And the plate works as ever in the new level.
        Dictionary<string, object?> report = game.RunScript("click plate-toggle\nwait 0.4");
        Assert.Equal(true, report["plateOn"]);
        Assert.Equal(plate.bottomPos!.Position, plate.colorPlate.Position);
    }

    [Fact]
    public void ADropStillFallingWhenTheLevelRestartsDoesNotLandInTheNewAttempt()
    {
        // On a tinted start, where black paint shows at once.
        var game = new TestGame();
        CatalogueTests.Start(game, FirstTintedLevel());
        // Escape follows the short hold at once, so the drop is caught in the air. The two seconds
        // after the restart would let it land if it were still there.
        game.RunScript("hold paint-black 0.05\nkey escape\nwait 0.6\nclick pause-restart\nwait 2");

        ColorSim sim = game.Context.ColorSim!;
        Assert.Equal(Pages.Challenge, game.Context.PageFlow!.activePage);
        // Target and shown value are both checked, since a late drop would raise the target first
        // and the colour only after it.
        Assert.Equal(0f, sim.blacknessTArget);
        Assert.Equal(0f, sim.finalBlackness);
    }

    /// <summary>
    /// Tinted means that at least one primary is there from the start. The index is -1 when no
    /// level is, and callers must allow for that.
    /// </summary>
    private static int FirstTintedLevel() => Array.FindIndex(GameContent.Default.Challenges,
        c => c.startingColor.cyanStrength + c.startingColor.magentaStrength + c.startingColor.yellowStrength > 0f);

    [Theory]
    [InlineData("restart")]
    [InlineData("next")]
    [InlineData("reset")]
    public void BlacknessDoesNotOutliveTheAttemptThatMadeIt(string how)
    {
        int tinted = FirstTintedLevel();
        Assert.True(tinted >= 0, "the catalogue has no tinted start");
        var game = new TestGame();
        // For "next" the game starts one level earlier, so that moving on lands on the tinted
        // level, where leftover black would show.
        CatalogueTests.Start(game, how == "next" ? tinted - 1 : tinted);
        ColorSim sim = game.Context.ColorSim!;
        // Black drops into a coloured mix (blackness needs some colour to darken).
        sim.oppacityTarget = 1f;
        game.Seconds(1f);
        // Set directly instead of dropping paint, so the amount is known: the shown blackness then
        // has 2 s to climb towards 0.7.
        sim.blacknessTArget = 0.7f;
        game.Seconds(2f);
        // Without real blackness beforehand, the zeros below would prove nothing.
        Assert.True(sim.finalBlackness > 0.5f);

        ChallengeList list = game.Context.ChallengeList!;
        switch (how)
        {
            case "restart":
                list.RestartChallenge();
                break;
            case "next":
                list.NextChallenge();
                break;
            default:
                sim.Rezet();
                break;
        }
        // Read with no frame in between: the reset must take effect at once and not fade out.
        Assert.Equal(0f, sim.blacknessTArget);
        Assert.Equal(0f, sim.finalBlackness);
        // A second of play shows that nothing left over brings the blackness back.
        game.Seconds(1f);
        Assert.Equal(0f, sim.blacknessAplied);
    }

    [Fact]
    public void LeavingDuringTheTileFlightShowsNoTutorialAndKeepsTimeRunning()
    {
        var game = new TestGame();
        // The escape comes 0.2 s after the level is pressed, while the target tile is still
        // flying. The last wait is longer than the flight.
        Dictionary<string, object?> report = game.RunScript("wait 0.2\nclick home-play\nwait 0.6\nclick level-1\nwait 0.2\nkey escape\nwait 0.6\nclick pause-levels\nwait 2");

        Assert.Equal(Pages.LevelList, report["activePage"]);
        Assert.False(game.World.Find("tutorial-0")!.ActiveSelf);
        // The pause panel stops time, so leaving through it has to set the scale back to 1.
        Assert.Equal(1f, report["timeScale"]);
        // The tutorial is marked as seen only when it is shown; marked here, it would never appear
        // for this player.
        Assert.False(game.World.Prefs.HasKey("Tut0"));

        // The next flight that lands shows it.
        game.RunScript("click level-1\nwait 1.2");
        Assert.True(game.World.Find("tutorial-0")!.ActiveSelf);
    }

    [Theory]
    [InlineData("click pause-resume")]
    [InlineData("key escape")]
    public void PausingDuringTheTileFlightAndResumingStillLandsItWithItsTutorial(string resume)
    {
        var game = new TestGame();
        game.RunScript("wait 0.2\nclick home-play\nwait 0.6\nclick level-1\nwait 0.2\nkey escape\nwait 0.6");
        TileTransition tile = game.Context.TileTransition!;
        // Held in the air under the pause panel.
        Assert.True(tile.tile!.gameObject.ActiveSelf);
        // The panel appears when the tile lands, so it must stay hidden while the flight is held.
        Assert.False(tile.referencePanel!.ActiveSelf);

        // The wait starts after resuming, so the rest of the flight has time to finish.
        Dictionary<string, object?> report = game.RunScript(resume + "\nwait 1.2");

        Assert.Equal(Pages.Challenge, report["activePage"]);
        Assert.Equal(false, report["paused"]);
        Assert.False(tile.tile.gameObject.ActiveSelf);
        Assert.True(tile.referencePanel.ActiveSelf);
        Assert.True(game.World.Find("tutorial-0")!.ActiveSelf);
    }

    [Fact]
    public void RestartingDuringTheTileFlightShowsTheTargetWithoutTheFlight()
    {
        var game = new TestGame();
        Dictionary<string, object?> report = game.RunScript("wait 0.2\nclick home-play\nwait 0.6\nclick level-1\nwait 0.2\nkey escape\nwait 0.6\nclick pause-restart\nwait 1.2");

        TileTransition tile = game.Context.TileTransition!;
        Assert.Equal(Pages.Challenge, report["activePage"]);
        Assert.Equal(1f, report["timeScale"]);
        // After a restart there is no tile to land, so the reference panel must be put up by the
        // restart itself.
        Assert.False(tile.tile!.gameObject.ActiveSelf);
        Assert.True(tile.referencePanel!.ActiveSelf);
    }

    [Fact]
    public void ASecondLevelPressDuringTheFlightFliesItsOwnTileToTheEnd()
    {
        var game = new TestGame();
        CatalogueTests.Start(game, 0);
        ChallengeList list = game.Context.ChallengeList!;
        TileTransition tile = game.Context.TileTransition!;

        list.AcivateColorFocus(3);
        // Less than a flight lasts, so the first tile is still under way when the second level is
        // pressed.
        game.Seconds(0.35f);
        list.AcivateColorFocus(4);
        game.Seconds(0.5f);
        // By now 0.85 s have passed since the first press and 0.5 s since the second. An ending
        // left over from the first flight could hide the tile here, too early.
        Assert.True(tile.tile!.gameObject.ActiveInHierarchy, "the second tile is not shown during its flight");
        // The colour is the second level's target, so this is the new tile and not the old one
        // flying on.
        Assert.Equal(GameContent.Default.Challenges[4].colorTarget.reference, tile.tile.Color);

        // At 0.9 s after its own press the second flight must be over. Together with the check
        // above, this puts a flight between 0.5 and 0.9 s.
        game.Seconds(0.4f);
        Assert.False(tile.tile.gameObject.ActiveSelf);
        Assert.True(tile.referencePanel!.ActiveSelf);
    }

    /// <summary>Counts the service's initialisations.</summary>
    private sealed class CountingAds : IAdService
    {
        public int Initialized;

        public bool IsShowing => false;

        /// <summary>
        /// Only counts: the listener is not called back, so the game must run without hearing that
        /// the service is ready.
        /// </summary>
        public void Initialize(string gameId, bool testMode, IAdInitializationListener listener) => Initialized++;

        public void Load(string adUnitId, IAdLoadListener listener) { }

        public void Show(string adUnitId, IAdShowListener listener) { }

        public void Pump(double realTime) { }
    }

    [Theory]
    [InlineData("first run")]
    [InlineData("damaged save")]
    [InlineData("saved progress")]
    public void EveryLaunchStartsTheAdvertisingService(string start)
    {
        // Stays empty for the first run, which has no save at all.
        var data = new MemoryDataFolder();
        // Four bytes that are no valid save, so the launch has to carry on past a failed load.
        if (start == "damaged save") data.WriteAtomic(GameManager.ProgressFile, [1, 2, 3, 4]);
        if (start == "saved progress") data.WriteAtomic(GameManager.ProgressFile, NrbfStringArray.Write(["dropwise-progress/1", "7#3XZA#2XTA#50#1@1@0"]));
        var ads = new CountingAds();

        var game = new TestGame(data, ads: ads);
        game.Frames(2);

        // Exactly one: a launch that skipped the service and one that started it twice would both
        // fail.
        Assert.Equal(1, ads.Initialized);
    }

    [Theory]
    [InlineData(40)]
    [InlineData(130)]
    public void TheDiamondFlagsHaveOneEntryPerLevelOfTheCatalogue(int levels)
    {
        GameContent full = GameContent.Default;
        // The remainder starts again from the first card when more levels are asked for than the
        // catalogue has, so sizes on either side of it can be tried.
        ChallengeCard[] cards = [.. Enumerable.Range(0, levels).Select(i => full.Challenges[i % full.Challenges.Length])];
        var content = new GameContent
        {
            Directory = full.Directory,
            Paints = full.Paints,
            Challenges = cards,
            TimeTrialEasy = full.TimeTrialEasy,
            TimeTrialMedium = full.TimeTrialMedium,
            TimeTrialHard = full.TimeTrialHard,
            ColourNames = full.ColourNames,
            ColourHexes = full.ColourHexes,
        };
        // Built by hand in the next lines, because the game must get the content made here instead
        // of the default.
        var game = new TestGame(build: false);
        SceneContext ctx = GameEntry.Build(game.World, new GameOptions(), content);
        game.World.Boot();
        game.Frames(2);

        GameManager state = ctx.GameManager!;
        Assert.Equal(levels, state.levelDiamonds.Length);
        Assert.Equal(levels, state.levelScores.Length);
        string record = NrbfStringArray.Read(game.Data.ReadAll(GameManager.ProgressFile))[1]!;
        // The saved record must have one flag per level too, or loading it would not match the
        // array in memory.
        Assert.Equal(levels, record.Split('#')[4].Split('@').Length);
    }

    [Fact]
    public void BackWithTheHintOpenOnlyClosesTheHint()
    {
        var game = new TestGame();
        game.RunScript(IntoLevelOne + "click hint\nwait 0.6");
        HintActor hint = game.Context.HintActor!;
        Assert.True(hint.hintShown);

        Dictionary<string, object?> report = game.RunScript("key escape\nwait 0.6");
        Assert.False(hint.hintShown);
        // The first press is used up by the hint, so it must neither pause nor stop time; only the
        // second press pauses.
        Assert.Equal(false, report["paused"]);
        Assert.Equal(1f, report["timeScale"]);

        report = game.RunScript("key escape\nwait 0.6");
        Assert.Equal(true, report["paused"]);
    }

    [Fact]
    public void BringingThePlateDownPutsTheHintAwaySoTheReadoutShows()
    {
        // The reading without a hint, taken first and to its end. Its 0.6 s wait matches the time
        // the other game spends opening the hint, so the mix has settled equally long in both.
        float unhinted = (float)new TestGame().RunScript(IntoLevelOne + ChallengePlayTests.WrongMix + "wait 0.6\nclick plate-toggle\nwait 1.2")["matchValue"]!;
        var game = new TestGame();
        game.RunScript(IntoLevelOne + ChallengePlayTests.WrongMix + "click hint\nwait 0.6");
        HintActor hint = game.Context.HintActor!;
        Assert.True(hint.hintShown);

        Dictionary<string, object?> report = game.RunScript("click plate-toggle\nwait 1.2");

        // The plate comes down with the same press that puts the hint away; the player need not
        // press twice.
        Assert.Equal(true, report["plateOn"]);
        // The card leaving reads nothing into the comparison.
        Assert.Equal(unhinted, report["matchValue"]);
        Assert.False(hint.hintShown);
        // The card must have arrived at its place off screen: one still sliding could cover the
        // readout.
        Assert.Equal(hint.outPos!.Position, hint.content!.Position);
        // The hint opens again on its button, over the plate, when the player asks for it.
        game.RunScript("click hint\nwait 0.6");
        Assert.True(hint.hintShown);
    }

    [Theory]
    [InlineData("next")]
    [InlineData("another level")]
    public void ANewLevelStartsWithTheHintClosed(string how)
    {
        var game = new TestGame();
        game.RunScript(IntoLevelOne + "click hint\nwait 0.6");
        HintActor hint = game.Context.HintActor!;
        Assert.True(hint.hintShown);

        if (how == "next")
        {
            // The parts are called directly, in the order of list first and page second, so the
            // new level is already set when its page opens.
            game.Context.ChallengeList!.NextChallenge();
            game.Context.PageFlow!.ChangePage(Pages.Challenge);
        }
        else
        {
            // Leaves the level through the list, as a player would, and then opens index 4, which
            // is level 5.
            game.Context.ChallengeList!.ExitChallenge();
            game.Context.PageFlow!.ChangePage(Pages.LevelList);
            game.Seconds(0.6f);
            game.Context.ChallengeList.AcivateColorFocus(4);
            game.Context.PageFlow.ChangePage(Pages.Challenge);
        }
        // Long enough for the tile to land and for a hint card to finish sliding out.
        game.Seconds(1.2f);

        Assert.False(hint.hintShown);
        Assert.Equal(hint.outPos!.Position, hint.content!.Position);
    }
}
