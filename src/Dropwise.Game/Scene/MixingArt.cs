using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;

namespace Dropwise.Game.Scene;

/// <summary>
/// The pictures of the vessel, the dropper and the paint buttons, painted in code once per process:
/// glass, ink-bloom flip-books, splash and crown meshes.
/// </summary>
internal static class MixingArt
{
    // ---- the bowl ------------------------------------------------------------------------------

    /// <summary>Sizes of the bowl in world units, from its centre.</summary>
    public const float BowlOuter = 3.40f;
    public const float BowlInner = 3.26f;
    public const float BowlCut = 2.95f;
    public const float RimHalfHeight = 0.22f;
    public const float GlassSpan = 7.2f;

    private const int GlassPixels = 720;
    private const float PixelsPerUnit = GlassPixels / GlassSpan;

    private static Vector2 ToPixels(Vector2 world) =>
        new(GlassPixels / 2f + world.X * PixelsPerUnit, GlassPixels / 2f - world.Y * PixelsPerUnit);

    private static Vector2 ToWorld(Vector2 pixel) =>
        new((pixel.X - GlassPixels / 2f) / PixelsPerUnit, (GlassPixels / 2f - pixel.Y) / PixelsPerUnit);

    private static float RimHalfWidth => MathF.Sqrt(BowlOuter * BowlOuter - BowlCut * BowlCut) + 0.06f;

    /// <summary>Signed distance (world units) to an axis-aligned ellipse, good near its edge.</summary>
    private static float Ellipse(Vector2 p, Vector2 centre, Vector2 half)
    {
        Vector2 q = (p - centre) / half;
        float k0 = q.Length();
        if (k0 == 0f) return -MathF.Min(half.X, half.Y);
        float k1 = ((p - centre) / (half * half)).Length();
        return k0 * (k0 - 1f) / k1;
    }

    /// <summary>The inside of the bowl behind the liquid: a cool glass tint and the back of the rim.</summary>
    public static Sprite BowlBack => Art.Cached("bowl-back", () =>
    {
        var p = new Painter(GlassPixels, GlassPixels);
        float px = 1f / PixelsPerUnit;
        p.Shade(pix => (ToWorld(pix).Length() - BowlInner) / px, pix =>
        {
            Vector2 w = ToWorld(pix);
            float t = MathsF.Clamp01(w.Length() / BowlInner);
            float top = MathsF.Clamp01((w.Y + BowlInner) / (2f * BowlInner));
            return Rgba.Lerp(Rgba.FromBytes(0xF4, 0xF8, 0xFB), Rgba.FromBytes(0xDD, 0xE8, 0xF0), t * t * 0.8f + top * 0.2f).WithAlpha(0.92f);
        });
        // The far half of the opening, seen through the mouth of the bowl.
        var rim = new Vector2(0f, BowlCut);
        var half = new Vector2(RimHalfWidth, RimHalfHeight);
        p.Shape(pix =>
        {
            Vector2 w = ToWorld(pix);
            if (w.Y < BowlCut) return 1e3f;
            return (MathF.Abs(Ellipse(w, rim, half)) - 0.025f) / px;
        }, Rgba.FromBytes(0xA9, 0xBC, 0xCB).WithAlpha(0.8f));
        return p.ToSprite("bowl-back");
    });

