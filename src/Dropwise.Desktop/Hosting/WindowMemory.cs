using System.Numerics;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Storage;
using Raylib_cs;

namespace Dropwise.Desktop.Hosting;

/// <summary>Where the window was and how big, in screen coordinates, and whether it filled the screen.</summary>
internal readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen);

/// <summary>A monitor's area in screen coordinates.</summary>
internal readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>
/// The window as the player left it, kept in the settings store: its size, its position and
/// whether it was full screen. What is read back is checked before it is used, so a damaged
/// entry (or a monitor that has gone) can never put the window out of reach.
/// </summary>
internal static class WindowMemory
{
    public const string XKey = "WindowX";
    public const string YKey = "WindowY";
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string FullscreenKey = "WindowFullscreen";

    private static readonly string[] AllKeys = [XKey, YKey, WidthKey, HeightKey, FullscreenKey];

    /// <summary>Far enough for any desktop of several monitors; beyond it a position is nonsense.</summary>
    private const int MaxCoordinate = 100_000;

    /// <summary>The remembered window, or null when there is none or it does not hold together (logged).</summary>
    public static WindowPlacement? Read(KeyValueStore prefs, ILog log)
    {
        int present = AllKeys.Count(prefs.HasKey);
        if (present == 0) return null;
        int x = prefs.GetInt(XKey), y = prefs.GetInt(YKey);
        int w = prefs.GetInt(WidthKey), h = prefs.GetInt(HeightKey), full = prefs.GetInt(FullscreenKey);
        string? problem = present < AllKeys.Length ? "some of its keys are missing"
            : w < HostCommandLine.MinSide || w > HostCommandLine.MaxSide || h < HostCommandLine.MinSide || h > HostCommandLine.MaxSide
                ? $"its size {w}x{h} is not from {HostCommandLine.MinSide} to {HostCommandLine.MaxSide} a side"
            : Math.Abs(x) > MaxCoordinate || Math.Abs(y) > MaxCoordinate ? $"its position {x},{y} is off any desktop"
            : full is not (0 or 1) ? $"its full-screen flag is {full}, not 0 or 1"
            : null;
        if (problem is null) return new WindowPlacement(x, y, w, h, full == 1);
        log.Log($"window: the remembered window in {KeyValueStore.FileName} is ignored ({problem}); the window opens at its default place.");
        return null;
    }

    /// <summary>Stores the window; keys that already hold the value are not written again.</summary>
    public static void Write(KeyValueStore prefs, WindowPlacement placement)
    {
        Set(XKey, placement.X);
        Set(YKey, placement.Y);
        Set(WidthKey, placement.Width);
        Set(HeightKey, placement.Height);
        Set(FullscreenKey, placement.Fullscreen ? 1 : 0);

        void Set(string key, int value)
        {
            if (!prefs.HasKey(key) || prefs.GetInt(key) != value) prefs.TrySetInt(key, value);
        }
    }

    /// <summary>
    /// The window's place on the monitor it overlaps most (the first when it overlaps none): moved
    /// inside it, and to its top-left corner when it is larger.
    /// </summary>
    public static (int x, int y) Clamp(WindowPlacement window, IReadOnlyList<MonitorArea> monitors)
    {
        if (monitors.Count == 0) return (window.X, window.Y);
        MonitorArea best = monitors[0];
        long bestOverlap = -1;
        foreach (MonitorArea m in monitors)
        {
            long overlap = (long)Math.Max(0, Math.Min(window.X + window.Width, m.X + m.Width) - Math.Max(window.X, m.X))
                * Math.Max(0, Math.Min(window.Y + window.Height, m.Y + m.Height) - Math.Max(window.Y, m.Y));
            if (overlap > bestOverlap)
            {
                best = m;
                bestOverlap = overlap;
            }
        }
        int x = Math.Max(best.X, Math.Min(window.X, best.X + best.Width - window.Width));
        int y = Math.Max(best.Y, Math.Min(window.Y, best.Y + best.Height - window.Height));
        return (x, y);
    }

    /// <summary>The monitors raylib knows, in screen coordinates.</summary>
    public static List<MonitorArea> Monitors()
    {
        var monitors = new List<MonitorArea>();
        int count = Raylib.GetMonitorCount();
        for (int i = 0; i < count; i++)
        {
            Vector2 at = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) monitors.Add(new MonitorArea((int)at.X, (int)at.Y, w, h));
        }
        return monitors;
    }
}

