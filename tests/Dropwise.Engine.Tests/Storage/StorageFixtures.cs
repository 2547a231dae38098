/*
 * Gives storage tests a clock that returns the same moment on each read and a real temporary
 * directory deleted on disposal.
 */
namespace Dropwise.Engine.Tests.Storage;

internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public static readonly DateTimeOffset Noon = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => now;
}

/// <summary>A fresh folder under the system temp folder, removed afterwards.</summary>
internal sealed class ScratchDirectory : IDisposable
{
    public ScratchDirectory()
    {
        // The random part keeps tests that run at once out of each other's folders.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "dropwise-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>Everything inside, as paths relative to the scratch folder.</summary>
    public string[] Entries() =>
        Directory.EnumerateFileSystemEntries(Path, "*", SearchOption.AllDirectories)
            .Select(p => System.IO.Path.GetRelativePath(Path, p).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToArray();

    public void Dispose()
    {
        try
        {
            // A file still in use can raise IOException, which is swallowed so that cleaning up
            // does not fail a test; the folder may then stay behind.
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
