/*
 * Holds the tests that an IDataFolder implementation inherits by deriving from the abstract class
 * and supplying Create. Each test builds its own folder through Create, mostly with the clock
 * fixed at noon so that the names of files moved aside can be written out in full. The tests use
 * the interface alone and cover writing, reading, moving aside, pruning and refused names.
 */
using Dropwise.Engine.Storage;

namespace Dropwise.Engine.Tests.Storage;

/// <summary>What every data folder must do, run against the disk and the memory one alike.</summary>
public abstract class DataFolderContract
{
    /// <summary>
    /// Must return a folder with no files in it, because the tests assume that the names they use
    /// are absent. The clock passed in decides the stamp in the names MoveAside gives.
    /// </summary>
    protected abstract IDataFolder Create(TimeProvider time);

    private IDataFolder Create() => Create(new FixedClock(FixedClock.Noon));

    [Theory]
    [InlineData("ard.9p")]
    [InlineData("settings.kv")]
    [InlineData("Mixed-Case_name.v2")]
    [InlineData(".hidden")]
    public void Writes_reads_and_replaces(string name)
    {
        IDataFolder folder = Create();
        Assert.False(folder.Exists(name));

        folder.WriteAtomic(name, [1, 2, 3]);
        Assert.True(folder.Exists(name));
        Assert.Equal(new byte[] { 1, 2, 3 }, folder.ReadAll(name));

        // A reader's open stream keeps what it opened, whole, while the file is replaced.
        using (Stream open = folder.OpenRead(name))
        {
            // Overwriting the same bytes in place would show through the open stream, so a
            // replacement has to go to a separate file or buffer.
            folder.WriteAtomic(name, [9]);
            Assert.Equal(new byte[] { 1, 2, 3 }, ReadToEnd(open));
        }
        Assert.Equal(new byte[] { 9 }, folder.ReadAll(name));
        using (Stream replaced = folder.OpenRead(name)) Assert.Equal(new byte[] { 9 }, ReadToEnd(replaced));

        // Zero bytes are valid content and not the same as a missing file: the name still exists
        // afterwards.
        folder.WriteAtomic(name, []);
        Assert.True(folder.Exists(name));
        Assert.Empty(folder.ReadAll(name));
    }