    /// <summary>The glass in front: its edge, a tint where it curves away, highlights, the front of the rim.</summary>
    public static Sprite BowlFront => Art.Cached("bowl-front", () =>
    {
        var p = new Painter(GlassPixels, GlassPixels);
        float px = 1f / PixelsPerUnit;
        // Where the glass curves away it shows more of itself: a cool tint toward the edge only.
        p.Shade(pix =>
        {
            Vector2 w = ToWorld(pix);
            float r = w.Length();
            return w.Y > BowlCut ? 1e3f : MathF.Max(r - BowlOuter, 2.55f - r) / px;
        }, pix =>
        {
            float r = ToWorld(pix).Length();
            float t = MathsF.Clamp01((r - 2.55f) / (BowlInner - 2.55f));
            return Rgba.FromBytes(0x5E, 0x7C, 0x96).WithAlpha(0.20f * t * t);
        });
        // The glass wall.
        p.Shape(pix =>
        {
            Vector2 w = ToWorld(pix);
            float r = w.Length();
            float d = MathF.Abs(r - (BowlOuter + BowlInner) / 2f) - (BowlOuter - BowlInner) / 2f;
            return MathF.Max(d, w.Y - BowlCut) / px;
        }, Rgba.FromBytes(0xE9, 0xF2, 0xF8).WithAlpha(0.75f));
        p.Shape(pix =>
        {
            Vector2 w = ToWorld(pix);
            return MathF.Max(MathF.Abs(w.Length() - BowlOuter) - 0.018f, w.Y - BowlCut) / px;
        }, Rgba.FromBytes(0x8C, 0xA3, 0xB6).WithAlpha(0.85f));
        // Highlights: a long soft crescent at the upper left, a streak and a glint at the right.
        p.Shade(pix =>
        {
            Vector2 w = ToWorld(pix);
            float angle = MathF.Atan2(w.Y, w.X) * (180f / MathF.PI);
            float across = MathF.Abs(w.Length() - 2.98f) - 0.10f;
            float along = MathF.Max(118f - angle, angle - 200f) * 0.05f;
            return MathF.Max(across, along) / px;
        }, pix =>
        {
            Vector2 w = ToWorld(pix);
            float angle = MathF.Atan2(w.Y, w.X) * (180f / MathF.PI);
            float mid = 1f - MathF.Abs(angle - 159f) / 41f;
            float across = 1f - MathF.Abs(w.Length() - 2.98f) / 0.10f;
            return Rgba.white.WithAlpha(0.75f * MathsF.Clamp01(mid * 1.6f) * MathsF.Clamp01(across * 1.5f));
        });
        p.Line(ToPixels(new Vector2(2.42f, 0.55f)), ToPixels(new Vector2(2.62f, -0.85f)), 0.11f * PixelsPerUnit, Rgba.white.WithAlpha(0.42f));
        p.Circle(ToPixels(new Vector2(2.15f, 1.55f)), 0.07f * PixelsPerUnit, Rgba.white.WithAlpha(0.8f));
        p.Line(ToPixels(new Vector2(-1.2f, -2.75f)), ToPixels(new Vector2(0.4f, -3.05f)), 0.06f * PixelsPerUnit, Rgba.white.WithAlpha(0.35f));
        // The rim: the lip of the mouth, its near half in front of everything.
        var rim = new Vector2(0f, BowlCut);
        var half = new Vector2(RimHalfWidth, RimHalfHeight);
        p.Shape(pix =>
        {
            Vector2 w = ToWorld(pix);
            if (w.Y > BowlCut + 0.02f) return 1e3f;
            return (MathF.Abs(Ellipse(w, rim, half)) - 0.05f) / px;
        }, Rgba.FromBytes(0xF6, 0xFA, 0xFD).WithAlpha(0.95f));
        p.Shape(pix =>
        {
            Vector2 w = ToWorld(pix);
            if (w.Y > BowlCut + 0.02f) return 1e3f;
            return (MathF.Abs(Ellipse(w, rim, half + new Vector2(0.05f))) - 0.012f) / px;
        }, Rgba.FromBytes(0x8C, 0xA3, 0xB6).WithAlpha(0.9f));
        return p.ToSprite("bowl-front");
    });

    // ---- the dropper -----------------------------------------------------------------------

    public const float TubeWidth = 0.34f;
    public const float TubeLength = 1.36f;
    public const float NozzleLength = 0.26f;
    public const float BulbWidth = 0.66f;
    public const float BulbHeight = 0.92f;

