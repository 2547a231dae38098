/*
 * Checks KeyValueStore, which keeps integers under text keys in one file, settings.kv, inside a
 * data folder. Tests open a store, change it, and open another over the same folder, since the
 * second can know the values from the file alone. Disk gives a real directory; Memory lets a test
 * inject failures and look at raw bytes. Both fix the clock at noon, so the name of a damaged copy
 * is known beforehand. The log shows whether trouble was reported: normal use leaves it empty, one
 * damaged file leaves one line.
 */
using System.Text;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Storage;

namespace Dropwise.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// The format line with its version and line feed, written out here so that a change of format
    /// in the store makes tests fail.
    /// </summary>
    private const string Header = "dropwise-settings 1\n";
    /// <summary>
    /// The name a damaged file gets under the fixed noon clock. A second copy within that second
    /// would get a different name, so a test using this constant can damage the file just once.
    /// </summary>
    private const string KeptAside = "settings.kv.damaged-20261223T120000Z";

    private readonly ScratchDirectory _scratch = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _scratch.Dispose();

    /// <summary>
    /// Gives a new folder object over the same directory at each call, so opening a store through
    /// it again reads what reached the disk.
    /// </summary>
    private DataFolder Disk() => new(_scratch.Path, new FixedClock(FixedClock.Noon));

    /// <summary>
    /// Each call gives a separate, empty folder. To reopen a store, a test has to keep the folder
    /// and pass the same one to Open.
    /// </summary>
    private static MemoryDataFolder Memory() => new(new FixedClock(FixedClock.Noon));

    [Fact]
    public void Values_survive_a_restart()
    {
        KeyValueStore store = KeyValueStore.Open(Disk(), _log);
        store.SetInt("volume", 7);
        // Keys differ by case: volume and Volume hold separate values.
        store.SetInt("Volume", 8);
        store.SetInt("lowest", int.MinValue);
        store.SetInt("highest", int.MaxValue);
        store.SetInt("level_12_stars", 3);
        store.SetInt("level_12_stars", 2);
        store.SetInt("gone", 1);
        store.DeleteKey("gone");

        KeyValueStore reopened = KeyValueStore.Open(Disk(), _log);

        Assert.Equal(7, reopened.GetInt("volume"));
        Assert.Equal(8, reopened.GetInt("Volume"));
        Assert.Equal(int.MinValue, reopened.GetInt("lowest"));
        Assert.Equal(int.MaxValue, reopened.GetInt("highest"));
        Assert.Equal(2, reopened.GetInt("level_12_stars"));
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal(-1, reopened.GetInt("gone", -1));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_missing_key_gives_the_default_and_an_empty_folder_stays_empty()
    {
        KeyValueStore store = KeyValueStore.Open(Disk(), _log);

        Assert.False(store.HasKey("volume"));
        Assert.Equal(0, store.GetInt("volume"));
        Assert.Equal(42, store.GetInt("volume", 42));
        // Deleting an absent key must not cause a save, or the scratch directory would now hold a
        // file with a bare format line.
        store.DeleteKey("volume");
        Assert.Empty(_scratch.Entries());
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void The_file_is_a_format_line_then_sorted_key_value_lines()
    {
        MemoryDataFolder folder = Memory();
        KeyValueStore store = KeyValueStore.Open(folder, _log);
        store.SetInt("volume", 7);
        store.SetInt("Alpha", -3);
        store.SetInt("_9", 0);

        // The order is by character code, not by language rules: 'A' is 65, '_' is 95 and 'v' is
        // 118.
        Assert.Equal(Header + "Alpha=-3\n_9=0\nvolume=7\n", Encoding.UTF8.GetString(folder.ReadAll("settings.kv")));

        store.DeleteKey("Alpha");
        store.DeleteKey("_9");
        store.DeleteKey("volume");
        // With its last key gone the file is not removed; it holds the format line alone.
        Assert.Equal(Header, Encoding.UTF8.GetString(folder.ReadAll("settings.kv")));
    }

    [Fact]
    public void A_half_written_temporary_file_beside_the_store_is_ignored_then_cleared()
    {
        KeyValueStore.Open(Disk(), _log).SetInt("volume", 7);
        // The temporary content breaks off inside a key, so the store would log damage if it read
        // this in place of settings.kv.
        File.WriteAllText(Path.Combine(_scratch.Path, DataFileNames.TempName("settings.kv")), Header + "volu");

        KeyValueStore reopened = KeyValueStore.Open(Disk(), _log);
        Assert.Equal(7, reopened.GetInt("volume"));
        Assert.Empty(_log.Lines);

        reopened.SetInt("volume", 8);
        Assert.Equal(["settings.kv"], _scratch.Entries());
        Assert.Equal(8, KeyValueStore.Open(Disk(), _log).GetInt("volume"));
    }

    [Fact]
    public void A_save_that_fails_part_way_keeps_the_previous_values_in_memory_and_on_disk()
    {
        MemoryDataFolder folder = Memory();
        KeyValueStore store = KeyValueStore.Open(folder, _log);
        store.SetInt("volume", 7);
        store.SetInt("music", 1);

        // Ten bytes is half of the format line, so the write breaks off early. SetInt and
        // DeleteKey pass the exception on and leave the values in memory as they were; TrySetInt,
        // tested further down, returns false and keeps the new value.
        folder.FailNextWrite(bytesWritten: 10);
        Assert.Throws<IOException>(() => store.SetInt("volume", 9));
        // Has to be armed again, because the write before used the failure up.
        folder.FailNextWrite(bytesWritten: 10);
        Assert.Throws<IOException>(() => store.DeleteKey("music"));

        Assert.Equal(7, store.GetInt("volume"));
        Assert.True(store.HasKey("music"));
        KeyValueStore reopened = KeyValueStore.Open(folder, _log);
        Assert.Equal(7, reopened.GetInt("volume"));
        Assert.Equal(1, reopened.GetInt("music"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_file_edited_on_windows_still_loads()
    {
        MemoryDataFolder folder = Memory();
        // Carriage returns before the line feeds and a plus sign are accepted on reading, though
        // the store writes neither.
        folder.WriteAtomic("settings.kv", Encoding.UTF8.GetBytes("dropwise-settings 1\r\nvolume=7\r\nmusic=+2\r\n"));

        KeyValueStore store = KeyValueStore.Open(folder, _log);

        Assert.Equal(7, store.GetInt("volume"));
        Assert.Equal(2, store.GetInt("music"));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// Gives a label and the bytes of a file that must be refused as a whole. Rows such as the
    /// repeated key and the blank line contain a valid volume=7 line, so a store that salvaged good
    /// lines would fail the HasKey check in the test.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var data = new TheoryData<string, byte[]>();
        void Text(string label, string text) => data.Add(label, Encoding.UTF8.GetBytes(text));

        Text("empty", "");
        Text("not the format", "volume=7\n");
        Text("unknown format version", "dropwise-settings 2\nvolume=7\n");
        Text("format line cut short", "dropwise-set");
        Text("format line without its line feed", "dropwise-settings 1");
        Text("last line cut short", Header + "volume=7\nmus");
        // 12 looks like a whole value but could be the start of 123; the missing line feed is what
        // shows the cut.
        Text("value cut short", Header + "volume=12");
        Text("no equals sign", Header + "volume 7\n");
        Text("empty key", Header + "=7\n");
        Text("key with a space", Header + "vol ume=7\n");
        Text("key with a dash", Header + "vol-ume=7\n");
        Text("empty value", Header + "volume=\n");
        Text("word for a value", Header + "volume=seven\n");
        Text("fraction", Header + "volume=1.5\n");
        Text("space before the value", Header + "volume= 7\n");
        Text("two equals signs", Header + "volume=7=8\n");
        // One past int.MaxValue, 2147483647; the next row is one below int.MinValue, -2147483648.
        Text("value past int", Header + "volume=2147483648\n");
        Text("value below int", Header + "volume=-2147483649\n");
        Text("repeated key", Header + "volume=7\nvolume=8\n");
        Text("blank line", Header + "\nvolume=7\n");
        // A single mark at the start is skipped, as a later test shows; the second then stands
        // before the format line and spoils it.
        Text("byte order mark twice", "\uFEFF\uFEFF" + Header + "volume=7\n");
        // The lines are valid and their keys differ, so it is the size, 78,910 bytes with the
        // format line, that gets this file refused.
        data.Add("far too long", Encoding.UTF8.GetBytes(Header + string.Concat(Enumerable.Range(0, 8000).Select(i => $"key{i}=1\n"))));
        data.Add("not UTF-8", [.. Encoding.UTF8.GetBytes(Header + "volume=7\n"), 0xFF, 0xFE, (byte)'\n']);
        var random = new byte[64];
        // The fixed seed gives the same bytes in each run, so a failure can be repeated.
        new Random(20261223).NextBytes(random);
        data.Add("random bytes", random);
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_with_one_log_line_and_the_store_starts_clean(string label, byte[] contents)
    {
        _ = label;
        MemoryDataFolder folder = Memory();
        folder.WriteAtomic("settings.kv", contents);

        KeyValueStore store = KeyValueStore.Open(folder, _log);

        Assert.False(store.HasKey("volume"));
        string line = Assert.Single(_log.Lines);
        Assert.Contains("settings.kv", line);
        Assert.Contains(KeptAside, line);
        Assert.False(folder.Exists("settings.kv"));
        // The copy must match the file byte for byte, so that its contents can still be looked
        // into or rescued by hand.
        Assert.Equal(contents, folder.ReadAll(KeptAside));

        store.SetInt("volume", 3);
        Assert.Equal(3, KeyValueStore.Open(folder, _log).GetInt("volume"));
        // Still the one line from the first opening: saving and reopening added none.
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_is_read_and_written_back_without_one()
    {
        MemoryDataFolder folder = Memory();
        // EF BB BF is the byte order mark in UTF-8, which some editors put at the start of a text
        // file.
        folder.WriteAtomic("settings.kv", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Header + "volume=7\n")]);

        KeyValueStore store = KeyValueStore.Open(folder, _log);
        Assert.Equal(7, store.GetInt("volume"));
        Assert.Empty(_log.Lines);

        store.SetInt("volume", 8);
        Assert.Equal(Header + "volume=8\n", Encoding.UTF8.GetString(folder.ReadAll("settings.kv")));
        Assert.Equal((byte)'d', folder.ReadAll("settings.kv")[0]);
    }

    [Fact]
    public void Only_the_newest_damaged_copies_are_kept()
    {
        var folder = new MemoryDataFolder(new SteppingClock());
        // Each round writes one damaged byte, and Open moves that file aside and prunes. The first
        // KeptAsideLimit rounds stay within the limit; the last two go over it by one copy each,
        // hence the count of 2 below.
        for (int start = 0; start < KeyValueStore.KeptAsideLimit + 2; start++)
        {
            folder.WriteAtomic("settings.kv", [(byte)start]);
            KeyValueStore.Open(folder, _log);
        }

        Assert.Equal(KeyValueStore.KeptAsideLimit, folder.Names.Count(n => n.StartsWith("settings.kv.damaged-", StringComparison.Ordinal)));
        Assert.Equal(2, _log.Lines.Count(l => l.Contains("removed 1 older damaged copy", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failed_try_set_is_logged_and_the_value_holds_for_the_run_until_a_save_works()
    {
        MemoryDataFolder folder = Memory();
        KeyValueStore store = KeyValueStore.Open(folder, _log);

        folder.FailNextWrite();
        // Unlike SetInt, a failed TrySetInt keeps the new value in memory, so the running program
        // goes on with 4 although the file lacks it.
        Assert.False(store.TrySetInt("volume", 4));
        Assert.Equal(4, store.GetInt("volume"));
        Assert.Contains("could not store volume", Assert.Single(_log.Lines));

        // A save writes the whole set of values, so storing muted also brings the volume that
        // failed before to the file.
        Assert.True(store.TrySetInt("muted", 1));
        KeyValueStore reopened = KeyValueStore.Open(folder, _log);
        Assert.Equal((4, 1), (reopened.GetInt("volume"), reopened.GetInt("muted")));
    }

    [Fact]
    public void Keys_set_together_reach_the_file_in_one_write_all_or_none()
    {
        MemoryDataFolder folder = Memory();
        KeyValueStore store = KeyValueStore.Open(folder, _log);
        Assert.True(store.TrySetInts(("year", 2025), ("month", 12)));

        // The one write fails, and with it every key: the file keeps the old date whole.
        folder.FailNextWrite();
        Assert.False(store.TrySetInts(("year", 2026), ("month", 1)));
        // Memory takes the new date although the write failed, so the store and its file disagree
        // until a later save works.
        Assert.Equal((2026, 1), (store.GetInt("year"), store.GetInt("month")));
        KeyValueStore onDisk = KeyValueStore.Open(folder, _log);
        Assert.Equal((2025, 12), (onDisk.GetInt("year"), onDisk.GetInt("month")));
        Assert.Contains("could not store year, month", Assert.Single(_log.Lines));

        Assert.True(store.TrySetInts(("year", 2027), ("month", 2)));
        KeyValueStore reopened = KeyValueStore.Open(folder, _log);
        Assert.Equal((2027, 2), (reopened.GetInt("year"), reopened.GetInt("month")));

        // A bad key among them refuses them all, before anything is set.
        Assert.Throws<ArgumentException>(() => store.TrySetInts(("day", 3), ("no good", 1)));
        Assert.False(store.HasKey("day"));
    }

    /// <summary>A clock a second on at every reading, so that each kept-aside copy has its own name.</summary>
    private sealed class SteppingClock : TimeProvider
    {
        private DateTimeOffset _now = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

        /// <summary>
        /// Moves on before returning, so the first reading is 12:00:01.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => _now = _now.AddSeconds(1);
    }

    [Fact]
    public void A_damaged_file_on_disk_is_renamed_beside_a_fresh_one()
    {
        File.WriteAllText(Path.Combine(_scratch.Path, "settings.kv"), "junk");

        KeyValueStore store = KeyValueStore.Open(Disk(), _log);
        store.SetInt("volume", 3);

        Assert.Equal(["settings.kv", KeptAside], _scratch.Entries());
        Assert.Equal("junk", File.ReadAllText(Path.Combine(_scratch.Path, KeptAside)));
        Assert.Contains(KeptAside, Assert.Single(_log.Lines));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_kept_aside_too()
    {
        MemoryDataFolder folder = Memory();
        folder.WriteAtomic("settings.kv", Encoding.UTF8.GetBytes(Header + "volume=7\n"));
        // The content is valid; it is the failed read alone that makes the store move the file
        // aside and open empty.
        folder.FailNextRead();

        KeyValueStore store = KeyValueStore.Open(folder, _log);

        Assert.False(store.HasKey("volume"));
        string line = Assert.Single(_log.Lines);
        Assert.Contains("could not be read", line);
        Assert.Contains(KeptAside, line);
        Assert.True(folder.Exists(KeptAside));
    }

    [Fact]
    public void When_even_keeping_aside_fails_the_store_still_opens_and_the_next_save_replaces_the_file()
    {
        var inner = Memory();
        inner.WriteAtomic("settings.kv", Encoding.UTF8.GetBytes("junk"));
        // MoveAside throws here while the other calls reach the inner folder, so the damaged file
        // stays under its own name until the next save writes over it.
        var folder = new NoMoveAside(inner);

        KeyValueStore store = KeyValueStore.Open(folder, _log);

        Assert.False(store.HasKey("volume"));
        Assert.Contains("could not be kept aside", Assert.Single(_log.Lines));
        store.SetInt("volume", 3);
        Assert.Equal(3, KeyValueStore.Open(inner, _log).GetInt("volume"));
        Assert.Single(_log.Lines);
    }

    /// <summary>
    /// The list includes = and the line feed, which mark the end of a key and of a line in the
    /// file, so a key containing them could not be read back. Reading calls refuse such keys as
    /// well as writing ones.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("vol ume")]
    [InlineData("volume=")]
    [InlineData("vol-ume")]
    [InlineData("vol.ume")]
    [InlineData("volume\n")]
    [InlineData("lautstärke")]
    public void Keys_outside_letters_digits_and_underscore_are_programming_errors(string key)
    {
        MemoryDataFolder folder = Memory();
        KeyValueStore store = KeyValueStore.Open(folder, _log);

        Assert.Throws<ArgumentException>(() => store.SetInt(key, 1));
        Assert.Throws<ArgumentException>(() => store.DeleteKey(key));
        Assert.Throws<ArgumentException>(() => store.HasKey(key));
        Assert.Throws<ArgumentException>(() => store.GetInt(key));
        // A refused key must not have caused a save, so the folder holds no file at all.
        Assert.Empty(folder.Names);
    }

    /// <summary>A folder whose renames fail, as on a read-only medium.</summary>
    private sealed class NoMoveAside(IDataFolder inner) : IDataFolder
    {
        public string Path => inner.Path;

        public bool Exists(string name) => inner.Exists(name);

        public byte[] ReadAll(string name, int maxBytes) => inner.ReadAll(name, maxBytes);

        public void WriteAtomic(string name, ReadOnlySpan<byte> bytes) => inner.WriteAtomic(name, bytes);

        /// <summary>
        /// Throws before touching the inner folder, so the file is neither renamed nor lost.
        /// </summary>
        public string MoveAside(string name, string reason) => throw new IOException("rename refused");

        public IReadOnlyList<string> PruneAside(string name, string reason, int keep) => inner.PruneAside(name, reason, keep);

        public void Delete(string name) => inner.Delete(name);
    }
}
