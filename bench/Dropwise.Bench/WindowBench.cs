using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dropwise.Desktop.Hosting;
using Dropwise.Desktop.Rendering;
using Dropwise.Engine;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Scripting;
using Dropwise.Game.Content;
using Raylib_cs;

namespace Dropwise.Bench;

/// <summary>
/// Window figures of the real game, each a ratio to a baseline measured in the same run (needs a
/// display; under Xvfb use xvfb-run with a screen tall enough for 1080x1920). Every measurement
/// runs in a child process of its own, one window each: frame cost in the game's states against a
/// bare raylib frame (clear and show) and a render-texture frame (clear a 9:16 target, copy it to
/// the window), the idle home page's CPU, peak memory against a bare raylib window, launch to first
/// frame against a bare raylib window's, and the worst frame of a newcomer's first minute. Peak
/// memory and the first minute are also set beside what the platform itself costs for them (see
/// WindowBench.Floors.cs): a window drawing as the game draws without the game, and bare and
/// render-texture frames timed in the minute's own process.
/// </summary>
internal static partial class WindowBench
{
    private const int Rounds = 15;
    private const int FramesPerRound = 20;
    private const int Launches = 7;
    private const int FirstMinuteRuns = 4;

    /// <summary>Where the game keeps its painted pictures in the data folder.</summary>
    private const string PictureStoreFile = "pictures.cache";

    /// <summary>
    /// The frame time while a busy state is measured: short, so that the state lasts through every
    /// measured frame, while everything in it still moves from one frame to the next.
    /// </summary>
    private const float SlowStep = 1f / 300f;

    private static readonly CultureInfo Ic = CultureInfo.InvariantCulture;

    // ---- the parent: starts the children and gathers their figures ------------------------------

    public static int Run(string[] args, TextWriter output)
    {
        if (DisplayCheck.MissingDisplay() is string missing)
        {
            Console.Error.WriteLine(missing);
            return 1;
        }
        if (args.Length > 1 && args[1] == "child") return Child(args[2..]);
        string? jsonPath = null;
        // --only frames,memory,launch: a part of the figures, for measuring one change again and again.
        string[] parts = ["frames", "memory", "launch"];
        for (int i = 1; i < args.Length - 1; i++)
        {
            if (args[i] == "--json") jsonPath = args[i + 1];
            if (args[i] == "--only") parts = args[i + 1].Split(',');
        }
        // --jit: the children run on the JIT from the build's assemblies, as a build without its native
        // children (or an older one) does, for setting figures beside such a build's.
        if (args.Contains("--jit")) _jitChildren = true;
        if (!_jitChildren && NativeChildren() is null)
        {
            Console.Error.WriteLine("window bench: no natively compiled children beside the bench (a Release build publishes them into native/); the children run on the JIT.");
            _jitChildren = true;
        }

        var figures = new JsonObject
        {
            ["cores"] = Environment.ProcessorCount,
            ["loadAtStart"] = LoadAverage(),
            // The game's release is compiled natively: the children that measure it are too, unless --jit.
            ["children"] = _jitChildren ? "jit" : "native",
        };
        if (parts.Contains("frames")) Frames(figures);
        if (parts.Contains("memory")) MemoryAndFirstMinute(figures);
        if (parts.Contains("launch")) figures["launchVsBare"] = Launch();
        figures["loadAtEnd"] = LoadAverage();

        string text = figures.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        output.WriteLine(text);
        if (jsonPath is not null)
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(jsonPath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(jsonPath, text);
        }
        return 0;
    }

    private static void Frames(JsonObject figures)
    {
        JsonObject small = RunChild("frames", "540", "960");
        JsonObject large = RunChild("frames", "1080", "1920");
        figures["window540"] = small.DeepClone();
        figures["window1080"] = large.DeepClone();
        figures["countUpVsRenderTexture540"] = Ratio(small, "countUp", "renderTexture");
        figures["countUpVsRenderTexture1080"] = Ratio(large, "countUp", "renderTexture");
        figures["dropsVsRenderTexture540"] = Ratio(small, "drops", "renderTexture");
        figures["dropsVsRenderTexture1080"] = Ratio(large, "drops", "renderTexture");
        figures["homeVsRenderTexture1080"] = Ratio(large, "home", "renderTexture");
        figures["unchangedVsBare"] = Ratio(small, "home", "bare");
        figures["unchangedVsBare1080"] = Ratio(large, "home", "bare");
        figures["idleCpuVsBare"] = Ratio(small, "idleCpu", "bare", "process CPU ms a frame at 60 fps");
    }