    private static byte[] ReadToEnd(Stream stream)
    {
        var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    [Fact]
    public void Files_are_separate_and_reads_are_copies()
    {
        IDataFolder folder = Create();
        folder.WriteAtomic("a", [1]);
        folder.WriteAtomic("b", [2]);

        byte[] read = folder.ReadAll("a");
        // A folder that handed out its own buffer would let this change reach the stored bytes and
        // fail the next check.
        read[0] = 99;

        Assert.Equal(new byte[] { 1 }, folder.ReadAll("a"));
        Assert.Equal(new byte[] { 2 }, folder.ReadAll("b"));
    }

    [Fact]
    public void Delete_removes_and_ignores_a_missing_file()
    {
        IDataFolder folder = Create();
        folder.Delete("never-written");

        folder.WriteAtomic("ard.9p", [1]);
        folder.Delete("ard.9p");

        Assert.False(folder.Exists("ard.9p"));
        Assert.Throws<FileNotFoundException>(() => folder.ReadAll("ard.9p"));
        folder.WriteAtomic("ard.9p", [2]);
        Assert.Equal(new byte[] { 2 }, folder.ReadAll("ard.9p"));
    }

    [Fact]
    public void Reading_a_missing_file_throws_file_not_found()
    {
        IDataFolder folder = Create();
        Assert.Throws<FileNotFoundException>(() => folder.ReadAll("ard.9p"));
        Assert.Throws<FileNotFoundException>(() => folder.OpenRead("ard.9p"));
        Assert.Throws<FileNotFoundException>(() => folder.MoveAside("ard.9p", "damaged"));
    }

    [Fact]
    public void Move_aside_dates_the_name_and_stays_unique_within_one_second()
    {
        IDataFolder folder = Create();
        var names = new List<string>();
        // The clock stands still, so the three moves share one stamp: the first takes the plain
        // name, then -2 and -3 follow. The round number is the file's content, which lets the last
        // loop show that no copy overwrote another.
        for (byte round = 1; round <= 3; round++)
        {
            folder.WriteAtomic("ard.9p", [round]);
            names.Add(folder.MoveAside("ard.9p", "damaged"));
            Assert.False(folder.Exists("ard.9p"));
        }

        Assert.Equal(
            ["ard.9p.damaged-20261223T120000Z", "ard.9p.damaged-20261223T120000Z-2", "ard.9p.damaged-20261223T120000Z-3"],
            names);
        for (int i = 0; i < names.Count; i++)
            Assert.Equal(new[] { (byte)(i + 1) }, folder.ReadAll(names[i]));
    }

    [Fact]
    public void A_file_longer_than_the_limit_is_refused_unread()
    {
        IDataFolder folder = Create();
        folder.WriteAtomic("ard.9p", new byte[100]);

        // The limit is inclusive: 100 bytes pass with maxBytes 100 and fail with 99. The exception
        // carries the file's real length, not the limit.
        Assert.Equal(100, folder.ReadAll("ard.9p", maxBytes: 100).Length);
        DataFileTooLargeException e = Assert.Throws<DataFileTooLargeException>(() => folder.ReadAll("ard.9p", maxBytes: 99));
        Assert.Equal(100, e.Length);
    }

    [Fact]
    public void Pruning_keeps_the_newest_copies_of_one_name_and_reason()
    {
        IDataFolder folder = Create();
        var kept = new List<string>();
        // Eleven copies are needed to reach two-digit endings, where sorting the names as text
        // would put -10 before -2.
        for (byte round = 1; round <= 11; round++)
        {
            folder.WriteAtomic("ard.9p", [round]);
            kept.Add(folder.MoveAside("ard.9p", "damaged"));
        }
        folder.WriteAtomic("settings.kv", [1]);
        string other = folder.MoveAside("settings.kv", "damaged");

        // Eleven copies less the three to keep leaves eight to remove, reported oldest first. The
        // settings.kv copy has the same reason but another name, so it must survive, and a second
        // prune finds nothing left to remove.
        IReadOnlyList<string> removed = folder.PruneAside("ard.9p", "damaged", keep: 3);

        // Within one second the copies count -2, -3 ... -11: -10 and -11 are newer than -9.
        Assert.Equal(kept[..8], removed);
        Assert.All(kept[..8], n => Assert.False(folder.Exists(n)));
        Assert.All(kept[8..], n => Assert.True(folder.Exists(n)));
        Assert.True(folder.Exists(other));
        Assert.Empty(folder.PruneAside("ard.9p", "damaged", keep: 3));
    }

    [Fact]
    public void Move_aside_uses_the_clock_in_utc()
    {
        // 23:04:05 at five hours behind UTC is 04:04:05 on the next day, so a stamp made from
        // local time would get both the date and the hour wrong.
        var evening = new DateTimeOffset(2027, 1, 2, 23, 4, 5, TimeSpan.FromHours(-5));
        IDataFolder folder = Create(new FixedClock(evening));
        folder.WriteAtomic("settings.kv", [1]);

        Assert.Equal("settings.kv.unreadable-20270103T040405Z", folder.MoveAside("settings.kv", "unreadable"));
    }

    /// <summary>
    /// The Windows forms, such as drive letters, backslashes and device names, are listed without a
    /// platform check, so they must be refused on other systems too.
    /// </summary>
    public static TheoryData<string> EscapingNames =>
    [
        "",
        ".",
        "..",
        "../ard.9p",
        "..\\ard.9p",
        "saves/ard.9p",
        "saves\\ard.9p",
        "/etc/passwd",
        "C:\\Windows\\win.ini",
        "C:ard.9p",
        "\\\\server\\share",
        "a..b",
        "ard.9p~1a2b.tmp",
        "ard\0.9p",
        "ard\n9p",
        " ard.9p",
        "ard.9p.",
        "NUL",
        "con.txt",
        "*",
        "ard?9p",
        "ä.9p",
        new string('a', 161),
    ];

    [Theory]
    [MemberData(nameof(EscapingNames))]
    public void Names_that_could_leave_the_folder_are_refused(string name)
    {
        IDataFolder folder = Create();
        folder.WriteAtomic("ard.9p", [1]);

        Assert.Throws<ArgumentException>(() => folder.Exists(name));
        Assert.Throws<ArgumentException>(() => folder.ReadAll(name));
        Assert.Throws<ArgumentException>(() => folder.OpenRead(name));
        Assert.Throws<ArgumentException>(() => folder.WriteAtomic(name, [2]));
        Assert.Throws<ArgumentException>(() => folder.MoveAside(name, "damaged"));
        Assert.Throws<ArgumentException>(() => folder.Delete(name));
        // The valid file written first must come through the refused calls unchanged.
        Assert.Equal(new byte[] { 1 }, folder.ReadAll("ard.9p"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData("../x")]
    [InlineData("with space")]
    [InlineData("dot.ted")]
    public void Reasons_that_would_make_a_bad_name_are_refused(string reason)
    {
        IDataFolder folder = Create();
        folder.WriteAtomic("ard.9p", [1]);

        // The reason becomes part of the new file name, so it has to be checked before the rename:
        // the file is still under its old name afterwards.
        Assert.Throws<ArgumentException>(() => folder.MoveAside("ard.9p", reason));
        Assert.True(folder.Exists("ard.9p"));
    }
}