    /// <summary>The glass tube of the dropper: narrow at the tip, with a highlight; drawn over its paint.</summary>
    public static Sprite Tube => Art.Cached("dropper-tube", () =>
    {
        const int w = 80, h = 300;
        float sx = w / (TubeWidth + 0.06f), sy = h / (TubeLength + 0.04f);
        var p = new Painter(w, h);
        float HalfWidth(float y) // y in units from the tip, up
        {
            if (y >= NozzleLength) return TubeWidth / 2f;
            return MathsF.Lerp(0.06f, TubeWidth / 2f, y / NozzleLength);
        }
        float Outline(Vector2 pix)
        {
            float x = (pix.X - w / 2f) / sx;
            float y = (h - pix.Y) / sy - 0.02f;
            float side = MathF.Abs(MathF.Abs(x) - HalfWidth(MathsF.Clamp(y, 0f, TubeLength))) - 0.018f;
            float inside = MathF.Max(-y, y - TubeLength);
            return MathF.Max(side, inside) * sx;
        }
        p.Shape(pix =>
        {
            float x = (pix.X - w / 2f) / sx;
            float y = (h - pix.Y) / sy - 0.02f;
            return MathF.Max(MathF.Abs(x) - HalfWidth(MathsF.Clamp(y, 0f, TubeLength)), MathF.Max(-y, y - TubeLength)) * sx;
        }, Rgba.FromBytes(0xE6, 0xF0, 0xF6).WithAlpha(0.28f));
        p.Shape(Outline, Rgba.FromBytes(0x8C, 0xA3, 0xB6).WithAlpha(0.9f));
        p.Line(new Vector2(w / 2f - 0.09f * sx, h - 0.36f * sy), new Vector2(w / 2f - 0.09f * sx, h - 1.22f * sy), 0.045f * sx, Rgba.white.WithAlpha(0.7f));
        return p.ToSprite("dropper-tube");
    });

    /// <summary>The rubber bulb on top of the dropper, with a collar and a soft gloss.</summary>
    public static Sprite Bulb => Art.Cached("dropper-bulb", () =>
    {
        const int w = 160, h = 220;
        float s = w / (BulbWidth + 0.06f);
        var p = new Painter(w, h);
        var body = Rgba.FromBytes(0x3B, 0x42, 0x54);
        var collarMin = new Vector2(w / 2f - 0.25f * s, h - 0.20f * s);
        var collarMax = new Vector2(w / 2f + 0.25f * s, h - 0.02f * s);
        p.RoundedRect(new Vector2(w / 2f - BulbWidth / 2f * s, h - BulbHeight * s), new Vector2(w / 2f + BulbWidth / 2f * s, h - 0.16f * s), BulbWidth / 2f * s, body);
        p.RoundedRect(collarMin, collarMax, 0.05f * s, Rgba.FromBytes(0x2A, 0x30, 0x3E));
        p.Shade(pix => Painter.Segment(pix, new Vector2(w / 2f - 0.16f * s, h - 0.75f * s), new Vector2(w / 2f - 0.16f * s, h - 0.36f * s)) - 0.06f * s,
            pix => Rgba.white.WithAlpha(0.30f));
        p.Circle(new Vector2(w / 2f - 0.14f * s, h - 0.80f * s), 0.045f * s, Rgba.white.WithAlpha(0.55f));
        return p.ToSprite("dropper-bulb");
    });

    // ---- paint buttons -------------------------------------------------------------------------

    /// <summary>Gloss over a round paint pot: a highlight at the upper left, shade along the bottom.</summary>
    public static Sprite PaintGloss => Art.Cached("paint-gloss", () =>
    {
        const int n = 256;
        var c = new Vector2(n / 2f);
        var p = new Painter(n, n);
        p.Shade(pix => Vector2.Distance(pix, c) - n / 2f + 1f, pix =>
        {
            float r = Vector2.Distance(pix, c) / (n / 2f);
            float low = MathsF.Clamp01((pix.Y - n * 0.45f) / (n * 0.55f));
            return Rgba.black.WithAlpha(0.20f * low * r * r);
        });
        p.Shade(pix => Ellipse(pix, new Vector2(n * 0.38f, n * 0.30f), new Vector2(n * 0.22f, n * 0.13f)), pix =>
        {
            float t = MathsF.Clamp01(-Ellipse(pix, new Vector2(n * 0.38f, n * 0.30f), new Vector2(n * 0.22f, n * 0.13f)) / (n * 0.10f));
            return Rgba.white.WithAlpha(0.62f * t);
        });
        p.Circle(new Vector2(n * 0.68f, n * 0.26f), n * 0.035f, Rgba.white.WithAlpha(0.5f));
        return p.ToSprite("paint-gloss");
    });

