/*
 * Checks the rewarded-ad path from choosing a game id to paying a diamond, with AdManager,
 * AdRewarded and IssueAdReward wired together in a small world. The first tests use ScriptedAds,
 * which keeps the listeners it is handed so that a test can play the service and answer by hand.
 * The later ones use LocalAdService, which answers as world time passes and draws a card that is
 * tapped through real pointer input. The path is initialise, load, show, complete, and a listener
 * exists on the scripted service after the matching request has been made. The game starts with 3
 * diamonds, so 4 means one payment and 3 means none.
 */
using System.Numerics;
using Dropwise.Engine;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Core;
using Dropwise.Game.Matching;
using Dropwise.Game.Rewards;
using Dropwise.Game.Shell;

namespace Dropwise.Game.Tests.Extras;

public sealed class AdsTests
{
    /// <summary>An advertising service that records the calls and answers only when the test says so.</summary>
    private sealed class ScriptedAds : IAdService
    {
        public readonly List<(string gameId, bool testMode)> Initialized = [];
        public readonly List<string> Loads = [];
        public readonly List<string> Shows = [];
        /// <summary>
        /// The three listeners stay null until the matching request arrives, so a test that answers
        /// through one must first cause that request; a null here means the code under test did not
        /// ask.
        /// </summary>
        public IAdInitializationListener? InitListener;
        public IAdLoadListener? LoadListener;
        public IAdShowListener? ShowListener;

        public bool IsShowing => false;

        public void Initialize(string gameId, bool testMode, IAdInitializationListener listener)
        {
            Initialized.Add((gameId, testMode));
            InitListener = listener;
        }

        public void Load(string adUnitId, IAdLoadListener listener)
        {
            Loads.Add(adUnitId);
            LoadListener = listener;
        }

        public void Show(string adUnitId, IAdShowListener listener)
        {
            Shows.Add(adUnitId);
            ShowListener = listener;
        }

        /// <summary>
        /// Does nothing with the time it is given, so no answer arrives by waiting and the order of
        /// callbacks is wholly the test's.
        /// </summary>
        public void Pump(double realTime) { }
    }

    private sealed class Phone : IApplication
    {
        public bool QuitRequested => false;

        /// <summary>
        /// The one answer that matters here: it steers AdManager to the iOS game id.
        /// </summary>
        public bool IsIOS => true;

        public void Quit() { }
    }

    private sealed class Fixture
    {
        public readonly ExtrasWorld W;
        public readonly AdManager Manager;
        public readonly AdRewarded Rewarded;
        public readonly IssueAdReward Issue;
        public readonly GameManager Game;
        public readonly AudioActor Audio;
        public readonly SceneObject Effects;
        public readonly SceneObject[] Offers;

        /// <summary>
        /// Ids, the reward reference and the offer buttons are all set before Boot, so the
        /// components start with their wiring complete. AdManager and AdRewarded share one object,
        /// and nothing here links them by a field. Leaving the application out gives the Android
        /// id, as the first theory shows.
        /// </summary>
        public Fixture(IAdService ads, IApplication? application = null)
        {
            W = new ExtrasWorld(ads: ads, application: application);
            Game = W.AddGame(diamonds: 3);
            Audio = W.AddAudio();
            SceneObject systems = W.Add("ads");
            Manager = systems.AddComponent<AdManager>();
            Manager._androidGameId = "dropwise-android";
            Manager._iOSGameId = "dropwise-ios";
            Rewarded = systems.AddComponent<AdRewarded>();
            Effects = W.Add("effects");
            // The reward's origin is placed under Effects, the same parent the flying gems are
            // looked for under, and its position is what a gem's flight must start from.
            SceneObject origin = W.Add("reward", new Vector2(540f, 960f), Effects);
            Issue = origin.AddComponent<IssueAdReward>();
            Issue.gemPrefab = W.AddGemTemplate();
            Rewarded.issueRef = Issue;
            Offers = [W.Add("offer-result"), W.Add("offer-pause")];
            Rewarded.showAdButtons = Offers;
            W.Boot();
        }

        /// <summary>
        /// Filtering by name matters because the reward origin is a child of Effects too and would
        /// otherwise be counted as a gem.
        /// </summary>
        public SceneObject[] Gems => [.. Effects.Children.Where(c => c.Name == "gem")];
    }

