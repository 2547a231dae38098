using System.Globalization;

namespace Dropwise.Engine.Storage;

/// <summary>Name rules shared by every <see cref="IDataFolder"/>, so disk and memory agree.</summary>
internal static class DataFileNames
{
    // Names must stay far enough under the usual 255-byte limit for the temporary and
    // kept-aside suffixes.
    private const int MaxLength = 160;

    // '~' is not allowed in names, so no caller can read, replace or delete a temporary file.
    private const char TempMark = '~';
    private const string TempExtension = ".tmp";

    private static readonly string[] DeviceNames =
    [
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    ];

    public static void Validate(string name, string paramName = "name")
    {
        ArgumentNullException.ThrowIfNull(name, paramName);
        string? problem = Problem(name);
        if (problem is not null)
            throw new ArgumentException($"'{Printable(name)}' is not a plain data file name: {problem}.", paramName);
    }

    private static string? Problem(string name)
    {
        if (name.Length == 0)
            return "it is empty";
        if (name.Length > MaxLength)
            return $"it is longer than {MaxLength} characters";
        foreach (char c in name)
        {
            if (!IsAllowed(c))
                return c is '/' or '\\' ? "it holds a directory separator" : $"it holds '{Printable(c.ToString())}'";
        }
        if (name == "." || name.Contains("..", StringComparison.Ordinal))
            return "it could name a folder";
        // Windows drops trailing dots and maps device names anywhere to the device.
        if (name.EndsWith('.'))
            return "it ends with '.'";
        string stem = name.Split('.')[0];
        if (DeviceNames.Contains(stem, StringComparer.OrdinalIgnoreCase))
            return "it names a device";
        return null;
    }

    private static bool IsAllowed(char c) =>
        c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '.' or '_' or '-';

    public static void ValidateReason(string reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        if (reason.Length == 0 || reason.Length > 32 || !reason.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_' or '-'))
            throw new ArgumentException($"'{Printable(reason)}' is not a usable reason: use up to 32 letters, digits, '_' or '-'.", nameof(reason));
    }

    public static string TempName(string name) =>
        name + TempMark + Convert.ToHexStringLower(Guid.NewGuid().ToByteArray(), 0, 8) + TempExtension;

    /// <summary>Whether <paramref name="candidate"/> is a temporary file left by a write of <paramref name="name"/>.</summary>
    public static bool IsTempOf(string name, string candidate) =>
        candidate.Length > name.Length + 1 + TempExtension.Length
        && candidate.StartsWith(name, StringComparison.Ordinal)
        && candidate[name.Length] == TempMark
        && candidate.EndsWith(TempExtension, StringComparison.Ordinal);

    public static string TempPattern(string name) => name + TempMark + "*" + TempExtension;

    /// <summary>The candidate names for <see cref="IDataFolder.MoveAside"/>, first choice first.</summary>
    public static IEnumerable<string> AsideNames(string name, string reason, DateTimeOffset now)
    {
        string stem = $"{name}.{reason}-{now.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture)}";
        yield return stem;
        for (int n = 2; ; n++)
            yield return $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}";
    }

    /// <summary>
    /// Of <paramref name="candidates"/>, the files kept aside for this name and reason that lie
    /// beyond the newest <paramref name="keep"/>, oldest first.
    /// </summary>
    public static IEnumerable<string> AsideSurplus(string name, string reason, IEnumerable<string> candidates, int keep)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(keep);
        string prefix = $"{name}.{reason}-";
        var aside = new List<(string stamp, int n, string file)>();
        foreach (string file in candidates)
        {
            if (!file.StartsWith(prefix, StringComparison.Ordinal)) continue;
            string rest = file[prefix.Length..];
            // yyyyMMddTHHmmssZ, then an optional -N for files kept within the same second
            if (rest.Length < 16 || rest[8] != 'T' || rest[15] != 'Z') continue;
            int n = 1;
            if (rest.Length > 16 && (rest[16] != '-' || !int.TryParse(rest.AsSpan(17), NumberStyles.None, CultureInfo.InvariantCulture, out n)))
                continue;
            aside.Add((rest[..16], n, file));
        }
        aside.Sort((a, b) =>
        {
            int byStamp = string.CompareOrdinal(a.stamp, b.stamp);
            return byStamp != 0 ? byStamp : a.n.CompareTo(b.n);
        });
        return aside.Take(Math.Max(0, aside.Count - keep)).Select(a => a.file).ToList();
    }

    private static string Printable(string text) =>
        string.Concat(text.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
}
