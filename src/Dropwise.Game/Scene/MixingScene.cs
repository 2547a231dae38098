using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Core;
using Dropwise.Game.Mixing;

namespace Dropwise.Game.Scene;

/// <summary>
/// Builds the mixing part of the scene: the game state, the vessel with its liquid and effects in
/// the world layer, the dropper above it, and the paint buttons and selected-paint indicator of
/// the challenge page.
/// </summary>
public static class MixingScene
{
    // ---- where things are ------------------------------------------------------------------------

    /// <summary>The bowl's centre: its liquid covers the liquid sample point with a wide margin.</summary>
    public static readonly Vector2 BowlCentreLayout = new(540f, 790f);

    /// <summary>Height of the liquid's surface above the bowl's centre (world units).</summary>
    public const float LiquidLevel = 2.40f;

    /// <summary>How flat the surface ellipse looks: half-height over half-width.</summary>
    public const float SurfaceTilt = 0.16f;

    /// <summary>The dropper's tip, above the mouth of the bowl.</summary>
    public static readonly Vector2 DropperTipLayout = new(540f, 1150f);

    /// <summary>
    /// Stains bloom just under the surface: the spawn point sits 0.5 units below it and a stain
    /// spans 0.55 units either side of that, so its lowest ink stays about 60 layout units above
    /// the liquid sample point, and every stain has faded out by its last frame anyway.
    /// </summary>
    public const float StainDepth = 0.5f;
    public static readonly Vector3 StainSize = new(2.6f, 1.1f, 1f);

    public const int StainSlots = 8;
    public const int KeyboardStainSlots = 4;
    public const string DropPaintTag = "drop-paint";

    /// <summary>Paint buttons: centres along a row in the paint zone.</summary>
    public const float PaintRowY = 232f;
    public const float PaintButtonSize = 150f;
    public static readonly Vector2 IndicatorLayout = new(540f, 376f);

    // ---- curves of the mixing part ------------------------------------------------------------

    /// <summary>Strength to weight in the hue triangle: as it stands, so two paints share the hue by their amounts.</summary>
    internal static Curve Remap() => Curve.Linear();

    /// <summary>A starting colour's total strength (÷ 10) to its opacity: the sum itself, so the page set-up's target follows on smoothly.</summary>
    internal static Curve OpacityInterpolation() => Curve.Linear(0f, 0f, 0.1f, 1f);

    /// <summary>Blackness to darkening: quick at first, a deep near-black at full blackness (never pure black).</summary>
    internal static Curve BlacknessCurve() => Curve.Smooth((0f, 0f), (0.25f, 0.32f), (0.5f, 0.56f), (1f, 0.88f));

    private static Curve DampedWobble(float first) => new(
        new Keyframe(0f, 0f, 0f, 14f * first),
        new Keyframe(0.08f, first),
        new Keyframe(0.2f, -0.8f * first),
        new Keyframe(0.33f, 0.55f * first),
        new Keyframe(0.47f, -0.35f * first),
        new Keyframe(0.62f, 0.2f * first),
        new Keyframe(0.8f, -0.08f * first),
        new Keyframe(1f, 0f));

    private static Curve FadeInOut(float peakTime, float peak, float hold) => new(
        new Keyframe(0f, 0f, 0f, 2f * peak / peakTime),
        new Keyframe(peakTime, peak),
        new Keyframe(Math.Min(0.95f, peakTime + 0.3f), hold),
        new Keyframe(1f, 0f, -2f * hold, 0f));

    // ---- the build ------------------------------------------------------------------------------------

    public static void Build(SceneContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        VesselShaders.Register(ctx.World.Twins);

        GameManager game = BuildGameState(ctx);
        Vessel vessel = BuildVessel(ctx);
        DropperParts dropper = BuildDropper(ctx);
        ColorSim sim = BuildColorSim(ctx, vessel);
        DropPaint drops = BuildDropPaint(ctx, vessel, dropper, sim);
        BuildKeyboardDrops(ctx, vessel, dropper, sim);
        BuildPaintButtons(ctx, dropper.Dropper, drops);

        ctx.Wiring.Add(() => game.challengeButtons = [.. ctx.LevelButtons]);
        AddReport(ctx, game, sim);
    }

