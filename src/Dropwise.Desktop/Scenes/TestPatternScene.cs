/*
 * Build fills a world with flat-coloured shapes at fixed layout positions under one canvas named
 * "pattern", and hangs small behaviours on them that start the particles, repaint an image, answer
 * keys and sample pixels. The position and colour tables feed both Build and Probes, so a shape
 * and the point that samples it move together. Once per drawn frame FrameProbe maps each probe
 * through ToPixels, which finds the canvas by its name, and keeps the colour found there; Report
 * later writes the last set into a dictionary. TintTwin computes in C# the colour of the one
 * custom shader, and must be registered under the shader's name.
 */
using System.Numerics;
using Dropwise.Engine;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Input;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Sequences;
using Dropwise.Engine.Ui;

namespace Dropwise.Desktop.Scenes;

/// <summary>A named point of the test pattern, in layout units (the 1080 × 1920 reference, y up).</summary>
internal readonly record struct ProbePoint(string Name, Vector2 Layout);

/// <summary>
/// A small scene of known pixels for the window tests: solid, translucent and faded images, a
/// rounded rectangle with an outline, a radial fill, a ring, a point-sampled sprite, a clipped
/// child, a drop shadow, a material with a shader of its own, a mesh, still particles, text and a
/// box that the space key switches between two colours.
/// Each frame, once drawn, it reads its probe points back through the screen, as the game does;
/// the back key quits.
/// </summary>
internal static class TestPatternScene
{
    /// <summary>
    /// Used both to register TintTwin and to create the tinted material, so the two meet under one
    /// name.
    /// </summary>
    public const string TintShader = "test-tint";
    public const string ProbeField = "probes";

    public static readonly Rgba Background = Rgba.FromBytes(0xF0, 0xEB, 0xE0);
    public static readonly Rgba Red = Rgba.FromBytes(0xD9, 0x3A, 0x3A);
    /// <summary>
    /// Half transparent, so the part lying over the red box shows a mix of both colours.
    /// </summary>
    public static readonly Rgba HalfBlue = new(0.2f, 0.4f, 0.9f, 0.5f);
    public static readonly Rgba Green = Rgba.FromBytes(0x3A, 0xA8, 0x6B);
    public static readonly Rgba DarkGreen = Rgba.FromBytes(0x1B, 0x4D, 0x32);
    public static readonly Rgba Amber = Rgba.FromBytes(0xF2, 0xB3, 0x3D);
    public static readonly Rgba Violet = Rgba.FromBytes(0x6A, 0x4F, 0xC9);
    public static readonly Rgba Charcoal = Rgba.FromBytes(0x22, 0x22, 0x22);
    public static readonly Rgba Slate = Rgba.FromBytes(0x5B, 0x6C, 0x8F);
    public static readonly Rgba Shadow = Rgba.FromBytes(0x00, 0x00, 0x00, 0x66);
    public static readonly Rgba Coral = Rgba.FromBytes(0xFF, 0x80, 0x40);
    public static readonly Rgba TintColour = new(0.1f, 0.7f, 0.9f);
    public const float TintAmount = 0.6f;
    public const float TintOpacity = 0.8f;
    public static readonly Rgba Magenta = Rgba.FromBytes(0xC0, 0x40, 0x80);
    public static readonly Rgba Ink = Rgba.FromBytes(0x20, 0x20, 0x20);
    public static readonly Rgba Teal = Rgba.FromBytes(0x2A, 0x9D, 0x8F);

    public const float ShadowOffset = 16f;
    public const float OutlineWidth = 10f;
    /// <summary>
    /// The ring is 320 across, so its band runs from radius 110 to 160; the "ring-band" probe sits
    /// at 135, in the middle.
    /// </summary>
    public const float RingThickness = 50f;
    /// <summary>
    /// A fill of 0.37 × 360 = 133.2 degrees clockwise from the top. The probe at (60, 60) lies at
    /// 45 degrees and is filled; the one at (-80, 0) lies at 270 and is empty.
    /// </summary>
    public const float RadialAmount = 0.37f;
    public const string Caption = "Dropwise 123";

    /// <summary>Sprite quadrants (top-left, top-right, bottom-left, bottom-right).</summary>
    public static readonly Rgba[] SpriteQuadrants =
    [
        Rgba.FromBytes(0xE0, 0x20, 0x20), Rgba.FromBytes(0x20, 0xC0, 0x40),
        Rgba.FromBytes(0x20, 0x40, 0xE0), Rgba.FromBytes(0xFF, 0xFF, 0xFF),
    ];

