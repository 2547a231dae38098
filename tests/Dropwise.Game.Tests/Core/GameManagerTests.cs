/*
 * Checks how GameManager saves, loads and repairs its progress record, and how it marks level
 * buttons as levels are won. The earlier tests start a whole TestGame on a MemoryDataFolder and
 * run one frame, because the load happens there; starting a second game on the same folder shows
 * what survived. The later tests use Rig, a small world with one GameManager and a few buttons,
 * and call its methods directly. Saved files are decoded with the platform's NRBF reader instead
 * of the engine's NrbfStringArray, so a mistake shared by that class's writer and reader would
 * still show.
 */
using System.Formats.Nrbf;
using System.Text;
using Dropwise.Engine;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Storage;
using Dropwise.Engine.Ui;
using Dropwise.Game.Core;

namespace Dropwise.Game.Tests.Core;

/// <summary>
/// xUnit doesn't run classes of the same collection in parallel, which matters because whole games
/// share static state such as SaveNotice.instance.
/// </summary>
[Collection(WholeGame.Name)]
public class GameManagerTests
{
    /// <summary>
    /// Within this class File means the progress file's name and hides System.IO.File.
    /// </summary>
    private const string File = GameManager.ProgressFile;

    // A first run's file already holds the starting grant.
    private static readonly string FreshRecord = "5#0XZA#0XTA#0#" + string.Join("@", Enumerable.Repeat("0", 121));

    /// <summary>A whole game on the folder, through its first frame (the start sequence).</summary>
    private static TestGame Start(MemoryDataFolder data)
    {
        var game = new TestGame(data);
        // Without this frame the progress would not be loaded yet, and the folder would hold no
        // starting grant.
        game.Frames(1);
        return game;
    }

    private static GameManager Manager(TestGame game) => game.Context.GameManager!;

    /// <summary>Element 1 of a progress file, decoded by the platform's own MS-NRBF reader.</summary>
    private static string RecordOf(byte[] file)
    {
        using var stream = new MemoryStream(file);
        SerializationRecord root = NrbfDecoder.Decode(stream);
        // Fails the test if the root is anything but a one-dimensional string array. The elements
        // may be null, hence the nullable type.
        string?[] items = Assert.IsAssignableFrom<SZArrayRecord<string>>(root).GetArray();
        Assert.Equal(2, items.Length);
        return items[1]!;
    }