    private static GameManager BuildGameState(SceneContext ctx)
    {
        SceneObject obj = ctx.Systems.AddChild("game-manager");
        GameManager game = obj.AddComponent<GameManager>();
        // One flag per level of the catalogue, whatever its size.
        game.levelDiamonds = new int[ctx.Content.Challenges.Length];
        game.levelScores = new int[ctx.Content.Challenges.Length];

        // The best streak, for the time trial to show where it wants it.
        SceneObject text = UiKit.Node(ctx.Systems, "tt-highest", Vector2.Zero, new Vector2(200f, 60f));
        Text label = text.AddComponent<Text>();
        label.text = "0";
        label.FontSize = 40f;
        label.Color = Palette.Ink;
        text.SetActive(false);
        game.ttLevel = label;
        ctx.GameManager = game;
        return game;
    }

    // ---- the vessel ------------------------------------------------------------------------------------

    private sealed class Vessel
    {
        public required SceneObject Root;
        public required SceneObject Liquid;
        public required SceneObject Stains;
        public required SceneObject SpawnPos;
        public required SceneObject Templates;
        public required SceneObject MixSpace;
        public required LiquidSim LiquidSim;
        public required Material LiquidMat;
        public required Material BobMat;
        public required Material BobReflectionMat;
        public required Material SplashMat;
        public required Splasher Splasher;
        public required MeshSwapper Crown;
        public required ParticleSystem Spray;
        public required BobSim Bob;
    }

    private static Material SurfaceMaterial(string shader, string name)
    {
        var m = new Material(shader, name);
        m.SetFloat(VesselShaders.LevelProperty, LiquidLevel / MixingArt.BowlInner);
        m.SetFloat(VesselShaders.TiltProperty, SurfaceTilt);
        m.SetFloat(LiquidSim.OffsetProperty, 0.51f);
        m.SetFloat(LiquidSim.SpeedProperty, 0f);
        m.SetFloat(LiquidSim.SizeProperty, 0.5f);
        return m;
    }

    private static Image WorldImage(SceneObject parent, string name, Vector2 position, Vector2 size, Material? material = null, Sprite? sprite = null, Vector2? pivot = null)
    {
        SceneObject obj = UiKit.Node(parent, name, position, size, pivot);
        Image image = obj.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Material = material;
        image.Sprite = sprite;
        return image;
    }

