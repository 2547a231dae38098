using Dropwise.Engine.Platform;

namespace Dropwise.Engine.Storage;

/// <summary>
/// A data folder whose saves are written by one thread of its own, so that waiting for the disk
/// never holds up a frame. Saves land in the order they were asked; one not yet begun is replaced
/// by a newer save of the same file. Reads see the newest state, landed or not, and every other
/// change waits for the queue first, so the folder behaves as if each save had landed at once.
/// </summary>
public sealed class QueuedDataFolder : IDataFolder, IDisposable
{
    /// <summary>How long a read or a direct write waits for the saves before it goes ahead anyway.</summary>
    public static readonly TimeSpan DrainTimeout = TimeSpan.FromSeconds(5);

    private readonly IDataFolder _inner;
    private readonly ILog _log;
    private readonly object _gate = new();
    // Held while the inner folder is used, so that it still has one writer at a time.
    private readonly Lock _io = new();
    private readonly List<SaveRequest> _queue = [];
    private readonly Dictionary<string, byte[]> _landed = new(StringComparer.Ordinal);
    private List<(Action<SaveOutcome> landed, SaveOutcome outcome)> _done = [];
    private readonly Thread _writer;
    private SaveRequest? _writing;
    private bool _stopping;

    public QueuedDataFolder(IDataFolder inner, ILog log)
    {
        _inner = inner ?? throw new ArgumentNullException(nameof(inner));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        // In the background, so that a save can never keep the process alive: every way out flushes first.
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "Dropwise saves" };
        _writer.Start();
    }

    public string Path => _inner.Path;

    public void Save(SaveRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        lock (_gate)
        {
            if (_stopping)
            {
                // Past the last flush: written here, so that nothing asked for is dropped.
                byte[]? previous = _landed.GetValueOrDefault(request.Name) ?? request.Previous;
                SaveOutcome outcome;
                lock (_io) outcome = request.WriteTo(_inner, previous);
                Note(request, previous, outcome);
                request.Landed?.Invoke(outcome);
                return;
            }
            int waiting = _queue.FindIndex(r => r.Name == request.Name);
            if (waiting >= 0)
            {
                // Never begun, so the file still holds what the older save meant to back up.
                SaveRequest replaced = _queue[waiting];
                _queue.RemoveAt(waiting);
                request = Replace(request, replaced.Previous ?? request.Previous);
            }
            _queue.Add(request);
            Monitor.PulseAll(_gate);
        }
    }

    private static SaveRequest Replace(SaveRequest newer, byte[]? previous) =>
        ReferenceEquals(newer.Previous, previous) ? newer
            : new SaveRequest(newer.Name, newer.Bytes) { BackupName = newer.BackupName, Previous = previous, Landed = newer.Landed };

    public void DeliverSaved()
    {
        List<(Action<SaveOutcome> landed, SaveOutcome outcome)> done;
        lock (_gate)
        {
            if (_done.Count == 0) return;
            done = _done;
            _done = [];
        }
        foreach ((Action<SaveOutcome> landed, SaveOutcome outcome) in done) landed(outcome);
    }

    public bool Flush(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            while (_queue.Count > 0 || _writing is not null)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0 || !_writer.IsAlive) return false;
                Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue));
            }
        }
        return true;
    }

    public bool Exists(string name)
    {
        if (Pending(name) is not null) return true;
        return Read(() => _inner.Exists(name), name);
    }

    public byte[] ReadAll(string name, int maxBytes = int.MaxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        if (Pending(name) is byte[] bytes)
        {
            if (bytes.Length > maxBytes) throw new DataFileTooLargeException(name, bytes.Length, maxBytes);
            return (byte[])bytes.Clone();
        }
        return Read(() => _inner.ReadAll(name, maxBytes), name);
    }

    public Stream OpenRead(string name, int bufferSize = 1 << 16)
    {
        if (Pending(name) is byte[] bytes) return new MemoryStream(bytes, writable: false);
        return Read(() => _inner.OpenRead(name, bufferSize), name);
    }

    public void WriteAtomic(string name, ReadOnlySpan<byte> bytes)
    {
        byte[] copy = bytes.ToArray();
        Direct(() =>
        {
            _inner.WriteAtomic(name, copy);
            lock (_gate) _landed[name] = copy;
            return true;
        }, name);
    }

    public string MoveAside(string name, string reason) => Direct(() => Forget(name, _inner.MoveAside(name, reason)), name);

    public IReadOnlyList<string> PruneAside(string name, string reason, int keep) => Direct(() => _inner.PruneAside(name, reason, keep), name);

    public void Delete(string name) => Direct(() =>
    {
        _inner.Delete(name);
        return Forget(name, true);
    }, name);

    private T Forget<T>(string name, T result)
    {
        lock (_gate) _landed.Remove(name);
        return result;
    }

    /// <summary>Finishes the queued saves (at most <see cref="DrainTimeout"/>) and stops the writer.</summary>
    public void Dispose()
    {
        if (!Flush(DrainTimeout))
            _log.Log($"Saving: gave up waiting for the data folder after {DrainTimeout.TotalSeconds:0} s; the last save may not have been written.");
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
    }

    // The newest bytes asked for this file and not yet landed.
    private byte[]? Pending(string name)
    {
        DataFileNames.Validate(name);
        lock (_gate)
        {
            for (int i = _queue.Count - 1; i >= 0; i--)
                if (_queue[i].Name == name) return _queue[i].Bytes;
            return _writing?.Name == name ? _writing.Bytes : null;
        }
    }

    // A file being written as a backup is read once it has landed; any other is read as it is.
    private T Read<T>(Func<T> use, string name)
    {
        bool backupPending;
        lock (_gate) backupPending = _writing?.BackupName == name || _queue.Exists(r => r.BackupName == name);
        if (backupPending) Drain(name);
        return use();
    }

    // Any change but a save goes to the folder itself once the saves asked before it have landed.
    private T Direct<T>(Func<T> use, string name)
    {
        DataFileNames.Validate(name);
        Drain(name);
        lock (_io) return use();
    }

    private void Drain(string name)
    {
        if (!Flush(DrainTimeout))
            _log.Log($"Saving: the data folder is still busy after {DrainTimeout.TotalSeconds:0} s; '{name}' is used without waiting.");
    }

    // What the file holds now, for the next save's backup: a failed write left the previous one.
    private void Note(SaveRequest request, byte[]? previous, SaveOutcome outcome)
    {
        if (outcome.Failure is null) _landed[request.Name] = request.Bytes;
        else if (previous is not null) _landed[request.Name] = previous;
    }

    private void WriteLoop()
    {
        while (true)
        {
            SaveRequest request;
            byte[]? previous;
            lock (_gate)
            {
                while (_queue.Count == 0)
                {
                    if (_stopping) return;
                    Monitor.Wait(_gate);
                }
                request = _queue[0];
                _queue.RemoveAt(0);
                _writing = request;
                previous = _landed.GetValueOrDefault(request.Name) ?? request.Previous;
            }
            SaveOutcome outcome;
            lock (_io) outcome = request.WriteTo(_inner, previous);
            lock (_gate)
            {
                Note(request, previous, outcome);
                if (request.Landed is not null) _done.Add((request.Landed, outcome));
                _writing = null;
                Monitor.PulseAll(_gate);
            }
        }
    }
}