    /// <summary>A droplet (point up), white: tinted by its image colour.</summary>
    public static Sprite Droplet => Art.Cached("droplet", () =>
    {
        const int n = 128;
        var p = new Painter(n, n);
        var centre = new Vector2(64f, 78f);
        p.Shape(pix =>
        {
            Vector2 q = pix - centre;
            if (q.Y >= 0f) return q.Length() - 36f;
            float tip = -62f;
            if (q.Y <= tip) return (q - new Vector2(0f, tip)).Length();
            float t = q.Y / tip;
            return MathF.Abs(q.X) - 36f * MathF.Pow(1f - t, 1.25f);
        }, Rgba.white);
        return p.ToSprite("droplet");
    });

    /// <summary>A shine for the droplet icon (not tinted).</summary>
    public static Sprite DropletShine => Art.Cached("droplet-shine", () => new Painter(128, 128)
        .Shade(pix => Ellipse(pix, new Vector2(50f, 76f), new Vector2(9f, 15f)), _ => Rgba.white.WithAlpha(0.7f))
        .ToSprite("droplet-shine"));

    // ---- ink blooms ------------------------------------------------------------------------------

    private const int StainWidth = 160, StainHeight = 68;

    /// <summary>One lobe of a bloom: where it drifts to and how wide it grows over the bloom's life.</summary>
    private readonly record struct Lobe(Vector2 Drift, float Width, float Delay);

    /// <summary>
    /// A flip-book of an ink bloom in water: lobes drift from the drop's entry point near the top,
    /// swell and thin out. Alpha is the ink's density; red is 1 at the dense core, 0 at the edge.
    /// </summary>
    private static Sprite[] Bloom(string name, int frames, Lobe[] lobes, float reach, float swirl)
    {
        var result = new Sprite[frames];
        var entry = new Vector2(StainWidth * 0.5f, StainHeight * 0.28f);
        // Frames are independent of one another: painted side by side.
        Parallel.For(0, frames, f =>
        {
            float t = (f + 1f) / frames;
            var p = new Painter(StainWidth, StainHeight);
            var centres = new Vector2[lobes.Length];
            var radii = new float[lobes.Length];
            for (int i = 0; i < lobes.Length; i++)
            {
                float local = MathsF.Clamp01((t - lobes[i].Delay) / (1f - lobes[i].Delay));
                float spread = MathF.Pow(local, 0.7f);
                Vector2 drift = lobes[i].Drift;
                if (swirl != 0f)
                {
                    float a = swirl * spread;
                    drift = new Vector2(drift.X * MathF.Cos(a) - drift.Y * MathF.Sin(a), drift.X * MathF.Sin(a) + drift.Y * MathF.Cos(a));
                }
                centres[i] = entry + drift * (reach * (0.08f + 0.92f * spread));
                radii[i] = lobes[i].Width * reach * (0.16f + 0.5f * MathF.Pow(local, 0.6f));
            }
            float thin = 1f - 0.55f * t;
            p.Shade(_ => -1f, pix =>
            {
                float density = 0f;
                for (int i = 0; i < centres.Length; i++)
                {
                    Vector2 d = (pix - centres[i]) / radii[i];
                    density += MathF.Exp(-d.LengthSquared());
                }
                // Keep well inside the frame: no ink at its border.
                float bx = MathF.Min(pix.X, StainWidth - pix.X) / (StainWidth * 0.12f);
                float by = MathF.Min(pix.Y, StainHeight - pix.Y) / (StainHeight * 0.14f);
                float border = MathsF.Clamp01(MathF.Min(bx, by));
                float dense = MathsF.Clamp01(density * 0.9f);
                float alpha = MathF.Pow(dense, 1f + 1.2f * t) * thin * border * border;
                float core = MathsF.Clamp01((density - 0.5f) * 1.2f) * (1f - 0.6f * t);
                return new Rgba(core, core, core, alpha);
            });
            result[f] = p.ToSprite($"{name}-{f:00}");
        });
        return result;
    }

