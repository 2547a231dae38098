/*
 * Runs the built game as a child process, ends it in different ways, then reads what it left in
 * its data folder. Kill tests go through KillHarness, which returns a KillTrial whose Failure is
 * null when the trial passed; the fault and settings tests use DropwiseProcess.Run; the
 * stop-signal test starts the process by hand. A TempFolder per test holds the data, so a
 * follow-up start or the Saved helper can inspect the same files after the game has gone.
 */
using System.Diagnostics;
using System.Text.Json;
using Dropwise.Desktop.Hosting;
using Dropwise.Desktop.Scenes;
using Dropwise.Proofs;

namespace Dropwise.Desktop.Tests.Window;

/// <summary>The real executable killed, faulting or told to stop: what was earned is in the progress file.</summary>
public sealed class CrashSafetyTests
{
    /// <summary>
    /// Reads the progress file straight from disk, without starting the game, and fails the test
    /// with the reader's own explanation if the file can't be parsed.
    /// </summary>
    private static SavedStanding Saved(string data)
    {
        Assert.True(SavedStanding.TryRead(File.ReadAllBytes(Path.Combine(data, "ard.9p")), out SavedStanding standing, out string problem), problem);
        return standing;
    }

    [Fact]
    public void A_first_start_killed_comes_back_with_the_starting_grant()
    {
        using var folder = new TempFolder();
        var harness = new KillHarness(AppContext.BaseDirectory, folder.File("data"));

        KillTrial trial = harness.Run(1, killAfter: null); // killed the moment the first file lands
        Assert.True(trial.Failure is null, KillHarness.Describe(trial));

        string report = folder.File("next.json");
        // Starts the game again on the folder the killed run left behind. Two frames are enough to
        // get a report, whose diamond text must show the 5 granted at the first start.
        RunResult next = DropwiseProcess.Run(["--data-dir", harness.DataFolder, "--script", folder.Write("look.txt", $"frames 2\nreport {report}\n")]);
        Assert.True(next.ExitCode == 0, next.ToString());
        using JsonDocument json = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal("5", json.RootElement.GetProperty("diamondText").GetString());
    }

    [Fact]
    public void Killed_at_random_moments_of_a_saving_run_the_file_stays_whole_and_keeps_every_completed_save()
    {
        using var folder = new TempFolder();
        var harness = new KillHarness(AppContext.BaseDirectory, folder.File("data"), levels: 2);
        // A fixed seed repeats the same delays on each run, though how far the game gets within
        // them still depends on the machine.
        var random = new Random(20261224);
        var trials = new List<KillTrial>();
        // One kill anywhere in the first seconds, two a moment after a win has been saved (how long
        // a win takes depends on how busy the machine is).
        trials.Add(harness.Run(1, TimeSpan.FromSeconds(1 + random.NextDouble() * 12)));
        // These delays, under 3 seconds, go with afterSaves: 1, unlike the first trial's 1 to 13
        // seconds. The trials share one harness and so one data folder.
        for (int i = 2; i <= 3; i++)
            trials.Add(harness.Run(i, TimeSpan.FromSeconds(random.NextDouble() * 3), afterSaves: 1));

        // Checked once the trials are over, so a failure is described by its own trial. The check
        // on Golds below keeps the test from passing when no run got as far as a win.
        Assert.All(trials, t => Assert.True(t.Failure is null, KillHarness.Describe(t)));
        // The runs got far enough to win and save at least once.
        Assert.Contains(trials, t => t.After is { Golds: > 0 });
    }

    [Fact]
    public void A_fault_in_a_frame_is_logged_with_its_stack_and_what_was_earned_is_saved()
    {
        using var folder = new TempFolder();
        string data = folder.File("data");

        RunResult run = DropwiseProcess.Run(["--scene", "fault", "--frames", "60", "--data-dir", data]);

        Assert.True(run.ExitCode == Launcher.Failure, run.ToString());
        // Standard error must hold exactly one such line, so a fault reported twice fails as well.
        string line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("stopped on an error", StringComparison.Ordinal));
        Assert.Contains(FaultScene.Message, line);
        Assert.Contains(FaultScene.Message, run.Log);
        Assert.Contains("at Dropwise.", run.Log); // the stack
        // The total is the starting 5 plus what the scene earned before its fault, which shows
        // that the error path still writes progress.
        Assert.Equal(5 + FaultScene.Earned, Saved(data).Diamonds);
    }

    [Fact]
    public void A_settings_file_that_cannot_be_written_is_logged_and_play_goes_on()
    {
        using var folder = new TempFolder();
        string data = folder.File("data");
        // The settings file's name is taken by a folder: the daily bonus check after the intro must store its first stamp.
        Directory.CreateDirectory(Path.Combine(data, "settings.kv"));
        string report = folder.File("r.json");
        string script = folder.Write("s.txt", $"wait 6\nreport {report}\n");

        RunResult run = DropwiseProcess.Run(["--script", script, "--data-dir", data]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("settings: could not store", run.Log);
        // The report comes after the 6-second wait in the script, so its existence shows that the
        // game kept running past the failed store. Progress goes to another file and must still be
        // saved.
        Assert.True(File.Exists(report));
        Assert.Equal(5, Saved(data).Diamonds);
    }

    [Fact]
    public void A_polite_stop_signal_ends_the_run_as_closing_the_window_does()
    {
        using var folder = new TempFolder();
        string data = folder.File("data");
        // DropwiseProcess.Run would block until the game exits, but this test needs its process id
        // while it is still running.
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) start.FileName = host;
        foreach (string a in new[] { DropwiseProcess.AppPath, "--scene", "test-pattern", "--fps", "60", "--data-dir", data }) start.ArgumentList.Add(a);
        using Process game = Process.Start(start)!;
        // The empty handlers drain both pipes; a child that fills an unread pipe blocks on its
        // next write and could never stop.
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();

        // Running once its log file has its first line.
        string log = Path.Combine(data, "dropwise.log");
        // Waits up to 60 seconds for the log file to exist, then half a second more so the game
        // can get further into its run before the signal.
        var wait = Stopwatch.StartNew();
        while (!File.Exists(log) && wait.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(20);
        Thread.Sleep(500);
        // Process.Kill would end the game outright on Unix, with no chance to clean up, so the
        // kill command sends SIGTERM, which a program can handle.
        using (Process kill = Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!) kill.WaitForExit();

        // ExitCode can be read only after the process has ended. Zero means the signal was handled
        // as a normal close: a process ended by SIGTERM itself would report 143, that is 128 + 15.
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not stop");
        Assert.Equal(0, game.ExitCode);
        Assert.Single(File.ReadAllLines(log), l => l.Contains(TestPatternScene.QuitHeard, StringComparison.Ordinal));
    }
}
