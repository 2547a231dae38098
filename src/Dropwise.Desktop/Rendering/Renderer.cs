using System.Numerics;
using Dropwise.Engine;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Raylib_cs;
using Material = Dropwise.Engine.Rendering.Material;
using Mesh = Dropwise.Engine.Rendering.Mesh;

namespace Dropwise.Desktop.Rendering;

/// <summary>
/// Draws the frame's draw list into the viewport's render texture: widget shapes through the shape
/// shader (the GPU twin of the engine's shape maths), materials through their own shaders, text with
/// the bundled font, meshes and particles; clip rectangles as scissor boxes.
/// </summary>
internal sealed unsafe class Renderer : IDisposable
{
    /// <summary>How far quads reach beyond a shape, in pixels, so that its smoothed edge is not cut.</summary>
    private const float EdgeMargin = 2f;

    private readonly DrawList _list = new();
    private readonly QuadBatch _batch;
    private readonly ShaderLibrary _shaders;
    private readonly TextureCache _textures;
    private readonly FontLibrary _fonts;
    private readonly TextDrawer _text;
    private readonly FrameFingerprint _fingerprint = new();
    private readonly Holes _holes = new();
    private readonly Func<ShaderProgram, bool> _readsTime;
    private Color _clearColour;
    private ShaderTwins? _twins;
    // Dropped with the material they follow.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Material, Material> _still = new();
    private long _frame;
    private float _time;

    private uint _targetId;

    /// <summary>
    /// Run before a frame first writes to the target: the last frame's pixels are still there until
    /// then, for whatever still has to read them (the host showing that frame).
    /// </summary>
    public Action? BeforeTargetWritten { get; set; }

    public Renderer(ShaderLibrary shaders, FontLibrary fonts)
    {
        _shaders = shaders;
        _fonts = fonts;
        _batch = new QuadBatch();
        _batch.ApplyMaterial = ApplyMaterial;
        _batch.BeforeDrawing = Clear;
        _batch.BeforeTargetWritten = () =>
        {
            if (BeforeTargetWritten is not { } before) return;
            before();
            // What ran may have bound other frame buffers.
            Rlgl.EnableFramebuffer(_targetId);
        };
        _textures = new TextureCache();
        _text = new TextDrawer(fonts);
        _readsTime = program => program.Location("_Time") >= 0;
    }

    public DrawList List => _list;

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls => _batch.DrawCalls;

    /// <summary>The last frame's flushes, runs and state changes sent to the driver.</summary>
    public (int flushes, int runs, int programs, int textures, int scissors) DrawChanges => _batch.Changes;

    /// <summary>Whether the last frame was the one before it again, left in the target as it was.</summary>
    public bool LastFrameReused => LastChange == FrameChange.Same;

    /// <summary>How much of the target the last frame drew: none, its <see cref="LastRegions"/>, or all.</summary>
    public FrameChange LastChange { get; private set; } = FrameChange.Whole;

    /// <summary>Font atlases made and images uploaded so far (for the benchmark's account of slow frames).</summary>
    public (long atlases, long images) Loads => (_fonts.Loads, _textures.Uploads);

    /// <summary>Pixel bytes of the images held as textures now.</summary>
    public long TextureBytes => _textures.Bytes;

    /// <summary>Pixel bytes of the font atlases held now.</summary>
    public long FontBytes => _fonts.Bytes;

    /// <summary>Shader programs linked now, the glyph program's included (for the benchmark's account of memory).</summary>
    public int Programs => _shaders.PictureProgramsLoaded.Count() + 1;

    /// <summary>Frames that were the one before them again, since the start.</summary>
    public long ReusedFrames { get; private set; }

    /// <summary>Frames of which only the changed regions were drawn, since the start.</summary>
    public long PartFrames { get; private set; }

    /// <summary>Target pixels drawn since the start (a whole frame counts all of them, a reused one none).</summary>
    public long PixelsDrawn { get; private set; }

    /// <summary>The regions the last frame drew, when it drew only its changed regions.</summary>
    public IReadOnlyList<PixelBox> LastRegions => _fingerprint.Regions;

