/*
 * Checks a data folder that queues its saves for a writer thread, once against a real temporary
 * directory through the shared contract and once against an in-memory disk with a gate. The gated
 * tests follow one path: shut the gate, save, wait until the writer is held there, assert what
 * callers see, then open the gate and flush. What reached the disk is read from its ordered record
 * of writes. Outcomes of queued saves reach their callbacks only when a test calls DeliverSaved,
 * so a flush has to come before it.
 */
using Dropwise.Engine.Platform;
using Dropwise.Engine.Storage;

namespace Dropwise.Engine.Tests.Storage;

/// <summary>The queued folder keeps every promise of a data folder (on disk, through its writer thread).</summary>
public sealed class QueuedDiskDataFolderTests : DataFolderContract, IDisposable
{
    private readonly ScratchDirectory _scratch = new();
    private readonly List<QueuedDataFolder> _made = [];

    protected override IDataFolder Create(TimeProvider time)
    {
        var folder = new QueuedDataFolder(new DataFolder(Path.Combine(_scratch.Path, "data"), time), new MemoryLog());
        _made.Add(folder);
        return folder;
    }

    public void Dispose()
    {
        // Each queued folder is closed before the directory goes: closing finishes its queue, so
        // no writer is still at work on files being removed.
        foreach (QueuedDataFolder folder in _made) folder.Dispose();
        _scratch.Dispose();
    }
}

