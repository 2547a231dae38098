using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Dropwise.Proofs;

/// <summary>One kill of the game, and what the progress file said about it.</summary>
internal sealed record KillTrial(int Number, TimeSpan KilledAfter, SavedStanding? Before, SavedStanding? LastSeen, SavedStanding? After,
    bool MidWrite, long WorkingSetBytes, string? Failure);

/// <summary>
/// Starts the real game on one data folder, lets it play a script that wins levels (each win's
/// "Next" is a save), and kills it with SIGKILL at a chosen moment. While it runs, the progress
/// file is read over and over: every read must be a whole file, and after the kill the file must
/// decode, be well-formed and hold at least everything the last read showed and everything the
/// trial started with.
/// </summary>
internal sealed class KillHarness
{
    private const string ProgressFile = "ard.9p";

    private readonly string _appFolder;
    private readonly string _scriptPath;

    /// <param name="appFolder">The folder with Dropwise.dll and its content.</param>
    /// <param name="dataFolder">The data folder the trials share (it is created, and seeded with the first tutorial seen).</param>
    /// <param name="levels">How many levels the script wins in a row.</param>
    public KillHarness(string appFolder, string dataFolder, int levels = 4)
    {
        _appFolder = appFolder;
        DataFolder = dataFolder;
        Directory.CreateDirectory(dataFolder);
        // The first drop's tutorial would stop game time and the script with it.
        File.WriteAllText(Path.Combine(dataFolder, "settings.kv"), "dropwise-settings 1\nTut0=1\nTut1=1\n");
        _scriptPath = Path.Combine(dataFolder, "..", Path.GetFileName(dataFolder) + "-wins.script");
        File.WriteAllText(_scriptPath, WinningScript(appFolder, levels));
    }

    public string DataFolder { get; }

    public string ProgressPath => Path.Combine(DataFolder, ProgressFile);

    /// <summary>Plays level 1 to <paramref name="levels"/> with their recipes, saving at each "Next".</summary>
    public static string WinningScript(string appFolder, int levels)
    {
        var s = new StringBuilder("wait 3\nclick home-play\nwait 1\nclick level-1\nwait 1.6\n");
        for (int level = 1; level <= levels; level++)
        {
            s.Append(File.ReadAllText(Path.Combine(appFolder, "content", "recipes", $"level-{level:000}.script")));
            s.Append("click plate-toggle\nwait 8\nclick result-next\nwait 1.6\n");
        }
        return s.ToString();
    }

    /// <summary>
    /// Starts the game, kills it <paramref name="killAfter"/> after it has made
    /// <paramref name="afterSaves"/> saves (counted from its start when 0; at once when
    /// <paramref name="killAfter"/> is null), and checks the file.
    /// </summary>
    /// <param name="duringWrite">Kill instead the moment a temporary file of a save shows up, in the middle of its write.</param>
    public KillTrial Run(int number, TimeSpan? killAfter, int afterSaves = 0, bool duringWrite = false)
    {
        SavedStanding? before = null;
        byte[]? startBytes = null;
        if (File.Exists(ProgressPath))
        {
            startBytes = File.ReadAllBytes(ProgressPath);
            if (!SavedStanding.TryRead(startBytes, out SavedStanding s, out string why))
                return new KillTrial(number, TimeSpan.Zero, null, null, null, false, 0, "the file was already damaged: " + why);
            before = s;
        }

        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(_appFolder, "Dropwise.dll"));
        foreach (string a in new[] { "--script", _scriptPath, "--data-dir", DataFolder }) start.ArgumentList.Add(a);