    private static void MemoryAndFirstMinute(JsonObject figures)
    {

        // Peak memory and the first minute: fresh processes with fresh progress, the bare window's
        // between the game's. The first paints the pictures and stores them; the others find them
        // stored, as every launch after an installation's first does.
        var worst = new List<double>();
        var gamePeaks = new List<double>();
        var barePeaks = new List<double>();
        var floorPeaks = new List<double>();
        var minutes = new List<JsonObject>();
        double firstLaunchPeak = 0;
        JsonObject? firstMinute = null, floor = null;
        string store = Path.Combine(Path.GetTempPath(), $"dropwise-bench-pictures-{Environment.ProcessId}.cache");
        File.Delete(store);
        for (int i = 0; i < FirstMinuteRuns; i++)
        {
            firstMinute = RunChild("first-minute", store);
            worst.Add(firstMinute["worstVsMedian"]!.GetValue<double>());
            double peak = firstMinute["peakRssMb"]!.GetValue<double>();
            if (i == 0) firstLaunchPeak = peak;
            else gamePeaks.Add(peak);
            barePeaks.Add(RunChild("bare-window")["peakRssMb"]!.GetValue<double>());
            minutes.Add(firstMinute);
            // Drawing as the game does, as many frames and texture bytes as this run of the game: after
            // the runs the game's peak is taken from (not the first, which paints the pictures).
            if (i == 0) continue;
            JsonNode held = firstMinute["texturesHeldAtMostMb"]!;
            floor = RunChild("drawing-floor", firstMinute["frames"]!.ToJsonString(), held["pictures"]!.ToJsonString(), held["fontAtlases"]!.ToJsonString());
            floorPeaks.Add(floor["peakRssMb"]!.GetValue<double>());
        }
        File.Delete(store);
        double gamePeak = Median(gamePeaks), barePeak = Median(barePeaks), floorPeak = Median(floorPeaks);
        figures["peakRssOverBareMb"] = new JsonObject
        {
            ["value"] = Math.Round(gamePeak - barePeak, 1),
            ["gameMb"] = Math.Round(gamePeak, 1),
            ["baselineMb"] = Math.Round(barePeak, 1),
            ["baseline"] = "bare raylib window, 540x960",
            ["gameRuns"] = Spread(gamePeaks),
            ["bareRuns"] = Spread(barePeaks),
            ["firstLaunchOverBareMb"] = Math.Round(firstLaunchPeak - barePeak, 1),
            // What drawing as the game does costs before any game code, and how far the game is above it.
            ["drawingFloorOverBareMb"] = Math.Round(floorPeak - barePeak, 1),
            ["gameOverDrawingFloorMb"] = Math.Round(gamePeak - floorPeak, 1),
            ["drawingFloorMb"] = Math.Round(floorPeak, 1),
            ["drawingFloorRuns"] = Spread(floorPeaks),
            ["lastDrawingFloor"] = floor?.DeepClone(),
        };
        figures["worstFirstMinuteVsMedian"] = new JsonObject
        {
            ["ratio"] = Math.Round(Median(worst), 2),
            ["runs"] = Spread(worst),
            // The platform's own frames in the same window and process, after the minute.
            ["bareFrameVsMedian"] = OverRuns(minutes, "floors", "bareVsMedian", "bareMs"),
            ["renderTextureFrameVsMedian"] = OverRuns(minutes, "floors", "renderTextureVsMedian", "renderTextureMs"),
            ["wholeFramesVsRenderTexture"] = OverRuns(minutes, "floors", "wholeVsRenderTexture", "wholeFramesMedianMs", "renderTextureMs"),
            // Level 1's drops on the first play against the same drops played again in the same process.
            ["firstDropsVsReplayedDrops"] = OverRuns(minutes, "drops", "worstVsReplayWorst",
                "firstWorstMs", "replayWorstMs", "firstMedianMs", "replayMedianMs", "firstOver2xMinuteMedian", "replayOver2xMinuteMedian"),
            ["lastRun"] = firstMinute?.DeepClone(),
        };
    }

    /// <summary>A ratio that each first-minute run reported in <paramref name="group"/>: its median over the runs and
    /// their spread, with the medians of the figures it was made of.</summary>
    private static JsonObject OverRuns(List<JsonObject> runs, string group, string ratio, params string[] parts)
    {
        List<double> Values(string name) => [.. runs.Select(r => r[group]![name]!.GetValue<double>())];
        var result = new JsonObject
        {
            ["ratio"] = Math.Round(Median(Values(ratio)), 3),
            ["runs"] = Spread(Values(ratio)),
        };
        foreach (string part in parts) result[part] = Math.Round(Median(Values(part)), 3);
        return result;
    }

    /// <summary>A state's frame against one of the baselines measured alongside it.</summary>
    private static JsonObject Ratio(JsonObject child, string state, string baseline, string unit = "ms a frame")
    {
        JsonNode figures = child[state]!;
        double g = figures["median"]!.GetValue<double>(), b = figures[baseline]!.GetValue<double>();
        return new JsonObject
        {
            ["ratio"] = Math.Round(g / b, 3),
            ["game"] = Math.Round(g, 3),
            ["baseline"] = Math.Round(b, 3),
            ["baselineKind"] = baseline,
            ["unit"] = unit,
            ["window"] = child["window"]!.GetValue<string>(),
            ["roundRatios"] = figures["roundsVs" + baseline]?.DeepClone(),
        };
    }

