using System.Runtime.InteropServices;
using Dropwise.Desktop.Rendering;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Scripting;
using Dropwise.Engine.Storage;

namespace Dropwise.Desktop.Hosting;

/// <summary>From the command line to a running window, and the exit code it ends with.</summary>
internal static class Launcher
{
    public const int Success = 0;
    /// <summary>The game cannot run here (no display, no window) or stopped on an error.</summary>
    public const int Failure = 1;
    /// <summary>Malformed options or a script that cannot be read; nothing was opened.</summary>
    public const int UsageError = HostCommandLine.UsageError;
    /// <summary>A script stopped on a line it could not carry out.</summary>
    public const int ScriptFailed = 3;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        HostCommandLine.Outcome parsed = HostCommandLine.Parse(args, output, error);
        if (parsed.Options is not HostOptions options) return parsed.ExitCode;

        IReadOnlyList<ScriptCommand>? script = null;
        if (options.Script is string scriptPath)
        {
            try
            {
                script = Script.Parse(File.ReadAllText(scriptPath));
            }
            catch (ScriptException e)
            {
                error.WriteLine($"Dropwise: {scriptPath}: {e.Message}");
                return UsageError;
            }
            catch (IOException e)
            {
                error.WriteLine($"Dropwise: the script '{scriptPath}' cannot be read: {e.Message}");
                return UsageError;
            }
        }

        // Opening a window with no display crashes the process, so look before raylib is touched.
        if (DisplayCheck.MissingDisplay() is string missing)
        {
            error.WriteLine(missing);
            return Failure;
        }

        var console = new ConsoleLog(error);
        string dataPath;
        try
        {
            dataPath = DataFolder.ResolveDefault(options.DataDir);
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine($"Dropwise: cannot start: {e.Message}");
            return Failure;
        }
        // Routine lines go to the log file in the data folder; the terminal only hears what the
        // player must know (and the log's lines too, while its file cannot be written).
        var log = new FileLog(dataPath, console);

        DesktopHost host;
        try
        {
            host = DesktopHost.Open(options, log, console, dataPath);
        }
        catch (Exception e) when (e is HostStartException or ShaderLoadException or IOException or InvalidOperationException or InvalidDataException)
        {
            log.Log($"Cannot start: {e}");
            error.WriteLine($"Dropwise: cannot start: {e.Message}");
            return Failure;
        }

        using (host)
        using (StopSignals.Route(host.RequestQuit))
        {
            try
            {
                host.Run(script);
            }
            catch (ScriptException e)
            {
                error.WriteLine($"Dropwise: {options.Script}: {e.Message}");
                return ScriptFailed;
            }
            catch (Exception e) when (e is ShaderLoadException or IOException or ArgumentException)
            {
                error.WriteLine($"Dropwise: {e.Message}");
                return Failure;
            }
            catch (Exception e)
            {
                // A fault in the game itself: the host has saved what it could on the way out.
                log.Log($"Stopped on an error: {e}");
                error.WriteLine($"Dropwise: stopped on an error: {e.Message} (details in {log.Path})");
                return Failure;
            }
        }
        return Success;
    }
}

/// <summary>
/// Turns the usual ways of asking a program to stop (Ctrl+C, a terminal closing, a polite kill)
/// into a quit request, so the game leaves the way it does when the window is closed: saving.
/// </summary>
internal static class StopSignals
{
    public static IDisposable Route(Action quit)
    {
        var registrations = new List<PosixSignalRegistration>();
        foreach (PosixSignal signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGQUIT })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    quit();
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every signal exists everywhere; the window's own close still saves.
            }
        }
        return new Registrations(registrations);
    }

    private sealed class Registrations(List<PosixSignalRegistration> all) : IDisposable
    {
        public void Dispose()
        {
            foreach (PosixSignalRegistration r in all) r.Dispose();
        }
    }
}
