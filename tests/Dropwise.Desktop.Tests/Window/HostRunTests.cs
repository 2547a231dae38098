/*
 * Starts the real executable through DropwiseProcess.Run with a command line and judges the
 * finished process from outside, by its exit code, error output, log and the files it leaves
 * behind. Scripts and output paths live in a TempFolder, so a report that must not be written can
 * be checked by its absence. Runs that have to be refused before a window opens get
 * DropwiseProcess.NoDisplay, which makes a refusal that comes too late show up as a different
 * failure. SteadyFrameTests runs the same executable with --timings and reads the allocation
 * figure it prints.
 */
using System.Text.Json;
using Dropwise.Desktop.Hosting;
using Dropwise.Engine.Rendering;

namespace Dropwise.Desktop.Tests.Window;

/// <summary>Runs of the executable: screenshots, scripts, and the ways a run is refused or fails.</summary>
public class HostRunTests
{
    /// <summary>
    /// The view keeps the 540 to 960 shape inside whatever window is asked for. At 600x600 the
    /// height limits it and the width is 600 * 540 / 960 = 337.5, kept as 338; at 720x1000 it is
    /// 562.5, kept as 563, so a half goes up and not to the even number, which would be 562.
    /// </summary>
    [Theory]
    [InlineData(null, 540, 960)]
    [InlineData("600x600", 338, 600)]
    [InlineData("720x1000", 563, 1000)]
    public void A_screenshot_is_a_png_of_the_letterboxed_view(string? size, int width, int height)
    {
        using var folder = new TempFolder();
        string shot = folder.File("nested/shot.png");
        var args = new List<string> { "--scene", "test-pattern", "--screenshot", shot };
        // A null size leaves the option out, so that case pins the default of 540 by 960.
        if (size is not null) args.AddRange(["--size", size]);
        RunResult run = DropwiseProcess.Run(args);
        Assert.True(run.ExitCode == 0, run.ToString());
        PngImage png = PngCodec.Decode(File.ReadAllBytes(shot));
        Assert.Equal((width, height), (png.Width, png.Height));
        // The view's own background, not the window's bars, fills its corners.
        byte[] rgba = png.ToRgba();
        Assert.Equal((0xF0, 0xEB, 0xE0), (rgba[0], rgba[1], rgba[2]));
        // Four bytes a pixel, so this is the first byte of the last pixel; for 540 by 960 it is
        // 518399 * 4 = 2073596. With the first pixel it covers two opposite corners, where a bar
        // at either side or at top or bottom would show.
        int last = (width * height - 1) * 4;
        Assert.Equal((0xF0, 0xEB, 0xE0), (rgba[last], rgba[last + 1], rgba[last + 2]));
    }

    [Fact]
    public void A_script_runs_at_a_fixed_frame_time_and_reports_in_json()
    {
        using var folder = new TempFolder();
        string report = folder.File("report.json");
        // The first line is a script comment and must be passed over without costing a frame.
        string script = folder.Write("run.txt", $"# half a second, then a report\nwait 0.5\nframes 2\nreport {report}\n");
        RunResult run = DropwiseProcess.Run(["--script", script]);
        Assert.True(run.ExitCode == 0, run.ToString());
        using JsonDocument json = JsonDocument.Parse(File.ReadAllText(report));
        JsonElement root = json.RootElement;
        // Half a second at the scripted 1/60 s a frame is 30 frames, and two more make 32. The
        // count is exact because scripted time does not follow the clock.
        Assert.Equal(32, root.GetProperty("frame").GetInt64());
        Assert.Equal(1.0, root.GetProperty("timeScale").GetDouble());
        Assert.Equal(540, root.GetProperty("screenWidth").GetInt32());
        Assert.Equal(960, root.GetProperty("screenHeight").GetInt32());
    }

