/*
 * Runs the shared folder tests against a real directory and against the in-memory folder, and adds
 * what is particular to each. The disk tests work below a scratch directory, where they plant
 * leftover temporary files to stand for crashes and list the entries to see what a write creates
 * or clears. The memory tests ask the folder itself to fail its next write or read. Both check one
 * promise from two sides: an interrupted write leaves the earlier file readable.
 */
using Dropwise.Engine.Storage;

namespace Dropwise.Engine.Tests.Storage;

/// <summary>
/// xUnit makes a new instance for each test, so tests do not share the scratch directory.
/// </summary>
public sealed class DiskDataFolderTests : DataFolderContract, IDisposable
{
    private readonly ScratchDirectory _scratch = new();

    /// <summary>
    /// Naming the path does not create it; tests that expect an empty scratch directory depend on
    /// it being absent until a write makes it.
    /// </summary>
    private string DataPath => Path.Combine(_scratch.Path, "data");

    protected override IDataFolder Create(TimeProvider time) => new DataFolder(DataPath, time);

    public void Dispose() => _scratch.Dispose();

    [Fact]
    public void The_folder_is_made_by_the_first_write_and_not_before()
    {
        // Two levels are missing, data and nested, so the first write must create the whole path.
        // Exists, ReadAll and Delete have to cope with the absent folder and leave it absent.
        var folder = new DataFolder(Path.Combine(DataPath, "nested"));

        Assert.False(folder.Exists("ard.9p"));
        Assert.Throws<FileNotFoundException>(() => folder.ReadAll("ard.9p"));
        folder.Delete("ard.9p");
        Assert.Empty(_scratch.Entries());

        folder.WriteAtomic("ard.9p", [7]);
        Assert.Equal(["data", "data/nested", "data/nested/ard.9p"], _scratch.Entries());
        Assert.Equal(new byte[] { 7 }, File.ReadAllBytes(Path.Combine(folder.Path, "ard.9p")));
    }

    [Fact]
    public void A_half_written_temporary_file_from_a_crash_leaves_the_old_file_readable_and_is_cleared_by_the_next_write()
    {
        new DataFolder(DataPath).WriteAtomic("ard.9p", [1, 2, 3]);
        // What a crash between writing and renaming leaves behind.
        File.WriteAllBytes(Path.Combine(DataPath, DataFileNames.TempName("ard.9p")), [4, 5]);

        // A new instance over the same path stands for the restarted program: what it knows of the
        // earlier write comes from the directory.
        var restarted = new DataFolder(DataPath);
        Assert.True(restarted.Exists("ard.9p"));
        Assert.Equal(new byte[] { 1, 2, 3 }, restarted.ReadAll("ard.9p"));

        restarted.WriteAtomic("ard.9p", [6]);
        Assert.Equal(new byte[] { 6 }, restarted.ReadAll("ard.9p"));
        Assert.Equal(["data", "data/ard.9p"], _scratch.Entries());
    }

    [Fact]
    public void A_crash_before_the_first_rename_leaves_no_file()
    {
        // The directory is made by hand because no write has gone through a folder yet.
        Directory.CreateDirectory(DataPath);
        File.WriteAllBytes(Path.Combine(DataPath, DataFileNames.TempName("ard.9p")), [4, 5]);

        var folder = new DataFolder(DataPath);
        Assert.False(folder.Exists("ard.9p"));
        Assert.Throws<FileNotFoundException>(() => folder.ReadAll("ard.9p"));
    }

    [Fact]
    public void Leftovers_of_other_files_are_not_touched()
    {
        var folder = new DataFolder(DataPath);
        folder.WriteAtomic("ard.9p", [1]);
        // This leftover belongs to another name, so writing ard.9p must clear temporary files of
        // ard.9p and leave this one.
        string otherLeftover = DataFileNames.TempName("settings.kv");
        File.WriteAllBytes(Path.Combine(DataPath, otherLeftover), [2]);

        folder.WriteAtomic("ard.9p", [3]);

        Assert.Equal(["data", "data/ard.9p", "data/" + otherLeftover], _scratch.Entries());
    }

