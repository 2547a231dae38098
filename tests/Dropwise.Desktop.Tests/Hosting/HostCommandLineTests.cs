/*
 * Checks how command-line arguments become HostOptions, or end in an exit code and a message
 * instead. Each test goes through Parse, which gives HostCommandLine.Parse two fresh string
 * writers, so the tests share no state. Tests of accepted arguments go on through Options, which
 * fails the test when no options come back. Tests of refusals and of help read the outcome and the
 * written text themselves.
 */
using Dropwise.Desktop.Hosting;

namespace Dropwise.Desktop.Tests.Hosting;

public class HostCommandLineTests
{
    private static (HostCommandLine.Outcome outcome, string output, string error) Parse(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        HostCommandLine.Outcome outcome = HostCommandLine.Parse(args, output, error);
        return (outcome, output.ToString(), error.ToString());
    }

    private static HostOptions Options(params string[] args)
    {
        var (outcome, _, error) = Parse(args);
        // The parser's own error text is the assertion message, so an argument refused by surprise
        // shows its reason in the test report.
        Assert.True(outcome.Options is not null, error);
        return outcome.Options!;
    }

    [Fact]
    public void No_options_give_an_interactive_portrait_window_at_sixty_frames()
    {
        HostOptions o = Options();
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.False(o.Automated);
        Assert.Null(o.FrameTime);
        Assert.Null(o.EffectiveSeed);
        Assert.Equal(60, o.TargetFps);
        Assert.Null(o.FramesToRun);
        Assert.Equal(AdsMode.Local, o.Ads);
        Assert.Equal(SceneChoice.Game, o.Scene);
        Assert.False(o.DevKeys || o.Fullscreen || o.SizeGiven);
    }

    [Fact]
    public void Every_option_reaches_the_host_options()
    {
        // The script file has to exist while the arguments are parsed, since a path to a missing
        // script is refused. GetTempFileName creates it empty, and the finally block deletes it
        // even when an assertion fails.
        string script = Path.GetTempFileName();
        try
        {
            // Each value differs from its default, so an option that was parsed but not passed on
            // would show. The seed of -7 also checks that a value starting with a dash is not
            // taken for an option.
            HostOptions o = Options("--data-dir", "/tmp/d", "--size", "720x1280", "--fullscreen", "--fps", "144", "--seed", "-7",
                "--dev-keys", "--ads", "fail-show", "--frames", "12", "--screenshot", "out.png", "--script", script,
                "--fixed-dt", "0.02", "--scene", "busy");
            Assert.Equal("/tmp/d", o.DataDir);
            Assert.Equal((720, 1280), (o.Width, o.Height));
            Assert.True(o.Fullscreen && o.DevKeys && o.SizeGiven);
            Assert.Equal(144, o.TargetFps);
            Assert.Equal(-7, o.EffectiveSeed);
            Assert.Equal(AdsMode.FailShow, o.Ads);
            Assert.Equal(12, o.FramesToRun);
            Assert.Equal("out.png", o.Screenshot);
            Assert.Equal(script, o.Script);
            Assert.Equal(0.02f, o.FrameTime);
            Assert.Equal(SceneChoice.Busy, o.Scene);
        }
        finally
        {
            File.Delete(script);
        }
    }

    /// <summary>
    /// The upper-case case requires mode names to be read without regard to letter case.
    /// </summary>
    [Theory]
    [InlineData("local", AdsMode.Local)]
    [InlineData("off", AdsMode.Off)]
    [InlineData("fail-init", AdsMode.FailInit)]
    [InlineData("fail-load", AdsMode.FailLoad)]
    [InlineData("FAIL-SHOW", AdsMode.FailShow)]
    public void Ads_modes_are_read_by_name(string name, AdsMode mode) => Assert.Equal(mode, Options("--ads", name).Ads);

