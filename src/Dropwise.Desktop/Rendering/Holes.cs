using System.Numerics;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Ui;

namespace Dropwise.Desktop.Rendering;

/// <summary>
/// Boxes of target pixels a quad may leave out because drawing there changes nothing that shows:
/// where its picture is wholly clear, or where a later quad replaces every pixel. A software
/// rasteriser pays for each pixel shaded, and the large glass pictures of the bowl are mostly that.
/// </summary>
internal sealed class Holes
{
    /// <summary>A box smaller than this a side is not worth the extra passes.</summary>
    public const int MinSide = 64;

    /// <summary>Pictures smaller than this a side are drawn whole.</summary>
    public const int MinPicture = 256;

    private readonly List<(int command, PixelBox box)> _occluders = [];

    /// <summary>
    /// Finds this frame's quads that replace a box of pixels whole: a material drawn at full alpha,
    /// unturned, unfilled and unoutlined, over the box where its shader's alpha is the vertex colour's.
    /// </summary>
    public void FindOccluders(DrawList list, ShaderTwins? twins, int width, int height)
    {
        _occluders.Clear();
        if (twins is null) return;
        ReadOnlySpan<DrawCommand> commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly DrawCommand cmd = ref commands[i];
            if (cmd.Kind != DrawKind.Shape || cmd.Material is not { } material || cmd.Shape != ImageShape.Rectangle
                || cmd.Fill != FillMethod.None || cmd.Outline.a > 0f || cmd.Alpha != 1f || Colour8.From(cmd.Color).A != 255
                || !(cmd.PixelScale > 0f)) continue;
            Matrix3x2 m = cmd.Transform;
            if (m.M12 != 0f || m.M21 != 0f || m.M11 == 0f || m.M22 == 0f) continue;
            (Vector2 min, Vector2 max) = cmd.LocalRect;
            Vector2 size = max - min;
            if (twins.Opaque(material, size * cmd.PixelScale) is not { } uv) continue;
            PixelBox box = Inside(Vector2.Transform(min + uv.Min * size, m), Vector2.Transform(min + uv.Max * size, m))
                .Intersect(new PixelBox(0, 0, width, height));
            if (cmd.Clip >= 0) box = box.Intersect(Renderer.ClipPixels(list.Clips[cmd.Clip], width, height));
            if (Large(box)) _occluders.Add((i, box));
        }
    }

    /// <summary>The part of a later quad's replaced box that this quad (corners in shape space) lies under, when large enough.</summary>
    public PixelBox? Hidden(int command, in Matrix3x2 m, Vector2 qmin, Vector2 qmax)
    {
        // Occluders are listed in drawing order: none after this quad, none over it.
        if (_occluders.Count == 0 || _occluders[^1].command <= command) return null;
        Vector2 a = Vector2.Transform(qmin, m), b = Vector2.Transform(qmax, m);
        Vector2 c = Vector2.Transform(new Vector2(qmin.X, qmax.Y), m), d = Vector2.Transform(new Vector2(qmax.X, qmin.Y), m);
        Vector2 lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        if (!float.IsFinite(lo.X + lo.Y + hi.X + hi.Y)) return null;
        var quad = new PixelBox((int)MathF.Floor(Math.Max(lo.X, -1e6f)), (int)MathF.Floor(Math.Max(lo.Y, -1e6f)),
            (int)MathF.Ceiling(Math.Min(hi.X, 1e6f)), (int)MathF.Ceiling(Math.Min(hi.Y, 1e6f)));
        foreach ((int by, PixelBox box) in _occluders)
        {
            if (by <= command) continue;
            PixelBox hidden = box.Intersect(quad);
            if (Large(hidden)) return hidden;
        }
        return null;
    }

    private static bool Large(PixelBox box) => box.X1 - box.X0 >= MinSide && box.Y1 - box.Y0 >= MinSide;

    /// <summary>The pixels whose centres lie a pixel or more inside the box between two corners (target pixels).</summary>
    private static PixelBox Inside(Vector2 a, Vector2 b)
    {
        Vector2 lo = Vector2.Min(a, b), hi = Vector2.Max(a, b);
        if (!float.IsFinite(lo.X + lo.Y + hi.X + hi.Y)) return default;
        lo = Vector2.Max(lo, new Vector2(-1e6f));
        hi = Vector2.Min(hi, new Vector2(1e6f));
        return new PixelBox((int)MathF.Ceiling(lo.X + 0.5f), (int)MathF.Ceiling(lo.Y + 0.5f),
            (int)MathF.Floor(hi.X - 1.5f) + 1, (int)MathF.Floor(hi.Y - 1.5f) + 1);
    }

    /// <summary>
    /// The target pixels where a sprite drawn over <paramref name="min"/>..<paramref name="max"/>
    /// samples clear pixels alone (null when the transform turns it or the box is small): a bilinear
    /// sample at u reads the pixels either side of u·width − 0.5, so only samples between the clear
    /// box's outer pixel centres are sure to, and a pixel more is kept off each side.
    /// </summary>
    public static PixelBox? ClearHole(in Matrix3x2 m, Vector2 min, Vector2 max, Sprite sprite)
    {
        if (m.M12 != 0f || m.M21 != 0f) return null;
        Vector2 size = max - min;
        if (MathF.Abs(size.X * m.M11) < MinSide || MathF.Abs(size.Y * m.M22) < MinSide) return null;
        ImageData image = sprite.Image;
        // Finding the box reads the whole picture: worth it for large ones only (the game finds the
        // glass's while its scene is built).
        if (image.Width < MinPicture || image.Height < MinPicture || image.ClearBox is not { } clear) return null;
        float w = image.Width, h = image.Height;
        // Texture coordinates run v up; the image's rows run down from the top.
        var uv0 = new Vector2((clear.X0 + 0.5f) / w, (h - clear.Y1 + 0.5f) / h);
        var uv1 = new Vector2((clear.X1 - 0.5f) / w, (h - clear.Y0 - 0.5f) / h);
        PixelBox hole = Inside(Vector2.Transform(min + uv0 * size, m), Vector2.Transform(min + uv1 * size, m));
        return Large(hole) ? hole : null;
    }

    /// <summary>The parts of <paramref name="reach"/> outside <paramref name="hole"/>: below, above, left, right.</summary>
    public static int Around(PixelBox reach, PixelBox hole, Span<PixelBox> into)
    {
        int n = 0;
        int y0 = Math.Max(reach.Y0, hole.Y0), y1 = Math.Min(reach.Y1, hole.Y1);
        Span<PixelBox> parts =
        [
            reach with { Y1 = Math.Min(reach.Y1, hole.Y0) },
            reach with { Y0 = Math.Max(reach.Y0, hole.Y1) },
            new PixelBox(reach.X0, y0, Math.Min(reach.X1, hole.X0), y1),
            new PixelBox(Math.Max(reach.X0, hole.X1), y0, reach.X1, y1),
        ];
        foreach (PixelBox part in parts)
            if (!part.IsEmpty) into[n++] = part;
        return n;
    }
}