    // Where things are, in layout units: centre and size.
    public static readonly (Vector2 centre, Vector2 size) RedBox = (new(200, 1700), new(240, 160));
    /// <summary>
    /// Spans x 230 to 430 and y 1570 to 1730, the red box x 80 to 320 and y 1620 to 1780. They
    /// share x 230 to 320 and y 1620 to 1730, which holds the "overlap" probe at (260, 1660); the
    /// "red" probe at (140, 1740) stays clear of the blue.
    /// </summary>
    public static readonly (Vector2 centre, Vector2 size) BlueBox = (new(330, 1650), new(200, 160));
    public static readonly (Vector2 centre, Vector2 size) Rounded = (new(760, 1680), new(400, 240));
    public static readonly (Vector2 centre, Vector2 size) Faded = (new(540, 1480), new(120, 120));
    public static readonly (Vector2 centre, Vector2 size) Radial = (new(250, 1250), new(300, 300));
    public static readonly (Vector2 centre, Vector2 size) Ring = (new(760, 1250), new(320, 320));
    /// <summary>
    /// No probe samples the particles, so their exact places inside the circle do not affect the
    /// report.
    /// </summary>
    public static readonly Vector2 ParticleCentre = new(540, 1020);
    public static readonly (Vector2 centre, Vector2 size) SpriteBox = (new(200, 850), new(240, 240));
    public static readonly (Vector2 centre, Vector2 size) TexturedMaterial = (new(880, 1480), new(120, 120));
    public static readonly (Vector2 centre, Vector2 size) Repainted = (new(540, 800), new(60, 60));
    // Grey first, so that it is held in a narrow texture and the repaint's colour needs a wider one.
    public static readonly Rgba RepaintedBefore = Rgba.FromBytes(0x80, 0x80, 0x80);
    public static readonly Rgba RepaintedAfter = Rgba.FromBytes(0x30, 0x90, 0xF0);
    /// <summary>The frame in which the repainted image changes.</summary>
    public const int RepaintFrame = 2;
    /// <summary>A box that changes colour on the space key, drawn before most of the pattern.</summary>
    public static readonly (Vector2 centre, Vector2 size) Switch = (new(920, 1020), new(80, 80));
    public static readonly Rgba SwitchOff = Rgba.FromBytes(0x40, 0x40, 0x40);
    public static readonly Rgba SwitchOn = Rgba.FromBytes(0xF0, 0xD0, 0x20);
    public static readonly (Vector2 centre, Vector2 size) ClipBox = (new(760, 850), new(300, 200));
    /// <summary>
    /// Wider but lower than the clip box: the child reaches 250 to each side while the box ends at
    /// 150. The "clip-cut" probe at 190 would hit the child if it were not clipped, and shows the
    /// background when it is.
    /// </summary>
    public static readonly Vector2 ClippedChildSize = new(500, 100);
    public static readonly (Vector2 centre, Vector2 size) MeshDisc = (new(540, 680), new(120, 120));
    public static readonly (Vector2 centre, Vector2 size) Shadowed = (new(250, 480), new(300, 160));
    public static readonly (Vector2 centre, Vector2 size) Tinted = (new(760, 480), new(360, 200));
    public static readonly (Vector2 centre, Vector2 size) CaptionBox = (new(540, 150), new(1000, 140));

    /// <summary>The area text covers, which the software screen does not draw.</summary>
    public static (Vector2 min, Vector2 max) TextArea => (CaptionBox.centre - CaptionBox.size / 2, CaptionBox.centre + CaptionBox.size / 2);

    /// <summary>
    /// Must stay below the position fields: static initialisers run in textual order, so a box
    /// declared later would still read as zero here. Names become dictionary keys in the report, so
    /// a repeated name would overwrite the earlier entry.
    /// </summary>
    public static readonly ProbePoint[] Probes =
    [
        new("background", new(540, 1850)),
        new("red", RedBox.centre + new Vector2(-60, 40)),
        new("overlap", new(260, 1660)),
        new("rounded", Rounded.centre),
        new("rounded-outline", Rounded.centre + new Vector2(0, Rounded.size.Y / 2 - OutlineWidth / 2)),
        new("rounded-corner-outside", Rounded.centre + Rounded.size / 2 - new Vector2(6, 6)),
        new("faded", Faded.centre),
        new("radial-filled", Radial.centre + new Vector2(60, 60)),
        new("radial-empty", Radial.centre + new Vector2(-80, 0)),
        new("ring-band", Ring.centre + new Vector2(Ring.size.X / 2 - RingThickness / 2, 0)),
        new("ring-hole", Ring.centre),
        new("sprite-top-left", SpriteBox.centre + new Vector2(-60, 60)),
        new("sprite-top-right", SpriteBox.centre + new Vector2(60, 60)),
        new("sprite-bottom-left", SpriteBox.centre + new Vector2(-60, -60)),
        new("sprite-bottom-right", SpriteBox.centre + new Vector2(60, -60)),
        new("material-texture-top-left", TexturedMaterial.centre + new Vector2(-30, 30)),
        new("material-texture-bottom-right", TexturedMaterial.centre + new Vector2(30, -30)),
        new("repainted", Repainted.centre),
        new("clip-inside", ClipBox.centre),
        new("clip-cut", ClipBox.centre + new Vector2(ClipBox.size.X / 2 + 40, 0)),
        new("mesh", MeshDisc.centre),
        new("shadow", Shadowed.centre - new Vector2(0, Shadowed.size.Y / 2 + ShadowOffset / 2)),
        new("shadowed", Shadowed.centre),
        new("tinted", Tinted.centre),
        new("tinted-band", Tinted.centre - new Vector2(Tinted.size.X / 2 - 10, 0)),
    ];

