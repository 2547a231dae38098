/*
 * Turns script text into a list of checked commands, or throws a ScriptException for the first bad
 * line. Parse cuts each line into words, picks the command by the first word and lets small
 * helpers check the word count and read the arguments. The list is returned only after the last
 * line, so a mistake near the end still stops the whole script from being handed out.
 */
using System.Globalization;

namespace Dropwise.Engine.Scripting;

/// <summary>A script line that cannot be read or run, with its line number.</summary>
public sealed class ScriptException(int line, string message) : Exception($"script line {line}: {message}")
{
    /// <summary>Where quoted script text is cut.</summary>
    public const int QuoteLimit = 200;

    public int Line { get; } = line;

    /// <summary>Script text fit to quote in a message: control characters escaped, cut at <see cref="QuoteLimit"/> characters.</summary>
    public static string Quote(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        bool cut = text.Length > QuoteLimit;
        // A cut never splits a character made of two UTF-16 units.
        int keep = cut && char.IsHighSurrogate(text[QuoteLimit - 1]) ? QuoteLimit - 1 : Math.Min(text.Length, QuoteLimit);
        // For 250 characters keep is 200, or 199 when index 199 holds the first half of a pair.
        // The capacity is only a starting size, as each escape takes six characters.
        var quoted = new System.Text.StringBuilder(keep + 8);
        foreach (char c in text.AsSpan(0, keep))
        {
            if (char.IsControl(c)) quoted.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else quoted.Append(c);
        }
        if (cut) quoted.Append('…');
        return quoted.ToString();
    }
}

public enum ScriptVerb
{
    Wait,
    Frames,
    Click,
    Press,
    Release,
    Hold,
    Drag,
    Key,
    HoldKey,
    Type,
    /// <summary>
    /// Screenshot and ScreenShot differ only in case yet are separate verbs, so a case-insensitive
    /// lookup of these names would confuse them.
    /// </summary>
    Screenshot,
    ScreenShot,
    Report,
}

/// <summary>
/// Fields a verb does not use hold 0 or an empty Target. The order differs from the script's: 'drag
/// Box 10 -20 0.5' gives Target Box, Seconds 0.5, Frames 0, Dx 10, Dy -20.
/// </summary>
public sealed record ScriptCommand(int Line, ScriptVerb Verb, string Target, float Seconds, int Frames, float Dx, float Dy);

