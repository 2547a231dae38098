using System.Numerics;
using Dropwise.Engine.Rendering;

namespace Dropwise.Game.Mixing;

/// <summary>
/// Where in the vessel's square each liquid shader can draw anything: the bowl below the surface,
/// or only a band about the surface ellipse. The liquid's layers each cover the whole square, but
/// three of them are a thin ring about the surface, so most of what they would shade is nothing.
/// Worked from the shaders' maths (<see cref="VesselShaders"/>): every bound errs on the outside.
/// </summary>
internal static class VesselCovers
{
    public static void Register(ShaderTwins twins)
    {
        twins.RegisterCover(VesselShaders.Liquid, Liquid);
        twins.RegisterCover(VesselShaders.LiquidLine, Line);
        twins.RegisterCover(VesselShaders.LiquidDisc, Surface);
        twins.RegisterCover(VesselShaders.LiquidWhirl, Surface);
        twins.RegisterSteady(VesselShaders.Liquid, LiquidSim.SpeedProperty, SteadyLiquid, VesselShaders.LiquidBody);
        twins.RegisterOpaque(VesselShaders.Liquid, OpaqueLiquid);
        twins.RegisterCover(VesselShaders.BlobFade, FadeShell);
    }

    /// <summary>The dissolve shell draws nothing until the blob dissolves: its alpha is its opacity times its colour's.</summary>
    private static UvBox? FadeShell(Material m, Vector2 sizePixels) =>
        m.GetFloat(ColorSim.OpacityProperty) <= 0f || m.GetColor(ColorSim.ColorProperty).a <= 0f ? UvBox.Nothing : null;

    /// <summary>
    /// The largest box found inside the bowl (by its half-pixel smoothing and two pixels more) and
    /// below the steady height: there the liquid's alpha is its vertex colour's, whatever its colour.
    /// </summary>
    private static UvBox? OpaqueLiquid(Material m, Vector2 sizePixels)
    {
        if (Of(m, sizePixels) is not { } el) return null;
        float radius = 1f - 0.5f * el.Pixel - 2f * el.Pixel;
        // Above R/√2 the box could not grow wider: the square is the largest.
        float top = MathF.Min(el.Level - 0.5f * el.Pixel - 2f * el.Pixel, radius * 0.70710677f);
        // The box runs from `top` down to −b, as wide as the circle lets it at its farther edge.
        float best = 0f, bestB = 0f, bestHalf = 0f;
        for (int i = 1; i <= 64; i++)
        {
            float b = radius * i / 64f;
            float far = MathF.Max(b, MathF.Abs(top));
            if (b + top <= 0f || far >= radius) continue;
            float half = MathF.Sqrt(radius * radius - far * far);
            float area = (b + top) * half;
            if (area > best) (best, bestB, bestHalf) = (area, b, half);
        }
        if (best <= 0f) return null;
        return new UvBox(new Vector2(1f - bestHalf, 1f - bestB) * 0.5f, new Vector2(1f + bestHalf, 1f + top) * 0.5f);
    }

    /// <summary>
    /// Below the level by more than its half-pixel smoothing the liquid is its plain colour cut by the
    /// bowl, whatever the waves do: only the band about the surface moves as the surface scrolls.
    /// </summary>
    private static float? SteadyLiquid(Material m, Vector2 sizePixels)
    {
        if (Of(m, sizePixels) is not { } el) return null;
        float q = el.Level - 0.5f * el.Pixel - 2f * el.Pixel;
        return q <= -1f ? null : (q + 1f) * 0.5f;
    }

    /// <summary>The surface ellipse in the square's units (q = 2·uv − 1): centre height, half width, half height.</summary>
    private readonly record struct Ellipse(float Level, float HalfWidth, float HalfHeight, float Reach, float Pixel);

