/*
 * Wires a World by hand so that tests can drive the page flow and the navigator without the game's
 * own scene builder. The constructor clears the static instances, creates the scene objects, fills
 * in the component fields and only then boots and steps one frame. Tests act through Back, GoTo
 * and Disturb, let time pass with Frames or Seconds, and read the exposed objects or the reset
 * checks. The components are reached through static instance fields, so a second rig takes them
 * away from the first, and a test should finish with one before building the next.
 */
using System.Numerics;
using Dropwise.Engine;
using Dropwise.Engine.Audio;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Input;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Storage;
using Dropwise.Engine.Ui;
using Dropwise.Game.Analysis;
using Dropwise.Game.Core;
using Dropwise.Game.Mixing;
using Dropwise.Game.Rewards;
using Dropwise.Game.Shell;

namespace Dropwise.Game.Tests.Shell;

/// <summary>
/// A small world holding the shell by hand: twelve pages, the page flow with its camera, counters,
/// whirlpool and disc, the navigator with pause, settings and exit-notice panels, a tile and a list
/// to reset, and the tick sound. Screen 1080 × 1920, so layout units are pixels.
/// </summary>
internal sealed class ShellRig
{
    /// <summary>
    /// Length of one step in seconds, so 60 steps make one second; Seconds and Back use it too.
    /// </summary>
    public const float Frame = 1f / 60f;

    /// <summary>
    /// Local positions of a page in view and out of it. Hidden is 1250 units to the right, more
    /// than the 1080 the ui root is wide, so a hidden page lies wholly beside the visible one.
    /// </summary>
    public static readonly Vector3 Shown = Vector3.Zero;
    public static readonly Vector3 Hidden = new(1250f, 0f, 0f);
    /// <summary>
    /// The two camera stations differ only in height, by 24 units; the depth stays at -10 so that a
    /// move between them is purely vertical.
    /// </summary>
    public static readonly Vector3 CamOn = new(0f, 0f, -10f);
    public static readonly Vector3 CamOff = new(0f, 24f, -10f);

