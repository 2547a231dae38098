/*
 * Flattens a world's object tree into draw commands whose transforms map to pixels. Build resets
 * the list and starts Visit at the roots; Visit then recurses, handing down the matrix, the
 * multiplied alpha and a clip index, so parents must be visited before their children. The class
 * holds no state: everything goes into the DrawList passed in. ObjectToPixels works out a single
 * object's transform from the child upwards, and it agrees with Visit because both go through
 * LocalWithPress. Matrices are multiplied with the step applied first on the left.
 */
using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;

namespace Dropwise.Engine.Rendering;

/// <summary>
/// Walks the scene and lists what is drawn this frame, in order: the world layer under the camera,
/// then the screen layers by sort order; within a tree, parents before children and siblings in
/// order. Both the desktop renderer and the software screen draw from this list.
/// </summary>
public static class SceneDrawer
{
    public static void Build(World world, DrawList list)
    {
        list.Clear();
        list.ScreenWidth = world.Screen.Width;
        list.ScreenHeight = world.Screen.Height;
        Camera? camera = world.MainCamera;
        // Without a main camera the world's clear colour is the background, and world roots are
        // still drawn, with one unit to a pixel.
        list.Background = camera?.Background ?? world.ClearColor;
        Matrix3x2 worldToPixels = WorldToPixels(world);
        IReadOnlyList<SceneObject> roots = world.Scene.Roots;
        // World roots are listed in full before screen roots. Nothing is sorted here: within a
        // pass, roots keep the order of Scene.Roots.
        for (int pass = 0; pass < 2; pass++)
        {
            RenderSpace space = pass == 0 ? RenderSpace.World : RenderSpace.Screen;
            for (int i = 0; i < roots.Count; i++)
            {
                SceneObject root = roots[i];
                if (root.Space != space) continue;
                // A camera whose object is inactive hides the world layer; screen roots are
                // unaffected.
                if (space == RenderSpace.World && camera is not null && !camera.gameObject.ActiveInHierarchy) continue;
                Matrix3x2 baseMatrix = space == RenderSpace.World ? worldToPixels : Matrix3x2.Identity;
                // Clip -1 means unclipped; values from 0 up index list.Clips.
                Visit(list, root, baseMatrix, baseMatrix, 1f, -1);
            }
        }
    }

    /// <summary>World units to pixels for the main camera (identity without one).</summary>
    public static Matrix3x2 WorldToPixels(World world)
    {
        Camera? camera = world.MainCamera;
        if (camera is null) return Matrix3x2.Identity;
        Vector3 c = camera.gameObject.Position;
        // OrthographicSize is half the visible height: 5 on a 1080-pixel-high screen gives 1080 /
        // 10 = 108 pixels a unit. The floor keeps a zero or negative size from dividing by zero or
        // mirroring the view.
        float ppu = world.Screen.Height / (2f * MathF.Max(1e-4f, camera.OrthographicSize));
        // The order matters: move the camera to the origin, scale about it, then shift it to the
        // middle of the screen.
        return Matrix3x2.CreateTranslation(-c.X, -c.Y)
               * Matrix3x2.CreateScale(ppu)
               * Matrix3x2.CreateTranslation(world.Screen.Width / 2f, world.Screen.Height / 2f);
    }

    /// <summary>The object's local-to-pixels transform, including a held button's press.</summary>
    public static Matrix3x2 ObjectToPixels(World world, SceneObject obj)
    {
        Matrix3x2 m = obj.EffectiveSpace == RenderSpace.World ? WorldToPixels(world) : Matrix3x2.Identity;
        return Chain(obj) * m;
    }

    /// <summary>
    /// Multiplies local matrices from the object up to its root, the same product Visit builds on
    /// the way down.
    /// </summary>
    private static Matrix3x2 Chain(SceneObject obj)
    {
        Matrix3x2 local = LocalWithPress(obj);
        return obj.Parent is null ? local : local * Chain(obj.Parent);
    }

    /// <summary>
    /// The press scale is applied before the local matrix, so the object shrinks or grows about its
    /// own origin without moving. Only the first enabled, pressed button counts.
    /// </summary>
    private static Matrix3x2 LocalWithPress(SceneObject obj)
    {
        Matrix3x2 local = obj.LocalMatrix();
        foreach (Component c in obj.ComponentList)
            if (c is Button { IsPressed: true } b && b.Enabled)
                return Matrix3x2.CreateScale(b.PressScale) * local;
        return local;
    }

