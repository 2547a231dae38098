using System.Runtime.CompilerServices;
using Dropwise.Engine;
using Dropwise.Engine.Scene;
using Dropwise.Game.Analysis;
using Dropwise.Game.Content;
using Dropwise.Game.Core;
using Dropwise.Game.Hints;
using Dropwise.Game.Matching;
using Dropwise.Game.Mixing;
using Dropwise.Game.Rewards;
using Dropwise.Game.Shell;

namespace Dropwise.Game.Scene;

/// <summary>
/// The authored scene while it is being built: the roots, the pages, and the components each part
/// of the scene makes, so that the others can point at them when the references are set.
/// </summary>
public sealed partial class SceneContext
{
    private static readonly ConditionalWeakTable<World, SceneContext> ByWorld = new();

    public SceneContext(World world, GameOptions options, GameContent content)
    {
        World = world;
        Options = options;
        Content = content;
        ByWorld.AddOrUpdate(world, this);
    }

    /// <summary>The context a world was built with (for reports and tests).</summary>
    public static SceneContext? Of(World world) => ByWorld.TryGetValue(world, out SceneContext? ctx) ? ctx : null;

    public World World { get; }

    public GameOptions Options { get; }

    public GameContent Content { get; }

    // ---- roots, in drawing order ------------------------------------------------------------

    /// <summary>The world layer under the camera: the vessel, its liquid and its effects.</summary>
    public SceneObject WorldRoot { get; internal set; } = null!;

    /// <summary>Objects without pictures that hold the game's one-of-a-kind components.</summary>
    public SceneObject Systems { get; internal set; } = null!;

    /// <summary>The numbered pages.</summary>
    public SceneObject PagesRoot { get; internal set; } = null!;

    public SceneObject[] Pages { get; } = new SceneObject[Scene.Pages.Count];

    /// <summary>The currency counters, above the pages.</summary>
    public SceneObject Hud { get; internal set; } = null!;

    /// <summary>Panels over everything: pause, settings, bonus, exit notice, tutorials, messages.</summary>
    public SceneObject Overlay { get; internal set; } = null!;

    /// <summary>Flying rewards and fireworks, on top of all.</summary>
    public SceneObject Effects { get; internal set; } = null!;

    // ---- components, as their parts of the scene make them --------------------------------

    public GameManager? GameManager { get; set; }
    public ColorSim? ColorSim { get; set; }
    public DropPaint? DropPaint { get; set; }
    public Dropper? Dropper { get; set; }
    public LiquidSim? LiquidSim { get; set; }
    public BobSim? BobSim { get; set; }
    public ChallengeList? ChallengeList { get; set; }
    public ColorFocus? ColorFocus { get; set; }
    public TileTransition? TileTransition { get; set; }
    public SlideWinder? SlideWinder { get; set; }
    public MatchPop? MatchPop { get; set; }
    public MatchActor? MatchActor { get; set; }
    public ScoreCalculator? ScoreCalculator { get; set; }
    public CoinSpawner? CoinSpawner { get; set; }
    public ConfettiSim? ConfettiSim { get; set; }
    public FireWorkActor? FireWorks { get; set; }
    public CamShaker? CamShaker { get; set; }
    public GoldStatus? GoldStatus { get; set; }
    public PageFlow? PageFlow { get; set; }
    public Navigator? Navigator { get; set; }
    public MessageActor? MessageActor { get; set; }
    public Tutorial? Tutorial { get; set; }
    public AudioActor? AudioActor { get; set; }
    public HintActor? HintActor { get; set; }
    public ColorLibrary? ColorLibrary { get; set; }
    public ColorInfo? ColorInfo { get; set; }
    public ColSampler? ColSampler { get; set; }
    public BonusSystem? BonusSystem { get; set; }
    public AdManager? AdManager { get; set; }
    public AdRewarded? AdRewarded { get; set; }
    public KeyControls? KeyControls { get; set; }
    public NoticeBar? NoticeBar { get; set; }
    public FocusPause? FocusPause { get; set; }
    public List<ContentScroll> ScrollLists { get; } = [];
    public List<ButtonContainer> LevelButtons { get; } = [];

    /// <summary>Objects every part may want to point at, by a name of their own.</summary>
    public Dictionary<string, SceneObject> Named { get; } = new(StringComparer.Ordinal);

    /// <summary>Steps run after every part of the scene exists: they set the cross references.</summary>
    public List<Action> Wiring { get; } = [];

    /// <summary>Fields of a scripted run's report, added by each part.</summary>
    public List<Action<IDictionary<string, object?>>> Reports { get; } = [];

    public SceneObject Page(int index) => Pages[index];

    public SceneObject NamedObject(string name) =>
        Named.TryGetValue(name, out SceneObject? obj) ? obj : throw new KeyNotFoundException($"The scene has no object called '{name}'.");
}
