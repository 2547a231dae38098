using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Scene;

namespace Dropwise.Game.Tests.Extras;

[Collection(WholeGame.Name)]
public sealed class ExtrasSceneTests
{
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

    private static Dictionary<string, object?> Report(TestGame game)
    {
        var fields = new Dictionary<string, object?>();
        GameEntry.Report(game.World, fields);
        return fields;
    }

    private static Vector2 Pixel(TestGame game, Vector2 layout) =>
        layout * new Vector2(game.Screen.Width / Layout.Width, game.Screen.Height / Layout.Height);

    [Fact]
    public void TheHintButtonOpensAndClosesTheCardBesideTheLiquid()
    {
        TestGame game = OnPage(Pages.Challenge);
        var hint = game.Context.HintActor!;
        hint.FillHint(0.5f, 0.25f, 0f, 0.1f, 0f, new Rgba(0.3f, 0.5f, 0.8f));
        Vector2 liquid = Pixel(game, Layout.LiquidSample);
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
        Rgba background = game.Screen.RenderPixel(2, 2);
        // Page 3 waits right of the screen; its card waits left of the page, which is on screen.
        Vector2 cardWaits = Pixel(game, new Vector2(Layout.PageHidden.X, 0f) + ExtrasScene.HintCardOut + new Vector2(-150f, 0f));
        Assert.InRange(cardWaits.X, 0f, game.Screen.Width - 1);

        Assert.Equal(background, game.Screen.RenderPixel((int)cardWaits.X, (int)cardWaits.Y));
        Assert.Null(game.World.Events.Raycast(cardWaits));
    }

    [Fact]
    public void TheBonusPanelIsReadyForTheNavigatorAndItsClaimButtonClaims()
    {
        TestGame game = OnPage(Pages.Home);
        SceneObject panel = game.Context.NamedObject("bonusMenu");
        PanelGroup group = panel.GetComponent<PanelGroup>()!;
        AnimationPlayer glow = panel.GetComponent<AnimationPlayer>()!;
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.BlocksRaycasts);
        Assert.False(glow.Enabled);
        Assert.Equal(false, Report(game)["bonusOffered"]);

        // What the navigator's slide-in leaves behind.
        panel.Position = new Vector3(Pixel(game, Layout.Centre), 0f);
        group.Alpha = 1f;
        group.Interactable = group.BlocksRaycasts = true;
        glow.Enabled = true;
        game.Context.BonusSystem!.rewardCount = 2;
        game.RunScript("wait 0.5\nclick bonus-claim\nwait 1");
        Dictionary<string, object?> report = Report(game);

        Assert.Equal(true, report["bonusOffered"]);
        Assert.Equal(2, report["rewardCount"]);
        Assert.Equal("0", game.World.Find("bonus-count")!.GetComponent<Text>()!.text);
        Assert.True(game.World.Prefs.HasKey("LAST_REWARD_YEAR"));
        Assert.False(game.World.Find("bonus-claim")!.GetComponent<Button>()!.Interactable); // one claim per offer
        Assert.Equal(2, game.World.Scene.AllObjects().Count(o => o.Name == "extras-diamond" && o.ActiveInHierarchy));
    }

    [Fact]
    public void TheLocalAdsLoadAndTheirCardCoversTheScreen()
    {
        var ads = new LocalAdService();
        TestGame game = OnPage(Pages.Home, ads);
        Assert.Equal(false, Report(game)["adLoaded"]);

        game.Context.AdManager!.InitializeAds();
        game.RunScript("wait 2");
        Assert.Equal(true, Report(game)["adLoaded"]);
        Assert.Equal("dropwise-android", ads.GameId);

        Vector2 middle = Pixel(game, Layout.Centre + new Vector2(0f, 420f));
        Rgba before = game.Screen.RenderPixel((int)middle.X, (int)middle.Y);
        game.Context.AdRewarded!.ShowAd();
        game.Frames(1);
        Assert.NotEqual(before, game.Screen.RenderPixel((int)middle.X, (int)middle.Y));
        game.RunScript("wait 6\nclick ad-close\nwait 1");
        Assert.False(ads.IsShowing);
    }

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
    public void TheResultAndPauseOffersAreWiredToShowTheAd()
    {
        var ads = new CountingAds();
        TestGame game = OnPage(Pages.Home, ads);
        SceneObject Offer(string name, float y) => UiKit.Button(game.Context.Page(Pages.Home), name, new Vector2(540f, y),
            new Vector2(300f, 120f), Palette.Accent, "Watch", null).gameObject;
        SceneObject resultOffer = Offer("offer-result", 300f), pauseOffer = Offer("offer-pause", 700f);
        game.Context.ScoreCalculator = game.Context.Systems.AddChild("score").AddComponent<Dropwise.Game.Matching.ScoreCalculator>();
        game.Context.ScoreCalculator.showAdButton = resultOffer;
        // A bare navigator only to hold the pause offer; it must not outlive this test as the one instance.
        Dropwise.Game.Shell.Navigator? before = Dropwise.Game.Shell.Navigator.instance;
        game.Context.Navigator = game.Context.Systems.AddChild("navigator").AddComponent<Dropwise.Game.Shell.Navigator>();
        Dropwise.Game.Shell.Navigator.instance = before;
        game.Context.Navigator.showAdButton = pauseOffer;

        ExtrasScene.Wire(game.Context);
        Assert.Equal([resultOffer, pauseOffer], game.Context.AdRewarded!.showAdButtons);

        game.RunScript("click offer-pause\nframes 2");
        Assert.Equal(1, ads.Shows);
        Assert.False(resultOffer.ActiveSelf);
        Assert.False(pauseOffer.ActiveSelf);
    }

    [Fact]
    public void TheSamplerWaitsClosedOnTheAnalysisPageAndItsToggleSamples()
    {
        TestGame game = OnPage(Pages.ColourAnalysis);
        var sampler = game.Context.ColSampler!;
        Assert.Equal(Vector3.Zero, sampler.gameObject.LocalScale);
        Assert.Same(game.Context.ColorLibrary, Dropwise.Game.Analysis.ColorLibrary.instance);

        game.RunScript("click sampler-toggle\nwait 1");

        Assert.True(sampler.samplerStat);
        Assert.Equal(Vector3.One, sampler.gameObject.LocalScale);
        Assert.StartsWith("~", sampler.colorName!.text, StringComparison.Ordinal);
        Assert.True(sampler.colorName.text.Length > 1);
    }
}