    private static void Visit(DrawList list, SceneObject obj, Matrix3x2 parentMatrix, Matrix3x2 spaceMatrix, float parentAlpha, int clip)
    {
        // ActiveSelf is enough, because an inactive ancestor has already ended the walk above this
        // object.
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        float alpha = parentAlpha;
        List<Component> components = obj.ComponentList;
        // Group alphas multiply, with each other and down the tree: 0.5 inside 0.5 leaves 0.25.
        // This runs before any command is added, so a group fades its own object's components
        // whatever their order.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is PanelGroup { Enabled: true } g) alpha *= MathsF.Clamp01(g.Alpha);
        if (alpha <= 0f) return;

        Matrix3x2 matrix = LocalWithPress(obj) * parentMatrix;
        // Length of the transformed x axis, so rotation does not change it: M11 = 0 and M12 = 2
        // still give 2. Under uneven scaling it describes x only.
        float pixelScale = new Vector2(matrix.M11, matrix.M12).Length();

        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case Image image:
                {
                    ref DrawCommand cmd = ref list.Add();
                    Fill(ref cmd, DrawKind.Shape, obj, matrix, alpha, clip, pixelScale);
                    // The inherited fade is already in the colours (0.8 under 0.5 becomes 0.4),
                    // and cmd.Alpha carries it too, so applying both would fade twice.
                    cmd.Color = image.Color.WithAlpha(image.Color.a * alpha);
                    cmd.Shape = image.Shape;
                    cmd.CornerRadius = image.CornerRadius;
                    cmd.RingThickness = image.RingThickness;
                    cmd.Fill = image.FillMethod;
                    cmd.FillOrigin = image.FillOrigin;
                    cmd.FillClockwise = image.FillClockwise;
                    cmd.FillAmount = image.FillAmount;
                    cmd.Sprite = image.Sprite;
                    cmd.Material = image.Material;
                    cmd.Shadow = image.ShadowColor.WithAlpha(image.ShadowColor.a * alpha);
                    cmd.ShadowOffset = image.ShadowOffset;
                    cmd.Outline = image.OutlineColor.WithAlpha(image.OutlineColor.a * alpha);
                    cmd.OutlineWidth = image.OutlineWidth;
                    break;
                }
                case Text text when text.text.Length > 0:
                {
                    ref DrawCommand cmd = ref list.Add();
                    Fill(ref cmd, DrawKind.Text, obj, matrix, alpha, clip, pixelScale);
                    cmd.Color = text.Color.WithAlpha(text.Color.a * alpha);
                    cmd.Shadow = text.ShadowColor.WithAlpha(text.ShadowColor.a * alpha);
                    cmd.Text = text;
                    break;
                }
                case MeshHolder holder when holder.Mesh is not null:
                {
                    ref DrawCommand cmd = ref list.Add();
                    Fill(ref cmd, DrawKind.Mesh, obj, matrix, alpha, clip, pixelScale);
                    cmd.Mesh = holder.Mesh;
                    cmd.Material = holder.Material;
                    // Must follow Fill, which resets Tint to white. Tint keeps its own alpha;
                    // Color is the faded copy.
                    cmd.Tint = holder.Tint;
                    cmd.Color = holder.Tint.WithAlpha(holder.Tint.a * alpha);
                    break;
                }
                case ParticleSystem particles:
                {
                    ref DrawCommand cmd = ref list.Add();
                    // Particles live in their space's units, not under the emitter's transform.
                    Fill(ref cmd, DrawKind.Particles, obj, spaceMatrix, alpha, clip, new Vector2(spaceMatrix.M11, spaceMatrix.M12).Length());
                    cmd.Particles = particles;
                    cmd.Material = particles.Material;
                    cmd.Sprite = particles.Sprite;
                    break;
                }
            }
        }

        if (obj.ChildList.Count == 0) return;
        int childClip = clip;
        if (obj.ClipChildren)
        {
            // The clip is an upright box, so a rotated object clips its children to its bounding
            // box, not its exact outline.
            PixelRect rect = Bounds(matrix, obj.Size, obj.Pivot);
            // Intersecting with the inherited clip means a nested clip can only narrow the area.
            // The object's own commands above keep the outer clip.
            if (clip >= 0) rect = rect.Intersect(list.Clips[clip]);
            childClip = list.AddClip(rect);
        }
        List<SceneObject> children = obj.ChildList;
        for (int i = 0; i < children.Count; i++)
            Visit(list, children[i], matrix, spaceMatrix, alpha, childClip);
    }

    /// <summary>
    /// Sets the fields common to every kind of command; callers add their own afterwards.
    /// </summary>
    private static void Fill(ref DrawCommand cmd, DrawKind kind, SceneObject obj, Matrix3x2 matrix, float alpha, int clip, float pixelScale)
    {
        cmd.Kind = kind;
        cmd.Source = obj;
        cmd.Transform = matrix;
        cmd.Size = obj.Size;
        cmd.Pivot = obj.Pivot;
        cmd.Alpha = alpha;
        cmd.Clip = clip;
        cmd.PixelScale = pixelScale;
        cmd.Tint = Rgba.white;
    }

    /// <summary>The pixel bounding box of an object's rectangle under a transform.</summary>
    public static PixelRect Bounds(Matrix3x2 matrix, Vector2 size, Vector2 pivot)
    {
        // The pivot is a fraction of the size and sits at the local origin: size 100 x 40 with
        // pivot 0.5, 0.5 spans -50, -20 to 50, 20.
        Vector2 min = -pivot * size, max = (Vector2.One - pivot) * size;
        Vector2 a = Vector2.Transform(min, matrix);
        Vector2 b = Vector2.Transform(new Vector2(max.X, min.Y), matrix);
        Vector2 c = Vector2.Transform(max, matrix);
        Vector2 d = Vector2.Transform(new Vector2(min.X, max.Y), matrix);
        // All four corners are compared because rotation can make any of them the extreme: that
        // 100 x 40 box turned by 90 degrees becomes 40 wide and 100 high.
        return new PixelRect(
            MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)),
            MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)),
            MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }
}