    [Fact]
    public void A_bad_script_line_is_refused_by_number_before_a_window_opens()
    {
        using var folder = new TempFolder();
        string report = folder.File("never.json");
        string script = folder.Write("bad.txt", $"wait 0.1\nreport {report}\n\njump high\n");
        // Without a display a window could not open: the refusal must come first.
        RunResult run = DropwiseProcess.Run(["--script", script], DropwiseProcess.NoDisplay);
        Assert.Equal(Launcher.UsageError, run.ExitCode);
        Assert.Contains("line 4", run.Error);
        Assert.Contains("jump", run.Error);
        Assert.False(File.Exists(report));
    }

    [Fact]
    public void A_script_naming_a_missing_object_stops_at_that_line()
    {
        using var folder = new TempFolder();
        string report = folder.File("after.json");
        string script = folder.Write("missing.txt", $"frames 1\nclick no-such-button\nreport {report}\n");
        RunResult run = DropwiseProcess.Run(["--scene", "test-pattern", "--script", script]);
        Assert.Equal(Launcher.ScriptFailed, run.ExitCode);
        Assert.Contains("line 2", run.Error);
        Assert.Contains("no-such-button", run.Error);
        Assert.False(File.Exists(report));
    }

    [Fact]
    public void When_the_game_quits_the_run_ends_after_that_frame_with_success()
    {
        using var folder = new TempFolder();
        string report = folder.File("after-quit.json");
        // The test pattern quits on the back key; the rest of the script never runs.
        string script = folder.Write("quit.txt", $"frames 2\nkey escape\nframes 100\nreport {report}\n");
        // The frame limit of 50 and the script's further 100 frames both lie beyond the quit, so
        // neither is what ends the run.
        RunResult run = DropwiseProcess.Run(["--scene", "test-pattern", "--script", script, "--frames", "50"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.False(File.Exists(report));
        // Single fails on no match as well as on two, so the quit must be heard exactly once.
        Assert.Single(run.Log.Split('\n'), l => l.Contains(Scenes.TestPatternScene.QuitHeard, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("frames")]
    [InlineData("script")]
    [InlineData("failing script")]
    [InlineData("screenshot under a file")]
    public void The_game_hears_once_that_it_is_closing_however_the_run_ends(string how)
    {
        using var folder = new TempFolder();
        // An ordinary file used as a folder name: no screenshot can be written beneath it, which
        // makes the script fail while writing and not while looking something up.
        string blocker = folder.Write("not-a-folder", "");
        // The default arm serves the "screenshot under a file" case, so a new InlineData name
        // without its own arm would silently run that one.
        string[] args = how switch
        {
            "frames" => ["--scene", "test-pattern", "--frames", "2"],
            "script" => ["--scene", "test-pattern", "--script", folder.Write("s.txt", "frames 2\n")],
            "failing script" => ["--scene", "test-pattern", "--script", folder.Write("s.txt", "frames 2\nclick nowhere\n")],
            _ => ["--scene", "test-pattern", "--script", folder.Write("s.txt", $"frames 2\nscreenshot {blocker}/shot.png\n")],
        };
        RunResult run = DropwiseProcess.Run(args);
        // Proves that the write really failed; without it the case could pass as just another
        // normal end.
        if (how == "screenshot under a file") Assert.True(run.ExitCode == Launcher.Failure, run.ToString());
        Assert.Single(run.Log.Split('\n'), l => l.Contains(Scenes.TestPatternScene.QuitHeard, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--size", "0x0")]
    [InlineData("--fps", "-1")]
    [InlineData("--unknown-option")]
    [InlineData("--script", "/no/such/file.txt")]
    [InlineData("--ads", "never")]
    [InlineData("--screenshot", "shot.jpg")]
    public void Malformed_options_are_refused_before_any_window_opens(params string[] args)
    {
        // With no display, an option that slipped through would still fail, but over the display.
        // The exit code and the missing word DISPLAY tell the two apart, and args[0] is the option
        // name in each case, so the message must name the culprit.
        RunResult run = DropwiseProcess.Run(args, DropwiseProcess.NoDisplay);
        Assert.True(run.ExitCode == Launcher.UsageError, run.ToString());
        Assert.Contains(args[0], run.Error);
        Assert.DoesNotContain("DISPLAY", run.Error);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_without_crashing()
    {
        RunResult run = DropwiseProcess.Run(["--frames", "1"], DropwiseProcess.NoDisplay);
        Assert.Equal(Launcher.Failure, run.ExitCode);
        Assert.Contains("DISPLAY", run.Error);
        Assert.Contains("xvfb-run", run.Error);
        // The .NET runtime heads its report of an uncaught exception with this word, so its
        // absence shows that the failure was handled.
        Assert.DoesNotContain("Unhandled", run.Error);
    }

    // The game keeps only the programs it draws, but checks every shader it ships all the same; a
    // broken small part spoils their shared program, and is then named by its own compile.
    [Theory]
    [InlineData("test-pattern", "broken")]
    [InlineData("game", "broken")]
    [InlineData("game", "splash")]
    public void A_material_shader_that_does_not_compile_stops_the_start_naming_it(string scene, string broken)
    {
        // The whole set is copied because --shader-dir points the run at this folder, and the
        // installed shaders must stay intact for other tests.
        using var folder = new TempFolder();
        string installed = Path.Combine(AppContext.BaseDirectory, "Shaders");
        foreach (string source in Directory.GetFiles(installed).Where(f => f.EndsWith(".fs", StringComparison.Ordinal) || f.EndsWith(".glsl", StringComparison.Ordinal)))
            File.Copy(source, folder.File(Path.GetFileName(source)));
        // Comes after the copying: it replaces a shader of the same name, whereas File.Copy would
        // throw on finding the name already taken. The undeclared undefinedThing is what stops the
        // compile.
        folder.Write(broken + ".fs", "#version 330\nout vec4 finalColor;\nvoid main()\n{\n    finalColor = vec4(undefinedThing, 1.0);\n}\n");
        RunResult run = DropwiseProcess.Run(["--scene", scene, "--frames", "1", "--shader-dir", folder.Path]);
        Assert.Equal(Launcher.Failure, run.ExitCode);
        Assert.Contains($"Shader '{broken}'", run.Error);
    }

    [Fact]
    public void Without_a_sound_device_the_game_runs_silent_with_one_log_line()
    {
        using var folder = new TempFolder();
        // A sound configuration whose only device does not exist, and no sound server.
        string config = folder.Write("asound.conf", "pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");
        // Both variables are needed, since either a configured device or a reachable sound server
        // could give the game sound and the silent path would not be taken.
        RunResult run = DropwiseProcess.Run(["--frames", "2"], env =>
        {
            env["ALSA_CONFIG_PATH"] = config;
            env["PULSE_SERVER"] = "unix:/nonexistent";
        });
        // Missing sound is not a failure: the run still draws its frames and exits with 0.
        Assert.True(run.ExitCode == 0, run.ToString());
        // One line in the terminal, not the sound library's own page of messages; those go to the log file.
        Assert.Equal("Dropwise: no sound device could be opened; the game runs silent.", run.Error.Trim());
        Assert.Equal("", run.Output.Trim());
        Assert.Contains("runs silent", run.Log);
    }
}

/// <summary>What steady frames allocate on the main thread: drawn whole, and drawn in part.</summary>
public class SteadyFrameTests
{
    [Theory]
    // Hundreds of widgets of every shape, labels, particles and material quads, all moving: whole frames.
    [InlineData("busy")]
    // The game's intro, its title and drops settling: frames drawn a few regions at a time.
    [InlineData("game")]
    public void Steady_frames_allocate_nothing(string scene)
    {
        RunResult run = DropwiseProcess.Run(["--scene", scene, "--frames", "240", "--timings"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        // Single throws when the line is missing or printed twice, so a run that measured nothing
        // cannot pass.
        string line = run.Output.Split('\n').Single(l => l.StartsWith("steady-bytes-per-frame ", StringComparison.Ordinal));
        // Compared as text against a plain 0, with no allowance: a single byte per frame fails.
        Assert.Equal("steady-bytes-per-frame 0", line.Trim());
    }
}
