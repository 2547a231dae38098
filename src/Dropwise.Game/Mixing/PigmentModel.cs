using Dropwise.Engine.Colour;

namespace Dropwise.Game.Mixing;

/// <summary>
/// The full-strength colour of a mix of cyan, magenta and yellow paint, by single-constant
/// Kubelka-Munk theory on reflectance spectra sampled every 10 nm from 380 to 730 nm.
/// </summary>
/// <remarks>
/// Averaging RGB colours turns cyan and yellow into a grey; paint does not. Each pigment absorbs
/// its own band of the spectrum, so mixing K/S (absorption over scattering) per wavelength keeps
/// what every pigment in the mix still reflects: the greens, oranges and violets a painter expects.
/// </remarks>
public static class PigmentModel
{
    public const int FirstWavelength = 380;
    public const int WavelengthStep = 10;
    public const int SampleCount = 36; // 380..730 nm; past 730 the fitted colour matching functions add under 0.01 % to any channel

    // K/S of each pure pigment per sample.
    internal static readonly float[] CyanKS = new float[SampleCount];
    internal static readonly float[] MagentaKS = new float[SampleCount];
    internal static readonly float[] YellowKS = new float[SampleCount];

    // Linear sRGB contributed by unit reflectance at each sample, scaled so that a perfect white
    // reflector (R = 1 everywhere) gives exactly (1, 1, 1).
    internal static readonly float[] WeightR = new float[SampleCount];
    internal static readonly float[] WeightG = new float[SampleCount];
    internal static readonly float[] WeightB = new float[SampleCount];

    private const float MinReflectance = 0.001f; // keeps K/S finite

    public static Rgba Cyan { get; }
    public static Rgba Magenta { get; }
    public static Rgba Yellow { get; }

    static PigmentModel()
    {
        BuildWeights();
        for (int i = 0; i < SampleCount; i++)
        {
            float lambda = FirstWavelength + i * WavelengthStep;
            CyanKS[i] = KOverS(PigmentSpectra.Cyan(lambda));
            MagentaKS[i] = KOverS(PigmentSpectra.Magenta(lambda));
            YellowKS[i] = KOverS(PigmentSpectra.Yellow(lambda));
        }
        Cyan = Mix(1f, 0f, 0f);
        Magenta = Mix(0f, 1f, 0f);
        Yellow = Mix(0f, 0f, 1f);
    }

    /// <summary>
    /// The colour of the given amounts of each pigment; only their proportions matter. Negative
    /// amounts count as none, and no pigment at all is the white of the bare reflector.
    /// </summary>
    public static Rgba Mix(float cyan, float magenta, float yellow)
    {
        MixLinear(cyan, magenta, yellow, out float r, out float g, out float b);
        return new Rgba(EncodeSrgb(r), EncodeSrgb(g), EncodeSrgb(b));
    }

    /// <summary>
    /// The colour at a point of the hue triangle (cyan at (0, 0), magenta at (1, 0), yellow at
    /// (0.5, 1)); a point outside it takes the colour of the nearest point on its edge.
    /// </summary>
    public static Rgba AtMapPoint(float x, float y)
    {
        MapPointToWeights(x, y, out float c, out float m, out float yl);
        return Mix(c, m, yl);
    }

    /// <summary>
    /// The barycentric weights (summing to 1) of a point of the hue triangle, after moving a point
    /// outside it to the nearest point of the triangle.
    /// </summary>
    public static void MapPointToWeights(float x, float y, out float cyan, out float magenta, out float yellow)
    {
        if (!float.IsFinite(x)) x = 0f;
        if (!float.IsFinite(y)) y = 0f;
        yellow = y;
        magenta = x - 0.5f * y;
        cyan = 1f - x - 0.5f * y;
        if (cyan >= 0f && magenta >= 0f && yellow >= 0f) return;

        // Outside: the nearest point lies on one of the edges. Projecting (rather than clamping
        // weights) keeps the colour continuous across the whole square, so the map has no seams.
        float bestX = 0f, bestY = 0f, bestDistance = float.PositiveInfinity;
        Consider(0f, 0f, 1f, 0f);
        Consider(1f, 0f, 0.5f, 1f);
        Consider(0.5f, 1f, 0f, 0f);
        yellow = MathsF.Clamp01(bestY);
        magenta = MathsF.Clamp01(bestX - 0.5f * bestY);
        cyan = MathsF.Clamp01(1f - magenta - yellow);
        return;

        void Consider(float ax, float ay, float bx, float by)
        {
            float dx = bx - ax, dy = by - ay;
            float t = MathsF.Clamp01(((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy));
            float px = ax + t * dx, py = ay + t * dy;
            float distance = (x - px) * (x - px) + (y - py) * (y - py);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                bestX = px;
                bestY = py;
            }
        }
    }

