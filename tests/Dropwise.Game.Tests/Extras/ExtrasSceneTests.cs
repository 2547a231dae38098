/*
 * Exercises the hint card, the daily bonus, the ads and the colour sampler inside the whole game
 * scene. Most tests start through OnPage, which puts one page on screen directly, then drive the
 * game with script text, direct calls and stepped frames. Results are read from the game's
 * components, its report fields, rendered pixels and raycasts. Membership of the WholeGame
 * collection keeps xUnit from running these tests in parallel with others of that collection.
 */
using System.Numerics;
using Dropwise.Engine;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Storage;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Scene;

namespace Dropwise.Game.Tests.Extras;

[Collection(WholeGame.Name)]
public sealed class ExtrasSceneTests
{
    /// <summary>
    /// Moves the pages by hand instead of navigating, so no page change has to play out first. The
    /// chosen page goes to the shown position and the others to the hidden one, and only the chosen
    /// page's panel group takes input. The single frame lets the scene update before a test looks
    /// at it.
    /// </summary>
    private static TestGame OnPage(int page, IAdService? ads = null)
    {
        var game = new TestGame(ads: ads);
        for (int i = 0; i < Pages.Count; i++)
        {
            SceneObject p = game.Context.Page(i);
            p.LocalPosition = i == page ? Layout.PageShown : Layout.PageHidden;
            PanelGroup group = p.GetComponent<PanelGroup>()!;
            group.Interactable = group.BlocksRaycasts = i == page;
        }
        game.Frames(1);
        return game;
    }

    /// <summary>
    /// Fills a new dictionary on each call, so the result is a snapshot; take another one after the
    /// state has changed.
    /// </summary>
    private static Dictionary<string, object?> Report(TestGame game)
    {
        var fields = new Dictionary<string, object?>();
        GameEntry.Report(game.World, fields);
        return fields;
    }

    /// <summary>
    /// Scales each axis on its own: on a screen half as wide as the layout, x = 500 becomes pixel
    /// 250.
    /// </summary>
    private static Vector2 Pixel(TestGame game, Vector2 layout) =>
        layout * new Vector2(game.Screen.Width / Layout.Width, game.Screen.Height / Layout.Height);

    [Fact]
    public void TheHintButtonOpensAndClosesTheCardBesideTheLiquid()
    {
        TestGame game = OnPage(Pages.Challenge);
        var hint = game.Context.HintActor!;
        hint.FillHint(0.5f, 0.25f, 0f, 0.1f, 0f, new Rgba(0.3f, 0.5f, 0.8f));
        Vector2 liquid = Pixel(game, Layout.LiquidSample);
        // Taken while the card is closed, as the reference that the open card must leave
        // unchanged.
        Rgba liquidBefore = game.Screen.RenderPixel((int)liquid.X, (int)liquid.Y);

        game.RunScript("click hint\nwait 1");
        Assert.True(hint.hintShown);
        Assert.Equal(0.5f, hint.colorFills[0].FillAmount);
        Assert.Equal(liquidBefore, game.Screen.RenderPixel((int)liquid.X, (int)liquid.Y));
        // The open card is on screen, left of the liquid.
        Vector2 card = Pixel(game, ExtrasScene.HintCardIn);
        Assert.NotNull(game.World.Events.Raycast(card));
        Assert.Equal("hint-card", game.World.Events.Raycast(card)!.Name);

        game.RunScript("click hint\nwait 1");
        Dictionary<string, object?> report = Report(game);
        Assert.Equal(false, report["hintShown"]);
        Assert.Equal(hint.outPos!.Position, hint.content!.Position);
    }

