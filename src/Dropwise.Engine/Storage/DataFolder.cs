namespace Dropwise.Engine.Storage;

/// <summary>The data folder on disk. One writer at a time: the game saves from one thread.</summary>
public sealed class DataFolder : IDataFolder
{
    public const string DataDirVariable = "DROPWISE_DATA_DIR";

    private readonly TimeProvider _time;

    /// <param name="path">The folder; it is created on the first write.</param>
    /// <param name="time">The clock that dates kept-aside files.</param>
    public DataFolder(string path, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
        _time = time ?? TimeProvider.System;
    }

    public string Path { get; }

    /// <summary>
    /// The folder to use: <paramref name="optionValue"/> when given, else the
    /// <c>DROPWISE_DATA_DIR</c> environment variable, else <c>Dropwise</c> in the user's local
    /// application data folder (~/.local/share on Linux).
    /// </summary>
    public static string ResolveDefault(string? optionValue) =>
        Resolve(
            optionValue,
            Environment.GetEnvironmentVariable(DataDirVariable),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify));

    internal static string Resolve(string? optionValue, string? environmentValue, string localApplicationData)
    {
        if (!string.IsNullOrWhiteSpace(optionValue))
            return System.IO.Path.GetFullPath(optionValue);
        if (!string.IsNullOrWhiteSpace(environmentValue))
            return System.IO.Path.GetFullPath(environmentValue);
        if (string.IsNullOrEmpty(localApplicationData))
            throw new InvalidOperationException(
                $"There is no local application data folder for this user; set {DataDirVariable} or pass a data folder.");
        return System.IO.Path.Combine(localApplicationData, "Dropwise");
    }

    public bool Exists(string name) => File.Exists(FullPath(name));

    public byte[] ReadAll(string name, int maxBytes = int.MaxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        string path = FullPath(name);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = stream.Length;
            if (length > maxBytes) throw new DataFileTooLargeException(name, length, maxBytes);
            var bytes = new byte[length];
            stream.ReadExactly(bytes);
            // A file that grew while it was read is someone else's write in progress.
            if (stream.ReadByte() != -1) throw new IOException($"'{name}' changed while it was read.");
            return bytes;
        }
        catch (DirectoryNotFoundException e)
        {
            throw new FileNotFoundException($"There is no data file '{name}'.", path, e);
        }
    }

    public Stream OpenRead(string name, int bufferSize = 1 << 16)
    {
        string path = FullPath(name);
        try
        {
            // Shared for deletion too, so that a write replacing the file is not refused while it is read.
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, bufferSize);
        }
        catch (DirectoryNotFoundException e)
        {
            throw new FileNotFoundException($"There is no data file '{name}'.", path, e);
        }
    }

    public void WriteAtomic(string name, ReadOnlySpan<byte> bytes)
    {
        string target = FullPath(name);
        Directory.CreateDirectory(Path);
        RemoveLeftovers(name);

        string temp = System.IO.Path.Combine(Path, DataFileNames.TempName(name));
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // The rename must not reach the disk before the bytes it publishes.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public string MoveAside(string name, string reason)
    {
        string source = FullPath(name);
        DataFileNames.ValidateReason(reason);
        if (!File.Exists(source))
            throw new FileNotFoundException($"There is no data file '{name}' to move aside.", source);

        foreach (string candidate in DataFileNames.AsideNames(name, reason, _time.GetUtcNow()))
        {
            string target = System.IO.Path.Combine(Path, candidate);
            if (File.Exists(target) || Directory.Exists(target))
                continue;
            File.Move(source, target, overwrite: false);
            return candidate;
        }
        throw new InvalidOperationException("unreachable: the candidate names never run out");
    }

    public IReadOnlyList<string> PruneAside(string name, string reason, int keep)
    {
        DataFileNames.Validate(name);
        DataFileNames.ValidateReason(reason);
        if (!Directory.Exists(Path)) return [];
        IEnumerable<string> present = Directory.EnumerateFiles(Path, $"{name}.{reason}-*").Select(f => System.IO.Path.GetFileName(f)!);
        var removed = new List<string>();
        foreach (string file in DataFileNames.AsideSurplus(name, reason, present, keep))
        {
            File.Delete(System.IO.Path.Combine(Path, file));
            removed.Add(file);
        }
        return removed;
    }

    public void Delete(string name)
    {
        string path = FullPath(name);
        if (!Directory.Exists(Path))
            return;
        File.Delete(path);
        RemoveLeftovers(name);
    }

    private string FullPath(string name)
    {
        DataFileNames.Validate(name);
        return System.IO.Path.Combine(Path, name);
    }

    // Temporary files of writes that a crash interrupted; the file they were meant to replace
    // is intact, so they are only clutter.
    private void RemoveLeftovers(string name)
    {
        foreach (string path in Directory.EnumerateFiles(Path, DataFileNames.TempPattern(name)))
        {
            if (DataFileNames.IsTempOf(name, System.IO.Path.GetFileName(path)))
                TryDelete(path);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // Left for the next write to clear.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
