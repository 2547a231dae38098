using System.Numerics;
using Dropwise.Engine;
using Dropwise.Engine.Audio;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Storage;
using Dropwise.Engine.Ui;
using Dropwise.Game.Content;
using Dropwise.Game.Core;
using Dropwise.Game.Matching;
using Dropwise.Game.Rewards;
using Dropwise.Game.Scene;
using Dropwise.Game.Shell;

namespace Dropwise.Game.Tests.Matching;

/// <summary>A random source whose float draws always give the top of the range (the slowest petal, the widest swing).</summary>
public sealed class TopOfRange : IRandom
{
    /// <summary>
    /// The upper bound is exclusive, so the top is one below it: Range(0, 5) gives 4. An empty
    /// range such as Range(3, 3) gives its lower bound.
    /// </summary>
    public int Range(int minInclusive, int maxExclusive) => maxExclusive > minInclusive ? maxExclusive - 1 : minInclusive;

    public float Range(float min, float max) => max;
}

/// <summary>
/// The rewards' part of the scene on its own: the roots as the scene builder makes them, the result
/// page, the counters, templates and celebrations, with plain stand-ins for the game state, the
/// comparison, the challenge flow, the sounds and the ads (their fields only; their logic is kept off).
/// </summary>
public sealed class ResultFixture
{
    public const float Frame = 1f / 60f;

    public ResultFixture(IRandom? random = null, int golds = 0, int diamonds = 0, float threshold = 0.8f, int level = 4, bool adLoaded = false,
        bool withChallengeFlow = true)
    {
        // The static instance fields outlive a fixture, so they are cleared before any component
        // of the new world is made; otherwise objects of an earlier test's world could still be
        // reached.
        ResetInstances();
        Log = new MemoryLog();
        World = new World(new WorldServices
        {
            Log = Log,
            Random = random ?? new SeededRandom(5),
            AudioDevice = new SilentAudioDevice(),
            DataFolder = new MemoryDataFolder(),
            Screen = w => new SoftwareScreen(w, 540, 960),
        });
        Context = new SceneContext(World, new GameOptions { DevKeys = true }, GameContent.Default);
        BuildRoots();

        SceneObject systems = Context.Systems;
        Game = systems.AddChild("game").AddComponent<GameManager>();
        Game.golds = golds;
        Game.diamonds = diamonds;
        // Indexed directly by level number, so levels 0 to 120 fit.
        Game.levelDiamonds = new int[121];
        Comparison = systems.AddChild("comparison").AddComponent<SlideWinder>();
        Comparison.matchTreshoud = threshold;
        Challenges = systems.AddChild("challenges").AddComponent<ChallengeList>();
        Challenges.currentChallenge = level;
        Navigator = systems.AddChild("navigator").AddComponent<Navigator>();
        Ads = systems.AddChild("ads").AddComponent<AdRewarded>();
        SceneObject audio = systems.AddChild("audio");
        Audio = audio.AddComponent<AudioActor>();
        Audio.coin = UiKit.Sound(audio, "coin");
        Audio.cricket = UiKit.Sound(audio, "cricket");
        Audio.bubbleLoop = UiKit.Sound(audio, "bubbleLoop", loop: true);
        Audio.diamond = UiKit.Sound(audio, "diamond");
        Audio.levelFinish = UiKit.Sound(audio, "levelFinish");
        // Without the flow the component still exists and holds the level, but the context has no
        // reference to it.
        if (withChallengeFlow) Context.ChallengeList = Challenges;
        Context.GameManager = Game;
        Context.SlideWinder = Comparison;
        Context.Navigator = Navigator;
        Context.AudioActor = Audio;
        Context.AdRewarded = Ads;

        ResultScene.Build(Context);
        foreach (Action wire in Context.Wiring) wire();
        World.Boot();
        // Set after boot, so the test's value is the one that stands whatever start-up did to the
        // field.
        Ads.adLoaded = adLoaded;
        // Switched off only after boot; their fields stay readable and writable for the page and
        // the tests.
        foreach (Behaviour stand in new Behaviour[] { Game, Comparison, Challenges, Navigator, Ads, Audio }) stand.Enabled = false;

        // The result page on screen, as the page flow leaves it.
        Context.Pages[Pages.Result].LocalPosition = Layout.PageShown;
        Context.Pages[Pages.Home].LocalPosition = Layout.PageHidden;
        Context.Named["camera"].LocalPosition = Layout.CameraOnStage;
        // This frame also gives the world a last frame time of 1/60 s, which a direct call to
        // Spawner.Spawn adds to its timer.
        World.Step(Frame);
    }