    [Fact]
    public void TheWaitingCardStaysOffEveryOtherPage()
    {
        TestGame game = OnPage(Pages.Home);
        SceneObject hint = game.Context.NamedObject("hint-panel");
        // Page 3 waits right of the screen; its card waits left of the page, which is on screen.
        Vector2 cardWaits = Pixel(game, new Vector2(Layout.PageHidden.X, 0f) + ExtrasScene.HintCardOut + new Vector2(-150f, 0f));
        // Guards the test itself: if the waiting place fell outside the screen, the checks below
        // would prove nothing about the card.
        Assert.InRange(cardWaits.X, 0f, game.Screen.Width - 1);

        // The same pixel is rendered with the panel active and then inactive; equal colours mean
        // that the waiting card draws nothing there.
        Rgba with = game.Screen.RenderPixel((int)cardWaits.X, (int)cardWaits.Y);
        hint.SetActive(false);
        Rgba without = game.Screen.RenderPixel((int)cardWaits.X, (int)cardWaits.Y);
        // Must be active again before the raycast, or the panel would be missed merely for being
        // off.
        hint.SetActive(true);

        Assert.Equal(without, with);
        SceneObject? hit = game.World.Events.Raycast(cardWaits);
        Assert.False(hit is not null && hit.Path.Contains("hint-panel", StringComparison.Ordinal), hit?.Path);
    }

    [Fact]
    public void ADueBonusIsOfferedAfterTheIntroAndClaimedDiamondsFlyOffAsThePanelLeaves()
    {
        // A claim two days before the game's clock, stored by an earlier run.
        var data = new MemoryDataFolder();
        TestGame.StoreLastClaim(data, new DateTime(2026, 12, 21, 9, 0, 0));

        var game = new TestGame(data);
        SceneObject panel = game.Context.NamedObject("bonusMenu");
        AnimationPlayer glow = panel.GetComponent<AnimationPlayer>()!;
        // The glow is off before the offer, on while it stands and off again after the claim, so
        // it is checked at all three moments.
        Assert.False(glow.Enabled);
        game.Seconds(10f); // the intro ends and the check runs

        Dictionary<string, object?> offered = Report(game);
        Assert.Equal(true, offered["bonusOffered"]);
        // The reward may be 2 or 3, so the later checks are built on this count and on the
        // diamonds held before the claim.
        int count = Assert.IsType<int>(offered["rewardCount"]);
        Assert.InRange(count, 2, 3);
        Assert.True(glow.Enabled);
        Assert.Equal(1, game.Context.AudioActor!.bonus!.PlayCount);
        int diamonds = game.Context.GameManager!.diamonds;

        game.RunScript("click bonus-claim\nwait 0.5");
        // Half a second after the click the flights are still under way, one active object per
        // diamond. ActiveInHierarchy leaves out an object that sits under an inactive holder.
        Assert.Equal(count, game.World.Scene.AllObjects().Count(o => o.Name == "extras-diamond" && o.ActiveInHierarchy));
        game.RunScript("wait 1");

        Assert.Equal(false, Report(game)["bonusOffered"]);
        Assert.False(glow.Enabled);
        Assert.Equal("0", game.World.Find("bonus-count")!.GetComponent<Text>()!.text);
        Assert.Equal(diamonds + count, game.Context.GameManager.diamonds);
        Assert.Equal((diamonds + count).ToString(), game.Context.GoldStatus!.diamondCount!.text);
        // The claim moves the stored day on from the 21st to the 23rd, the day on the game's
        // clock.
        Assert.Equal(23, game.World.Prefs.GetInt("LAST_REWARD_DAY"));
        Assert.False(game.World.Find("bonus-claim")!.GetComponent<Button>()!.Interactable); // one claim per offer

        game.Seconds(2.5f); // the flights end at the counter
        Assert.Equal(0, game.World.Scene.AllObjects().Count(o => o.Name == "extras-diamond" && o.ActiveInHierarchy));
    }

    [Fact]
    public void NoBonusOnTheFirstRun()
    {
        var game = new TestGame();
        game.Seconds(10f);

        Assert.Equal(false, Report(game)["bonusOffered"]);
        Assert.Equal(0, Report(game)["rewardCount"]);
        // The first run offers nothing but still stores the current day.
        Assert.Equal(23, game.World.Prefs.GetInt("LAST_REWARD_DAY"));
    }

