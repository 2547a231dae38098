using System.Numerics;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;

namespace Dropwise.Engine.Tests.Platform;

public sealed class LocalAdServiceTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Writes every callback as a line, with the frame it arrived in.</summary>
    private sealed class Recorder(World world) : IAdInitializationListener, IAdLoadListener, IAdShowListener
    {
        public readonly List<string> Calls = [];

        /// <summary>
        /// The frame number after the @ helps when a failing test prints the list; Names cuts it
        /// off again, so expectations need not know the frame.
        /// </summary>
        private void Add(string call) => Calls.Add(call + " @" + world.Time.FrameCount);

        public void OnInitializationComplete() => Add("init");

        public void OnInitializationFailed(AdInitializationError error, string message) => Add("init-failed " + error);

        public void OnAdLoaded(string adUnitId) => Add("loaded " + adUnitId);

        public void OnAdFailedToLoad(string adUnitId, AdLoadError error, string message) => Add("load-failed " + adUnitId + " " + error);

        public void OnShowFailure(string adUnitId, AdShowError error, string message) => Add("show-failed " + adUnitId + " " + error);

        public void OnShowStart(string adUnitId) => Add("start " + adUnitId);

        public void OnShowClick(string adUnitId) => Add("click " + adUnitId);

        public void OnShowComplete(string adUnitId, AdShowCompletionState state) => Add("complete " + adUnitId + " " + state);

        public IEnumerable<string> Names => Calls.Select(c => c[..c.IndexOf(" @", StringComparison.Ordinal)]);
    }

    /// <summary>
    /// The service is handed to the world in any case, so its answers are delivered; attaching is a
    /// separate step that gives it a scene to draw in, and passing false leaves that out. One frame
    /// runs after Boot, before the test makes its first request.
    /// </summary>
    private static (World world, LocalAdService ads, Recorder rec) Start(LocalAdMode mode = LocalAdMode.Local, bool attach = true)
    {
        var ads = new LocalAdService(mode);
        var world = new World(new WorldServices { Ads = ads });
        if (attach) ads.Attach(world);
        world.Boot();
        world.StepFrames(1, Frame);
        return (world, ads, new Recorder(world));
    }

    /// <summary>
    /// Initialises and then loads, waiting out each delay with 0.05 s, or three frames, to spare.
    /// Nothing is asserted here, so the failure modes can use it too and find their errors in the
    /// recorder.
    /// </summary>
    private static void Ready(World world, LocalAdService ads, Recorder rec, string unit = "unit")
    {
        ads.Initialize("game", true, rec);
        world.StepSeconds(ads.InitializeDelay + 0.05f, Frame);
        ads.Load(unit, rec);
        world.StepSeconds(ads.LoadDelay + 0.05f, Frame);
    }

    /// <summary>
    /// Holds the pointer for two frames and releases it for two, so press and release are seen in
    /// different frames. The centre is worked out once before the press, so the release lands on
    /// the same spot even if the object has gone by then.
    /// </summary>
    private static void Tap(World world, string name)
    {
        Vector2 at = world.Events.CentreOf(world.Find(name)!);
        world.Input.QueuePointer(at, true);
        world.StepFrames(2, Frame);
        world.Input.QueuePointer(at, false);
        world.StepFrames(2, Frame);
    }

    [Fact]
    public void AnswersComeFromThePumpAfterTheirRealTimeDelays()
    {
        (World world, LocalAdService ads, Recorder rec) = Start();
        ads.Initialize("game", true, rec);
        Assert.Empty(rec.Calls); // never inside the call

        world.StepSeconds(ads.InitializeDelay - 0.1f, Frame);
        Assert.Empty(rec.Calls);
        // From here on the game clock stands still. The next 0.2 s cross the remaining 0.1 s of
        // the delay in real time, and the load further down is answered under the same pause.
        world.Time.TimeScale = 0f; // a paused game does not hold the service up
        world.StepSeconds(0.2f, Frame);
        Assert.Equal(["init"], rec.Names);
        Assert.True(ads.IsInitialized);
        Assert.Equal("game", ads.GameId);
        Assert.True(ads.TestMode);

        ads.Load("unit", rec);
        world.StepSeconds(ads.LoadDelay + 0.05f, Frame);
        Assert.Equal(["init", "loaded unit"], rec.Names);
    }

    [Fact]
    public void ACallbackThatAsksForMoreIsAnsweredInALaterFrame()
    {
        (World world, LocalAdService ads, _) = Start();
        var frames = new List<long>();
        var chained = new ChainListener(() =>
        {
            frames.Add(world.Time.FrameCount);
            // This unit was never loaded, so the request made inside the callback ends in a single
            // failure, which records the second frame number.
            ads.Show("missing", new ChainListener(() => frames.Add(world.Time.FrameCount)));
        });
        ads.Initialize("game", false, chained);
        world.StepSeconds(ads.InitializeDelay + 0.2f, Frame);

        Assert.Equal(2, frames.Count);
        // A request made during a callback has to wait for a later frame; answering it in the same
        // round would let listeners that keep asking hold up the frame.
        Assert.True(frames[1] > frames[0]);
    }

    /// <summary>
    /// Runs the same action for whichever callback comes, so an unexpected extra one would raise
    /// the count of recorded frames.
    /// </summary>
    private sealed class ChainListener(Action onAny) : IAdInitializationListener, IAdShowListener
    {
        public void OnInitializationComplete() => onAny();

        public void OnInitializationFailed(AdInitializationError error, string message) => onAny();

        public void OnShowFailure(string adUnitId, AdShowError error, string message) => onAny();

        public void OnShowStart(string adUnitId) => onAny();

        public void OnShowClick(string adUnitId) => onAny();

        public void OnShowComplete(string adUnitId, AdShowCompletionState state) => onAny();
    }

    /// <summary>
    /// A failure carries on down the chain: without initialising, loading and showing are refused,
    /// each with its own error, and without a loaded unit the showing is not ready. FailShow lets
    /// the first two stages succeed.
    /// </summary>
    [Theory]
    [InlineData(LocalAdMode.FailInit, "init-failed InternalError|load-failed unit Initialization|show-failed unit NotInitialized")]
    [InlineData(LocalAdMode.FailLoad, "init|load-failed unit NoFill|show-failed unit NotReady")]
    [InlineData(LocalAdMode.FailShow, "init|loaded unit|show-failed unit InternalError")]
    public void EachFailureModeFailsItsStepAndWhatNeedsIt(LocalAdMode mode, string expected)
    {
        (World world, LocalAdService ads, Recorder rec) = Start(mode);
        Ready(world, ads, rec);

        ads.Show("unit", rec);
        world.StepFrames(2, Frame);

        // The whole list is compared, so a missing, extra or misplaced callback fails the test as
        // well.
        Assert.Equal(expected.Split('|'), rec.Names);
        Assert.False(ads.IsShowing);
    }

    [Theory]
    [InlineData("", "init-failed InvalidArgument")]
    [InlineData("game", "init")]
    public void AnEmptyGameIdIsRefused(string gameId, string expected)
    {
        (World world, LocalAdService ads, Recorder rec) = Start();
        ads.Initialize(gameId, true, rec);
        world.StepSeconds(1f, Frame);
        Assert.Equal([expected], rec.Names);
    }

    [Fact]
    public void ShowingRefusesAnUnloadedUnitAWorldlessServiceAndASecondShowing()
    {
        (World world, LocalAdService ads, Recorder rec) = Start();
        Ready(world, ads, rec);
        ads.Show("other", rec);
        ads.Show("unit", rec);
        ads.Show("unit", rec);
        world.StepFrames(2, Frame);
        // Three requests in a row, answered in the order they were made: the first unit was not
        // loaded, the second starts, and the third finds the card already up.
        Assert.Equal(["init", "loaded unit", "show-failed other NotReady", "start unit", "show-failed unit AlreadyShowing"], rec.Names);

        (World bare, LocalAdService detached, Recorder rec2) = Start(attach: false);
        Ready(bare, detached, rec2);
        // Initialising and loading worked without an attached world; showing is the stage that
        // needs one.
        detached.Show("unit", rec2);
        bare.StepFrames(2, Frame);
        Assert.Equal("show-failed unit InternalError", rec2.Names.Last());
    }

    [Fact]
    public void TheCardCoversTheGameSkipsOnRequestAndIsUsedUp()
    {
        (World world, LocalAdService ads, Recorder rec) = Start();
        // The game's own button lies on a root with sort order 10, so the card has to sort above
        // it and take its touches.
        SceneObject game = world.Scene.CreateRoot("game", RenderSpace.Screen, 10);
        SceneObject face = game.AddChild("button");
        face.LocalPosition = new Vector3(270f, 480f, 0f);
        face.Size = new Vector2(540f, 960f);
        face.AddComponent<Image>();
        Button underneath = face.AddComponent<Button>();
        Ready(world, ads, rec);

        ads.Show("unit", rec);
        // The card is up as soon as Show returns, before any frame has run, although the start
        // callback comes later.
        Assert.True(ads.IsShowing);
        // Kept in a variable because the test still has to ask the object whether it was destroyed
        // after the card has closed.
        SceneObject overlay = ads.Overlay!;
        Assert.Same(world.Scene.Roots[^1], overlay);
        Assert.Equal(LocalAdService.OverlaySortOrder, overlay.SortOrder);
        Tap(world, "button");
        Assert.Equal(0, underneath.ClickCount);
        // The close button exists from the start but is inactive; Find returns inactive objects
        // too.
        Assert.False(world.Find(LocalAdService.CloseButtonName)!.ActiveSelf);

        Tap(world, LocalAdService.SkipButtonName);
        world.StepFrames(1, Frame);
        Assert.False(ads.IsShowing);
        Assert.True(overlay.IsDestroyed);
        Assert.Equal("complete unit Skipped", rec.Names.Last());
        // Closing must be reported once, not again by the extra frame.
        Assert.Equal(1, rec.Names.Count(n => n.StartsWith("complete", StringComparison.Ordinal)));

        Tap(world, "button"); // the game has its touches back
        Assert.Equal(1, underneath.ClickCount);
        ads.Show("unit", rec);
        world.StepFrames(2, Frame);
        // A showing uses up the load, so the same unit has to be loaded again before it can be
        // shown a second time.
        Assert.Equal("show-failed unit NotReady", rec.Names.Last());
    }

    [Fact]
    public void TheCloseButtonComesWithTheEndOfTheCountdownAndReportsCompletion()
    {
        (World world, LocalAdService ads, Recorder rec) = Start();
        Ready(world, ads, rec);
        ads.Show("unit", rec);
        world.StepFrames(1, Frame);
        Text count = world.Find(LocalAdService.CountdownName + "/count")!.GetComponent<Text>()!;
        // After one frame the counter still shows the full number of seconds.
        Assert.Equal(ads.CountdownSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture), count.text);

        world.StepSeconds(ads.CountdownSeconds - 1f, Frame);
        // One frame plus all but one second has passed, so about 0.98 s remain and the counter
        // still reads 1, with the close button hidden.
        Assert.Equal("1", count.text);
        Assert.False(world.Find(LocalAdService.CloseButtonName)!.ActiveSelf);

        world.StepSeconds(1f, Frame);
        Assert.True(world.Find(LocalAdService.CloseButtonName)!.ActiveSelf);
        // At the end the two buttons change places, so from then on the card can be closed only as
        // completed.
        Assert.False(world.Find(LocalAdService.SkipButtonName)!.ActiveSelf);
        Tap(world, LocalAdService.CloseButtonName);
        world.StepFrames(1, Frame);

        Assert.False(ads.IsShowing);
        Assert.Equal(["init", "loaded unit", "start unit", "complete unit Completed"], rec.Names);
    }

    /// <summary>Counts the back presses the game itself sees.</summary>
    private sealed class BackReader : Behaviour
    {
        public int Presses;

        protected override void Update()
        {
            // Reads the key as game code would, so a press that the card leaves visible is counted
            // here.
            if (Input.GetKeyDown(Dropwise.Engine.Input.Key.Escape)) Presses++;
        }
    }

    /// <summary>
    /// The back key does what the visible button would do: skip during the countdown, close after
    /// it.
    /// </summary>
    [Theory]
    [InlineData(false, "complete unit Skipped")]
    [InlineData(true, "complete unit Completed")]
    public void TheBackKeyBelongsToTheCardWhileItShows(bool waitForCountdown, string expected)
    {
        (World world, LocalAdService ads, Recorder rec) = Start();
        BackReader game = world.Scene.CreateRoot("game", RenderSpace.Screen, 10).AddComponent<BackReader>();
        Ready(world, ads, rec);
        ads.Show("unit", rec);
        world.StepFrames(1, Frame);
        if (waitForCountdown) world.StepSeconds(ads.CountdownSeconds + 0.1f, Frame);

        world.Input.QueueKeyDown(Dropwise.Engine.Input.Key.Escape);
        // Two frames, so the press that closes the card must not reach the game in the closing
        // frame or in the one after.
        world.StepFrames(2, Frame);
        Assert.False(ads.IsShowing);
        Assert.Equal(expected, rec.Names.Last());
        Assert.Equal(0, game.Presses);

        world.Input.QueueKeyDown(Dropwise.Engine.Input.Key.Escape);
        world.StepFrames(1, Frame);
        Assert.Equal(1, game.Presses); // the game has its back key again
    }

    [Fact]
    public void ATouchHeldWhenTheCardAppearsClicksNothingOnIt()
    {
        (World world, LocalAdService ads, Recorder rec) = Start();
        Ready(world, ads, rec);
        Vector2 skipAt = new(270f, 480f);
        world.Input.QueuePointer(skipAt, true);
        world.StepFrames(1, Frame);
        ads.Show("unit", rec);
        // The variable is used again, now for the centre of the skip button, which did not exist
        // when the touch began.
        skipAt = world.Events.CentreOf(world.Find(LocalAdService.SkipButtonName)!);
        world.Input.QueuePointer(skipAt, true);
        world.StepFrames(2, Frame);
        world.Input.QueuePointer(skipAt, false);
        world.StepFrames(2, Frame);

        // The finger was already down before the card appeared and was then moved onto the skip
        // button. Its release there must not count as a click, or a player touching the screen at
        // that moment would skip by accident.
        Assert.True(ads.IsShowing);
    }

    /// <summary>
    /// Option names are matched without regard to case, as the Fail-Load row shows. The off row
    /// yields another type that has no mode to check, so its last column goes unused.
    /// </summary>
    [Theory]
    [InlineData("local", typeof(LocalAdService), LocalAdMode.Local)]
    [InlineData("fail-init", typeof(LocalAdService), LocalAdMode.FailInit)]
    [InlineData("Fail-Load", typeof(LocalAdService), LocalAdMode.FailLoad)]
    [InlineData("fail-show", typeof(LocalAdService), LocalAdMode.FailShow)]
    [InlineData("off", typeof(NoAdService), LocalAdMode.Local)]
    public void TheHostOptionsChooseTheService(string option, Type type, LocalAdMode mode)
    {
        IAdService service = LocalAdService.Create(option);
        Assert.IsType(type, service);
        if (service is LocalAdService local) Assert.Equal(mode, local.Mode);
    }

    /// <summary>
    /// A misspelt option must stop with an exception instead of quietly choosing some service.
    /// </summary>
    [Fact]
    public void AnUnknownOptionIsAnError() => Assert.Throws<ArgumentException>(() => LocalAdService.Create("network"));
}
