/*
 * Builds a small mixing world in code, so that the mixing model, the drops and the liquid can be
 * tested without the game's own scene. The constructor creates the objects, gives the same
 * simulation, liquid and materials to the components that share them, then boots the world and
 * runs one frame. After that a test moves time on through the stepping methods and reads the
 * results from the public fields. Further keyboard drop paths can be added to the finished rig,
 * and they feed the same simulation and liquid.
 */
using System.Numerics;
using Dropwise.Engine;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Game.Core;
using Dropwise.Game.Mixing;

namespace Dropwise.Game.Tests.Mixing;

/// <summary>
/// A small world with the mixing model, the drop delivery (a ring of stain materials and a stain
/// template) and the liquid's surface, wired as the scene wires them but with plain values.
/// </summary>
internal sealed class MixRig
{
    public const float Frame = 1f / 60f;

    /// <summary>
    /// Black carries all three strengths at 1 and white carries none, so a paint's reference colour
    /// cannot be worked out from its strengths alone. The five paints are single static objects: a
    /// test that changes one changes it for the other tests in the process too.
    /// </summary>
    public static readonly FormatedColor Cyan = Paint("Cyan", 1f, 0f, 0f, "#009FE2");
    public static readonly FormatedColor Magenta = Paint("Magenta", 0f, 1f, 0f, "#E80086");
    public static readonly FormatedColor Yellow = Paint("Yellow", 0f, 0f, 1f, "#FFD900");
    public static readonly FormatedColor Black = Paint("Black", 1f, 1f, 1f, "#2B2E36");
    public static readonly FormatedColor White = Paint("White", 0f, 0f, 0f, "#F7F8FA");

    public static FormatedColor Paint(string title, float c, float m, float y, string hex)
    {
        // The emission colour repeats the parsed red, green and blue but fixes alpha at 0.5, while
        // the reference keeps the parsed alpha.
        Rgba.TryParseHtmlString(hex, out Rgba colour);
        return new FormatedColor
        {
            title = title, cyanStrength = c, magentaStrength = m, yellowStrength = y,
            reference = colour, emissionReference = new Rgba(colour.r, colour.g, colour.b, 0.5f),
        };
    }

