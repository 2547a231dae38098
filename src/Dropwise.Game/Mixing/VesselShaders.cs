using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;

namespace Dropwise.Game.Mixing;

/// <summary>
/// The CPU twins of the vessel's shaders (src/Dropwise.Desktop/Shaders/*.fs), written line for
/// line after the GLSL so that the software screen draws what the window draws. Texture
/// coordinates run over the drawn rectangle or mesh with v up; colours are straight alpha.
/// </summary>
public static class VesselShaders
{
    public const string Liquid = "liquid";
    /// <summary>A line along the surface's edge: <see cref="FarLine"/> and <see cref="Meniscus"/>.</summary>
    public const string LiquidLine = "liquid-line";
    public const string LiquidDisc = "liquid-disc";
    public const string LiquidWhirl = "liquid-whirl";
    public const string Stain = "stain";
    public const string Splash = "splash";
    public const string Drop = "drop";
    public const string DropDisc = "drop-disc";
    public const string PaintColumn = "paint-column";
    public const string Blob = "blob";
    public const string BlobReflection = "blob-reflection";
    public const string BlobFade = "blob-fade";

    /// <summary>The liquid's body well below the surface, drawn in place of <see cref="Liquid"/> there (no material uses it).</summary>
    public const string LiquidBody = "liquid-body";

    /// <summary>Every shader of the vessel, by name.</summary>
    public static readonly string[] All =
        [Liquid, LiquidLine, LiquidDisc, LiquidWhirl, Stain, Splash, Drop, DropDisc, PaintColumn, Blob, BlobReflection, BlobFade];

    /// <summary>The shaders drawn only on small quads (the dropper, the drop, splashes, the floating blob and its rarely shown shell), which may share one program.</summary>
    public static readonly string[] SmallParts = [Blob, BlobReflection, BlobFade, Drop, DropDisc, PaintColumn, Splash];

    /// <summary>Whether the game draws <paramref name="shader"/>: one of the vessel's, or the liquid's body.</summary>
    public static bool Drawn(string shader) => shader == LiquidBody || Array.IndexOf(All, shader) >= 0;

    // Geometry of the liquid's surface, shared by the liquid and its overlays (scene values).
    internal const string LevelProperty = "_Level";
    internal const string TiltProperty = "_Tilt";

    /// <summary>The bright line where the surface meets the back of the bowl.</summary>
    public static readonly SurfaceLine FarLine = new(Rgba.white, 0.55f, 0.955f, 0.05f, 0f, 0.5f);

    /// <summary>The thin darker meniscus along the front of the surface.</summary>
    public static readonly SurfaceLine Meniscus = new(new Rgba(0.10f, 0.15f, 0.22f, 1f), 0.22f, 0.985f, 0.035f, 0.1f, -0.5f);

    public static void Register(ShaderTwins twins)
    {
        twins.Register(Liquid, LiquidTwin);
        twins.Register(LiquidBody, LiquidBodyTwin);
        twins.Register(LiquidLine, LiquidLineTwin);
        twins.Register(LiquidDisc, LiquidDiscTwin);
        twins.Register(LiquidWhirl, LiquidWhirlTwin);
        twins.Register(Stain, StainTwin);
        twins.Register(Splash, SplashTwin);
        twins.Register(Drop, DropTwin);
        twins.Register(DropDisc, DropDiscTwin);
        twins.Register(PaintColumn, PaintColumnTwin);
        twins.Register(Blob, BlobTwin);
        twins.Register(BlobReflection, BlobReflectionTwin);
        twins.Register(BlobFade, BlobFadeTwin);
        VesselCovers.Register(twins);
    }

    // ---- the liquid and its surface ------------------------------------------------------------

