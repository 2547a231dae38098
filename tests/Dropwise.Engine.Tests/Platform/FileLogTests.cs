/*
 * Checks the file log against a scratch directory and a fixed clock, so that whole lines, time
 * stamps included, can be compared. The cases cover the line format, the size limit with its one
 * rotated file, and the fallback log that takes over when the file cannot be opened.
 */
using Dropwise.Engine.Platform;
using Dropwise.Engine.Tests.Storage;

namespace Dropwise.Engine.Tests.Platform;

public sealed class FileLogTests : IDisposable
{
    private readonly ScratchDirectory _scratch = new();
    private readonly MemoryLog _fallback = new();

    public void Dispose() => _scratch.Dispose();

    private FileLog Create(long maxBytes = 4096) =>
        new(_scratch.Path, _fallback, maxBytes, () => new DateTimeOffset(2026, 12, 24, 23, 0, 0, TimeSpan.Zero));

    [Fact]
    public void Lines_are_dated_and_a_stack_stays_one_entry_with_control_characters_escaped()
    {
        FileLog log = Create();
        log.Log("Days since the last daily bonus: 2");
        log.Log("Stopped on an error: boom\n   at Frame()\r\n   at Run()\u001b[31m");

        string[] lines = File.ReadAllLines(log.Path);
        Assert.Equal("2026-12-24T23:00:00.000Z Days since the last daily bonus: 2", lines[0]);
        Assert.Equal("2026-12-24T23:00:00.000Z Stopped on an error: boom", lines[1]);
        // Continuation lines get four more spaces in front and no date, the carriage return is
        // gone, and the escape character appears as six readable characters.
        Assert.Equal(["       at Frame()", "       at Run()\\u001b[31m"], lines[2..]);
        Assert.Empty(_fallback.Lines);
    }

    [Fact]
    public void The_file_stays_within_its_bound_by_rotating_into_one_older_file()
    {
        FileLog log = Create(maxBytes: 4096);
        // Each line takes about 75 bytes, so the thousand come to some 75 KB against a limit of
        // 4096 and force many rotations.
        for (int i = 0; i < 1000; i++) log.Log($"line {i} " + new string('x', 40));

        Assert.InRange(new FileInfo(log.Path).Length, 1, 4096);
        Assert.InRange(new FileInfo(log.RotatedPath).Length, 1, 4096);
        Assert.Equal(["dropwise.log", "dropwise.log.1"], _scratch.Entries());
        Assert.EndsWith("line 999 " + new string('x', 40), File.ReadAllLines(log.Path)[^1]);
    }

    [Fact]
    public void A_log_that_cannot_be_written_falls_back_and_never_throws()
    {
        // The log's name is taken by a folder.
        Directory.CreateDirectory(Path.Combine(_scratch.Path, FileLog.FileName));
        FileLog log = Create();

        log.Log("first");
        log.Log("second");

        // One notice about the failure, then the two messages; the notice is not repeated for the
        // second.
        Assert.Equal(3, _fallback.Lines.Count);
        Assert.Contains("cannot be written", _fallback.Lines[0]);
        Assert.Equal(["first", "second"], _fallback.Lines.Skip(1));
    }
}