    public World World { get; }

    public MemoryLog Log { get; }

    public SceneContext Context { get; }

    public GameManager Game { get; }

    public SlideWinder Comparison { get; }

    public ChallengeList Challenges { get; }

    public Navigator Navigator { get; }

    public AdRewarded Ads { get; }

    public AudioActor Audio { get; }

    public ScoreCalculator Page => Context.ScoreCalculator!;

    public CoinSpawner Spawner => Context.CoinSpawner!;

    public GoldStatus Status => Context.GoldStatus!;

    public FireWorkActor Fireworks => Context.FireWorks!;

    public ConfettiSim Confetti => Context.ConfettiSim!;

    public CamShaker Shaker => Context.CamShaker!;

    public SceneObject Camera => Context.Named["camera"];

    /// <summary>
    /// Steps whole frames of 1/60 s, so 60 of them make one second of real time, whatever the time
    /// scale.
    /// </summary>
    public void Frames(int n) => World.StepFrames(n, Frame);

    public void Seconds(float s) => World.StepSeconds(s, Frame);

    /// <summary>Every live reward copy (the templates under their switched-off holder are not counted).</summary>
    public List<CoinSIm> Flights() =>
        World.Scene.AllObjects().Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<CoinSIm>()).OfType<CoinSIm>().ToList();

    public static void ResetInstances()
    {
        GameManager.instance = null;
        GoldStatus.instance = null;
        SlideWinder.instance = null;
        AudioActor.instance = null;
        AdRewarded.instance = null;
        CamShaker.instance = null;
        Navigator.instance = null;
        PageFlow.instance = null;
    }

    private void BuildRoots()
    {
        SceneContext ctx = Context;
        ctx.WorldRoot = World.Scene.CreateRoot("world", RenderSpace.World, 0);
        SceneObject camera = ctx.WorldRoot.AddChild("camera");
        camera.LocalPosition = Layout.CameraOffStage;
        Camera cam = camera.AddComponent<Camera>();
        cam.OrthographicSize = Layout.CameraHalfHeight;
        World.MainCamera = cam;
        ctx.Named["camera"] = camera;
        ctx.Systems = World.Scene.CreateRoot("systems", RenderSpace.Screen, -10);
        ctx.PagesRoot = ScreenRoot("pages", 10);
        for (int i = 0; i < Pages.Count; i++)
        {
            SceneObject page = UiKit.Node(ctx.PagesRoot, "page" + i, Vector2.Zero, new Vector2(Layout.Width, Layout.Height), Vector2.Zero);
            page.LocalPosition = i == Pages.Home ? Layout.PageShown : Layout.PageHidden;
            // The result page gets the same flags as the home page although it starts hidden,
            // because the constructor later swaps only their positions and the result buttons must
            // then accept clicks.
            UiKit.Group(page, 1f, i == Pages.Home || i == Pages.Result, i == Pages.Home || i == Pages.Result);
            ctx.Pages[i] = page;
        }
        ctx.Hud = ScreenRoot("hud", 20);
        ctx.Overlay = ScreenRoot("overlay", 30);
        ctx.Effects = ScreenRoot("effects", 40);
    }

    /// <summary>
    /// The zero pivot and full layout size put a root's origin in its corner, so children are
    /// placed in layout coordinates. A higher order separates the roots by layer, from pages at 10
    /// to effects at 40.
    /// </summary>
    private SceneObject ScreenRoot(string name, int order)
    {
        SceneObject root = World.Scene.CreateRoot(name, RenderSpace.Screen, order);
        root.Size = new Vector2(Layout.Width, Layout.Height);
        root.Pivot = Vector2.Zero;
        return root;
    }
}
