using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dropwise.Engine;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Storage;
using Dropwise.Engine.Ui;
using Dropwise.Game;
using Dropwise.Game.Content;
using Dropwise.Game.Mixing;
using Dropwise.Game.Scene;

namespace Dropwise.Bench;

/// <summary>The mixing model's frame, and a whole frame of the game with the vessel on stage.</summary>
[MemoryDiagnoser]
public class MixingBench
{
    private World _modelWorld = null!;
    private ColorSim _sim = null!;
    private World _game = null!;
    private World _timeTrial = null!;
    private readonly DrawList _list = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        (_modelWorld, _sim) = MixingWorlds.Model();
        _game = MixingWorlds.GameOnStage();
        _timeTrial = MixingWorlds.TimeTrialRunning();
    }

    /// <summary>One per-frame step of the mixing model: the pixel lookup, the blends, seven material writes.</summary>
    [Benchmark]
    public float ModelFrame()
    {
        // Keep the mix moving so the pointer and the shown values never settle.
        _sim.cyanStrength = (_frame++ & 63) / 64f + 0.01f;
        _sim.CalculateFinalColor();
        return _sim.finalOppacity;
    }

    /// <summary>A whole frame of the game's world on the challenge page: every step, then its draw list.</summary>
    [Benchmark]
    public int GameFrame()
    {
        _game.Step(1f / 60f);
        SceneDrawer.Build(_game, _list);
        return _list.Count;
    }

    /// <summary>A whole frame of the game in a running time-trial level: every step, then its draw list.</summary>
    [Benchmark]
    public int TimeTrialFrame()
    {
        _timeTrial.Step(1f / 60f);
        SceneDrawer.Build(_timeTrial, _list);
        return _list.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _ = _modelWorld;
}

internal static class MixingWorlds
{
    /// <summary>A world with the mixing model alone, wired as the scene wires it.</summary>
    public static (World, ColorSim) Model()
    {
        var world = new World(new WorldServices { Log = new MemoryLog() });
        SceneObject root = world.Scene.CreateRoot("world", RenderSpace.World);
        SceneObject Point(string name, Vector3 at)
        {
            SceneObject p = root.AddChild(name);
            p.LocalPosition = at;
            return p;
        }
        ColorSim sim = root.AddChild("sim").AddComponent<ColorSim>();
        sim.origin = Point("origin", Vector3.Zero);
        sim.xMax = Point("x-max", Vector3.UnitX);
        sim.yMax = Point("y-max", new Vector3(0.5f, 0f, 1f));
        sim.zLimit = Point("z-limit", Vector3.UnitY);
        sim.imageOrigin = Point("image-origin", Vector3.Zero);
        sim.imageXMax = Point("image-x-max", Vector3.UnitX);
        sim.imageYMax = Point("image-y-max", Vector3.UnitZ);
        sim.pointer = Point("pointer", new Vector3(0.5f, 1f, 1f / 3f));
        sim.cyanRemap = sim.magentaRemap = sim.yellowRemap = Curve.Linear();
        sim.opacityInterpolation = Curve.Linear(0f, 0f, 0.1f, 1f);
        sim.blacknessCurve = Curve.Smooth((0f, 0f), (0.25f, 0.32f), (0.5f, 0.56f), (1f, 0.88f));
        sim.colorMap = ColorMap.Shared;
        sim.liquidMat = new Material(VesselShaders.Liquid);
        sim.bobMat = new Material(VesselShaders.Blob);
        sim.bobReflectionMat = new Material(VesselShaders.BlobReflection);
        sim.splash = new Material(VesselShaders.Splash);
        world.Boot();
        world.Step(1f / 60f);
        sim.magentaStrength = 0.4f;
        sim.yellowStrength = 0.7f;
        sim.oppacityTarget = 0.8f;
        sim.blacknessTArget = 0.3f;
        sim.CalculateFinalColor();
        return (world, sim);
    }

    /// <summary>The whole game, headless at 540 × 960, started and one frame in.</summary>
    public static World Game(out SceneContext ctx)
    {
        (World world, ctx) = NewGame(tutorialsSeen: false);
        return world;
    }

    /// <summary>The whole game with the challenge page and the vessel on stage, a little way into play.</summary>
    public static World GameOnStage()
    {
        World world = Game(out SceneContext ctx);
        foreach (var (page, shown) in new[] { (ctx.Pages[Pages.Home], false), (ctx.Pages[Pages.Challenge], true) })
        {
            page.LocalPosition = shown ? Layout.PageShown : Layout.PageHidden;
            PanelGroup group = page.GetComponent<PanelGroup>()!;
            group.Interactable = shown;
            group.BlocksRaycasts = shown;
        }
        ctx.Named["camera"].LocalPosition = Layout.CameraOnStage;
        ctx.ColorSim!.SetStartingColor(0.6f, 0.1f, 0.7f);
        ctx.ColorSim.oppacityTarget = 0.7f;
        for (int i = 0; i < 120; i++) world.Step(1f / 60f);
        return world;
    }

    /// <summary>
    /// The whole game in a running time-trial level: the countdown draining, the liquid measured
    /// every 0.6 s, the live dial. A large carried-over time keeps the level running for the measurement.
    /// </summary>
    public static World TimeTrialRunning()
    {
        (World world, SceneContext ctx) = NewGame(tutorialsSeen: true);
        var run = ctx.Named["timeTrial"].GetComponent<Dropwise.Game.TimeTrial.TimeTrial>()!;
        run.timeActorRef!.savedTime = 1e6f;
        run.LoadChallenge();
        ctx.PageFlow!.ChangePage(Pages.TimeTrialLobby);
        for (int i = 0; i < 90; i++) world.Step(1f / 60f);
        run.targetActorRef!.AcceptChallenge();
        run.StartChallenge();
        ctx.ColorSim!.cyanStrength = 0.5f;
        ctx.ColorSim.oppacityTarget = 0.6f;
        for (int i = 0; i < 120; i++) world.Step(1f / 60f);
        return world;
    }

    /// <summary>A fresh game, booted and one frame in; with the first-time tutorials marked as seen if asked.</summary>
    private static (World, SceneContext) NewGame(bool tutorialsSeen)
    {
        var world = new World(new WorldServices
        {
            Log = new MemoryLog(),
            Random = new SeededRandom(1),
            DataFolder = new MemoryDataFolder(),
            Screen = w => new SoftwareScreen(w, 540, 960),
        });
        SceneContext ctx = GameEntry.Build(world, new GameOptions(), GameContent.Default);
        if (tutorialsSeen)
            for (int id = 0; id < 2; id++) world.Prefs.SetInt("Tut" + id, 1);
        world.Boot();
        world.Step(1f / 60f);
        return (world, ctx);
    }
}
