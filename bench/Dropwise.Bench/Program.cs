using System.Diagnostics;
using BenchmarkDotNet.Running;
using Dropwise.Bench;
using Dropwise.Game.Mixing;

// `colormap [PATH]` times the colour map in a fresh process (the game's start-up cost) and can
// write it out as a PNG to look at; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "colormap")
{
    var watch = Stopwatch.StartNew();
    byte[] pixels = ColorMapGenerator.Generate();
    double first = watch.Elapsed.TotalMilliseconds;
    var warm = new double[15];
    for (int i = 0; i < warm.Length; i++)
    {
        watch.Restart();
        ColorMapGenerator.Generate();
        warm[i] = watch.Elapsed.TotalMilliseconds;
    }
    Array.Sort(warm);
    Console.WriteLine($"colour map {ColorMapGenerator.DefaultSize}²: first call {first:0.0} ms (with JIT and model set-up), " +
        $"then min {warm[0]:0.0} / median {warm[warm.Length / 2]:0.0} / max {warm[^1]:0.0} ms on {Environment.ProcessorCount} cores");
    if (args.Length > 1)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(args[1]))!);
        File.WriteAllBytes(args[1], new ColorMap(pixels, ColorMapGenerator.DefaultSize).ToPng());
        Console.WriteLine($"wrote {args[1]}");
    }
    return;
}

// `mixing` measures the mixing model's frame and a whole game frame on stage quickly (time and
// bytes per frame); `--filter '*MixingBench*'` runs the same through BenchmarkDotNet.
if (args.Length > 0 && args[0] == "mixing")
{
    var bench = new MixingBench();
    bench.Setup();
    Measure("mixing model frame", 200_000, () => bench.ModelFrame());
    double challenge = Measure("game frame, vessel on stage (steps + draw list)", 5_000, () => bench.GameFrame());
    double timeTrial = Measure("game frame, time-trial level running (steps + draw list)", 5_000, () => bench.TimeTrialFrame());
    Console.WriteLine($"time-trial frame / challenge frame: {timeTrial / challenge:0.00}");
    return;
}

// `keys` sets a game frame with the keys' focus ring on show beside the same frame without it,
// in one run: what following the page and placing the ring costs each frame.
if (args.Length > 0 && args[0] == "keys")
{
    // One world, so the one-of-a-kind components are its own: first without the ring, then with it.
    var game = MixingWorlds.GameOnStage();
    double without = Measure("game frame on stage, no ring", 5_000, () => game.Step(1f / 60f));
    game.Input.QueueKeyDown(Dropwise.Engine.Input.Key.Left);
    game.Step(1f / 60f);
    double with = Measure("game frame on stage, focus ring shown", 5_000, () => game.Step(1f / 60f));
    Console.WriteLine($"ring shown / no ring: {with / without:0.000}");
    return;
}

// `lab` measures an analysis of the colour page and its frames against a steady frame.
if (args.Length > 0 && args[0] == "lab")
{
    LabBench.Run();
    return;
}

// `alloc` steps the frame loop directly and prints the bytes it allocates per frame.
if (args.Length > 0 && args[0] == "alloc")
{
    foreach (bool draw in new[] { false, true })
    {
        double bytes = EngineFrameBench.MeasureBytesPerFrame(components: 200, frames: 20_000, drawList: draw);
        Console.WriteLine($"frame loop{(draw ? " + draw list" : "")}, 200 components with sequences: {bytes:0.###} bytes allocated per frame");
    }
    return;
}

// `window [--json FILE]` measures the game in windows of its own (needs a display: run under
// xvfb-run on a machine without one), each figure a ratio to a baseline from the same run.
if (args.Length > 0 && args[0] == "window")
{
    Environment.ExitCode = WindowBench.Run(args, Console.Out);
    return;
}

// `fuzz [N]`, `kill [N]` and `soak [FRAMES]` are the long runs of the reliability proofs whose
// short versions are in the test suite (kill needs a display: run it under xvfb-run).
if (args.Length > 0 && args[0] is "fuzz" or "kill" or "soak")
{
    Environment.ExitCode = ProofRuns.Run(args[0], args.Length > 1 ? long.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 0, Console.Out);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(ColorMapBench).Assembly).Run(args);

static double Measure(string name, int frames, Action frame)
{
    // Long enough for the JIT to settle on its optimised code.
    for (var warm = Stopwatch.StartNew(); warm.Elapsed.TotalSeconds < 1.0;) frame();
    long bytes = GC.GetAllocatedBytesForCurrentThread();
    var clock = Stopwatch.StartNew();
    for (int i = 0; i < frames; i++) frame();
    double ns = clock.Elapsed.TotalNanoseconds / frames;
    bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
    Console.WriteLine($"{name}: {ns:0} ns a frame, {(double)bytes / frames:0.##} bytes allocated a frame ({frames} frames)");
    return ns;
}
