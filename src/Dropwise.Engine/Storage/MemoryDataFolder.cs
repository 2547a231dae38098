namespace Dropwise.Engine.Storage;

/// <summary>
/// A data folder held in memory, for tests of the game. It follows the same rules as
/// <see cref="DataFolder"/>, and can be told to fail the next write part-way, leaving behind the
/// half-written temporary file a crash would, or to fail the next read.
/// </summary>
public sealed class MemoryDataFolder(TimeProvider? time = null) : IDataFolder
{
    private readonly SortedDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly TimeProvider _time = time ?? TimeProvider.System;
    private int? _failWriteAfter;
    private bool _failRead;

    public string Path => "memory:";

    /// <summary>Every file held, temporary ones included.</summary>
    public IReadOnlyCollection<string> Names => _files.Keys;

    /// <summary>Any file held, temporary ones included, bypassing the name rules.</summary>
    public byte[] Peek(string anyName) => (byte[])_files[anyName].Clone();

    /// <summary>
    /// Makes the next <see cref="WriteAtomic"/> stop after <paramref name="bytesWritten"/> bytes of
    /// its temporary file and throw an <see cref="IOException"/>.
    /// </summary>
    public void FailNextWrite(int bytesWritten = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytesWritten);
        _failWriteAfter = bytesWritten;
    }

    /// <summary>Makes the next <see cref="ReadAll"/> of an existing file throw an <see cref="IOException"/>.</summary>
    public void FailNextRead() => _failRead = true;

    public bool Exists(string name)
    {
        DataFileNames.Validate(name);
        return _files.ContainsKey(name);
    }

    public byte[] ReadAll(string name, int maxBytes = int.MaxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        DataFileNames.Validate(name);
        if (!_files.TryGetValue(name, out byte[]? bytes))
            throw new FileNotFoundException($"There is no data file '{name}'.", name);
        if (bytes.Length > maxBytes) throw new DataFileTooLargeException(name, bytes.Length, maxBytes);
        if (_failRead)
        {
            _failRead = false;
            throw new IOException($"Injected failure reading '{name}'.");
        }
        return (byte[])bytes.Clone();
    }

    public void WriteAtomic(string name, ReadOnlySpan<byte> bytes)
    {
        DataFileNames.Validate(name);
        RemoveLeftovers(name);

        string temp = DataFileNames.TempName(name);
        if (_failWriteAfter is int after)
        {
            _failWriteAfter = null;
            _files[temp] = bytes[..Math.Min(after, bytes.Length)].ToArray();
            throw new IOException($"Injected failure writing '{name}' after {after} bytes.");
        }
        _files[name] = bytes.ToArray();
    }

    public string MoveAside(string name, string reason)
    {
        DataFileNames.Validate(name);
        DataFileNames.ValidateReason(reason);
        if (!_files.Remove(name, out byte[]? bytes))
            throw new FileNotFoundException($"There is no data file '{name}' to move aside.", name);

        string target = DataFileNames.AsideNames(name, reason, _time.GetUtcNow()).First(n => !_files.ContainsKey(n));
        _files[target] = bytes;
        return target;
    }

    public IReadOnlyList<string> PruneAside(string name, string reason, int keep)
    {
        DataFileNames.Validate(name);
        DataFileNames.ValidateReason(reason);
        var removed = DataFileNames.AsideSurplus(name, reason, _files.Keys, keep).ToList();
        foreach (string file in removed) _files.Remove(file);
        return removed;
    }

    public void Delete(string name)
    {
        DataFileNames.Validate(name);
        _files.Remove(name);
        RemoveLeftovers(name);
    }

    private void RemoveLeftovers(string name)
    {
        foreach (string leftover in _files.Keys.Where(k => DataFileNames.IsTempOf(name, k)).ToList())
            _files.Remove(leftover);
    }
}