    private static readonly Lobe[] LargeLobes =
    [
        new(new Vector2(0f, 0.9f), 1.1f, 0f),
        new(new Vector2(-1.3f, 0.55f), 0.9f, 0.05f),
        new(new Vector2(1.25f, 0.6f), 0.95f, 0.03f),
        new(new Vector2(-0.6f, 1.25f), 0.8f, 0.15f),
        new(new Vector2(0.7f, 1.2f), 0.75f, 0.12f),
        new(new Vector2(-2.0f, 0.2f), 0.6f, 0.25f),
        new(new Vector2(1.95f, 0.25f), 0.6f, 0.3f),
    ];

    private static readonly Lobe[] SmallLobesA =
    [
        new(new Vector2(0f, 0.8f), 1f, 0f),
        new(new Vector2(-1.1f, 0.45f), 0.8f, 0.1f),
        new(new Vector2(1.0f, 0.6f), 0.7f, 0.2f),
    ];

    private static readonly Lobe[] SmallLobesB =
    [
        new(new Vector2(0.2f, 0.9f), 0.9f, 0f),
        new(new Vector2(-0.9f, 0.7f), 0.7f, 0.15f),
        new(new Vector2(1.3f, 0.35f), 0.6f, 0.1f),
        new(new Vector2(-0.2f, 1.3f), 0.5f, 0.3f),
    ];

    private static readonly Lobe[] SwirlLobes =
    [
        new(new Vector2(1.6f, 0.2f), 0.7f, 0f),
        new(new Vector2(1.1f, 0.5f), 0.6f, 0.1f),
        new(new Vector2(0.6f, 0.7f), 0.5f, 0.2f),
        new(new Vector2(-0.2f, 0.75f), 0.45f, 0.3f),
    ];

    /// <summary>The bloom of a full drop: 24 frames.</summary>
    public static Sprite[] StainLarge => Art.CachedSet("stain-large", () => Bloom("stain-large", 24, LargeLobes, 26f, 0f));

    /// <summary>Two blooms of small drops, 14 and 16 frames.</summary>
    public static Sprite[] StainSmall1 => Art.CachedSet("stain-small-1", () => Bloom("stain-small-1", 14, SmallLobesA, 16f, 0f));

    public static Sprite[] StainSmall2 => Art.CachedSet("stain-small-2", () => Bloom("stain-small-2", 16, SmallLobesB, 15f, 0f));

    /// <summary>A streak drawn round by the whirlpool: 18 frames.</summary>
    public static Sprite[] StainSwirl => Art.CachedSet("stain-swirl", () => Bloom("stain-swirl", 18, SwirlLobes, 20f, 2.2f));

    // ---- splash and crown meshes ----------------------------------------------------------------

