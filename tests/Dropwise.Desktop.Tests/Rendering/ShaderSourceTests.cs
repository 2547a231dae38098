/*
 * Checks how ShaderLibrary turns a material's GLSL into source the host can compile. Expand first
 * puts included files in place, then WrapFragment or WrapVertex renames the material's main and
 * adds a host main that calls it. Most tests compare the resulting text for small sources held
 * here; the last puts the shader files in the output folder through the same two steps.
 */
using System.Text.RegularExpressions;
using Dropwise.Desktop.Rendering;

namespace Dropwise.Desktop.Tests.Rendering;

/// <summary>How a material's shader is joined to the host's shape code before it is compiled.</summary>
public class ShaderSourceTests
{
    /// <summary>
    /// The leading comment is a marker that the order check below searches for.
    /// </summary>
    private const string Library = "// shape library\nvec4 dw_finish(vec4 c) { return c; }\n";

    /// <summary>
    /// The output has a name of its own, so the wrapped text shows that the host's main takes it
    /// from the source.
    /// </summary>
    private const string Material = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform float _Opacity;
        out vec4 colourOut;
        void main()
        {
            colourOut = vec4(fragColor.rgb, _Opacity);
        }
        """;

    [Fact]
    public void The_materials_main_becomes_a_function_whose_colour_the_host_finishes()
    {
        string wrapped = ShaderLibrary.WrapFragment(Material, "liquid", Library);
        Assert.StartsWith("#version 330\n", wrapped);
        // The renamed function does not match, since the pattern wants "main" straight after the
        // space, so the one match is the host's.
        Assert.Single(Regex.Matches(wrapped, @"\bvoid\s+main\s*\("));
        Assert.Contains("void dw_materialMain()", wrapped);
        // The host's main runs the material's and then cuts its colour (by whatever name it has) to the shape.
        Assert.Matches(@"void main\(\)\s*\{\s*dw_materialMain\(\);\s*colourOut = dw_finish\(colourOut\);\s*\}", wrapped);
        // The library comes before the material's code, which keeps its own line numbers.
        int library = wrapped.IndexOf("// shape library", StringComparison.Ordinal);
        int uniform = wrapped.IndexOf("uniform float _Opacity", StringComparison.Ordinal);
        // IndexOf gives -1 for missing text, so the lower bound of 0 also fails when the library
        // was left out.
        Assert.InRange(library, 0, uniform);
        Assert.Contains("#line 2\n", wrapped);
    }

    [Fact]
    public void A_materials_vertex_shader_also_passes_the_shape_on()
    {
        const string vs = "#version 330 core\nuniform mat4 mvp;\nin vec3 vertexPosition;\nvoid main(void) { gl_Position = mvp * vec4(vertexPosition, 1.0); }\n";
        string wrapped = ShaderLibrary.WrapVertex(vs, "wobble", "void dw_passShape() {}\n");
        Assert.Contains("void dw_materialMain()", wrapped);
        Assert.Matches(@"void main\(\)\s*\{\s*dw_materialMain\(\);\s*dw_passShape\(\);\s*\}", wrapped);
    }

    /// <summary>
    /// Each reason is a fragment of the message: the version line is absent or wrong, main is
    /// absent or doubled, or there is no colour output.
    /// </summary>
    [Theory]
    [InlineData("void main() { gl_FragColor = vec4(1.0); }", "#version 330")]
    [InlineData("#version 100\nout vec4 c;\nvoid main() { c = vec4(1.0); }", "#version 330")]
    [InlineData("#version 330\nout vec4 c;\nvoid paint() { c = vec4(1.0); }", "no 'void main()'")]
    [InlineData("#version 330\nout vec4 c;\nvoid main() { }\nvoid main() { }", "more than one")]
    [InlineData("#version 330\nvoid main() { }", "out vec4")]
    public void A_shader_the_host_cannot_join_is_refused_by_name(string source, string reason)
    {
        var e = Assert.Throws<ShaderLoadException>(() => ShaderLibrary.WrapFragment(source, "broken", Library));
        Assert.Equal("broken", e.Shader);
        Assert.Contains("'broken'", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Includes_are_replaced_by_the_named_file_and_may_nest()
    {
        var files = new Dictionary<string, string>
        {
            ["a.glsl"] = "// a\n#include \"b.glsl\"\n",
            ["b.glsl"] = "// b\n",
        };
        string expanded = ShaderLibrary.Expand("#version 330\n#include \"a.glsl\"\nvoid main() {}\n", f => files[f]);
        // After each include the lines are numbered as in the file that includes it.
        Assert.Equal("#version 330\n// a\n// b\n#line 3\n#line 3\nvoid main() {}\n", expanded);
        // Now a.glsl and b.glsl include each other, which must end in an exception and not in
        // endless expansion.
        files["b.glsl"] = "#include \"a.glsl\"\n";
        Assert.Throws<ShaderLoadException>(() => ShaderLibrary.Expand("#include \"a.glsl\"\n", f => files[f]));
    }

    [Fact]
    public void The_installed_shaders_join_cleanly()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "Shaders");
        string library = File.ReadAllText(Path.Combine(folder, "Host", "shape.glsl"));
        string[] materials = Directory.GetFiles(folder, "*.fs");
        // Without this, an empty folder would pass, as the loop would have nothing to check.
        Assert.Contains(Path.Combine(folder, "default.fs"), materials);
        foreach (string path in materials)
        {
            string source = ShaderLibrary.Expand(File.ReadAllText(path), f => File.ReadAllText(Path.Combine(folder, f)));
            // A shader that cannot be joined throws here, and the exception carries its file name
            // without the extension.
            string wrapped = ShaderLibrary.WrapFragment(source, Path.GetFileNameWithoutExtension(path), library);
            Assert.Contains("dw_finish(", wrapped);
        }
    }
}
