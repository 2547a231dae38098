using Dropwise.Desktop.Rendering;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Scripting;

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

        var log = new ConsoleLog(error);
        DesktopHost host;
        try
        {
            host = DesktopHost.Open(options, log);
        }
        catch (Exception e) when (e is HostStartException or ShaderLoadException or IOException or InvalidOperationException or InvalidDataException)
        {
            error.WriteLine($"Dropwise: cannot start: {e.Message}");
            return Failure;
        }

        using (host)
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
        }
        return Success;
    }
}
