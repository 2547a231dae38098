/*
 * Answers pixel reads on the CPU by working out one pixel's colour from the frame's draw list.
 * CaptureFrame and RenderPixel both build the one shared list from the world through SceneDrawer,
 * and Composite then walks its commands in order, blending each shape, mesh or particle system
 * over the colour so far. Making a capture draws nothing: its ReadPixel composites on demand from
 * the screen's current list, shader twins and clock. Read a capture before the list is built again
 * or time moves on, or it shows the later state.
 */
using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Ui;

namespace Dropwise.Engine.Rendering;

/// <summary>
/// The screen of a headless run: it draws the frame's draw list on the CPU, one requested pixel at
/// a time, with the same shape coverage and the CPU twins of the shaders. Text is not drawn (no
/// sample point of the game lies under text).
/// </summary>
public sealed class SoftwareScreen : IScreen
{
    private readonly World _world;
    private readonly DrawList _list = new();

    public SoftwareScreen(World world, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The screen needs a positive size.");
        _world = world;
        Width = width;
        Height = height;
    }

    public int Width { get; set; }

    public int Height { get; set; }

    public int CaptureCount { get; private set; }

    public ScreenCapture CaptureFrame()
    {
        if (!_world.InEndOfFrame)
            throw new InvalidOperationException("The frame can only be read once it is drawn (at the end of the frame).");
        CaptureCount++;
        SceneDrawer.Build(_world, _list);
        // The capture keeps the size the screen has now, so setting Width or Height later does not
        // alter it.
        return new Capture(this, Width, Height);
    }

    /// <summary>Draws the current scene at one pixel (rows from the bottom), outside any frame phase.</summary>
    public Rgba RenderPixel(int x, int yFromBottom)
    {
        SceneDrawer.Build(_world, _list);
        return Composite(_list, _world.Twins, x, yFromBottom, _world.Time.Time);
    }

    private sealed class Capture(SoftwareScreen owner, int width, int height) : ScreenCapture(width, height)
    {
        protected override Rgba ReadPixel(int x, int yFromBottom) =>
            Composite(owner._list, owner._world.Twins, x, yFromBottom, owner._world.Time.Time);
    }