    /// <summary>
    /// Passing the folder of an earlier rig makes this one start from its stored settings, and null
    /// gives an empty folder. With the default curve, constant at 1, and the default constant of
    /// 1/122, the product scaleConstant × 122 × curve value is 1 at any aspect ratio; pass others
    /// to test scaling.
    /// </summary>
    public ShellRig(IDataFolder? data = null, int width = 1080, int height = 1920, Curve? scaleCurve = null, float scaleConstant = 1f / 122f)
    {
        // Runs before any component exists, since a reference left by an earlier world would
        // otherwise still be found through the static fields.
        ForgetOtherWorlds();
        Data = data ?? new MemoryDataFolder();
        World = new World(new WorldServices
        {
            Log = Log,
            Application = App,
            DataFolder = Data,
            Random = new SeededRandom(7),
            Screen = w => new SoftwareScreen(w, width, height),
        });

        SceneObject worldRoot = World.Scene.CreateRoot("world", RenderSpace.World);
        Camera = worldRoot.AddChild("camera");
        // Camera, whirlpool and drop animation start in their off state: the camera at its off
        // station, the whirlpool inactive, the drop animation at its upper anchor.
        Camera.LocalPosition = CamOff;
        World.MainCamera = Camera.AddComponent<Camera>();
        CamOnStage = Anchor(worldRoot, "cam-on", CamOn);
        CamOffStage = Anchor(worldRoot, "cam-off", CamOff);
        Liquid = worldRoot.AddChild("liquid");
        Whirlpool = worldRoot.AddChild("whirlpool");
        Whirlpool.SetActive(false);
        Disc = worldRoot.AddChild("disc");
        LiquidSim = worldRoot.AddChild("liquid-sim").AddComponent<LiquidSim>();
        Tornado = worldRoot.AddChild("tornado").AddComponent<ParticleSystem>();
        DropAnimation = worldRoot.AddChild("drop-animation");
        DropOn = Anchor(worldRoot, "drop-on", new Vector3(0f, -2f, 0f));
        DropOff = Anchor(worldRoot, "drop-off", new Vector3(0f, 20f, 0f));
        DropAnimation.LocalPosition = DropOff.LocalPosition;

        SceneObject ui = World.Scene.CreateRoot("ui", RenderSpace.Screen);
        ui.Size = new Vector2(1080f, 1920f);
        ui.Pivot = Vector2.Zero;
        SceneObject pagesRoot = ui.AddChild("pages");
        Pages = new SceneObject[12];
        for (int i = 0; i < Pages.Length; i++)
        {
            SceneObject page = pagesRoot.AddChild("page" + i);
            // Page 0 is the starting page. Its position and its input flags are set from the same
            // test on the index, so pages 1 to 11 start both out of view and unable to take or
            // block a tap.
            page.LocalPosition = i == 0 ? Shown : Hidden;
            PanelGroup group = page.AddComponent<PanelGroup>();
            group.Interactable = group.BlocksRaycasts = i == 0;
            Pages[i] = page;
        }
        GoldStat = ui.AddChild("gold");
        DiamondStat = ui.AddChild("diamond");

        SceneObject systems = World.Scene.CreateRoot("systems", RenderSpace.Screen);
        AudioActor audio = systems.AddChild("sounds").AddComponent<AudioActor>();
        // One source is both the actor's tick and the rig's Tick, so a test that inspects Tick
        // sees what the game code played.
        Tick = audio.tick = systems.AddChild("tick").AddComponent<SoundSource>();
        Tick.Clip = "tick";

        // Both components are created before their fields are filled because the flow needs a
        // reference to the navigator.
        Flow = systems.AddChild("page-flow").AddComponent<PageFlow>();
        Nav = systems.AddChild("navigator").AddComponent<Navigator>();
        // Order matters: index 0 is the shown position and index 1 the hidden one. Both anchors
        // are children of the pages' own parent, so their local positions can be used for a page
        // as they stand.
        Flow.inOutPos = [Anchor(pagesRoot, "shown", Shown), Anchor(pagesRoot, "hidden", Hidden)];
        Flow.pages = Pages;
        // Linear curves keep the progress of a move proportional to time, which lets a test work
        // out a position halfway through.
        Flow.moveCurve = Curve.Linear();
        Flow.scaleCurve = scaleCurve ?? Curve.Constant(1f);
        Flow.scaleConstant = scaleConstant;
        Flow.liquid = Liquid;
        Flow.cam = Camera;
        Flow.camOnStage = CamOnStage;
        Flow.camOffStage = CamOffStage;
        Flow.camInterpolationCurve = Curve.Linear();
        Flow.dropAnimation = DropAnimation;
        Flow.dropAnimationOnstage = DropOn;
        Flow.dropAnimationOffStage = DropOff;
        Flow.dropAnimationCurve = Curve.Linear();
        Flow.whirpool = Whirlpool;
        Flow.disc = Disc;
        Flow.navigatorRef = Nav;
        Flow.diamondStat = DiamondStat;
        Flow.goldStat = GoldStat;
        Flow.liquidRef = LiquidSim;
        Flow.tornado = Tornado;
        // The same array goes to the flow and to the tests, so a set's index here is its index in
        // pauseButtons.
        PauseSets = [ui.AddChild("set-0"), ui.AddChild("set-1"), ui.AddChild("set-2")];
        Flow.pauseButtons = PauseSets;

        SceneObject overlay = ui.AddChild("overlay");
        // Half of 1080 × 1920, the centre of the screen; Down is 460 units below it. Down must be
        // assigned before the two Panel calls, which read its position and would fail on null.
        Up = Anchor(overlay, "up", new Vector3(540f, 960f, 0f));
        Down = Anchor(overlay, "down", new Vector3(540f, 500f, 0f));
        Nav.upPosition = Up;
        Nav.downPosition = Down;
        Nav.interpolation = Curve.Linear();
        (PausePanel, PauseGroup) = Panel(overlay, "pause-panel");
        (SettingPanel, SettingGroup) = Panel(overlay, "setting-panel");
        Nav.pauseMenu = PausePanel;
        Nav.pauseMenuCanvs = PauseGroup;
        Nav.setting = SettingPanel;
        Nav.settingCanvas = SettingGroup;
        ChallengeResult = ui.AddChild("result-card").AddComponent<PanelGroup>();
        Nav.challengeResult = ChallengeResult;
        SceneObject notice = overlay.AddChild("exit-notice");
        Exit = notice.AddComponent<PanelGroup>();
        // The notice starts both transparent and inactive, so the first press of back has to
        // switch the object on as well as fade it in.
        Exit.Alpha = 0f;
        notice.SetActive(false);
        Nav.exit = Exit;
        AdOffer = overlay.AddChild("ad-offer");
        AdOffer.SetActive(false);
        Nav.showAdButton = AdOffer;
        SoundButton = overlay.AddChild("sound").AddComponent<Image>();
        Nav.audioButton = SoundButton;
        Nav.audioOnSprite = SoundOn;
        Nav.audioOffSprite = SoundOff;

        // Something for back to reset: a tile at rest and a list at home.
        SceneObject effects = ui.AddChild("effects");
        Tiles = systems.AddChild("tiles").AddComponent<TileTransition>();
        Tiles.tileRoot = effects.AddChild("tile-root");
        Tiles.tile = Tiles.tileRoot.AddChild("tile").AddComponent<Image>();
        Tiles.tileDefaultPos = Anchor(effects, "tile-rest", new Vector3(540f, 960f, 0f));
        // The tile starts exactly at its rest anchor, which TileReset later compares it with.
        Tiles.tileRoot.LocalPosition = Tiles.tileDefaultPos.LocalPosition;
        Nav.tileRef = [Tiles];
        SceneObject list = ui.AddChild("list");
        Scroll = list.AddComponent<ContentScroll>();
        Scroll.content = list.AddChild("content");
        Scroll.defalt = Anchor(list, "home", Vector3.Zero);
        Nav.scrollRef = [Scroll];

        // Boot and the first frame come last so that start code finds the references above already
        // assigned; a field set after this point could be missed by it.
        World.Boot();
        World.Step(Frame);
    }

