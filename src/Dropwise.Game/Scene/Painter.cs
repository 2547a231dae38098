using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Storage;
using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;

namespace Dropwise.Game.Scene;

/// <summary>
/// Paints the game's sprites in code: antialiased shapes into an RGBA image (rows from the top,
/// coordinates with y down from the top-left corner, in pixels). Colours blend source-over.
/// </summary>
public sealed class Painter
{
    private readonly float[] _r, _g, _b, _a;

    public Painter(int width, int height)
    {
        Width = width;
        Height = height;
        _r = new float[width * height];
        _g = new float[width * height];
        _b = new float[width * height];
        _a = new float[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Paints by a signed distance function (negative inside, in pixels), smoothed over one pixel.</summary>
    public Painter Shape(Func<Vector2, float> distance, Rgba colour)
    {
        Rows(y =>
        {
            for (int x = 0; x < Width; x++)
            {
                float d = distance(new Vector2(x + 0.5f, y + 0.5f));
                float cover = MathsF.Clamp01(0.5f - d);
                if (cover > 0f) Blend(x, y, colour, cover);
            }
        });
        return this;
    }

    /// <summary>Paints a colour chosen per pixel, inside a shape.</summary>
    public Painter Shade(Func<Vector2, float> distance, Func<Vector2, Rgba> colour)
    {
        Rows(y =>
        {
            for (int x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float cover = MathsF.Clamp01(0.5f - distance(p));
                if (cover > 0f) Blend(x, y, colour(p), cover);
            }
        });
        return this;
    }

    /// <summary>Pictures this large are painted a row per worker: start-up waits on the big ones.</summary>
    private const int ParallelPixels = 128 * 256;

    /// <summary>Runs a row painter over every row. Rows touch only their own pixels and shapes are
    /// pure functions of the pixel, so the picture is the same however the rows are shared out.</summary>
    private void Rows(Action<int> row)
    {
        if (Width * Height >= ParallelPixels)
        {
            Parallel.For(0, Height, row);
            return;
        }
        for (int y = 0; y < Height; y++) row(y);
    }

    public Painter Circle(Vector2 centre, float radius, Rgba colour) => Shape(p => Vector2.Distance(p, centre) - radius, colour);

    public Painter Ring(Vector2 centre, float radius, float width, Rgba colour) =>
        Shape(p => MathF.Abs(Vector2.Distance(p, centre) - radius) - width / 2f, colour);

    /// <summary>A line with round ends (a capsule) from a to b.</summary>
    public Painter Line(Vector2 a, Vector2 b, float width, Rgba colour) => Shape(p => Segment(p, a, b) - width / 2f, colour);

    /// <summary>A polyline with round joints.</summary>
    public Painter Polyline(Vector2[] points, float width, Rgba colour) => Shape(p =>
    {
        float d = float.PositiveInfinity;
        for (int i = 0; i + 1 < points.Length; i++) d = MathF.Min(d, Segment(p, points[i], points[i + 1]));
        return d - width / 2f;
    }, colour);

    public Painter RoundedRect(Vector2 min, Vector2 max, float radius, Rgba colour) => Shape(p =>
    {
        Vector2 c = (min + max) / 2f, half = (max - min) / 2f;
        Vector2 d = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - radius;
    }, colour);

    /// <summary>A filled polygon (any simple polygon, points in order).</summary>
    public Painter Polygon(Vector2[] points, Rgba colour) => Shape(p => PolygonDistance(p, points), colour);

    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float t = ab.LengthSquared() == 0f ? 0f : MathsF.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return Vector2.Distance(p, a + ab * t);
    }

    public static float PolygonDistance(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float sign = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            Vector2 e = v[j] - v[i], w = p - v[i];
            Vector2 b = w - e * MathsF.Clamp01(Vector2.Dot(w, e) / Vector2.Dot(e, e));
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
        }
        return sign * MathF.Sqrt(d);
    }