    /// <summary>Draws every changed frame whole, never only its changed regions (to check those against).</summary>
    public bool WholeFrames { get; set; }

    /// <summary>
    /// Gathers the next frame and draws it, unless it would draw the very pixels the target already
    /// holds: then the target is left as it is and shown again.
    /// </summary>
    public void Render(World world, RenderTexture2D target)
    {
        _frame++;
        long uploadsBefore = _textures.Uploads, atlasesBefore = _fonts.Loads;
        _time = (float)world.Time.Time;
        _twins = world.Twins;
        SceneDrawer.Build(world, _list);
        int width = target.Texture.Width, height = target.Texture.Height;
        _clearColour = ToColor(_list.Background.WithAlpha(1f));

        _targetId = target.Id;
        Raylib.BeginTextureMode(target);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        // Mirrored transforms turn quads over; nothing here has a back side.
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        _batch.BeginFrame(width, height);
        _holes.FindOccluders(_list, _twins, width, height);

        int clip = -1;
        bool clippedAway = false;
        ReadOnlySpan<DrawCommand> commands = _list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly DrawCommand cmd = ref commands[i];
            if (cmd.Clip != clip)
            {
                clip = cmd.Clip;
                clippedAway = !ApplyClip(clip, width, height);
            }
            if (clippedAway) continue;
            switch (cmd.Kind)
            {
                case DrawKind.Shape:
                    DrawShape(cmd, i);
                    break;
                case DrawKind.Text:
                    _text.Draw(cmd, _batch, _shaders.Glyph, _frame);
                    break;
                case DrawKind.Mesh:
                    DrawMesh(cmd);
                    break;
                case DrawKind.Particles:
                    DrawParticles(cmd);
                    break;
            }
        }

        // A texture made this frame has an id no item of the last frame drew: only one repainted in place
        // can make an old item look the same and draw otherwise. The caches let go only of textures the
        // last frame did not draw (after it was compared), so an id they free and hand out again names
        // nothing in it; a frame that lets one go need not be drawn whole.
        var setting = new FrameSetting(target.Id, width, height, _list.Background.WithAlpha(1f), _time, _textures.Invalidations);
        FrameChange change = _fingerprint.Compare(_batch.Vertices, _batch.Indices, _batch.Runs, _batch.Items, setting, _readsTime);
        // A frame that outgrew the buffers is partly drawn already, and its fingerprint holds only the rest.
        if (_batch.Overflowed)
        {
            _fingerprint.Forget();
            change = FrameChange.Whole;
        }
        if (change == FrameChange.Regions && WholeFrames) change = FrameChange.Whole;
        LastChange = change;
        if (LastFrameReused) ReusedFrames++;
        if (change == FrameChange.Regions) PartFrames++;
        PixelsDrawn += change switch
        {
            FrameChange.Same => 0,
            FrameChange.Regions => _fingerprint.PixelsToDraw,
            _ => (long)width * height,
        };
        _batch.EndFrame(change, _fingerprint);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();