    public MemoryLog Log { get; } = new();
    public DesktopApplication App { get; } = new();
    public IDataFolder Data { get; }
    public World World { get; }
    public SceneObject Camera { get; }
    public SceneObject CamOnStage { get; }
    public SceneObject CamOffStage { get; }
    public SceneObject Liquid { get; }
    public SceneObject Whirlpool { get; }
    public SceneObject Disc { get; }
    public LiquidSim LiquidSim { get; }
    public ParticleSystem Tornado { get; }
    public SceneObject DropAnimation { get; }
    public SceneObject DropOn { get; }
    public SceneObject DropOff { get; }
    public SceneObject[] Pages { get; }
    public SceneObject GoldStat { get; }
    public SceneObject DiamondStat { get; }
    public SoundSource Tick { get; }
    public PageFlow Flow { get; }
    public Navigator Nav { get; }
    public SceneObject[] PauseSets { get; }
    public SceneObject Up { get; }
    public SceneObject Down { get; }
    public SceneObject PausePanel { get; }
    public PanelGroup PauseGroup { get; }
    public SceneObject SettingPanel { get; }
    public PanelGroup SettingGroup { get; }
    public PanelGroup ChallengeResult { get; }
    public PanelGroup Exit { get; }
    public SceneObject AdOffer { get; }
    public Image SoundButton { get; }
    public TileTransition Tiles { get; }
    public ContentScroll Scroll { get; }