    [Theory]
    [InlineData(false, "dropwise-android")]
    [InlineData(true, "dropwise-ios")]
    public void TheGameIdFollowsThePlatform(bool ios, string expected)
    {
        var ads = new ScriptedAds();
        var f = new Fixture(ads, ios ? new Phone() : null);

        f.Manager.InitializeAds();

        // Comparing the whole list also proves that initialisation was requested once, in test
        // mode, on both platforms.
        Assert.Equal([(expected, true)], ads.Initialized);
        Assert.Equal(expected, f.Manager._gameId);
        // The unit id does not follow the platform: both rows expect the same one, which is why
        // callbacks in the other tests use it.
        Assert.Equal("Rewarded_Android", f.Rewarded._adUnitId);
    }

    [Fact]
    public void AnInitialisedServiceLoadsTheUnitAndItsLoadMakesTheAdReady()
    {
        var ads = new ScriptedAds();
        var f = new Fixture(ads);
        f.Manager.InitializeAds();

        // Answering by hand separates the two steps: the load request must come from this
        // callback, as the list is compared with exactly one entry.
        ads.InitListener!.OnInitializationComplete();
        Assert.Equal(["Rewarded_Android"], ads.Loads);
        Assert.Contains("Loading Ad: Rewarded_Android", f.W.Log.Lines);
        // A request alone does not make the ad ready; the flag turns when the load is reported
        // back.
        Assert.False(f.Rewarded.adLoaded);

        ads.LoadListener!.OnAdLoaded("Rewarded_Android");
        Assert.True(f.Rewarded.adLoaded);
        Assert.Contains("Ad Loaded: Rewarded_Android", f.W.Log.Lines);
    }