    /// <summary>
    /// Builds a well-formed NRBF stream whose root is a lone string, to show that a readable stream
    /// of the wrong shape is refused too. It holds a header (record 0, root id 1, header id -1,
    /// version 1.0), a string record (6) with id 1, and the end record (11). BinaryWriter's
    /// length-prefixed UTF-8 string is the form NRBF expects.
    /// </summary>
    private static byte[] SingleStringMessage(string text)
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            w.Write((byte)0);
            w.Write(1);
            w.Write(-1);
            w.Write(1);
            w.Write(0);
            w.Write((byte)6);
            w.Write(1);
            w.Write(text);
            w.Write((byte)11);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Pairs a label with bytes the load must refuse. The cases go from streams that can't be
    /// decoded, through arrays of the wrong length, to proper arrays whose record doesn't parse.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles()
    {
        // The record's pieces are separated by #: diamonds, current level with XZA, best streak
        // with XTA, golds, and the flags joined by @. This one reads as 7 diamonds, level 3,
        // streak 2, 50 golds and flags 1, 1, 0; only its first half is used below.
        byte[] valid = NrbfStringArray.Write(["dropwise-progress/1", "7#3XZA#2XTA#50#1@1@0"]);
        var noise = new byte[64];
        // A fixed seed keeps the noise the same from run to run, so a failure can be repeated.
        var random = new SeededRandom(7);
        for (int i = 0; i < noise.Length; i++) noise[i] = (byte)random.Range(0, 256);
        return new TheoryData<string, byte[]>
        {
            { "random bytes", noise },
            { "truncated", valid[..(valid.Length / 2)] },
            { "empty", [] },
            { "a record with letters", NrbfStringArray.Write(["x", "5#0XZA#twoXTA#0#0"]) },
            { "a flag that is not a number", NrbfStringArray.Write(["x", "5#0XZA#0XTA#0#0@1@yes"]) },
            { "three strings", NrbfStringArray.Write(["x", "5#0XZA#0XTA#0#0", "y"]) },
            { "too few pieces", NrbfStringArray.Write(["x", "5#0XZA#0XTA#0"]) },
            { "an empty flag list", NrbfStringArray.Write(["x", "5#0XZA#0XTA#0#"]) },
            { "a single string instead of an array", SingleStringMessage("5#0XZA#0XTA#0#0") },
            { "a one-element array", NrbfStringArray.Write(["5#0XZA#0XTA#0#0"]) },
            { "element 1 null", NrbfStringArray.Write(["x", null]) },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsKeptAsideAndTheGameStartsAfresh(string why, byte[] damaged)
    {
        var data = new MemoryDataFolder();
        // No backup is written, so the load has nothing to fall back on and must give the starting
        // grant.
        data.WriteAtomic(File, damaged);

        TestGame game = Start(data);

        GameManager manager = Manager(game);
        Assert.Equal(5, manager.diamonds);
        Assert.Equal(0, manager.golds);
        Assert.Equal(0, manager.currentLevel);
        Assert.All(manager.levelDiamonds, flag => Assert.Equal(0, flag));
        string aside = Assert.Single(data.Names, n => n.StartsWith(File + ".damaged-", StringComparison.Ordinal));
        // The copy must hold the damaged bytes unchanged.
        Assert.Equal(damaged, data.Peek(aside));
        // The fresh record is already on disk after the first frame, without a call to
        // SaveProgress here.
        Assert.Equal(FreshRecord, RecordOf(data.ReadAll(File)));
        Assert.Contains(game.Log.Lines, line => line.Contains("damaged", StringComparison.Ordinal) && line.Contains(aside, StringComparison.Ordinal));
        // The label only names the case in the test report; the discard marks the parameter as
        // used.
        _ = why;
    }

    [Fact]
    public void ADamagedFileFallsBackOnThePreviousSave()
    {
        var data = new MemoryDataFolder();
        GameManager first = Manager(Start(data));
        first.diamonds = 12;
        first.golds = 40;
        first.currentLevel = 3;
        first.levelDiamonds[2] = 1;
        // Writes 12 diamonds to the progress file. The next save moves this record to the backup
        // and writes 13, so wrecking the progress file loses the 13 and brings back the 12.
        first.SaveProgress();
        first.diamonds = 13;
        first.SaveProgress();
        data.WriteAtomic(File, [1, 2, 3]);

        TestGame second = Start(data);

        GameManager manager = Manager(second);
        Assert.Equal(12, manager.diamonds);
        Assert.Equal(40, manager.golds);
        Assert.Equal(3, manager.currentLevel);
        Assert.Equal(1, manager.levelDiamonds[2]);
        Assert.Contains(data.Names, n => n.StartsWith(File + ".damaged-", StringComparison.Ordinal));
        // The restored record is also written back as the progress file, so the following start
        // doesn't depend on the backup.
        Assert.StartsWith("12#3XZA#", RecordOf(data.ReadAll(File)));
        Assert.Contains(second.Log.Lines, line => line.Contains("backup", StringComparison.Ordinal));
    }

    [Fact]
    public void ADamagedBackupIsKeptAsideTooAndTheGameStartsAfresh()
    {
        var data = new MemoryDataFolder();
        // One byte is too short for an NRBF header, so neither this file nor the backup below can
        // be decoded.
        data.WriteAtomic(File, [9]);
        data.WriteAtomic(GameManager.BackupFile, [8]);

        GameManager manager = Manager(Start(data));

        Assert.Equal(5, manager.diamonds);
        // Matching on the marker alone counts the copies of both files, whatever name comes before
        // it.
        Assert.Equal(2, data.Names.Count(n => n.Contains(".damaged-", StringComparison.Ordinal)));
        Assert.Equal(FreshRecord, RecordOf(data.ReadAll(File)));
    }

    [Fact]
    public void AFirstRunWritesTheGrantOfFiveDiamondsAtOnce()
    {
        var data = new MemoryDataFolder();

        GameManager manager = Manager(Start(data));

        byte[] file = data.ReadAll(File);
        Assert.Equal(FreshRecord, RecordOf(file));
        using (var stream = new MemoryStream(file))
            Assert.Equal(GameManager.FormatTag, Assert.IsAssignableFrom<SZArrayRecord<string>>(NrbfDecoder.Decode(stream)).GetArray()[0]);
        Assert.Equal(5, manager.diamonds);
        Assert.Equal(0, manager.golds);

        // A run that ends before any save point, even killed, starts again with the grant.
        Assert.Equal(5, Manager(Start(data)).diamonds);
    }

    [Fact]
    public void ARemovedFileStartsAfreshEvenWithAnOldBackup()
    {
        var data = new MemoryDataFolder();
        GameManager first = Manager(Start(data));
        first.diamonds = 30;
        first.SaveProgress();
        // The second save puts the 30 diamonds in the backup. A load that wrongly fell back on it
        // would give 30 instead of 5.
        first.SaveProgress();
        data.Delete(File);

        GameManager manager = Manager(Start(data));

        Assert.Equal(5, manager.diamonds);
        // A missing progress file means a new start, and the old backup goes with it so that a
        // later load can't bring it back.
        Assert.False(data.Exists(GameManager.BackupFile));
    }

    [Fact]
    public void AWrittenRecordReadsBackExactly()
    {
        var data = new MemoryDataFolder();
        GameManager first = Manager(Start(data));
        var random = new SeededRandom(3);
        first.diamonds = 1234;
        // A negative amount must survive the round trip as well; the load doesn't clamp it to
        // zero.
        first.golds = -7;
        first.currentLevel = 121;
        first.ttHighest = 58;
        // The running streak is not a piece of the record, and at 12 it can't raise the best
        // streak of 58.
        first.currntTTLevel = 12;
        for (int i = 0; i < first.levelDiamonds.Length; i++) first.levelDiamonds[i] = random.Range(0, 2);
        int[] flags = [.. first.levelDiamonds];
        first.SaveProgress();

        GameManager second = Manager(Start(data));

        Assert.Equal(1234, second.diamonds);
        Assert.Equal(-7, second.golds);
        Assert.Equal(121, second.currentLevel);
        Assert.Equal(58, second.ttHighest);
        // Loading must also refresh the label, not just the field.
        Assert.Equal("58", second.ttLevel!.text);
        Assert.Equal(flags, second.levelDiamonds);
    }

    [Theory]
    [InlineData(GameManager.ProgressFile)]
    [InlineData(GameManager.BackupFile)]
    public void AFailedWriteIsLoggedAndTheGameGoesOn(string failing)
    {
        var memory = new MemoryDataFolder();
        var data = new FaultyFolder(memory);
        var game = new TestGame(data);
        game.Frames(1);
        GameManager manager = Manager(game);
        byte[] before = memory.ReadAll(File);
        manager.diamonds = 99;

        // The function gets the name of the file being written and returns the exception to throw,
        // or null to let the write through.
        data.FailWrite = name => name == failing ? new IOException("No space left on device") : null;
        manager.SaveProgress();
        game.Frames(2);

        Assert.Contains(game.Log.Lines, line => line.StartsWith("Could not", StringComparison.Ordinal) && line.Contains("No space", StringComparison.Ordinal));
        if (failing == File)
        {
            // A failed progress write leaves the former file, here the starting grant, byte for
            // byte.
            Assert.Equal(before, memory.ReadAll(File));
        }
        else
        {
            // A failed backup write is logged but doesn't stop the progress file from being
            // written.
            Assert.StartsWith("99#", RecordOf(memory.ReadAll(File)));
        }
        data.FailWrite = _ => null;
        manager.SaveProgress();
        Assert.StartsWith("99#", RecordOf(memory.ReadAll(File)));
    }

    [Fact]
    public void ACrashMidWriteLeavesThePreviousSaveWhole()
    {
        var data = new MemoryDataFolder();
        GameManager manager = Manager(Start(data));
        manager.diamonds = 21;
        manager.SaveProgress();
        byte[] saved = data.ReadAll(File);
        manager.diamonds = 22;
        manager.SaveProgress(); // the backup now holds the 21
        manager.diamonds = 23;

        // A save writes the backup before the progress file, so this failure hits the backup and
        // the write of 23 after it succeeds.
        data.FailNextWrite(bytesWritten: 5); // the backup write stops part-way
        manager.SaveProgress();

        // The interrupted write touched neither file: the next start reads a whole save.
        Assert.StartsWith("23#", RecordOf(data.ReadAll(File)));
        // The backup still holds 21: replacing it with 22 is the write that was cut short.
        Assert.Equal(saved, data.ReadAll(GameManager.BackupFile));
        Assert.Equal(23, Manager(Start(data)).diamonds);
    }

    // ---- the record and the level buttons, on a small scene -----------------------------------

    private sealed class Rig
    {
        public Rig(int levels = 10, int buttons = 0)
        {
            Data = new MemoryDataFolder();
            World = new World(new WorldServices { Log = Log, DataFolder = Data });
            SceneObject root = World.Scene.CreateRoot("root", RenderSpace.Screen);
            Manager = root.AddChild("game").AddComponent<GameManager>();
            Manager.levelDiamonds = new int[levels];
            Manager.ttLevel = root.AddChild("tt").AddComponent<Text>();
            // The badges start active and without a sprite, so a test can tell a button that was
            // ticked or hidden from one left untouched.
            Manager.challengeButtons = [.. Enumerable.Range(0, buttons).Select(i =>
            {
                SceneObject button = root.AddChild("level-" + (i + 1));
                ButtonContainer container = button.AddComponent<ButtonContainer>();
                container.lockIcon = button.AddChild("badge");
                container.lockIcon.AddComponent<Image>();
                container.tick = Tick;
                return container;
            })];
            // Boots without stepping a frame. The load runs in the first frame, so it doesn't
            // overwrite the values a test sets.
            World.Boot();
        }

        /// <summary>
        /// One shared instance, so Assert.Same can check the sprite by reference.
        /// </summary>
        public static readonly Sprite Tick = new("tick", new ImageData(1, 1));
        /// <summary>
        /// Field initializers run before the constructor body, so the log exists when World is
        /// built with it.
        /// </summary>
        public readonly MemoryLog Log = new();
        public readonly MemoryDataFolder Data;
        public readonly World World;
        public readonly GameManager Manager;
    }

    [Fact]
    public void TheRecordReadsAsTheGameWritesIt()
    {
        var rig = new Rig(levels: 3);
        GameManager m = rig.Manager;
        m.diamonds = 5;
        m.currentLevel = 2;
        m.ttHighest = 4;
        m.golds = 37;
        m.levelDiamonds = [1, 0, 0];

        m.SaveProgress();

        Assert.Equal("5#2XZA#4XTA#37#1@0@0", RecordOf(rig.Data.ReadAll(File)));
        Assert.Equal("1@0@0", m.ConvertToString([1, 0, 0]));
        // A single flag gets no separator, and the number keeps its sign.
        Assert.Equal("-3", m.ConvertToString([-3]));
    }

    [Fact]
    public void AShortFlagListSetsOnlyTheFlagsItNames()
    {
        var rig = new Rig(levels: 10);
        GameManager m = rig.Manager;
        // Starting from all ones makes untouched flags visible: the list "0" names one flag, so
        // index 0 becomes 0 and the other nine stay 1.
        Array.Fill(m.levelDiamonds, 1);

        m.RetriveDiamonds("5#0XZA#0XTA#0#0");

        Assert.Equal([0, 1, 1, 1, 1, 1, 1, 1, 1, 1], m.levelDiamonds);
        Assert.Equal(5, m.diamonds);
        // The info field keeps the raw pieces, with the XZA and XTA endings still on them.
        Assert.Equal(["5", "0XZA", "0XTA", "0", "0"], m.info);
    }

    [Fact]
    public void PiecesAfterTheFlagListAreIgnored()
    {
        var rig = new Rig(levels: 2);
        rig.Manager.RetriveDiamonds("3#1XZA#2XTA#4#1@1#whatever#else");
        Assert.Equal((3, 1, 2, 4), (rig.Manager.diamonds, rig.Manager.currentLevel, rig.Manager.ttHighest, rig.Manager.golds));
        Assert.Equal([1, 1], rig.Manager.levelDiamonds);
    }

    [Fact]
    public void ABrokenRecordChangesNothing()
    {
        var rig = new Rig(levels: 2);
        rig.Manager.diamonds = 8;
        // The bad flag comes last on purpose. If values were stored while parsing, diamonds would
        // already be 3 and the first flag 1, so the whole record must be checked before anything
        // is assigned.
        rig.Manager.RetriveDiamonds("3#1XZA#2XTA#4#1@x");
        Assert.Equal(8, rig.Manager.diamonds);
        Assert.Equal([0, 0], rig.Manager.levelDiamonds);
        Assert.Contains(rig.Log.Lines, l => l.StartsWith("Progress record not used", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(7, 9, 9)]
    [InlineData(10, 9, 10)]
    [InlineData(9, 9, 9)]
    public void TheBestStreakOnlyGrowsAndIsAlwaysShown(int current, int best, int expected)
    {
        var rig = new Rig();
        rig.Manager.currntTTLevel = current;
        rig.Manager.ttHighest = best;
        // Cleared so that the label must be written even when the best streak stays the same, as
        // with 7 against 9.
        rig.Manager.ttLevel!.text = "";

        rig.Manager.UpdateTTLevel();

        Assert.Equal(expected, rig.Manager.ttHighest);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Manager.ttLevel.text);
    }

    [Fact]
    public void WinningAnEarlierLevelMovesNothing()
    {
        var rig = new Rig(buttons: 6);
        rig.Manager.currentLevel = 5;
        // Badges start active, so they are hidden first; any button the call marks would then
        // show.
        foreach (ButtonContainer b in rig.Manager.challengeButtons) b.lockIcon!.SetActive(false);

        rig.Manager.UpdateCurrentLevel(3);

        Assert.Equal(5, rig.Manager.currentLevel);
        Assert.All(rig.Manager.challengeButtons, b => Assert.False(b.lockIcon!.ActiveSelf));
    }

    [Fact]
    public void WinningTheCurrentLevelTicksItAndMarksTheNext()
    {
        var rig = new Rig(buttons: 6);
        rig.Manager.currentLevel = 3;

        rig.Manager.UpdateCurrentLevel(3);

        Assert.Equal(4, rig.Manager.currentLevel);
        ButtonContainer[] buttons = rig.Manager.challengeButtons;
        // Levels count from 0: winning level 3 ticks buttons 0 to 3, and the badge of button 4,
        // the new current level, is hidden.
        for (int i = 0; i <= 3; i++)
        {
            Assert.True(buttons[i].lockIcon!.ActiveSelf, $"button {i} has no badge");
            Assert.Same(Rig.Tick, buttons[i].lockIcon!.GetComponent<Image>()!.Sprite);
        }
        Assert.False(buttons[4].lockIcon!.ActiveSelf);
        // A later button is left as it was.
        Assert.True(buttons[5].lockIcon!.ActiveSelf);
        Assert.Null(buttons[5].lockIcon!.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void PastTheLastLevelEveryButtonIsTicked()
    {
        var rig = new Rig(buttons: 3);
        // Index 2 is the last of three buttons. Winning it moves currentLevel to 3, which has no
        // button, so the marking must stay within the array.
        rig.Manager.currentLevel = 2;
        rig.Manager.UpdateCurrentLevel(2);
        Assert.All(rig.Manager.challengeButtons, b => Assert.Same(Rig.Tick, b.lockIcon!.GetComponent<Image>()!.Sprite));
        Assert.All(rig.Manager.challengeButtons, b => Assert.True(b.lockIcon!.ActiveSelf));
    }
}