/// <summary>
/// A scripted run: one command a line, '#' starts a comment. Commands: wait SECONDS, frames N,
/// click NAME, press NAME, release NAME, hold NAME SECONDS, drag NAME DX DY SECONDS, key NAME,
/// hold-key NAME SECONDS, type TEXT (arrives in one frame, as a paste does), screenshot FILE, screen-shot FILE
/// (what the screen shows of the view, where that can differ from the frame drawn), report FILE. Drag distances are in layout units (the 1080 × 1920 reference).
/// </summary>
public static class Script
{
    public static IReadOnlyList<ScriptCommand> Parse(string text)
    {
        var commands = new List<ScriptCommand>();
        // Without the replacement a '\r' would stay attached to the last word, since words are
        // split only at spaces and tabs.
        string[] lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            string line = lines[i];
            // The cut applies even inside a word: 'click Box#2' targets Box. There is no quoting,
            // so no argument can hold a '#' or a space.
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            string[] parts = line.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            // Skipped lines still count in lineNo, which keeps reported numbers equal to those in
            // the script.
            if (parts.Length == 0) continue;
            string verb = parts[0].ToLowerInvariant();
            // Arguments are evaluated left to right, so in hold and drag Name checks the word
            // count before later words are read.
            commands.Add(verb switch
            {
                "wait" => new ScriptCommand(lineNo, ScriptVerb.Wait, "", Seconds(parts, 1, lineNo, expected: 2), 0, 0, 0),
                "frames" => new ScriptCommand(lineNo, ScriptVerb.Frames, "", 0, Count(parts, lineNo), 0, 0),
                "click" => new ScriptCommand(lineNo, ScriptVerb.Click, Name(parts, lineNo, 2), 0, 0, 0, 0),
                "press" => new ScriptCommand(lineNo, ScriptVerb.Press, Name(parts, lineNo, 2), 0, 0, 0, 0),
                "release" => new ScriptCommand(lineNo, ScriptVerb.Release, Name(parts, lineNo, 2), 0, 0, 0, 0),
                "hold" => new ScriptCommand(lineNo, ScriptVerb.Hold, Name(parts, lineNo, 3), Seconds(parts, 2, lineNo, expected: 3), 0, 0, 0),
                "drag" => new ScriptCommand(lineNo, ScriptVerb.Drag, Name(parts, lineNo, 5),
                    Seconds(parts, 4, lineNo, expected: 5), 0, Number(parts, 2, lineNo), Number(parts, 3, lineNo)),
                "key" => new ScriptCommand(lineNo, ScriptVerb.Key, KeyName(parts, lineNo, 2), 0, 0, 0, 0),
                "hold-key" => new ScriptCommand(lineNo, ScriptVerb.HoldKey, KeyName(parts, lineNo, 3), Seconds(parts, 2, lineNo, expected: 3), 0, 0, 0),
                "type" => new ScriptCommand(lineNo, ScriptVerb.Type, Name(parts, lineNo, 2), 0, 0, 0, 0),
                "screenshot" => new ScriptCommand(lineNo, ScriptVerb.Screenshot, PngName(parts, lineNo), 0, 0, 0, 0),
                "screen-shot" => new ScriptCommand(lineNo, ScriptVerb.ScreenShot, PngName(parts, lineNo), 0, 0, 0, 0),
                "report" => new ScriptCommand(lineNo, ScriptVerb.Report, Name(parts, lineNo, 2), 0, 0, 0, 0),
                _ => throw new ScriptException(lineNo, $"unknown command '{ScriptException.Quote(parts[0])}'"),
            });
        }
        return commands;
    }

    /// <summary>
    /// The expected count includes the command word: 'hold Box' has 2 parts against 3, reported as
    /// takes 2, got 1.
    /// </summary>
    private static string Name(string[] parts, int line, int expected)
    {
        if (parts.Length != expected) throw new ScriptException(line, $"'{ScriptException.Quote(parts[0])}' takes {expected - 1} argument(s), got {parts.Length - 1}");
        return parts[1];
    }

    private static string PngName(string[] parts, int line)
    {
        string name = Name(parts, line, 2);
        if (!name.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new ScriptException(line, $"screenshots are PNG files: '{ScriptException.Quote(name)}' does not end in .png");
        return name;
    }

    /// <summary>
    /// Makes an unknown key fail at parse time. The parsed key is dropped and the command keeps the
    /// name as written.
    /// </summary>
    private static string KeyName(string[] parts, int line, int expected)
    {
        string name = Name(parts, line, expected);
        if (!ScriptRunner.TryParseKey(name, out _)) throw new ScriptException(line, $"unknown key '{ScriptException.Quote(name)}'");
        return name;
    }

    /// <summary>
    /// Checks the count itself because wait calls it without Name. Zero is allowed; 1e39 overflows
    /// a float to infinity and is refused.
    /// </summary>
    private static float Seconds(string[] parts, int index, int line, int expected)
    {
        if (parts.Length != expected) throw new ScriptException(line, $"'{ScriptException.Quote(parts[0])}' takes {expected - 1} argument(s), got {parts.Length - 1}");
        float value = Number(parts, index, line);
        if (value < 0f || float.IsInfinity(value)) throw new ScriptException(line, $"'{ScriptException.Quote(parts[index])}' is not a duration in seconds");
        return value;
    }

    /// <summary>
    /// Reads a point as the decimal mark whatever the machine's culture: '0.5' and '1e3' pass,
    /// '0,5' fails. NaN is refused here because it would pass the value &lt; 0 test in Seconds.
    /// </summary>
    private static float Number(string[] parts, int index, int line)
    {
        if (index >= parts.Length || !float.TryParse(parts[index], NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || float.IsNaN(value))
            throw new ScriptException(line, $"'{ScriptException.Quote(index < parts.Length ? parts[index] : "")}' is not a number");
        return value;
    }

    private static int Count(string[] parts, int line)
    {
        if (parts.Length != 2) throw new ScriptException(line, $"'frames' takes 1 argument, got {parts.Length - 1}");
        // NumberStyles.None takes digits only, so a sign fails and n is never negative; 0 passes,
        // and a number above int.MaxValue fails.
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            throw new ScriptException(line, $"'{ScriptException.Quote(parts[1])}' is not a whole number of frames");
        return n;
    }
}