    private static JsonObject Spread(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return new JsonObject
        {
            ["min"] = Math.Round(sorted[0], 3),
            ["median"] = Math.Round(sorted[sorted.Length / 2], 3),
            ["max"] = Math.Round(sorted[^1], 3),
            ["n"] = sorted.Length,
        };
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[sorted.Length / 2];
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    private static bool _jitChildren;

    /// <summary>
    /// The children's natively compiled program: this one where it is compiled so, else the one the
    /// bench's Release build publishes beside it (null when there is none).
    /// </summary>
    private static string? NativeChildren()
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled) return Environment.ProcessPath;
        string path = Path.Combine(AppContext.BaseDirectory, "native", OperatingSystem.IsWindows() ? "Dropwise.Bench.exe" : "Dropwise.Bench");
        return File.Exists(path) ? path : null;
    }

    /// <summary>The bench's assembly, for starting it again on the JIT.</summary>
    private static string BenchAssembly => Path.Combine(AppContext.BaseDirectory, "Dropwise.Bench.dll");

    /// <summary>A child with a window of its own: the native children, or this program again on the JIT.</summary>
    private static ProcessStartInfo Self(params string[] args)
    {
        string path = _jitChildren ? Environment.ProcessPath! : NativeChildren()!;
        var start = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (_jitChildren && Path.GetFileNameWithoutExtension(path) == "dotnet") start.ArgumentList.Add(BenchAssembly);
        foreach (string a in args) start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>
    /// This program again, run as the game is: with the game's own runtime configuration (its GC and
    /// JIT settings), so that a child playing the game in this process measures the game as it ships.
    /// </summary>
    private static ProcessStartInfo AsGame(params string[] args)
    {
        // Compiled natively, the children carry the game's settings in their code as the release does.
        if (!_jitChildren) return Self(args);
        string folder = AppContext.BaseDirectory;
        string config = Path.Combine(folder, "Dropwise.runtimeconfig.json");
        if (!File.Exists(config)) throw new InvalidOperationException($"The game's runtime configuration '{config}' is missing beside the bench.");
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "exec", "--runtimeconfig", config, BenchAssembly }) start.ArgumentList.Add(a);
        foreach (string a in args) start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>The dotnet host of the runtime this runs on (the bench may have been started by its own executable).</summary>
    private static string DotnetHost()
    {
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") return Environment.ProcessPath!;
        string root = Path.GetFullPath(Path.Combine(System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        string host = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        return File.Exists(host) ? host : "dotnet";
    }

    /// <summary>A child that plays the game or draws as it does (with the game's runtime configuration), or a bare baseline.</summary>
    private static JsonObject RunChild(params string[] args)
    {
        string[] child = ["window", "child", .. args];
        bool game = args[0] is "frames" or "first-minute" or "drawing-floor";
        using Process process = Process.Start(game ? AsGame(child) : Self(child))!;
        Task<string> error = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        string? line = stdout.Split('\n').LastOrDefault(l => l.StartsWith("result ", StringComparison.Ordinal));
        if (process.ExitCode != 0 || line is null)
            throw new InvalidOperationException($"bench child {string.Join(' ', args)} failed (exit {process.ExitCode}):\n{stdout}\n{error.Result}");
        return JsonNode.Parse(line["result ".Length..])!.AsObject();
    }

    /// <summary>Launch to first shown frame, seen from outside: the game, then a bare raylib window, in turn.</summary>
    private static JsonObject Launch()
    {
        // The game as it is released (natively compiled, published beside the native children), or the
        // build's own executable with the JIT children.
        string folder = _jitChildren ? AppContext.BaseDirectory : Path.Combine(Path.GetDirectoryName(NativeChildren())!, "..", "native-game");
        string apphost = Path.Combine(folder, OperatingSystem.IsWindows() ? "Dropwise.exe" : "Dropwise");
        if (!_jitChildren && !File.Exists(apphost)) throw new InvalidOperationException($"The natively compiled game '{apphost}' is missing beside the bench's native children.");
        string data = Path.Combine(Path.GetTempPath(), "dropwise-bench-launch-data");
        var game = new List<double>();
        var bare = new List<double>();
        string? detail = null;
        for (int i = 0; i < Launches; i++)
        {
            var start = new ProcessStartInfo(File.Exists(apphost) ? apphost : "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            if (!File.Exists(apphost)) start.ArgumentList.Add(Path.Combine(folder, "Dropwise.dll"));
            foreach (string a in new[] { "--frames", "1", "--timings", "--data-dir", data }) start.ArgumentList.Add(a);
            (double ms, string? rest) = TimeToFirstFrame(start);
            game.Add(ms);
            detail = rest;
            bare.Add(TimeToFirstFrame(Self("window", "child", "bare-launch")).ms);
        }
        double g = Median(game), b = Median(bare);
        return new JsonObject
        {
            ["ratio"] = Math.Round(g / b, 3),
            ["gameMs"] = Math.Round(g, 1),
            ["baselineMs"] = Math.Round(b, 1),
            ["baseline"] = "bare raylib window (this program: runtime start, window, one frame)",
            ["gameRuns"] = Spread(game),
            ["bareRuns"] = Spread(bare),
            ["firstGameLaunchMs"] = Math.Round(game[0], 1),
            ["lastGameLaunch"] = detail,
        };
    }

    private static (double ms, string? rest) TimeToFirstFrame(ProcessStartInfo start)
    {
        long launched = Stopwatch.GetTimestamp();
        using Process process = Process.Start(start)!;
        _ = process.StandardError.ReadToEndAsync();
        double ms = double.NaN;
        string? rest = null;
        string? line;
        while ((line = process.StandardOutput.ReadLine()) is not null)
        {
            if (!line.StartsWith("first-frame-ms", StringComparison.Ordinal)) continue;
            ms = Stopwatch.GetElapsedTime(launched).TotalMilliseconds;
            rest = line;
            break;
        }
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (double.IsNaN(ms)) throw new InvalidOperationException($"{start.FileName} never reported its first frame");
        return (ms, rest);
    }

    // ---- the children --------------------------------------------------------------------------

    private static int Child(string[] args)
    {
        JsonObject result = args[0] switch
        {
            "frames" => FrameStates(int.Parse(args[1], Ic), int.Parse(args[2], Ic)),
            "first-minute" => FirstMinute(args[1]),
            "bare-window" => BareWindow(),
            "drawing-floor" => DrawingFloor(int.Parse(args[1], Ic), double.Parse(args[2], Ic), double.Parse(args[3], Ic)),
            "bare-launch" => BareLaunch(),
            _ => throw new ArgumentException($"unknown bench child '{args[0]}'"),
        };
        Console.Out.WriteLine("result " + result.ToJsonString());
        return 0;
    }

    private static string FreshDataFolder()
    {
        string path = Path.Combine(Path.GetTempPath(), "dropwise-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    private static DesktopHost OpenGame(int width, int height, string data)
    {
        // Frames set: an automated run, unthrottled, seed 1, 1/60 s a frame.
        var options = new HostOptions { Width = width, Height = height, Frames = 1, DataDir = data };
        DesktopHost host = DesktopHost.Open(options, new MemoryLog());
        host.ScriptedInput = true;
        return host;
    }

    private static string Recipe(int level) =>
        File.ReadAllText(Path.Combine(GameContent.Default.Directory, "recipes", $"level-{level:000}.script"));

    private static void Play(IScriptHost host, string script) => new ScriptRunner(host).Run(Script.Parse(script));

    /// <summary>Closes a level's tutorial card if it shows one.</summary>
    private static void CloseTutorial(DesktopHost host)
    {
        if (host.World.Find("tutorial-close") is { ActiveInHierarchy: true }) Play(host, "click tutorial-close\nwait 0.4\n");
    }

    /// <summary>
    /// The game at this size through its states: the home page at rest, a result's count-up with
    /// coins flying, and drops falling into the vessel, each against both baselines in the same window.
    /// </summary>
    private static JsonObject FrameStates(int width, int height)
    {
        string data = FreshDataFolder();
        using DesktopHost host = OpenGame(width, height, data);
        using var baselines = new Baselines(host);
        var result = new JsonObject
        {
            ["window"] = $"{host.Viewport.Width}x{host.Viewport.Height}",
        };
        string? shots = Environment.GetEnvironmentVariable("DROPWISE_BENCH_SHOTS");

        // Home, once the intro has gone.
        Play(host, "frames 1\nwait 3.5\n");
        if (shots is not null) host.Screenshot(Path.Combine(shots, $"home-{width}.png"));
        Interleave(result, "home", host, host.RunFrame, baselines);
        result["homeDrawCommands"] = host.Renderer.List.Count;
        if (width <= 540) IdleCpu(result, host, baselines);

        // Level 1 played by its recipe, then the comparison into the result page's count-up.
        Play(host, "click home-play\nwait 1\nclick level-1\nwait 1.6\n");
        CloseTutorial(host);
        Play(host, Recipe(1) + "click plate-toggle\nwait 1.2\nwait 3.2\n");
        if (shots is not null) host.Screenshot(Path.Combine(shots, $"count-up-{width}.png"));
        host.SetFixedStep(SlowStep);
        Interleave(result, "countUp", host, host.RunFrame, baselines);
        result["countUpDrawCommands"] = host.Renderer.List.Count;
        if (shots is not null) host.Screenshot(Path.Combine(shots, $"count-up-after-{width}.png"));
        host.SetFixedStep(HostOptions.AutomatedFrameTime);

        // The next level: paint pressed and let go over and over, drops falling and stains landing.
        Play(host, "wait 4\nclick result-next\nwait 1.5\n");
        CloseTutorial(host);
        Play(host, "hold paint-magenta 0.2\nwait 0.2\nhold paint-magenta 0.2\nwait 0.1\n");
        if (shots is not null) host.Screenshot(Path.Combine(shots, $"drops-{width}.png"));
        host.SetFixedStep(SlowStep);
        System.Numerics.Vector2 paint = host.World.Events.CentreOf(host.World.Find("paint-magenta")!);
        int frame = 0;
        Interleave(result, "drops", host, () =>
        {
            // Held for two thirds of each 0.2 s: a drop every 0.2 s of game time.
            host.World.Input.QueuePointer(paint, frame++ % 60 < 40);
            host.RunFrame();
        }, baselines);
        result["dropsDrawCommands"] = host.Renderer.List.Count;
        if (shots is not null) host.Screenshot(Path.Combine(shots, $"drops-after-{width}.png"));
        host.SetFixedStep(HostOptions.AutomatedFrameTime);
        TryDelete(data);
        return result;
    }

    /// <summary>
    /// Rounds of game frames, bare frames and render-texture frames in turn (rotating which goes first),
    /// each a median of whole frames; the round ratios show the spread.
    /// </summary>
    private static void Interleave(JsonObject result, string name, DesktopHost host, Action gameFrame, Baselines baselines)
    {
        long reusedBefore = host.Renderer.ReusedFrames, framesBefore = host.Frames;
        long partBefore = host.Renderer.PartFrames, pixelsBefore = host.Renderer.PixelsDrawn;
        var game = new List<double>();
        var bare = new List<double>();
        var texture = new List<double>();
        var vsBare = new List<double>();
        var vsTexture = new List<double>();
        // Process CPU time too (the driver's threads included): steadier than the clock on a loaded machine.
        var cpuVsTexture = new List<double>();
        using Process self = Process.GetCurrentProcess();
        for (int warm = 0; warm < FramesPerRound; warm++)
        {
            gameFrame();
            host.ShowWaitingFrame();
            baselines.Bare();
            baselines.RenderTexture();
        }
        for (int round = 0; round < Rounds; round++)
        {
            double g = 0, b = 0, t = 0, gCpu = 0, tCpu = 0;
            for (int pass = 0; pass < 3; pass++)
            {
                int kind = (round + pass) % 3;
                Action frame = kind == 0 ? gameFrame : kind == 1 ? baselines.Bare : baselines.RenderTexture;
                self.Refresh();
                TimeSpan cpuStart = self.TotalProcessorTime;
                long start = Stopwatch.GetTimestamp();
                for (int f = 0; f < FramesPerRound; f++) frame();
                // The game's last frame may still be waiting for the next one to be shown: it is shown
                // now, on the game's clock, before the baselines draw in the same window.
                if (kind == 0) host.ShowWaitingFrame();
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / FramesPerRound;
                self.Refresh();
                double cpu = (self.TotalProcessorTime - cpuStart).TotalMilliseconds / FramesPerRound;
                if (kind == 0) (g, gCpu) = (ms, cpu);
                else if (kind == 1) b = ms;
                else (t, tCpu) = (ms, cpu);
            }
            cpuVsTexture.Add(gCpu / tCpu);
            game.Add(g);
            bare.Add(b);
            texture.Add(t);
            vsBare.Add(g / b);
            vsTexture.Add(g / t);
        }
        result[name] = new JsonObject
        {
            ["median"] = Median(game),
            ["bare"] = Median(bare),
            ["renderTexture"] = Median(texture),
            ["roundsVsbare"] = Spread(vsBare),
            ["roundsVsrenderTexture"] = Spread(vsTexture),
            ["cpuVsrenderTexture"] = Spread(cpuVsTexture),
            // Frames shown again without being drawn: near all on a still page, none while things move.
            ["reusedShare"] = Math.Round((host.Renderer.ReusedFrames - reusedBefore) / (double)(host.Frames - framesBefore), 3),
            ["drawnInPartShare"] = Math.Round((host.Renderer.PartFrames - partBefore) / (double)(host.Frames - framesBefore), 3),
            // Of all the target's pixels over these frames, the share drawn anew.
            ["pixelsDrawnShare"] = Math.Round((host.Renderer.PixelsDrawn - pixelsBefore)
                / ((double)(host.Frames - framesBefore) * host.Viewport.Width * host.Viewport.Height), 3),
            // What the last frame redrew (x0 y0 x1 y1, rows from the bottom), to see what keeps changing.
            ["lastRegions"] = string.Join(" ", host.Renderer.LastRegions.Select(r => $"{r.X0},{r.Y0},{r.X1},{r.Y1}")),
        };
    }

    /// <summary>Process CPU time a frame at 60 frames a second: the home page at rest against bare frames.</summary>
    private static void IdleCpu(JsonObject result, DesktopHost host, Baselines baselines)
    {
        const int frames = 60, rounds = 5;
        host.TargetFps = 60;
        host.SetFixedStep(null);
        var game = new List<double>();
        var bare = new List<double>();
        using Process self = Process.GetCurrentProcess();
        for (int round = 0; round < rounds; round++)
        {
            for (int pass = 0; pass < 2; pass++)
            {
                bool isGame = (round + pass) % 2 == 0;
                self.Refresh();
                TimeSpan before = self.TotalProcessorTime;
                for (int f = 0; f < frames; f++)
                {
                    if (isGame) host.RunFrame();
                    else baselines.Bare();
                }
                self.Refresh();
                double ms = (self.TotalProcessorTime - before).TotalMilliseconds / frames;
                (isGame ? game : bare).Add(ms);
            }
        }
        host.TargetFps = 0;
        host.SetFixedStep(HostOptions.AutomatedFrameTime);
        var ratios = game.Zip(bare, (g, b) => g / b).ToList();
        result["idleCpu"] = new JsonObject { ["median"] = Median(game), ["bare"] = Median(bare), ["roundsVsbare"] = Spread(ratios) };
    }

    /// <summary>The two frames the game cannot beat, drawn in the game's own window.</summary>
    private sealed class Baselines : IDisposable
    {
        private static readonly Color Paper = new(0xF6, 0xF1, 0xEA, 0xFF);
        private readonly DesktopHost _host;
        private readonly RenderTexture2D _target;

        public Baselines(DesktopHost host)
        {
            _host = host;
            _target = Raylib.LoadRenderTexture(host.Viewport.Width, host.Viewport.Height);
        }

        public void Bare()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Paper);
            Raylib.EndDrawing();
        }

        /// <summary>Clear a target the viewport's size and copy it to the window as the game's frame is.</summary>
        public void RenderTexture()
        {
            Raylib.BeginTextureMode(_target);
            Raylib.ClearBackground(Paper);
            Raylib.EndTextureMode();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(DesktopHost.BarColour);
            ViewportRect v = _host.Viewport;
            GlCalls.CopyToWindow(_target, v.X, Raylib.GetRenderHeight() - v.Y - v.Height);
            Raylib.EndDrawing();
        }

        public void Dispose() => Raylib.UnloadRenderTexture(_target);
    }

    /// <summary>A host that times every frame it runs.</summary>
    private sealed class TimedHost(DesktopHost host) : IScriptHost
    {
        // Room for the first minute's frames, so the lists do not grow (and leave garbage) while it runs.
        private const int Capacity = 4096;

        public List<double> FrameMs { get; } = new(Capacity);

        /// <summary>When each frame started (for placing what <see cref="JitWatch"/> saw).</summary>
        public List<DateTime> FrameStarts { get; } = new(Capacity);

        /// <summary>The stopwatch (the monotonic clock) at each frame's start, to find a frame in a profiler's samples.</summary>
        public List<long> StartTicks { get; } = new(Capacity);

        /// <summary>
        /// Each frame's account, kept as numbers and put in words only when read: a note formatted
        /// for every frame while the minute runs would add the bench's own garbage (about a megabyte)
        /// to the game's peak memory.
        /// </summary>
        public List<FrameAccount> Accounts { get; } = new(Capacity);

        /// <summary>Whether each frame's regions are kept too (for the per-frame list, when one is asked for).</summary>
        public bool KeepRegions { get; init; }

        /// <summary>The most pixel bytes held as textures after any frame, pictures and font atlases together, and their split then.</summary>
        public (long pictures, long atlases) HeldAtMost { get; private set; }

        public World World => host.World;

        public float FrameTime => host.FrameTime;

        public bool QuitRequested => host.QuitRequested;

        public void RunFrame()
        {
            (long atlases, long images) before = host.Renderer.Loads;
            long jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            int collections = GC.CollectionCount(0);
            long reused = host.Renderer.ReusedFrames, part = host.Renderer.PartFrames, pixels = host.Renderer.PixelsDrawn;
            FrameStarts.Add(DateTime.UtcNow);
            long start = Stopwatch.GetTimestamp();
            StartTicks.Add(start);
            host.RunFrame();
            FrameMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            (long atlases, long images) after = host.Renderer.Loads;
            string kind = host.Renderer.ReusedFrames > reused ? "same" : host.Renderer.PartFrames > part ? "part" : "whole";
            (int flushes, int runs, int programs, int textures, int scissors) changes = host.Renderer.DrawChanges;
            Accounts.Add(new FrameAccount(
                kind,
                (float)((host.Renderer.PixelsDrawn - pixels) / (double)(host.Viewport.Width * host.Viewport.Height)),
                Narrow(host.LastUpdateTicks), Narrow(host.LastDrawTicks), Narrow(host.LastShowTicks),
                (sbyte)(Dropwise.Game.Shell.Navigator.instance?.activePage ?? -1),
                Small(after.atlases - before.atlases), Small(after.images - before.images),
                // On this thread only: what the frame waited for, not the runtime's recompiling in the background.
                Small(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitted),
                Small(GC.CollectionCount(0) - collections),
                KeepRegions && kind == "part" ? [.. host.Renderer.LastRegions] : null,
                Small(host.Renderer.DrawCalls),
                (Small(changes.flushes), Small(changes.runs), Small(changes.programs), Small(changes.textures), Small(changes.scissors))));
            if (host.Renderer.TextureBytes + host.Renderer.FontBytes > HeldAtMost.pictures + HeldAtMost.atlases)
                HeldAtMost = (host.Renderer.TextureBytes, host.Renderer.FontBytes);
        }

        public void Screenshot(string path) => host.Screenshot(path);
    }

    /// <summary>
    /// What one frame did: how it was drawn ("same": shown again, "part": its changed regions, or
    /// "whole") and the share of the target it drew, how long its update, drawing (gathering the
    /// list and issuing it) and show took, the page, the font atlases and images it made, the
    /// methods compiled on its thread and the collections during it.
    /// Kept narrow: the minute's accounts are live in the game's process while its peak is read.
    /// </summary>
    private readonly record struct FrameAccount(
        string Kind, float Share, int UpdateTicks, int DrawTicks, int ShowTicks, sbyte Page,
        short Atlases, short Images, short Jitted, short Collections, PixelBox[]? Regions,
        short DrawCalls, (short flushes, short runs, short programs, short textures, short scissors) Changes)
    {
        public string Note()
        {
            var note = new StringBuilder();
            note.Append(Ic, $"{Kind} {Share:0%}, update {Ms(UpdateTicks):0.0} draw {Ms(DrawTicks):0.0} show {Ms(ShowTicks):0.0} ms, page {(Page < 0 ? "" : Page)}");
            if (Atlases != 0 || Images != 0) note.Append(Ic, $", {Atlases} atlases, {Images} images");
            if (Jitted > 0) note.Append(Ic, $", {Jitted} methods jitted");
            if (Collections > 0) note.Append(Ic, $", {Collections} collections");
            if (DrawCalls > 0)
                note.Append(Ic, $"; {DrawCalls} draws, {Changes.runs} runs, {Changes.programs} programs, {Changes.textures} textures, {Changes.scissors} scissors, {Changes.flushes} flushes");
            return $" ({note})";
        }

        public string RegionList() => Regions is null ? "" : string.Join(" ", Regions.Select(r => $"{r.X0},{r.Y0},{r.X1},{r.Y1}"));

        private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
    }

    private static int Narrow(long ticks) => (int)Math.Min(ticks, int.MaxValue);

    private static short Small(long count) => (short)Math.Clamp(count, short.MinValue, short.MaxValue);

    /// <summary>
    /// A newcomer's first minute in a fresh process with fresh progress (and the stored pictures, if
    /// <paramref name="store"/> holds them; else it is left with the ones painted): the intro, home, the
    /// level list, level 1 with its tutorial and recipe, the comparison, the count-up, the next level,
    /// the pause panel and home again. Every frame is timed; the first (launch) is left out.
    /// </summary>
    private static JsonObject FirstMinute(string store)
    {
        string data = FreshDataFolder();
        string stored = Path.Combine(data, PictureStoreFile);
        if (File.Exists(store)) File.Copy(store, stored);
        double peak, textureMb, fontMb;
        long atlases;
        int programs;
        (long pictures, long atlases) heldAtMost;
        var frames = new List<double>();
        var accounts = new List<FrameAccount>();
        JsonObject floors, drops;
        GCMemoryInfo managed;
        long allocated;
        string collections;
        string? jitFile = Environment.GetEnvironmentVariable("DROPWISE_BENCH_JIT");
        if (jitFile is not null && !RuntimeFeature.IsDynamicCodeCompiled)
        {
            Console.Error.WriteLine("window bench: DROPWISE_BENCH_JIT lists nothing here: natively compiled code compiles nothing at run time.");
            jitFile = null;
        }
        using JitWatch? jit = jitFile is null ? null : new JitWatch();
        using (DesktopHost host = OpenGame(HostOptions.DefaultWidth, HostOptions.DefaultHeight, data))
        {
            string? framesFile = Environment.GetEnvironmentVariable("DROPWISE_BENCH_FRAMES");
            var timed = new TimedHost(host) { KeepRegions = framesFile is not null };
            Play(timed, "wait 3\nclick home-play\nwait 1\nclick level-1\nwait 1.6\nclick tutorial-close\nwait 0.4\n");
            // The first drops: from the first paint pressed to just before the plate is turned.
            int dropsStart = timed.FrameMs.Count;
            Play(timed, Recipe(1));
            List<double> firstDrops = timed.FrameMs[dropsStart..];
            Play(timed, "click plate-toggle\nwait 1.2\nwait 6.5\nclick result-next\nwait 1.5\n");
            CloseTutorial(host);
            Play(timed, Recipe(2) + "click plate-toggle\nwait 8\nkey escape\nwait 0.6\nclick pause-levels\nwait 1\nclick levels-home\nwait 1\n");
            if (jit is not null) WriteCompiled(jitFile!, jit, timed.FrameStarts);
            // Every frame with its account, to read a slow frame beside its neighbours.
            frames.AddRange(timed.FrameMs.Skip(1));
            accounts.AddRange(timed.Accounts.Skip(1));
            peak = PeakRssMb();
            (managed, allocated) = (GC.GetGCMemoryInfo(), GC.GetTotalAllocatedBytes());
            collections = $"{GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}";
            textureMb = host.Renderer.TextureBytes / (1024.0 * 1024.0);
            fontMb = host.Renderer.FontBytes / (1024.0 * 1024.0);
            atlases = host.Renderer.Loads.atlases;
            programs = host.Renderer.Programs;
            heldAtMost = timed.HeldAtMost;
            // Every frame with its account, to read a slow frame beside its neighbours (after the peak is read: the list is large).
            if (framesFile is not null)
                File.WriteAllLines(framesFile, timed.FrameMs.Select((ms, i) => $"{i}: {ms:0.0} ms{timed.Accounts[i].Note()} @{timed.StartTicks[i] / (double)Stopwatch.Frequency:0.000000} [{timed.Accounts[i].RegionList()}]"));
            // The minute's figures are all taken: what follows only sets them beside the platform's.
            floors = FrameFloors(host, frames, accounts);
            drops = ReplayedDrops(host, firstDrops, Median(frames));
        }
        if (!File.Exists(store) && File.Exists(stored)) File.Copy(stored, store);
        TryDelete(data);
        double median = Median(frames);
        int worstAt = frames.IndexOf(frames.Max());
        return new JsonObject
        {
            ["frames"] = frames.Count,
            ["medianMs"] = Math.Round(median, 3),
            ["worstMs"] = Math.Round(frames[worstAt], 3),
            ["worstFrame"] = worstAt + 1,
            ["worstVsMedian"] = Math.Round(frames[worstAt] / median, 3),
            ["framesOver2xMedian"] = frames.Count(f => f > 2 * median),
            ["worstFrames"] = new JsonArray(frames.Select((ms, i) => (ms, i)).OrderByDescending(p => p.ms).Take(20)
                .Select(p => (JsonNode)$"{p.i + 1}: {p.ms:0.0} ms{accounts[p.i].Note()}").ToArray()),
            ["peakRssMb"] = peak,
            // Where the memory is at the end: the managed heap, and the pictures held as textures.
            ["managedCommittedMb"] = Math.Round(managed.TotalCommittedBytes / (1024.0 * 1024.0), 1),
            ["managedHeapMb"] = Math.Round(managed.HeapSizeBytes / (1024.0 * 1024.0), 1),
            ["managedAllocatedMb"] = Math.Round(allocated / (1024.0 * 1024.0), 1),
            ["collections"] = collections,
            ["textureMb"] = Math.Round(textureMb, 1),
            ["fontAtlasMb"] = Math.Round(fontMb, 1),
            ["texturesHeldAtMostMb"] = new JsonObject
            {
                ["pictures"] = Math.Round(heldAtMost.pictures / (1024.0 * 1024.0), 2),
                ["fontAtlases"] = Math.Round(heldAtMost.atlases / (1024.0 * 1024.0), 2),
            },
            ["fontAtlasesMade"] = atlases,
            ["programs"] = programs,
            // Shows that the child ran with the game's runtime configuration.
            ["compiled"] = RuntimeFeature.IsDynamicCodeCompiled ? "jit" : "native",
            ["tieredPgo"] = AppContext.GetData("System.Runtime.TieredPGO")?.ToString() ?? "default",
            ["tieredCompilation"] = AppContext.GetData("System.Runtime.TieredCompilation")?.ToString() ?? "default",
            ["floors"] = floors,
            ["drops"] = drops,
        };
    }

    /// <summary>Each method compiled, with the frame it was compiled in (numbered as the first minute's list is) and its thread.</summary>
    private static void WriteCompiled(string path, JitWatch jit, List<DateTime> starts)
    {
        // The runtime hands its events to listeners a little late.
        Thread.Sleep(500);
        int frameThread = Gettid();
        var lines = new List<string>();
        foreach ((DateTime at, long thread, string method) in jit.Compiled)
        {
            int frame = starts.BinarySearch(at.ToUniversalTime());
            if (frame < 0) frame = ~frame - 1;
            lines.Add($"{frame} {(thread == frameThread ? "frame" : "t" + thread)} {method}");
        }
        File.WriteAllLines(path, lines);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int Gettid();

    /// <summary>A bare raylib window at the game's size: the memory the platform itself takes.</summary>
    private static JsonObject BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(HostOptions.DefaultWidth, HostOptions.DefaultHeight, "bare");
        var paper = new Color(0xF6, 0xF1, 0xEA, 0xFF);
        for (int i = 0; i < 300; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(paper);
            Raylib.EndDrawing();
        }
        double peak = PeakRssMb();
        Raylib.CloseWindow();
        return new JsonObject { ["peakRssMb"] = peak };
    }

    /// <summary>A bare raylib window's first frame, reported as the game reports its own.</summary>
    private static JsonObject BareLaunch()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(HostOptions.DefaultWidth, HostOptions.DefaultHeight, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(0xF6, 0xF1, 0xEA, 0xFF));
        Raylib.EndDrawing();
        Console.Out.WriteLine("first-frame-ms");
        Console.Out.Flush();
        Raylib.CloseWindow();
        return [];
    }

    /// <summary>The process's peak resident set, in MB (the kernel's high-water mark on Linux).</summary>
    private static double PeakRssMb()
    {
        if (File.Exists("/proc/self/status"))
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                string kb = line["VmHWM:".Length..].Trim().Split(' ')[0];
                return Math.Round(double.Parse(kb, Ic) / 1024.0, 1);
            }
        }
        using Process self = Process.GetCurrentProcess();
        return Math.Round(self.PeakWorkingSet64 / (1024.0 * 1024.0), 1);
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A scratch folder in the temporary directory: left for the system to clear.
        }
    }
}
