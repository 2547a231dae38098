namespace Dropwise.Game.Scene;

/// <summary>
/// What the keys reach on one page or panel: the controls in the order the focus walks them, and
/// the main action (the first of its names that can be pressed). A name that ends in '*' stands
/// for a numbered family in order (<c>level-*</c>: level-1, level-2, ...); the main action
/// <see cref="ControlTable.NextLevel"/> is the level the player has reached. Names missing from the scene are skipped, so a page
/// lists the controls of every mode that may put them there.
/// </summary>
public sealed record ControlSet(string[] Focus, string[] Main, int Columns = 1);

/// <summary>
/// The one table of the keyboard's and the gamepad's controls. The keys press these scene controls
/// through the same input path as the mouse; nothing here knows what a control does.
/// </summary>
public static class ControlTable
{
    public const string LevelFamily = "level-*";

    /// <summary>The level button of the level the player has reached (the first not yet won).</summary>
    public const string NextLevel = "level-next";

    private static readonly string[] PaintNames = ["cyan", "magenta", "yellow", "black", "white"];

    /// <summary>Paint keys 1 to 5 (C, M, Y, K, W): the first of the candidates that can be pressed.</summary>
    public static readonly string[][] Paints =
        [.. PaintNames.Select(p => new[] { "paint-" + p, "tt-paint-" + p, "lab-paint-" + p })];

    /// <summary>Space: the comparison plate.</summary>
    public static readonly string[] Plate = ["plate-toggle"];

    /// <summary>H: the hint.</summary>
    public static readonly string[] Hint = ["hint", "tt-hint"];

    /// <summary>The gamepad's Start: the page's pause control.</summary>
    public static readonly string[] Pause = ["pause", "tt-pause"];

    private static readonly string[] AllPaints = [.. Paints.SelectMany(p => p)];

    // The time trial plays on page 5; its companion, page 6, travels with it and holds the pause
    // and trophy buttons, so they are walked from page 5 too.
    private static readonly string[] TimeTrialPlay =
        ["tt-start", .. AllPaints, "tt-hint", "tt-next", "tt-restart", "tt-exit", "tt-ad", "tt-pause", "tt-trophy"];

    private static readonly string[] TimeTrialMain = ["tt-start", "tt-next", "tt-restart", "tt-exit"];

    /// <summary>Page index to its controls (the page table's indices).</summary>
    public static readonly IReadOnlyDictionary<int, ControlSet> Pages = new Dictionary<int, ControlSet>
    {
        [Scene.Pages.Home] = new(
            ["home-play", "home-time-trial", "home-lab", "home-how-to-play", "home-records", "home-about", "settings"],
            ["home-play"]),
        [Scene.Pages.LevelList] = new(["levels-home", LevelFamily], [NextLevel], ChallengeScene.Columns),
        [Scene.Pages.HowToPlay] = new(["how-step-1", "how-step-2", "how-step-3", "how-step-4", "how-back"], ["how-back"]),
        [Scene.Pages.Challenge] = new(
            [.. AllPaints, "plate-toggle", "hint", "hardcore", "pause"],
            ["plate-toggle"]),
        [Scene.Pages.Result] = new(
            ["result-next", "result-hardcore-next", "result-hardcore-retry", "result-restart", "result-exit", "result-hardcore-exit", "result-ad", "pause"],
            ["result-next", "result-hardcore-next", "result-hardcore-retry"]),
        [Scene.Pages.TimeTrialLobby] = new(TimeTrialPlay, TimeTrialMain),
        [Scene.Pages.TimeTrialCompanion] = new(["tt-pause", "tt-trophy"], ["tt-pause"]),
        [Scene.Pages.About] = new(["about-back"], ["about-back"]),
        [Scene.Pages.ColourAnalysis] = new(
            [.. AllPaints, "sampler-toggle", "sampler-swatch", "lab-info", "lab-clear", "lab-home"],
            ["sampler-swatch", "sampler-toggle"]),
        [Scene.Pages.ColourInfo] = new(["lab-hex", "info-back"], ["lab-hex"]),
        [Scene.Pages.Whirlpool] = new(["whirlpool-back"], ["whirlpool-back"]),
        [Scene.Pages.Statistics] = new(["records-back"], ["records-back"]),
    };

    /// <summary>
    /// Panels over the pages, by the name of their root, first match first: while one is up
    /// (active, and taking touches) the keys reach its controls instead of the page's.
    /// </summary>
    public static readonly (string Root, ControlSet Controls)[] Overlays =
    [
        ("sponsored", new(["ad-skip", "ad-close"], ["ad-close", "ad-skip"])),
        ("tutorial-0", new(["tutorial-close"], ["tutorial-close"])),
        ("tutorial-1", new(["tutorial-close"], ["tutorial-close"])),
        ("tutorial-2", new(["tutorial-close"], ["tutorial-close"])),
        ("tutorial-3", new(["tutorial-close"], ["tutorial-close"])),
        ("bonusMenu", new(["bonus-claim", "bonus-close"], ["bonus-claim", "bonus-close"])),
        ("settings-panel", new(["sound", "settings-done", "settings-close"], ["settings-done"])),
        ("pause-panel", new(["pause-resume", "pause-restart", "pause-tt-restart", "pause-levels", "pause-tt-home", "pause-home", "pause-watch-ad"], ["pause-resume"])),
    ];

    /// <summary>The controls of a page, or none for a page the table does not know.</summary>
    public static ControlSet ForPage(int page) => Pages.TryGetValue(page, out ControlSet? set) ? set : None;

    public static readonly ControlSet None = new([], []);

    internal static bool IsFamily(string name) => name.EndsWith('*');

    private static readonly Dictionary<(string, int), string> Members = [];

    /// <summary>The name of a family's member (<c>level-</c>, 3: level-3), made once.</summary>
    internal static string Member(string stem, int n)
    {
        lock (Members)
        {
            if (!Members.TryGetValue((stem, n), out string? name))
                Members[(stem, n)] = name = stem + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return name;
        }
    }
}