    /// <summary>A fan of an ellipse, with texture coordinates across its box (v up).</summary>
    private static void AddDisc(List<Vector2> vertices, List<Vector2> uvs, List<int> triangles, Vector2 centre, Vector2 radius, int segments, Vector2 uvMin, Vector2 uvMax)
    {
        int first = vertices.Count;
        vertices.Add(centre);
        uvs.Add((uvMin + uvMax) / 2f);
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var unit = new Vector2(MathF.Cos(a), MathF.Sin(a));
            vertices.Add(centre + unit * radius);
            uvs.Add(uvMin + (uvMax - uvMin) * (unit * 0.5f + new Vector2(0.5f)));
            triangles.Add(first);
            triangles.Add(first + 1 + i);
            triangles.Add(first + 1 + (i + 1) % segments);
        }
    }

    /// <summary>A splat seen face-on: a round body with droplets thrown around it (world units).</summary>
    public static Mesh SplashShape()
    {
        var v = new List<Vector2>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        AddDisc(v, uv, tris, Vector2.Zero, new Vector2(0.13f), 28, new Vector2(0.5f, 0f), new Vector2(1f, 1f));
        for (int i = 0; i < 6; i++)
        {
            float a = 0.4f + i * MathF.Tau / 6f + (i % 2) * 0.3f;
            float r = 0.2f + 0.05f * (i % 3);
            float size = 0.028f + 0.012f * ((i + 1) % 3);
            AddDisc(v, uv, tris, new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, new Vector2(size), 12, new Vector2(0.5f, 0f), new Vector2(1f, 1f));
        }
        return new Mesh("splash-shape", [.. v], [.. uv], [.. tris]);
    }

    public const int CrownFrames = 10;

    /// <summary>
    /// The crown of a landing drop, frame by frame: a wall of liquid rises round the point of
    /// impact with spikes that throw droplets, and sinks back. The last frame is empty.
    /// </summary>
    public static Mesh[] Crown(float tilt)
    {
        var frames = new Mesh[CrownFrames];
        const int spikes = 9, samples = 36;
        for (int f = 0; f < CrownFrames - 1; f++)
        {
            float t = f / (CrownFrames - 2f);
            float height = 0.42f * MathF.Sin(MathF.PI * MathF.Min(1f, t * 1.1f)) + 0.02f;
            float radius = 0.20f + 0.22f * t;
            var v = new List<Vector2>();
            var uv = new List<Vector2>();
            var tris = new List<int>();
            // The back wall first (u below 0.5: in shade), then the front.
            foreach (bool front in new[] { false, true })
            {
                int first = v.Count;
                for (int i = 0; i <= samples; i++)
                {
                    float phi = (front ? MathF.PI : 0f) + MathF.PI * i / samples;
                    float spike = MathF.Pow(MathF.Max(0f, MathF.Cos(spikes * phi)), 3f);
                    float wall = height * (front ? 0.62f : 0.5f) * (0.55f + 0.75f * spike);
                    var bottom = new Vector2(radius * MathF.Cos(phi), radius * tilt * MathF.Sin(phi));
                    float u = (front ? 0.5f : 0f) + 0.5f * i / samples;
                    v.Add(bottom);
                    uv.Add(new Vector2(u, 0f));
                    v.Add(bottom + new Vector2(0f, wall));
                    uv.Add(new Vector2(u, 1f));
                }
                for (int i = 0; i < samples; i++)
                {
                    int a = first + 2 * i;
                    tris.AddRange([a, a + 2, a + 1, a + 1, a + 2, a + 3]);
                }
            }
            // Droplets leaving the spikes' tips.
            for (int i = 0; i < spikes; i++)
            {
                float phi = MathF.PI + (i + 0.5f) * MathF.PI / spikes;
                if (MathF.Sin(phi) > -0.2f) continue;
                var at = new Vector2(radius * 1.05f * MathF.Cos(phi), radius * tilt * MathF.Sin(phi) + height * (0.75f + 0.8f * t));
                AddDisc(v, uv, tris, at, new Vector2(0.022f + 0.01f * (1f - t)), 10, new Vector2(0.5f, 0.6f), new Vector2(1f, 1f));
            }
            frames[f] = new Mesh($"crown-{f}", [.. v], [.. uv], [.. tris]);
        }
        // Nothing to draw: a single degenerate triangle, so the last frame can stay shown.
        frames[^1] = new Mesh("crown-gone", [Vector2.Zero, Vector2.Zero, Vector2.Zero], [Vector2.Zero, Vector2.Zero, Vector2.Zero], [0, 1, 2]);
        return frames;
    }
}
