/*
 * Builds a World around a few components, with the clock, ads, data folder, application and screen
 * open to replacement. A test constructs it, adds and wires its objects, calls Boot, and then
 * moves time on with Frames or Seconds in fixed steps. The game's components are reached through
 * static instance fields, which the constructor clears; two such worlds used side by side would
 * therefore share them.
 */
using System.Numerics;
using Dropwise.Engine;
using Dropwise.Engine.Audio;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Storage;
using Dropwise.Game.Analysis;
using Dropwise.Game.Core;
using Dropwise.Game.Rewards;
using Dropwise.Game.Shell;
using Dropwise.Game.Matching;

namespace Dropwise.Game.Tests.Extras;

/// <summary>
/// A small hand-built world for one extras component: manual clock, seeded randomness, memory log
/// and data folder; the one-of-a-kind components of earlier tests are forgotten first.
/// </summary>
internal sealed class ExtrasWorld
{
    /// <summary>
    /// A fixed step ties time to the frame count: 30 frames are half a second however fast the
    /// machine is.
    /// </summary>
    public const float Frame = 1f / 60f;

    /// <summary>
    /// Arguments left null get a default, except the screen, which is handed on as null. The fixed
    /// date and seed keep runs repeatable.
    /// </summary>
    public ExtrasWorld(DateTime? now = null, IAdService? ads = null, IDataFolder? data = null, IApplication? application = null,
        Func<World, IScreen>? screen = null, int seed = 7)
    {
        GameManager.instance = null;
        AudioActor.instance = null;
        GoldStatus.instance = null;
        Navigator.instance = null;
        ColorLibrary.instance = null;
        AdManager.instance = null;
        AdRewarded.instance = null;
        Clock = new ManualLocalClock(now ?? new DateTime(2026, 3, 10, 12, 0, 0));
        Data = data ?? new MemoryDataFolder();
        World = new World(new WorldServices
        {
            Log = Log,
            Random = new SeededRandom(seed),
            LocalClock = Clock,
            Application = application ?? new DesktopApplication(),
            Ads = ads ?? new NoAdService(),
            DataFolder = Data,
            Screen = screen,
        });
        Root = World.Scene.CreateRoot("ui", RenderSpace.Screen, 10);
        Root.Size = new Vector2(1080f, 1920f);
        Root.Pivot = Vector2.Zero;
    }

    public World World { get; }

    public SceneObject Root { get; }

    public MemoryLog Log { get; } = new();

    public ManualLocalClock Clock { get; }

    public IDataFolder Data { get; }

    /// <summary>
    /// The position is local to the parent, or to Root when none is given: under an unscaled parent
    /// at (400, 700), a child at (0, 20) stands at (400, 720).
    /// </summary>
    public SceneObject Add(string name, Vector2? at = null, SceneObject? parent = null)
    {
        SceneObject obj = (parent ?? Root).AddChild(name);
        obj.LocalPosition = new Vector3(at ?? Vector2.Zero, 0f);
        return obj;
    }

    /// <summary>The game state without its start-up (its progress file is not part of these tests).</summary>
    public GameManager AddGame(int diamonds = 0)
    {
        GameManager game = Add("game").AddComponent<GameManager>();
        // This has to happen before Boot, because being disabled is what holds the start-up back.
        game.Enabled = false;
        game.diamonds = diamonds;
        return game;
    }

    public AudioActor AddAudio()
    {
        SceneObject obj = Add("audio");
        AudioActor audio = obj.AddComponent<AudioActor>();
        // Each sound gets its own child and source, so a test can read the play count of one sound
        // alone.
        SoundSource Slot(string clip)
        {
            SoundSource s = obj.AddChild("sound-" + clip).AddComponent<SoundSource>();
            s.Clip = clip;
            return s;
        }
        audio.ttStart = Slot("ttStart");
        audio.bonus = Slot("bonus");
        audio.diamond = Slot("diamond");
        audio.bubblePop = Slot("bubblePop");
        return audio;
    }

    /// <summary>A diamond template under an inactive holder, as the scene keeps its templates.</summary>
    public SceneObject AddGemTemplate()
    {
        SceneObject holder = Add("templates");
        // Only the holder is switched off; the gem is inactive through its parent, not by its own
        // flag.
        holder.SetActive(false);
        SceneObject gem = holder.AddChild("gem");
        gem.AddComponent<CoinSIm>().coinType = "Diamond";
        return gem;
    }

    public void Boot() => World.Boot();

    public void Frames(int n) => World.StepFrames(n, Frame);

    public void Seconds(float s) => World.StepSeconds(s, Frame);

    /// <summary>
    /// The filter runs when the result is enumerated, not at the call, so an object destroyed in
    /// between is left out.
    /// </summary>
    public IEnumerable<SceneObject> Named(string name) => World.Scene.AllObjects().Where(o => o.Name == name && !o.IsDestroyed);
}
