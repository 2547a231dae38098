using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Ui;

namespace Dropwise.Engine.Rendering;

/// <summary>
/// The coverage of a widget's shape at a point, shared by the software screen and mirrored line
/// for line by the desktop's shape shader, so both draw the same pixels. Distances are measured in
/// pixels and edges are smoothed over one pixel: coverage = clamp(0.5 − distance, 0, 1).
/// </summary>
public static class ShapeMath
{
    /// <summary>Signed distance (in local units) from a point to the edge of the shape; negative inside.</summary>
    public static float Distance(ImageShape shape, Vector2 p, Vector2 min, Vector2 max, float cornerRadius, float ringThickness)
    {
        Vector2 centre = (min + max) * 0.5f;
        Vector2 half = (max - min) * 0.5f;
        Vector2 q = p - centre;
        switch (shape)
        {
            case ImageShape.RoundedRectangle:
            {
                float r = MathF.Min(cornerRadius, MathF.Min(half.X, half.Y));
                return RoundedBox(q, half, r);
            }
            case ImageShape.Circle:
                return Ellipse(q, half);
            case ImageShape.Ring:
            {
                float outer = Ellipse(q, half);
                Vector2 innerHalf = Vector2.Max(half - new Vector2(ringThickness), Vector2.Zero);
                // A band as wide as the shape leaves no hole: then nothing is inside the inner edge.
                float inner = innerHalf.X <= 0f || innerHalf.Y <= 0f ? float.PositiveInfinity : Ellipse(q, innerHalf);
                return MathF.Max(outer, -inner);
            }
            default:
                return RoundedBox(q, half, 0f);
        }
    }

    private static float RoundedBox(Vector2 q, Vector2 half, float r)
    {
        Vector2 d = Vector2.Abs(q) - half + new Vector2(r);
        float outside = Vector2.Max(d, Vector2.Zero).Length();
        float inside = MathF.Min(MathF.Max(d.X, d.Y), 0f);
        return outside + inside - r;
    }

    /// <summary>An approximate distance to an ellipse edge (exact for circles), good near the edge.</summary>
    private static float Ellipse(Vector2 q, Vector2 half)
    {
        if (half.X <= 0f || half.Y <= 0f) return float.PositiveInfinity;
        float k0 = (q / half).Length();
        if (k0 == 0f) return -MathF.Min(half.X, half.Y);
        float k1 = (q / (half * half)).Length();
        return k0 * (k0 - 1f) / k1;
    }

    /// <summary>Whether the fill shows the point (fills cut with hard edges).</summary>
    public static bool InsideFill(FillMethod fill, FillOrigin origin, bool clockwise, float amount, Vector2 p, Vector2 min, Vector2 max)
    {
        if (fill == FillMethod.None || amount >= 1f) return true;
        if (amount <= 0f) return false;
        Vector2 size = max - min;
        switch (fill)
        {
            case FillMethod.Horizontal:
            {
                float u = size.X <= 0f ? 0f : (p.X - min.X) / size.X;
                return origin == FillOrigin.Right ? u >= 1f - amount : u <= amount;
            }
            case FillMethod.Vertical:
            {
                float v = size.Y <= 0f ? 0f : (p.Y - min.Y) / size.Y;
                return origin == FillOrigin.Top ? v >= 1f - amount : v <= amount;
            }
            case FillMethod.Radial360:
            {
                Vector2 q = p - (min + max) * 0.5f;
                // Start angle of each origin, counter-clockwise from the right, in degrees.
                float start = origin switch
                {
                    FillOrigin.BottomOrLeft => 270f,
                    FillOrigin.Right => 0f,
                    FillOrigin.Top => 90f,
                    _ => 180f,
                };
                float angle = MathF.Atan2(q.Y, q.X) * (180f / MathF.PI);
                float swept = clockwise ? start - angle : angle - start;
                swept %= 360f;
                if (swept < 0f) swept += 360f;
                return swept <= amount * 360f;
            }
            default:
                return true;
        }
    }

    /// <summary>How much of an outline band <paramref name="widthPixels"/> wide inside the edge covers a
    /// pixel at <paramref name="distancePixels"/>: its inner edge is smoothed over one pixel like the outer.</summary>
    public static float OutlineWeight(float distancePixels, float widthPixels) => MathsF.Clamp01(0.5f + distancePixels + widthPixels);

    /// <summary>Coverage 0..1 of a pixel whose signed distance to the edge is <paramref name="distancePixels"/>.</summary>
    public static float Coverage(float distancePixels) => MathsF.Clamp01(0.5f - distancePixels);

    /// <summary>Source-over blend as an 8-bit frame buffer does it: the result is stored in bytes.</summary>
    public static Rgba BlendOver(Rgba dst, Rgba src, float coverage)
    {
        float a = MathsF.Clamp01(src.a * coverage);
        var blended = new Rgba(
            src.r * a + dst.r * (1f - a),
            src.g * a + dst.g * (1f - a),
            src.b * a + dst.b * (1f - a),
            a * a + dst.a * (1f - a));
        return blended.Quantised();
    }
}