    /// <summary>Where a pixel lies against the liquid: inside the bowl, below the level, on the wavy surface ellipse.</summary>
    private readonly struct Surface
    {
        public readonly float CoverCircle, CoverEllipse, CoverBelow;
        public readonly float Rho, RhoEdge, Theta, Yr;

        public Surface(in ShaderInput input)
        {
            Material m = input.Material;
            float s = m.GetFloat(LevelProperty);
            float tilt = m.GetFloat(TiltProperty);
            float offset = m.GetFloat(LiquidSim.OffsetProperty);
            float speed = m.GetFloat(LiquidSim.SpeedProperty);
            float size = m.GetFloat(LiquidSim.SizeProperty);
            Vector2 q = (input.Uv - new Vector2(0.5f)) * 2f;
            float ppu = input.SizePixels.X * 0.5f;
            float ws = MathF.Sqrt(MathF.Max(1f - s * s, 1e-4f));
            float e = ws * tilt;
            float amp = (0.02f + 0.5f * MathF.Max(0.51f - offset, 0f)) * size;
            float xr = q.X / ws;
            float yr = (q.Y - s) / e;
            float rho = MathF.Max(MathF.Sqrt(xr * xr + yr * yr), 1e-3f);
            float theta = MathF.Atan2(yr, xr);
            float edge = 1f + amp * (0.65f * MathF.Sin(4f * theta + 2.1f * speed) + 0.35f * MathF.Sin(7f * theta - 1.3f * speed));
            float gx = xr / ws, gy = yr / e;
            float grad = MathF.Sqrt(gx * gx + gy * gy) / rho;
            float dEllipse = (rho - edge) / MathF.Max(grad, 1e-4f) * ppu;
            CoverCircle = Glsl.Clamp01(0.5f - (q.Length() - 1f) * ppu);
            CoverEllipse = Glsl.Clamp01(0.5f - dEllipse);
            CoverBelow = Glsl.Clamp01(0.5f - (q.Y - s) * ppu);
            Rho = rho;
            RhoEdge = edge;
            Theta = theta;
            Yr = yr;
        }

        public float Inside => CoverCircle * CoverEllipse;
    }

    /// <summary>"_Color" at coverage "_Opacity" over white; the surface only shapes the edge above the level.</summary>
    private static Rgba LiquidTwin(ShaderInput input)
    {
        Material m = input.Material;
        var surface = new Surface(input);
        Rgba c = m.GetColor(ColorSim.ColorProperty);
        float o = Glsl.Clamp01(m.GetFloat(ColorSim.OpacityProperty));
        float a = surface.CoverCircle * MathF.Max(surface.CoverBelow, surface.CoverEllipse) * input.VertexColour.a;
        return new Rgba(1f + (c.r - 1f) * o, 1f + (c.g - 1f) * o, 1f + (c.b - 1f) * o, a);
    }

    /// <summary>The liquid where it is its plain colour cut by the bowl alone.</summary>
    private static Rgba LiquidBodyTwin(ShaderInput input)
    {
        Material m = input.Material;
        Vector2 q = (input.Uv - new Vector2(0.5f)) * 2f;
        float ppu = input.SizePixels.X * 0.5f;
        float coverCircle = Glsl.Clamp01(0.5f - (q.Length() - 1f) * ppu);
        Rgba c = m.GetColor(ColorSim.ColorProperty);
        float o = Glsl.Clamp01(m.GetFloat(ColorSim.OpacityProperty));
        return new Rgba(1f + (c.r - 1f) * o, 1f + (c.g - 1f) * o, 1f + (c.b - 1f) * o, coverCircle * input.VertexColour.a);
    }

    /// <summary>A line along the surface's edge, as its material's <see cref="SurfaceLine"/> sets it.</summary>
    private static Rgba LiquidLineTwin(ShaderInput input)
    {
        var s = new Surface(input);
        SurfaceLine line = SurfaceLine.Of(input.Material);
        float k = s.Rho / s.RhoEdge;
        float a = line.Strength * Glsl.Band(k, line.At, line.Width) * Glsl.Smoothstep(line.From, line.To, s.Yr) * s.CoverCircle;
        return new Rgba(line.Colour.r, line.Colour.g, line.Colour.b, a * input.VertexColour.a);
    }

    /// <summary>The surface: a sheen brighter toward the back, a light front rim and the ripple rings of a landing.</summary>
    private static Rgba LiquidDiscTwin(ShaderInput input)
    {
        Material m = input.Material;
        var s = new Surface(input);
        float k = s.Rho / s.RhoEdge;
        float shimmer = 0.45f + 1.4f * MathF.Max(0.51f - m.GetFloat(LiquidSim.OffsetProperty), 0f);
        float sheen = (0.10f + 0.16f * Glsl.Smoothstep(-0.3f, 1f, s.Yr)) * shimmer;
        float rim = 0.5f * Glsl.Band(k, 0.93f, 0.06f) * Glsl.Smoothstep(0.2f, -0.6f, s.Yr);
        float scroll = m.GetFloat(LiquidSim.ScrollProperty);
        float ring = 0f;
        if (scroll > 0f && scroll < 1f)
        {
            float r = scroll * (1f + 0.05f * MathF.Sin(5f * s.Theta + 6.2831853f * m.GetFloat(LiquidSim.XTileProperty)));
            ring = (1f - scroll) * 0.6f * (Glsl.Band(k, r, 0.07f) + 0.6f * Glsl.Band(k, r - 0.22f, 0.06f));
        }
        float a = MathF.Min(sheen + rim + ring, 0.9f) * s.Inside;
        return new Rgba(1f, 1f, 1f, a * input.VertexColour.a);
    }

