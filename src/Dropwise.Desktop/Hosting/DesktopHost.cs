using System.Diagnostics;
using System.Numerics;
using System.Runtime.ExceptionServices;
using Dropwise.Desktop.Audio;
using Dropwise.Desktop.Input;
using Dropwise.Desktop.Rendering;
using Dropwise.Desktop.Scenes;
using Dropwise.Engine;
using Dropwise.Engine.Audio;
using Dropwise.Engine.Input;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scripting;
using Dropwise.Engine.Storage;
using Dropwise.Engine.Timing;
using Dropwise.Game;
using Dropwise.Game.Mixing;
using Raylib_cs;

namespace Dropwise.Desktop.Hosting;

/// <summary>The window could not be opened or set up.</summary>
internal sealed class HostStartException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The game in a window: one frame is the world's frame, drawn into the viewport's render texture,
/// then the end-of-frame phase (which may read that texture), then the texture shown letterboxed
/// (where the screen is copied to in boxes and the frame has no time to spare, just before the next
/// frame first draws into the texture).
/// The host also stands in for scripted runs, where it plays the script's input instead of the mouse's.
/// </summary>
internal sealed class DesktopHost : IScriptHost, IDisposable
{
    public const string Title = "Dropwise";

    /// <summary>The bars around the 9:16 view.</summary>
    public static readonly Color BarColour = new(0x1C, 0x1D, 0x22, 0xFF);

    private readonly HostOptions _options;
    private readonly FrameTimer _timer;
    private readonly DesktopApplication _application = new();
    private readonly ViewportTarget _target;
    private readonly ShaderLibrary _shaders = null!;
    private QueuedDataFolder? _data;
    private readonly FontLibrary _fonts = null!;
    private readonly Renderer _renderer = null!;
    private readonly IAudioDevice _audio = null!;
    private readonly KeyboardInput _keys;
    private readonly RememberedWindow _window;
    private bool _hasFocus = true;
    private ViewportRect _viewport;
    private bool _scripted;
    private bool _shownFirstFrame;
    private readonly TaskCompletionSource _firstFrameShown = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private double _hostReadyMs;
    private double _sceneBuiltMs;
    private ExceptionDispatchInfo? _bootFault;

    private readonly ILog _console;
    private readonly string _dataPath;
    private readonly string? _nativeOutput;

