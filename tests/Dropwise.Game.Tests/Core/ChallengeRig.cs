using System.Numerics;
using Dropwise.Engine;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Core;
using Dropwise.Game.Matching;
using Dropwise.Game.Mixing;
using Dropwise.Game.Scene;
using Dropwise.Game.Shell;

namespace Dropwise.Game.Tests.Core;

/// <summary>
/// The challenge's own objects on a bare page, without the other parts of the game: the real
/// builder's panel, plate, toggle, readout and dial over a plain box standing in for the liquid.
/// </summary>
public sealed class ChallengeRig
{
    public const float Frame = 1f / 60f;

    public ChallengeRig(int cards = 121, IRandom? random = null, Func<World, IScreen>? screen = null)
    {
        ClearInstances();
        World = new World(new WorldServices
        {
            Random = random ?? new SeededRandom(7),
            Screen = screen ?? (w => new SoftwareScreen(w, 540, 960)),
        });
        SceneObject pages = World.Scene.CreateRoot("pages", RenderSpace.Screen, 10);
        pages.Size = new Vector2(Layout.Width, Layout.Height);
        pages.Pivot = Vector2.Zero;
        Page = UiKit.Node(pages, "page3", Vector2.Zero, new Vector2(Layout.Width, Layout.Height), Vector2.Zero);
        Liquid = UiKit.Box(Page, "liquid", Layout.LiquidSample, new Vector2(520f, 420f), Rgba.white, ImageShape.Rectangle);
        SceneObject systems = World.Scene.CreateRoot("systems", RenderSpace.Screen, -10);
        List = systems.AddComponent<ChallengeList>();
        Focus = systems.AddComponent<ColorFocus>();
        List.challenges = Cards(cards);
        Parts = ChallengeScene.BuildChallengePage(Page, List, Focus);
        ScorePage = systems.AddComponent<ScoreCalculator>();
        Spawner = systems.AddComponent<CoinSpawner>();
        Comparison.scorePageRef = ScorePage;
        List.coinSpawnerRef = Spawner;
        World.Boot();
        Step();
    }

    public World World { get; }

    public SceneObject Page { get; }

    public Image Liquid { get; }

    public ChallengeList List { get; }

    public ColorFocus Focus { get; }

    public ChallengePageParts Parts { get; }

    public ScoreCalculator ScorePage { get; }

    public CoinSpawner Spawner { get; }

    public SlideWinder Comparison => Parts.Comparison;

    public MatchPop Readout => Parts.Readout;

    /// <summary>Cards with distinct targets around the hue circle and rising thresholds.</summary>
    public static ChallengeCard[] Cards(int count) => [.. Enumerable.Range(0, count).Select(i => new ChallengeCard
    {
        colorTarget = new FormatedColor
        {
            title = "Target " + (i + 1),
            reference = Rgba.HSVToRGB(i / (float)Math.Max(1, count), 0.6f + 0.3f * (i % 2), 0.55f + 0.4f * (i % 3) / 2f),
            cyanStrength = 0.5f,
            yellowStrength = 0.5f,
        },
        matchTreshoild = 0.8f + 0.15f * i / Math.Max(1, count - 1),
        maxScore = 100 + 10 * i,
        startingColor = new FormatedColor(),
        timetrialThresh = 0.1f,
    })];

    /// <summary>The one-of-a-kind components keep themselves in static fields; a bare rig has none of the others.</summary>
    public static void ClearInstances()
    {
        ColorSim.instance = null;
        DropPaint.instance = null;
        GameManager.instance = null;
        SlideWinder.instance = null;
        ColorFocus.instance = null;
        PageFlow.instance = null;
        Navigator.instance = null;
        AudioActor.instance = null;
    }

    public void Step(int frames = 1) => World.StepFrames(frames, Frame);

    public void Seconds(float seconds) => World.StepSeconds(seconds, Frame);

    /// <summary>A press and a release on an object, through the ordinary input path.</summary>
    public void Click(string name)
    {
        SceneObject target = World.Find(name) ?? throw new InvalidOperationException("no " + name);
        Vector2 at = World.Events.CentreOf(target);
        World.Input.QueuePointer(at, true);
        Step();
        World.Input.QueuePointer(at, false);
        Step();
    }

    /// <summary>Shows a target in the panel swatch and a mix in the stand-in liquid.</summary>
    public void Show(Rgba target, Rgba mix)
    {
        Parts.Swatch.Color = target;
        Liquid.Color = mix;
    }
}
