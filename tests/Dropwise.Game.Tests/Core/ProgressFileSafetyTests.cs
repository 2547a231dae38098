using System.Buffers.Binary;
using Dropwise.Engine;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Storage;
using Dropwise.Game.Core;
using Dropwise.Game.Shell;

namespace Dropwise.Game.Tests.Core;

/// <summary>Hostile and oversized progress files, kept-aside copies and saves that fail, through the game's own load path.</summary>
[Collection(WholeGame.Name)]
public class ProgressFileSafetyTests
{
    private const string File = GameManager.ProgressFile;

    /// <summary>A game manager alone in a world, started (its load runs in the first frame).</summary>
    private static (GameManager manager, MemoryLog log) StartAlone(IDataFolder data, int levels = 121)
    {
        var log = new MemoryLog();
        var world = new World(new WorldServices { Log = log, DataFolder = data });
        SceneObject root = world.Scene.CreateRoot("root", RenderSpace.Screen);
        GameManager manager = root.AddChild("game").AddComponent<GameManager>();
        manager.levelDiamonds = new int[levels];
        world.Boot();
        world.Step(1f / 60f);
        return (manager, log);
    }

    /// <summary>32 bytes: a header, a string array claiming <paramref name="length"/> entries, one null run filling it, the end.</summary>
    private static byte[] ClaimingArray(int length)
    {
        var bytes = new byte[32];
        bytes[0] = 0; // stream header: root id 1, header id -1, version 1.0
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(1), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(5), -1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(9), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(13), 0);
        bytes[17] = 17; // ArraySingleString, id 1
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(18), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(22), length);
        bytes[26] = 14; // ObjectNullMultiple
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(27), length);
        bytes[31] = 11; // MessageEnd
        return bytes;
    }

    [Theory]
    [InlineData(1 << 30)]
    [InlineData(1 << 28)]
    [InlineData(int.MaxValue)]
    public void AFileClaimingAHugeArrayIsRefusedWithoutBuildingIt(int length)
    {
        var data = new MemoryDataFolder();
        data.WriteAtomic(File, ClaimingArray(length));

        long before = GC.GetAllocatedBytesForCurrentThread();
        (GameManager manager, MemoryLog log) = StartAlone(data);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // An array of that claim would be gigabytes; the whole start-up stays in the megabytes.
        Assert.True(allocated < 16L << 20, $"start-up allocated {allocated} bytes");
        Assert.Equal(5, manager.diamonds);
        Assert.Contains(log.Lines, l => l.StartsWith("Progress file ard.9p is damaged", StringComparison.Ordinal));
        Assert.Contains(data.Names, n => n.StartsWith(File + ".damaged-", StringComparison.Ordinal));
    }

    [Fact]
    public void AFileFarLargerThanAnySaveIsRefusedUnread()
    {
        var data = new MemoryDataFolder();
        string huge = "5#0XZA#0XTA#0#" + string.Join("@", Enumerable.Repeat("1", 40_000));
        data.WriteAtomic(File, NrbfStringArray.Write(["x", huge]));

        (GameManager manager, MemoryLog log) = StartAlone(data);

        Assert.Equal(5, manager.diamonds);
        Assert.Contains(log.Lines, l => l.Contains($"more than the {GameManager.MaxProgressBytes}", StringComparison.Ordinal));
    }

    [Fact]
    public void FlagsPastTheCatalogueAreLeftOutAndTheRestIsKept()
    {
        var data = new MemoryDataFolder();
        data.WriteAtomic(File, NrbfStringArray.Write(["x", "9#2XZA#1XTA#30#1@0@1@1@1"]));

        (GameManager manager, MemoryLog log) = StartAlone(data, levels: 3);

        Assert.Equal((9, 2, 1, 30), (manager.diamonds, manager.currentLevel, manager.ttHighest, manager.golds));
        Assert.Equal([1, 0, 1], manager.levelDiamonds);
        Assert.Contains(log.Lines, l => l.Contains("2 level flag(s) past the 3 levels", StringComparison.Ordinal));
        Assert.DoesNotContain(data.Names, n => n.Contains(".damaged-", StringComparison.Ordinal));
    }

    [Fact]
    public void OnlyTheNewestDamagedCopiesAreKept()
    {
        var clock = new SteppingTime(new DateTimeOffset(2026, 12, 24, 10, 0, 0, TimeSpan.Zero));
        var data = new MemoryDataFolder(clock);
        var logs = new List<string>();
        for (int start = 0; start < GameManager.KeptAsideLimit + 3; start++)
        {
            data.WriteAtomic(File, [(byte)start, 1, 2]);
            data.Delete(GameManager.BackupFile);
            logs.AddRange(StartAlone(data).log.Lines);
        }

        string[] aside = [.. data.Names.Where(n => n.StartsWith(File + ".damaged-", StringComparison.Ordinal))];
        Assert.Equal(GameManager.KeptAsideLimit, aside.Length);
        // The newest are the ones kept: the last start's bytes are among them, the first's are not.
        Assert.Contains(aside, n => data.Peek(n)[0] == GameManager.KeptAsideLimit + 2);
        Assert.DoesNotContain(aside, n => data.Peek(n)[0] == 0);
        Assert.Equal(3, logs.Count(l => l.StartsWith("Removed 1 older damaged copy", StringComparison.Ordinal)));
    }

    public static TheoryData<string, Exception, string> WriteFailures() => new()
    {
        { "read-only folder", new UnauthorizedAccessException("Access to the path is denied."), "can't be written to" },
        { "disk full", new IOException("No space left on device", 28), "the disk is full" },
        { "path too long", new PathTooLongException("The path is too long."), "path is too long" },
    };

    [Theory]
    [MemberData(nameof(WriteFailures))]
    public void AFailingSaveIsShownOnceAndTriedAgainAtEachSavePoint(string label, Exception failure, string shown)
    {
        _ = label;
        var memory = new MemoryDataFolder();
        var data = new FaultyFolder(memory);
        var game = new TestGame(data);
        game.Frames(1);
        GameManager manager = game.Context.GameManager!;
        SaveNotice notice = SaveNotice.instance!;

        data.FailWrite = name => name == GameManager.ProgressFile || name == GameManager.BackupFile ? failure : null;
        manager.diamonds = 40;
        manager.SaveProgress();
        game.Frames(2);
        Assert.StartsWith(GameManager.SaveFailedText, notice.Shown, StringComparison.Ordinal);
        Assert.Contains(shown, notice.Shown, StringComparison.Ordinal);
        Assert.True(game.World.Find("save-notice")!.ActiveSelf);

        // Told once: later failures only reach the log, and the bar goes away by itself.
        game.Seconds(notice.holdSeconds + 1f);
        manager.SaveProgress();
        game.Frames(2);
        Assert.Equal("", notice.Shown);
        Assert.Equal(2, game.Log.Lines.Count(l => l.StartsWith("Could not save the progress", StringComparison.Ordinal)));

        // The next save point that can write, writes.
        data.FailWrite = _ => null;
        manager.SaveProgress();
        Assert.StartsWith("40#", NrbfStringArray.Read(memory.ReadAll(File))[1], StringComparison.Ordinal);
    }

    [Fact]
    public void ASaveWrittenOnTheFoldersThreadIsToldAtTheNextFrameAndKeepsTheLastGoodBackup()
    {
        var memory = new MemoryDataFolder();
        var faulty = new FaultyFolder(memory);
        using var data = new QueuedDataFolder(faulty, new MemoryLog());
        var game = new TestGame(data);
        game.Frames(1);
        Assert.True(data.Flush(TimeSpan.FromSeconds(10)));
        byte[] grant = memory.ReadAll(File);
        GameManager manager = game.Context.GameManager!;
        SaveNotice notice = SaveNotice.instance!;

        faulty.FailWrite = name => name == File ? new IOException("No space left on device") : null;
        manager.diamonds = 40;
        manager.SaveProgress();
        Assert.True(data.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal("", notice.Shown); // heard on the frame thread, not where it was written
        game.Frames(1);
        Assert.StartsWith(GameManager.SaveFailedText, notice.Shown, StringComparison.Ordinal);
        Assert.Single(game.Log.Lines, l => l.StartsWith("Could not save the progress", StringComparison.Ordinal));
        Assert.Equal(grant, memory.ReadAll(File));

        // The next save point writes, and what it backs up is the file that was on disk, not the failed save.
        faulty.FailWrite = _ => null;
        manager.diamonds = 41;
        manager.SaveProgress();
        Assert.Equal(41, ReadDiamonds(data.ReadAll(File))); // queued or landed, a read sees it
        Assert.True(data.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(grant, memory.ReadAll(GameManager.BackupFile));
        Assert.Equal(41, ReadDiamonds(memory.ReadAll(File)));
    }

    private static int ReadDiamonds(byte[] file) => int.Parse(NrbfStringArray.Read(file)[1]!.Split('#')[0], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A clock a second later at every reading, so each kept-aside copy gets its own stamp.</summary>
    private sealed class SteppingTime(DateTimeOffset start) : TimeProvider
    {
        private DateTimeOffset _now = start;

        public override DateTimeOffset GetUtcNow() => _now = _now.AddSeconds(1);
    }
}
