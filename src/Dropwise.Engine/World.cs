using Dropwise.Engine.Audio;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Input;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Sequences;
using Dropwise.Engine.Storage;
using Dropwise.Engine.Timing;
using Dropwise.Engine.Ui;

namespace Dropwise.Engine;

/// <summary>Where the frame loop stands.</summary>
public enum FramePhase
{
    Idle,
    Input,
    Update,
    Sequences,
    LateUpdate,
    Draw,
    EndOfFrame,
}

/// <summary>The platform services a world runs on; hosts and tests fill in what they have.</summary>
public sealed class WorldServices
{
    public ILog Log { get; init; } = new ConsoleLog();

    public IRandom Random { get; init; } = SeededRandom.FromTime();

    public ILocalClock LocalClock { get; init; } = new SystemLocalClock();

    public IApplication Application { get; init; } = new DesktopApplication();

    public IAdService Ads { get; init; } = new NoAdService();

    public IAudioDevice AudioDevice { get; init; } = new SilentAudioDevice();

    public IDataFolder DataFolder { get; init; } = new MemoryDataFolder();

    /// <summary>Makes the screen for the world; null gives a software screen of 540 × 960.</summary>
    public Func<World, IScreen>? Screen { get; init; }
}

/// <summary>
/// A running game: the scene, the clock, input, timed sequences and the platform services, and the
/// frame loop that steps them in order. One frame: input to the widgets, per-frame steps, sequences,
/// animations, late per-frame steps, particles; then the host draws and calls <see cref="EndFrame"/>,
/// where sequences waiting for the drawn frame resume.
/// </summary>
public sealed class World
{
    private readonly List<AnimationPlayer> _animations = [];
    private readonly List<ParticleSystem> _particles = [];

    public World(WorldServices? services = null)
    {
        services ??= new WorldServices();
        Time = new Clock();
        Input = new InputState();
        Sequences = new SequenceRunner(Time);
        Scene = new GameScene(this);
        Events = new EventSystem(this);
        Log = services.Log;
        Random = services.Random;
        LocalClock = services.LocalClock;
        Application = services.Application;
        Ads = services.Ads;
        Audio = new AudioSystem(services.AudioDevice);
        DataFolder = services.DataFolder;
        Prefs = KeyValueStore.Open(DataFolder, Log);
        Screen = services.Screen?.Invoke(this) ?? new SoftwareScreen(this, 540, 960);
        Twins = new ShaderTwins();
    }

    public Clock Time { get; }

    public InputState Input { get; }

    public EventSystem Events { get; }

    public SequenceRunner Sequences { get; }

    public GameScene Scene { get; }

    /// <summary>Pictures about to be shown, for the renderer to take up ahead.</summary>
    public PicturesAhead PicturesAhead { get; } = new();

    /// <summary>Texts that may show at any moment, for the renderer to make their glyphs ahead.</summary>
    public TextsAhead TextsAhead { get; } = new();

    public ILog Log { get; }

    public IRandom Random { get; }

    public ILocalClock LocalClock { get; }

    public IApplication Application { get; }

    public IAdService Ads { get; }

    public AudioSystem Audio { get; }

    public IDataFolder DataFolder { get; }

    public KeyValueStore Prefs { get; }

    public IScreen Screen { get; set; }

    /// <summary>CPU versions of the material shaders (for the software screen).</summary>
    public ShaderTwins Twins { get; }

    /// <summary>The camera of the world layer.</summary>
    public Camera? MainCamera { get; set; }

    /// <summary>The colour behind everything when there is no camera.</summary>
    public Rgba ClearColor { get; set; } = Rgba.white;

    /// <summary>Reference size of the screen layout; screen roots are scaled to fit it into the screen.</summary>
    public System.Numerics.Vector2 ReferenceSize { get; set; } = new(1080f, 1920f);

    public FramePhase Phase { get; private set; } = FramePhase.Idle;

    public bool InEndOfFrame => Phase == FramePhase.EndOfFrame;

    public bool IsBooted => Scene.IsBooted;

    /// <summary>Runs creation of the authored scene (Awake and OnEnable of everything active).</summary>
    public void Boot()
    {
        FitScreenRoots();
        Scene.Boot();
    }

