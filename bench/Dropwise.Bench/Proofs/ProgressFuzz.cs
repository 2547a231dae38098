/*
 * Feeds damaged copies of two well-formed progress files to a new GameManager and compares the
 * result with SavedStanding, a second reader that serves as the oracle. Run takes each input from
 * Mutate, hands it to Check, and gathers outcomes, times and allocations into a FuzzReport. One
 * seeded Random drives all the mutations, so an input depends on the draws before it, and
 * repeating one means rerunning from the start with the same seed. Each check builds its own
 * in-memory folder, log and world. Inputs run one after another on the calling thread, whose own
 * allocation counter is the one read.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using Dropwise.Engine;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Storage;
using Dropwise.Game.Core;

namespace Dropwise.Proofs;

/// <summary>What a fuzz run tried and found.</summary>
internal sealed record FuzzReport(int Inputs, int Loaded, int KeptAside, int StricterRefusals, IReadOnlyList<string> Failures,
    long MaxAllocatedBytes, double MaxMilliseconds, double Seconds, long PeakWorkingSetBytes, IReadOnlyDictionary<string, int> ByKind);

/// <summary>
/// Mutated progress files (bit flips, cuts, insertions, deletions, length fields set to huge values,
/// edited record text) through the game's own start-up load. Each input must end either loaded,
/// with the standing its record says, or on the clean damaged-file path: the input kept aside byte
/// for byte, a fresh standing, and a fresh file that decodes. What each input allocates is bounded.
/// </summary>
internal static class ProgressFuzz
{
    /// <summary>
    /// Sizes the seed files' flags, the manager's levelDiamonds and the expected flags alike, so
    /// that they can be compared entry by entry.
    /// </summary>
    public const int Levels = 121;

    /// <summary>More than any input may allocate: a few bytes claiming a billion entries would take gigabytes.</summary>
    public const long AllocationLimit = 16L << 20;

    /// <summary>
    /// Phrases searched for, case-sensitively, in the game's log when it refuses a file the oracle
    /// accepts. They must match the logged wording: if a message is reworded, legitimate refusals
    /// turn into failures here.
    /// </summary>
    private static readonly string[] Stricter =
    [
        // The platform's decoder stops at the end record and keeps unreferenced records; the game does not accept either.
        "Bytes follow the end of the message",
        "that is not in the array",
    ];

    public static byte[] FirstRunFile() => File(5, 0, 0, 0, new int[Levels]);

    public static byte[] MidGameFile()
    {
        var flags = new int[Levels];
        // Every third of the first 37 flags is 0, which leaves 25 set and 12 clear; the other 84
        // stay 0.
        for (int i = 0; i < 37; i++) flags[i] = i % 3 == 2 ? 0 : 1;
        return File(63, 37, 9, 4821, flags);
    }

    /// <summary>
    /// Writes two strings, the format tag and the record. The mid-game record begins
    /// 63#37XZA#9XTA#4821#1@1@0@, and the fixed offsets used by the mutations depend on this
    /// two-string layout.
    /// </summary>
    private static byte[] File(int diamonds, int level, int best, int golds, int[] flags) =>
        NrbfStringArray.Write([GameManager.FormatTag,
            string.Create(CultureInfo.InvariantCulture, $"{diamonds}#{level}XZA#{best}XTA#{golds}#{string.Join('@', flags)}")]);

    public static FuzzReport Run(int inputs, int seed, Action<string>? progress = null)
    {
        var random = new Random(seed);
        byte[][] seeds = [FirstRunFile(), MidGameFile()];
        var failures = new List<string>();
        var byKind = new SortedDictionary<string, int>(StringComparer.Ordinal);
        int loaded = 0, aside = 0, stricter = 0;
        long maxAllocated = 0;
        double maxMs = 0;
        var total = Stopwatch.StartNew();
        for (int n = 0; n < inputs; n++)
        {
            // Even-numbered inputs start from the first-run file, odd ones from the mid-game file.
            byte[] original = seeds[n % seeds.Length];
            (string kind, byte[] input) = Mutate(original, random);
            byKind[kind] = byKind.GetValueOrDefault(kind) + 1;
            var one = Stopwatch.StartNew();
            string? failure = Check(input, out Outcome outcome, out long allocated);
            double ms = one.Elapsed.TotalMilliseconds;
            maxMs = Math.Max(maxMs, ms);
            maxAllocated = Math.Max(maxAllocated, allocated);
            switch (outcome)
            {
                case Outcome.Loaded: loaded++; break;
                case Outcome.KeptAside: aside++; break;
                // A stricter refusal is also a kept-aside file, so it adds to both counts, and
                // loaded plus aside equals the number of inputs.
                case Outcome.StricterRefusal: aside++; stricter++; break;
            }
            // The list stops growing at 20, so a reported count of 20 means 20 or more.
            if (failure is not null && failures.Count < 20)
                failures.Add($"input {n} ({kind}, {input.Length} bytes, {Convert.ToHexString(input.AsSpan(0, Math.Min(input.Length, 48)))}…): {failure}");
            if (progress is not null && (n + 1) % 10_000 == 0) progress($"{n + 1} inputs, {failures.Count} failures");
        }
        return new FuzzReport(inputs, loaded, aside, stricter, failures, maxAllocated, maxMs, total.Elapsed.TotalSeconds,
            Process.GetCurrentProcess().PeakWorkingSet64, byKind);
    }

    private enum Outcome
    {
        Loaded,
        KeptAside,
        StricterRefusal,
    }

    /// <summary>Starts a game manager on a folder holding <paramref name="input"/> and judges what it did.</summary>
    private static string? Check(byte[] input, out Outcome outcome, out long allocated)
    {
        // Set before anything can fail, so an early return, such as a start-up that throws, still
        // counts as kept aside.
        outcome = Outcome.KeptAside;
        var data = new MemoryDataFolder(new FixedTime());
        data.WriteAtomic(GameManager.ProgressFile, input);
        var log = new MemoryLog();

        // Read after the input is stored, so the figure covers building the world, booting it and
        // its first frame, but not the folder's own set-up.
        long before = GC.GetAllocatedBytesForCurrentThread();
        GameManager manager;
        try
        {
            var world = new World(new WorldServices { Log = log, DataFolder = data });
            SceneObject root = world.Scene.CreateRoot("root", RenderSpace.Screen);
            manager = root.AddChild("game").AddComponent<GameManager>();
            manager.levelDiamonds = new int[Levels];
            world.Boot();
            world.Step(1f / 60f);
        }
        catch (Exception e)
        {
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            return "start-up threw " + e;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (allocated > AllocationLimit) return $"start-up allocated {allocated} bytes";

        SavedStanding? expected = null;
        // The size test comes first, so an oversized input is not decoded here and expected stays
        // null. When oracleGood is true the decoder has filled expected, which the later expected!
        // relies on.
        bool oracleGood = input.Length <= GameManager.MaxProgressBytes && SavedStanding.TryRead(input, out expected, out _);
        string? keptAside = data.Names.FirstOrDefault(n => n.StartsWith(GameManager.ProgressFile + ".damaged-", StringComparison.Ordinal));
        if (keptAside is null)
        {
            outcome = Outcome.Loaded;
            if (!oracleGood) return "loaded a file whose record the platform's decoder cannot read";
            SavedStanding got = new(manager.diamonds, manager.currentLevel, manager.ttHighest, manager.golds, manager.levelDiamonds);
            // Brings the record's flags to exactly Levels entries: 100 flags gain 21 zeros, 130
            // lose their last 9.
            int[] wantFlags = [.. expected!.Flags.Take(Levels), .. new int[Math.Max(0, Levels - expected.Flags.Length)]];
            if ((got.Diamonds, got.Level, got.TtHighest, got.Golds) != (expected.Diamonds, expected.Level, expected.TtHighest, expected.Golds)
                || !got.Flags.SequenceEqual(wantFlags))
                return $"loaded {got}, but the record says {expected}";
            return null;
        }

        if (!data.Peek(keptAside).AsSpan().SequenceEqual(input)) return "the kept-aside copy differs from the file";
        // Five diamonds and zeros elsewhere is the same standing that FirstRunFile encodes.
        if (manager.diamonds != 5 || manager.golds != 0 || manager.currentLevel != 0 || manager.ttHighest != 0 || manager.levelDiamonds.Any(f => f != 0))
            return "a damaged file did not give a fresh standing";
        if (!SavedStanding.TryRead(data.ReadAll(GameManager.ProgressFile), out SavedStanding fresh, out string why) || fresh.Diamonds != 5)
            return "the fresh file after a damaged one does not decode: " + why;
        // Refusing a file the oracle can read is accepted only if the log gives one of the
        // Stricter reasons; otherwise a readable standing was lost.
        if (oracleGood)
        {
            if (!log.Lines.Any(l => Stricter.Any(s => l.Contains(s, StringComparison.Ordinal))))
                return "refused a good file: " + string.Join(" | ", log.Lines);
            outcome = Outcome.StricterRefusal;
        }
        return null;
    }

    // ---- mutations -----------------------------------------------------------------------------

    private static readonly int[] HugeValues = [int.MaxValue, 1 << 30, 1 << 28, -1, int.MinValue, 0x7FFFFFF0, 1_000_000];

    private static (string kind, byte[] bytes) Mutate(byte[] original, Random random)
    {
        // Works on a copy, because the two seed arrays are reused for the whole run.
        byte[] b = [.. original];
        switch (random.Next(9))
        {
            case 0:
                // Flips one to four bits. Two flips can hit the same bit and cancel out, so an
                // input may equal its seed file.
                for (int i = random.Next(1, 5); i > 0; i--) b[random.Next(b.Length)] ^= (byte)(1 << random.Next(8));
                return ("bit flips", b);
            case 1:
                // Keeps between 0 and Length - 1 bytes, so the result can be empty but is always
                // shorter than the seed.
                return ("cut", b[..random.Next(b.Length)]);
            case 2:
            {
                // The + 1 also allows an insertion after the last byte.
                int at = random.Next(b.Length + 1);
                var extra = new byte[random.Next(1, 17)];
                random.NextBytes(extra);
                return ("insertion", [.. b[..at], .. extra, .. b[at..]]);
            }
            case 3:
            {
                int at = random.Next(b.Length);
                int count = Math.Min(b.Length - at, random.Next(1, 17));
                return ("deletion", [.. b[..at], .. b[(at + count)..]]);
            }
            case 4:
                // The array's stated length.
                BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(22), HugeValues[random.Next(HugeValues.Length)]);
                return ("huge array length", b);
            case 5:
            {
                // One string's length prefix (7-bit encoded) replaced by a five-byte huge one.
                int prefix = StringLengthOffsets(original)[random.Next(2)];
                int old = LengthOfVarint(original, prefix);
                // The mask clears the sign bit, so -1 becomes int.MaxValue and int.MinValue
                // becomes 0.
                uint huge = (uint)HugeValues[random.Next(HugeValues.Length)] & 0x7FFFFFFF;
                // Seven bits per byte, lowest first, with the high bit meaning that more follow: 1
                // << 28 becomes 80 80 80 80 01. Smaller values are still spread over five bytes.
                byte[] varint = [(byte)(huge | 0x80), (byte)((huge >> 7) | 0x80), (byte)((huge >> 14) | 0x80), (byte)((huge >> 21) | 0x80), (byte)(huge >> 28)];
                return ("huge string length", [.. original[..prefix], .. varint, .. original[(prefix + old)..]]);
            }
            case 6:
            {
                // A run of nulls far longer than the array, right after its header.
                int count = HugeValues[random.Next(HugeValues.Length)];
                // The count follows the type byte in four bytes, lowest first: 1,000,000 becomes
                // 40 42 0F 00. The run goes in at offset 26, where the first string's record
                // starts.
                byte[] run = [14, (byte)count, (byte)(count >> 8), (byte)(count >> 16), (byte)(count >> 24)];
                return ("huge null run", [.. original[..26], .. run, .. original[26..]]);
            }
            case 7:
            {
                // Record text edited into other numbers and separators: mostly still a record.
                int start = StringLengthOffsets(original)[1] + 2;
                const string alphabet = "0123456789#@-XZAT";
                // Both seed records are 128 characters or longer (255 and 260), so their length
                // prefix takes two bytes, which start skips. The exclusive upper bound leaves the
                // file's last byte, the end record, unchanged.
                for (int i = random.Next(1, 4); i > 0; i--) b[random.Next(start, b.Length - 1)] = (byte)alphabet[random.Next(alphabet.Length)];
                return ("record edit", b);
            }
            default:
            {
                // The count stays within the bytes left after at. With ABCDE, at 1 and count 2,
                // the result is ABCBCDE.
                int at = random.Next(b.Length), count = random.Next(1, Math.Min(64, b.Length - at) + 1);
                return ("repeated span", [.. b[..(at + count)], .. b[at..]]);
            }
        }
    }

    /// <summary>Where the two strings' length prefixes sit in a file as the game writes it.</summary>
    private static int[] StringLengthOffsets(byte[] file)
    {
        // header (17), array record (9), then per string: type (1), id (4), length, bytes.
        int first = 26 + 5;
        // Needs an unmutated seed, since a damaged length would misplace the second offset. A
        // 10-byte tag with a one-byte prefix would put it at 31 + 1 + 10 + 5 = 47.
        int firstLength = ReadVarint(file, first, out int size);
        int second = first + size + firstLength + 5;
        return [first, second];
    }

    private static int LengthOfVarint(byte[] file, int at)
    {
        ReadVarint(file, at, out int size);
        return size;
    }

    /// <summary>
    /// Adds seven bits per byte until one has its high bit clear, and reports the bytes used in
    /// size: 84 02 gives 4 + 2 * 128 = 260, size 2. It expects a complete prefix, as the seed files
    /// have.
    /// </summary>
    private static int ReadVarint(byte[] file, int at, out int size)
    {
        int value = 0, shift = 0;
        size = 0;
        while (true)
        {
            byte b = file[at + size++];
            value |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0) return value;
            shift += 7;
        }
    }

    private sealed class FixedTime : TimeProvider
    {
        /// <summary>
        /// Returns the same instant on each call, so the folder's clock is no source of difference
        /// between runs.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);
    }
}
