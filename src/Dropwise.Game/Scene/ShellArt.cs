/*
 * Paints the shell's small icons in code as white shapes. Each property gives Art.Cached a name
 * and a drawing step, mostly through the private helper, which supplies a blank square canvas and
 * turns it into a sprite. Canvas y grows downward, the reverse of the scene layout, and the shape
 * functions return signed distances, negative inside.
 */
using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;

namespace Dropwise.Game.Scene;

/// <summary>Icons and shapes of the shell's pages (white, tinted by the image colour), painted once per process.</summary>
public static class ShellArt
{
    /// <summary>
    /// The drawings use literal coordinates around the middle (64, 64), so changing this size moves
    /// the canvas edge without scaling the icons.
    /// </summary>
    private const int Size = 128;

    /// <summary>A paint drop, point up, filling the sprite's width.</summary>
    public static Sprite Drop => Art.Cached("shell-drop", () =>
    {
        var tip = new Vector2(64, 6);
        var centre = new Vector2(64, 84);
        const float radius = 40f;
        Vector2 toTip = tip - centre;
        float d = toTip.Length();
        // Finds where lines from the tip touch the circle: d is 78, so spread is acos(40/78),
        // about 59 degrees either side of straight up, and the points land near (30, 63.5) and
        // (98, 63.5). The sides then run into the round part without a corner.
        float spread = MathF.Acos(radius / d);
        float baseAngle = MathF.Atan2(toTip.Y, toTip.X);
        Vector2 left = centre + radius * new Vector2(MathF.Cos(baseAngle - spread), MathF.Sin(baseAngle - spread));
        Vector2 right = centre + radius * new Vector2(MathF.Cos(baseAngle + spread), MathF.Sin(baseAngle + spread));
        Vector2[] cone = [tip, right, centre, left];
        return new Painter(Size, Size)
            .Shape(p => MathF.Min(Vector2.Distance(p, centre) - radius, Painter.PolygonDistance(p, cone)), Rgba.white)
            .ToSprite("shell-drop");
    });

    public static Sprite Question => Cached("shell-question", p =>
    {
        var c = new Vector2(64, 44);
        var hook = new List<Vector2>();
        for (int i = 0; i <= 12; i++)
        {
            // Twelve steps of 18.75 degrees, from the left (180) over the top to the lower right
            // (405).
            float a = MathF.PI + i * (1.25f * MathF.PI / 12f);
            hook.Add(c + 24f * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        hook.Add(new Vector2(64, 74));
        hook.Add(new Vector2(64, 80));
        p.Polyline([.. hook], 16f, Rgba.white).Circle(new Vector2(64, 103), 10f, Rgba.white);
    });

    public static Sprite Info => Cached("shell-info", p => p
        .Circle(new Vector2(64, 28), 11f, Rgba.white)
        .RoundedRect(new Vector2(54, 50), new Vector2(74, 106), 7f, Rgba.white));

    public static Sprite Trophy => Cached("shell-trophy", p =>
    {
        var c = new Vector2(64, 34);
        // The larger of two distances intersects the shapes: the disc keeps only its half below y
        // = 34.
        p.Shape(q => MathF.Max(Vector2.Distance(q, c) - 32f, c.Y - q.Y), Rgba.white);
        p.RoundedRect(new Vector2(32, 20), new Vector2(96, 36), 4f, Rgba.white);
        p.Ring(new Vector2(30, 42), 13f, 8f, Rgba.white).Ring(new Vector2(98, 42), 13f, 8f, Rgba.white);
        p.RoundedRect(new Vector2(57, 62), new Vector2(71, 90), 3f, Rgba.white);
        p.RoundedRect(new Vector2(38, 88), new Vector2(90, 106), 6f, Rgba.white);
    });

    public static Sprite List => Cached("shell-list", p =>
    {
        foreach (float y in new[] { 36f, 64f, 92f })
        {
            p.Circle(new Vector2(30, y), 9f, Rgba.white);
            p.Line(new Vector2(52, y), new Vector2(102, y), 14f, Rgba.white);
        }
    });

    public static Sprite Gem => Cached("shell-gem", p => p.Polygon(
        [new(38, 30), new(90, 30), new(112, 54), new(64, 106), new(16, 54)], Rgba.white));

    /// <summary>A soft round highlight for drops and swatches (an off-centre glint).</summary>
    public static Sprite Glint => Cached("shell-glint", p => p
        .Shade(q => Vector2.Distance(q, new Vector2(64, 64)) - 60f, q =>
        {
            float t = MathsF.Clamp01(Vector2.Distance(q, new Vector2(64, 64)) / 60f);
            // Opacity is 0.75 halfway out and 0 at radius 60, so the disc fades out before its
            // edge can show.
            return Rgba.white.WithAlpha(1f - t * t);
        }));

    /// <summary>
    /// The name serves as both cache key and sprite name, so each icon needs its own.
    /// </summary>
    private static Sprite Cached(string name, Action<Painter> paint) => Art.Cached(name, () =>
    {
        var painter = new Painter(Size, Size);
        paint(painter);
        return painter.ToSprite(name);
    });
}
