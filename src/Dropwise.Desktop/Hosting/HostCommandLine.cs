/*
 * Turns the argument array into a HostOptions record, or into an exit code with the text already
 * written. Parse declares the options, lets System.CommandLine match the arguments against them,
 * and copies the typed values across only when no error was reported. The private parsers run
 * inside that matching: each takes an option's single token through Single, checks it, and on
 * failure adds an error to the argument's result instead of throwing. Launcher.Run calls this
 * before it looks for a display, and stops when the outcome holds no options.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Dropwise.Desktop.Hosting;

/// <summary>
/// The executable's options. A malformed option is refused here, before any window opens, with a
/// message and exit code 2.
/// </summary>
internal static class HostCommandLine
{
    /// <summary>
    /// Launcher returns the same code for a script that cannot be read, so 2 means bad input found
    /// before a window was opened.
    /// </summary>
    public const int UsageError = 2;

    /// <summary>
    /// Both bounds are inclusive and apply to each side separately: 64x8192 passes, while 63x960 is
    /// refused.
    /// </summary>
    public const int MinSide = 64;
    public const int MaxSide = 8192;

    /// <summary>Parsed options, or the exit code when the run ends here (help shown: 0, bad options: 2).</summary>
    public readonly record struct Outcome(HostOptions? Options, int ExitCode);

    /// <summary>
    /// Null Options tells the caller to stop and return ExitCode, and everything the user should
    /// see has been written by then. Non-null Options come with exit code 0, which the caller does
    /// not use.
    /// </summary>
    public static Outcome Parse(string[] args, TextWriter output, TextWriter error)
    {
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "Folder for progress and settings (default: $DROPWISE_DATA_DIR, else the user's local application data folder/Dropwise).",
            HelpName = "DIR",
            CustomParser = r => NonEmpty(r, "a folder"),
        };
        // Nullable, so that leaving the option out stays distinct from giving a size; SizeGiven
        // below depends on it.
        var size = new Option<(int w, int h)?>("--size")
        {
            Description = $"Window size in pixels, {HostOptions.DefaultWidth}x{HostOptions.DefaultHeight} by default; the game is letterboxed to 9:16 inside it.",
            HelpName = "WxH",
            CustomParser = ParseSize,
        };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start full screen (F11 toggles it)." };
        // Null when absent rather than 60, because HostOptions.TargetFps picks the default by the
        // kind of run: with --frames 10 and no --fps it yields 0, no cap, and in an interactive
        // run 60.
        var fps = new Option<int?>("--fps")
        {
            Description = $"Target frame rate, 1 to 1000 ({HostOptions.DefaultFps} by default).",
            HelpName = "N",
            CustomParser = r => ParseInt(r, 1, 1000),
        };
        var seed = new Option<int?>("--seed")
        {
            Description = "Seed of the game's random numbers (scripted and counted runs use 1 unless told).",
            HelpName = "N",
            CustomParser = r => ParseInt(r, int.MinValue, int.MaxValue),
        };
        var devKeys = new Option<bool>("--dev-keys") { Description = "Enable the development keys U, W, C, S and B." };
        var ads = new Option<AdsMode>("--ads")
        {
            Description = "Advertising service: local (default), off, fail-init, fail-load or fail-show.",
            HelpName = "MODE",
            CustomParser = ParseAds,
            DefaultValueFactory = _ => AdsMode.Local,
        };
        var frames = new Option<int?>("--frames")
        {
            Description = "Run this many frames, then exit.",
            HelpName = "N",
            CustomParser = r => ParseInt(r, 1, 100_000_000),
        };
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = $"Write a PNG of the game's view after the frames of --frames ({HostOptions.DefaultScreenshotFrames} by default), then exit.",
            HelpName = "FILE",
            CustomParser = ParseScreenshotPath,
        };
        var script = new Option<string?>("--script")
        {
            Description = "Play a script of input commands at a fixed frame time, then exit.",
            HelpName = "FILE",
            CustomParser = ParseScriptPath,
        };
        // Left null when absent; HostOptions.FrameTime then supplies 1/60 in automated runs and
        // nothing in interactive ones.
        var fixedDt = new Option<float?>("--fixed-dt")
        {
            Description = "Fixed frame time in seconds (1/60 by default in scripted and counted runs).",
            HelpName = "SECONDS",
            CustomParser = ParseFrameTime,
        };
        var scene = new Option<SceneChoice>("--scene")
        {
            Description = "Development: show a built-in scene instead of the game (test-pattern, busy, fault).",
            Hidden = true,
            CustomParser = ParseScene,
            DefaultValueFactory = _ => SceneChoice.Game,
        };
        var timings = new Option<bool>("--timings")
        {
            Description = "Development: print when the first frame was shown, and what steady frames allocate.",
            Hidden = true,
        };

        var wholeFrames = new Option<bool>("--whole-frames")
        {
            Description = "Development: draw every changed frame whole, never only the regions that changed.",
            Hidden = true,
        };

        var throughBackBuffer = new Option<bool>("--through-back-buffer")
        {
            Description = "Development: show frames through the GL back buffer even where they could go to the window from shared memory.",
            Hidden = true,
        };

        var shaderDir = new Option<string?>("--shader-dir")
        {
            Description = "Development: read material shaders from this folder.",
            Hidden = true,
            CustomParser = r => NonEmpty(r, "a folder"),
        };

        // An option is recognised only when it is in this list. A new one has to be declared,
        // listed here and copied into HostOptions below.
        var root = new RootCommand("Dropwise: a colour-mixing puzzle game.")
        {
            dataDir, size, fullscreen, fps, seed, devKeys, ads, frames, screenshot, script, fixedDt, scene, timings, wholeFrames, throughBackBuffer, shaderDir,
        };

        ParseResult result = root.Parse(args);
        // Checked before any value is read, so a null further down means the option was not given,
        // not that it was malformed. Each error gets its own line, so several bad options are
        // reported in one run.
        if (result.Errors.Count > 0)
        {
            foreach (ParseError e in result.Errors) error.WriteLine($"Dropwise: {e.Message}");
            error.WriteLine("Run 'Dropwise --help' to see the options.");
            return new Outcome(null, UsageError);
        }
        // The root command is given no action of its own, so an ordinary start finds null here and
        // goes on to build the options.
        if (result.Action is not null)
        {
            // Only the built-in help and version options carry an action.
            int code = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return new Outcome(null, code);
        }

        (int w, int h)? wh = result.GetValue(size);
        // SizeGiven cannot be worked out from Width and Height: --size 540x960 gives the same two
        // numbers as no --size at all.
        var options = new HostOptions
        {
            DataDir = result.GetValue(dataDir),
            Width = wh?.w ?? HostOptions.DefaultWidth,
            Height = wh?.h ?? HostOptions.DefaultHeight,
            SizeGiven = wh is not null,
            Fullscreen = result.GetValue(fullscreen),
            Fps = result.GetValue(fps),
            Seed = result.GetValue(seed),
            DevKeys = result.GetValue(devKeys),
            Ads = result.GetValue(ads),
            Frames = result.GetValue(frames),
            Screenshot = result.GetValue(screenshot),
            Script = result.GetValue(script),
            FixedDt = result.GetValue(fixedDt),
            Scene = result.GetValue(scene),
            Timings = result.GetValue(timings),
            WholeFrames = result.GetValue(wholeFrames),
            ThroughBackBuffer = result.GetValue(throughBackBuffer),
            ShaderDir = result.GetValue(shaderDir),
        };
        return new Outcome(options, 0);
    }

    /// <summary>
    /// An empty string stands for anything but exactly one token, and the parsers that read it
    /// refuse it with their own message.
    /// </summary>
    private static string Single(ArgumentResult r) => r.Tokens.Count == 1 ? r.Tokens[0].Value : "";

    /// <summary>
    /// The parent of an option's argument is the option's result, whose name includes the dashes,
    /// so shared parsers can report "--fps needs a whole number".
    /// </summary>
    private static string OptionName(ArgumentResult r) => (r.Parent as OptionResult)?.Option.Name ?? "option";

    private static string? NonEmpty(ArgumentResult r, string what)
    {
        string value = Single(r);
        if (string.IsNullOrWhiteSpace(value))
        {
            r.AddError($"{OptionName(r)} needs {what}.");
            return null;
        }
        return value;
    }

    /// <summary>
    /// Only digits and a leading sign are accepted, whatever the system's culture: "1,000", "1.0"
    /// and " 5" are refused. A number too large for an int also fails here and gets the "whole
    /// number" message; --fps 2000 parses and then fails the range check. Both bounds are
    /// inclusive.
    /// </summary>
    private static int? ParseInt(ArgumentResult r, int min, int max)
    {
        string text = Single(r);
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
        {
            r.AddError($"{OptionName(r)} needs a whole number, not '{text}'.");
            return null;
        }
        if (value < min || value > max)
        {
            r.AddError($"{OptionName(r)} must be from {min} to {max}, not {value}.");
            return null;
        }
        return value;
    }

    /// <summary>
    /// Splits at either case of x and needs exactly two parts of plain digits, so "540X960" gives
    /// (540, 960), while "540x", "1x2x3" and "-540x960" are refused as malformed. The range is
    /// checked only after both numbers parse.
    /// </summary>
    private static (int w, int h)? ParseSize(ArgumentResult r)
    {
        string text = Single(r);
        string[] parts = text.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
        {
            r.AddError($"--size needs WIDTHxHEIGHT in pixels, such as 540x960, not '{text}'.");
            return null;
        }
        if (w < MinSide || h < MinSide || w > MaxSide || h > MaxSide)
        {
            r.AddError($"--size {text}: each side must be from {MinSide} to {MaxSide} pixels.");
            return null;
        }
        return (w, h);
    }

    /// <summary>
    /// Case is ignored, with invariant lowering so that "FAIL-INIT" matches under a Turkish culture
    /// too. The value returned after an error only satisfies the return type: Parse stops on the
    /// error and never reads it.
    /// </summary>
    private static AdsMode ParseAds(ArgumentResult r)
    {
        string text = Single(r);
        switch (text.ToLowerInvariant())
        {
            case "local": return AdsMode.Local;
            case "off": return AdsMode.Off;
            case "fail-init": return AdsMode.FailInit;
            case "fail-load": return AdsMode.FailLoad;
            case "fail-show": return AdsMode.FailShow;
            default:
                r.AddError($"--ads must be local, off, fail-init, fail-load or fail-show, not '{text}'.");
                return AdsMode.Local;
        }
    }

    private static SceneChoice ParseScene(ArgumentResult r)
    {
        string text = Single(r);
        switch (text.ToLowerInvariant())
        {
            case "game": return SceneChoice.Game;
            case "test-pattern": return SceneChoice.TestPattern;
            case "busy": return SceneChoice.Busy;
            case "fault": return SceneChoice.Fault;
            default:
                r.AddError($"--scene must be game, test-pattern, busy or fault, not '{Engine.Scripting.ScriptException.Quote(text)}'.");
                return SceneChoice.Game;
        }
    }

    /// <summary>
    /// Looks at the text alone, in any letter case: "shot.PNG" passes and "shot.jpg" does not.
    /// Nothing is created or opened here.
    /// </summary>
    private static string? ParseScreenshotPath(ArgumentResult r)
    {
        string? path = NonEmpty(r, "a file name");
        if (path is null) return null;
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            r.AddError($"--screenshot writes a PNG file: '{Engine.Scripting.ScriptException.Quote(path)}' does not end in .png.");
            return null;
        }
        return path;
    }

    /// <summary>
    /// The file is looked for but not read. A folder's path is refused too, as File.Exists is false
    /// for it. Launcher reads the contents later and handles a failure there itself.
    /// </summary>
    private static string? ParseScriptPath(ArgumentResult r)
    {
        string? path = NonEmpty(r, "a script file");
        if (path is null) return null;
        if (!File.Exists(path))
        {
            r.AddError($"--script: there is no file '{path}'.");
            return null;
        }
        return path;
    }

    /// <summary>
    /// Takes a decimal point and an exponent, so "0.02" and "2e-2" agree, but "1/60" is refused.
    /// </summary>
    private static float? ParseFrameTime(ArgumentResult r)
    {
        string text = Single(r);
        // The finite check is needed because "NaN" parses, and every comparison with NaN is false,
        // so it would slip through the range test below.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds) || !float.IsFinite(seconds))
        {
            r.AddError($"--fixed-dt needs a number of seconds, such as 0.016667, not '{text}'.");
            return null;
        }
        // Zero is excluded and 1 allowed. A value too small for a float, such as 1e-60, has become
        // 0 by now and is refused here.
        if (seconds <= 0f || seconds > 1f)
        {
            r.AddError($"--fixed-dt must be more than 0 and at most 1 second, not {text}.");
            return null;
        }
        return seconds;
    }
}
