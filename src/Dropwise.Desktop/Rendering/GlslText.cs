namespace Dropwise.Desktop.Rendering;

/// <summary>
/// The few things the shader library reads in GLSL source: include lines, the version line, the
/// declarations of main and of the colour output. Scanned by hand: the regular-expression library
/// would be loaded for this alone, about a megabyte of code pages kept resident for the whole run.
/// </summary>
internal static class GlslText
{
    /// <summary>The file a line <c>#include "file"</c> names (spaces and tabs around), or null.</summary>
    public static string? IncludedFile(ReadOnlySpan<char> line)
    {
        line = TrimLineEnd(line).TrimStart(" \t");
        if (!line.StartsWith("#include", StringComparison.Ordinal)) return null;
        ReadOnlySpan<char> rest = line["#include".Length..];
        if (rest.Length == 0 || rest[0] is not (' ' or '\t')) return null;
        rest = rest.TrimStart(" \t");
        if (rest.Length < 3 || rest[0] != '"' || rest[^1] != '"') return null;
        ReadOnlySpan<char> name = rest[1..^1];
        return name.Length > 0 && !name.Contains('"') ? name.ToString() : null;
    }

    /// <summary>Where the first line <c>#version 330</c> (or <c>330 core</c>) ends, before its newline; −1 when there is none.</summary>
    public static int VersionLineEnd(string source)
    {
        for (int start = 0; start <= source.Length;)
        {
            int newline = source.IndexOf('\n', start);
            int end = newline < 0 ? source.Length : newline;
            if (IsVersionLine(source.AsSpan(start, end - start))) return end;
            if (newline < 0) break;
            start = newline + 1;
        }
        return -1;
    }

    private static bool IsVersionLine(ReadOnlySpan<char> line)
    {
        line = TrimLineEnd(line).TrimStart(" \t");
        if (!line.StartsWith("#version", StringComparison.Ordinal)) return false;
        ReadOnlySpan<char> rest = line["#version".Length..];
        if (rest.Length == 0 || rest[0] is not (' ' or '\t')) return false;
        rest = rest.TrimStart(" \t");
        if (!rest.StartsWith("330", StringComparison.Ordinal)) return false;
        rest = rest[3..].TrimEnd(" \t");
        return rest.Length == 0 || (rest[0] is ' ' or '\t' && rest.TrimStart(" \t").SequenceEqual("core"));
    }

    /// <summary>Each <c>void main()</c> (or <c>void main(void)</c>, any spacing) as start and length.</summary>
    public static List<(int start, int length)> MainDeclarations(string source)
    {
        var found = new List<(int, int)>();
        for (int at = WordAt(source, "void", 0); at >= 0; at = WordAt(source, "void", at + 1))
        {
            int i = at + "void".Length;
            if (!Spaces(source, ref i, atLeastOne: true) || !Literal(source, ref i, "main")) continue;
            Spaces(source, ref i, atLeastOne: false);
            if (!Literal(source, ref i, "(")) continue;
            Spaces(source, ref i, atLeastOne: false);
            int beforeVoid = i;
            if (Literal(source, ref i, "void")) Spaces(source, ref i, atLeastOne: false);
            if (!Literal(source, ref i, ")"))
            {
                i = beforeVoid;
                if (!Literal(source, ref i, ")")) continue;
            }
            found.Add((at, i - at));
            at = i - 1;
        }
        return found;
    }

    /// <summary><paramref name="source"/> with every main declaration replaced by <paramref name="replacement"/>.</summary>
    public static string ReplaceMains(string source, string replacement)
    {
        var sb = new System.Text.StringBuilder(source.Length + 32);
        int copied = 0;
        foreach ((int start, int length) in MainDeclarations(source))
        {
            sb.Append(source, copied, start - copied).Append(replacement);
            copied = start + length;
        }
        return sb.Append(source, copied, source.Length - copied).ToString();
    }

    /// <summary>The name of the first <c>out vec4 NAME;</c> (a precision word may stand before vec4), or null.</summary>
    public static string? OutputColour(string source)
    {
        for (int at = WordAt(source, "out", 0); at >= 0; at = WordAt(source, "out", at + 1))
        {
            int i = at + "out".Length;
            if (!Spaces(source, ref i, atLeastOne: true)) continue;
            foreach (string precision in (ReadOnlySpan<string>)["lowp", "mediump", "highp"])
            {
                int j = i;
                if (Literal(source, ref j, precision) && Spaces(source, ref j, atLeastOne: true))
                {
                    i = j;
                    break;
                }
            }
            if (!Literal(source, ref i, "vec4") || !Spaces(source, ref i, atLeastOne: true)) continue;
            int nameStart = i;
            while (i < source.Length && IsWordChar(source[i])) i++;
            if (i == nameStart) continue;
            int nameEnd = i;
            Spaces(source, ref i, atLeastOne: false);
            if (i < source.Length && source[i] == ';') return source[nameStart..nameEnd];
        }
        return null;
    }

    /// <summary>A name of letters, digits, '.', '-' and '_' that does not start with '.' or '-'.</summary>
    public static bool IsFileName(string name)
    {
        if (name.Length == 0 || name[0] is '.' or '-') return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '.' or '-')) return false;
        return true;
    }

    private static ReadOnlySpan<char> TrimLineEnd(ReadOnlySpan<char> line)
    {
        if (line.Length > 0 && line[^1] == '\r') line = line[..^1];
        return line.TrimEnd(" \t");
    }

    /// <summary>The next place at or after <paramref name="from"/> where <paramref name="word"/> starts a word.</summary>
    private static int WordAt(string source, string word, int from)
    {
        for (int at = source.IndexOf(word, from, StringComparison.Ordinal); at >= 0; at = source.IndexOf(word, at + 1, StringComparison.Ordinal))
            if (at == 0 || !IsWordChar(source[at - 1])) return at;
        return -1;
    }

    private static bool Spaces(string source, ref int i, bool atLeastOne)
    {
        int start = i;
        while (i < source.Length && char.IsWhiteSpace(source[i])) i++;
        return !atLeastOne || i > start;
    }

    private static bool Literal(string source, ref int i, string literal)
    {
        if (i + literal.Length > source.Length || string.CompareOrdinal(source, i, literal, 0, literal.Length) != 0) return false;
        i += literal.Length;
        return true;
    }

    internal static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c == '_';
}