    /// <summary>The colour a draw list leaves at a pixel, blending in 8-bit steps as a frame buffer does.</summary>
    public static Rgba Composite(DrawList list, ShaderTwins twins, int x, int yFromBottom, double time)
    {
        // Samples at the pixel's centre: pixel (0, 0) is tested at (0.5, 0.5), with y growing
        // upwards.
        var p = new Vector2(x + 0.5f, yFromBottom + 0.5f);
        // The background is made opaque and rounded first, so blending starts from a colour an
        // 8-bit buffer can hold.
        Rgba dst = list.Background.WithAlpha(1f).Quantised();
        ReadOnlySpan<DrawCommand> commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly DrawCommand cmd = ref commands[i];
            // A negative Clip means unclipped; otherwise it indexes the list's clips. The centre
            // is either in or out, so clip edges are hard.
            if (cmd.Clip >= 0 && !list.Clips[cmd.Clip].Contains(p.X, p.Y)) continue;
            switch (cmd.Kind)
            {
                case DrawKind.Shape:
                    dst = DrawShape(cmd, twins, p, dst, time);
                    break;
                case DrawKind.Mesh:
                    dst = DrawMesh(cmd, twins, p, dst, time);
                    break;
                case DrawKind.Particles:
                    dst = DrawParticles(cmd, p, dst);
                    break;
            }
        }
        return dst;
    }

    /// <summary>
    /// Takes a pixel back into the command's own space through the inverse transform. A transform
    /// that cannot be inverted, such as one scaled to zero on an axis, gives false and the callers
    /// draw nothing.
    /// </summary>
    private static bool ToLocal(in DrawCommand cmd, Vector2 pixel, out Vector2 local)
    {
        if (!Matrix3x2.Invert(cmd.Transform, out Matrix3x2 inverse))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(pixel, inverse);
        return true;
    }

    private static Rgba DrawShape(in DrawCommand cmd, ShaderTwins twins, Vector2 pixel, Rgba dst, double time)
    {
        if (cmd.PixelScale <= 0f) return dst;
        (Vector2 min, Vector2 max) = cmd.LocalRect;
        // Distances come out in local units and coverage is judged in pixels: at a PixelScale of
        // 2, a local distance of 0.25 is half a pixel.
        float toPixels = cmd.PixelScale;
        // The shadow is blended before the shape so that the shape lies over it; partly filled
        // shapes cast none.
        if (cmd.Shadow.a > 0f && cmd.Fill == FillMethod.None && ToLocal(cmd, pixel, out Vector2 sl))
        {
            // Raising the sample point lowers the shadow: with an offset of 4, a shape whose
            // bottom is at y = 0 has a shadow reaching down to y = -4.
            sl.Y += cmd.ShadowOffset;
            float d = ShapeMath.Distance(cmd.Shape, sl, min, max, cmd.CornerRadius, cmd.RingThickness) * toPixels;
            float cover = ShapeMath.Coverage(d);
            if (cover > 0f) dst = ShapeMath.BlendOver(dst, cmd.Shadow.Quantised(), cover);
        }
        if (!ToLocal(cmd, pixel, out Vector2 local)) return dst;
        float dist = ShapeMath.Distance(cmd.Shape, local, min, max, cmd.CornerRadius, cmd.RingThickness) * toPixels;
        float coverage = ShapeMath.Coverage(dist);
        if (coverage <= 0f) return dst;
        // The fill test is a plain yes or no, so the cut edge of a partial fill is not softened as
        // the outer edge is.
        if (!ShapeMath.InsideFill(cmd.Fill, cmd.FillOrigin, cmd.FillClockwise, cmd.FillAmount, local, min, max)) return dst;
        Vector2 size = max - min;
        // Runs from 0 at min to 1 at max: with x from -50 to 50, a local x of 25 gives 0.75. An
        // axis of no size gives 0 instead of dividing by zero.
        var uv = new Vector2(size.X == 0 ? 0 : (local.X - min.X) / size.X, size.Y == 0 ? 0 : (local.Y - min.Y) / size.Y);
        Rgba colour = cmd.Color.Quantised();
        if (cmd.Material is not null)
        {
            // A material wins over a sprite, and gets the tint as an input instead of being
            // multiplied by it.
            colour = twins.Evaluate(new ShaderInput(cmd.Material, uv, colour, size * toPixels, time));
            colour = colour.WithAlpha(colour.a * cmd.Alpha);
        }
        else if (cmd.Sprite is not null)
        {
            // Texture units hand back filtered texels of an 8-bit image at 8-bit precision.
            Rgba t = cmd.Sprite.Image.Sample(uv.X, uv.Y, cmd.Sprite.Smooth).Quantised();
            colour = new Rgba(colour.r * t.r, colour.g * t.g, colour.b * t.b, colour.a * t.a);
        }
        // Mixed into the fill before blending, so the outline stays within the shape's coverage
        // and never widens it.
        if (cmd.Outline.a > 0f)
            colour = Rgba.Lerp(colour, cmd.Outline.Quantised(), ShapeMath.OutlineWeight(dist, cmd.OutlineWidth * toPixels));
        return ShapeMath.BlendOver(dst, colour, coverage);
    }

    /// <summary>
    /// The first triangle in index order that holds the point decides the colour, and later
    /// overlapping ones are ignored. Coverage is 1, so mesh edges are not softened.
    /// </summary>
    private static Rgba DrawMesh(in DrawCommand cmd, ShaderTwins twins, Vector2 pixel, Rgba dst, double time)
    {
        Mesh mesh = cmd.Mesh!;
        if (!ToLocal(cmd, pixel, out Vector2 local)) return dst;
        int[] tris = mesh.Triangles;
        for (int t = 0; t < tris.Length; t += 3)
        {
            Vector2 a = mesh.Vertices[tris[t]], b = mesh.Vertices[tris[t + 1]], c = mesh.Vertices[tris[t + 2]];
            if (!Barycentric(local, a, b, c, out float wa, out float wb, out float wc)) continue;
            Vector2 uv = mesh.Uvs[tris[t]] * wa + mesh.Uvs[tris[t + 1]] * wb + mesh.Uvs[tris[t + 2]] * wc;
            Rgba tint = cmd.Color.Quantised();
            Rgba colour = cmd.Material is null
                ? tint
                : twins.Evaluate(new ShaderInput(cmd.Material, uv, tint, Vector2.One * cmd.PixelScale, time));
            if (cmd.Material is not null) colour = colour.WithAlpha(colour.a * cmd.Alpha);
            return ShapeMath.BlendOver(dst, colour, 1f);
        }
        return dst;
    }

    /// <summary>
    /// Finds the weights, summing to 1, that make p from the three corners. For a (0, 0), b (4, 0),
    /// c (0, 4) and p (1, 1), det is 16 and the weights are 0.5, 0.25 and 0.25. Dividing by the
    /// signed det makes either winding work.
    /// </summary>
    private static bool Barycentric(Vector2 p, Vector2 a, Vector2 b, Vector2 c, out float wa, out float wb, out float wc)
    {
        float det = (b.Y - c.Y) * (a.X - c.X) + (c.X - b.X) * (a.Y - c.Y);
        // det is twice the triangle's signed area; near zero the corners lie on a line and the
        // division would blow up.
        if (MathF.Abs(det) < 1e-12f)
        {
            wa = wb = wc = 0f;
            return false;
        }
        wa = ((b.Y - c.Y) * (p.X - c.X) + (c.X - b.X) * (p.Y - c.Y)) / det;
        wb = ((c.Y - a.Y) * (p.X - c.X) + (a.X - c.X) * (p.Y - c.Y)) / det;
        wc = 1f - wa - wb;
        // The small tolerance keeps rounding from dropping a point on an edge shared by two
        // triangles out of both.
        const float e = -1e-5f;
        return wa >= e && wb >= e && wc >= e;
    }

    private static Rgba DrawParticles(in DrawCommand cmd, Vector2 pixel, Rgba dst)
    {
        ParticleSystem system = cmd.Particles!;
        ReadOnlySpan<Particle> particles = system.Particles;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly Particle part = ref particles[i];
            if (!part.Alive) continue;
            (float size, Rgba colour) = system.Appearance(part);
            // Only the centre goes through the transform, so a particle stays a round disc even
            // where the transform stretches. A size of 0.5 at a PixelScale of 100 gives a radius
            // of 25 pixels.
            Vector2 centre = Vector2.Transform(part.Position, cmd.Transform);
            float radius = size * cmd.PixelScale * 0.5f;
            if (radius <= 0f) continue;
            float d = Vector2.Distance(centre, pixel) - radius;
            float cover = ShapeMath.Coverage(d);
            if (cover > 0f) dst = ShapeMath.BlendOver(dst, colour.WithAlpha(colour.a * cmd.Alpha).Quantised(), cover);
        }
        return dst;
    }
}