    /// <summary>Linear sRGB of a mix, each channel clipped to 0..1.</summary>
    internal static void MixLinear(float cyan, float magenta, float yellow, out float r, out float g, out float b)
    {
        cyan = cyan > 0f ? cyan : 0f; // also turns NaN into none
        magenta = magenta > 0f ? magenta : 0f;
        yellow = yellow > 0f ? yellow : 0f;
        float total = cyan + magenta + yellow;
        if (total > 0f && float.IsFinite(total))
        {
            cyan /= total;
            magenta /= total;
            yellow /= total;
        }
        else
        {
            cyan = magenta = yellow = 0f;
        }

        float sr = 0f, sg = 0f, sb = 0f;
        for (int i = 0; i < SampleCount; i++)
        {
            float reflectance = Reflectance(cyan * CyanKS[i] + magenta * MagentaKS[i] + yellow * YellowKS[i]);
            sr += WeightR[i] * reflectance;
            sg += WeightG[i] * reflectance;
            sb += WeightB[i] * reflectance;
        }
        r = MathsF.Clamp01(sr);
        g = MathsF.Clamp01(sg);
        b = MathsF.Clamp01(sb);
    }

    /// <summary>Kubelka-Munk K/S of an opaque layer of the given reflectance.</summary>
    internal static float KOverS(float reflectance)
    {
        float rr = MathF.Max(reflectance, MinReflectance);
        return (1f - rr) * (1f - rr) / (2f * rr);
    }

    /// <summary>The reflectance of an opaque layer of the given K/S (the inverse of <see cref="KOverS"/>).</summary>
    internal static float Reflectance(float kOverS) =>
        1f / (1f + kOverS + MathF.Sqrt(kOverS * kOverS + 2f * kOverS)); // 1 + K/S − √(…), without the cancellation

    /// <summary>The sRGB transfer function, linear 0..1 to encoded 0..1.</summary>
    public static float EncodeSrgb(float linear)
    {
        linear = MathsF.Clamp01(linear);
        return linear <= 0.0031308f ? 12.92f * linear : 1.055f * MathF.Pow(linear, 1f / 2.4f) - 0.055f;
    }

    /// <summary>The inverse sRGB transfer function, encoded 0..1 to linear 0..1.</summary>
    public static float DecodeSrgb(float encoded)
    {
        encoded = MathsF.Clamp01(encoded);
        return encoded <= 0.04045f ? encoded / 12.92f : MathF.Pow((encoded + 0.055f) / 1.055f, 2.4f);
    }

    private static void BuildWeights()
    {
        // Work in double: the sums are tiny differences of large terms in the red and blue rows.
        var r = new double[SampleCount];
        var g = new double[SampleCount];
        var b = new double[SampleCount];
        double whiteR = 0, whiteG = 0, whiteB = 0;
        for (int i = 0; i < SampleCount; i++)
        {
            double lambda = FirstWavelength + i * WavelengthStep;
            double e = ColourData.D65[i];
            double x = e * ColourData.XBar(lambda);
            double y = e * ColourData.YBar(lambda);
            double z = e * ColourData.ZBar(lambda);
            // XYZ to linear sRGB (IEC 61966-2-1 primaries, D65 white).
            r[i] = 3.2406 * x - 1.5372 * y - 0.4986 * z;
            g[i] = -0.9689 * x + 1.8758 * y + 0.0415 * z;
            b[i] = 0.0557 * x - 0.2040 * y + 1.0570 * z;
            whiteR += r[i];
            whiteG += g[i];
            whiteB += b[i];
        }
        for (int i = 0; i < SampleCount; i++)
        {
            WeightR[i] = (float)(r[i] / whiteR);
            WeightG[i] = (float)(g[i] / whiteG);
            WeightB[i] = (float)(b[i] / whiteB);
        }
    }
}