    private static Ellipse? Of(Material m, Vector2 sizePixels)
    {
        float s = m.GetFloat(VesselShaders.LevelProperty);
        float tilt = m.GetFloat(VesselShaders.TiltProperty);
        float offset = m.GetFloat(LiquidSim.OffsetProperty);
        float size = m.GetFloat(LiquidSim.SizeProperty);
        float ppu = sizePixels.X * 0.5f;
        float ws = MathF.Sqrt(MathF.Max(1f - s * s, 1e-4f));
        float e = ws * tilt;
        float amp = (0.02f + 0.5f * MathF.Max(0.51f - offset, 0f)) * size;
        // A flat or folded ellipse, or values that are not numbers: no bound is safe.
        if (!(e > 1e-3f) || !(ppu > 1f) || !float.IsFinite(s) || !float.IsFinite(amp) || !(sizePixels.Y > 1f)) return null;
        // The wavy edge reaches at most 1 + |amp| along the ellipse; its half-pixel smoothing adds at
        // most half a pixel over the gradient, which is at least min(ws, e).
        float reach = 1f + MathF.Abs(amp) + 0.5f / (ppu * MathF.Min(ws, e));
        // A square unit per pixel, the larger of the two ways, and two pixels for rounding.
        float pixel = 2f / MathF.Min(sizePixels.X, sizePixels.Y);
        return new Ellipse(s, ws, e, reach, pixel);
    }

    /// <summary>The box in the square's units, widened by two pixels and cut to the square.</summary>
    private static UvBox Box(in Ellipse el, float x0, float y0, float x1, float y1)
    {
        float pad = 2f * el.Pixel;
        var min = new Vector2(Math.Clamp(x0 - pad, -1f, 1f), Math.Clamp(y0 - pad, -1f, 1f));
        var max = new Vector2(Math.Clamp(x1 + pad, -1f, 1f), Math.Clamp(y1 + pad, -1f, 1f));
        return new UvBox((min + Vector2.One) * 0.5f, (max + Vector2.One) * 0.5f);
    }

    /// <summary>The liquid: the bowl below the level, and the surface ellipse above it.</summary>
    private static UvBox? Liquid(Material m, Vector2 sizePixels)
    {
        if (Of(m, sizePixels) is not { } el) return null;
        float top = MathF.Max(el.Level + 0.5f * el.Pixel, el.Level + el.HalfHeight * el.Reach);
        return Box(el, -1f, -1f, 1f, top);
    }

    /// <summary>
    /// A line along the edge: the ring about it out to the band's far side (k below At + Width), on the
    /// side of the level where its fade has begun (the back line above the level, the meniscus below
    /// a tenth above it).
    /// </summary>
    private static UvBox? Line(Material m, Vector2 sizePixels)
    {
        if (Of(m, sizePixels) is not { } el) return null;
        SurfaceLine line = SurfaceLine.Of(m);
        float outer = line.At + MathF.Abs(line.Width);
        if (!float.IsFinite(outer) || !float.IsFinite(line.From) || !(line.From != line.To)) return null;
        float r = outer * el.Reach;
        // The fade is 0 on the far side of From from To: the line lies between From and the ellipse's far side.
        return line.From < line.To
            ? Box(el, -el.HalfWidth * r, el.Level + line.From * el.HalfHeight, el.HalfWidth * r, el.Level + el.HalfHeight * r)
            : Box(el, -el.HalfWidth * r, el.Level - el.HalfHeight * r, el.HalfWidth * r, el.Level + line.From * el.HalfHeight);
    }

    /// <summary>The sheen, rim, ripples and whirl: inside the surface ellipse.</summary>
    private static UvBox? Surface(Material m, Vector2 sizePixels)
    {
        if (Of(m, sizePixels) is not { } el) return null;
        return Box(el, -el.HalfWidth * el.Reach, el.Level - el.HalfHeight * el.Reach, el.HalfWidth * el.Reach, el.Level + el.HalfHeight * el.Reach);
    }
}
