using System.Globalization;
using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Input;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;

namespace Dropwise.Engine.Platform;

/// <summary>How the local advertising service behaves; the failures are for trying the game's error paths.</summary>
public enum LocalAdMode
{
    /// <summary>Initialises, loads and shows the sponsored card.</summary>
    Local,
    FailInit,
    FailLoad,
    FailShow,
}

/// <summary>
/// The game's own rewarded-ad service, without any network: it initialises and loads after short
/// real-time delays and shows a full-screen "sponsored" card with a countdown. The player may skip
/// it (reported as skipped) or close it once the countdown has run out (reported as watched to the
/// end). Every callback is delivered from <see cref="Pump"/>, on the main thread, in a later frame
/// than the call that caused it. The card needs the world it is drawn in: <see cref="Attach"/>.
/// </summary>
public sealed class LocalAdService : IAdService
{
    public const string OverlayName = "sponsored";
    public const string SkipButtonName = "ad-skip";
    public const string CloseButtonName = "ad-close";
    public const string CountdownName = "ad-countdown";

    /// <summary>Above every layer of the game.</summary>
    public const int OverlaySortOrder = 1000;

    private readonly List<Pending> _pending = [];
    private readonly HashSet<string> _loaded = new(StringComparer.Ordinal);
    private World? _world;
    private double _now;
    private long _pumps;
    private bool _initialising;
    private Showing? _showing;
    private bool _pointerWasHeld;
    private Button? _pressed;

    public LocalAdService(LocalAdMode mode = LocalAdMode.Local) => Mode = mode;

    public LocalAdMode Mode { get; }

    /// <summary>Real seconds from <see cref="Initialize"/> to its answer.</summary>
    public float InitializeDelay { get; init; } = 0.5f;

    /// <summary>Real seconds from <see cref="Load"/> to its answer.</summary>
    public float LoadDelay { get; init; } = 1f;

    /// <summary>Real seconds the card must stay up before it can be closed with the reward.</summary>
    public float CountdownSeconds { get; init; } = 5f;

    public bool IsInitialized { get; private set; }

    public string GameId { get; private set; } = "";

    public bool TestMode { get; private set; }

    public bool IsShowing => _showing is not null;

    /// <summary>The card's root while it is shown.</summary>
    public SceneObject? Overlay => _showing?.Root;

    /// <summary>Number of load requests so far (any unit).</summary>
    public int LoadRequests { get; private set; }

    /// <summary>The service for a host's option: "local", "off", "fail-init", "fail-load" or "fail-show".</summary>
    public static IAdService Create(string option) => option.Trim().ToLowerInvariant() switch
    {
        "local" => new LocalAdService(),
        "off" => new NoAdService(),
        "fail-init" => new LocalAdService(LocalAdMode.FailInit),
        "fail-load" => new LocalAdService(LocalAdMode.FailLoad),
        "fail-show" => new LocalAdService(LocalAdMode.FailShow),
        _ => throw new ArgumentException($"Unknown ads mode '{option}': use local, off, fail-init, fail-load or fail-show.", nameof(option)),
    };

    /// <summary>The world whose scene the card is shown in (its screen layers and pointer).</summary>
    public void Attach(World world) => _world = world ?? throw new ArgumentNullException(nameof(world));

    public void Initialize(string gameId, bool testMode, IAdInitializationListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (IsInitialized || _initialising)
        {
            // A second call is answered like the first, without starting over.
            Later(InitializeDelay, () =>
            {
                if (IsInitialized) listener.OnInitializationComplete();
            });
            return;
        }
        _initialising = true;
        Later(InitializeDelay, () =>
        {
            _initialising = false;
            if (Mode == LocalAdMode.FailInit)
            {
                listener.OnInitializationFailed(AdInitializationError.InternalError, "The local ad service was set to fail its initialisation.");
                return;
            }
            if (string.IsNullOrWhiteSpace(gameId))
            {
                listener.OnInitializationFailed(AdInitializationError.InvalidArgument, "No game id was given.");
                return;
            }
            GameId = gameId;
            TestMode = testMode;
            IsInitialized = true;
            listener.OnInitializationComplete();
        });
    }