    /// <summary>The whirlpool: spiral arms turning into a darker funnel.</summary>
    private static Rgba LiquidWhirlTwin(ShaderInput input)
    {
        Material m = input.Material;
        var s = new Surface(input);
        float k = MathF.Min(s.Rho / s.RhoEdge, 1f);
        float phi = s.Theta + 5f * (1f - k) + 1.6f * m.GetFloat(LiquidSim.SpeedProperty);
        float arms = MathF.Pow(0.5f + 0.5f * MathF.Sin(3f * phi), 3f);
        float dark = 0.6f * (1f - Glsl.Smoothstep(0f, 0.45f, k));
        float light = 0.10f + 0.35f * arms * k;
        float a = MathF.Max(light, dark * 0.45f) * s.Inside;
        float t = dark / MathF.Max(dark + light, 1e-4f);
        return new Rgba(Glsl.Mix(1f, 0.12f, t), Glsl.Mix(1f, 0.16f, t), Glsl.Mix(1f, 0.22f, t), a * input.VertexColour.a);
    }

    // ---- drops and stains -------------------------------------------------------------------

    /// <summary>One frame of an ink bloom: alpha is the ink's density, red its core (1) to edge (0).</summary>
    private static Rgba StainTwin(ShaderInput input)
    {
        Material m = input.Material;
        Sprite? tex = m.GetTexture(SpriteSwaper.TexProperty);
        if (tex is null) return Rgba.clear;
        float seed = m.GetFloat(SpriteSwaper.RandomSeedProperty);
        float scale = m.GetFloat(SpriteSwaper.RandomScaleProperty);
        Vector2 uv = input.Uv;
        var warp = new Vector2(
            MathF.Sin(uv.Y * scale * 6.2831853f + seed * 3f),
            MathF.Cos(uv.X * scale * 6.2831853f + seed * 5f)) * 0.015f;
        Rgba t = tex.Image.SampleBilinear(uv.X + warp.X, uv.Y + warp.Y);
        Rgba edge = m.GetColor(ColorSim.ColorProperty);
        Rgba core = m.GetColor(DropPaint.BaseColorProperty);
        Rgba glow = m.GetColor(DropPaint.EmissionColorProperty);
        float k = t.r * 0.6f;
        float g = 0.15f * t.r;
        float r = Glsl.Mix(Glsl.Mix(edge.r, core.r, k), glow.r, g);
        float gr = Glsl.Mix(Glsl.Mix(edge.g, core.g, k), glow.g, g);
        float b = Glsl.Mix(Glsl.Mix(edge.b, core.b, k), glow.b, g);
        float a = t.a * Glsl.Clamp01(m.GetFloat(ColorSim.OpacityProperty)) * input.VertexColour.a;
        return new Rgba(r, gr, b, a);
    }

    /// <summary>Liquid thrown up: "_Color", lit toward the top; the back of a crown (u below 0.5) in shade.</summary>
    private static Rgba SplashTwin(ShaderInput input)
    {
        Rgba c = input.Material.GetColor(ColorSim.ColorProperty);
        float v = Glsl.Clamp01(input.Uv.Y);
        float shade = input.Uv.X < 0.5f ? 0.84f : 1f;
        float light = 0.28f * Glsl.Smoothstep(0.55f, 1f, v);
        return new Rgba(
            Glsl.Clamp01(c.r * shade * (0.92f + 0.08f * v) + light),
            Glsl.Clamp01(c.g * shade * (0.92f + 0.08f * v) + light),
            Glsl.Clamp01(c.b * shade * (0.92f + 0.08f * v) + light),
            input.VertexColour.a);
    }

