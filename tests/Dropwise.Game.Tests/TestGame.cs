using Dropwise.Engine;
using Dropwise.Engine.Audio;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scripting;
using Dropwise.Engine.Storage;
using Dropwise.Game.Content;
using Dropwise.Game.Scene;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Dropwise.Game.Tests;

/// <summary>
/// A whole game in a headless world: memory data folder, seeded randomness, a hand-set clock, the
/// software screen. Tests that build whole games must not run in parallel (the one-of-a-kind
/// components register themselves in static fields).
/// </summary>
public sealed class TestGame
{
    public const float Frame = 1f / 60f;

    public TestGame(IDataFolder? data = null, int seed = 1, int width = 540, int height = 960, DateTime? now = null, IAdService? ads = null, bool build = true,
        bool devKeys = true)
    {
        Data = data ?? new MemoryDataFolder();
        Log = new MemoryLog();
        Clock = new ManualLocalClock(now ?? new DateTime(2026, 12, 23, 12, 0, 0));
        Application = new DesktopApplication();
        World = new World(new WorldServices
        {
            Log = Log,
            Random = new SeededRandom(seed),
            LocalClock = Clock,
            Application = Application,
            Ads = ads ?? new NoAdService(),
            AudioDevice = new SilentAudioDevice(),
            DataFolder = Data,
            Screen = w => new SoftwareScreen(w, width, height),
        });
        if (build)
        {
            Context = GameEntry.Build(World, new GameOptions { DevKeys = devKeys }, GameContent.Default);
            World.Boot();
        }
    }

    public World World { get; }

    public SceneContext Context { get; } = null!;

    public IDataFolder Data { get; }

    public MemoryLog Log { get; }

    public ManualLocalClock Clock { get; }

    public DesktopApplication Application { get; }

    public SoftwareScreen Screen => (SoftwareScreen)World.Screen;

    public void Frames(int n) => World.StepFrames(n, Frame);

    public void Seconds(float seconds) => World.StepSeconds(seconds, Frame);

    /// <summary>Stores a daily-bonus claim in the folder's settings, as an earlier run would have.</summary>
    public static void StoreLastClaim(IDataFolder data, DateTime at)
    {
        var earlier = new World(new WorldServices { DataFolder = data });
        earlier.Prefs.SetInt("LAST_REWARD_YEAR", at.Year);
        earlier.Prefs.SetInt("LAST_REWARD_MONTH", at.Month);
        earlier.Prefs.SetInt("LAST_REWARD_DAY", at.Day);
        earlier.Prefs.SetInt("LAST_REWARD_HOUR", at.Hour);
    }

    /// <summary>Runs script text (the script runner's commands) against this game.</summary>
    public Dictionary<string, object?> RunScript(string script)
    {
        var host = new HeadlessHost(World, Frame);
        var runner = new ScriptRunner(host);
        runner.ReportSources.Add(fields => GameEntry.Report(World, fields));
        runner.Run(Script.Parse(script));
        return runner.BuildReport();
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeGame
{
    public const string Name = "whole game";
}