/// <summary>
/// The window's side of the memory in a run: what to open with (the command line wins over what
/// was remembered), where to put it, and what to store when the run ends.
/// </summary>
internal sealed class RememberedWindow
{
    private readonly WindowPlacement? _remembered;
    private WindowPlacement _windowed;
    private bool _fullscreen;

    public RememberedWindow(HostOptions options, ILog log)
    {
        try
        {
            var prefs = KeyValueStore.Open(new DataFolder(DataFolder.ResolveDefault(options.DataDir)), log);
            _remembered = WindowMemory.Read(prefs, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // The game's own opening of the folder reports what is wrong with it.
            _remembered = null;
        }
        WindowPlacement? r = _remembered;
        Width = options.SizeGiven || r is null ? options.Width : r.Value.Width;
        Height = options.SizeGiven || r is null ? options.Height : r.Value.Height;
        // Asking for a size asks for a window of that size; asking for full screen gets it.
        Fullscreen = options.Fullscreen || (!options.SizeGiven && r is { Fullscreen: true });
    }

    public int Width { get; }

    public int Height { get; }

    public bool Fullscreen { get; }

    /// <summary>Puts the freshly opened window where it was, on a monitor that exists.</summary>
    public void Place()
    {
        if (_remembered is WindowPlacement r)
        {
            (int x, int y) = WindowMemory.Clamp(r with { Width = Width, Height = Height }, WindowMemory.Monitors());
            Raylib.SetWindowPosition(x, y);
        }
        TrackNow();
    }

    /// <summary>How old the window's place may grow while the frame thread waits between frames.</summary>
    public static readonly TimeSpan PlaceAgeWhileWaiting = TimeSpan.FromSeconds(0.25);

    /// <summary>How old it may grow where frames leave no such wait.</summary>
    public static readonly TimeSpan PlaceAge = TimeSpan.FromSeconds(1);

    private long _placeReadAt;

    /// <summary>Times the window's place was read from the display.</summary>
    public long PlaceReads { get; private set; }

    /// <summary>
    /// Follows the window each frame; while it fills the screen its windowed place is kept. Its state
    /// and size are the window library's own, but its place is a round trip to the display, which
    /// answers only once it has put the last frame on the screen: so the place is read now and then
    /// (<see cref="PlaceAge"/>), in the waits between frames where there are any, and whenever it is
    /// stored or reported.
    /// </summary>
    public void Track() => Follow(PlaceAge);

    /// <summary>The frame thread is about to wait for its next frame: the place is read now if it is due soon.</summary>
    public void TrackWhileWaiting() => Follow(PlaceAgeWhileWaiting);

    private void Follow(TimeSpan placeAge)
    {
        _fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
        if (_fullscreen || Raylib.IsWindowMinimized()) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w < HostCommandLine.MinSide || h < HostCommandLine.MinSide) return;
        (int x, int y) = (_windowed.X, _windowed.Y);
        if (_windowed.Width == 0 || System.Diagnostics.Stopwatch.GetElapsedTime(_placeReadAt) >= placeAge)
        {
            Vector2 at = Raylib.GetWindowPosition();
            (x, y) = ((int)at.X, (int)at.Y);
            _placeReadAt = System.Diagnostics.Stopwatch.GetTimestamp();
            PlaceReads++;
        }
        _windowed = new WindowPlacement(x, y, w, h, false);
    }

    /// <summary>Reads where the window is now, before it may leave its windowed place (full screen).</summary>
    public void TrackNow() => Follow(TimeSpan.Zero);

    public WindowPlacement Current => _windowed with { Fullscreen = _fullscreen };

    /// <summary>Stores the window for the next start; a store that cannot be written only costs the memory.</summary>
    public void Save(KeyValueStore prefs, ILog log)
    {
        TrackNow();
        if (_windowed.Width == 0) return;
        try
        {
            WindowMemory.Write(prefs, Current);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Log($"window: the window's size and place could not be stored: {e.Message}");
        }
    }

    public void Report(IDictionary<string, object?> fields)
    {
        TrackNow();
        WindowPlacement now = Current;
        fields["windowX"] = now.X;
        fields["windowY"] = now.Y;
        fields["windowWidth"] = now.Width;
        fields["windowHeight"] = now.Height;
        fields["fullscreen"] = now.Fullscreen;
        fields["windowPlaceReads"] = PlaceReads;
    }
}