    /// <summary>Builds the pattern into an empty world and registers its shader's CPU twin.</summary>
    public static SceneObject Build(World world)
    {
        world.ClearColor = Background;
        world.Twins.Register(TintShader, TintTwin);
        // ToPixels looks the canvas up by this name; change both together.
        SceneObject canvas = world.Scene.CreateRoot("pattern", RenderSpace.Screen);
        // Reference size with the pivot at zero makes the canvas's local coordinates equal to
        // layout units from the bottom left, so the position tables serve unchanged as child
        // positions and as input to ToPixels.
        canvas.Size = world.ReferenceSize;
        canvas.Pivot = Vector2.Zero;

        Box(canvas, "red", RedBox, Red);
        // Added after the red box so that it is drawn over it; swapping the two changes what the
        // "overlap" probe reads.
        Box(canvas, "blue", BlueBox, HalfBlue);
        Box(canvas, "switch", Switch, SwitchOff).gameObject.AddComponent<SwitchOnSpace>();

        Image rounded = Box(canvas, "rounded", Rounded, Green);
        rounded.Shape = ImageShape.RoundedRectangle;
        // The "rounded-corner-outside" probe is 6 in from both edges, so 54 × √2, about 76, from
        // the centre of the corner's arc. That exceeds 60, so it falls outside the curve; a radius
        // of about 20 or less would put it inside the shape.
        rounded.CornerRadius = 60f;
        rounded.OutlineColor = DarkGreen;
        rounded.OutlineWidth = OutlineWidth;

        // The image itself is opaque black; the fade comes from the group's alpha alone, which
        // tests that path apart from a translucent colour.
        Image faded = Box(canvas, "faded", Faded, Rgba.black);
        faded.gameObject.AddComponent<PanelGroup>().Alpha = 0.5f;

        Image radial = Box(canvas, "radial", Radial, Amber);
        radial.Shape = ImageShape.Circle;
        radial.FillMethod = FillMethod.Radial360;
        radial.FillOrigin = FillOrigin.Top;
        radial.FillClockwise = true;
        radial.FillAmount = RadialAmount;

        Image ring = Box(canvas, "ring", Ring, Violet);
        ring.Shape = ImageShape.Ring;
        ring.RingThickness = RingThickness;

        Image sprite = Box(canvas, "sprite", SpriteBox, Rgba.white);
        var pixels = new ImageData(2, 2);
        // Pixel row 0 is the top of the picture, although layout y points up: the colour at (0, 0)
        // is the one probed at (-60, 60).
        pixels.SetPixel(0, 0, SpriteQuadrants[0]);
        pixels.SetPixel(1, 0, SpriteQuadrants[1]);
        pixels.SetPixel(0, 1, SpriteQuadrants[2]);
        pixels.SetPixel(1, 1, SpriteQuadrants[3]);
        var quadrants = new Sprite("quadrants", pixels) { Smooth = false };
        sprite.Sprite = quadrants;

        // The plain material with an image of its own: the image reaches the shader's sampler.
        Image textured = Box(canvas, "material-texture", TexturedMaterial, Rgba.white);
        var plain = new Material("default");
        // No Sprite is set on this image, so the picture can reach it only through the material's
        // "_Tex".
        plain.SetTexture("_Tex", quadrants);
        textured.Material = plain;

        Image repainted = Box(canvas, "repainted", Repainted, Rgba.white);
        var canvasPixels = new ImageData(1, 1);
        canvasPixels.SetPixel(0, 0, RepaintedBefore);
        repainted.Sprite = new Sprite("repainted", canvasPixels);
        // Repaint finds its pixels through the image's sprite, so the sprite has to be set before
        // the first update.
        repainted.gameObject.AddComponent<Repaint>();

        Image clip = Box(canvas, "clip", ClipBox, Slate);
        clip.gameObject.ClipChildren = true;
        SceneObject clipped = clip.gameObject.AddChild("clipped");
        clipped.Size = ClippedChildSize;
        clipped.AddComponent<Image>().Color = Charcoal;

        // Placed without Box, since the object carries a mesh and not an Image.
        SceneObject disc = Place(canvas, "mesh", MeshDisc);
        MeshHolder mesh = disc.AddComponent<MeshHolder>();
        mesh.Mesh = Mesh.Disc("disc", MeshDisc.size.X / 2, MeshDisc.size.Y / 2);
        mesh.Material = new Material("default");
        mesh.Tint = Magenta;

        Image shadowed = Box(canvas, "shadowed", Shadowed, Teal);
        shadowed.Shape = ImageShape.RoundedRectangle;
        shadowed.CornerRadius = 30f;
        shadowed.ShadowColor = Shadow;
        shadowed.ShadowOffset = ShadowOffset;

        Image tinted = Box(canvas, "tinted", Tinted, Coral);
        var material = new Material(TintShader);
        // These three property names are the ones TintTwin reads; a renamed property has to change
        // in both places.
        material.SetColor("_Color", TintColour);
        material.SetFloat("_Amount", TintAmount);
        material.SetFloat("_Opacity", TintOpacity);
        tinted.Material = material;

        SceneObject emitter = canvas.AddChild("particles");
        emitter.LocalPosition = new Vector3(ParticleCentre, 0f);
        ParticleSystem particles = emitter.AddComponent(new ParticleSystem(24));
        particles.Shape = EmitterShape.Circle;
        particles.ShapeRadius = 150f;
        // No speed and a very long life keep the burst of 16 in place, so later frames do not
        // differ because of it.
        particles.StartSpeed = 0f;
        particles.StartLifetime = 1000f;
        particles.StartSize = 40f;
        particles.Burst = 16;
        particles.Colours.Add(Red);
        particles.Colours.Add(Violet);
        emitter.AddComponent<PlayOnStart>();

        SceneObject caption = Place(canvas, "caption", CaptionBox);
        Text text = caption.AddComponent<Text>();
        text.text = Caption;
        text.FontSize = 90f;
        text.Color = Ink;
        text.Align = TextAlign.Center;

        canvas.AddComponent<FrameProbe>();
        canvas.AddComponent<QuitOnBack>();
        return canvas;
    }

