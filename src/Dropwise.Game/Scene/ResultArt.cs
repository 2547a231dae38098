using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;

namespace Dropwise.Game.Scene;

/// <summary>
/// The rewards' pictures, painted once per process: the spinning coin, the sparkling diamond and
/// the firework petals. Each flip-book ends on its resting pose.
/// </summary>
public static class ResultArt
{
    private const int Size = 128;
    private static readonly Vector2 Mid = new(64f, 64f);

    public const int GoldFrameCount = 12;
    public const int GemFrameCount = 18;

    public static readonly Rgba Pink = Rgba.FromBytes(0xFF, 0x6F, 0xB5);

    /// <summary>A full turn of the coin about its upright axis; the last frame faces the player.</summary>
    public static Sprite[] GoldFrames() => Frames("coin", GoldFrameCount, k => Coin(2f * MathF.PI * (k + 1) / GoldFrameCount));

    /// <summary>A glint sweeps over the gem and a twinkle flares at its corner; the first and last frames rest.</summary>
    public static Sprite[] GemFrames() => Frames("gem", GemFrameCount, Gem);

    /// <summary>The coin at rest (what flies to the counter).</summary>
    public static Sprite CoinRest => GoldFrames()[^1];

    /// <summary>The diamond at rest.</summary>
    public static Sprite GemRest => GemFrames()[^1];

    /// <summary>A sparkle star that blooms and fades, in one colour.</summary>
    public static Sprite[] PetalFrames(string name, Rgba colour, int count) =>
        Frames("petal-" + name + "-" + count, count, k => Petal(colour, count <= 1 ? 1f : k / (float)(count - 1)));

    private static Sprite[] Frames(string name, int count, Func<int, Painter> paint)
    {
        var frames = new Sprite[count];
        void Take(int frame) => frames[frame] = Trimmed(Art.Cached(name + "-" + frame, () => paint(frame).ToSprite(name + "-" + frame)));
        // Only painting is worth the pool's threads (they outlive the work, idle, for many seconds).
        if (Enumerable.Range(0, count).All(frame => Art.Ready(name + "-" + frame)))
            for (int frame = 0; frame < count; frame++) Take(frame);
        else
            Parallel.For(0, count, Take);
        return frames;
    }

    // Rewards are drawn mostly around a clear border, and several flip-books are held at once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Sprite, Sprite> TrimmedOnes = new();

    private static Sprite Trimmed(Sprite picture) =>
        TrimmedOnes.GetOrAdd(picture, p => new Sprite(p.Name, p.Image) { Smooth = p.Smooth, Trimmed = true });

    // ---- coin --------------------------------------------------------------------------------

    private static readonly Rgba CoinLight = Rgba.FromBytes(0xFF, 0xE8, 0x8A);
    private static readonly Rgba CoinRim = Rgba.FromBytes(0xE9, 0xA6, 0x12);
    private static readonly Rgba CoinEdge = Rgba.FromBytes(0xC2, 0x7C, 0x08);

    private static Painter Coin(float angle)
    {
        var p = new Painter(Size, Size);
        const float radius = 54f;
        float width = MathF.Max(MathF.Abs(MathF.Cos(angle)), 0.07f);
        float edge = 9f * MathF.Sin(angle);

        // The coin's thickness, seen from the side it turns towards.
        p.Shape(q =>
        {
            float d = float.PositiveInfinity;
            for (int i = 0; i <= 8; i++) d = MathF.Min(d, Ellipse(q - new Vector2(edge * i / 8f, 0f), Mid, radius * width, radius));
            return d;
        }, CoinEdge);

        p.Shade(q => Ellipse(q, Mid, radius * width, radius), q =>
        {
            float t = MathsF.Clamp01((q.Y - 18f) / 92f);
            return Rgba.Lerp(CoinLight, Palette.Gold, t);
        });
        p.Shape(q => MathF.Abs(Ellipse(q, Mid, radius * width * 0.8f, radius * 0.8f)) - 2.5f * width, CoinRim.WithAlpha(0.85f));

        // Embossed star: a darker copy just below, the light face on top.
        Vector2[] star = Star(Mid + new Vector2(0f, 2f), 27f, 11f, width);
        Vector2[] shade = Star(Mid + new Vector2(0f, 5f), 27f, 11f, width);
        p.Polygon(shade, CoinRim.WithAlpha(0.9f));
        p.Polygon(star, Rgba.FromBytes(0xFF, 0xF2, 0xB8));

        // A gleam on the upper left of the face.
        p.Shape(q => MathF.Max(Ellipse(q, Mid, radius * width, radius),
            Ellipse(q, Mid + new Vector2(-22f * width, -30f), 16f * width, 8f)), Rgba.white.WithAlpha(0.55f));
        return p;
    }

    // ---- diamond -----------------------------------------------------------------------------

    private static readonly Vector2[] GemOutline = [new(40, 30), new(88, 30), new(116, 54), new(64, 116), new(12, 54)];

