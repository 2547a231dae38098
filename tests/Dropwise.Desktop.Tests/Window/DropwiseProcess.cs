using System.Diagnostics;

namespace Dropwise.Desktop.Tests.Window;

/// <summary>What a run of the executable left behind, its log file included.</summary>
public sealed record RunResult(int ExitCode, string Output, string Error, string Log = "")
{
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Error}\n--- log\n{Log}";
}

/// <summary>
/// Starts the built game as a child process: one window per process, under the display the tests
/// run with (the test script provides a virtual one when there is none).
/// </summary>
internal static class DropwiseProcess
{
    /// <summary>A hang guard, not a measurement: a run that takes this long has stopped working.</summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    public static string AppPath => Path.Combine(AppContext.BaseDirectory, "Dropwise.dll");

    public static RunResult Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null,
        string? workingDirectory = null)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(AppPath);
        foreach (string a in args) start.ArgumentList.Add(a);
        // Every run starts from a fresh data folder and never touches the user's own data.
        using var data = new TempFolder();
        start.Environment["DROPWISE_DATA_DIR"] = data.Path;
        environment?.Invoke(start.Environment);

        using Process process = Process.Start(start) ?? throw new InvalidOperationException("The game did not start.");
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"Dropwise {string.Join(' ', args)} did not finish.");
        }
        process.WaitForExit();
        return new RunResult(process.ExitCode, output.Result, error.Result, ReadLog(args, start.Environment["DROPWISE_DATA_DIR"]));
    }

    /// <summary>The log file of the data folder the run used (its --data-dir, else the environment's).</summary>
    private static string ReadLog(IEnumerable<string> args, string? environmentFolder)
    {
        string[] list = [.. args];
        int at = Array.IndexOf(list, "--data-dir");
        string? folder = at >= 0 && at + 1 < list.Length ? list[at + 1] : environmentFolder;
        string path = System.IO.Path.Combine(folder ?? "", "dropwise.log");
        try
        {
            return folder is not null && File.Exists(path) ? File.ReadAllText(path) : "";
        }
        catch (IOException)
        {
            return "";
        }
    }

    /// <summary>Takes away every display, as on a machine without a desktop.</summary>
    public static void NoDisplay(IDictionary<string, string?> env)
    {
        env.Remove("DISPLAY");
        env.Remove("WAYLAND_DISPLAY");
    }

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}

/// <summary>A scratch folder for one test, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "dropwise-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string Write(string name, string text)
    {
        string path = File(name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A child still holding a file only leaves clutter in the temp folder.
        }
    }
}
