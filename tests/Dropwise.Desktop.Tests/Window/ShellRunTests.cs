/*
 * Drives the real executable through scripts and judges each run by its exit code, its log, the
 * JSON reports the script asked for and the settings file in the data folder. A report is a
 * snapshot taken where its line stands in the script, so the order of clicks, waits and reports is
 * what each test is about. Runs that share a data folder share saved settings, and the sound test
 * relies on that.
 */
using System.Text.Json;

namespace Dropwise.Desktop.Tests.Window;

/// <summary>The game's shell in the real executable: leaving with the back key, and the sound setting kept on disk.</summary>
public sealed class ShellRunTests
{
    [Fact]
    public void Two_back_presses_on_the_home_page_end_the_game_with_success_and_the_exit_line()
    {
        using var folder = new TempFolder();
        string report = folder.File("after-quit.json");
        string script = folder.Write("quit.txt", $"wait 0.5\nkey escape\nwait 1\nkey escape\nframes 100\nreport {report}\n");

        RunResult run = DropwiseProcess.Run(["--script", script, "--data-dir", folder.File("data")]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Exiting", run.Log);
        // The report line stands after the second press, so a missing file shows that the game
        // ended before the script reached it, not merely that it exited with success at the end.
        Assert.False(File.Exists(report));
    }

    [Fact]
    public void Sound_switched_off_in_one_run_is_still_off_in_the_next()
    {
        using var folder = new TempFolder();
        string data = folder.File("data");
        string first = folder.File("first.json"), second = folder.File("second.json");
        // The first frame comes before the first click: until then the screen is not laid out.
        string switchOff = folder.Write("off.txt", $"frames 1\nclick settings\nwait 0.5\nclick sound\nclick settings-done\nwait 0.5\nreport {first}\n");
        // This script touches no control, so the sound state it reports can only come from the
        // data folder the first run left.
        string look = folder.Write("look.txt", $"frames 2\nreport {second}\n");

        RunResult one = DropwiseProcess.Run(["--script", switchOff, "--data-dir", data]);
        RunResult two = DropwiseProcess.Run(["--script", look, "--data-dir", data]);

        Assert.True(one.ExitCode == 0, one.ToString());
        Assert.True(two.ExitCode == 0, two.ToString());
        Assert.False(Read(first).GetProperty("audioOn").GetBoolean());
        Assert.False(Read(second).GetProperty("audioOn").GetBoolean());
        // The reports show what each running game believes; this looks at the stored line itself,
        // with its newline, so that a value such as 01 does not pass.
        Assert.Contains("Audio=0\n", File.ReadAllText(Path.Combine(data, "settings.kv")));
    }

    [Fact]
    public void The_first_level_brings_the_tutorial_back_pauses_and_resumes_and_the_second_level_has_no_tutorial()
    {
        using var folder = new TempFolder();
        string tutorial = folder.File("tutorial.json"), paused = folder.File("paused.json"),
            resumed = folder.File("resumed.json"), second = folder.File("second.json");
        // The blank line before the closing quotes is needed: a raw string drops its last line
        // break, and the blank line leaves one to end the final report command.
        string script = folder.Write("levels.txt", $"""
            frames 1
            click home-play
            wait 1
            click level-1
            wait 1.6
            report {tutorial}
            click tutorial-close
            wait 0.4
            key escape
            wait 0.5
            report {paused}
            key escape
            wait 0.5
            report {resumed}
            key escape
            wait 0.5
            click pause-levels
            wait 1
            click level-2
            wait 1.6
            report {second}

            """);

        RunResult run = DropwiseProcess.Run(["--script", script, "--data-dir", folder.File("data")]);

        Assert.True(run.ExitCode == 0, run.ToString());
        // The tutorial stops game time without pausing; the pause panel stops it as a pause.
        JsonElement t = Read(tutorial);
        Assert.Equal(0, t.GetProperty("timeScale").GetSingle());
        Assert.False(t.GetProperty("paused").GetBoolean());
        JsonElement p = Read(paused);
        Assert.True(p.GetProperty("paused").GetBoolean());
        Assert.Equal(0, p.GetProperty("timeScale").GetSingle());
        JsonElement r = Read(resumed);
        Assert.False(r.GetProperty("paused").GetBoolean());
        Assert.Equal(1, r.GetProperty("timeScale").GetSingle());
        // Resuming must also leave the player on the level's page, not only set time going again.
        Assert.Equal(3, r.GetProperty("activePage").GetInt32());
        JsonElement s = Read(second);
        // Challenges count from zero here, so the control level-2 gives 1.
        Assert.Equal(1, s.GetProperty("currentChallenge").GetInt32());
        // No tutorial-close is clicked on this level, so a time scale of 1 shows that no tutorial
        // is holding the game, where the first level reported 0.
        Assert.Equal(1, s.GetProperty("timeScale").GetSingle());
        Assert.Contains("Tut0=1\n", File.ReadAllText(Path.Combine(folder.File("data"), "settings.kv")));
    }

    /// <summary>
    /// The element returned reads from its document, so the document must not be disposed here; a
    /// using would make every later GetProperty throw.
    /// </summary>
    private static JsonElement Read(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;
}