    [Fact]
    public void TheLocalAdsLoadAndTheirCardCoversTheScreen()
    {
        var ads = new LocalAdService();
        TestGame game = OnPage(Pages.Home, ads);
        Assert.Equal(false, Report(game)["adLoaded"]);

        game.Context.AdManager!.InitializeAds();
        // Two seconds of frames give the service time to initialise and load before the report is
        // read again.
        game.RunScript("wait 2");
        Assert.Equal(true, Report(game)["adLoaded"]);
        Assert.Equal("dropwise-android", ads.GameId);

        Vector2 middle = Pixel(game, Layout.Centre + new Vector2(0f, 420f));
        // A change in this pixel, well away from the centre, is the sign that the ad card is
        // drawn.
        Rgba before = game.Screen.RenderPixel((int)middle.X, (int)middle.Y);
        game.Context.AdRewarded!.ShowAd();
        game.Frames(1);
        Assert.NotEqual(before, game.Screen.RenderPixel((int)middle.X, (int)middle.Y));
        game.RunScript("wait 6\nclick ad-close\nwait 1");
        Assert.False(ads.IsShowing);
    }

    /// <summary>
    /// Counts the Show calls and never calls a listener back, so no ad loads or finishes here. The
    /// count then tells exactly how often the taps reached the service.
    /// </summary>
    private sealed class CountingAds : IAdService
    {
        public int Shows;

        public bool IsShowing => false;

        public void Initialize(string gameId, bool testMode, IAdInitializationListener listener) { }

        public void Load(string adUnitId, IAdLoadListener listener) { }

        public void Show(string adUnitId, IAdShowListener listener) => Shows++;

        public void Pump(double realTime) { }
    }

    [Fact]
    public void TheResultAndPauseOffersAreCollectedAndOneTapShowsTheAdOnce()
    {
        var ads = new CountingAds();
        TestGame game = OnPage(Pages.Home, ads);
        SceneObject pauseOffer = game.Context.Navigator!.showAdButton!, resultOffer = game.Context.ScoreCalculator!.showAdButton!;
        SceneObject timeTrialOffer = game.World.Find("tt-ad")!;
        // The order matters to this comparison: the result offer comes first, then the pause
        // offer, then the time trial one.
        Assert.Equal([resultOffer, pauseOffer, timeTrialOffer], game.Context.AdRewarded!.showAdButtons);

        game.Context.Navigator.PauseToggle();
        // The frames let the pause panel settle before its button is clicked.
        game.Frames(40);
        // The offer is switched on by hand, so the test does not depend on the game choosing to
        // make it. It also means that finding it inactive afterwards is the work of the tap.
        pauseOffer.SetActive(true);
        game.RunScript("click " + pauseOffer.Name + "\nframes 2");

        Assert.Equal(1, ads.Shows);
        Assert.False(resultOffer.ActiveSelf);
        Assert.False(pauseOffer.ActiveSelf);

        // The result page's offer, too, shows exactly one ad per tap.
        game.Context.Navigator.PauseToggle();
        game.Frames(40);
        game.Context.PageFlow!.ChangePage(Pages.Result);
        game.Frames(30);
        resultOffer.SetActive(true);
        game.RunScript("click " + resultOffer.Name + "\nframes 2");
        // The counter runs on from the first half of the test, so 2 means one ad for the pause tap
        // and one for this tap.
        Assert.Equal(2, ads.Shows);
        Assert.False(resultOffer.ActiveSelf);
    }

    [Fact]
    public void TheSamplerWaitsClosedOnTheAnalysisPageAndItsToggleSamples()
    {
        TestGame game = OnPage(Pages.ColourAnalysis);
        var sampler = game.Context.ColSampler!;
        // Closed and open are read from the scale, zero or one, and not from the active flag.
        Assert.Equal(Vector3.Zero, sampler.gameObject.LocalScale);
        Assert.Same(game.Context.ColorLibrary, Dropwise.Game.Analysis.ColorLibrary.instance);

        game.RunScript("click sampler-toggle\nwait 1");

        Assert.True(sampler.samplerStat);
        Assert.Equal(Vector3.One, sampler.gameObject.LocalScale);
        Assert.StartsWith("~", sampler.colorName!.text, StringComparison.Ordinal);
        // The text is a "~" with the name after it, so a length above 1 shows that a name was
        // really found.
        Assert.True(sampler.colorName.text.Length > 1);
    }
}
