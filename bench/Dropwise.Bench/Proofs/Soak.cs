using System.Diagnostics;
using System.Numerics;
using Dropwise.Engine;
using Dropwise.Engine.Audio;
using Dropwise.Engine.Input;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Storage;
using Dropwise.Engine.Ui;
using Dropwise.Game;
using Dropwise.Game.Content;

namespace Dropwise.Proofs;

/// <summary>What a soak saw: exceptions, and the heap and scene at its start and end.</summary>
internal sealed record SoakReport(long Frames, int Exceptions, IReadOnlyList<string> FirstExceptions,
    long HeapStartBytes, long HeapEndBytes, int ObjectsStart, int ObjectsEnd, int SequencesStart, int SequencesEnd,
    long Presses, long Holds, long Drags, long Backs, int PagesVisited, long LogLines, double Seconds,
    IReadOnlyDictionary<int, long> FramesByPage, long PausedFrames);

/// <summary>
/// The whole game, headless, played by random input with a fixed seed: taps (mostly on buttons
/// that are on screen), holds, drags, the back key. Any exception counts; the managed heap and the
/// scene's object and sequence counts are taken after a warm-up and at the end, and must stay flat.
/// </summary>
internal static class Soak
{
    public const float Frame = 1f / 60f;

    public static SoakReport Run(long frames, int seed, Action<string>? progress = null)
    {
        var log = new CountingLog();
        var application = new DesktopApplication();
        var world = new World(new WorldServices
        {
            Log = log,
            Random = new SeededRandom(seed),
            LocalClock = new ManualLocalClock(new DateTime(2026, 12, 24, 12, 0, 0)),
            Application = application,
            Ads = new LocalAdService(),
            AudioDevice = new SilentAudioDevice(),
            DataFolder = new MemoryDataFolder(),
            Screen = w => new SoftwareScreen(w, 540, 960),
        });
        GameEntry.Build(world, new GameOptions(), GameContent.Default);
        world.Boot();

        var random = new Random(seed);
        var pages = new SortedDictionary<int, long>();
        long paused = 0;
        var exceptions = new List<string>();
        int exceptionCount = 0;
        long presses = 0, holds = 0, drags = 0, backs = 0;
        var clock = Stopwatch.StartNew();

        // The gesture under way: frames left, where it goes, whether the pointer stays down.
        int left = 0;
        Vector2 from = default, to = default;
        int length = 1;

        long warmUp = Math.Min(frames / 10, 3_600);
        long heapStart = 0;
        int objectsStart = 0, sequencesStart = 0;
        for (long f = 0; f < frames; f++)
        {
            if (f == warmUp)
            {
                heapStart = Heap();
                objectsStart = world.Scene.AllObjects().Count();
                sequencesStart = world.Sequences.Count;
            }
            try
            {
                if (left == 0)
                {
                    int pick = random.Next(100);
                    if (pick < 3)
                    {
                        world.Input.QueueKeyDown(Key.Escape);
                        backs++;
                    }
                    else if (pick < 40)
                    {
                        // Idle for a while: animations, flights and count-ups play out.
                        left = random.Next(1, 90);
                        length = 0;
                    }
                    else
                    {
                        from = pick < 85 ? ButtonSpot(world, random) : RandomSpot(world, random);
                        int kind = random.Next(10);
                        if (kind < 6) { length = 2; to = from; presses++; }
                        else if (kind < 8) { length = random.Next(10, 120); to = from; holds++; }
                        else { length = random.Next(5, 60); to = from + new Vector2(random.Next(-300, 301), random.Next(-300, 301)); drags++; }
                        left = length;
                    }
                }
                if (left > 0)
                {
                    if (length > 0)
                    {
                        float t = 1f - (left - 1) / (float)Math.Max(1, length - 1);
                        world.Input.QueuePointer(Vector2.Lerp(from, to, t), held: left > 1);
                    }
                    left--;
                }
                world.Step(Frame);
                int page = Dropwise.Game.Shell.PageFlow.instance?.activePage ?? -1;
                pages[page] = pages.GetValueOrDefault(page) + 1;
                if (world.Time.TimeScale == 0f) paused++;
            }
            catch (Exception e)
            {
                exceptionCount++;
                if (exceptions.Count < 5) exceptions.Add($"frame {f}: {e}");
            }
            if (progress is not null && (f + 1) % 100_000 == 0)
                progress($"{f + 1} frames, {exceptionCount} exceptions, heap {Heap() / 1024} KiB, {world.Scene.AllObjects().Count()} objects");
        }
        return new SoakReport(frames, exceptionCount, exceptions, heapStart, Heap(), objectsStart, world.Scene.AllObjects().Count(),
            sequencesStart, world.Sequences.Count, presses, holds, drags, backs, pages.Count, log.Lines, clock.Elapsed.TotalSeconds, pages, paused);
    }

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private static Vector2 RandomSpot(World world, Random random) =>
        new(random.Next(world.Screen.Width), random.Next(world.Screen.Height));

    /// <summary>The centre of a random button that would take a touch there now, else a random spot.</summary>
    private static Vector2 ButtonSpot(World world, Random random)
    {
        var candidates = new List<Vector2>();
        foreach (SceneObject obj in world.Scene.AllObjects())
        {
            if (!obj.ActiveInHierarchy || obj.GetComponent<Button>() is not { Interactable: true }) continue;
            Vector2 centre = world.Events.CentreOf(obj);
            if (centre.X < 0 || centre.Y < 0 || centre.X >= world.Screen.Width || centre.Y >= world.Screen.Height) continue;
            if (world.Events.Raycast(centre)?.GetComponentInParent<Button>() is { } hit && ReferenceEquals(hit.gameObject, obj)) candidates.Add(centre);
        }
        return candidates.Count > 0 ? candidates[random.Next(candidates.Count)] : RandomSpot(world, random);
    }

    /// <summary>Counts the game's log lines without keeping a million of them.</summary>
    private sealed class CountingLog : ILog
    {
        public long Lines;

        public void Log(string line) => Lines++;
    }
}