    /// <summary>
    /// Two separate sprites shared by all rigs. Their one-pixel images carry no meaning: a test
    /// tells on from off by which object the button holds.
    /// </summary>
    public static readonly Sprite SoundOn = new("on", new ImageData(1, 1));
    public static readonly Sprite SoundOff = new("off", new ImageData(1, 1));

    public void Frames(int n, float dt = Frame) => World.StepFrames(n, dt);

    public void Seconds(float s) => World.StepSeconds(s, Frame);

    /// <summary>The device's back key, read in the next frame.</summary>
    public void Back()
    {
        World.Input.QueueKeyDown(Key.Escape);
        World.Step(Frame);
    }

    /// <summary>Changes page and lets every move settle.</summary>
    public void GoTo(int page)
    {
        // The 0.6 seconds come to 36 frames of 1/60 second. A test that wants to look at a page in
        // mid-move should call Flow.ChangePage itself and step fewer frames.
        Flow.ChangePage(page);
        Seconds(0.6f);
    }

    /// <summary>Moves the tile and the list away from where back puts them.</summary>
    public void Disturb()
    {
        // Each of the three writes breaks one condition of the checks below: the root leaves (540,
        // 960), the tile becomes active and the list content leaves zero. Without this a reset
        // test could pass although back did nothing.
        Tiles.tileRoot!.LocalPosition = new Vector3(100f, 100f, 0f);
        Tiles.tile!.gameObject.SetActive(true);
        Scroll.content!.LocalPosition = new Vector3(0f, 700f, 0f);
    }

    public bool TileAndListReset => TileReset && ListReset;

    /// <summary>
    /// The comparison is exact and needs both parts: a tile that is only near its rest, or at rest
    /// but still active, does not count as reset.
    /// </summary>
    public bool TileReset => Tiles.tileRoot!.LocalPosition == Tiles.tileDefaultPos!.LocalPosition && !Tiles.tile!.gameObject.ActiveSelf;

    public bool ListReset => Scroll.content!.LocalPosition == Scroll.defalt!.LocalPosition;

    /// <summary>One-of-a-kind components of earlier worlds must not answer for this one.</summary>
    public static void ForgetOtherWorlds()
    {
        // Also called by tests that build whole games. A component type that gains a static
        // instance of its own needs a line here, or its object from one world will be visible in
        // the next.
        PageFlow.instance = null;
        Navigator.instance = null;
        AudioActor.instance = null;
        Tutorial.instyance = null;
        MessageActor.instance = null;
        ColorLibrary.instance = null;
        AdRewarded.instance = null;
        GameManager.instance = null;
    }

    /// <summary>
    /// The position is local to the parent. Callers pass the parent of the object that will move,
    /// so the two local positions compare directly.
    /// </summary>
    private static SceneObject Anchor(SceneObject parent, string name, Vector3 at)
    {
        SceneObject anchor = parent.AddChild(name);
        anchor.LocalPosition = at;
        return anchor;
    }

    /// <summary>
    /// A panel starts lowered, transparent and deaf to input, the closed state from which the
    /// navigator opens it. It is an instance method because it reads Down.
    /// </summary>
    private (SceneObject, PanelGroup) Panel(SceneObject parent, string name)
    {
        SceneObject panel = parent.AddChild(name);
        panel.LocalPosition = Down.LocalPosition;
        PanelGroup group = panel.AddComponent<PanelGroup>();
        group.Alpha = 0f;
        group.Interactable = group.BlocksRaycasts = false;
        return (panel, group);
    }

    /// <summary>
    /// For positions reached by interpolation, where rounding may leave a tiny rest. The limit is
    /// inclusive: a distance of 0.0005 passes by default and 0.01 does not.
    /// </summary>
    public static bool Near(Vector3 a, Vector3 b, float tolerance = 1e-3f) => Vector3.Distance(a, b) <= tolerance;
}