    private void Blend(int x, int y, Rgba c, float cover)
    {
        int i = y * Width + x;
        float a = c.a * cover;
        float outA = a + _a[i] * (1f - a);
        if (outA <= 0f) return;
        _r[i] = (c.r * a + _r[i] * _a[i] * (1f - a)) / outA;
        _g[i] = (c.g * a + _g[i] * _a[i] * (1f - a)) / outA;
        _b[i] = (c.b * a + _b[i] * _a[i] * (1f - a)) / outA;
        _a[i] = outA;
    }

    public ImageData ToImage()
    {
        var image = new ImageData(Width, Height);
        for (int i = 0; i < _a.Length; i++)
        {
            image.Pixels[i * 4] = Rgba.ToByte(_r[i]);
            image.Pixels[i * 4 + 1] = Rgba.ToByte(_g[i]);
            image.Pixels[i * 4 + 2] = Rgba.ToByte(_b[i]);
            image.Pixels[i * 4 + 3] = Rgba.ToByte(_a[i]);
        }
        return image;
    }

    public Sprite ToSprite(string name) => new(name, ToImage());
}

/// <summary>Sprites every part of the game uses (icons in white, tinted by the image colour).</summary>
public static class Art
{
    private static readonly ConcurrentDictionary<string, Lazy<Sprite>> Cache = new();
    private static readonly ConcurrentDictionary<string, Lazy<Sprite[]>> Sets = new();

    /// <summary>Pictures read back from the data folder, taken out as they are asked for.</summary>
    private static ConcurrentDictionary<string, Sprite[]> _stored = new();

    /// <summary>Every picture of the data folder's store, by cache name: where a picture whose pixels
    /// were let go fetches them again.</summary>
    private static volatile Dictionary<string, Sprite[]> _backing = [];

    private static IDataFolder? _folder;
    private static ILog? _log;
    private static bool _storeRead;
    private static int _painted;

    /// <summary>Paints a sprite once per process and keeps it; different sprites may be painted
    /// on different threads at once.</summary>
    public static Sprite Cached(string name, Func<Sprite> paint) =>
        Once(Cache, name, () => _stored.TryRemove(name, out Sprite[]? s) && s.Length == 1
            ? Fetchable(name, 0, s[0], () => [paint()])
            : Unstored(name, 0, Painted(paint()), () => [paint()]));

    /// <summary>True when <see cref="Cached"/> would not paint <paramref name="name"/>: it is made, or
    /// the data folder's store holds it.</summary>
    public static bool Ready(string name) => Cache.ContainsKey(name) || _stored.ContainsKey(name);

    /// <summary>True when the data folder's store held pictures: a launch after the first, which paints
    /// nothing it had before.</summary>
    public static bool StoreHeld => _backing.Count > 0;

    /// <summary>The same for a set of frames painted together.</summary>
    public static Sprite[] CachedSet(string name, Func<Sprite[]> paint)
    {
        string key = "set:" + name;
        return Once(Sets, name, () =>
        {
            bool stored = _stored.TryRemove(key, out Sprite[]? s);
            Sprite[] frames = stored ? s! : Painted(paint());
            var result = new Sprite[frames.Length];
            for (int i = 0; i < frames.Length; i++) result[i] = stored ? Fetchable(key, i, frames[i], paint) : Unstored(key, i, frames[i], paint);
            return result;
        });
    }

    private static T Painted<T>(T picture)
    {
        Interlocked.Increment(ref _painted);
        return picture;
    }

    /// <summary>
    /// A stored picture as one whose pixels a renderer may let go once it has its own copy: they
    /// come back from the store, or, should the store have gone or changed, are painted again (the
    /// pictures depend on code alone).
    /// </summary>
    private static Sprite Fetchable(string key, int frame, Sprite picture, Func<Sprite[]> repaint)
    {
        ImageData image = picture.Image;
        return new Sprite(picture.Name, new ImageData(image.Width, image.Height, (row, into) => Fetch(key, frame, repaint, row, into)))
        {
            Smooth = picture.Smooth,
        };
    }

    /// <summary>Painted pictures, which keep their pixels until the store holds them.</summary>
    private static readonly ConcurrentQueue<(ImageData image, string key, int frame, Func<Sprite[]> repaint)> Painting = new();