    /// <summary>
    /// Takes the centre as the local position, so the parent's local coordinates must be layout
    /// units, as the canvas's are.
    /// </summary>
    private static SceneObject Place(SceneObject parent, string name, (Vector2 centre, Vector2 size) at)
    {
        SceneObject obj = parent.AddChild(name);
        obj.LocalPosition = new Vector3(at.centre, 0f);
        obj.Size = at.size;
        return obj;
    }

    /// <summary>
    /// Returns the image rather than its object, so callers can set its shape and reach the object
    /// through gameObject.
    /// </summary>
    private static Image Box(SceneObject parent, string name, (Vector2 centre, Vector2 size) at, Rgba colour)
    {
        Image image = Place(parent, name, at).AddComponent<Image>();
        image.Color = colour;
        return image;
    }

    /// <summary>CPU twin of <c>Shaders/test-tint.fs</c>.</summary>
    public static Rgba TintTwin(ShaderInput input)
    {
        Material m = input.Material;
        Rgba c = m.GetColor("_Color");
        float amount = m.GetFloat("_Amount");
        Rgba v = input.VertexColour;
        // The left 20 pixels come out at half brightness. The width is in screen pixels, not
        // layout units, so the "tinted-band" probe, 10 units in, stays in the band only while a
        // layout unit is under 2 pixels.
        float band = input.Uv.X * input.SizePixels.X < 20f ? 0.5f : 1f;
        // Mixes vertex colour towards "_Color", then applies the band. With a vertex red of 1, a
        // tint red of 0.1 and an amount of 0.6, red is 1 × 0.4 + 0.1 × 0.6 = 0.46, or 0.23 in the
        // band. Alpha is the opacity alone: neither the vertex alpha nor the band changes it.
        return new Rgba(
            (v.r * (1f - amount) + c.r * amount) * band,
            (v.g * (1f - amount) + c.g * amount) * band,
            (v.b * (1f - amount) + c.b * amount) * band,
            m.GetFloat("_Opacity"));
    }

