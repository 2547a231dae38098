/*
 * Checks GlslText's text scanning on short GLSL strings, each chosen to sit just inside or just
 * outside what a rule accepts. Every theory hands one string to a static method and compares the
 * answer, where null, -1 or a count of zero means nothing acceptable was found. The tests share no
 * state.
 */
using Dropwise.Desktop.Rendering;

namespace Dropwise.Desktop.Tests.Rendering;

/// <summary>What the shader library reads in GLSL: spacing, line ends and look-alike words.</summary>
public class GlslTextTests
{
    /// <summary>
    /// A carriage return may end the line, as when Windows text is split at line feeds, but not
    /// with a space after it.
    /// </summary>
    [Theory]
    [InlineData("#include \"a.glsl\"", "a.glsl")]
    [InlineData("  \t#include\t\"b.glsl\"  \r", "b.glsl")]
    [InlineData("#include \"a.glsl\"\r ", null)]
    [InlineData("#includes \"a.glsl\"", null)]
    [InlineData("#include \"\"", null)]
    [InlineData("#include \"a\"b\"", null)]
    [InlineData("// #include \"a.glsl\"", null)]
    public void An_include_line_names_its_file(string line, string? file) => Assert.Equal(file, GlslText.IncludedFile(line));

    /// <summary>
    /// The end is the line feed's index, so trailing blanks count: in the second case the directive
    /// stops at 26 and the line feed is at 29.
    /// </summary>
    [Theory]
    [InlineData("#version 330\nvoid main() {}", 12)]
    [InlineData("// head\n  #version 330 core \r\n", 29)]
    [InlineData("#version 3300\n", -1)]
    [InlineData("#version 330core\n", -1)]
    [InlineData("#version 330 es\n", -1)]
    [InlineData("#version 100\n", -1)]
    public void The_version_line_is_found_to_its_end(string source, int end) => Assert.Equal(end, GlslText.VersionLineEnd(source));

    [Theory]
    [InlineData("void main() {}", 1)]
    [InlineData("void  main ( void )\n{}", 1)]
    [InlineData("void\nmain(\n)", 1)]
    [InlineData("void main(int x) {} void mainly() {} xvoid main() {}", 0)]
    [InlineData("void main() {} void main(void) {}", 2)]
    public void Main_declarations_are_counted_and_replaced(string source, int count)
    {
        Assert.Equal(count, GlslText.MainDeclarations(source).Count);
        string replaced = GlslText.ReplaceMains(source, "void renamed()");
        // Splitting at n occurrences gives n + 1 pieces, hence the minus one.
        Assert.Equal(count, replaced.Split("void renamed()").Length - 1);
        Assert.Empty(GlslText.MainDeclarations(replaced));
    }

    /// <summary>
    /// Qualifiers before "out" and a precision word after it are allowed; a missing semicolon is
    /// not.
    /// </summary>
    [Theory]
    [InlineData("out vec4 finalColor;", "finalColor")]
    [InlineData("layout(location = 0) out highp vec4 colour_2 ;", "colour_2")]
    [InlineData("flat out vec4 dwRect;\nout vec4 c;", "dwRect")]
    [InlineData("output vec4 c; layout vec4 d; out vec3 e; out highpvec4 f;", null)]
    [InlineData("out vec4 c", null)]
    public void The_colour_output_is_the_first_vec4_out(string source, string? name) => Assert.Equal(name, GlslText.OutputColour(source));

    [Theory]
    [InlineData("liquid-surface.glsl", true)]
    [InlineData("_a.b-c", true)]
    [InlineData("../x", false)]
    [InlineData("-x", false)]
    [InlineData("a/b", false)]
    [InlineData("a b", false)]
    [InlineData("", false)]
    public void A_shader_file_name_stays_in_its_folder(string name, bool valid) => Assert.Equal(valid, GlslText.IsFileName(name));
}
