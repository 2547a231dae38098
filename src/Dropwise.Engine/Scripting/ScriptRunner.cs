using System.Numerics;
using Dropwise.Engine.Input;
using Dropwise.Engine.Scene;

namespace Dropwise.Engine.Scripting;

/// <summary>What a scripted run needs from its host.</summary>
public interface IScriptHost
{
    World World { get; }

    /// <summary>Runs one whole frame (input, steps, drawing, end of frame) at the fixed frame time.</summary>
    void RunFrame();

    float FrameTime { get; }

    /// <summary>Writes a PNG of the current frame.</summary>
    void Screenshot(string path);

    /// <summary>Writes a PNG of the view as the screen shows it; a host without a screen of its own writes its frame.</summary>
    void ScreenShot(string path) => Screenshot(path);

    /// <summary>True once the game has asked to quit (the run then stops early).</summary>
    bool QuitRequested { get; }
}

/// <summary>
/// Runs a parsed script against a host. Pointer commands act at the centre of the named object on
/// screen through the ordinary input path, so whatever covers the object gets the touch.
/// </summary>
public sealed class ScriptRunner(IScriptHost host)
{
    private readonly IScriptHost _host = host;

    /// <summary>Extra report fields from the game, added after the engine's own.</summary>
    public List<Action<IDictionary<string, object?>>> ReportSources { get; } = [];

    public void Run(IReadOnlyList<ScriptCommand> commands)
    {
        foreach (ScriptCommand cmd in commands)
        {
            if (_host.QuitRequested) return;
            Execute(cmd);
        }
    }

    private World World => _host.World;

    private void Execute(ScriptCommand cmd)
    {
        switch (cmd.Verb)
        {
            case ScriptVerb.Wait:
                Frames(FramesFor(cmd.Seconds));
                break;
            case ScriptVerb.Frames:
                Frames(cmd.Frames);
                break;
            case ScriptVerb.Click:
            {
                Vector2 at = Centre(cmd);
                Pointer(at, true);
                Pointer(at, false);
                break;
            }
            case ScriptVerb.Press:
                Pointer(Centre(cmd), true);
                break;
            case ScriptVerb.Release:
                Pointer(Centre(cmd), false);
                break;
            case ScriptVerb.Hold:
            {
                Vector2 at = Centre(cmd);
                Pointer(at, true);
                int frames = Math.Max(0, FramesFor(cmd.Seconds) - 1);
                for (int i = 0; i < frames && !_host.QuitRequested; i++) Pointer(at, true);
                Pointer(at, false);
                break;
            }
            case ScriptVerb.Drag:
            {
                Vector2 from = Centre(cmd);
                float scale = World.Screen.Width / World.ReferenceSize.X;
                Vector2 to = from + new Vector2(cmd.Dx, cmd.Dy) * scale;
                int frames = Math.Max(1, FramesFor(cmd.Seconds));
                Pointer(from, true);
                for (int i = 1; i <= frames; i++) Pointer(Vector2.Lerp(from, to, i / (float)frames), true);
                Pointer(to, false);
                break;
            }
            case ScriptVerb.Key:
            {
                TryParseKey(cmd.Target, out Key key);
                World.Input.QueueKeyDown(key);
                _host.RunFrame();
                break;
            }
            case ScriptVerb.HoldKey:
            {
                // As 'hold' does with the pointer: down for the whole time, then a frame let go.
                TryParseKey(cmd.Target, out Key key);
                World.Input.QueueKeyDown(key);
                _host.RunFrame();
                int frames = Math.Max(0, FramesFor(cmd.Seconds) - 1);
                for (int i = 0; i < frames && !_host.QuitRequested; i++)
                {
                    World.Input.QueueKeyHeld(key);
                    _host.RunFrame();
                }
                if (!_host.QuitRequested) _host.RunFrame();
                break;
            }
            case ScriptVerb.Type:
                World.Input.QueueText(cmd.Target);
                _host.RunFrame();
                break;
            case ScriptVerb.Screenshot:
                _host.Screenshot(cmd.Target);
                break;
            case ScriptVerb.ScreenShot:
                try
                {
                    _host.ScreenShot(cmd.Target);
                }
                catch (Exception e) when (e is InvalidOperationException or PlatformNotSupportedException)
                {
                    // A screen that cannot be read here fails the line, not the game.
                    throw new ScriptException(cmd.Line, e.Message);
                }
                break;
            case ScriptVerb.Report:
                WriteReport(cmd.Target);
                break;
        }
    }

    private int FramesFor(float seconds) => (int)MathF.Ceiling(seconds / _host.FrameTime - 1e-4f);

    private void Frames(int n)
    {
        for (int i = 0; i < n && !_host.QuitRequested; i++) _host.RunFrame();
    }

    private void Pointer(Vector2 at, bool held)
    {
        World.Input.QueuePointer(at, held);
        _host.RunFrame();
    }

    private Vector2 Centre(ScriptCommand cmd)
    {
        SceneObject? obj = World.Find(cmd.Target) ?? throw new ScriptException(cmd.Line, $"no object named '{ScriptException.Quote(cmd.Target)}'");
        return World.Events.CentreOf(obj);
    }

    public Dictionary<string, object?> BuildReport()
    {
        var fields = new Dictionary<string, object?>
        {
            ["frame"] = World.Time.FrameCount,
            ["timeScale"] = World.Time.TimeScale,
            ["screenWidth"] = World.Screen.Width,
            ["screenHeight"] = World.Screen.Height,
        };
        foreach (Action<IDictionary<string, object?>> source in ReportSources) source(fields);
        return fields;
    }

    public string ReportJson() => ReportWriter.Write(BuildReport());

    private void WriteReport(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, ReportJson());
    }

    /// <summary>
    /// A key by its script name: <c>escape</c> (or <c>esc</c>, <c>back</c>), <c>enter</c> (or
    /// <c>return</c>), <c>space</c>, the letters, the digits <c>1</c> to <c>5</c>, <c>up</c>,
    /// <c>down</c>, <c>left</c>, <c>right</c>, <c>pageup</c>, <c>pagedown</c>, <c>f11</c>, <c>f12</c>,
    /// and the gamepad's <c>pause</c>, <c>paint-previous</c> and <c>paint-next</c>.
    /// </summary>
    public static bool TryParseKey(string name, out Key key)
    {
        string lower = name.ToLowerInvariant();
        switch (lower)
        {
            case "escape" or "esc" or "back": key = Key.Escape; return true;
            case "f11": key = Key.F11; return true;
            case "f12": key = Key.F12; return true;
            case "space": key = Key.Space; return true;
            case "enter" or "return": key = Key.Enter; return true;
            case "up": key = Key.Up; return true;
            case "down": key = Key.Down; return true;
            case "left": key = Key.Left; return true;
            case "right": key = Key.Right; return true;
            case "pageup": key = Key.PageUp; return true;
            case "pagedown": key = Key.PageDown; return true;
            case "pause": key = Key.Pause; return true;
            case "paint-previous": key = Key.PaintPrevious; return true;
            case "paint-next": key = Key.PaintNext; return true;
            case "backspace": key = Key.Backspace; return true;
        }
        if (lower.Length == 1 && lower[0] is >= '1' and <= '5')
        {
            key = Key.D1 + (lower[0] - '1');
            return true;
        }
        if (lower.Length == 1 && lower[0] is >= 'a' and <= 'z')
            return Enum.TryParse(lower.ToUpperInvariant(), out key);
        key = default;
        return false;
    }
}