    private static Sprite Unstored(string key, int frame, Sprite picture, Func<Sprite[]> repaint)
    {
        Painting.Enqueue((picture.Image, key, frame, repaint));
        return picture;
    }

    private static void Fetch(string key, int frame, Func<Sprite[]> repaint, int row, Span<byte> into)
    {
        if (_backing.TryGetValue(key, out Sprite[]? stored) && frame < stored.Length)
        {
            try
            {
                stored[frame].Image.ReadRows(row, into);
                return;
            }
            catch (Exception e) when (PictureStore.IsUnreadable(e))
            {
                _log?.Log($"The stored picture '{key}' could not be read again ({e.Message}); it is painted anew.");
            }
        }
        repaint()[frame].Image.ReadRows(row, into);
    }

    /// <summary>
    /// Takes the pictures stored in the data folder by the same code, if any, so that they need not
    /// be painted (once per process: the pictures are the process's).
    /// </summary>
    internal static void ReadStore(IDataFolder folder, ILog log)
    {
        lock (Cache)
        {
            if (_storeRead) return;
            _storeRead = true;
            _folder = folder;
            _log = log;
            Dictionary<string, Sprite[]> pictures = PictureStore.Read(folder, PictureStore.CodeStamp, log);
            _backing = pictures;
            _stored = new ConcurrentDictionary<string, Sprite[]>(pictures);
        }
    }

    /// <summary>Stores every picture made so far when some of them had to be painted.</summary>
    internal static void WriteStore(IDataFolder folder, ILog log)
    {
        if (Interlocked.Exchange(ref _painted, 0) == 0) return;
        var pictures = new List<KeyValuePair<string, Sprite[]>>();
        foreach ((string name, Lazy<Sprite> sprite) in Cache)
            if (sprite.IsValueCreated) pictures.Add(new(name, [sprite.Value]));
        foreach ((string name, Lazy<Sprite[]> set) in Sets)
            if (set.IsValueCreated) pictures.Add(new("set:" + name, set.Value));
        PictureStore.Write(folder, PictureStore.CodeStamp, pictures, log);
        // Fetched from where the new file has them; should the write have failed, from what the
        // folder holds now, or painted again.
        if (!ReferenceEquals(folder, _folder)) return;
        _backing = PictureStore.Read(folder, PictureStore.CodeStamp, log);
        // Only what the store now holds may let its pixels go; the rest keeps them, as it cannot be
        // had again but by painting.
        while (Painting.TryDequeue(out (ImageData image, string key, int frame, Func<Sprite[]> repaint) p))
        {
            if (_backing.TryGetValue(p.key, out Sprite[]? stored) && p.frame < stored.Length)
                p.image.FetchFrom((row, into) => Fetch(p.key, p.frame, p.repaint, row, into));
        }
    }

