/*
 * Checks the text that SharedProgram.Join produces when it merges several fragment shaders into
 * one; nothing is compiled here. Dot and Bar clash on purpose: both declare _Color, a helper
 * called band and a main. The first test joins them and looks for the renamed pieces and the
 * generated main that picks between them. The second spoils one declaration in Bar and expects
 * null, Join's answer for a shader it can't merge.
 */
using System.Text.RegularExpressions;
using Dropwise.Desktop.Rendering;

namespace Dropwise.Desktop.Tests.Rendering;

/// <summary>How several small materials are joined into one program.</summary>
public class SharedProgramTests
{
    private const string Library = "vec4 dw_finish(vec4 c) { return c; }\n";

    /// <summary>
    /// _Time and _SizePixels are declared here and not in Bar, so the joined text must have them
    /// even when one member alone asks for them.
    /// </summary>
    private const string Dot = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform float _Time;
        uniform vec2 _SizePixels;
        uniform vec4 _Color;
        uniform float _Opacity;
        float band(float x) { return x; }
        void main()
        {
            // _Color at _Opacity, cut to _SizePixels
            finalColor = vec4(_Color.rgb, band(_Opacity) * fragColor.a * _SizePixels.x);
        }
        """;

    /// <summary>
    /// Spells its entry point main(void) where Dot has main(), so both forms must be recognised.
    /// Its band reads _Height, which makes renaming reach into helper bodies as well as main.
    /// </summary>
    private const string Bar = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform vec4 _Color;
        uniform float _Height;
        float band(float x) { return x * _Height; }
        void main(void)
        {
            finalColor = vec4(_Color.rgb * band(fragTexCoord.y), fragColor.a);
        }
        """;

    [Fact]
    public void Each_member_keeps_its_own_uniforms_and_the_member_number_picks_its_main()
    {
        string joined = SharedProgram.Join([Dot, Bar], Library)!;
        // GLSL wants #version ahead of other code, so the members' own version lines can't stay in
        // the middle; the library follows at once, which declares dw_finish before the final main
        // calls it.
        Assert.StartsWith("#version 330\n" + Library, joined);
        // Declared once for all; the values set on every draw keep their names.
        foreach (string common in new[] { "in vec2 fragTexCoord;", "in vec4 fragColor;", "out vec4 finalColor;", "uniform float _Time;", "uniform vec2 _SizePixels;" })
            Assert.Single(Regex.Matches(joined, Regex.Escape(common)));
        Assert.Contains("_SizePixels.x", joined);
        // A uniform both declare is two uniforms, so neither member sees what the other's draw left.
        Assert.Equal("dw0_Color", SharedProgram.UniformName(0, "_Color"));
        foreach (string own in new[] { "uniform vec4 dw0_Color;", "uniform float dw0_Opacity;", "uniform vec4 dw1_Color;", "uniform float dw1_Height;" })
            Assert.Contains(own, joined);
        // The character class lets prefixed names through: in dw0_Color a digit stands before
        // _Color, so it doesn't match, while a bare _Color after a space or bracket would.
        Assert.DoesNotMatch(@"[^w0-9](_Color|_Opacity|_Height|band)\b", joined);
        // So is a helper that both members have.
        Assert.Contains("float dw0band(float x) { return x; }", joined);
        Assert.Contains("float dw1band(float x) { return x * dw1_Height; }", joined);
        Assert.Contains("dw0band(dw0_Opacity)", joined);
        Assert.Contains("dw1band(fragTexCoord.y)", joined);
        // Comments are renamed too, which is harmless.
        Assert.Contains("// dw0_Color at dw0_Opacity", joined);
        // With two members, 0 runs dw_main0 and any other number falls to the plain else.
        // dw_finish comes after the branch, so it applies to either result, and the closing $
        // requires this main to end the program.
        Assert.Matches(@"void main\(\)\s*\{\s*if \(dwMember == 0\) dw_main0\(\);\s*else dw_main1\(\);\s*finalColor = dw_finish\(finalColor\);\s*\}\s*$", joined);
        Assert.Contains("void dw_main0()", joined);
        Assert.Contains("void dw_main1()", joined);
    }

    [Theory]
    [InlineData("out vec4 finalColor;", "out vec4 colour;")]
    [InlineData("uniform float _Height;", "uniform float _Height = 1.0;")]
    [InlineData("uniform float _Height;", "uniform float _Height, _Depth;")]
    [InlineData("uniform float _Height;", "uniform float _Height;\nuniform  float   _Time ;")]
    [InlineData("#version 330", "#version 100")]
    public void A_member_outside_the_plain_form_is_not_joined(string plain, string odd)
    {
        Assert.NotNull(SharedProgram.Join([Dot, Bar], Library));
        // Replace returns the text unchanged when it finds no match, so the first string of a row
        // must appear in Bar exactly; otherwise Join would succeed and the row fail.
        Assert.Null(SharedProgram.Join([Dot, Bar.Replace(plain, odd, StringComparison.Ordinal)], Library));
    }
}
