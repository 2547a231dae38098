/*
 * Starts the game on a prepared settings file and checks where its window stands, as the run's
 * report gives it. Remember writes the settings, Look launches the game and returns the report,
 * and Window picks the place and size out of it. A run also writes its window back to the same
 * file, so launches on one data folder form a chain in which each starts from what the last one
 * left.
 */
using System.Text.Json;

namespace Dropwise.Desktop.Tests.Window;

/// <summary>The window found again as it was left, in the real executable.</summary>
public sealed class WindowMemoryRunTests
{
    private static JsonElement Read(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;

    private static (int x, int y, int w, int h) Window(JsonElement report) => (
        report.GetProperty("windowX").GetInt32(), report.GetProperty("windowY").GetInt32(),
        report.GetProperty("windowWidth").GetInt32(), report.GetProperty("windowHeight").GetInt32());

    /// <summary>
    /// Launches the game for two frames and fails the calling test if it exits with an error. The
    /// name gives the script and report their file names, so it should differ between launches in
    /// one folder.
    /// </summary>
    private static JsonElement Look(TempFolder folder, string data, string name, params string[] options)
    {
        string report = folder.File(name + ".json");
        string script = folder.Write(name + ".txt", $"frames 2\nreport {report}\n");
        RunResult run = DropwiseProcess.Run(["--script", script, "--data-dir", data, .. options]);
        Assert.True(run.ExitCode == 0, run.ToString());
        return Read(report);
    }

    /// <summary>
    /// Replaces the whole settings file, so settings kept by an earlier run are gone. The header
    /// line is added here; callers pass only the Key=value lines, each with its own newline.
    /// </summary>
    private static void Remember(string data, string lines)
    {
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.kv"), "dropwise-settings 1\n" + lines);
    }

    [Fact]
    public void The_size_and_place_come_back_after_a_restart_and_size_wins_over_them()
    {
        using var folder = new TempFolder();
        string data = folder.File("data");
        Remember(data, "WindowFullscreen=0\nWindowHeight=900\nWindowWidth=600\nWindowX=40\nWindowY=30\n");

        var first = Window(Look(folder, data, "first"));
        Assert.Equal((40, 30, 600, 900), first);

        // The next start finds what this one left, even after --size changed it.
        var sized = Window(Look(folder, data, "sized", "--size", "480x800"));
        // The option changes the size only: the remembered place of 40, 30 stays.
        Assert.Equal((40, 30, 480, 800), sized);
        var again = Window(Look(folder, data, "again"));
        // No option is given this time, so 480 x 800 can only have come from what the last run
        // saved.
        Assert.Equal((40, 30, 480, 800), again);
        string kept = File.ReadAllText(Path.Combine(data, "settings.kv"));
        Assert.Contains("WindowWidth=480\n", kept);
        Assert.Contains("WindowX=40\n", kept);
    }

    [Fact]
    public void Frames_read_the_window_place_from_the_display_now_and_then_not_each_frame()
    {
        using var folder = new TempFolder();
        string data = folder.File("data");
        Remember(data, "WindowFullscreen=0\nWindowHeight=900\nWindowWidth=600\nWindowX=40\nWindowY=30\n");
        // Uncapped, as scripts run: no waits between frames to read it in.
        string script = folder.Write("frames.txt",
            $"frames 2\nreport {folder.File("start.json")}\nframes 400\nreport {folder.File("end.json")}\n");
        RunResult run = DropwiseProcess.Run(["--script", script, "--data-dir", data]);
        Assert.True(run.ExitCode == 0, run.ToString());

        JsonElement start = Read(folder.File("start.json")), end = Read(folder.File("end.json"));
        // The counter runs from the start of the process, so the first report's value is taken off
        // to leave out the reads made while starting up.
        long reads = end.GetProperty("windowPlaceReads").GetInt64() - start.GetProperty("windowPlaceReads").GetInt64();
        // One for the report itself, and one a second of frames (400 take a few seconds at most).
        Assert.True(reads <= 10, $"the place was read {reads} times in 400 frames");
        Assert.Equal((40, 30, 600, 900), Window(end));
    }

    [Fact]
    public void A_place_off_every_monitor_is_brought_back_and_a_damaged_one_is_ignored_with_a_line()
    {
        using var folder = new TempFolder();
        string data = folder.File("data");
        // The virtual display is one 1280 x 1024 monitor.
        Remember(data, "WindowFullscreen=0\nWindowHeight=900\nWindowWidth=600\nWindowX=5000\nWindowY=-3000\n");
        // The window is moved by the least that shows it whole: x comes back from 5000 to 1280 -
        // 600 = 680 and y from -3000 to 0. The size, which fits the monitor, is kept.
        Assert.Equal((680, 0, 600, 900), Window(Look(folder, data, "off")));

        // Only the width is out of range here; the height and place are the good values used in
        // the other tests.
        Remember(data, "WindowFullscreen=0\nWindowHeight=900\nWindowWidth=99999\nWindowX=40\nWindowY=30\n");
        string report = folder.File("damaged.json");
        string script = folder.Write("damaged.txt", $"frames 2\nreport {report}\n");
        RunResult run = DropwiseProcess.Run(["--script", script, "--data-dir", data]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("the remembered window in settings.kv is ignored (its size 99999x900", run.Log);
        (_, _, int w, int h) = Window(Read(report));
        // One bad value discards the remembered size as a whole: the window opens at 540 x 960 and
        // does not keep the valid height of 900.
        Assert.Equal((540, 960), (w, h));
    }
}