public sealed class QueuedDataFolderTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    /// <summary>
    /// One-byte contents whose byte is the digit in the name, so landing P1 in ard.9p is recorded
    /// as "ard.9p=1".
    /// </summary>
    private static readonly byte[] P0 = [0], P1 = [1], P2 = [2], P3 = [3];

    private readonly GatedFolder _disk = new();
    private readonly MemoryLog _log = new();
    private readonly QueuedDataFolder _folder;

    public QueuedDataFolderTests() => _folder = new QueuedDataFolder(_disk, _log);

    public void Dispose()
    {
        // The gate opens first because closing the folder waits for its queue; a test that failed
        // with the gate shut would otherwise hang here.
        _disk.Open();
        _folder.Dispose();
    }

    private static SaveRequest Progress(byte[] bytes, byte[]? previous, List<(byte[], SaveOutcome)>? heard = null) =>
        new("ard.9p", bytes) { BackupName = "ard.9p.bak", Previous = previous, Landed = o => heard?.Add((bytes, o)) };

    [Fact]
    public void A_save_returns_before_the_disk_and_every_read_sees_it_at_once()
    {
        _disk.Seed("ard.9p", P0);
        _disk.Close();
        _folder.Save(Progress(P1, P0));
        // From here the writer is held at the gate with the backup, which goes before the file
        // itself, so the disk still has P0 and P1 can come only from the queue.
        _disk.WaitForBlockedWrite();

        Assert.True(_folder.Exists("ard.9p"));
        Assert.Equal(P1, _folder.ReadAll("ard.9p"));
        using (Stream stream = _folder.OpenRead("ard.9p")) Assert.Equal(1, stream.ReadByte());
        // The size limit holds for bytes still in the queue too: one byte is over a limit of zero.
        Assert.Throws<DataFileTooLargeException>(() => _folder.ReadAll("ard.9p", maxBytes: 0));
        Assert.False(_folder.Flush(TimeSpan.FromMilliseconds(30)));

        // The backup is being written: reading it waits until it has landed.
        var backup = new Worker<byte[]>(() => _folder.ReadAll("ard.9p.bak"));
        Assert.False(backup.Done(50));
        _disk.Open();
        Assert.Equal(P0, backup.Result());
        Assert.True(_folder.Flush(Patience));
        Assert.Equal(P1, _disk.Peek("ard.9p"));
    }

    [Fact]
    public void Queued_saves_of_a_file_land_newest_only_with_the_file_on_disk_before_as_backup()
    {
        _disk.Seed("ard.9p", P0);
        var heard = new List<(byte[], SaveOutcome)>();
        _disk.Close();
        _folder.Save(Progress(P1, P0, heard));
        _disk.WaitForBlockedWrite();
        // The caller has not heard that P1 landed, so it still names P0 as what the file holds.
        _folder.Save(Progress(P2, P0, heard));
        _folder.Save(new SaveRequest("settings.kv", [7]));
        // P3 replaces the waiting P2 and lands behind settings.kv, which was asked for in between.
        _folder.Save(Progress(P3, P0, heard));
        _disk.Open();
        Assert.True(_folder.Flush(Patience));

        // P1 was already being written, so it lands with P0 as backup. By P3's turn the file holds
        // P1, so the backup is 1 although the request names P0; P2 leaves no trace.
        Assert.Equal(
            ["ard.9p.bak=0", "ard.9p=1", "settings.kv=7", "ard.9p.bak=1", "ard.9p=3"],
            _disk.Writes);
        Assert.Empty(heard); // told on the frame thread only
        _folder.DeliverSaved();
        Assert.Equal([P1, P3], heard.Select(h => h.Item1));
        Assert.All(heard, h => Assert.Equal(default, h.Item2));
    }

    [Fact]
    public void A_failed_write_is_told_at_the_next_delivery_and_the_backup_stays_the_last_good_save()
    {
        _disk.Seed("ard.9p", P0);
        var heard = new List<(byte[], SaveOutcome)>();
        int frameThread = Environment.CurrentManagedThreadId;
        int? toldOn = null;
        // Only ard.9p fails; ard.9p.bak has its own name, so the backup can still be written.
        _disk.FailWrites("ard.9p", new IOException("No space left on device"));
        _folder.Save(new SaveRequest("ard.9p", P1) { BackupName = "ard.9p.bak", Previous = P0, Landed = o =>
        {
            toldOn = Environment.CurrentManagedThreadId;
            heard.Add((P1, o));
        } });
        // A flush reports that the queue is empty, not that the writes succeeded.
        Assert.True(_folder.Flush(Patience));
        _folder.DeliverSaved();

        Assert.Equal(frameThread, toldOn);
        IOException failure = Assert.IsType<IOException>(Assert.Single(heard).Item2.Failure);
        Assert.Contains("No space", failure.Message);
        Assert.Equal(P0, _disk.Peek("ard.9p"));

        // The next save tries again; the file on disk is still P0, so P0 is what it backs up.
        _disk.FailWrites("ard.9p", null);
        _folder.Save(Progress(P2, P1, heard));
        Assert.True(_folder.Flush(Patience));
        Assert.Equal(P0, _disk.Peek("ard.9p.bak"));
        Assert.Equal(P2, _disk.Peek("ard.9p"));
    }

    [Fact]
    public void A_direct_change_waits_for_the_saves_asked_before_it()
    {
        _disk.Close();
        _folder.Save(new SaveRequest("ard.9p", P1));
        _disk.WaitForBlockedWrite();
        // The direct write blocks its caller, so it needs a thread of its own; on the test thread
        // it would wait for a gate that only this thread opens.
        var direct = new Worker<bool>(() =>
        {
            _folder.WriteAtomic("pictures.bin", P2);
            return true;
        });
        Assert.False(direct.Done(50));
        _disk.Open();
        Assert.True(direct.Result());
        _folder.Delete("ard.9p");
        Assert.Equal(["ard.9p=1", "pictures.bin=2", "delete ard.9p"], _disk.Writes);
        Assert.False(_folder.Exists("ard.9p"));
    }

    [Fact]
    public void Closing_finishes_the_queue_and_a_save_after_it_is_written_at_once()
    {
        _disk.Close();
        _folder.Save(new SaveRequest("ard.9p", P1));
        _folder.Save(new SaveRequest("settings.kv", P2));
        // Closing blocks until the queue is empty, so it too runs apart. The test's Dispose later
        // closes the same folder again, so a second close has to be accepted.
        var closing = new Worker<bool>(() =>
        {
            _folder.Dispose();
            return true;
        });
        Assert.False(closing.Done(50));
        _disk.Open();
        Assert.True(closing.Result());
        Assert.Equal(["ard.9p=1", "settings.kv=2"], _disk.Writes);

        SaveOutcome? outcome = null;
        // With the writer gone, Save writes and calls Landed before it returns, so neither a flush
        // nor a delivery is needed.
        _folder.Save(new SaveRequest("ard.9p", P3) { Landed = o => outcome = o });
        Assert.Equal(default(SaveOutcome), outcome);
        Assert.Equal(P3, _disk.Peek("ard.9p"));
    }

    /// <summary>Work on a thread of its own, which the test watches while the folder's gate is shut.</summary>
    private sealed class Worker<T>
    {
        private readonly Thread _thread;
        private T? _result;
        private Exception? _failure;

        public Worker(Func<T> work)
        {
            _thread = new Thread(() =>
            {
                try
                {
                    _result = work();
                }
                catch (Exception e)
                {
                    // An exception that escaped the thread would end the test process, so it is
                    // kept for Result to throw.
                    _failure = e;
                }
            }) { IsBackground = true };
            _thread.Start();
        }

        /// <summary>
        /// True once the work has ended, even by an exception; false after the wait means it is
        /// still blocked.
        /// </summary>
        public bool Done(int milliseconds) => _thread.Join(milliseconds);

        public T Result()
        {
            Assert.True(_thread.Join(Patience), "the work did not finish");
            if (_failure is not null) throw new InvalidOperationException("the work failed", _failure);
            return _result!;
        }
    }

    /// <summary>A memory folder whose writes wait at a gate while it is closed, or fail on command; it records what lands.</summary>
    private sealed class GatedFolder : IDataFolder
    {
        private readonly MemoryDataFolder _files = new();
        private readonly ManualResetEventSlim _gate = new(initialState: true);
        /// <summary>
        /// Counts writes that met a shut gate, one release per write; each WaitForBlockedWrite uses
        /// up one.
        /// </summary>
        private readonly SemaphoreSlim _blocked = new(0);
        /// <summary>
        /// Guards the files, the failures and the adding to the record, since the writer and test
        /// threads share them.
        /// </summary>
        private readonly Lock _lock = new();
        private readonly Dictionary<string, Exception> _failures = [];

        public List<string> Writes { get; } = [];

        public string Path => "gated:";

        public void Close() => _gate.Reset();

        public void Open() => _gate.Set();

        public void WaitForBlockedWrite() => Assert.True(_blocked.Wait(Patience), "no write reached the gate");

        public void FailWrites(string name, Exception? failure)
        {
            lock (_lock)
            {
                if (failure is null) _failures.Remove(name);
                else _failures[name] = failure;
            }
        }

        public void Seed(string name, byte[] bytes)
        {
            lock (_lock) _files.WriteAtomic(name, bytes);
        }

        public byte[] Peek(string name)
        {
            lock (_lock) return _files.ReadAll(name);
        }

        public bool Exists(string name)
        {
            lock (_lock) return _files.Exists(name);
        }

        public byte[] ReadAll(string name, int maxBytes = int.MaxValue)
        {
            lock (_lock) return _files.ReadAll(name, maxBytes);
        }

        public void WriteAtomic(string name, ReadOnlySpan<byte> bytes)
        {
            // The wait is outside the lock, so Exists, ReadAll and Peek still answer while a write
            // is held.
            if (!_gate.IsSet)
            {
                _blocked.Release();
                _gate.Wait();
            }
            lock (_lock)
            {
                // Checked after the gate and before the write, so a failure leaves the old bytes
                // and no entry in Writes.
                if (_failures.TryGetValue(name, out Exception? failure)) throw failure;
                _files.WriteAtomic(name, bytes);
                Writes.Add($"{name}={string.Join(",", bytes.ToArray())}");
            }
        }

        public string MoveAside(string name, string reason)
        {
            lock (_lock) return _files.MoveAside(name, reason);
        }

        public IReadOnlyList<string> PruneAside(string name, string reason, int keep)
        {
            lock (_lock) return _files.PruneAside(name, reason, keep);
        }

        public void Delete(string name)
        {
            lock (_lock)
            {
                _files.Delete(name);
                Writes.Add("delete " + name);
            }
        }
    }
}