    private DesktopHost(HostOptions options, ILog log, ILog console, string dataPath, string installFolder)
    {
        _options = options;
        _timer = new FrameTimer(options.FrameTime);
        _keys = new KeyboardInput(options.DevKeys);
        Log = log;
        _console = console;
        _dataPath = dataPath;
        _nativeOutput = (log as FileLog)?.Path;

        // The font files and their metrics are read beside the window's opening too.
        Task<FontLibrary> fonts = Task.Run(() => new FontLibrary(Path.Combine(installFolder, "assets", "fonts")));

        // Warnings and errors only: raylib reports shader compile errors as warnings.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Read before the world opens the same settings file on its own thread.
        _window = new RememberedWindow(options, log);
        ViewportRect planned = Letterbox.Fit(_window.Width, _window.Height);
        _viewport = planned;
        _target = new ViewportTarget(planned.Width, planned.Height);

        // The sound, the game's scene and the first frame's font atlases need no window, so they are
        // made while it opens.
        Task<(IAudioDevice audio, World world, Action<IDictionary<string, object?>> report)> building =
            Task.Run(() => BuildWorld(log, fonts));
        bool windowOpen = false;
        try
        {
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
            Raylib.InitWindow(_window.Width, _window.Height, Title);
            if (!Raylib.IsWindowReady())
                throw new HostStartException("The window could not be opened (no usable display or OpenGL 3.3 driver).");
            windowOpen = true;
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(Letterbox.AspectWidth * 10, Letterbox.AspectHeight * 10);
            TargetFps = options.TargetFps;
            _window.Place();
            if (_window.Fullscreen) Raylib.ToggleBorderlessWindowed();

            // Made at the planned size; the first frame fits it to the window as it turned out.
            _target.Create();
            _shaders = new ShaderLibrary(options.ShaderDir ?? Path.Combine(installFolder, "Shaders"),
                Path.Combine(installFolder, "Shaders", ShaderLibrary.HostFolderName), VesselShaders.SmallParts);
            _shaders.LoadAll(_options.Scene is SceneChoice.Game or SceneChoice.Fault ? VesselShaders.Drawn : null);
            _fonts = fonts.GetAwaiter().GetResult();
            _renderer = new Renderer(_shaders, _fonts) { WholeFrames = options.WholeFrames };
            _renderer.WarmDriver(_target.Texture);
            // Drawing every frame whole is the reference the part frames are checked against: so is showing it whole.
            if (!options.WholeFrames)
            {
                if (!options.ThroughBackBuffer) _screenPut = ScreenPut.ForCurrentWindow(_target.Width, _target.Height);
                _screenCopy = ScreenCopy.ForCurrentWindow();
            }
            log.Log($"Frames go to the window: {ScreenPath}.");
            _renderer.BeforeTargetWritten = FinishShow;
            if (options.Timings) _hostReadyMs = SinceProcessStart();
            (_audio, World, Report) = building.GetAwaiter().GetResult();
            // Compiles, beside the first frames, what the first minute would otherwise wait for.
            CodeWarmup.Start(log, _firstFrameShown.Task);
        }
        catch
        {
            try
            {
                building.Wait();
                (building.Result.audio as IDisposable)?.Dispose();
            }
            catch (AggregateException)
            {
                // The build failed too; the first error is the one to report.
            }
            FinishSaves();
            DisposeGraphics();
            if (windowOpen) Raylib.CloseWindow();
            throw;
        }
    }

    /// <summary>Opens the window with one log for everything (benchmarks and tools).</summary>
    public static DesktopHost Open(HostOptions options, ILog log) => Open(options, log, log, DataFolder.ResolveDefault(options.DataDir));

    /// <summary>Opens the window and builds the chosen scene into a fresh world.</summary>
    /// <param name="log">Routine lines (a log file).</param>
    /// <param name="console">The few lines the player must see.</param>
    /// <param name="dataPath">The data folder.</param>
    public static DesktopHost Open(HostOptions options, ILog log, ILog console, string dataPath) =>
        new(options, log, console, dataPath, AppContext.BaseDirectory);

    /// <summary>The sound device and the world with its scene (off the window's thread).</summary>
    private (IAudioDevice, World, Action<IDictionary<string, object?>>) BuildWorld(ILog log, Task<FontLibrary> fonts)
    {
        IAudioDevice audio = RaylibAudioDevice.Open(SoundSynth.All(), log, _nativeOutput);
        if (audio is SilentAudioDevice) _console.Log("Dropwise: no sound device could be opened; the game runs silent.");
        try
        {
            // Saves are written on the folder's own thread: a frame never waits for the disk.
            var data = new QueuedDataFolder(new DataFolder(_dataPath), log);
            _data = data;
            int? seed = _options.EffectiveSeed;
            var world = new World(new WorldServices
            {
                Log = log,
                Random = seed is int s ? new SeededRandom(s) : SeededRandom.FromTime(),
                LocalClock = new SystemLocalClock(),
                Application = _application,
                Ads = _options.Ads switch
                {
                    AdsMode.Off => new NoAdService(),
                    AdsMode.FailInit => new LocalAdService(LocalAdMode.FailInit),
                    AdsMode.FailLoad => new LocalAdService(LocalAdMode.FailLoad),
                    AdsMode.FailShow => new LocalAdService(LocalAdMode.FailShow),
                    _ => new LocalAdService(),
                },
                AudioDevice = audio,
                DataFolder = data,
                Screen = w => new RaylibScreen(w, _target),
            });
            Action<IDictionary<string, object?>> report = BuildScene(world);
            if (_options.Timings) _sceneBuiltMs = SinceProcessStart();
            // Booted here rather than in the first frame: its Awake and OnEnable calls touch no window,
            // and the booted scene, fitted to the screen, shows which text sizes the first frame draws.
            // A fault in them is still the first frame's, ended and saved as any fault in a frame.
            try
            {
                world.Boot();
            }
            catch (Exception e)
            {
                _bootFault = ExceptionDispatchInfo.Capture(e);
            }
            if (_bootFault is null) Renderer.PrefetchText(world, fonts.GetAwaiter().GetResult());
            CodeWarmup.BindPlay(log);
            return (audio, world, report);
        }
        catch
        {
            (audio as IDisposable)?.Dispose();
            throw;
        }
    }