    [Fact]
    public void Automated_runs_repeat_exactly_unless_told_otherwise()
    {
        // Asking for a screenshot is enough to make the run automated, which fills in a fixed
        // step, a seed and a frame count that are otherwise null.
        HostOptions shot = Options("--screenshot", "a.png");
        Assert.True(shot.Automated);
        Assert.Equal(1f / 60f, shot.FrameTime);
        Assert.Equal(1, shot.EffectiveSeed);
        Assert.Equal(HostOptions.DefaultScreenshotFrames, shot.FramesToRun);
        // Zero can't be requested, as --fps refuses it; it comes only from the default of an
        // automated run.
        Assert.Equal(0, shot.TargetFps);

        // Values given outright win over the automated defaults: 99 rather than seed 1, 0.05
        // rather than 1/60 of a second.
        HostOptions told = Options("--frames", "5", "--seed", "99", "--fixed-dt", "0.05", "--fps", "30");
        Assert.Equal((99, 0.05f, 30, 5), (told.EffectiveSeed!.Value, told.FrameTime!.Value, told.TargetFps, told.FramesToRun!.Value));
    }

    [Theory]
    [InlineData("--size", "0x0", "--size")]
    [InlineData("--size", "540", "WIDTHxHEIGHT")]
    [InlineData("--size", "540x-960", "WIDTHxHEIGHT")]
    [InlineData("--size", "20000x960", "8192")]
    [InlineData("--fps", "-1", "--fps")]
    [InlineData("--fps", "0", "--fps")]
    [InlineData("--fps", "1001", "--fps")]
    [InlineData("--fps", "fast", "--fps")]
    [InlineData("--frames", "0", "--frames")]
    [InlineData("--seed", "1.5", "--seed")]
    [InlineData("--fixed-dt", "0", "--fixed-dt")]
    [InlineData("--fixed-dt", "2", "--fixed-dt")]
    [InlineData("--fixed-dt", "NaN", "--fixed-dt")]
    [InlineData("--ads", "sometimes", "--ads")]
    [InlineData("--script", "/no/such/script.txt", "/no/such/script.txt")]
    [InlineData("--scene", "garden", "--scene")]
    [InlineData("--bogus", "1", "--bogus")]
    [InlineData("--screenshot", "shot.jpg", ".png")]
    [InlineData("--screenshot", "shot\u001b[2Jpng", "\\u001b")]
    public void Malformed_options_are_refused_with_a_message(string option, string value, string mentioned)
    {
        var (outcome, _, error) = Parse(option, value);
        Assert.Null(outcome.Options);
        Assert.Equal(HostCommandLine.UsageError, outcome.ExitCode);
        Assert.Contains(mentioned, error);
    }

    [Fact]
    public void A_value_is_required_where_an_option_takes_one()
    {
        // The option is the last argument, so there is nothing after it to read as its value.
        var (outcome, _, error) = Parse("--size");
        Assert.Equal(HostCommandLine.UsageError, outcome.ExitCode);
        Assert.Contains("--size", error);
    }

    [Fact]
    public void Help_lists_the_options_with_descriptions_and_keeps_development_ones_hidden()
    {
        var (outcome, output, _) = Parse("--help");
        // Help gives no options although nothing failed, so a caller must take the exit code, not
        // the null, as the sign of success.
        Assert.Null(outcome.Options);
        Assert.Equal(0, outcome.ExitCode);
        foreach (string option in new[] { "--data-dir", "--size", "--fullscreen", "--fps", "--seed", "--dev-keys", "--ads", "--frames", "--screenshot", "--script", "--fixed-dt" })
        {
            // A missing option becomes an empty line, which fails the length check below with the
            // full help text instead of throwing here. For --size, 6 characters long, the trimmed
            // line must be longer than 16.
            string line = output.Split('\n').FirstOrDefault(l => l.TrimStart().StartsWith(option, StringComparison.Ordinal)) ?? "";
            Assert.True(line.Trim().Length > option.Length + 10, $"{option} has a one-line description in:\n{output}");
        }
        // The parser accepts --scene, yet help must not mention it.
        Assert.DoesNotContain("--scene", output);
        Assert.DoesNotContain("--shader-dir", output);
    }
}