    public void Load(string adUnitId, IAdLoadListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        LoadRequests++;
        Later(LoadDelay, () =>
        {
            if (!IsInitialized)
                listener.OnAdFailedToLoad(adUnitId, AdLoadError.Initialization, "The ad service is not initialised.");
            else if (Mode == LocalAdMode.FailLoad)
                listener.OnAdFailedToLoad(adUnitId, AdLoadError.NoFill, "The local ad service was set to fail its loads.");
            else if (string.IsNullOrWhiteSpace(adUnitId))
                listener.OnAdFailedToLoad(adUnitId, AdLoadError.InvalidArgument, "No ad unit id was given.");
            else
            {
                _loaded.Add(adUnitId);
                listener.OnAdLoaded(adUnitId);
            }
        });
    }

    public void Show(string adUnitId, IAdShowListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        string? refusal = null;
        AdShowError error = AdShowError.Unknown;
        if (Mode == LocalAdMode.FailShow) (error, refusal) = (AdShowError.InternalError, "The local ad service was set to fail its showings.");
        else if (!IsInitialized) (error, refusal) = (AdShowError.NotInitialized, "The ad service is not initialised.");
        else if (_showing is not null) (error, refusal) = (AdShowError.AlreadyShowing, "An ad is already showing.");
        else if (!_loaded.Contains(adUnitId)) (error, refusal) = (AdShowError.NotReady, "The ad unit is not loaded.");
        else if (_world is null) (error, refusal) = (AdShowError.InternalError, "The ad service has no screen to show on.");
        if (refusal is not null)
        {
            Later(0f, () => listener.OnShowFailure(adUnitId, error, refusal));
            return;
        }

        // A loaded ad is used up by its showing; the next one has to be loaded again.
        _loaded.Remove(adUnitId);
        _showing = BuildCard(_world!, adUnitId, listener);
        _pointerWasHeld = _world!.Input.PointerHeld;
        _pressed = null;
        UpdateCountdown(_showing);
        Later(0f, () => listener.OnShowStart(adUnitId));
    }

    public void Pump(double realTime)
    {
        _now = realTime;
        _pumps++;
        if (_showing is { } showing)
        {
            UpdateCountdown(showing);
            // A full-screen ad owns the back key, as on a phone: it skips the ad, or closes it once
            // the countdown has run out, and never reaches the game underneath.
            if (_world!.Input.ConsumeKeyDown(Key.Escape))
                (showing.Close.gameObject.ActiveSelf ? showing.Close : showing.Skip).Click();
            else
                HandlePointer();
        }
        Deliver();
    }

    // ---- callbacks ------------------------------------------------------------------------------

    private readonly record struct Pending(double Due, long QueuedInPump, Action Call);

    private void Later(float seconds, Action call) => _pending.Add(new Pending(_now + seconds, _pumps, call));

    private void Deliver()
    {
        // Only what was queued before this pump and is due; what the callbacks queue waits a frame.
        for (int i = 0; i < _pending.Count;)
        {
            Pending p = _pending[i];
            if (p.QueuedInPump < _pumps && p.Due <= _now + 1e-9)
            {
                _pending.RemoveAt(i);
                p.Call();
            }
            else
            {
                i++;
            }
        }
    }

    // ---- the card -------------------------------------------------------------------------------

    private sealed class Showing
    {
        public required string UnitId { get; init; }
        public required IAdShowListener Listener { get; init; }
        public required double StartedAt { get; init; }
        public required SceneObject Root { get; init; }
        public required Button Skip { get; init; }
        public required Button Close { get; init; }
        public required Image Ring { get; init; }
        public required Text Count { get; init; }
        public bool Finished { get; set; }
        public int ShownSeconds { get; set; } = -1;
    }

    private void UpdateCountdown(Showing showing)
    {
        double left = Math.Max(0.0, CountdownSeconds - (_now - showing.StartedAt));
        showing.Ring.FillAmount = CountdownSeconds <= 0f ? 0f : (float)(left / CountdownSeconds);
        int seconds = (int)Math.Ceiling(left);
        if (seconds != showing.ShownSeconds)
        {
            showing.ShownSeconds = seconds; // a new text only when the number changes
            showing.Count.text = seconds.ToString(CultureInfo.InvariantCulture);
        }
        bool done = left <= 0.0;
        showing.Skip.gameObject.SetActive(!done);
        showing.Close.gameObject.SetActive(done);
        showing.Ring.gameObject.Parent!.SetActive(!done);
    }