    [Theory]
    [InlineData("../escaped")]
    [InlineData("..\\escaped")]
    [InlineData("..")]
    public void A_refused_name_creates_nothing_outside_the_folder(string name)
    {
        var folder = new DataFolder(DataPath);

        Assert.Throws<ArgumentException>(() => folder.WriteAtomic(name, [1]));
        // The scratch directory is the parent of data, so "../escaped" would land in this listing.
        // It being empty also shows that the name was refused before the data folder was made.
        Assert.Empty(_scratch.Entries());
    }

    [Fact]
    public void The_option_comes_first_then_the_environment_then_local_application_data()
    {
        string local = Path.GetFullPath(Path.Combine(_scratch.Path, "local"));
        string option = Path.GetFullPath(Path.Combine(_scratch.Path, "option"));
        string environment = Path.GetFullPath(Path.Combine(_scratch.Path, "env"));

        // The arguments are option, environment and local folder, in order of rank. Blank strings
        // count as not given, relative paths are made full, and Dropwise is appended to the local
        // folder but not to the other two. With nothing left to choose from, Resolve throws.
        Assert.Equal(option, DataFolder.Resolve(option, environment, local));
        Assert.Equal(environment, DataFolder.Resolve(null, environment, local));
        Assert.Equal(environment, DataFolder.Resolve("  ", environment, local));
        Assert.Equal(Path.Combine(local, "Dropwise"), DataFolder.Resolve(null, null, local));
        Assert.Equal(Path.Combine(local, "Dropwise"), DataFolder.Resolve("", "", local));
        Assert.Equal(Path.GetFullPath("relative-saves"), DataFolder.Resolve("relative-saves", environment, local));
        Assert.Equal(Path.GetFullPath("relative-env"), DataFolder.Resolve(null, "relative-env", local));
        Assert.Throws<InvalidOperationException>(() => DataFolder.Resolve(null, null, ""));

        Assert.Equal(option, DataFolder.ResolveDefault(option));
    }
}

public sealed class MemoryDataFolderTests : DataFolderContract
{
    protected override IDataFolder Create(TimeProvider time) => new MemoryDataFolder(time);

    [Fact]
    public void A_write_that_fails_part_way_keeps_the_previous_file()
    {
        var folder = new MemoryDataFolder();
        folder.WriteAtomic("ard.9p", [1, 2, 3]);

        // Stops the next write after two of its four bytes, so 7 and 8 end up under a temporary
        // name while ard.9p keeps its old bytes.
        folder.FailNextWrite(bytesWritten: 2);
        Assert.Throws<IOException>(() => folder.WriteAtomic("ard.9p", [7, 8, 9, 10]));

        Assert.Equal(new byte[] { 1, 2, 3 }, folder.ReadAll("ard.9p"));
        string leftover = Assert.Single(folder.Names, n => n != "ard.9p");
        Assert.True(DataFileNames.IsTempOf("ard.9p", leftover));
        Assert.Equal(new byte[] { 7, 8 }, folder.Peek(leftover));

        // The injected failure is used up, so this write goes through and clears the leftover as
        // well.
        folder.WriteAtomic("ard.9p", [4]);
        Assert.Equal(new byte[] { 4 }, folder.ReadAll("ard.9p"));
        Assert.Equal(["ard.9p"], folder.Names);
    }

    [Fact]
    public void A_first_write_that_fails_leaves_no_file()
    {
        var folder = new MemoryDataFolder();
        folder.FailNextWrite();

        Assert.Throws<IOException>(() => folder.WriteAtomic("ard.9p", [1]));

        Assert.False(folder.Exists("ard.9p"));
        folder.WriteAtomic("ard.9p", [2]);
        Assert.Equal(new byte[] { 2 }, folder.ReadAll("ard.9p"));
    }

    [Fact]
    public void An_injected_read_failure_hits_once()
    {
        var folder = new MemoryDataFolder();
        folder.WriteAtomic("ard.9p", [1]);
        // The failure does not touch the stored bytes, so the second read gets them.
        folder.FailNextRead();

        Assert.Throws<IOException>(() => folder.ReadAll("ard.9p"));
        Assert.Equal(new byte[] { 1 }, folder.ReadAll("ard.9p"));
    }
}