    /// <summary>A glossy drop hanging from its top edge: a round belly, a point at the top.</summary>
    private static Rgba DropTwin(ShaderInput input)
    {
        Rgba c = input.Material.GetColor(DropPaint.BaseColorProperty);
        Vector2 size = input.SizePixels;
        float r = 0.48f * size.X;
        var centre = new Vector2(0.5f * size.X, r + 0.02f * size.Y);
        Vector2 p = input.Uv * size - centre;
        float tip = size.Y - centre.Y;
        float d;
        if (p.Y <= 0f) d = p.Length() - r;
        else if (p.Y >= tip) d = (p - new Vector2(0f, tip)).Length();
        else d = MathF.Abs(p.X) - r * MathF.Pow(1f - p.Y / tip, 1.3f) * MathF.Sqrt(1f - 0.15f * p.Y / tip);
        float cover = Glsl.Clamp01(0.5f - d);
        float edge = Glsl.Smoothstep(-0.45f * r, 0f, d);
        float shine = Glsl.Smoothstep(0.42f * r, 0f, (p - new Vector2(-0.34f * r, 0.12f * r)).Length());
        float shade = 0.80f + 0.20f * (1f - edge);
        return new Rgba(
            Glsl.Clamp01(c.r * shade + 0.75f * shine),
            Glsl.Clamp01(c.g * shade + 0.75f * shine),
            Glsl.Clamp01(c.b * shade + 0.75f * shine),
            cover * c.a * input.VertexColour.a);
    }

    /// <summary>The paint in the dropper's nozzle: a tube narrowing toward the tip, in "_BaseColor".</summary>
    private static Rgba DropDiscTwin(ShaderInput input)
    {
        Rgba c = input.Material.GetColor(DropPaint.BaseColorProperty);
        Vector2 uv = input.Uv;
        float half = Glsl.Mix(0.19f, 0.5f, uv.Y);
        float d = (MathF.Abs(uv.X - 0.5f) - half) * input.SizePixels.X;
        float cover = Glsl.Clamp01(0.5f - d);
        float across = (uv.X - 0.5f) / MathF.Max(half, 1e-3f);
        float shade = 0.80f + 0.20f * (1f - across * across);
        return new Rgba(c.r * shade, c.g * shade, c.b * shade, cover * c.a * input.VertexColour.a);
    }

    /// <summary>The paint column in the dropper's tube, filled to "_Height" (of 4) with a curved top.</summary>
    private static Rgba PaintColumnTwin(ShaderInput input)
    {
        Material m = input.Material;
        Rgba c = m.GetColor(ColorSim.ColorProperty);
        Vector2 uv = input.Uv;
        float across = uv.X * 2f - 1f;
        float fill = Glsl.Clamp01(m.GetFloat(Dropper.HeightProperty) / 4f) - 0.04f * (1f - across * across);
        float cover = Glsl.Clamp01(0.5f - (uv.Y - fill) * input.SizePixels.Y);
        float shade = 0.78f + 0.22f * (1f - across * across);
        float band = 0.22f * Glsl.Band(uv.Y, fill - 0.02f, 0.02f);
        return new Rgba(
            Glsl.Clamp01(c.r * shade + band),
            Glsl.Clamp01(c.g * shade + band),
            Glsl.Clamp01(c.b * shade + band),
            cover * c.a * input.VertexColour.a);
    }

    // ---- the floating blob ------------------------------------------------------------------

    /// <summary>The blob's outline: a circle squashed by the global wobble and rippled by the local one.</summary>
    private static float BlobDistance(Material m, Vector2 uv, Vector2 sizePixels, float radius, out Vector2 p)
    {
        float g = m.GetFloat(BobSim.GlobalWobleProperty) * 150f;
        float l = m.GetFloat(BobSim.LocalWobleProperty) * 40f;
        p = (uv - new Vector2(0.5f)) * 2f;
        var squashed = new Vector2(p.X / (1f + g), p.Y / (1f - g));
        float theta = MathF.Atan2(squashed.Y, squashed.X);
        float r = radius * (1f + l * MathF.Sin(6f * theta));
        return (squashed.Length() - r) * sizePixels.X * 0.5f;
    }

    /// <summary>A glassy bead of the mix: its colour over white like the liquid, with a highlight and a soft rim.</summary>
    private static Rgba BlobTwin(ShaderInput input)
    {
        Material m = input.Material;
        float scale = m.GetFloat(BobSim.ScaleProperty);
        float radius = 0.9f * scale;
        float d = BlobDistance(m, input.Uv, input.SizePixels, radius, out Vector2 p);
        float cover = Glsl.Clamp01(0.5f - d);
        Rgba c = m.GetColor(ColorSim.ColorProperty);
        float o = Glsl.Clamp01(m.GetFloat(ColorSim.OpacityProperty));
        float rim = Glsl.Smoothstep(0.55f, 1f, p.Length() / MathF.Max(radius, 1e-3f));
        float shine = Glsl.Smoothstep(0.32f, 0f, (p - new Vector2(-0.32f, 0.38f) * radius).Length() / MathF.Max(radius, 1e-3f));
        float shade = 1f - 0.22f * rim;
        float r = (1f + (c.r - 1f) * o) * shade + 0.8f * shine;
        float gr = (1f + (c.g - 1f) * o) * shade + 0.8f * shine;
        float b = (1f + (c.b - 1f) * o) * shade + 0.8f * shine;
        return new Rgba(Glsl.Clamp01(r * 0.97f), Glsl.Clamp01(gr * 0.98f), Glsl.Clamp01(b), cover * input.VertexColour.a);
    }

