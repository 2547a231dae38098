namespace Dropwise.Desktop.Hosting;

/// <summary>How the advertising service behaves (failures are for trying the game's fallbacks).</summary>
public enum AdsMode
{
    Local,
    Off,
    FailInit,
    FailLoad,
    FailShow,
}

/// <summary>What the window shows: the game, or one of the development scenes.</summary>
public enum SceneChoice
{
    Game,
    /// <summary>A small known scene that the window tests read back.</summary>
    TestPattern,
    /// <summary>Hundreds of widgets, text, particles and material quads, for the frame benchmark.</summary>
    Busy,
    /// <summary>The game with a deliberate fault a few frames in, for the crash path's test.</summary>
    Fault,
}

/// <summary>The desktop host's settings, from the command line.</summary>
public sealed record HostOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int DefaultFps = 60;
    public const int DefaultScreenshotFrames = 3;
    public const float AutomatedFrameTime = 1f / 60f;

    public string? DataDir { get; init; }

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    /// <summary>The size came from --size: it wins over the size the window was last left at.</summary>
    public bool SizeGiven { get; init; }

    public bool Fullscreen { get; init; }

    /// <summary>The target frame rate; null when not given (automated runs then run unthrottled).</summary>
    public int? Fps { get; init; }

    public int? Seed { get; init; }

    public bool DevKeys { get; init; }

    public AdsMode Ads { get; init; } = AdsMode.Local;

    public int? Frames { get; init; }

    public string? Screenshot { get; init; }

    public string? Script { get; init; }

    public float? FixedDt { get; init; }

    public SceneChoice Scene { get; init; } = SceneChoice.Game;

    /// <summary>Where material shaders are read from instead of the installation (development).</summary>
    public string? ShaderDir { get; init; }

    /// <summary>Prints how long the first frame took to appear and, in counted runs, what the second
    /// half of the frames allocated (for the benchmark and the allocation test).</summary>
    public bool Timings { get; init; }

    /// <summary>Every changed frame drawn whole (to check the drawing of changed regions against).</summary>
    public bool WholeFrames { get; init; }

    /// <summary>Frames shown through the GL back buffer even where they could be put in the window from shared memory (to check that way too).</summary>
    public bool ThroughBackBuffer { get; init; }

    /// <summary>Scripted, counted or screenshot runs: they repeat exactly and end by themselves.</summary>
    public bool Automated => Script is not null || Frames is not null || Screenshot is not null;

    /// <summary>The fixed frame time, if any: given, or 1/60 s in automated runs.</summary>
    public float? FrameTime => FixedDt ?? (Automated ? AutomatedFrameTime : null);

    /// <summary>The seed of the game's random numbers: given, or 1 in automated runs (else from the clock).</summary>
    public int? EffectiveSeed => Seed ?? (Automated ? 1 : null);

    /// <summary>Frames to run after the script (or alone); null runs until the window closes.</summary>
    public int? FramesToRun => Frames ?? (Screenshot is not null && Script is null ? DefaultScreenshotFrames : null);

    /// <summary>The frame-rate cap: given, else 60 in interactive runs and none in automated ones.</summary>
    public int TargetFps => Fps ?? (Automated ? 0 : DefaultFps);
}