    /// <summary>
    /// The slots argument sets the size of the stain material ring and largeFrames the length of
    /// the large stain animation. The seed fixes the random sequence, so a run can be repeated.
    /// </summary>
    public MixRig(int slots = 8, ColorMap? map = null, int seed = 5, int largeFrames = 6)
    {
        World = new World(new WorldServices { Log = Log, Random = new SeededRandom(seed) });
        // Long frames are cut to a third of a second by default; the model's tests need whole ones.
        World.Time.MaximumDeltaTime = 1f;
        SceneObject root = World.Scene.CreateRoot("world", RenderSpace.World);
        SceneObject space = root.AddChild("space");
        SceneObject Point(string name, Vector3 at)
        {
            SceneObject p = space.AddChild(name);
            p.LocalPosition = at;
            return p;
        }

        Sim = root.AddChild("sim").AddComponent<ColorSim>();
        // These markers span the mixing triangle in the x-z plane, with y as height: its corners
        // are (0, 0), (1, 0) and (0.5, 1). The image markers further down span the unit square
        // around it.
        Sim.origin = Point("origin", Vector3.Zero);
        Sim.xMax = Point("x-max", new Vector3(1f, 0f, 0f));
        Sim.yMax = Point("y-max", new Vector3(0.5f, 0f, 1f));
        Sim.zLimit = Point("z-limit", new Vector3(0f, 1f, 0f));
        Sim.imageOrigin = Point("image-origin", Vector3.Zero);
        Sim.imageXMax = Point("image-x-max", new Vector3(1f, 0f, 0f));
        Sim.imageYMax = Point("image-y-max", new Vector3(0f, 0f, 1f));
        // The pointer starts above the triangle's centroid, x = (0 + 1 + 0.5) / 3 = 0.5 and z = (0
        // + 0 + 1) / 3 = 1/3, at the height of the z limit.
        Sim.pointer = Point("pointer", new Vector3(0.5f, 1f, 1f / 3f));
        Sim.cyanRemap = Curve.Linear();
        Sim.magentaRemap = Curve.Linear();
        Sim.yellowRemap = Curve.Linear();
        // Opacity climbs from 0 to 1 over the first tenth of its input; blackness tops out at 0.9.
        Sim.opacityInterpolation = Curve.Linear(0f, 0f, 0.1f, 1f);
        Sim.blacknessCurve = Curve.Linear(0f, 0f, 1f, 0.9f);
        Sim.colorMap = map ?? ColorMap.Shared;
        // The liquid component below gets this same material object, so a value written by one is
        // seen by the other.
        Sim.liquidMat = LiquidMat;
        Sim.bobMat = BobMat;
        Sim.bobReflectionMat = ReflectionMat;
        Sim.splash = SplashMat;

        SceneObject liquid = root.AddChild("liquid");
        Liquid = liquid.AddComponent<LiquidSim>();
        Liquid.liquidMat = LiquidMat;
        Liquid.discMat = DiscMat;
        Liquid.discmats = [DiscMat];
        Liquid.duration = 0.2f;
        Liquid.offsetFadeCurve = Curve.Linear();

        SceneObject stains = liquid.AddChild("stains");
        SpawnPos = stains.AddChild("spawn");
        SpawnPos.LocalPosition = new Vector3(0f, 2f, 0f);
        SpawnPos.LocalScale = new Vector3(2f, 1f, 1f);
        Stains = stains;

        SceneObject templates = root.AddChild("templates");
        // The holder is switched off before a template is hung below it, because templates are
        // there to be copied and not to act in the scene.
        templates.SetActive(false);
        SceneObject template = templates.AddChild("stain");
        template.AddComponent<MeshHolder>().Mesh = Mesh.Quad("quad");
        SpriteSwaper swaper = template.AddComponent<SpriteSwaper>();
        swaper.spriteLarge = Frames("large", largeFrames);
        swaper.spritesSmallDrop1 = Frames("small-1", 4);
        swaper.spritesSmallDrop2 = Frames("small-2", 4);
        swaper.spritesSmallDrop3 = Frames("swirl", 3);
        swaper.curveFast = Curve.Linear(0f, 1f, 1f, 0f);
        swaper.curveSlow = Curve.Linear(0f, 0.5f, 1f, 0f);
        swaper.delay = 0.035f;
        // This name matches the tag given to the drops object below; AddDropp keeps the same
        // pairing with its own tag.
        swaper.parentName = "drops";

        SceneObject dropsObj = root.AddChild("drops");
        dropsObj.Tag = "drops";
        Drops = dropsObj.AddComponent<DropPaint>();
        Drops.drop = dropsObj.AddChild("falling").AddComponent<ParticleSystem>();
        Drops.blobSpray = dropsObj.AddChild("tip-spray").AddComponent<ParticleSystem>();
        Drops.spray = dropsObj.AddChild("spray").AddComponent<ParticleSystem>();
        Drops.liquidSimRef = Liquid;
        Drops.swaperPrefab = template;
        Drops.spawnPos = SpawnPos;
        // The ring and its usage flags both take their length from slots, one flag for each
        // material, and have to stay equally long.
        Drops.duplicates = [.. Enumerable.Range(0, slots).Select(i => new Material("stain", "stain-" + i))];
        Drops.usedMats = new bool[slots];
        Drops.dropMat = DropMat;
        Drops.sprayMat = SprayMat;
        Drops.discDMat = DiscDMat;
        Drops.colorSimRef = Sim;
        // The boot comes after the wiring above, and the extra frame means a test starts from a
        // world that has already been stepped once.
        World.Boot();
        Step();
    }

