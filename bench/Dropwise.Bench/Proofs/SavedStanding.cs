using System.Formats.Nrbf;
using System.Globalization;

namespace Dropwise.Proofs;

/// <summary>
/// The standing a progress file holds, read without the game's own code: the platform's MS-NRBF
/// decoder and the record's plain grammar, so that a fault in the game's reader cannot hide itself.
/// </summary>
internal sealed record SavedStanding(int Diamonds, int Level, int TtHighest, int Golds, int[] Flags)
{
    /// <summary>Whether this standing holds everything <paramref name="earlier"/> did: nothing in the game is spent.</summary>
    public bool Covers(SavedStanding earlier) =>
        Diamonds >= earlier.Diamonds && Level >= earlier.Level && TtHighest >= earlier.TtHighest && Golds >= earlier.Golds
        && Flags.Length >= earlier.Flags.Length && earlier.Flags.Select((f, i) => Flags[i] >= f).All(b => b);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Diamonds} diamonds, level {Level}, best streak {TtHighest}, {Golds} gold, {Flags.Count(f => f != 0)} flags set");

    public static bool TryRead(byte[] file, out SavedStanding standing, out string problem)
    {
        standing = null!;
        string?[] items;
        try
        {
            using var stream = new MemoryStream(file, writable: false);
            if (NrbfDecoder.Decode(stream) is not SZArrayRecord<string> array || array.Length != 2)
            {
                problem = "the root is not an array of two strings";
                return false;
            }
            items = array.GetArray();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = "not MS-NRBF: " + e.Message;
            return false;
        }
        return TryParse(items[1], out standing, out problem);
    }

    /// <summary>The record's grammar: diamonds#levelXZA#bestXTA#gold#flag@flag…, plain decimal numbers.</summary>
    public static bool TryParse(string? record, out SavedStanding standing, out string problem)
    {
        standing = null!;
        if (record is null)
        {
            problem = "the record is null";
            return false;
        }
        string[] pieces = record.Split('#');
        if (pieces.Length < 5
            || !Plain(pieces[0], out int diamonds)
            || !Plain(pieces[1].Replace("XZA", "", StringComparison.Ordinal), out int level)
            || !Plain(pieces[2].Replace("XTA", "", StringComparison.Ordinal), out int best)
            || !Plain(pieces[3], out int golds))
        {
            problem = "the record's counters are malformed";
            return false;
        }
        string[] flagTexts = pieces[4].Split('@');
        var flags = new int[flagTexts.Length];
        for (int i = 0; i < flags.Length; i++)
        {
            if (!Plain(flagTexts[i], out flags[i]))
            {
                problem = $"flag {i + 1} is malformed";
                return false;
            }
        }
        standing = new SavedStanding(diamonds, level, best, golds, flags);
        problem = "";
        return true;
    }

    private static bool Plain(string text, out int value)
    {
        value = 0;
        int start = text.StartsWith('-') ? 1 : 0;
        return text.Length > start && text.AsSpan(start).IndexOfAnyExceptInRange('0', '9') < 0
            && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}