    private static Vessel BuildVessel(SceneContext ctx)
    {
        SceneObject root = ctx.WorldRoot.AddChild("vessel");
        root.LocalPosition = Layout.WorldAt(BowlCentreLayout);
        ctx.Named["vessel"] = root;

        Image shadow = WorldImage(root, "vessel-shadow", new Vector2(0f, -MixingArt.BowlOuter + 0.02f), new Vector2(5.6f, 0.55f), sprite: Art.SoftSpot);
        shadow.Color = new Rgba(0.20f, 0.22f, 0.30f, 0.22f);
        float glass = MixingArt.GlassSpan;
        WorldImage(root, "vessel-back", Vector2.Zero, new Vector2(glass), sprite: MixingArt.BowlBack);

        // Liquid thrown up by a landing, drawn under the liquid so that it rises out of it.
        var splashMat = new Material(VesselShaders.Splash, "splash");
        splashMat.SetColor(ColorSim.ColorProperty, Rgba.white);
        SceneObject splashRoot = UiKit.Node(root, "splash", new Vector2(0f, LiquidLevel));
        SceneObject bottom = UiKit.Anchor(splashRoot, "splash-bottom", new Vector2(0f, -0.35f));
        SceneObject top = UiKit.Anchor(splashRoot, "splash-top", new Vector2(0f, 0.6f));
        SceneObject geo = UiKit.Node(splashRoot, "splash-geo", new Vector2(bottom.LocalPosition.X, bottom.LocalPosition.Y));
        SceneObject shape = geo.AddChild("splash-shape");
        // The splash is laid flat by a turn of −106° about x, which the engine draws as a fold of
        // y by cos(−106°); this pre-stretch undoes the fold, so the shape shows face-on, spun.
        shape.LocalScale = new Vector3(1f, 1f / MathF.Cos(-106f * MathF.PI / 180f), 1f);
        MeshHolder splashMesh = shape.AddComponent<MeshHolder>();
        splashMesh.Mesh = MixingArt.SplashShape();
        splashMesh.Material = splashMat;
        Splasher splasher = splashRoot.AddComponent<Splasher>();
        splasher.top = top;
        splasher.bottom = bottom;
        splasher.geo = geo;
        splasher.splashCurve = SceneCurves.Bump;
        splasher.splashScaleCurve = SceneCurves.Out;
        splasher.speed = 2.4f;
        splasher.minScale = 0.55f;
        splasher.maxScale = 1f;
        geo.SetUniformScale(splasher.maxScale);
        // At rest too the shape lies as a throw leaves it, folded flat and hidden in the liquid.
        geo.LocalEulerAngles = new Vector3(-106f, 0f, 0f);

        // The liquid: fitted at start by the page flow, so it is built at scale 1.
        float bowl = 2f * MixingArt.BowlInner;
        Material liquidMat = SurfaceMaterial(VesselShaders.Liquid, "liquid");
        liquidMat.SetColor(ColorSim.ColorProperty, Rgba.white);
        liquidMat.SetFloat(ColorSim.OpacityProperty, 0f);
        Image liquidImage = WorldImage(root, "liquid", Vector2.Zero, new Vector2(bowl), liquidMat);
        SceneObject liquid = liquidImage.gameObject;
        ctx.Named["liquid"] = liquid;

        Material farMat = SurfaceMaterial(VesselShaders.LiquidLine, "liquid-far");
        VesselShaders.FarLine.ApplyTo(farMat);
        WorldImage(liquid, "liquid-far", Vector2.Zero, new Vector2(bowl), farMat);

        SceneObject stains = UiKit.Node(liquid, "stains", Vector2.Zero);
        SceneObject spawn = UiKit.Anchor(stains, "stain-spawn", new Vector2(0f, LiquidLevel - StainDepth));
        spawn.LocalScale = StainSize;

        Material discMat = SurfaceMaterial(VesselShaders.LiquidDisc, "liquid-disc");
        discMat.SetFloat(LiquidSim.ScrollProperty, 1f);
        discMat.SetFloat(LiquidSim.OffsetProperty, 0.35f);
        SceneObject disc = WorldImage(liquid, "disc", Vector2.Zero, new Vector2(bowl), discMat).gameObject;
        ctx.Named["disc"] = disc;
        Material whirlMat = SurfaceMaterial(VesselShaders.LiquidWhirl, "liquid-whirl");
        SceneObject whirl = WorldImage(liquid, "whirlpool", Vector2.Zero, new Vector2(bowl), whirlMat).gameObject;
        whirl.SetActive(false);
        ctx.Named["whirlpool"] = whirl;

        // The crown of a landing, at the point of impact.
        SceneObject crownObj = UiKit.Node(liquid, "crown", new Vector2(0f, LiquidLevel));
        MeshHolder crownMesh = crownObj.AddComponent<MeshHolder>();
        Mesh[] crownFrames = MixingArt.Crown(SurfaceTilt);
        crownMesh.Mesh = crownFrames[^1];
        crownMesh.Material = splashMat;
        MeshSwapper crown = crownObj.AddComponent<MeshSwapper>();
        crown.sprites = crownFrames;
        crown.crownMesh = crownMesh;
        crown.delay = 0.03f;
        crownObj.SetActive(false);

        ParticleSystem spray = SprayParticles(liquid, "surface-spray", new Vector2(0f, LiquidLevel + 0.05f));

        // The floating blob, a bead of the mix near the left of the surface, and its reflection.
        var bob = new Vector2(-1.45f, LiquidLevel + 0.06f);
        Material reflectionMat = new(VesselShaders.BlobReflection, "blob-reflection");
        reflectionMat.SetColor(ColorSim.ColorProperty, Rgba.white);
        WorldImage(liquid, "blob-reflection", bob + new Vector2(0f, -0.27f), new Vector2(0.5f, 0.2f), reflectionMat);
        Material bobMat = new(VesselShaders.Blob, "blob");
        bobMat.SetColor(ColorSim.ColorProperty, Rgba.white);
        bobMat.SetFloat(BobSim.ScaleProperty, 1f);
        Image bobImage = WorldImage(liquid, "blob", bob, new Vector2(0.5f), bobMat);
        Material bobFadeMat = new(VesselShaders.BlobFade, "blob-fade");
        bobFadeMat.SetFloat(BobSim.ScaleProperty, 0.94f);
        bobFadeMat.SetFloat(ColorSim.OpacityProperty, 0f);
        bobFadeMat.SetColor(ColorSim.ColorProperty, Rgba.white);
        WorldImage(liquid, "blob-fade", bob, new Vector2(2f), bobFadeMat);
        BobSim bobSim = bobImage.gameObject.AddComponent<BobSim>();
        bobSim.bobMat = bobMat;
        bobSim.bobFadeMat = bobFadeMat;
        bobSim.dissolveColor = new Rgba(1f, 1f, 1f, 0.75f);
        bobSim.gloablWobleFade = DampedWobble(1f);
        bobSim.localWobleFade = DampedWobble(0.8f);
        bobSim.opacityFadeCurve = SceneCurves.In;
        bobSim.scaleCurve = SceneCurves.Out;
        bobSim.globalDuration = 0.8f;
        bobSim.localDuration = 1.2f;
        ctx.BobSim = bobSim;

        Material levelMat = SurfaceMaterial(VesselShaders.LiquidLine, "liquid-level");
        VesselShaders.Meniscus.ApplyTo(levelMat);
        WorldImage(liquid, "liquid-level", Vector2.Zero, new Vector2(bowl), levelMat);

        WorldImage(root, "vessel-front", Vector2.Zero, new Vector2(glass), sprite: MixingArt.BowlFront);
        // The renderer leaves out the glass's clear middle; finding it takes a few milliseconds, spent
        // now while the scene is built rather than on the frame the bowl first shows.
        _ = MixingArt.BowlBack.Image.ClearBox;
        _ = MixingArt.BowlFront.Image.ClearBox;

        LiquidSim sim = liquid.AddComponent<LiquidSim>();
        sim.liquidMat = liquidMat;
        sim.liquidFarMat = farMat;
        sim.discMat = discMat;
        sim.whirPool = whirlMat;
        sim.level = levelMat;
        sim.discmats = [discMat];
        sim.duration = 0.2f;
        sim.offsetFadeCurve = Curve.Smooth((0f, 0f), (0.25f, 0.62f), (1f, 1f));
        ctx.LiquidSim = sim;

        // Points of the hue triangle and the opacity axis, in one frame; the pointer moves among them.
        SceneObject space = UiKit.Node(root, "mix-space", Vector2.Zero);
        SceneObject templates = UiKit.Node(root, "templates", Vector2.Zero);
        templates.SetActive(false);

        return new Vessel
        {
            Root = root,
            Liquid = liquid,
            Stains = stains,
            SpawnPos = spawn,
            Templates = templates,
            MixSpace = space,
            LiquidSim = sim,
            LiquidMat = liquidMat,
            BobMat = bobMat,
            BobReflectionMat = reflectionMat,
            SplashMat = splashMat,
            Splasher = splasher,
            Crown = crown,
            Spray = spray,
            Bob = bobSim,
        };
    }