    /// <summary>
    /// The game's event system routes no touches while an ad shows, so the card reads the pointer
    /// itself: a press and a release over the same button click it.
    /// </summary>
    private void HandlePointer()
    {
        World world = _world!;
        bool held = world.Input.PointerHeld;
        Vector2 at = world.Input.PointerPosition;
        if (held && !_pointerWasHeld)
        {
            _pressed = ButtonAt(at);
            if (_pressed is not null) _pressed.IsPressed = true;
        }
        else if (!held && _pointerWasHeld)
        {
            Button? pressed = _pressed;
            _pressed = null;
            if (pressed is not null)
            {
                pressed.IsPressed = false;
                if (ReferenceEquals(ButtonAt(at), pressed)) pressed.Click();
            }
        }
        _pointerWasHeld = held;
    }

    private Button? ButtonAt(Vector2 pixel)
    {
        if (_showing is null) return null;
        for (SceneObject? n = _world!.Events.Raycast(pixel); n is not null; n = n.Parent)
        {
            if (n.GetComponent<Button>() is { Enabled: true } button) return button;
            if (ReferenceEquals(n, _showing.Root)) break;
        }
        return null;
    }

    private void Finish(AdShowCompletionState state)
    {
        if (_showing is not { Finished: false } showing) return;
        showing.Finished = true;
        _showing = null;
        _pressed = null;
        _world!.Scene.Destroy(showing.Root);
        Later(0f, () => showing.Listener.OnShowComplete(showing.UnitId, state));
    }

    private static readonly Rgba Ink = Rgba.FromBytes(0x2E, 0x34, 0x48);
    private static readonly Rgba InkSoft = Rgba.FromBytes(0x6B, 0x72, 0x88);
    private static readonly Rgba Accent = Rgba.FromBytes(0x4C, 0x7D, 0xFF);
    private static readonly Rgba Track = Rgba.FromBytes(0xEC, 0xE5, 0xDA);
    private static readonly Rgba Go = Rgba.FromBytes(0x2E, 0xC4, 0x7A);
    private static readonly Rgba Shadow = new(0.18f, 0.20f, 0.28f, 0.22f);

    private Showing BuildCard(World world, string unitId, IAdShowListener listener)
    {
        Vector2 reference = world.ReferenceSize;
        SceneObject root = world.Scene.CreateRoot(OverlayName, RenderSpace.Screen, OverlaySortOrder);
        root.Size = reference;
        root.Pivot = Vector2.Zero;
        // The world fits screen layers at the start of a frame; this one appears mid-frame.
        float scale = MathF.Min(world.Screen.Width / reference.X, world.Screen.Height / reference.Y);
        root.LocalScale = new Vector3(scale, scale, 1f);
        root.LocalPosition = new Vector3((world.Screen.Width - reference.X * scale) / 2f, (world.Screen.Height - reference.Y * scale) / 2f, 0f);

        Image scrim = Shape(root, "scrim", reference / 2f, reference, new Rgba(0.09f, 0.10f, 0.15f, 0.82f), ImageShape.Rectangle);
        scrim.RaycastTarget = true; // nothing under the card can be reached

        Image card = Shape(root, "card", new Vector2(reference.X / 2f, reference.Y / 2f + 20f), new Vector2(860f, 1120f), Rgba.white,
            ImageShape.RoundedRectangle, 64f);
        card.ShadowColor = Shadow;
        card.ShadowOffset = 14f;
        card.RaycastTarget = true;
        SceneObject c = card.gameObject;

        Image badge = Shape(c, "badge", new Vector2(0f, 470f), new Vector2(300f, 72f), Accent, ImageShape.RoundedRectangle, 36f);
        Label(badge.gameObject, "label", Vector2.Zero, badge.gameObject.Size, "Sponsored", 38f, Rgba.white);

        Shape(c, "paints", new Vector2(0f, 205f), new Vector2(340f), Rgba.white, ImageShape.Rectangle).Sprite = PaintsPicture;

        Label(c, "title", new Vector2(0f, -20f), new Vector2(780f, 90f), "Mix any colour you can imagine", 54f, Ink);
        Text message = Label(c, "message", new Vector2(0f, -130f), new Vector2(720f, 130f),
            "Dropwise turns five paints into millions of colours, one drop at a time. Stay to the end for a free diamond!",
            36f, InkSoft, FontWeight.Regular);
        message.Wrap = true;

        SceneObject countdown = Node(c, CountdownName, new Vector2(0f, -300f), new Vector2(150f));
        Image track = Shape(countdown, "track", Vector2.Zero, new Vector2(150f), Track, ImageShape.Ring);
        track.RingThickness = 14f;
        Image ring = Shape(countdown, "ring", Vector2.Zero, new Vector2(150f), Accent, ImageShape.Ring);
        ring.RingThickness = 14f;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = FillOrigin.Top;
        Text count = Label(countdown, "count", Vector2.Zero, new Vector2(150f), "", 60f, Ink);

        Button skip = ButtonWith(c, SkipButtonName, new Vector2(0f, -440f), new Vector2(320f, 100f), Track, "Skip", Ink);
        Button close = ButtonWith(c, CloseButtonName, new Vector2(0f, -430f), new Vector2(460f, 120f), Go, "Close and collect", Rgba.white);
        skip.AddListener(() => Finish(AdShowCompletionState.Skipped));
        close.AddListener(() => Finish(AdShowCompletionState.Completed));

        if (TestMode) Label(c, "test-mode", new Vector2(0f, -526f), new Vector2(400f, 40f), "test ad", 28f, InkSoft, FontWeight.Regular);

        return new Showing
        {
            UnitId = unitId, Listener = listener, StartedAt = _now, Root = root, Skip = skip, Close = close, Ring = ring, Count = count,
        };
    }

