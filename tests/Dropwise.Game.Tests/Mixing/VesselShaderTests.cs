/*
 * Holds the GLSL fragment programs on disk to what the game and host expect of them, and the
 * liquid's CPU twin to a simple colour rule. ShaderFolder finds the sources, Source writes their
 * includes in, and Uniforms reads the declared names and types out of the text, so no graphics
 * device is needed. PlayedMaterials drives a real TestGame to collect the materials whose
 * properties are then looked up among those uniforms. The last test leaves the files aside and
 * evaluates the registered twin at random points.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Input;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Mixing;

namespace Dropwise.Game.Tests.Mixing;

[Collection(WholeGame.Name)]
public partial class VesselShaderTests
{
    private static string ShaderFolder()
    {
        // Climbs from the test binaries until a folder holds Dropwise.sln, so the result does not
        // depend on the build configuration's output depth.
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Dropwise.sln")))
                return Path.Combine(dir.FullName, "src", "Dropwise.Desktop", "Shaders");
        throw new DirectoryNotFoundException("The repository root is not above the test binaries.");
    }

    /// <summary>
    /// Matches just these four types, with the semicolon straight after the name. A uniform of
    /// another type, an array or one with an initial value is not seen, and a test that needs it
    /// would report it as missing.
    /// </summary>
    [GeneratedRegex(@"uniform\s+(float|vec2|vec4|sampler2D)\s+(\w+)\s*;")]
    private static partial Regex Uniform();

    /// <summary>
    /// Multiline lets the anchor match at each line start. Source replaces in a single pass, so an
    /// include inside an included file is left as text.
    /// </summary>
    [GeneratedRegex(@"^[ \t]*#include[ \t]+""([^""]+)""", RegexOptions.Multiline)]
    private static partial Regex Include();

    /// <summary>A shader's source with the shared files it includes (from its own folder) written in.</summary>
    private static string Source(string folder, string shader) =>
        Include().Replace(File.ReadAllText(Path.Combine(folder, shader + ".fs")), m => File.ReadAllText(Path.Combine(folder, m.Groups[1].Value)));

    /// <summary>
    /// Maps name to type. ToDictionary throws on a repeated key, so a uniform declared both in a
    /// shader and in a file it includes fails the test.
    /// </summary>
    private static Dictionary<string, string> Uniforms(string source) =>
        Uniform().Matches(source).ToDictionary(m => m.Groups[2].Value, m => m.Groups[1].Value);

    /// <summary>Every material of the vessel, after a while of play so that every property has been written.</summary>
    private static List<Material> PlayedMaterials()
    {
        var game = new TestGame();
        game.Frames(1);
        Stage.ShowChallengePage(game);
        Vector2 at = game.World.Events.CentreOf(game.World.Find("page3/paint-cyan")!);
        // The press is queued again before each of the 40 frames, which holds the pointer on the
        // paint; the release follows after the loop.
        for (int i = 0; i < 40; i++)
        {
            game.World.Input.QueuePointer(at, true);
            game.Frames(1);
        }
        game.World.Input.QueuePointer(at, false);
        game.World.Input.QueueKeyDown(Key.C);
        game.World.Input.QueueKeyDown(Key.W);
        game.Frames(30);
        game.Context.Named["whirlpool"].SetActive(true);
        game.Frames(2);

        // Compared by reference, so one material shared by several components is listed once while
        // separate instances are all kept.
        var materials = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        foreach (SceneObject obj in game.World.Scene.AllObjects())
            foreach (Component c in obj.Components)
            {
                if (c is Image { Material: { } im }) materials.Add(im);
                if (c is MeshHolder { Material: { } mm }) materials.Add(mm);
            }
        // The drops' duplicates are taken from their owners directly, so they are included even
        // when no Image or MeshHolder holds them at this moment.
        foreach (Material m in game.Context.DropPaint!.duplicates) materials.Add(m);
        foreach (Dropp d in game.Context.KeyboardDrops)
        {
            foreach (Material m in d.duplicates) materials.Add(m);
            materials.Add(d.dropMat!);
            materials.Add(d.discDMat!);
        }
        return [.. materials.Where(m => VesselShaders.All.Contains(m.Shader))];
    }

    [Fact]
    public void EveryShaderHasAFragmentProgramWithTheHostsInterface()
    {
        string folder = ShaderFolder();
        foreach (string shader in VesselShaders.All)
        {
            string path = Path.Combine(folder, shader + ".fs");
            Assert.True(File.Exists(path), $"{shader} has no {path}");
            string source = Source(folder, shader);
            Assert.StartsWith("#version 330", source, StringComparison.Ordinal);
            Assert.Contains("in vec2 fragTexCoord;", source, StringComparison.Ordinal);
            Assert.Contains("in vec4 fragColor;", source, StringComparison.Ordinal);
            Assert.Contains("out vec4 finalColor;", source, StringComparison.Ordinal);
            Dictionary<string, string> uniforms = Uniforms(source);
            // The indexer throws if the name is absent, so these lines demand both that the
            // uniform exists and that it has this type.
            Assert.Equal("float", uniforms["_Time"]);
            Assert.Equal("vec2", uniforms["_SizePixels"]);
        }
    }

    [Fact]
    public void EveryPropertyTheGameSetsIsAUniformOfItsShader()
    {
        string folder = ShaderFolder();
        List<Material> materials = PlayedMaterials();
        // Each shader in the list must have been met in play. Adding one to VesselShaders.All
        // therefore also needs play in PlayedMaterials that brings up a material using it;
        // otherwise the checks below would silently pass it by.
        Assert.Equal(VesselShaders.All.Order(), materials.Select(m => m.Shader).Distinct().Order());
        foreach (Material m in materials)
        {
            // The check runs one way: a property without a uniform fails, while a uniform that no
            // material sets is accepted.
            Dictionary<string, string> uniforms = Uniforms(Source(folder, m.Shader));
            for (int i = 0; i < m.FloatCount; i++)
            {
                string name = m.FloatAt(i).name;
                Assert.True(uniforms.TryGetValue(name, out string? type) && type == "float", $"{m.Shader}.fs lacks 'uniform float {name};' ({m.Name})");
            }
            for (int i = 0; i < m.ColorCount; i++)
            {
                string name = m.ColorAt(i).name;
                Assert.True(uniforms.TryGetValue(name, out string? type) && type == "vec4", $"{m.Shader}.fs lacks 'uniform vec4 {name};' ({m.Name})");
            }
            for (int i = 0; i < m.TextureCount; i++)
            {
                string name = m.TextureAt(i).name;
                Assert.True(uniforms.TryGetValue(name, out string? type) && type == "sampler2D", $"{m.Shader}.fs lacks 'uniform sampler2D {name};' ({m.Name})");
            }
        }
    }

    [Fact]
    public void TheLiquidDrawsItsColourOverWhiteWhateverTheSurfaceDoes()
    {
        var twins = new ShaderTwins();
        VesselShaders.Register(twins);
        var material = new Material(VesselShaders.Liquid);
        material.SetFloat("_Level", 0.736f);
        material.SetFloat("_Tilt", 0.16f);
        // The fixed seed makes a failure repeatable, but adding or reordering draws in the loop
        // changes all the later cases.
        var random = new Dropwise.Engine.Platform.SeededRandom(4);
        for (int n = 0; n < 400; n++)
        {
            var colour = new Rgba(random.Range(0f, 1f), random.Range(0f, 1f), random.Range(0f, 1f));
            // Goes past both ends of 0 to 1 on purpose of the check: there too the shader must
            // agree with Rgba.Lerp.
            float opacity = random.Range(-0.2f, 1.2f);
            material.SetColor("_Color", colour);
            material.SetFloat("_Opacity", opacity);
            material.SetFloat("_Offset", random.Range(0.2f, 0.6f));
            material.SetFloat("_Speed", random.Range(-50f, 0f));
            material.SetFloat("_Size", random.Range(0.4f, 1.1f));
            // Anywhere inside the bowl up to just below the surface's front edge.
            var uv = new Vector2(random.Range(0.3f, 0.7f), random.Range(0.2f, 0.8f));
            Rgba drawn = twins.Evaluate(new ShaderInput(material, uv, Rgba.white, new Vector2(326f), 0));
            // At opacity 0.5 a red channel of 0.2 over white should come out as 0.6, whatever the
            // offset, speed and size drawn above.
            Rgba expected = Rgba.Lerp(Rgba.white, colour, opacity);
            Assert.Equal(1f, drawn.a);
            Assert.True(Rgba.MaxByteDifference(drawn, expected) == 0, $"{drawn} for {expected}");
        }
    }
}