    private static ParticleSystem SprayParticles(SceneObject parent, string name, Vector2 at)
    {
        SceneObject obj = UiKit.Node(parent, name, at);
        ParticleSystem spray = obj.AddComponent(new ParticleSystem(48));
        spray.Burst = 10;
        spray.Shape = EmitterShape.Cone;
        spray.ShapeRadius = 0.12f;
        spray.Direction = 90f;
        spray.ConeAngle = 55f;
        spray.StartSpeed = 2.2f;
        spray.Gravity = new Vector2(0f, -18f);
        spray.StartLifetime = 0.26f;
        spray.StartSize = 5f;
        spray.StartSizeMultiplier = 0.02f;
        spray.SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0.3f);
        spray.Duration = 0.1f;
        spray.Colours.Add(Rgba.white);
        return spray;
    }

    // ---- the mixing model ------------------------------------------------------------------------------

    private static ColorSim BuildColorSim(SceneContext ctx, Vessel vessel)
    {
        SceneObject space = vessel.MixSpace;
        SceneObject Point(string name, Vector3 at)
        {
            SceneObject p = space.AddChild(name);
            p.LocalPosition = at;
            return p;
        }

        ColorSim sim = ctx.Systems.AddChild("color-sim").AddComponent<ColorSim>();
        // Cyan at the origin, magenta along x, yellow along z halfway across; opacity 0 at the top of y.
        sim.origin = Point("origin", Vector3.Zero);
        sim.xMax = Point("x-max", new Vector3(1f, 0f, 0f));
        sim.yMax = Point("y-max", new Vector3(0.5f, 0f, 1f));
        sim.zLimit = Point("z-limit", new Vector3(0f, 1f, 0f));
        // The map's corner and far edges: the triangle reads the map across its full 1024 pixels.
        sim.imageOrigin = Point("image-origin", Vector3.Zero);
        sim.imageXMax = Point("image-x-max", new Vector3(1f, 0f, 0f));
        sim.imageYMax = Point("image-y-max", new Vector3(0f, 0f, 1f));
        sim.pointer = Point("pointer", new Vector3(0.5f, 1f, 1f / 3f));
        sim.cyanRemap = Remap();
        sim.magentaRemap = Remap();
        sim.yellowRemap = Remap();
        sim.opacityInterpolation = OpacityInterpolation();
        sim.blacknessCurve = BlacknessCurve();
        sim.colorMap = ctx.Content.ColorMap;
        sim.liquidMat = vessel.LiquidMat;
        sim.bobMat = vessel.BobMat;
        sim.bobReflectionMat = vessel.BobReflectionMat;
        sim.splash = vessel.SplashMat;
        sim.finalColor = Rgba.white;
        sim.whitedFinCol = Rgba.white;
        sim.blackedFinColor = Rgba.white;
        ctx.ColorSim = sim;
        return sim;
    }

    // ---- the dropper ------------------------------------------------------------------------------------

    private sealed class DropperParts
    {
        public required Dropper Dropper;
        public required SceneObject Tip;
        public required Material DropMat;
        public required Material DiscMat;
        public required ParticleSystem Falling;
        public required ParticleSystem TipSpray;
    }

    private static DropperParts BuildDropper(SceneContext ctx)
    {
        SceneObject root = ctx.WorldRoot.AddChild("drop-animation");
        root.LocalPosition = Layout.WorldAt(DropperTipLayout);
        ctx.Named["dropAnimation"] = root;
        SceneObject body = root.AddChild("dropper");
        ctx.Named["dropper"] = body;

        var columnMat = new Material(VesselShaders.PaintColumn, "paint-column");
        columnMat.SetColor(ColorSim.ColorProperty, Rgba.FromBytes(0xCF, 0xDF, 0xEA));
        columnMat.SetFloat(Dropper.HeightProperty, Dropper.RestHeight);
        float inner = MixingArt.TubeWidth - 0.08f;
        float columnBottom = MixingArt.NozzleLength - 0.02f;
        WorldImage(body, "paint-column", new Vector2(0f, columnBottom), new Vector2(inner, MixingArt.TubeLength - 0.06f - columnBottom), columnMat, pivot: new Vector2(0.5f, 0f));

        var discMat = new Material(VesselShaders.DropDisc, "nozzle");
        discMat.SetColor(DropPaint.BaseColorProperty, Rgba.FromBytes(0xCF, 0xDF, 0xEA));
        WorldImage(body, "nozzle", new Vector2(0f, 0.0f), new Vector2(inner + 0.01f, MixingArt.NozzleLength), discMat, pivot: new Vector2(0.5f, 0f));
        WorldImage(body, "tube", new Vector2(0f, -0.02f), new Vector2(MixingArt.TubeWidth + 0.06f, MixingArt.TubeLength + 0.04f), sprite: MixingArt.Tube, pivot: new Vector2(0.5f, 0f));
        WorldImage(body, "bulb", new Vector2(0f, MixingArt.TubeLength - 0.1f), new Vector2(MixingArt.BulbWidth + 0.06f, (MixingArt.BulbWidth + 0.06f) * 220f / 160f), sprite: MixingArt.Bulb, pivot: new Vector2(0.5f, 0f));

        var dropMat = new Material(VesselShaders.Drop, "drop");
        dropMat.SetColor(DropPaint.BaseColorProperty, Rgba.FromBytes(0xCF, 0xDF, 0xEA));
        Image forming = WorldImage(body, "forming-drop", new Vector2(0f, 0.01f), new Vector2(0.42f, 0.56f), dropMat, pivot: new Vector2(0.5f, 1f));

        SceneObject tip = UiKit.Node(body, "tip", new Vector2(0f, -0.08f));
        ParticleSystem falling = FallingDrop(tip, "falling-drop");
        ParticleSystem tipSpray = TipSpray(tip, "tip-spray");

        Dropper dropper = root.AddComponent<Dropper>();
        dropper.dropp = forming.gameObject;
        dropper.dropper = body;
        dropper.dropMat = dropMat;
        dropper.liquidColumMat = columnMat;
        // A full drop after half a second of holding.
        dropper.incrementValue = 2f;
        dropper.initialScale = 0.3f;
        dropper.finScale = 1f;
        dropper.blobCurve = SceneCurves.Out;
        dropper.incrementorCurve = Curve.Linear();
        dropper.amplitude = 0.06f;
        dropper.shakeFadeCurve = new Curve(
            new Keyframe(0f, 0f, 0f, 9f), new Keyframe(0.15f, 1f), new Keyframe(0.35f, -0.7f),
            new Keyframe(0.55f, 0.4f), new Keyframe(0.75f, -0.18f), new Keyframe(1f, 0f));
        forming.gameObject.SetUniformScale(dropper.initialScale);
        ctx.Dropper = dropper;
        return new DropperParts { Dropper = dropper, Tip = tip, DropMat = dropMat, DiscMat = discMat, Falling = falling, TipSpray = tipSpray };
    }

    /// <summary>The falling drop: one particle from the tip to the surface in the time a drop takes to land.</summary>
    private static ParticleSystem FallingDrop(SceneObject parent, string name)
    {
        SceneObject obj = UiKit.Node(parent, name, Vector2.Zero);
        ParticleSystem drop = obj.AddComponent(new ParticleSystem(16));
        float fall = DropperTipLayout.Y - 0.08f * 100f - (BowlCentreLayout.Y + LiquidLevel * 100f);
        float distance = fall * Layout.WorldPerLayout;
        const float v0 = 2f;
        drop.Burst = 1;
        drop.Direction = -90f;
        drop.StartSpeed = v0;
        drop.SpeedSpread = 0f;
        drop.StartLifetime = DropPaint.FallTime;
        drop.LifetimeSpread = 0f;
        drop.Gravity = new Vector2(0f, -2f * (distance - v0 * DropPaint.FallTime) / (DropPaint.FallTime * DropPaint.FallTime));
        drop.StartSize = 0.3f;
        drop.StartSizeSpread = 0f;
        drop.SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0.85f);
        drop.Duration = 0.05f;
        drop.Colours.Add(Rgba.white);
        return drop;
    }

    /// <summary>A few glints where the drop leaves the tip.</summary>
    private static ParticleSystem TipSpray(SceneObject parent, string name)
    {
        SceneObject obj = UiKit.Node(parent, name, Vector2.Zero);
        ParticleSystem spray = obj.AddComponent(new ParticleSystem(24));
        spray.Burst = 5;
        spray.Shape = EmitterShape.Cone;
        spray.ShapeRadius = 0.05f;
        spray.Direction = -90f;
        spray.ConeAngle = 50f;
        spray.StartSpeed = 1.2f;
        spray.Gravity = new Vector2(0f, -10f);
        spray.StartLifetime = 0.22f;
        spray.StartSize = 0.06f;
        spray.SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0.2f);
        spray.Duration = 0.05f;
        spray.Colours.Add(Rgba.white);
        return spray;
    }

    // ---- drops -------------------------------------------------------------------------------------

    private static Material StainMaterial(string name, Rgba colour, Rgba core)
    {
        var m = new Material(VesselShaders.Stain, name);
        m.SetColor(ColorSim.ColorProperty, colour);
        m.SetColor(DropPaint.EmissionColorProperty, colour);
        m.SetColor(DropPaint.BaseColorProperty, core);
        m.SetFloat(ColorSim.OpacityProperty, 0f);
        m.SetFloat(SpriteSwaper.RandomSeedProperty, 0f);
        m.SetFloat(SpriteSwaper.RandomScaleProperty, 2.5f);
        return m;
    }

    private static Curve StainFast() => FadeInOut(0.08f, 1f, 0.7f);

    private static Curve StainSlow() => FadeInOut(0.2f, 0.9f, 0.6f);

    /// <summary>The stain template: a quad with a material slot and its flip-book player.</summary>
    private static SceneObject StainTemplate(Vessel vessel, string name, string owner, bool playsByItself)
    {
        SceneObject template = vessel.Templates.AddChild(name);
        MeshHolder mesh = template.AddComponent<MeshHolder>();
        mesh.Mesh = Mesh.Quad("stain-quad");
        SpriteSwaper swaper = template.AddComponent<SpriteSwaper>();
        swaper.spriteLarge = MixingArt.StainLarge;
        swaper.spritesSmallDrop1 = MixingArt.StainSmall1;
        swaper.spritesSmallDrop2 = MixingArt.StainSmall2;
        swaper.spritesSmallDrop3 = MixingArt.StainSwirl;
        swaper.curveFast = StainFast();
        swaper.curveSlow = StainSlow();
        swaper.delay = 0.035f;
        swaper.parentName = owner;
        if (playsByItself)
        {
            // A keyboard stain is not started by its drop: it plays a large bloom on its own.
            swaper.isPlaying = true;
            swaper.sprites = swaper.spriteLarge;
            swaper.delayMin = 0.03f;
            swaper.dilayMax = 0.04f;
            swaper.oppacityControllCurve = swaper.curveFast;
        }
        return template;
    }

    private static DropPaint BuildDropPaint(SceneContext ctx, Vessel vessel, DropperParts dropper, ColorSim sim)
    {
        SceneObject obj = ctx.Systems.AddChild("drop-paint");
        obj.Tag = DropPaintTag;
        DropPaint drops = obj.AddComponent<DropPaint>();
        drops.drop = dropper.Falling;
        drops.blobSpray = dropper.TipSpray;
        drops.spray = vessel.Spray;
        drops.liquidSimRef = vessel.LiquidSim;
        drops.bobSimRef = vessel.Bob;
        drops.swaperPrefab = StainTemplate(vessel, "stain", DropPaintTag, playsByItself: false);
        drops.spawnPos = vessel.SpawnPos;
        drops.duplicates = [.. Enumerable.Range(0, StainSlots).Select(i => StainMaterial("stain-" + i, Rgba.white, Rgba.white))];
        drops.usedMats = new bool[StainSlots];
        drops.dropMat = dropper.DropMat;
        drops.sprayMat = new Material("default", "spray");
        drops.discDMat = dropper.DiscMat;
        drops.colorSimRef = sim;
        ctx.DropPaint = drops;

        // Landing effects bound in the scene: a splash, the crown and the surface spray play as
        // the released drop reaches the liquid (a frame after its fall time, as the clip runs
        // ahead of the landing wait by one step).
        SceneObject cueObj = ctx.Systems.AddChild("landing-cue");
        AnimationPlayer cue = cueObj.AddComponent<AnimationPlayer>();
        cue.Clip = new AnimationClip(0.4f, _ => { }).AddEvent(DropPaint.FallTime + 1f / 60f, () =>
        {
            vessel.Splasher.Splash();
            vessel.Crown.PlaySwapper();
            vessel.Spray.Play();
        });
        cueObj.SetActive(false);
        ctx.MixingLandingCue = cue;
        return drops;
    }

    /// <summary>The development key C: one keyboard drop path per paint, each with its own ring and spawn point.</summary>
    private static void BuildKeyboardDrops(SceneContext ctx, Vessel vessel, DropperParts dropper, ColorSim sim)
    {
        FormatedColor[] paints = ctx.Content.Paints;
        Rgba[] colours = [.. paints.Select(p => p.reference)];
        for (int i = 0; i < paints.Length; i++)
        {
            FormatedColor paint = paints[i];
            string key = paint.title.ToLowerInvariant();
            SceneObject obj = UiKit.Node(dropper.Tip, "dropp-" + key, Vector2.Zero);
            obj.Tag = "dropp-" + key;
            Dropp dropp = obj.AddComponent<Dropp>();
            dropp.colorName = paint.title;
            dropp.colorSimRef = sim;
            dropp.liquidSimRef = vessel.LiquidSim;
            dropp.swaperPrefab = StainTemplate(vessel, "stain-" + key, obj.Tag, playsByItself: true);
            SceneObject spawn = UiKit.Anchor(vessel.Stains, "stain-spawn-" + key, new Vector2((i - 2) * 0.35f, LiquidLevel - StainDepth));
            spawn.LocalScale = StainSize;
            dropp.spawnPos = spawn;
            dropp.duplicates = [.. Enumerable.Range(0, KeyboardStainSlots).Select(n => StainMaterial($"stain-{key}-{n}", paint.reference, paint.emissionReference))];
            dropp.usedMats = new bool[KeyboardStainSlots];
            dropp.drop = FallingDrop(obj, "falling-drop-" + key);
            dropp.dropMat = new Material(VesselShaders.Drop, "drop-" + key);
            dropp.discDMat = new Material(VesselShaders.DropDisc, "nozzle-" + key);
            dropp.dropColors = colours;
            ctx.KeyboardDrops.Add(dropp);
        }
    }

    // ---- the paint buttons -------------------------------------------------------------------------

    private static void BuildPaintButtons(SceneContext ctx, Dropper dropper, DropPaint drops)
    {
        SceneObject page = ctx.Pages[Pages.Challenge];
        ctx.PaintButtons.AddRange(PaintRow(ctx, page, "paint-", dropper));

        // The selected paint: a drop in a soft halo of its colour, on a small white disc.
        Image plate = UiKit.Box(page, "paint-selected", IndicatorLayout, new Vector2(92f), Palette.Card, ImageShape.Circle);
        plate.ShadowColor = Palette.Shadow;
        plate.ShadowOffset = 6f;
        Image halo = UiKit.Box(plate.gameObject, "paint-selected-halo", Vector2.Zero, new Vector2(84f), new Rgba(0.85f, 0.87f, 0.9f, 1f), ImageShape.Rectangle);
        halo.Sprite = Art.SoftSpot;
        Image icon = UiKit.Box(plate.gameObject, "paint-selected-drop", new Vector2(0f, 2f), new Vector2(54f), new Rgba(0.8f, 0.83f, 0.87f, 1f), ImageShape.Rectangle);
        icon.Sprite = MixingArt.Droplet;
        Image shine = UiKit.Box(icon.gameObject, "shine", Vector2.Zero, new Vector2(54f), Rgba.white, ImageShape.Rectangle);
        shine.Sprite = MixingArt.DropletShine;
        drops.dropIcon = icon;
        drops.dropIconBG = halo;
    }

    /// <summary>
    /// The tray and the five paint buttons along the bottom of a page (named <paramref name="prefix"/>
    /// and the paint: "paint-cyan"), each sizing a drop by its hold and delivering it on release.
    /// </summary>
    internal static List<ButtonContainer> PaintRow(SceneContext ctx, SceneObject page, string prefix, Dropper dropper)
    {
        FormatedColor[] paints = ctx.Content.Paints;
        UiKit.Card(page, prefix + "tray", new Vector2(540f, PaintRowY - 12f), new Vector2(1016f, 262f), cornerRadius: 64f);

        var buttons = new List<ButtonContainer>();
        float spacing = 200f;
        for (int i = 0; i < paints.Length; i++)
        {
            FormatedColor paint = paints[i];
            var at = new Vector2(540f + (i - (paints.Length - 1) / 2f) * spacing, PaintRowY + 14f);
            ButtonContainer button = PaintPot(page, prefix, paint, at, dropper);
            SceneObject obj = button.gameObject;
            PointerEvents events = UiKit.Events(obj);
            events.OnPointerDown(button.OnKeyDownPaintDrop);
            events.OnPointerUp(() =>
            {
                bool counts = !button.dragging;
                button.OnKeyLeavePaintDrop();
                if (counts) PlayLandingCue(ctx);
            });
            buttons.Add(button);
        }
        return buttons;
    }

    /// <summary>A paint button's face (a glossy pot with its name under it) and its paint; the caller binds the presses.</summary>
    internal static ButtonContainer PaintPot(SceneObject parent, string prefix, FormatedColor paint, Vector2 at, Dropper dropper)
    {
        Image pot = UiKit.Box(parent, prefix + paint.title.ToLowerInvariant(), at, new Vector2(PaintButtonSize), paint.reference, ImageShape.Circle, takesTouches: true);
        pot.ShadowColor = Palette.Shadow;
        pot.ShadowOffset = 8f;
        pot.OutlineColor = Outline(paint.reference);
        pot.OutlineWidth = 3f;
        SceneObject obj = pot.gameObject;
        obj.AddComponent<Button>().PressScale = 0.92f;
        Image gloss = UiKit.Box(obj, "gloss", Vector2.Zero, new Vector2(PaintButtonSize), Rgba.white, ImageShape.Rectangle);
        gloss.Sprite = MixingArt.PaintGloss;
        UiKit.Label(obj, "name", new Vector2(0f, -PaintButtonSize / 2f - 26f), new Vector2(190f, 40f), paint.title, 30f, Palette.InkSoft);

        ButtonContainer button = obj.AddComponent<ButtonContainer>();
        button.paint = paint;
        button.droppBlobRef = dropper;
        return button;
    }

    private static Rgba Outline(Rgba paint)
    {
        float lightness = (paint.r + paint.g + paint.b) / 3f;
        return lightness > 0.9f ? Rgba.FromBytes(0xD6, 0xDB, 0xE3) : new Rgba(paint.r * 0.8f, paint.g * 0.8f, paint.b * 0.8f, 1f);
    }

    internal static void PlayLandingCue(SceneContext ctx)
    {
        AnimationPlayer? cue = ctx.MixingLandingCue;
        if (cue is null) return;
        if (!cue.gameObject.ActiveSelf) cue.gameObject.SetActive(true);
        else cue.Restart();
    }

    // ---- report --------------------------------------------------------------------------------------

    private static void AddReport(SceneContext ctx, GameManager game, ColorSim sim)
    {
        ctx.Reports.Add(fields =>
        {
            fields["diamonds"] = game.diamonds;
            fields["golds"] = game.golds;
            fields["currentLevel"] = game.currentLevel;
            fields["ttHighest"] = game.ttHighest;
            fields["cyanStrength"] = sim.cyanStrength;
            fields["magentaStrength"] = sim.magentaStrength;
            fields["yellowStrength"] = sim.yellowStrength;
            fields["oppacityTarget"] = sim.oppacityTarget;
            fields["finalOppacity"] = sim.finalOppacity;
            fields["blacknessTArget"] = sim.blacknessTArget;
            fields["finalBlackness"] = sim.finalBlackness;
            Rgba liquid = LiquidColour(sim.liquidMat!);
            fields["liquidColor"] = new[] { liquid.r, liquid.g, liquid.b, liquid.a };
        });
    }

    /// <summary>The liquid's colour as the time trial reads it: white blended toward "_Color" by "_Opacity".</summary>
    public static Rgba LiquidColour(Material liquidMat) =>
        Rgba.Lerp(Rgba.white, liquidMat.GetColor(ColorSim.ColorProperty), MathsF.Clamp01(liquidMat.GetFloat(ColorSim.OpacityProperty)));
}