    private static T Once<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>(ConcurrentDictionary<string, Lazy<T>> cache, string name, Func<T> paint) =>
        cache.GetOrAdd(name, _ => new Lazy<T>(paint, LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    private const int IconSize = 128;

    public static Sprite Tick => Cached("tick", () => new Painter(IconSize, IconSize)
        .Polyline([new(30, 68), new(54, 92), new(100, 40)], 18f, Rgba.white).ToSprite("tick"));

    public static Sprite Cross => Cached("cross", () => new Painter(IconSize, IconSize)
        .Line(new(36, 36), new(92, 92), 16f, Rgba.white).Line(new(92, 36), new(36, 92), 16f, Rgba.white).ToSprite("cross"));

    public static Sprite Play => Cached("play", () => new Painter(IconSize, IconSize)
        .Polygon([new(42, 28), new(104, 64), new(42, 100)], Rgba.white).ToSprite("play"));

    public static Sprite Pause => Cached("pause", () => new Painter(IconSize, IconSize)
        .RoundedRect(new(34, 28), new(56, 100), 6f, Rgba.white).RoundedRect(new(72, 28), new(94, 100), 6f, Rgba.white).ToSprite("pause"));

    public static Sprite Back => Cached("back", () => new Painter(IconSize, IconSize)
        .Polyline([new(72, 30), new(38, 64), new(72, 98)], 16f, Rgba.white).Line(new(40, 64), new(98, 64), 16f, Rgba.white).ToSprite("back"));

    public static Sprite Restart => Cached("restart", () =>
    {
        var p = new Painter(IconSize, IconSize);
        var c = new Vector2(64, 66);
        p.Shape(q =>
        {
            float ring = MathF.Abs(Vector2.Distance(q, c) - 34f) - 7f;
            float angle = MathF.Atan2(q.Y - c.Y, q.X - c.X);
            return angle > -1.9f && angle < -1.1f ? MathF.Max(ring, 4f) : ring;
        }, Rgba.white);
        p.Polygon([new(74, 12), new(100, 32), new(70, 44)], Rgba.white);
        return p.ToSprite("restart");
    });

    public static Sprite Home => Cached("home", () => new Painter(IconSize, IconSize)
        .Polygon([new(64, 22), new(108, 62), new(96, 62), new(96, 104), new(32, 104), new(32, 62), new(20, 62)], Rgba.white)
        .ToSprite("home"));

    public static Sprite Gear => Cached("gear", () =>
    {
        var p = new Painter(IconSize, IconSize);
        var c = new Vector2(64, 64);
        p.Shape(q =>
        {
            Vector2 d = q - c;
            float angle = MathF.Atan2(d.Y, d.X);
            float teeth = 40f + 9f * MathF.Max(0f, MathF.Cos(angle * 8f) * 1.6f - 0.6f);
            return MathF.Max(d.Length() - MathF.Min(teeth, 49f), 15f - d.Length());
        }, Rgba.white);
        return p.ToSprite("gear");
    });

    public static Sprite SoundOn => Cached("sound-on", () =>
    {
        var p = new Painter(IconSize, IconSize);
        p.Polygon([new(20, 50), new(42, 50), new(68, 26), new(68, 102), new(42, 78), new(20, 78)], Rgba.white);
        var c = new Vector2(68, 64);
        foreach (float r in new[] { 22f, 40f })
            p.Shape(q => MathF.Max(MathF.Abs(Vector2.Distance(q, c) - r) - 5f, MathF.Abs(MathF.Atan2(q.Y - c.Y, q.X - c.X)) * r - r * 0.8f), Rgba.white);
        return p.ToSprite("sound-on");
    });

    public static Sprite SoundOff => Cached("sound-off", () =>
    {
        var p = new Painter(IconSize, IconSize);
        p.Polygon([new(20, 50), new(42, 50), new(68, 26), new(68, 102), new(42, 78), new(20, 78)], Rgba.white);
        p.Line(new(80, 48), new(108, 80), 10f, Rgba.white).Line(new(108, 48), new(80, 80), 10f, Rgba.white);
        return p.ToSprite("sound-off");
    });

    public static Sprite Bulb => Cached("bulb", () => new Painter(IconSize, IconSize)
        .Circle(new(64, 54), 30f, Rgba.white)
        .RoundedRect(new(48, 76), new(80, 98), 6f, Rgba.white)
        .RoundedRect(new(52, 102), new(76, 112), 5f, Rgba.white).ToSprite("bulb"));

    public static Sprite Star => Cached("star", () =>
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? 54f : 23f;
            pts[i] = new Vector2(64 + r * MathF.Cos(a), 68 + r * MathF.Sin(a));
        }
        return new Painter(IconSize, IconSize).Polygon(pts, Rgba.white).ToSprite("star");
    });

    /// <summary>A soft round spot: white in the middle fading to clear at the edge (glows, sparkles).</summary>
    public static Sprite SoftSpot => Cached("soft-spot", () => new Painter(IconSize, IconSize)
        .Shade(p => Vector2.Distance(p, new(64, 64)) - 63f, p =>
        {
            float t = MathsF.Clamp01(Vector2.Distance(p, new(64, 64)) / 63f);
            return Rgba.white.WithAlpha((1f - t) * (1f - t));
        }).ToSprite("soft-spot"));
}