        _textures.Trim(_frame);
        _fonts.Trim(_frame);
        while (world.TextsAhead.TryTake(out SceneObject root)) PrefetchBelow(world, root, _fonts, untilUsed: true);
        if (TimeToSpare(change, width * (long)height, uploadsBefore, atlasesBefore)) TakeUpAhead(world.PicturesAhead);
    }

    /// <summary>
    /// Whether this frame can take a picture or an atlas up ahead: it uploaded none of its own and drew
    /// at most a part of the target (a page sliding in is drawn whole, and is the busiest kind of frame).
    /// </summary>
    private bool TimeToSpare(FrameChange change, long targetPixels, long uploadsBefore, long atlasesBefore) =>
        _textures.Uploads == uploadsBefore && _fonts.Loads == atlasesBefore
        && (change == FrameChange.Same || (change == FrameChange.Regions && _fingerprint.PixelsToDraw * 2 <= targetPixels));

    /// <summary>Uploads the next picture the game expects to show that is not held yet, else an atlas
    /// rasterised ahead for text sure to show (one a frame: each is a fraction of a millisecond).</summary>
    private void TakeUpAhead(PicturesAhead ahead)
    {
        while (ahead.TryTake(out Sprite picture))
            if (_textures.UploadAhead(picture, _frame)) return;
        _fonts.UploadAhead(_frame);
    }

    private void Clear() => Raylib.ClearBackground(_clearColour);

    private static Color ToColor(Rgba c) => new(Rgba.ToByte(c.r), Rgba.ToByte(c.g), Rgba.ToByte(c.b), Rgba.ToByte(c.a));

    /// <summary>Sets the scissor box for a clip rectangle; false when nothing inside can show.</summary>
    private bool ApplyClip(int clip, int width, int height)
    {
        if (clip < 0)
        {
            _batch.ClearScissor();
            return true;
        }
        PixelBox box = ClipPixels(_list.Clips[clip], width, height);
        if (box.IsEmpty) return false;
        // The render texture's rows count from the bottom, as the game's do.
        _batch.SetScissor(box);
        return true;
    }

    /// <summary>The target pixels a clip rectangle lets show: those whose centres are inside it, as the software screen decides.</summary>
    internal static PixelBox ClipPixels(PixelRect r, int width, int height) => new(
        Math.Clamp((int)MathF.Ceiling(r.xMin - 0.5f), 0, width), Math.Clamp((int)MathF.Ceiling(r.yMin - 0.5f), 0, height),
        Math.Clamp((int)MathF.Ceiling(r.xMax - 0.5f), 0, width), Math.Clamp((int)MathF.Ceiling(r.yMax - 0.5f), 0, height));

    /// <summary>
    /// Starts rasterising, on workers, the atlases of the text the world would draw now (before its
    /// first frame, while the window opens), pages parked off screen included; then, as guesses
    /// dropped if not soon drawn, those of the texts not drawn yet (hidden, or still empty).
    /// </summary>
    public static void PrefetchText(World world, FontLibrary fonts)
    {
        var list = new DrawList();
        SceneDrawer.Build(world, list);
        foreach (ref readonly DrawCommand cmd in list.Commands)
        {
            if (cmd.Kind != DrawKind.Text || cmd.Text is not { } text || text.text.Length == 0) continue;
            if (cmd.Clip >= 0 && list.Clips[cmd.Clip] is var r && (r.xMax <= r.xMin || r.yMax <= r.yMin)) continue;
            float pixels = TextDrawer.AtlasPixels(text, cmd.PixelScale);
            if (pixels > 0f) fonts.Prefetch(text.Weight, pixels, fonts.SetFor(text.text), untilUsed: true);
        }
        IReadOnlyList<SceneObject> roots = world.Scene.Roots;
        for (int i = 0; i < roots.Count; i++) PrefetchBelow(world, roots[i], fonts, untilUsed: false);
    }

    /// <summary>Asks for the atlases of the texts at and below <paramref name="obj"/>, at the sizes they
    /// would be drawn now; those sure to be drawn (<paramref name="untilUsed"/>) only where switched on.</summary>
    private static void PrefetchBelow(World world, SceneObject obj, FontLibrary fonts, bool untilUsed)
    {
        if (obj.IsDestroyed || (untilUsed && !obj.ActiveSelf)) return;
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Text { FontSize: > 0f } text) continue;
            Matrix3x2 m = SceneDrawer.ObjectToPixels(world, obj);
            float pixels = TextDrawer.AtlasPixels(text, new Vector2(m.M11, m.M12).Length());
            if (pixels > 0f) fonts.Prefetch(text.Weight, pixels, fonts.SetFor(text.text), untilUsed);
        }
        IReadOnlyList<SceneObject> children = obj.Children;
        for (int i = 0; i < children.Count; i++) PrefetchBelow(world, children[i], fonts, untilUsed);
    }

    // ---- shapes -------------------------------------------------------------------------------

    /// <summary>
    /// Takes the driver at launch through what it builds code for on first use, a few milliseconds
    /// each: a region's scissored clear (else the first frame drawn in part waits for it) and one
    /// pixel with each program (else the frame where a page first shows the vessel or the stains
    /// does). The pixel is drawn over by the first frame, which is drawn whole.
    /// </summary>
    public void WarmDriver(RenderTexture2D target)
    {
        _targetId = target.Id;
        Raylib.BeginTextureMode(target);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 1, 1);
        Clear();
        Rlgl.DisableScissorTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        _batch.BeginFrame(target.Texture.Width, target.Texture.Height);
        _batch.SetScissor(0, 0, 1, 1);
        foreach (ShaderProgram program in _shaders.PictureProgramsLoaded)
        {
            _batch.SetState(program, _textures.White);
            WarmPixel();
        }
        // The rasteriser builds other code for a picture sampled smoothly at a size not a power of two
        // than for the white pixel: the shape programs draw such pictures, and the stains their frames.
        uint picture = _textures.Get(WarmPicture, _frame);
        for (int set = 0; set < 3; set++)
        {
            _batch.SetState(_shaders.ShapeFor((ShapeSet)set), picture);
            WarmPixel();
        }
        foreach (ShaderProgram program in _shaders.PictureProgramsLoaded)
        {
            if (program.Members is not null || program.Location(WarmPictureName) < 0) continue;
            var material = new Material(program.Name);
            material.SetTexture(WarmPictureName, WarmPicture);
            _batch.SetMaterial(program, material, Vector2.One, _textures.White);
            WarmPixel();
        }
        // Nothing compared: the warm-up's runs are drawn as they came.
        _batch.EndFrame(FrameChange.Whole, null);
        Raylib.EndTextureMode();
    }

    private const string WarmPictureName = "_Tex";

    private static readonly Sprite WarmPicture = new("warm picture", new ImageData(3, 3)) { Smooth = true };

    /// <summary>One pixel, in the corner the scissor box leaves.</summary>
    private void WarmPixel()
    {
        Span<QuadVertex> q = _batch.AddQuad();
        q[1].Position = new Vector3(1f, 0f, 0f);
        q[2].Position = new Vector3(1f, 1f, 0f);
        q[3].Position = new Vector3(0f, 1f, 0f);
    }

    private void DrawShape(in DrawCommand cmd, int index)
    {
        float toPixels = cmd.PixelScale;
        if (toPixels <= 0f) return;
        Matrix3x2 m = cmd.Transform;
        float unitX = new Vector2(m.M11, m.M12).Length();
        float unitY = new Vector2(m.M21, m.M22).Length();
        if (unitX <= 0f || unitY <= 0f) return;
        (Vector2 min, Vector2 max) = cmd.LocalRect;
        var margin = new Vector2(EdgeMargin / unitX, EdgeMargin / unitY);
        var rect = new Vector4(min.X, min.Y, max.X, max.Y);
        var shape = new Vector4((float)cmd.Shape, cmd.CornerRadius, cmd.RingThickness, toPixels);

        if (cmd.Shadow.a > 0f && cmd.Fill == FillMethod.None)
        {
            // The shadow is the shape moved down: the shape's maths runs at the point moved up.
            ShaderProgram shadow = _shaders.ShapeFor(ShapeSets.For(cmd.Shape, FillMethod.None));
            if (_batch.Program != shadow) _batch.SetState(shadow, _textures.White);
            var shift = new Vector2(0f, cmd.ShadowOffset);
            EmitShapeQuad(m, min - margin, max + margin, shift, min, max, rect, shape, default,
                Colour8.From(cmd.Shadow), default, new Vector4(0f, DrawMode.Shape, 0f, 1f));
        }

        var fill = new Vector4((float)cmd.Fill, (float)cmd.FillOrigin, cmd.FillClockwise ? 1f : 0f, cmd.FillAmount);
        bool outline = cmd.Outline.a > 0f;
        // A clear widget (a veil that only catches touches) writes alpha 0 everywhere: it changes no pixel.
        if (cmd.Material is null && Colour8.From(cmd.Color).A == 0 && (!outline || Colour8.From(cmd.Outline).A == 0)) return;
        ShapeSet shapes = ShapeSets.For(cmd.Shape, cmd.Fill);
        if (cmd.Material is { } material)
        {
            // Its uniforms belong to this quad alone: a run of its own.
            Vector2 sizePixels = (max - min) * toPixels;
            _batch.SetMaterial(_shaders.ForMaterial(material.Shader, shapes), material, sizePixels, _textures.White);
            (Vector2 qmin, Vector2 qmax) = (min - margin, max + margin);
            // Where the shader is known to draw nothing, it is not run: the quad shrinks to what it can draw.
            if (_twins?.Cover(material, sizePixels) is { } cover)
            {
                if (cover.IsEmpty) return;
                Vector2 size = max - min;
                qmin = Vector2.Max(qmin, min + cover.Min * size - margin);
                qmax = Vector2.Min(qmax, min + cover.Max * size + margin);
                if (qmin.X >= qmax.X || qmin.Y >= qmax.Y) return;
            }
            var look = new Vector4(cmd.OutlineWidth, DrawMode.Shape, outline ? 1f : 0f, cmd.Alpha);
            Colour8 colour = Colour8.From(cmd.Color), outlineColour = Colour8.From(cmd.Outline);
            void Emit(Material drawn, string shader)
            {
                _batch.SetMaterial(_shaders.ForMaterial(shader, shapes), drawn, sizePixels, _textures.White);
                EmitShapeQuad(m, qmin, qmax, Vector2.Zero, min, max, rect, shape, fill, colour, outlineColour, look);
            }
            if (_twins?.Steady(material, sizePixels) is { } steady && SplitRow(m, min.Y + steady.below * (max.Y - min.Y)) is { } row)
            {
                // Below the row the picture does not move: drawn with the animated property held
                // still (and by the steady shader), it is the same item every frame and need not be drawn again. The two
                // scissor boxes share the row, so every pixel is drawn once, as by one quad.
                var saved = _batch.Scissor;
                PixelBox reach = _batch.Reach;
                PixelBox below = reach with { Y1 = Math.Min(row, reach.Y1) }, above = reach with { Y0 = Math.Max(row, reach.Y0) };
                if (!below.IsEmpty)
                {
                    _batch.SetScissor(below);
                    Emit(HeldStill(material, steady.property), steady.shader);
                }
                if (!above.IsEmpty)
                {
                    _batch.SetScissor(above);
                    Emit(material, material.Shader);
                }
                _batch.SetScissor(saved.x, saved.y, saved.width, saved.height);
                return;
            }
            Emit(material, material.Shader);
            return;
        }

        // A trimmed picture drawn plainly is read from a texture of its visible box alone.
        bool trim = cmd.Fill == FillMethod.None && !outline;
        PixelBoxFromTop held = default;
        uint texture = cmd.Sprite is { } sprite ? _textures.Get(sprite, _frame, trim, out held) : _textures.White;
        _batch.SetState(_shaders.ShapeFor(shapes), texture);
        var extra = new Vector4(cmd.OutlineWidth, cmd.Sprite is null ? DrawMode.Shape : DrawMode.TexturedShape, outline ? 1f : 0f, 1f);
        if (trim && cmd.Sprite is { } whole && HeldBoxMap(whole.Image, held) is { } map)
        {
            // No fill and no outline: the fill's free fields and the outline's width carry the map.
            fill = new Vector4(0f, -map.X, map.Y, map.Z);
            extra.X = map.W;
        }
        PixelBox? hole = _holes.Hidden(index, m, min - margin, max + margin);
        if (cmd.Sprite is { } picture && cmd.Fill == FillMethod.None && !outline && Holes.ClearHole(m, min, max, picture) is { } clear
            && (hole is null || clear.Area > hole.Value.Area))
            hole = clear;
        if (hole is { } skipped)
        {
            // Where the picture is wholly clear its quad leaves the pixels as they are, and where a
            // later quad replaces them what it draws is lost: the same quad is drawn in the bands
            // around that box instead, so every other pixel gets just what one quad would give it.
            var saved = _batch.Scissor;
            Span<PixelBox> bands = stackalloc PixelBox[4];
            foreach (PixelBox band in bands[..Holes.Around(_batch.Reach, skipped, bands)])
            {
                _batch.SetScissor(band);
                EmitShapeQuad(m, min - margin, max + margin, Vector2.Zero, min, max, rect, shape, fill,
                    Colour8.From(cmd.Color), Colour8.From(cmd.Outline), extra);
            }
            _batch.SetScissor(saved.x, saved.y, saved.width, saved.height);
            return;
        }
        EmitShapeQuad(m, min - margin, max + margin, Vector2.Zero, min, max, rect, shape, fill,
            Colour8.From(cmd.Color), Colour8.From(cmd.Outline), extra);
    }

    /// <summary>
    /// The whole picture's uv turned into that of a texture holding only <paramref name="held"/> of
    /// <paramref name="image"/> (scale x, y, then offset x, y), null when it holds all. The shader
    /// maps each pixel's uv: the box's sides are powers of two, as are the picture's, so the scale
    /// is exact, and the offset, a whole number of texels, is taken away exactly near the box. Every
    /// screen pixel reads the same texels with the same weights as from the whole picture; farther
    /// out the clamped edge is clear, as the picture is there.
    /// </summary>
    private static Vector4? HeldBoxMap(ImageData image, PixelBoxFromTop held)
    {
        int w = image.Width, h = image.Height, bw = held.X1 - held.X0, bh = held.Y1 - held.Y0;
        if (bw == w && bh == h) return null;
        // Rows count from the top; v runs up the picture.
        return new Vector4((float)w / bw, (float)h / bh, (float)held.X0 / bw, (float)(h - held.Y1) / bh);
    }

    /// <summary>
    /// The first target row above local height <paramref name="localY"/> (rows whose centres lie below
    /// it come first), when the transform keeps local rows as target rows, y up; else null.
    /// </summary>
    private static int? SplitRow(in Matrix3x2 m, float localY)
    {
        if (m.M12 != 0f || m.M21 != 0f || !(m.M22 > 0f)) return null;
        float y = localY * m.M22 + m.M32;
        return float.IsFinite(y) ? (int)Math.Clamp(MathF.Ceiling(y - 0.5f), -1_000_000f, 1_000_000f) : null;
    }

    /// <summary>A copy of <paramref name="material"/> kept up to date but for one property, held at zero.</summary>
    private Material HeldStill(Material material, string property)
    {
        if (!_still.TryGetValue(material, out Material? still))
        {
            still = new Material(material.Shader, material.Name + " (still)");
            _still.Add(material, still);
        }
        still.CopyFrom(material);
        still.SetFloat(property, 0f);
        return still;
    }

    /// <summary>
    /// A quad over <paramref name="qmin"/>..<paramref name="qmax"/> in shape space, placed on screen at
    /// those points minus <paramref name="shift"/>; uv runs 0..1 over <paramref name="rmin"/>..<paramref name="rmax"/>.
    /// </summary>
    private void EmitShapeQuad(in Matrix3x2 m, Vector2 qmin, Vector2 qmax, Vector2 shift, Vector2 rmin, Vector2 rmax,
        Vector4 rect, Vector4 shape, Vector4 fill, Colour8 colour, Colour8 outline, Vector4 extra)
    {
        Vector2 s0 = qmin, s1 = new(qmax.X, qmin.Y), s2 = qmax, s3 = new(qmin.X, qmax.Y);
        Vector2 p0 = Vector2.Transform(s0 - shift, m), p1 = Vector2.Transform(s1 - shift, m);
        Vector2 p2 = Vector2.Transform(s2 - shift, m), p3 = Vector2.Transform(s3 - shift, m);
        if (_batch.OutOfSight(p0, p1, p2, p3)) return;
        Span<QuadVertex> q = _batch.AddQuad();
        Vector2 size = rmax - rmin;
        var shared = new QuadVertex
        {
            Colour = colour,
            Rect = rect,
            Shape = shape,
            Fill = fill,
            Outline = outline,
            Extra = extra,
        };
        Corner(ref q[0], shared, s0, p0, rmin, size);
        Corner(ref q[1], shared, s1, p1, rmin, size);
        Corner(ref q[2], shared, s2, p2, rmin, size);
        Corner(ref q[3], shared, s3, p3, rmin, size);
    }

    private static void Corner(ref QuadVertex v, in QuadVertex shared, Vector2 s, Vector2 position, Vector2 rmin, Vector2 size)
    {
        v = shared;
        v.Position = new Vector3(position, 0f);
        v.TexCoord = new Vector2(size.X == 0f ? 0f : (s.X - rmin.X) / size.X, size.Y == 0f ? 0f : (s.Y - rmin.Y) / size.Y);
        v.Local = s;
    }

    // ---- materials ----------------------------------------------------------------------------

    /// <summary>Sets a material's properties as its program's uniforms (the program is in use).</summary>
    private void ApplyMaterial(ShaderProgram program, Material material, Vector2 sizePixels)
    {
        // Samplers a previous material set fall back to white (texture unit 0) unless set again.
        int zero = 0;
        List<int> samplers = program.SamplerLocations;
        for (int i = 0; i < samplers.Count; i++) Rlgl.SetUniform(samplers[i], &zero, (int)ShaderUniformDataType.Int, 1);

        for (int i = 0; i < material.FloatCount; i++)
        {
            (string name, float value) = material.FloatAt(i);
            int loc = program.MaterialLocation(material.Shader, name);
            if (loc >= 0) Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Float, 1);
        }
        for (int i = 0; i < material.ColorCount; i++)
        {
            (string name, Rgba c) = material.ColorAt(i);
            int loc = program.MaterialLocation(material.Shader, name);
            if (loc < 0) continue;
            var v = new Vector4(c.r, c.g, c.b, c.a);
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
        int unit = 1;
        for (int i = 0; i < material.TextureCount; i++)
        {
            (string name, Sprite? sprite) = material.TextureAt(i);
            int loc = program.MaterialLocation(material.Shader, name);
            if (loc < 0) continue;
            uint id = sprite is null ? _textures.White : _textures.Get(sprite, _frame, trim: false, out _);
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.EnableTexture(id);
            int u = unit++;
            Rlgl.SetUniform(loc, &u, (int)ShaderUniformDataType.Int, 1);
            program.NoteSampler(loc);
        }
        Rlgl.ActiveTextureSlot(0);

        if (program.Members is { } members)
        {
            // The steady split may draw a material with another shader's program: never one shared.
            if (!members.TryGetValue(material.Shader, out int member))
                throw new InvalidOperationException($"Material '{material.Name}' ({material.Shader}) was drawn with the shared program {program.Name}.");
            Rlgl.SetUniform(program.Location(SharedProgram.MemberUniform), &member, (int)ShaderUniformDataType.Int, 1);
        }
        int timeLoc = program.Location("_Time");
        if (timeLoc >= 0)
        {
            float t = _time;
            Rlgl.SetUniform(timeLoc, &t, (int)ShaderUniformDataType.Float, 1);
        }
        int sizeLoc = program.Location("_SizePixels");
        if (sizeLoc >= 0) Rlgl.SetUniform(sizeLoc, &sizePixels, (int)ShaderUniformDataType.Vec2, 1);
    }

    // ---- meshes -------------------------------------------------------------------------------

    private void DrawMesh(in DrawCommand cmd)
    {
        Mesh mesh = cmd.Mesh!;
        if (mesh.Triangles.Length == 0) return;
        Matrix3x2 m = cmd.Transform;
        float alpha = 1f;
        if (cmd.Material is { } material)
        {
            // Meshes are drawn plain, which box programs pass through (no program of their own: the
            // driver's first compile of one would fall on the frame the vessel first shows).
            _batch.SetMaterial(_shaders.ForMaterial(material.Shader, ShapeSet.Boxes), material, new Vector2(cmd.PixelScale), _textures.White);
            alpha = cmd.Alpha;
        }
        else
        {
            _batch.SetState(_shaders.ShapeFor(ShapeSet.Boxes), _textures.White);
        }
        Span<QuadVertex> v = _batch.AddTriangles(mesh.Vertices.Length, mesh.Triangles);
        Colour8 colour = Colour8.From(cmd.Color);
        var extra = new Vector4(0f, DrawMode.Plain, 0f, alpha);
        for (int i = 0; i < v.Length; i++)
        {
            ref QuadVertex q = ref v[i];
            q = default;
            q.Position = new Vector3(Vector2.Transform(mesh.Vertices[i], m), 0f);
            q.TexCoord = mesh.Uvs[i];
            q.Colour = colour;
            q.Local = mesh.Vertices[i];
            q.Extra = extra;
        }
    }

    // ---- particles ----------------------------------------------------------------------------

    private void DrawParticles(in DrawCommand cmd)
    {
        ParticleSystem system = cmd.Particles!;
        ReadOnlySpan<Particle> particles = system.Particles;
        ParticleLook look = system.Look;
        if (look == ParticleLook.Sprite && cmd.Sprite is null) look = ParticleLook.Circle;
        uint texture = look == ParticleLook.Sprite ? _textures.Get(cmd.Sprite!, _frame, trim: false, out _) : _textures.White;
        float alphaOverOutput = 1f;
        ShapeSet shapes = look is ParticleLook.Square or ParticleLook.Strip or ParticleLook.Sprite ? ShapeSet.Boxes : ShapeSet.Ellipses;
        if (cmd.Material is { } material)
        {
            _batch.SetMaterial(_shaders.ForMaterial(material.Shader, shapes), material,
                new Vector2(system.StartSize * system.StartSizeMultiplier * cmd.PixelScale), texture);
            alphaOverOutput = cmd.Alpha;
        }
        else
        {
            _batch.SetState(_shaders.ShapeFor(shapes), texture);
        }

        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly Particle part = ref particles[i];
            if (!part.Alive) continue;
            (float size, Rgba colour) = system.Appearance(part);
            float r = size * cmd.PixelScale * 0.5f;
            if (r <= 0f) continue;
            Vector2 centre = Vector2.Transform(part.Position, cmd.Transform);
            Colour8 c = Colour8.From(colour.WithAlpha(colour.a * cmd.Alpha));
            float angle = part.Rotation * (MathF.PI / 180f);
            Vector2 half;
            ImageShape shape;
            switch (look)
            {
                case ParticleLook.Square:
                    half = new Vector2(r);
                    shape = ImageShape.Rectangle;
                    break;
                case ParticleLook.Strip:
                    // Confetti: a narrow strip that turns over as it spins (its width folds).
                    half = new Vector2(r * MathF.Max(0.2f, MathF.Abs(MathF.Cos(angle * 1.7f))), r * 0.4f);
                    shape = ImageShape.Rectangle;
                    break;
                case ParticleLook.Sprite:
                    half = new Vector2(r);
                    shape = ImageShape.Rectangle;
                    break;
                default:
                    half = new Vector2(r);
                    shape = ImageShape.Circle;
                    angle = 0f;
                    break;
            }
            // Particle shapes are measured in pixels around the particle's centre.
            Matrix3x2 m = Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(centre);
            Vector2 margin = new(EdgeMargin);
            float mode = look == ParticleLook.Sprite ? DrawMode.TexturedShape : DrawMode.Shape;
            EmitShapeQuad(m, -half - margin, half + margin, Vector2.Zero, -half, half,
                new Vector4(-half.X, -half.Y, half.X, half.Y), new Vector4((float)shape, 0f, 0f, 1f), default,
                c, default, new Vector4(0f, mode, 0f, alphaOverOutput));
        }
    }

    public void Dispose()
    {
        _batch.Dispose();
        _textures.Dispose();
    }
}