    /// <summary>Where a layout point of the pattern lands on the screen (pixels, rows from the bottom).</summary>
    public static Vector2 ToPixels(World world, Vector2 layout)
    {
        // Throws if called before Build, rather than return a meaningless point.
        SceneObject canvas = world.Find("pattern") ?? throw new InvalidOperationException("The test pattern is not built.");
        return Vector2.Transform(layout, SceneDrawer.ObjectToPixels(world, canvas));
    }

    /// <summary>Starts its particle system once the screen has its size.</summary>
    private sealed class PlayOnStart : Behaviour
    {
        protected override void Start() => gameObject.GetComponent<ParticleSystem>()?.Play();
    }

    /// <summary>Paints its image anew in one frame, as generated images are: the window must show the new pixels.</summary>
    private sealed class Repaint : Behaviour
    {
        protected override void Update()
        {
            // Equality, not "at least", so the paint happens in that single frame.
            if (Time.FrameCount != RepaintFrame) return;
            ImageData image = gameObject.GetComponent<Image>()!.Sprite!.Image;
            image.SetPixel(0, 0, RepaintedAfter);
            // Raised by hand after the pixel is written, to mark the image as changed; the Sprite
            // and ImageData objects themselves stay the same.
            image.Version++;
        }
    }

    /// <summary>Flips its image between two colours on the space key: the one change in a still frame.</summary>
    private sealed class SwitchOnSpace : Behaviour
    {
        protected override void Update()
        {
            if (!Input.GetKeyDown(Key.Space)) return;
            Image image = gameObject.GetComponent<Image>()!;
            // Any colour other than SwitchOn turns on, so the first press goes from SwitchOff to
            // SwitchOn and the next goes back.
            image.Color = image.Color == SwitchOn ? SwitchOff : SwitchOn;
        }
    }

    public const string QuitHeard = "test pattern: the host says the game is closing";

    /// <summary>The back key quits, so that a test can see a quit end the run; closing is logged.</summary>
    private sealed class QuitOnBack : Behaviour
    {
        protected override void Update()
        {
            if (Input.GetKeyDown(Key.Escape)) Application.Quit();
        }

        /// <summary>
        /// Logged from the quit callback and not from the key press, so the message shows that the
        /// quit reached the scene's components.
        /// </summary>
        protected override void OnApplicationQuit() => Log.Log(QuitHeard);
    }

    /// <summary>Reads the probe points from each drawn frame and reports the last ones.</summary>
    internal sealed class FrameProbe : Behaviour
    {
        /// <summary>
        /// Runs parallel to Probes by index and is overwritten each frame. Until the first read its
        /// entries are zero, which Report would write as pixel (0, 0) and "#00000000"; a
        /// probeFrames of 0 tells that case apart.
        /// </summary>
        private readonly (int x, int y, Rgba colour)[] _read = new (int, int, Rgba)[Probes.Length];

        public long FramesRead { get; private set; }

        protected override void Start() => StartSequence(Read());

        private IEnumerator<Wait> Read()
        {
            while (true)
            {
                // Waits until the frame is drawn; a capture taken earlier would not hold this
                // frame's picture.
                yield return Wait.EndOfFrame;
                using ScreenCapture capture = Screen.CaptureFrame();
                for (int i = 0; i < Probes.Length; i++)
                {
                    // Worked out anew for each frame, so the points follow a change in the
                    // canvas's mapping to the screen.
                    Vector2 p = ToPixels(World, Probes[i].Layout);
                    // Floor picks the pixel that contains the point: 100.7 gives 100. The position
                    // is kept with the colour so that the report can say where it was read.
                    int x = (int)MathF.Floor(p.X), y = (int)MathF.Floor(p.Y);
                    _read[i] = (x, y, capture.GetPixel(x, y));
                }
                // Counted only after the whole set is read, so the count covers complete passes.
                FramesRead++;
            }
        }

        public void Report(IDictionary<string, object?> fields)
        {
            var probes = new Dictionary<string, object?>();
            for (int i = 0; i < Probes.Length; i++)
            {
                (int x, int y, Rgba c) = _read[i];
                // ToHex leaves out the alpha of an opaque colour, giving 7 characters such as
                // "#D93A3A". Adding "FF" makes every reported colour "#RRGGBBAA", so readers need
                // handle only one form.
                probes[Probes[i].Name] = new Dictionary<string, object?> { ["x"] = x, ["y"] = y, ["rgba"] = c.ToHex().Length == 7 ? c.ToHex() + "FF" : c.ToHex() };
            }
            fields[ProbeField] = probes;
            fields["probeFrames"] = FramesRead;
        }
    }
}
