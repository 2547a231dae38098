using System.Text;

namespace Dropwise.Desktop.Rendering;

/// <summary>
/// One fragment program that runs any of several material shaders, chosen per draw by
/// <see cref="MemberUniform"/>. The driver keeps over a megabyte for every linked program, whatever
/// its size; materials drawn only on small quads can share one, as a software rasteriser then runs
/// every member's maths on their few pixels. Each member keeps its own uniforms (renamed), so a
/// value left by another member's draw never reaches it; only the inputs every material declares
/// alike, and the two values set on every draw, are shared.
/// </summary>
internal static class SharedProgram
{
    public const string MemberUniform = "dwMember";

    private static readonly string[] Common =
        ["in vec2 fragTexCoord;", "in vec4 fragColor;", "out vec4 finalColor;", "uniform float _Time;", "uniform vec2 _SizePixels;"];

    /// <summary>What member <paramref name="member"/>'s uniform is called in the joined program.</summary>
    public static string UniformName(int member, string uniform) =>
        uniform is "_Time" or "_SizePixels" ? uniform : "dw" + member.ToString(System.Globalization.CultureInfo.InvariantCulture) + uniform;

    /// <summary>
    /// The joined fragment shader of <paramref name="sources"/> (includes expanded) after
    /// <paramref name="shapeLibrary"/>, or null when one does not fit the plain form: a single main,
    /// the colour written to <c>finalColor</c>, uniforms declared as <c>uniform TYPE NAME;</c>.
    /// </summary>
    public static string? Join(IReadOnlyList<string> sources, string shapeLibrary)
    {
        var sb = new StringBuilder("#version 330\n").Append(shapeLibrary).Append('\n');
        foreach (string line in Common) sb.Append(line).Append('\n');
        sb.Append("uniform int ").Append(MemberUniform).Append(";\n");
        for (int k = 0; k < sources.Count; k++)
        {
            string source = sources[k];
            int versionEnd = GlslText.VersionLineEnd(source);
            if (versionEnd < 0 || GlslText.OutputColour(source) != "finalColor" || GlslText.MainDeclarations(source).Count != 1) return null;
            var body = new StringBuilder();
            var uniforms = new HashSet<string>(StringComparer.Ordinal);
            foreach (string line in source[versionEnd..].Split('\n'))
            {
                string text = line.Trim();
                if (Array.IndexOf(Common, text) >= 0) continue;
                if (text.StartsWith("uniform", StringComparison.Ordinal))
                {
                    string[] words = text.TrimEnd(';').Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                    if (words is not ["uniform", _, var name] || !text.EndsWith(';') || UniformName(k, name) == name) return null;
                    uniforms.Add(name);
                }
                body.Append(line).Append('\n');
            }
            // Its own functions are renamed too: two members may each have a helper of the same name.
            string code = body.ToString();
            uniforms.UnionWith(TopLevelFunctions(code));
            sb.Append("\n// ---- member ").Append(k).Append('\n');
            sb.Append(GlslText.ReplaceMains(Renamed(code, uniforms, k), $"void dw_main{k}()"));
        }
        sb.Append("\nvoid main()\n{\n");
        for (int k = 0; k < sources.Count; k++)
        {
            sb.Append(k == 0 ? "    " : "    else ");
            if (k < sources.Count - 1) sb.Append("if (").Append(MemberUniform).Append(" == ").Append(k).Append(") ");
            sb.Append("dw_main").Append(k).Append("();\n");
        }
        return sb.Append("    finalColor = dw_finish(finalColor);\n}\n").ToString();
    }

    /// <summary><paramref name="text"/> with each whole word in <paramref name="names"/> given member <paramref name="member"/>'s name.</summary>
    private static string Renamed(string text, HashSet<string> names, int member)
    {
        var sb = new StringBuilder(text.Length + 64);
        for (int i = 0; i < text.Length;)
        {
            if (!(char.IsAsciiLetter(text[i]) || text[i] == '_') || (i > 0 && GlslText.IsWordChar(text[i - 1])))
            {
                sb.Append(text[i++]);
                continue;
            }
            int end = i;
            while (end < text.Length && GlslText.IsWordChar(text[end])) end++;
            string word = text[i..end];
            sb.Append(names.Contains(word) ? UniformName(member, word) : word);
            i = end;
        }
        return sb.ToString();
    }

    /// <summary>The functions other than main that <paramref name="text"/> defines outside any braces.</summary>
    private static IEnumerable<string> TopLevelFunctions(string text)
    {
        int depth = 0;
        bool afterWord = false;
        for (int i = 0; i < text.Length;)
        {
            char c = text[i];
            if (c == '/' && i + 1 < text.Length && text[i + 1] is '/' or '*')
            {
                int end = text[i + 1] == '/' ? text.IndexOf('\n', i) : text.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? text.Length : end + (text[i + 1] == '/' ? 0 : 2);
                continue;
            }
            if (char.IsAsciiLetter(c) || c == '_')
            {
                int end = i;
                while (end < text.Length && GlslText.IsWordChar(text[end])) end++;
                int next = end;
                while (next < text.Length && char.IsWhiteSpace(text[next])) next++;
                string word = text[i..end];
                if (depth == 0 && afterWord && next < text.Length && text[next] == '(' && word != "main") yield return word;
                afterWord = true;
                i = end;
                continue;
            }
            if (c == '{') depth++;
            else if (c == '}') depth--;
            if (!char.IsWhiteSpace(c)) afterWord = false;
            i++;
        }
    }
}
