namespace Dropwise.Engine.Storage;

/// <summary>
/// The game's persistent data folder. Names are plain file names inside it (letters, digits,
/// '.', '_' and '-'); anything that could point elsewhere is refused with an
/// <see cref="ArgumentException"/>, so a name that came from outside can never redirect a path.
/// </summary>
public interface IDataFolder
{
    /// <summary>Where the folder lives.</summary>
    string Path { get; }

    bool Exists(string name);

    /// <summary>The whole file, refused unread when it is longer than <paramref name="maxBytes"/>.</summary>
    /// <exception cref="FileNotFoundException">No file of that name.</exception>
    /// <exception cref="DataFileTooLargeException">The file is longer than <paramref name="maxBytes"/>.</exception>
    byte[] ReadAll(string name, int maxBytes = int.MaxValue);

    /// <summary>
    /// The file as a seekable stream, for one too large to hold whole beside what is made of it
    /// (the stored pictures); the caller disposes it. A reader of a few large blocks asks for a small
    /// <paramref name="bufferSize"/>, so that opening it allocates little.
    /// </summary>
    /// <exception cref="FileNotFoundException">No file of that name.</exception>
    Stream OpenRead(string name, int bufferSize = 1 << 16) => new MemoryStream(ReadAll(name), writable: false);

    /// <summary>
    /// Creates or replaces the file so that a reader sees either the old content or the new,
    /// never a mix: a crash part-way leaves the previous file as it was.
    /// </summary>
    void WriteAtomic(string name, ReadOnlySpan<byte> bytes);

    /// <summary>
    /// Writes the file as <see cref="WriteAtomic"/> does, here at once; a folder with a writer
    /// thread returns first and lands it later, in order. Reads see it either way.
    /// </summary>
    void Save(SaveRequest request)
    {
        SaveOutcome outcome = request.WriteTo(this, request.Previous);
        request.Landed?.Invoke(outcome);
    }

    /// <summary>Tells the callers of saves that landed since the last call how they went (the frame thread calls it).</summary>
    void DeliverSaved()
    {
    }

    /// <summary>Waits until every save asked for has landed, at most <paramref name="timeout"/>; false when it ran out.</summary>
    bool Flush(TimeSpan timeout) => true;

    /// <summary>
    /// Renames a damaged file out of the way, to <c>name.reason-yyyyMMddTHHmmssZ</c> (with a
    /// further <c>-2</c>, <c>-3</c>… when that is taken), and returns the new name.
    /// </summary>
    /// <exception cref="FileNotFoundException">No file of that name.</exception>
    string MoveAside(string name, string reason);

    /// <summary>
    /// Removes the oldest files kept aside by <see cref="MoveAside"/> for this name and reason,
    /// so that at most <paramref name="keep"/> remain, and returns the names removed.
    /// </summary>
    IReadOnlyList<string> PruneAside(string name, string reason, int keep);

    /// <summary>Removes the file; a missing file is not an error.</summary>
    void Delete(string name);
}

/// <summary>A data file is far longer than any the game writes, so it is not read at all.</summary>
public sealed class DataFileTooLargeException(string name, long length, int maxBytes)
    : IOException($"'{name}' holds {length} bytes, more than the {maxBytes} a good one can")
{
    public long Length { get; } = length;
}
