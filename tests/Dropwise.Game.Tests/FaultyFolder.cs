using Dropwise.Engine.Storage;

namespace Dropwise.Game.Tests;

/// <summary>
/// A memory folder whose writes fail as a test says, file by file, as a full disk, a read-only
/// folder or a name taken by a folder would.
/// </summary>
public sealed class FaultyFolder(MemoryDataFolder inner) : IDataFolder
{
    /// <summary>For each write, by file name: the exception to throw instead, or null to write.</summary>
    public Func<string, Exception?> FailWrite { get; set; } = _ => null;

    public string Path => inner.Path;

    public bool Exists(string name) => inner.Exists(name);

    public byte[] ReadAll(string name, int maxBytes) => inner.ReadAll(name, maxBytes);

    public void WriteAtomic(string name, ReadOnlySpan<byte> bytes)
    {
        if (FailWrite(name) is { } failure) throw failure;
        inner.WriteAtomic(name, bytes);
    }

    public string MoveAside(string name, string reason) => inner.MoveAside(name, reason);

    public IReadOnlyList<string> PruneAside(string name, string reason, int keep) => inner.PruneAside(name, reason, keep);

    public void Delete(string name) => inner.Delete(name);
}
