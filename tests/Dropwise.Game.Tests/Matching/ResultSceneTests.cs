/*
 * Checks the result page from the outside: the values GameEntry.Report gives, the names and places
 * of the buttons, the pixels drawn, and the ad offer. The first class builds a ResultFixture, sets
 * maxScore and matchPercentage, calls GetScore and steps frames to a chosen moment of the count-up
 * or the flights after it. The second class runs a TestGame with a counting ad service, so the
 * offer is pressed with the game's own wiring in place.
 */
using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Scripting;
using Dropwise.Engine.Ui;
using Dropwise.Game.Matching;

namespace Dropwise.Game.Tests.Matching;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because the game keeps its instances in static fields that ResultFixture clears.
/// </summary>
[Collection(WholeGame.Name)]
public sealed class ResultSceneTests
{
    private static Dictionary<string, object?> Report(ResultFixture f)
    {
        var fields = new Dictionary<string, object?>();
        GameEntry.Report(f.World, fields);
        return fields;
    }

    [Fact]
    public void ReportShowsTheResultTheFlightsAndTheCountersAsShown()
    {
        var f = new ResultFixture(golds: 9, diamonds: 1);
        Assert.Equal(0, Report(f)["coinsInFlight"]);
        f.Page.maxScore = 400f;
        f.Page.matchPercentage = 0.99f;
        f.Page.GetScore();
        // One second in, the count-up of about 200 frames is still running, yet the report already
        // gives the final score. A match of 0.99 counts as 1, so that score is 400 and not 396.
        f.Frames(60);

        Dictionary<string, object?> during = Report(f);
        Assert.Equal(400f, during["scoreCalculated"]);
        Assert.Equal(1f, during["matchPercentage"]);
        Assert.True((int)during["coinsInFlight"]! > 0);
        Assert.Equal(f.Game.golds.ToString(), during["goldText"]);
        // The diamond is launched only after the count-up, so its counter still shows the starting
        // value.
        Assert.Equal("1", during["diamondText"]);

        // Six seconds in all cover the count-up (about 3.3 s), the last coin's one-second flight
        // and the diamond's wait and two-second flight.
        f.Seconds(5f);
        Dictionary<string, object?> after = Report(f);
        Assert.Equal(0, after["coinsInFlight"]);
        Assert.Equal("2", after["diamondText"]);
    }

    [Fact]
    public void ButtonRowsCarryTheirNamesAndExitLeavesPausing()
    {
        var f = new ResultFixture(withChallengeFlow: false);
        ScoreCalculator page = f.Page;
        foreach (string name in new[] { "result-next", "result-restart", "result-exit" })
            Assert.Same(page.buttonsNormal, f.World.Find(name)!.Parent);
        // The name result-hardcore-exit occurs in both hardcore rows, so the buttons are looked up
        // among the children of a given row and not by World.Find, which returns a single object.
        foreach (string name in new[] { "result-hardcore-next", "result-hardcore-exit" })
            Assert.Contains(page.buttonsHardcore!.Children, c => c.Name == name);
        foreach (string name in new[] { "result-hardcore-retry", "result-hardcore-exit" })
            Assert.Contains(page.buttonsHardcoreFailed!.Children, c => c.Name == name);
        Assert.Same(page.showAdButton, f.Context.Named["resultAdButton"]);

        page.maxScore = 10f;
        page.matchPercentage = 0.9f;
        page.GetScore();
        // 3.5 s is 210 frames, just past the 200 after which the button row appears.
        f.Seconds(3.5f);
        // Set to true first, so that the false seen below can only come from the click.
        f.Navigator.pausable = true;
        Button exit = f.World.Find("result-exit")!.GetComponent<Button>()!;
        Assert.True(exit.CanClick);
        exit.Click();
        Assert.False(f.Navigator.pausable);
    }