    private static Sprite? _paintsPicture;

    /// <summary>Three inks overlapping as paint does: each ink darkens what lies under it.</summary>
    private static Sprite PaintsPicture => _paintsPicture ??= PaintInks();

    private static Sprite PaintInks()
    {
        const int size = 256;
        (Vector2 centre, Rgba ink)[] inks =
        [
            (new Vector2(94f, 96f), Rgba.FromBytes(0x00, 0xA8, 0xE8)),
            (new Vector2(162f, 96f), Rgba.FromBytes(0xEC, 0x1C, 0x8C)),
            (new Vector2(128f, 156f), Rgba.FromBytes(0xFF, 0xDC, 0x1E)),
        ];
        const float radius = 72f;
        var image = new ImageData(size, size);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            float r = 1f, g = 1f, b = 1f, clearness = 1f;
            foreach ((Vector2 centre, Rgba ink) in inks)
            {
                float cover = Math.Clamp(radius - Vector2.Distance(p, centre) + 0.5f, 0f, 1f);
                clearness *= 1f - cover;
                float tint = 0.88f * cover; // inks a little translucent, so that overlaps stay colourful
                r *= 1f + (ink.r - 1f) * tint;
                g *= 1f + (ink.g - 1f) * tint;
                b *= 1f + (ink.b - 1f) * tint;
            }
            float a = 1f - clearness;
            image.SetPixel(x, y, a <= 0f ? Rgba.clear : new Rgba(r, g, b, a));
        }
        return new Sprite("sponsored-paints", image);
    }

    private static SceneObject Node(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        SceneObject obj = parent.AddChild(name);
        obj.LocalPosition = new Vector3(position, 0f);
        obj.Size = size;
        obj.Pivot = new Vector2(0.5f);
        return obj;
    }

    private static Image Shape(SceneObject parent, string name, Vector2 position, Vector2 size, Rgba colour, ImageShape shape, float radius = 0f)
    {
        Image image = Node(parent, name, position, size).AddComponent<Image>();
        image.Color = colour;
        image.Shape = shape;
        image.CornerRadius = radius;
        image.RaycastTarget = false;
        return image;
    }

    private static Text Label(SceneObject parent, string name, Vector2 position, Vector2 size, string text, float fontSize, Rgba colour,
        FontWeight weight = FontWeight.Bold)
    {
        Text label = Node(parent, name, position, size).AddComponent<Text>();
        label.text = text;
        label.FontSize = fontSize;
        label.Color = colour;
        label.Weight = weight;
        label.Align = TextAlign.Center;
        return label;
    }

    private static Button ButtonWith(SceneObject parent, string name, Vector2 position, Vector2 size, Rgba colour, string text, Rgba textColour)
    {
        Image face = Shape(parent, name, position, size, colour, ImageShape.RoundedRectangle, size.Y / 2f);
        face.RaycastTarget = true;
        face.ShadowColor = Shadow;
        face.ShadowOffset = 8f;
        Label(face.gameObject, "label", Vector2.Zero, size, text, 44f, textColour);
        return face.gameObject.AddComponent<Button>();
    }
}