    /// <summary>A keyboard drop path for one paint, with its own ring, stain template and spawn point.</summary>
    public Dropp AddDropp(string colorName, int slots = 4, int frames = 6)
    {
        // The first root is the world object made in the constructor. Simulation, liquid and spawn
        // point are the rig's own, so these drops go into the same mix as those of Drops, while
        // the template, ring and drop materials are new for each call. No frame is run here: the
        // caller has to step the world afterwards.
        SceneObject root = World.Scene.Roots[0];
        SceneObject obj = root.AddChild("dropp-" + colorName);
        obj.Tag = "dropp-" + colorName;
        SceneObject templates = root.FindDescendant("templates")!;
        SceneObject template = templates.AddChild("stain-" + colorName);
        template.AddComponent<MeshHolder>().Mesh = Mesh.Quad("quad");
        SpriteSwaper swaper = template.AddComponent<SpriteSwaper>();
        swaper.sprites = Frames(colorName, frames);
        swaper.delayMin = 0.03f;
        swaper.dilayMax = 0.04f;
        swaper.delay = 0.035f;
        swaper.oppacityControllCurve = Curve.Linear(0f, 1f, 1f, 0f);
        swaper.isPlaying = true;
        swaper.parentName = obj.Tag;
        Dropp dropp = obj.AddComponent<Dropp>();
        dropp.colorName = colorName;
        dropp.colorSimRef = Sim;
        dropp.liquidSimRef = Liquid;
        dropp.swaperPrefab = template;
        dropp.spawnPos = SpawnPos;
        dropp.duplicates = [.. Enumerable.Range(0, slots).Select(i => new Material("stain", $"stain-{colorName}-{i}"))];
        dropp.usedMats = new bool[slots];
        dropp.drop = obj.AddComponent<ParticleSystem>();
        dropp.dropMat = new Material("drop");
        dropp.discDMat = new Material("drop-disc");
        dropp.dropColors = [Cyan.reference, Magenta.reference, Yellow.reference, Black.reference, White.reference];
        return dropp;
    }

    /// <summary>
    /// Names end in the frame's index, so a test can tell the frames apart although each image is a
    /// single pixel. The overload that takes just a number steps the world instead.
    /// </summary>
    public static Sprite[] Frames(string name, int count) =>
        [.. Enumerable.Range(0, count).Select(i => new Sprite($"{name}-{i}", new ImageData(1, 1)))];

    /// <summary>
    /// C# runs these initialisers before the constructor body, so the log and the materials exist
    /// when the wiring needs them.
    /// </summary>
    public readonly MemoryLog Log = new();
    public readonly World World;
    public readonly ColorSim Sim;
    public readonly DropPaint Drops;
    public readonly LiquidSim Liquid;
    public readonly SceneObject SpawnPos;
    public readonly SceneObject Stains;
    public readonly Material LiquidMat = new("liquid");
    public readonly Material BobMat = new("blob");
    public readonly Material ReflectionMat = new("blob-reflection");
    public readonly Material SplashMat = new("splash");
    public readonly Material DiscMat = new("liquid-disc");
    public readonly Material DropMat = new("drop");
    public readonly Material SprayMat = new("spray");
    public readonly Material DiscDMat = new("drop-disc");

    public void Step(float dt = Frame) => World.Step(dt);

    public void Frames(int n) => World.StepFrames(n, Frame);

    public void Seconds(float s) => World.StepSeconds(s, Frame);

    /// <summary>Sets the mix, then a drop and its landing.</summary>
    public void DropAndLand(FormatedColor paint, float size)
    {
        Drops.DropDissolveChallenges(paint, size);
        // The extra 0.02 s is slightly more than one frame (1/60 s is about 0.0167 s), so the end
        // of the fall has been stepped past on return.
        Seconds(DropPaint.FallTime + 0.02f);
    }

    public (float c, float m, float y) Strengths => (Sim.cyanStrength, Sim.magentaStrength, Sim.yellowStrength);

    public void SetStrengths(float c, float m, float y)
    {
        Sim.cyanStrength = c;
        Sim.magentaStrength = m;
        Sim.yellowStrength = y;
    }

    /// <summary>
    /// The spawn marker is a child of the same object as the stains and has to be left out of the
    /// count.
    /// </summary>
    public List<SceneObject> LiveStains => [.. Stains.Children.Where(c => c != SpawnPos && !c.IsDestroyed)];
}
