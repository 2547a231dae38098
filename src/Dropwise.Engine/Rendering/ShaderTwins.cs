using System.Numerics;
using Dropwise.Engine.Colour;

namespace Dropwise.Engine.Rendering;

/// <summary>What a material's shader gets to work with at one pixel.</summary>
public readonly record struct ShaderInput(Material Material, Vector2 Uv, Rgba VertexColour, Vector2 SizePixels, double Time);

/// <summary>A box in texture coordinates (0..1 over the drawn rectangle, v up).</summary>
public readonly record struct UvBox(Vector2 Min, Vector2 Max)
{
    /// <summary>No part of the rectangle: a shader that draws nothing at all.</summary>
    public static UvBox Nothing => new(Vector2.One, Vector2.Zero);

    public bool IsEmpty => !(Max.X >= Min.X && Max.Y >= Min.Y);
}

/// <summary>
/// CPU versions of the shaders, by shader name, so that the software screen draws materials as the
/// desktop's GLSL does. A twin returns the colour (with alpha) the shader writes at that pixel.
/// </summary>
public sealed class ShaderTwins
{
    private readonly Dictionary<string, Func<ShaderInput, Rgba>> _twins = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<Material, Vector2, UvBox?>> _covers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<Material, Vector2, UvBox?>> _opaque = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string property, Func<Material, Vector2, float?> below, string shader)> _steady = new(StringComparer.Ordinal);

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

    /// <summary>
    /// Says where a shader's picture does not move when one property of it animates: given the
    /// material and the rectangle's size in pixels, the texture coordinate v below which what it
    /// draws does not depend on <paramref name="property"/> (null when that cannot be told).
    /// Renderers may draw that part with the property held still, so that it need not be drawn again,
    /// and with <paramref name="steadyShader"/>, which draws the same there for less work, when given.
    /// </summary>
    public void RegisterSteady(string shader, string property, Func<Material, Vector2, float?> below, string? steadyShader = null) =>
        _steady[shader] = (property, below, steadyShader ?? shader);

    /// <summary>The animated property, the v below which the material's picture does not depend on it,
    /// and the shader that draws it there, if known.</summary>
    public (string property, float below, string shader)? Steady(Material material, Vector2 sizePixels) =>
        _steady.TryGetValue(material.Shader, out var steady) && steady.below(material, sizePixels) is { } v ? (steady.property, v, steady.shader) : null;

    /// <summary>
    /// Says where in its rectangle a shader can write anything at all: given the material and the
    /// rectangle's size in pixels, the texture-coordinate box outside which its alpha is zero (null
    /// when that cannot be told). Renderers need not shade the rest.
    /// </summary>
    public void RegisterCover(string shader, Func<Material, Vector2, UvBox?> cover) => _covers[shader] = cover;

    /// <summary>The box of the rectangle outside which this material draws nothing, or null for all of it.</summary>
    public UvBox? Cover(Material material, Vector2 sizePixels) =>
        _covers.TryGetValue(material.Shader, out Func<Material, Vector2, UvBox?>? cover) ? cover(material, sizePixels) : null;

    /// <summary>
    /// Says where a shader hides what lies under it: given the material and the rectangle's size in
    /// pixels, a texture-coordinate box in which its alpha is exactly the vertex colour's (null when
    /// there is none). Drawn at full alpha it replaces those pixels, so renderers need not draw what
    /// comes before it there.
    /// </summary>
    public void RegisterOpaque(string shader, Func<Material, Vector2, UvBox?> opaque) => _opaque[shader] = opaque;

    /// <summary>The box of the rectangle where this material's alpha is the vertex colour's, if known.</summary>
    public UvBox? Opaque(Material material, Vector2 sizePixels) =>
        _opaque.TryGetValue(material.Shader, out Func<Material, Vector2, UvBox?>? opaque) ? opaque(material, sizePixels) : null;

    public Rgba Evaluate(in ShaderInput input)
    {
        if (!_twins.TryGetValue(input.Material.Shader, out Func<ShaderInput, Rgba>? twin))
            throw new InvalidOperationException($"No CPU twin for shader '{input.Material.Shader}'.");
        return twin(input);
    }

    public IEnumerable<string> Names => _twins.Keys;
}