    /// <summary>The blob mirrored on the surface: faint, fading downward.</summary>
    private static Rgba BlobReflectionTwin(ShaderInput input)
    {
        Material m = input.Material;
        Vector2 p = (input.Uv - new Vector2(0.5f)) * 2f;
        float d = (p.Length() - 0.9f) * input.SizePixels.X * 0.5f;
        float cover = Glsl.Clamp01(0.5f - d);
        Rgba c = m.GetColor(ColorSim.ColorProperty);
        float o = Glsl.Clamp01(m.GetFloat(ColorSim.OpacityProperty));
        float fade = 0.35f * Glsl.Smoothstep(-0.9f, 0.9f, p.Y);
        return new Rgba(1f + (c.r - 1f) * o * 0.8f, 1f + (c.g - 1f) * o * 0.8f, 1f + (c.b - 1f) * o * 0.8f, cover * fade * input.VertexColour.a);
    }

    /// <summary>The dissolve shell: a soft ring that grows as "_Scale" falls and fades with "_Opacity".</summary>
    private static Rgba BlobFadeTwin(ShaderInput input)
    {
        Material m = input.Material;
        Rgba c = m.GetColor(ColorSim.ColorProperty);
        float o = Glsl.Clamp01(m.GetFloat(ColorSim.OpacityProperty));
        float grow = 1f + (0.94f - m.GetFloat(BobSim.ScaleProperty)) * 0.5f;
        float ring = 0.225f * grow;
        float d = BlobDistance(m, input.Uv, input.SizePixels, ring, out _) / MathF.Max(input.SizePixels.X * 0.5f, 1f);
        float a = Glsl.Band(d, 0f, 0.05f + 0.03f * grow) * o * c.a;
        return new Rgba(c.r, c.g, c.b, a * input.VertexColour.a);
    }
}

/// <summary>
/// A line along the liquid's edge (<see cref="VesselShaders.LiquidLine"/>): <see cref="Colour"/> at
/// <see cref="Strength"/> in the band of <see cref="At"/> ± <see cref="Width"/> of the edge (1 on the
/// edge), faded in from <see cref="From"/> to <see cref="To"/> up the surface (0 at the level, 1 at
/// the back of the ellipse, −1 at its front).
/// </summary>
public readonly record struct SurfaceLine(Rgba Colour, float Strength, float At, float Width, float From, float To)
{
    internal const string ColourProperty = "_LineColor";
    internal const string StrengthProperty = "_LineStrength";
    internal const string AtProperty = "_LineAt";
    internal const string WidthProperty = "_LineWidth";
    internal const string FromProperty = "_LineFrom";
    internal const string ToProperty = "_LineTo";

    /// <summary>Sets this line's values on <paramref name="m"/>, a material of <see cref="VesselShaders.LiquidLine"/>.</summary>
    public void ApplyTo(Material m)
    {
        m.SetColor(ColourProperty, Colour);
        m.SetFloat(StrengthProperty, Strength);
        m.SetFloat(AtProperty, At);
        m.SetFloat(WidthProperty, Width);
        m.SetFloat(FromProperty, From);
        m.SetFloat(ToProperty, To);
    }

    /// <summary>The line <paramref name="m"/> draws.</summary>
    public static SurfaceLine Of(Material m) => new(m.GetColor(ColourProperty), m.GetFloat(StrengthProperty),
        m.GetFloat(AtProperty), m.GetFloat(WidthProperty), m.GetFloat(FromProperty), m.GetFloat(ToProperty));
}

/// <summary>The few GLSL built-ins the twins need, with GLSL's definitions.</summary>
internal static class Glsl
{
    public static float Clamp01(float x) => x < 0f ? 0f : x > 1f ? 1f : x;

    public static float Mix(float a, float b, float t) => a * (1f - t) + b * t;

    public static float Smoothstep(float edge0, float edge1, float x)
    {
        float t = Clamp01((x - edge0) / (edge1 - edge0));
        return t * t * (3f - 2f * t);
    }

    /// <summary>1 at <paramref name="centre"/>, falling smoothly to 0 at <paramref name="width"/> either side.</summary>
    public static float Band(float x, float centre, float width) => 1f - Smoothstep(0f, width, MathF.Abs(x - centre));
}