    private static readonly (Vector2[] points, Rgba colour)[] GemFacets =
    [
        ([new(40, 30), new(12, 54), new(38, 54)], Rgba.FromBytes(0x9E, 0xEB, 0xFA)),
        ([new(40, 30), new(64, 54), new(38, 54)], Rgba.FromBytes(0xC2, 0xF4, 0xFF)),
        ([new(40, 30), new(88, 30), new(64, 54)], Rgba.FromBytes(0xE2, 0xFB, 0xFF)),
        ([new(88, 30), new(90, 54), new(64, 54)], Rgba.FromBytes(0x7F, 0xE0, 0xF7)),
        ([new(88, 30), new(116, 54), new(90, 54)], Rgba.FromBytes(0x4F, 0xC6, 0xEE)),
        ([new(12, 54), new(38, 54), new(64, 116)], Rgba.FromBytes(0x6F, 0xD9, 0xF4)),
        ([new(38, 54), new(64, 54), new(64, 116)], Rgba.FromBytes(0xA6, 0xEE, 0xFB)),
        ([new(64, 54), new(90, 54), new(64, 116)], Rgba.FromBytes(0x46, 0xBD, 0xEA)),
        ([new(90, 54), new(116, 54), new(64, 116)], Rgba.FromBytes(0x2A, 0x9E, 0xD8)),
    ];

    private static Painter Gem(int frame)
    {
        var p = new Painter(Size, Size);
        p.Shape(q => Painter.PolygonDistance(q, GemOutline) - 3f, Palette.DiamondDark);
        foreach ((Vector2[] points, Rgba colour) in GemFacets) p.Polygon(points, colour);

        // The glint: a bright diagonal band crossing the gem on frames 1 to 9.
        if (frame is >= 1 and <= 9)
        {
            float line = 50f + (frame - 1) * 20f;
            p.Shape(q => MathF.Max(Painter.PolygonDistance(q, GemOutline), MathF.Abs(q.X + q.Y - line) * 0.7071f - 7f),
                Rgba.white.WithAlpha(0.7f));
        }

        // The twinkle: a four-pointed star that flares at the upper right on frames 7 to 15.
        if (frame is >= 7 and <= 15)
        {
            float flare = MathF.Sin(MathF.PI * (frame - 6) / 10f);
            var at = new Vector2(100f, 28f);
            p.Shade(q => Vector2.Distance(q, at) - 26f * flare, q =>
            {
                float t = MathsF.Clamp01(Vector2.Distance(q, at) / (26f * flare + 0.01f));
                return Rgba.white.WithAlpha(0.6f * (1f - t) * (1f - t));
            });
            p.Polygon(FourPoint(at, 24f * flare, 3.5f * flare + 0.5f, 0f), Rgba.white);
        }
        return p;
    }

    // ---- firework petal ----------------------------------------------------------------------

    private static Painter Petal(Rgba colour, float progress)
    {
        var p = new Painter(Size, Size);
        float bloom = 1f - (1f - progress) * (1f - progress);
        float radius = 12f + 48f * bloom;
        float fade = progress < 0.45f ? 1f : MathF.Pow(1f - (progress - 0.45f) / 0.55f, 1.5f);
        if (fade <= 0.01f) return p;
        float turn = 45f * progress;

        p.Shade(q => Vector2.Distance(q, Mid) - radius, q =>
        {
            float t = MathsF.Clamp01(Vector2.Distance(q, Mid) / radius);
            return colour.WithAlpha(0.45f * fade * (1f - t) * (1f - t));
        });

        Rgba hot = Rgba.Lerp(Rgba.white, colour, MathsF.Clamp01(progress * 1.6f));
        p.Polygon(FourPoint(Mid, radius * 0.62f, radius * 0.09f + 1f, turn + 45f), colour.WithAlpha(0.85f * fade));
        p.Polygon(FourPoint(Mid, radius, radius * 0.12f + 1.5f, turn), hot.WithAlpha(fade));

        if (progress > 0.15f)
        {
            float sparkRing = radius * (0.78f + 0.25f * progress);
            float dot = 1.2f + 3.2f * (1f - progress);
            Rgba sparkColour = Rgba.Lerp(colour, Rgba.white, 0.35f).WithAlpha(fade);
            for (int i = 0; i < 8; i++)
            {
                float a = (i * 45f + 22.5f + turn) * MathF.PI / 180f;
                p.Circle(Mid + new Vector2(MathF.Cos(a), MathF.Sin(a)) * sparkRing, dot, sparkColour);
            }
        }
        p.Circle(Mid, 2f + 6f * (1f - progress), Rgba.white.WithAlpha(fade));
        return p;
    }

    // ---- shapes ------------------------------------------------------------------------------

    /// <summary>An approximate signed distance to an axis-aligned ellipse (good enough for antialiasing).</summary>
    private static float Ellipse(Vector2 q, Vector2 centre, float rx, float ry)
    {
        Vector2 d = (q - centre) / new Vector2(rx, ry);
        return (d.Length() - 1f) * MathF.Min(rx, ry);
    }

    /// <summary>A five-pointed star, squeezed sideways by <paramref name="squeeze"/> as the coin turns.</summary>
    private static Vector2[] Star(Vector2 centre, float outer, float inner, float squeeze)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = centre + new Vector2(r * MathF.Cos(a) * squeeze, r * MathF.Sin(a));
        }
        return pts;
    }

    /// <summary>A slender four-pointed sparkle star turned by <paramref name="degrees"/>.</summary>
    private static Vector2[] FourPoint(Vector2 centre, float outer, float inner, float degrees)
    {
        var pts = new Vector2[8];
        for (int i = 0; i < 8; i++)
        {
            float a = (degrees + i * 45f) * MathF.PI / 180f;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }
}