    [Fact]
    public void ALoadedCallbackForAnotherUnitIsIgnored()
    {
        var ads = new ScriptedAds();
        var f = new Fixture(ads);

        // AdRewarded is itself the load listener, so the callback can be called directly without
        // initialising. The log line is expected even for the foreign unit, so logging does not
        // depend on the id check that guards adLoaded.
        f.Rewarded.OnAdLoaded("Interstitial_Android");

        Assert.False(f.Rewarded.adLoaded);
        Assert.Contains("Ad Loaded: Interstitial_Android", f.W.Log.Lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALoadFailureIsLoggedAndLeavesTheReadinessAsItWas(bool loadedBefore)
    {
        var ads = new ScriptedAds();
        var f = new Fixture(ads);
        // The two rows catch opposite mistakes: starting from ready shows a failure that clears
        // the flag, starting from not ready shows one that sets it.
        if (loadedBefore) f.Rewarded.OnAdLoaded("Rewarded_Android");

        f.Rewarded.OnAdFailedToLoad("Rewarded_Android", AdLoadError.NoFill, "nothing to show");

        Assert.Equal(loadedBefore, f.Rewarded.adLoaded);
        Assert.Contains("Error loading Ad Unit Rewarded_Android: NoFill - nothing to show", f.W.Log.Lines);
        Assert.Empty(ads.Loads); // no retry
    }

    [Fact]
    public void AFailedInitialisationIsLoggedAndNothingLoads()
    {
        var ads = new ScriptedAds();
        var f = new Fixture(ads);
        f.Manager.InitializeAds();

        ads.InitListener!.OnInitializationFailed(AdInitializationError.InternalError, "no service");

        Assert.Empty(ads.Loads);
        // Matches the error and the message separately, leaving the rest of the wording free to
        // change.
        Assert.Contains(f.W.Log.Lines, l => l.Contains("InternalError") && l.Contains("no service"));
    }

    [Fact]
    public void ShowingHidesEveryOfferAndAShowFailureAsksForAnotherAd()
    {
        var ads = new ScriptedAds();
        var f = new Fixture(ads);
        // Readiness is set directly and InitializeAds is not called, so the list of loads is still
        // empty. The single load found at the end can therefore come from nothing but the failed
        // show.
        f.Rewarded.OnAdLoaded("Rewarded_Android");

        f.Rewarded.ShowAd();
        Assert.Equal(["Rewarded_Android"], ads.Shows);
        Assert.All(f.Offers, o => Assert.False(o.ActiveSelf));

        ads.ShowListener!.OnShowFailure("Rewarded_Android", AdShowError.NotReady, "not loaded");
        Assert.Contains("Error showing Ad Unit Rewarded_Android: NotReady - not loaded", f.W.Log.Lines);
        // A failed show uses the ad up: readiness is dropped and a new load is requested, while
        // the diamonds stay at the starting 3.
        Assert.False(f.Rewarded.adLoaded);
        Assert.Equal(["Rewarded_Android"], ads.Loads);
        Assert.Equal(3, f.Game.diamonds);
    }

    [Fact]
    public void WatchingToTheEndPaysExactlyOneDiamondWithSoundAndLoadsTheNextAd()
    {
        var ads = new ScriptedAds();
        var f = new Fixture(ads);
        f.Rewarded.OnAdLoaded("Rewarded_Android");
        f.Rewarded.ShowAd();
        f.W.World.Time.TimeScale = 0f; // the reward's wait is real time

        ads.ShowListener!.OnShowComplete("Rewarded_Android", AdShowCompletionState.Completed);
        // With no initialisation in this test, this one request is the reload caused by the
        // completed showing.
        Assert.Equal(["Rewarded_Android"], ads.Loads);
        Assert.Equal(1, f.Audio.diamond!.PlayCount);
        // Credited at once; the diamond's flight starts after the real-time wait.
        Assert.Equal(4, f.Game.diamonds);
        // Brackets the wait before the flight: no gem after 0.1 seconds, one gem by 0.3 seconds. A
        // wait moved outside that span breaks the test even though the payment itself is
        // immediate.
        f.W.Seconds(0.1f);
        Assert.Empty(f.Gems);
        f.W.Seconds(0.2f);
        Assert.Equal(4, f.Game.diamonds);

        SceneObject gem = Assert.Single(f.Gems);
        CoinSIm flight = gem.GetComponent<CoinSIm>()!;
        // A single reward flies as a lone gem, unlike the daily bonus, whose gems carry multiSpawn
        // set to true.
        Assert.False(flight.multiSpawn);
        Assert.Equal(f.Issue.gameObject.Position, flight.origin);
        Assert.False(f.Rewarded.adLoaded); // the watched ad is used up until the next one loads
        ads.LoadListener!.OnAdLoaded("Rewarded_Android");
        Assert.True(f.Rewarded.adLoaded);

        // The test has not restored the time scale from 0, so the flight must also run on real
        // time to end here.
        f.W.Seconds(2.5f); // the flight ends and removes its copy; the count stays
        Assert.Empty(f.Gems);
        Assert.Equal(4, f.Game.diamonds);
    }

    [Theory]
    [InlineData("Rewarded_Android", AdShowCompletionState.Skipped, true)]
    [InlineData("Rewarded_Android", AdShowCompletionState.Unknown, true)]
    [InlineData("Rewarded_iOS", AdShowCompletionState.Completed, false)]
    public void ASkippedUndeterminedOrForeignShowingPaysNothingAndNoOfferWaitsOnAUsedAd(string unit, AdShowCompletionState state, bool reloads)
    {
        // The rows cover both ways of not earning: the right unit without a completed state, and a
        // completed state for another unit. The first two request a new ad, the foreign one does
        // not.
        var ads = new ScriptedAds();
        var f = new Fixture(ads);
        f.Rewarded.OnAdLoaded("Rewarded_Android");
        f.Rewarded.ShowAd();

        ads.ShowListener!.OnShowComplete(unit, state);
        // One second is well past the 0.3 seconds within which a paid gem appears, so an empty
        // list means no payment and not a late one.
        f.W.Seconds(1f);

        Assert.Equal(3, f.Game.diamonds);
        Assert.Empty(f.Gems);
        Assert.Equal(0, f.Audio.diamond!.PlayCount);
        // The shown ad is used up either way: no offer until another has loaded.
        Assert.False(f.Rewarded.adLoaded);
        Assert.Equal(reloads ? ["Rewarded_Android"] : [], ads.Loads);
        // The foreign row made no load request, so LoadListener is still null and the rest cannot
        // run for it.
        if (!reloads) return;
        ads.LoadListener!.OnAdLoaded("Rewarded_Android");
        Assert.True(f.Rewarded.adLoaded);
    }

    // ---- with the game's own local service ------------------------------------------------------

    private static Fixture Local(LocalAdService ads, out Button underneath)
    {
        // The fixture creates the world, so the service can be attached only afterwards, and it
        // must be attached before InitializeAds starts its work. On return the first load has had
        // time to finish, with 0.2 seconds to spare; in the failing modes no ad need be ready.
        var f = new Fixture(ads);
        ads.Attach(f.W.World);
        Image face = f.W.Add("game-button", new Vector2(540f, 960f)).AddComponent<Image>();
        // Centred at (540, 960) and 1080 by 1920 in size, the button spans the whole screen, so a
        // tap that leaked through the card would be counted.
        face.gameObject.Size = new Vector2(1080f, 1920f);
        underneath = face.gameObject.AddComponent<Button>();
        f.Manager.InitializeAds();
        f.W.Seconds(ads.InitializeDelay + ads.LoadDelay + 0.2f);
        return f;
    }

    /// <summary>
    /// Queues a press and a release at one point, with two frames after each so that the world can
    /// handle them in turn. The centre is taken when called, so the target must already be in
    /// place.
    /// </summary>
    private static void Tap(World world, SceneObject target)
    {
        Vector2 at = world.Events.CentreOf(target);
        world.Input.QueuePointer(at, true);
        world.StepFrames(2, ExtrasWorld.Frame);
        world.Input.QueuePointer(at, false);
        world.StepFrames(2, ExtrasWorld.Frame);
    }

    [Fact]
    public void TheLocalServiceLoadsShowsAndPaysForACardWatchedToTheEnd()
    {
        var ads = new LocalAdService();
        Fixture f = Local(ads, out Button underneath);
        Assert.True(f.Rewarded.adLoaded);
        Assert.Equal(1, ads.LoadRequests);

        f.Rewarded.ShowAd();
        Assert.True(ads.IsShowing);
        f.W.Frames(1);
        Tap(f.W.World, underneath.gameObject); // the game under the card takes no touches
        Assert.Equal(0, underneath.ClickCount);
        // The close button stays hidden during the countdown, so the card cannot yet be finished
        // as watched.
        Assert.False(f.W.World.Find(LocalAdService.CloseButtonName)!.ActiveSelf);

        f.W.Seconds(ads.CountdownSeconds);
        Tap(f.W.World, f.W.World.Find(LocalAdService.CloseButtonName)!);
        Assert.False(ads.IsShowing);
        Assert.Null(f.W.World.Find(LocalAdService.OverlayName));
        f.W.Seconds(0.5f);

        Assert.Equal(4, f.Game.diamonds);
        // One request came from initialisation and the second from the finished showing.
        Assert.Equal(2, ads.LoadRequests);
        Assert.Equal(1, f.Audio.diamond!.PlayCount);
        f.W.Seconds(ads.LoadDelay + 0.1f);
        Assert.Equal(2, f.W.Log.Lines.Count(l => l == "Ad Loaded: Rewarded_Android"));
    }

    [Fact]
    public void SkippingTheLocalCardPaysNothingAndTheOffersWaitForTheNextAd()
    {
        var ads = new LocalAdService();
        Fixture f = Local(ads, out _);

        f.Rewarded.ShowAd();
        f.W.Seconds(1f);
        Tap(f.W.World, f.W.World.Find(LocalAdService.SkipButtonName)!);
        f.W.Seconds(1f);

        Assert.False(ads.IsShowing);
        Assert.Equal(3, f.Game.diamonds);
        Assert.Equal(2, ads.LoadRequests);
        // The second load has been requested but not answered, which needs LoadDelay to be longer
        // than the second just waited. Shortening that delay would make this count 2.
        Assert.Equal(1, f.W.Log.Lines.Count(l => l == "Ad Loaded: Rewarded_Android"));

        // Once the next ad is in, a press on an offer shows it.
        f.W.Seconds(ads.LoadDelay);
        Assert.True(f.Rewarded.adLoaded);
        f.Rewarded.ShowAd();
        Assert.True(ads.IsShowing);
    }

    [Theory]
    [InlineData(LocalAdMode.FailInit, false, "Ads initialization failed")]
    [InlineData(LocalAdMode.FailLoad, false, "Error loading Ad Unit Rewarded_Android: NoFill")]
    [InlineData(LocalAdMode.FailShow, true, "Error showing Ad Unit Rewarded_Android: InternalError")]
    public void TheLocalServiceFailuresReachTheLogOnly(LocalAdMode mode, bool loads, string logged)
    {
        var ads = new LocalAdService(mode);
        Fixture f = Local(ads, out _);
        // Only the show failure gets as far as a loaded ad; the other two modes stop earlier, so
        // ShowAd is skipped for them below.
        Assert.Equal(loads, f.Rewarded.adLoaded);

        if (loads) f.Rewarded.ShowAd();
        f.W.Frames(3);

        Assert.False(ads.IsShowing);
        Assert.Contains(f.W.Log.Lines, l => l.StartsWith(logged, StringComparison.Ordinal));
        Assert.Equal(3, f.Game.diamonds);
    }
}
