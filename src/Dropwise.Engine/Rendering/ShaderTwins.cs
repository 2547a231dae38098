using System.Numerics;
using Dropwise.Engine.Colour;

namespace Dropwise.Engine.Rendering;

/// <summary>What a material's shader gets to work with at one pixel.</summary>
public readonly record struct ShaderInput(Material Material, Vector2 Uv, Rgba VertexColour, Vector2 SizePixels, double Time);

/// <summary>
/// CPU versions of the shaders, by shader name, so that the software screen draws materials as the
/// desktop's GLSL does. A twin returns the colour (with alpha) the shader writes at that pixel.
/// </summary>
public sealed class ShaderTwins
{
    private readonly Dictionary<string, Func<ShaderInput, Rgba>> _twins = new(StringComparer.Ordinal);

    public ShaderTwins()
    {
        // The plain shader: vertex colour times the "_Tex" image, when there is one.
        Register("default", input =>
        {
            Sprite? tex = input.Material.GetTexture("_Tex");
            if (tex is null) return input.VertexColour;
            Rgba t = tex.Image.Sample(input.Uv.X, input.Uv.Y, tex.Smooth).Quantised();
            Rgba v = input.VertexColour;
            return new Rgba(v.r * t.r, v.g * t.g, v.b * t.b, v.a * t.a);
        });
    }

    public void Register(string shader, Func<ShaderInput, Rgba> twin) => _twins[shader] = twin;

    public bool Has(string shader) => _twins.ContainsKey(shader);

    public Rgba Evaluate(in ShaderInput input)
    {
        if (!_twins.TryGetValue(input.Material.Shader, out Func<ShaderInput, Rgba>? twin))
            throw new InvalidOperationException($"No CPU twin for shader '{input.Material.Shader}'.");
        return twin(input);
    }

    public IEnumerable<string> Names => _twins.Keys;
}