    public World World { get; }

    public ILog Log { get; }

    public float FrameTime => _timer.FixedStep ?? HostOptions.AutomatedFrameTime;

    public bool QuitRequested => _application.QuitRequested || Raylib.WindowShouldClose();

    public Renderer Renderer => _renderer;

    public ViewportRect Viewport => _viewport;

    /// <summary>Stopwatch ticks the last frame spent building and issuing its draw list.</summary>
    public long LastDrawTicks { get; private set; }

    /// <summary>Stopwatch ticks the last frame spent in the world's update (input, behaviours, animation).</summary>
    public long LastUpdateTicks { get; private set; }

    /// <summary>
    /// Stopwatch ticks the last frame spent showing: the copy to the window and the swap, where the
    /// driver finishes shading (with the copy of the frame before, where that waited for this one's first draw).
    /// </summary>
    public long LastShowTicks { get; private set; }

    /// <summary>Input comes from the caller (a script or the benchmark), not from the mouse and keys.</summary>
    public bool ScriptedInput
    {
        get => _scripted;
        set => _scripted = value;
    }

    /// <summary>The fixed frame time from the next frame on (null: measured).</summary>
    public void SetFixedStep(float? seconds) => _timer.FixedStep = seconds;

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Report fields of the scene on show (the game's, or a development scene's).</summary>
    public Action<IDictionary<string, object?>> Report { get; }

    /// <summary>Builds the chosen scene; returns where its report fields come from.</summary>
    private Action<IDictionary<string, object?>> BuildScene(World world)
    {
        switch (_options.Scene)
        {
            case SceneChoice.TestPattern:
            {
                TestPatternScene.Build(world);
                return world.Find("pattern")!.GetComponent<TestPatternScene.FrameProbe>()!.Report;
            }
            case SceneChoice.Busy:
                BusyScene.Build(world);
                return _ => { };
            case SceneChoice.Fault:
                GameEntry.Build(world, new GameOptions { DevKeys = _options.DevKeys });
                FaultScene.Add(world);
                return fields => GameEntry.Report(world, fields);
            default:
                GameEntry.Build(world, new GameOptions { DevKeys = _options.DevKeys });
                return fields => GameEntry.Report(world, fields);
        }
    }

    /// <summary>
    /// Runs the window until it is closed or the game quits (or the script and the frames run out),
    /// then tells the game it is closing so that it can save.
    /// </summary>
    public void Run(IReadOnlyList<ScriptCommand>? script)
    {
        try
        {
            RunFrames(script);
        }
        finally
        {
            // However the frames end (a script line, a failed screenshot, a fault in a frame),
            // the game hears that it is closing and saves, and the window's place is kept.
            CloseWorld();
            _window.Save(World.Prefs, Log);
            FinishSaves();
        }
        if (_options.Screenshot is string path) Screenshot(path);
    }

    /// <summary>Asks the run to end after the current frame, as closing the window does (from any thread).</summary>
    public void RequestQuit() => _application.Quit();