        SavedStanding? lastSeen = null;
        string? tornRead = null;
        using var stop = new CancellationTokenSource();
        var clock = Stopwatch.StartNew();
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("The game did not start.");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        DateTime? firstSeenAt = null;
        bool writing = false;
        // Temporary files an earlier kill left behind are not this trial's writes.
        _leftovers = [.. AllTempFiles()];
        int saves = 0;
        TimeSpan? countFrom = afterSaves == 0 ? TimeSpan.Zero : null;
        Thread watcher = new(() =>
        {
            // Every change of the file's bytes is a save of this run.
            byte[]? previous = startBytes;
            while (!stop.IsCancellationRequested)
            {
                if (duringWrite && !writing && TempFiles().Any()) writing = true;
                byte[] bytes;
                try
                {
                    bytes = File.ReadAllBytes(ProgressPath);
                }
                catch (IOException)
                {
                    Thread.Sleep(1);
                    continue;
                }
                if (previous is null || !bytes.AsSpan().SequenceEqual(previous))
                {
                    previous = bytes;
                    if (SavedStanding.TryRead(bytes, out SavedStanding seen, out string why))
                    {
                        lastSeen = seen;
                        firstSeenAt ??= DateTime.UtcNow;
                        saves++;
                        if (countFrom is null && saves >= afterSaves) countFrom = clock.Elapsed;
                    }
                    else
                    {
                        tornRead ??= "a read during the run found a broken file: " + why;
                    }
                }
                Thread.Sleep(1);
            }
        }) { IsBackground = true };
        watcher.Start();

        long workingSet = 0;
        var limit = TimeSpan.FromMinutes(2);
        while (!process.HasExited && clock.Elapsed < limit)
        {
            if (duringWrite)
            {
                if (writing || TempFiles().Any()) break;
                Thread.SpinWait(200);
                continue;
            }
            if (killAfter is TimeSpan delay ? countFrom is TimeSpan from && clock.Elapsed >= from + delay : firstSeenAt is not null) break;
            Thread.Sleep(1);
        }
        TimeSpan killedAfter = clock.Elapsed;
        try
        {
            process.Refresh();
            workingSet = process.HasExited ? 0 : process.WorkingSet64;
            process.Kill(entireProcessTree: false); // SIGKILL
        }
        catch (InvalidOperationException)
        {
            // It had already finished its script.
        }
        process.WaitForExit();
        stop.Cancel();
        watcher.Join();

        bool midWrite = TempFiles().Any();
        if (tornRead is not null) return new KillTrial(number, killedAfter, before, lastSeen, null, midWrite, workingSet, tornRead);
        if (!File.Exists(ProgressPath))
        {
            // Killed before the first write of a first run: nothing was earned yet.
            string? none = before is null && lastSeen is null ? null : "the progress file is gone";
            return new KillTrial(number, killedAfter, before, lastSeen, null, midWrite, workingSet, none);
        }
        if (!SavedStanding.TryRead(File.ReadAllBytes(ProgressPath), out SavedStanding after, out string problem))
            return new KillTrial(number, killedAfter, before, lastSeen, null, midWrite, workingSet, "the file after the kill is broken: " + problem);

        string? failure = null;
        if (lastSeen is not null && !after.Covers(lastSeen)) failure = $"the last save seen held {lastSeen}; after the kill the file holds {after}";
        else if (before is not null && !after.Covers(before)) failure = $"the trial started with {before}; after the kill the file holds {after}";
        else if (before is null && after.Diamonds < 5) failure = $"a first run killed came back with {after}, without the starting grant";
        return new KillTrial(number, killedAfter, before, lastSeen, after, midWrite, workingSet, failure);
    }

    private HashSet<string> _leftovers = [];

    // A save writes a temporary file beside its target, then renames it over the target.
    private IEnumerable<string> AllTempFiles() =>
        Directory.EnumerateFiles(DataFolder, ProgressFile + "~*.tmp").Concat(Directory.EnumerateFiles(DataFolder, ProgressFile + ".bak~*.tmp"));

    private IEnumerable<string> TempFiles() => AllTempFiles().Where(f => !_leftovers.Contains(f));

    public static string Describe(KillTrial t) => string.Create(CultureInfo.InvariantCulture,
        $"trial {t.Number}: killed after {t.KilledAfter.TotalSeconds:0.00} s{(t.MidWrite ? " (mid-write)" : "")}, file: {t.After?.ToString() ?? "none"}{(t.Failure is null ? "" : " FAILED: " + t.Failure)}");

    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}