    /// <summary>Runs one frame up to drawing. The host then draws and calls <see cref="EndFrame"/>.</summary>
    public void BeginFrame(float deltaTime, double? realElapsed = null)
    {
        if (!Scene.IsBooted) Boot();
        Time.Advance(deltaTime, realElapsed);
        FitScreenRoots();
        Input.BeginFrame();
        Ads.Pump(Time.UnscaledTime);
        // Saves that landed on the folder's own thread are heard here, where a failure can be shown.
        DataFolder.DeliverSaved();

        Phase = FramePhase.Input;
        Events.Process(Input);

        Phase = FramePhase.Update;
        Scene.RunStarts();
        Scene.RunUpdates();

        Phase = FramePhase.Sequences;
        Sequences.RunFramePhase();
        AdvanceAnimations();

        Phase = FramePhase.LateUpdate;
        Scene.RunLateUpdates();
        SimulateParticles();

        Phase = FramePhase.Draw;
    }

    /// <summary>The drawn frame is complete: sequences waiting for it resume (they may read it).</summary>
    public void EndFrame()
    {
        Phase = FramePhase.EndOfFrame;
        try
        {
            Sequences.RunEndOfFramePhase();
        }
        finally
        {
            Scene.FlushDestroyed();
            Phase = FramePhase.Idle;
        }
    }

    /// <summary>The host is closing the game: every awake component hears it once.</summary>
    public void NotifyApplicationQuit()
    {
        if (_quitNotified || !Scene.IsBooted) return;
        _quitNotified = true;
        Scene.RunApplicationQuit();
    }

    private bool _quitNotified;

    /// <summary>A whole frame without drawing (headless runs and tests).</summary>
    public void Step(float deltaTime)
    {
        BeginFrame(deltaTime);
        EndFrame();
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="deltaTime"/> each.</summary>
    public void StepFrames(int frames, float deltaTime = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(deltaTime);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of frame time have passed.</summary>
    public void StepSeconds(float seconds, float deltaTime = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / deltaTime - 1e-4f);
        StepFrames(Math.Max(0, frames), deltaTime);
    }

    internal void Register(Component component)
    {
        switch (component)
        {
            case AnimationPlayer a:
                _animations.Add(a);
                break;
            case ParticleSystem p:
                _particles.Add(p);
                break;
        }
    }

    private void AdvanceAnimations()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < _animations.Count; i++)
        {
            AnimationPlayer a = _animations[i];
            if (a.gameObject.IsDestroyed) continue;
            a.Advance(dt);
        }
        if (_animations.Count > 0 && (Time.FrameCount & 63) == 0) _animations.RemoveAll(a => a.gameObject.IsDestroyed);
    }

    private void SimulateParticles()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < _particles.Count; i++)
        {
            ParticleSystem p = _particles[i];
            if (p.gameObject.IsDestroyed || !p.Enabled || !p.gameObject.ActiveInHierarchy) continue;
            p.Simulate(dt);
        }
        if (_particles.Count > 0 && (Time.FrameCount & 63) == 0) _particles.RemoveAll(p => p.gameObject.IsDestroyed);
    }

    /// <summary>Scales the screen-space roots so that the reference layout fills the screen (centred).</summary>
    private void FitScreenRoots()
    {
        float w = Screen.Width, h = Screen.Height;
        float scale = MathF.Min(w / ReferenceSize.X, h / ReferenceSize.Y);
        var offset = new System.Numerics.Vector3((w - ReferenceSize.X * scale) / 2f, (h - ReferenceSize.Y * scale) / 2f, 0f);
        // Indexed: a foreach over the read-only list would box its enumerator every frame.
        IReadOnlyList<SceneObject> roots = Scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            SceneObject root = roots[i];
            if (root.Space != RenderSpace.Screen) continue;
            root.LocalPosition = offset;
            root.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
        }
    }

    /// <summary>Finds a scene object by name or path (see <see cref="GameScene.Find"/>).</summary>
    public SceneObject? Find(string nameOrPath) => Scene.Find(nameOrPath);
}