    [Fact]
    public void CoinsAreDrawnOverTheCardAndTheDiamondOverTheFireworks()
    {
        var f = new ResultFixture(golds: 120, diamonds: 5);
        var screen = (SoftwareScreen)f.World.Screen;
        var host = new HeadlessHost(f.World);
        string folder = Path.Combine(AppContext.BaseDirectory, "screens");
        f.Page.maxScore = 1000f;
        f.Page.matchPercentage = 0.97f;
        f.Page.GetScore();
        // Halfway through the count-up: a match of 0.97 fills the bar to 1, so after 100 of 200
        // frames it stands near 0.5.
        f.Frames(100);

        // A coin copy well inside the card, away from the counters, shows gold on the white card.
        CoinSIm coin = f.Flights().OrderBy(c => Vector2.Distance(Flat(c.gameObject.Position), new Vector2(270f, 480f))).First();
        // White has full blue, so the upper limit on blue tells a gold coin from the bare card.
        Rgba coinPixel = screen.RenderPixel((int)coin.gameObject.Position.X, (int)coin.gameObject.Position.Y);
        Assert.True(coinPixel.r > 0.8f && coinPixel.b < 0.8f, $"coin drawn as {coinPixel}");
        Image fill = f.Page.fill!;
        Vector3 barStart = f.Page.leftLimit!.Position;
        // Twenty pixels right of the bar's start is well inside the filled half.
        Rgba barPixel = screen.RenderPixel((int)barStart.X + 20, (int)barStart.Y);
        Assert.True(barPixel.g > barPixel.r && barPixel.g > barPixel.b, $"bar drawn as {barPixel}");
        Assert.InRange(fill.FillAmount, 0.4f, 0.6f);
        host.Screenshot(Path.Combine(folder, "result-count-up.png"));

        // Now 240 frames in, 40 after the count-up: the diamond has left after its half-second
        // wait and is still flying.
        f.Frames(140);
        SceneObject diamond = f.Spawner.diamond!;
        Assert.False(diamond.IsDestroyed);
        Assert.Contains(f.Fireworks.petlas, p => p.gameObject.ActiveSelf);
        Rgba gemPixel = screen.RenderPixel((int)diamond.Position.X, (int)diamond.Position.Y);
        Assert.True(gemPixel.b > 0.75f && gemPixel.r < 0.85f, $"diamond drawn as {gemPixel}");
        host.Screenshot(Path.Combine(folder, "result-diamond.png"));
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}

[Collection(WholeGame.Name)]
public sealed class ResultOfferInTheGameTests
{
    /// <summary>
    /// Counts the calls to Show and does not call a listener back, so no ad ever loads, finishes or
    /// fails, and IsShowing stays false even after a show.
    /// </summary>
    private sealed class CountingAds : Dropwise.Engine.Platform.IAdService
    {
        public int Shows;

        public bool IsShowing => false;

        public void Initialize(string gameId, bool testMode, Dropwise.Engine.Platform.IAdInitializationListener listener) { }

        public void Load(string adUnitId, Dropwise.Engine.Platform.IAdLoadListener listener) { }

        public void Show(string adUnitId, Dropwise.Engine.Platform.IAdShowListener listener) => Shows++;

        public void Pump(double realTime) { }
    }

    [Fact]
    public void OnePressOfTheResultOfferShowsOneAd()
    {
        var ads = new CountingAds();
        var game = new TestGame(ads: ads);
        game.Frames(2);
        SceneObject offer = game.Context.ScoreCalculator!.showAdButton!;
        // The offer and its page are opened by hand, which spares the test playing a level to
        // reach them.
        offer.SetActive(true);
        game.Context.Pages[Dropwise.Game.Scene.Pages.Result].GetComponent<PanelGroup>()!.Interactable = true;
        game.Context.Pages[Dropwise.Game.Scene.Pages.Result].GetComponent<PanelGroup>()!.BlocksRaycasts = true;

        offer.GetComponent<Button>()!.Click();

        // A press wired to two handlers would count 2 here.
        Assert.Equal(1, ads.Shows);
        Assert.False(offer.ActiveSelf);
    }
}
