using System.Diagnostics;
using System.Globalization;
using Dropwise.Proofs;

namespace Dropwise.Bench;

/// <summary>The long runs of the fuzz, kill and soak proofs, with their figures.</summary>
internal static class ProofRuns
{
    public static int Run(string mode, long count, TextWriter output) => mode switch
    {
        "fuzz" => Fuzz(count > 0 ? (int)count : 100_000, output),
        "kill" => Kill(count > 0 ? (int)count : 100, output),
        _ => SoakRun(count > 0 ? count : 1_000_000, output),
    };

    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture) + " MB";

    private static int Fuzz(int inputs, TextWriter output)
    {
        FuzzReport r = ProgressFuzz.Run(inputs, seed: 20261224, progress: output.WriteLine);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"fuzz: {r.Inputs} mutated progress files through the game's start-up load in {r.Seconds:0.0} s; " +
            $"{r.Loaded} loaded as their record says, {r.KeptAside} kept aside as damaged ({r.StricterRefusals} of them refused for trailing or stray records the platform decoder lets through); " +
            $"failures {r.Failures.Count}; most allocated by one input {Mb(r.MaxAllocatedBytes)}; slowest input {r.MaxMilliseconds:0.00} ms; peak working set {Mb(r.PeakWorkingSetBytes)}"));
        output.WriteLine("by kind: " + string.Join(", ", r.ByKind.Select(k => $"{k.Key} {k.Value}")));
        foreach (string f in r.Failures) output.WriteLine("FAILED " + f);
        return r.Failures.Count == 0 ? 0 : 1;
    }

    private static int Kill(int trials, TextWriter output)
    {
        string work = Path.Combine(Path.GetTempPath(), "dropwise-kill-" + Guid.NewGuid().ToString("N"));
        try
        {
            var harness = new KillHarness(AppContext.BaseDirectory, Path.Combine(work, "data"), levels: 3);
            var random = new Random(20261224);
            var all = new List<KillTrial>();
            var clock = Stopwatch.StartNew();
            // The first trial is a first start killed the moment its file lands; then, by turns, a kill at
            // a random moment of the winning run and one the moment a save's temporary file appears.
            for (int i = 1; i <= trials; i++)
            {
                KillTrial t = i == 1 ? harness.Run(i, null)
                    : i % 2 == 0 ? harness.Run(i, TimeSpan.FromSeconds(1 + random.NextDouble() * 30))
                    : harness.Run(i, TimeSpan.Zero, duringWrite: true);
                all.Add(t);
                output.WriteLine(KillHarness.Describe(t));
            }
            int failures = all.Count(t => t.Failure is not null);
            SavedStanding? last = all.LastOrDefault(t => t.After is not null)?.After;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"kill: {all.Count} SIGKILL trials in {clock.Elapsed.TotalMinutes:0.0} min, {all.Count(t => t.MidWrite)} of them in the middle of a write; " +
                $"failures {failures}; the game's working set at the kill {Mb(all.Count(t => t.WorkingSetBytes > 0) == 0 ? 0 : (long)all.Where(t => t.WorkingSetBytes > 0).Average(t => t.WorkingSetBytes))} on average, " +
                $"{Mb(all.Max(t => t.WorkingSetBytes))} at most; first start killed: {all[0].After?.Diamonds.ToString(CultureInfo.InvariantCulture) ?? "no file"} diamonds; file at the end: {last}"));
            return failures == 0 ? 0 : 1;
        }
        finally
        {
            try
            {
                Directory.Delete(work, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static int SoakRun(long frames, TextWriter output)
    {
        SoakReport r = Soak.Run(frames, seed: 20261224, progress: output.WriteLine);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: {r.Frames} frames of random play in {r.Seconds:0.0} s ({r.Presses} taps, {r.Holds} holds, {r.Drags} drags, {r.Backs} backs, {r.PagesVisited} pages visited, {r.LogLines} log lines); " +
            $"exceptions {r.Exceptions}; managed heap {Mb(r.HeapStartBytes)} after warm-up, {Mb(r.HeapEndBytes)} at the end; " +
            $"scene objects {r.ObjectsStart} -> {r.ObjectsEnd}; running sequences {r.SequencesStart} -> {r.SequencesEnd}"));
        output.WriteLine("frames by page: " + string.Join(", ", r.FramesByPage.Select(p => $"{p.Key}: {p.Value}")) + $"; at time scale 0: {r.PausedFrames}");
        foreach (string e in r.FirstExceptions) output.WriteLine("EXCEPTION " + e);
        return r.Exceptions == 0 ? 0 : 1;
    }
}