    private void CloseWorld()
    {
        try
        {
            World.NotifyApplicationQuit();
        }
        catch (Exception e)
        {
            // A world broken by the fault that ended the run may fail to close; that must not hide the fault.
            Log.Log($"Closing the game failed: {e}");
        }
    }

    private void RunFrames(IReadOnlyList<ScriptCommand>? script)
    {
        _timer.RealElapsed();
        if (script is not null)
        {
            _scripted = true;
            var runner = new ScriptRunner(this);
            runner.ReportSources.Add(fields => Report(fields));
            runner.ReportSources.Add(_window.Report);
            runner.ReportSources.Add(fields =>
            {
                fields["framesReused"] = _renderer.ReusedFrames;
                fields["framesDrawnInPart"] = _renderer.PartFrames;
                fields["framesShownInPart"] = FramesShownInPart;
                fields["screenPath"] = ScreenPath;
                fields["fontAtlasesMade"] = _fonts.Loads;
                fields["fontAtlasesMadeWhileDrawing"] = _fonts.LoadsWhileDrawing;
            });
            runner.Run(script);
        }
        int? frames = _options.FramesToRun;
        if (frames is int n)
        {
            long allocatedAtHalf = 0;
            for (int i = 0; i < n && !QuitRequested; i++)
            {
                if (i == n / 2) allocatedAtHalf = GC.GetAllocatedBytesForCurrentThread();
                RunFrame();
            }
            if (_options.Timings && n >= 2)
            {
                // The second half of the run is steady play: it should allocate nothing.
                double perFrame = (GC.GetAllocatedBytesForCurrentThread() - allocatedAtHalf) / (double)(n - n / 2);
                Console.Out.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"steady-bytes-per-frame {perFrame:0.##}"));
            }
        }
        else if (script is null)
        {
            while (!QuitRequested) RunFrame();
        }
    }

    /// <summary>One whole frame: input, the world's frame, drawing, end of frame, then the window.</summary>
    public void RunFrame()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            _window.TrackNow();
            Raylib.ToggleBorderlessWindowed();
        }
        ViewportRect viewport = CurrentViewport();
        if (!viewport.IsEmpty)
        {
            // A frame still waiting to be shown is read from the target before it may be made anew.
            if (viewport != _viewport) FinishShow();
            _viewport = viewport;
            _target.Resize(viewport.Width, viewport.Height);
            _fonts.FitTo(viewport.Width, viewport.Height);
        }
        if (!_scripted) QueueInput();
        _window.Track();
        if (!_options.Automated) FollowFocus();

        double real = _timer.RealElapsed();
        _bootFault?.Throw();
        long updateStart = Stopwatch.GetTimestamp();
        World.BeginFrame(_timer.NextDelta(real), real);
        long drawStart = Stopwatch.GetTimestamp();
        LastUpdateTicks = drawStart - updateStart;
        _showTicks = 0;
        _renderer.Render(World, _target.Texture);
        // Launch leaves its garbage (the content read, the scene built, the sounds made, the first atlases
        // and pictures): collected once before the first frame is shown, and the memory given back;
        // else play's allocations would pile up on top of it until the runtime's first collection.
        if (!_shownFirstFrame) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // The last frame's copy to the screen, when it waited for this frame's first draw, counts as showing.
        long shownWhileDrawing = _showTicks;
        LastDrawTicks = Stopwatch.GetTimestamp() - drawStart - shownWhileDrawing;
        if (!_renderer.LastFrameReused) _freed?.Drawn();
        if (World.Input.GetKeyDown(Key.F12)) PictureShot.Take(this);
        World.EndFrame();
        (_audio as RaylibAudioDevice)?.Update();
        long showStart = Stopwatch.GetTimestamp();
        if (_renderer.LastFrameReused && ShownRecently())
        {
            FinishShow();
            KeepShown();
        }
        else
        {
            Present();
        }
        LastShowTicks = Stopwatch.GetTimestamp() - showStart + shownWhileDrawing;
        Frames++;

        if (!_shownFirstFrame)
        {
            _shownFirstFrame = true;
            _firstFrameShown.TrySetResult();
            if (_options.Timings)
            {
                // Milliseconds since the process started: window, shaders, font and sound ready;
                // the scene built; the first frame shown.
                Console.Out.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"first-frame-ms {SinceProcessStart():0} (host ready {_hostReadyMs:0}, scene built {_sceneBuiltMs:0})"));
                Console.Out.Flush();
            }
        }
    }

    /// <summary>Tells the game when the window loses the focus or is minimised, and when it is back.</summary>
    private void FollowFocus()
    {
        bool focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (focused == _hasFocus) return;
        _hasFocus = focused;
        GameEntry.WindowFocusChanged(World, focused);
    }

    // Asked only when timings are reported: the process class is half a megabyte resident, for nothing else.
    private static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    private static ViewportRect CurrentViewport() => Letterbox.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    /// <summary>Framebuffer pixels per window unit (above 1 on high-DPI screens).</summary>
    private static Vector2 PixelsPerUnit()
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        return new Vector2(sw > 0 ? Raylib.GetRenderWidth() / (float)sw : 1f, sh > 0 ? Raylib.GetRenderHeight() / (float)sh : 1f);
    }

    private void QueueInput()
    {
        InputState input = World.Input;
        input.QueuePointer(Letterbox.ToViewport(Raylib.GetMousePosition(), PixelsPerUnit(), _viewport),
            Raylib.IsMouseButtonDown(MouseButton.Left));
        _keys.Queue(input);
        QueueTyping(input);
    }

    /// <summary>Typed characters, Backspace (held, it repeats), and a paste (Ctrl+V) as one piece of text; Enter comes with the other keys.</summary>
    private static void QueueTyping(InputState input)
    {
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c < 0x10000 && !char.IsControl((char)c)) input.QueueText(((char)c).ToString());
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.QueueKeyDown(Key.Backspace);
        bool control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        if (control && Raylib.IsKeyPressed(KeyboardKey.V))
        {
            // Only a short piece is taken: a paste is meant to be a colour code, not a document.
            string pasted = Raylib.GetClipboardText_() ?? "";
            if (pasted.Length > 64) pasted = pasted[..64];
            if (pasted.Length > 0) input.QueueText(pasted);
        }
    }

    /// <summary>
    /// A frame that drew nothing new need not be shown again: the window still shows it. It is all
    /// the same shown a few times a second, so that a window uncovered or moved without a compositor
    /// gets its picture back.
    /// </summary>
    private const double ShowAtLeastEverySeconds = 0.25;

    private long _shownAt;
    private int _targetFps;

    /// <summary>Frames a second the window keeps to (0: as fast as it can).</summary>
    public int TargetFps
    {
        get => _targetFps;
        set
        {
            _targetFps = value;
            Raylib.SetTargetFPS(value);
        }
    }

    private long _frameEndedAt;
    private ViewportRect _shownViewport;
    // A window resized by a pixel can keep its view where it was, but not its picture: the display
    // lets go of a resized window's pixels, so the frame is shown again at once.
    private (int width, int height) _shownWindow;

    private bool ShownRecently() =>
        _shownAt != 0 && _shownViewport == _viewport && _shownWindow == (Raylib.GetRenderWidth(), Raylib.GetRenderHeight())
        && Stopwatch.GetElapsedTime(_shownAt).TotalSeconds < ShowAtLeastEverySeconds;

    /// <summary>Ends a frame without showing it: the input is read and the frame rate kept, as a shown frame does.</summary>
    private void KeepShown()
    {
        int fps = _targetFps;
        if (fps > 0)
        {
            double left = 1.0 / fps - Stopwatch.GetElapsedTime(_frameEndedAt).TotalSeconds;
            if (left > 0)
            {
                // The frame is on the screen: nothing is drawn until the wait is over.
                _freed?.Waiting(left);
                _window.TrackWhileWaiting();
                Raylib.WaitTime(Math.Max(0.0, 1.0 / fps - Stopwatch.GetElapsedTime(_frameEndedAt).TotalSeconds));
            }
        }
        _frameEndedAt = Stopwatch.GetTimestamp();
        Raylib.PollInputEvents();
    }

    // Where the screen is copied to in boxes, the back buffer is never swapped: it holds what the
    // window shows, as of this size, and a frame drawn in part need only copy the box around its changes.
    private ScreenCopy? _screenCopy;
    // Where the window can take the render texture's pixels straight from shared memory, the back
    // buffer is passed by, and what the window shows is what was last put there.
    private ScreenPut? _screenPut;
    private readonly FreedMemory? _freed = FreedMemory.Start();
    // The window size at which the back buffer (or, where frames are put from shared memory, the
    // window) last got a whole picture (none: it holds none to build on).
    private (int width, int height)? _backBufferWhole;
    // The window's size when the buffers were last swapped (none yet: the window may have been
    // placed or made full screen after the driver first sized them).
    private (int width, int height) _driverWindowSize;
    private long _wholeShownAt;
    private PixelBox _shownBox;

    /// <summary>A frame drawn and handed to the rasteriser, not yet on the screen.</summary>
    private enum Pending { None, Part, Whole }

    private Pending _pending;
    private (int width, int height) _pendingWindow;

    /// <summary>How frames reach the window: put from shared memory, copied through the back buffer, or swapped whole.</summary>
    public string ScreenPath => _screenPut is not null ? "shared memory" : _screenCopy is not null ? "back buffer" : "swap";

    /// <summary>Frames shown by copying only the box around their changes to the screen, since the start.</summary>
    public long FramesShownInPart { get; private set; }

    /// <summary>
    /// Shows the render texture in the window, letterboxed: whole, or only what the last frame drew
    /// anew. Where the screen is copied to in boxes and the frame has no time to spare (no frame-rate
    /// cap, or a frame too slow for it), the copy waits until the next frame has been worked out, up to
    /// its first draw: the software rasteriser finishes this frame meanwhile instead of the frame
    /// thread waiting for it. With time to spare it is shown at once, for the least delay.
    /// </summary>
    private void Present()
    {
        int windowWidth = Raylib.GetRenderWidth(), windowHeight = Raylib.GetRenderHeight();
        if (_screenCopy is null && _screenPut is null)
        {
            SwapWhole(windowWidth, windowHeight);
            return;
        }
        // A frame shown again (nothing drawn since) goes after the one still waiting.
        FinishShow();
        // Whole now and then even when parts would do, so that a window uncovered without a
        // compositor gets all of its picture back, as a still one does.
        bool inPart = _renderer.LastChange == FrameChange.Regions
            && _shownViewport == _viewport && _backBufferWhole == (windowWidth, windowHeight)
            && Stopwatch.GetElapsedTime(_wholeShownAt).TotalSeconds < ShowAtLeastEverySeconds;
        if (inPart)
        {
            _shownBox = ShownBox.Around(_renderer.LastRegions, _viewport.Width, _viewport.Height);
            FramesShownInPart++;
        }
        else
        {
            _wholeShownAt = Stopwatch.GetTimestamp();
        }
        _pending = inPart ? Pending.Part : Pending.Whole;
        _pendingWindow = (windowWidth, windowHeight);
        // The rasteriser starts on the frame now.
        GlCalls.Flush();
        // The first frame is shown at once: launch is over when it is on the screen.
        if (!_shownFirstFrame || (_targetFps > 0 && Stopwatch.GetElapsedTime(_frameEndedAt).TotalSeconds < 1.0 / _targetFps)) FinishShow();
        KeepShown();
        _shownAt = _frameEndedAt;
        _shownViewport = _viewport;
        _shownWindow = (windowWidth, windowHeight);
    }

    // Time spent putting frames on the screen in this frame, wherever it fell.
    private long _showTicks;

    /// <summary>Puts a frame still waiting for the next one on the screen now (for a caller that then draws in the window itself).</summary>
    public void ShowWaitingFrame() => FinishShow();

    /// <summary>Puts the frame still waiting on the screen, if there is one.</summary>
    private void FinishShow()
    {
        if (_pending == Pending.None) return;
        long start = Stopwatch.GetTimestamp();
        try
        {
            Show();
        }
        finally
        {
            _showTicks += Stopwatch.GetTimestamp() - start;
        }
    }

    private void Show()
    {
        Pending pending = _pending;
        _pending = Pending.None;
        int windowWidth = Raylib.GetRenderWidth(), windowHeight = Raylib.GetRenderHeight();
        if (_pendingWindow != (windowWidth, windowHeight) || _target.Width != _viewport.Width || _target.Height != _viewport.Height)
        {
            // Resized since: the next frame is drawn and shown whole.
            _backBufferWhole = null;
            return;
        }
        int x = _viewport.X, y = ViewportBottom(windowHeight);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.DisableFramebuffer();
        if (_screenPut is { } put)
        {
            if (PutOnScreen(put, pending, windowWidth, windowHeight)) return;
            // No image could be made at this size: shown through the back buffer from now on, whole first.
            put.Dispose();
            _screenPut = null;
            pending = Pending.Whole;
            _driverWindowSize = default;
        }
        if (_screenCopy is null)
        {
            SwapWhole(windowWidth, windowHeight);
            return;
        }
        if (pending == Pending.Part)
        {
            PixelBox box = _shownBox;
            if (box.IsEmpty) return;
            GlCalls.CopyToWindow(_target.Texture, box, x, y);
            _screenCopy!.Show(x + box.X0, y + box.Y0, box.X1 - box.X0, box.Y1 - box.Y0);
            return;
        }
        ClearBars(x, windowWidth, windowHeight);
        GlCalls.CopyToWindow(_target.Texture, x, y);
        if (_driverWindowSize != (windowWidth, windowHeight))
        {
            // The driver sizes its back buffer to the window only when the buffers are swapped; copying
            // a box of the window out of one still of the old size is refused by the display, which ends
            // the process (a window made larger, full screen). So the frame is swapped once, and then,
            // the back buffer being of the window's size from its next draw, drawn and copied whole.
            Raylib.SwapScreenBuffer();
            _driverWindowSize = (windowWidth, windowHeight);
            ClearBars(x, windowWidth, windowHeight);
            GlCalls.CopyToWindow(_target.Texture, x, y);
        }
        _screenCopy!.Show(0, 0, windowWidth, windowHeight);
        _backBufferWhole = (windowWidth, windowHeight);
    }

    /// <summary>Puts the waiting frame's box, or the whole view and the bars around it, in the window; false when it could not.</summary>
    private bool PutOnScreen(ScreenPut put, Pending pending, int windowWidth, int windowHeight)
    {
        RenderTexture2D target = _target.Texture;
        if (pending == Pending.Part) return put.Show(target, _shownBox, _viewport.X, _viewport.Y);
        int right = _viewport.X + _viewport.Width, bottom = _viewport.Y + _viewport.Height;
        put.Fill(0, 0, _viewport.X, windowHeight, BarColour);
        put.Fill(right, 0, windowWidth - right, windowHeight, BarColour);
        put.Fill(_viewport.X, 0, _viewport.Width, _viewport.Y, BarColour);
        put.Fill(_viewport.X, bottom, _viewport.Width, windowHeight - bottom, BarColour);
        if (!put.Show(target, new PixelBox(0, 0, target.Texture.Width, target.Texture.Height), _viewport.X, _viewport.Y)) return false;
        _backBufferWhole = (windowWidth, windowHeight);
        return true;
    }

    /// <summary>Shows the frame whole by swapping buffers, where the screen cannot be copied to in boxes.</summary>
    private void SwapWhole(int windowWidth, int windowHeight)
    {
        int x = _viewport.X, y = ViewportBottom(windowHeight);
        Raylib.BeginDrawing();
        ClearBars(x, windowWidth, windowHeight);
        Rlgl.DrawRenderBatchActive();
        // A straight copy (the texture's alpha is the blend's by-product, not transparency), without a
        // textured quad to rasterise.
        GlCalls.CopyToWindow(_target.Texture, x, y);
        Raylib.EndDrawing();
        _shownAt = _frameEndedAt = _wholeShownAt = Stopwatch.GetTimestamp();
        _shownViewport = _viewport;
        _shownWindow = (windowWidth, windowHeight);
    }

    /// <summary>The viewport's bottom row in GL's terms: the viewport's rows count from the window's top, GL's from its bottom.</summary>
    private int ViewportBottom(int windowHeight) => windowHeight - _viewport.Y - _viewport.Height;

    private void ClearBars(int x, int windowWidth, int windowHeight)
    {
        // The copy covers every pixel when there are no bars: clearing first would only fill twice.
        if (x != 0 || _viewport.Y != 0 || _viewport.Width != windowWidth || _viewport.Height != windowHeight)
            Raylib.ClearBackground(BarColour);
    }

    /// <summary>Writes the viewport as an opaque PNG (rows from the top, as image files have them).</summary>
    public void Screenshot(string path) => WritePng(path, EncodeView);

    private static void WritePng(string path, Func<byte[]> encode)
    {
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"Screenshots are PNG files: '{path}' does not end in .png.", nameof(path));
        byte[] png = encode();
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, png);
    }

    /// <summary>Writes the viewport as the screen shows it, read back from the display, as an opaque PNG.</summary>
    public void ScreenShot(string path) => WritePng(path, () =>
    {
        FinishShow();
        Vector2 at = Raylib.GetWindowPosition() * PixelsPerUnit();
        byte[] rgb = ScreenRead.Rgb((int)at.X + _viewport.X, (int)at.Y + _viewport.Y, _viewport.Width, _viewport.Height);
        return PngCodec.Encode(rgb, _viewport.Width, _viewport.Height, PngColourType.Rgb);
    });

    /// <summary>The viewport as it was last drawn, as an opaque PNG.</summary>
    public byte[] EncodeView()
    {
        using TextureCapture capture = TextureCapture.Read(_target);
        int w = capture.Width, h = capture.Height;
        ReadOnlySpan<byte> bottomUp = capture.Bytes;
        var rgb = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
        {
            ReadOnlySpan<byte> row = bottomUp.Slice((h - 1 - y) * w * 4, w * 4);
            Span<byte> dst = rgb.AsSpan(y * w * 3, w * 3);
            for (int x = 0; x < w; x++)
            {
                dst[x * 3] = row[x * 4];
                dst[x * 3 + 1] = row[x * 4 + 1];
                dst[x * 3 + 2] = row[x * 4 + 2];
            }
        }
        return PngCodec.Encode(rgb, w, h, PngColourType.Rgb);
    }

    private void DisposeGraphics()
    {
        _screenPut?.Dispose();
        _renderer?.Dispose();
        _fonts?.Dispose();
        _shaders?.Dispose();
        _target?.Dispose();
        (_audio as IDisposable)?.Dispose();
        _freed?.Dispose();
    }

    /// <summary>Every save asked for is on disk (or given up on, with a log line) before the process may end.</summary>
    private void FinishSaves()
    {
        if (_data is null) return;
        _data.Dispose();
        try
        {
            // Failures are logged by the game's own handlers, as they are during play.
            _data.DeliverSaved();
        }
        catch (Exception e)
        {
            Log.Log($"Hearing the last saves failed: {e}");
        }
    }

    public void Dispose()
    {
        FinishSaves();
        DisposeGraphics();
        Raylib.CloseWindow();
    }
}
