using System.Globalization;
using System.Text;

namespace Dropwise.Engine.Platform;

/// <summary>
/// The game's log file in the data folder: one dated line per entry, appended and flushed at once
/// so that a crash keeps everything before it. The file is kept small: past
/// <see cref="MaxBytes"/> it becomes <c>NAME.1</c> (replacing the older one) and a new file starts.
/// Logging never throws; when the file cannot be written the lines go to the fallback instead.
/// Safe to call from several threads.
/// </summary>
public sealed class FileLog : ILog
{
    public const string FileName = "dropwise.log";

    /// <summary>Where a line is cut; a stack trace fits, a runaway message does not fill the file.</summary>
    public const int MaxLineChars = 16 * 1024;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _lock = new();
    private readonly ILog _fallback;
    private readonly Func<DateTimeOffset> _now;
    private bool _failing;

    /// <param name="folder">The data folder; created when missing.</param>
    /// <param name="fallback">Where lines go while the file cannot be written.</param>
    /// <param name="maxBytes">The size at which the file is rotated.</param>
    public FileLog(string folder, ILog fallback, long maxBytes = 256 * 1024, Func<DateTimeOffset>? now = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentNullException.ThrowIfNull(fallback);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        Path = System.IO.Path.Combine(System.IO.Path.GetFullPath(folder), FileName);
        MaxBytes = maxBytes;
        _fallback = fallback;
        _now = now ?? (() => DateTimeOffset.UtcNow);
    }

    public string Path { get; }

    public string RotatedPath => Path + ".1";

    public long MaxBytes { get; }

    public void Log(string line)
    {
        string entry = _now().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z' ", CultureInfo.InvariantCulture) + Clean(line ?? "") + "\n";
        byte[] bytes = Utf8.GetBytes(entry);
        lock (_lock)
        {
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
                if (File.Exists(Path) && new FileInfo(Path).Length + bytes.Length > MaxBytes)
                    File.Move(Path, RotatedPath, overwrite: true);
                using (var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: false);
                }
                if (_failing)
                {
                    _failing = false;
                    _fallback.Log($"The log file {Path} can be written again.");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                if (!_failing)
                {
                    _failing = true;
                    _fallback.Log($"The log file {Path} cannot be written ({e.Message}); logging here instead.");
                }
                _fallback.Log(line ?? "");
            }
        }
    }

    /// <summary>One entry per line: control characters other than line breaks of a stack are escaped, and the length is bounded.</summary>
    internal static string Clean(string line)
    {
        if (line.Length > MaxLineChars) line = line[..MaxLineChars] + "…";
        var text = new StringBuilder(line.Length);
        foreach (char c in line)
        {
            if (c == '\n') text.Append("\n    ");
            else if (c == '\r') continue;
            else if (char.IsControl(c)) text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else text.Append(c);
        }
        return text.ToString();
    }
}
