using Dropwise.Engine;
using Dropwise.Engine.Audio;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scripting;
using Dropwise.Engine.Storage;
using Dropwise.Game;
using Dropwise.Game.Content;
using Dropwise.Game.Core;
using Dropwise.Game.Scene;

namespace Dropwise.ContentTool;

/// <summary>
/// The real game without a window: a fresh scene in a headless world (memory data folder, seeded
/// randomness, the software screen), stepped at a fixed frame time. Levels are started as the
/// level list starts them, recipes are played on the real paint buttons, and colours are read
/// from the drawn frame.
/// </summary>
public sealed class HeadlessGame
{
    public const float FrameTime = 1f / 60f;

    /// <summary>How long after a level is started its recipe begins.</summary>
    public const float StartDelay = 1.5f;

    public HeadlessGame(GameContent content, int seed = 1, int width = 540, int height = 960)
    {
        World = new World(new WorldServices
        {
            Log = new MemoryLog(),
            Random = new SeededRandom(seed),
            LocalClock = new ManualLocalClock(new DateTime(2026, 1, 5, 12, 0, 0)),
            Application = new DesktopApplication(),
            Ads = new NoAdService(),
            AudioDevice = new SilentAudioDevice(),
            DataFolder = new MemoryDataFolder(),
            Screen = w => new SoftwareScreen(w, width, height),
        });
        Context = GameEntry.Build(World, new GameOptions(), content);
        SkipTutorials(World, Context);
        World.Boot();
        Host = new HeadlessHost(World, FrameTime);
    }

    public World World { get; }

    /// <summary>
    /// Marks the first-time tutorials as seen: a recipe is played by someone who knows the game,
    /// and a tutorial card over the paint buttons would take its presses.
    /// </summary>
    public static void SkipTutorials(World world, SceneContext context)
    {
        int count = context.Tutorial?.tuts.Length ?? 0;
        for (int id = 0; id < count; id++) world.Prefs.SetInt("Tut" + id.ToString(System.Globalization.CultureInfo.InvariantCulture), 1);
    }

    public SceneContext Context { get; }

    public HeadlessHost Host { get; }

    public SoftwareScreen Screen => (SoftwareScreen)World.Screen;

    public void Seconds(float seconds) => World.StepSeconds(seconds, FrameTime);

    /// <summary>Starts a level as its button on the level list does, and waits until it is in play.</summary>
    public void StartLevel(int index)
    {
        Seconds(0.1f);
        Context.ChallengeList!.AcivateColorFocus(index);
        Context.PageFlow!.ChangePage(Pages.Challenge);
        Seconds(StartDelay);
    }

    /// <summary>Runs lines of the scripted-run language (a recipe) through the ordinary input path.</summary>
    public Dictionary<string, object?> Run(string script)
    {
        var runner = new ScriptRunner(Host);
        runner.ReportSources.Add(fields => GameEntry.Report(World, fields));
        runner.Run(Script.Parse(script));
        return runner.BuildReport();
    }

    /// <summary>The colour drawn now at the liquid's sample point (the pixel the comparison reads).</summary>
    public Rgba LiquidColour()
    {
        int w = Screen.Width, h = Screen.Height;
        return Screen.RenderPixel(w / 2, MathsF.RoundToInt(h * 0.45f));
    }

    /// <summary>The colour drawn now at the target's sample point.</summary>
    public Rgba TargetColour()
    {
        int w = Screen.Width, h = Screen.Height;
        return Screen.RenderPixel(MathsF.RoundToInt(w * 0.5f), MathsF.RoundToInt(h * 0.8f));
    }

    /// <summary>Brings the comparison plate down with its toggle and returns the match value it computes.</summary>
    public float Compare()
    {
        Run("click plate-toggle");
        Seconds(0.3f);
        return Context.SlideWinder!.matchValue;
    }
}
