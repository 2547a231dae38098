using System.Globalization;
using System.Runtime.ExceptionServices;
using System.Text;
using Dropwise.Engine.Platform;

namespace Dropwise.Engine.Storage;

/// <summary>
/// Whole-number settings by name, kept in <c>settings.kv</c> in the data folder and rewritten
/// atomically on every change. The file is UTF-8 text: a format line, then one <c>key=value</c>
/// line per key in ordinal order, each ending in a line feed.
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "settings.kv";
    internal const string Header = "dropwise-settings 1";

    /// <summary>A few dozen short lines make a real file; one far larger is refused unread.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>Damaged files kept aside; older ones are removed.</summary>
    public const int KeptAsideLimit = 5;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static ReadOnlySpan<byte> Utf8Mark => [0xEF, 0xBB, 0xBF];

    private readonly IDataFolder _folder;
    private readonly ILog _log;
    private SortedDictionary<string, int> _values;

    private KeyValueStore(IDataFolder folder, ILog log, SortedDictionary<string, int> values)
    {
        _folder = folder;
        _log = log;
        _values = values;
    }

    /// <summary>
    /// Loads the store. A file that cannot be read or parsed is moved aside, one log line names
    /// the kept-aside file, and the store starts empty; this never throws for a bad file.
    /// </summary>
    public static KeyValueStore Open(IDataFolder folder, ILog log)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);

        string problem;
        try
        {
            if (!folder.Exists(FileName))
                return new KeyValueStore(folder, log, Empty());
            if (TryParse(folder.ReadAll(FileName, MaxBytes), out SortedDictionary<string, int> values, out problem))
                return new KeyValueStore(folder, log, values);
        }
        catch (Exception e)
        {
            // Start-up must go on whatever the disk does; the cause is in the log line.
            problem = $"it could not be read: {e.Message}";
        }

        try
        {
            string aside = folder.MoveAside(FileName, "damaged");
            log.Log($"settings: {FileName} in {folder.Path} is damaged ({problem}); kept it aside as {aside} and started with default settings.");
            IReadOnlyList<string> removed = folder.PruneAside(FileName, "damaged", KeptAsideLimit);
            if (removed.Count > 0)
                log.Log($"settings: removed {removed.Count} older damaged cop{(removed.Count == 1 ? "y" : "ies")} of {FileName}, keeping the newest {KeptAsideLimit}.");
        }
        catch (Exception e)
        {
            log.Log($"settings: {FileName} in {folder.Path} is damaged ({problem}) and could not be kept aside ({e.Message}); started with default settings.");
        }
        return new KeyValueStore(folder, log, Empty());
    }

    public bool HasKey(string key)
    {
        ValidateKey(key);
        return _values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ValidateKey(key);
        return _values.TryGetValue(key, out int value) ? value : defaultValue;
    }

    /// <summary>Sets the value and saves. If saving fails the store keeps the value it had, and the exception is passed on.</summary>
    /// <exception cref="ArgumentException">The key is not made of letters, digits and '_'.</exception>
    public void SetInt(string key, int value)
    {
        ValidateKey(key);
        var next = new SortedDictionary<string, int>(_values, StringComparer.Ordinal) { [key] = value };
        Save(next);
    }

    /// <summary>
    /// Sets the value for this run and tries to save it. A save that fails is logged and play goes
    /// on: the value still applies, and the next save that works keeps it.
    /// </summary>
    /// <returns>Whether the value reached the file.</returns>
    public bool TrySetInt(string key, int value) => TrySetInts([(key, value)]);

    /// <summary>
    /// Sets several values for this run and tries to save them in one write, as <see cref="TrySetInt"/>
    /// does one: the file then holds all of them or none, so a value kept in several keys (a date) is
    /// never left part old, part new, and the disk is written once rather than once a key. A folder
    /// with a writer thread lands the write later; a failure is then logged when it is heard.
    /// </summary>
    /// <returns>False when the write failed at once; true when it landed or was handed to the writer.</returns>
    public bool TrySetInts(params (string key, int value)[] values)
    {
        foreach ((string key, _) in values) ValidateKey(key);
        var next = new SortedDictionary<string, int>(_values, StringComparer.Ordinal);
        foreach ((string key, int value) in values) next[key] = value;
        _values = next;
        bool failed = false;
        _folder.Save(new SaveRequest(FileName, Format(next))
        {
            Landed = outcome =>
            {
                if (outcome.Failure is not Exception e) return;
                if (e is not (IOException or UnauthorizedAccessException)) ExceptionDispatchInfo.Throw(e);
                failed = true;
                var keys = new StringBuilder();
                foreach ((string key, _) in values) keys.Append(keys.Length > 0 ? ", " : "").Append(key);
                _log.Log($"settings: could not store {keys}: {e.Message}");
            },
        });
        return !failed;
    }

    /// <summary>Removes the key and saves; a missing key changes nothing.</summary>
    public void DeleteKey(string key)
    {
        ValidateKey(key);
        if (!_values.ContainsKey(key))
            return;
        var next = new SortedDictionary<string, int>(_values, StringComparer.Ordinal);
        next.Remove(key);
        Save(next);
    }

    private void Save(SortedDictionary<string, int> next)
    {
        _folder.WriteAtomic(FileName, Format(next));
        _values = next;
    }

    internal static byte[] Format(IEnumerable<KeyValuePair<string, int>> values)
    {
        var text = new StringBuilder(Header).Append('\n');
        foreach ((string key, int value) in values)
            text.Append(key).Append('=').Append(value.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return StrictUtf8.GetBytes(text.ToString());
    }

    private static bool TryParse(byte[] bytes, out SortedDictionary<string, int> values, out string problem)
    {
        values = Empty();
        string text;
        try
        {
            // A file saved by an editor that marks UTF-8 is still ours; the mark is never written.
            ReadOnlySpan<byte> body = bytes.AsSpan();
            if (body.StartsWith(Utf8Mark)) body = body[Utf8Mark.Length..];
            text = StrictUtf8.GetString(body);
        }
        catch (DecoderFallbackException)
        {
            problem = "it is not UTF-8 text";
            return false;
        }

        // Every line ends in a line feed, so a missing last one means the file was cut short.
        if (!text.EndsWith('\n'))
        {
            problem = text.Length == 0 ? "it is empty" : "its last line is incomplete";
            return false;
        }

        // Carriage returns are let through for a file that was edited by hand on Windows.
        string[] lines = text[..^1].Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        if (lines[0] != Header)
        {
            problem = $"it does not start with '{Header}'";
            return false;
        }

        for (int i = 1; i < lines.Length; i++)
        {
            string line = lines[i];
            int equals = line.IndexOf('=', StringComparison.Ordinal);
            string key = equals < 0 ? "" : line[..equals];
            if (!IsValidKey(key)
                || !int.TryParse(line.AsSpan(equals + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            {
                problem = $"line {i + 1} is not a key=value line";
                return false;
            }
            if (!values.TryAdd(key, value))
            {
                problem = $"line {i + 1} repeats the key {key}";
                return false;
            }
        }

        problem = "";
        return true;
    }

    private static void ValidateKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsValidKey(key))
            throw new ArgumentException($"'{key}' is not a settings key: use letters, digits and '_'.", nameof(key));
    }

    private static bool IsValidKey(string key) =>
        key.Length > 0 && key.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_');

    private static SortedDictionary<string, int> Empty() => new(StringComparer.Ordinal);
}
