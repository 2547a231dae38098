/*
 * Checks how the vessel's moving parts behave over time: the liquid's surface, the stains, the
 * splash, the crown and the blob. Each test builds a small world or a MixRig with simple curves,
 * starts one effect, steps the clock, and reads back material properties, transforms or progress
 * fields. Time moves only when the test steps it and the seeds set here are fixed, so values can
 * be predicted from rates and curves. Fields are wired before the world boots, and an effect is
 * started only after that.
 */
using System.Numerics;
using Dropwise.Engine;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Input;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Game.Mixing;

namespace Dropwise.Game.Tests.Mixing;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class does not run beside
/// the others that carry this name.
/// </summary>
[Collection(WholeGame.Name)]
public class VesselVisualsTests
{
    // ---- the liquid's surface ------------------------------------------------------------------

    private sealed class SurfaceRig
    {
        public readonly World World = new(new WorldServices { Random = new SeededRandom(2) });
        public readonly LiquidSim Sim;
        /// <summary>
        /// Five separate instances, so a value written to one cannot stand in for another. Far and
        /// Level share a shader and differ in name.
        /// </summary>
        public readonly Material Liquid = new("liquid"), Far = new("liquid-line", "liquid-far"), Disc = new("liquid-disc"), Whirl = new("liquid-whirl"), Level = new("liquid-line", "liquid-level");

        /// <summary>
        /// The duration acts as a rate: progress grows by it each second, so 0.5 gives a ripple of
        /// 2 seconds, as the tests below rely on.
        /// </summary>
        public SurfaceRig(float duration = 0.5f)
        {
            Sim = World.Scene.CreateRoot("liquid", RenderSpace.World).AddComponent<LiquidSim>();
            Sim.liquidMat = Liquid;
            Sim.liquidFarMat = Far;
            Sim.discMat = Disc;
            Sim.whirPool = Whirl;
            Sim.level = Level;
            Sim.discmats = [Disc];
            Sim.duration = duration;
            Sim.offsetFadeCurve = Curve.Linear();
            World.Boot();
        }

        public Material[] Five => [Liquid, Far, Disc, Whirl, Level];
    }

    [Fact]
    public void TheSurfaceStartsCalmAndScrolls()
    {
        var rig = new SurfaceRig();
        rig.World.StepFrames(10);
        foreach (Material m in new[] { rig.Liquid, rig.Far, rig.Level, rig.Whirl }) Assert.Equal(0.51f, m.GetFloat("_Offset"));
        // The disc starts from an offset of its own, 0.35, yet comes to rest at 0.51 like the
        // others once a ripple has ended.
        Assert.Equal(0.35f, rig.Disc.GetFloat("_Offset"));
        foreach (Material m in rig.Five) Assert.Equal(-rig.Sim.scrollSpeed, m.GetFloat("_Speed"));
        // The scroll grows by 3 a second, so 10 frames at 60 a second give 0.5; the materials
        // receive it negated.
        Assert.Equal(10 * 3f / 60f, rig.Sim.scrollSpeed, 4);
    }

    [Fact]
    public void ARippleStirsTheSurfaceAndSettlesIt()
    {
        var rig = new SurfaceRig(duration: 0.5f);
        rig.World.StepFrames(2);

        rig.Sim.StartRipple();

        // No step has been taken since StartRipple, so the call itself must write these starting
        // values.
        foreach (Material m in rig.Five)
        {
            Assert.Equal(0.25f, m.GetFloat("_Offset"));
            Assert.Equal(1f, m.GetFloat("_Size"));
        }
        Assert.Equal(-0.8f, rig.Disc.GetFloat("_Scroll"));
        Assert.InRange(rig.Disc.GetFloat("_XTile"), 0.01f, 0.96f);
        // Two frames alone would have brought the scroll to 0.1, so the ripple sets it to 0.5
        // rather than letting it run on.
        Assert.Equal(0.5f, rig.Sim.scrollSpeed);
        rig.World.StepSeconds(1f);
        // Halfway: the offset is lerp(0.25, 0.51, 0.5) and the size lerp(1, 0.5, 0.5).
        Assert.Equal(0.38f, rig.Liquid.GetFloat("_Offset"), 2);
        Assert.Equal(0.75f, rig.Far.GetFloat("_Size"), 2);

        // Together with the second above this makes 2.1 seconds, just past the 2 that the ripple
        // lasts.
        rig.World.StepSeconds(1.1f);
        foreach (Material m in rig.Five) Assert.Equal(0.51f, m.GetFloat("_Offset"));
        Assert.Equal(1f, rig.Disc.GetFloat("_Scroll"));
        Assert.True(rig.Sim.i >= 1f);
    }

    [Fact]
    public void ARippleDuringAnotherRestartsTheSharedProgressAndBothRunFaster()
    {
        var rig = new SurfaceRig(duration: 0.5f);
        rig.World.StepFrames(1);
        rig.Sim.StartRipple();
        rig.World.StepSeconds(1f);

        rig.Sim.StartRipple();
        // Progress stood near 0.5 after the first second; the new ripple puts it back, leaving
        // room for about two frames' growth at most.
        Assert.True(rig.Sim.i < 0.02f);
        // Each of the two sequences adds 0.5 a second, so the shared progress passes 1 after about
        // one second instead of two.
        rig.World.StepSeconds(1.05f);

        // Two sequences advance the one progress: it ends in about half the time a single one takes.
        Assert.Equal(0.51f, rig.Liquid.GetFloat("_Offset"));
        Assert.Equal(1f, rig.Disc.GetFloat("_Scroll"));
    }

    // ---- stains ----------------------------------------------------------------------------

    [Theory]
    [InlineData(0.05f, false, "small", 0.02f, 0.02f)]
    [InlineData(0.1f, false, "large", 0.04f, 0.03f)]
    [InlineData(0.8f, true, "swirl", 0.01f, 0.01f)]
    public void AStainPicksItsFramesBySizeAndWhirlpool(float size, bool whirlpool, string set, float slowest, float fastest)
    {
        var rig = new MixRig(largeFrames: 6);
        rig.Drops.whirlpool = whirlpool;
        rig.Drops.DropDissolveChallenges(MixRig.Cyan, size);
        // The stain appears only when the drop has landed, so the fall must be stepped through
        // before spawnedSwapper is read.
        rig.Seconds(DropPaint.FallTime);

        SpriteSwaper stain = rig.Drops.spawnedSwapper!.GetComponent<SpriteSwaper>()!;
        Assert.StartsWith(set, stain.sprites[0].Name, StringComparison.Ordinal);
        Assert.Equal(slowest, stain.dilayMax);
        Assert.Equal(fastest, stain.delayMin);
        // The condition groups as (whirlpool or small) before the choice. A size of exactly 0.1
        // already counts as large, and the whirlpool overrides size: 0.8 still takes the swirl
        // frames and the slow curve.
        Assert.Same(whirlpool || size < 0.1f ? stain.curveSlow : stain.curveFast, stain.oppacityControllCurve);
        Material material = rig.Drops.duplicates[0];
        Assert.Same(stain.sprites[0], material.GetTexture("_Tex"));
        Assert.InRange(material.GetFloat("_RandomSeed"), -1f, 1f);
        Assert.InRange(material.GetFloat("_RandomScale"), 2f, 3f);
    }

    [Fact]
    public void FrameTimesRunFromTheSlowestToTheFastest()
    {
        var rig = new MixRig(largeFrames: 10);
        rig.Drops.DropDissolveChallenges(MixRig.Cyan, 0.5f);
        rig.Seconds(DropPaint.FallTime);
        SpriteSwaper stain = rig.Drops.spawnedSwapper!.GetComponent<SpriteSwaper>()!;
        var delays = new List<float>();
        int last = stain.currentSPriteId;
        while (stain.isPlaying)
        {
            rig.Step();
            // A delay is recorded only when the frame index moves, giving one entry for each frame
            // change rather than one for each step.
            if (stain.currentSPriteId != last)
            {
                delays.Add(stain.delay);
                last = stain.currentSPriteId;
            }
        }
        Assert.Equal(0.04f, delays[0], 5);
        // The last change is taken at 9/10 of the way, so with ten frames the delay ends at 0.031
        // and does not quite reach 0.03.
        Assert.Equal(MathsF.Lerp(0.04f, 0.03f, 9f / 10f), delays[^1], 5);
        Assert.True(delays.Zip(delays.Skip(1)).All(p => p.Second <= p.First));
    }

    [Fact]
    public void TheSlotIsFreedInTheFrameTheLastFrameShows()
    {
        var rig = new MixRig(largeFrames: 5);
        rig.Drops.DropDissolveChallenges(MixRig.Cyan, 0.5f);
        rig.Seconds(DropPaint.FallTime);
        // Both references are kept from before the end, because the stain is destroyed once it
        // finishes and is still inspected afterwards.
        SceneObject stainObj = rig.Drops.spawnedSwapper!;
        SpriteSwaper stain = stainObj.GetComponent<SpriteSwaper>()!;
        Material material = rig.Drops.duplicates[0];

        while (!ReferenceEquals(material.GetTexture("_Tex"), stain.sprites[^1]))
        {
            // The slot must stay taken through each earlier frame; freed sooner, another drop
            // could claim a material that is still showing this stain.
            Assert.True(rig.Drops.usedMats[0]);
            rig.Step();
        }

        Assert.False(rig.Drops.usedMats[0]);
        Assert.False(stain.isPlaying);
        Assert.True(stainObj.IsDestroyed);
    }

    [Fact]
    public void TheStainFadesByItsCurve()
    {
        var rig = new MixRig(largeFrames: 8);
        rig.Drops.DropDissolveChallenges(MixRig.Cyan, 0.5f);
        rig.Seconds(DropPaint.FallTime);
        SpriteSwaper stain = rig.Drops.spawnedSwapper!.GetComponent<SpriteSwaper>()!;
        rig.Step();
        // The index is divided by the frame count, here 8, so frame 1 reads the curve at 0.125.
        // Size 0.5 selects the fast curve.
        Assert.Equal(stain.curveFast!.Evaluate(stain.currentSPriteId / 8f), rig.Drops.duplicates[0].GetFloat("_Opacity"));
    }

    // ---- splash, crown, blob --------------------------------------------------------------------

    private static (World world, Splasher splasher) SplashRig()
    {
        // Builds a splash that rises from 0 to 2 and, at speed 2, lasts half a second. The extra
        // frame after Boot lets the component run once before a test throws it.
        var world = new World(new WorldServices { Random = new SeededRandom(9) });
        SceneObject root = world.Scene.CreateRoot("splash", RenderSpace.World);
        Splasher s = root.AddComponent<Splasher>();
        s.bottom = root.AddChild("bottom");
        s.top = root.AddChild("top");
        s.top.LocalPosition = new Vector3(0f, 2f, 0f);
        s.geo = root.AddChild("geo");
        s.splashCurve = Curve.Bump();
        s.splashScaleCurve = Curve.Linear();
        s.speed = 2f;
        s.minScale = 0.5f;
        s.maxScale = 1.5f;
        world.Boot();
        world.StepFrames(1);
        return (world, s);
    }

    [Fact]
    public void ASplashIsThrownUpSpunAndFallsBack()
    {
        (World world, Splasher s) = SplashRig();
        var spins = new HashSet<float>();
        for (int n = 0; n < 20; n++)
        {
            s.Splash();
            Vector3 angles = s.geo!.LocalEulerAngles;
            Assert.Equal(-106f, angles.X);
            Assert.Equal(0f, angles.Y);
            // The spin is a whole number of degrees; the other two angles are fixed.
            Assert.Equal(MathF.Round(angles.Z), angles.Z);
            Assert.InRange(angles.Z, -180f, 179f);
            spins.Add(angles.Z);
            // 0.6 seconds outlasts the half-second throw, so each splash ends before the next.
            world.StepSeconds(0.6f);
        }
        Assert.True(spins.Count > 10);

        s.Splash();
        world.StepSeconds(0.25f);
        // A quarter second is the middle of the throw, where the bump curve is high, so the height
        // must be near the top's 2.
        Assert.True(s.geo!.LocalPosition.Y > 1.5f, $"at mid-throw the splash is at {s.geo.LocalPosition.Y}");
        Assert.InRange(s.geo.LocalScale.X, 0.5f, 1.5f);
        world.StepSeconds(0.4f);
        Assert.Equal(Vector3.Zero, s.geo.LocalPosition);
        // The linear scale curve ends at 1, which leaves the splash at maxScale.
        Assert.Equal(1.5f, s.geo.LocalScale.X);
    }

    [Fact]
    public void TheCrownStepsThroughItsMeshesAndKeepsTheLast()
    {
        var world = new World();
        SceneObject crownObj = world.Scene.CreateRoot("crown", RenderSpace.World);
        MeshHolder holder = crownObj.AddComponent<MeshHolder>();
        MeshSwapper crown = crownObj.AddComponent<MeshSwapper>();
        crown.sprites = [Mesh.Quad("a"), Mesh.Quad("b"), Mesh.Quad("c")];
        crown.crownMesh = holder;
        crown.delay = 0.03f;
        crownObj.SetActive(false);
        world.Boot();

        crown.PlaySwapper();
        Assert.True(crownObj.ActiveSelf);
        var shown = new List<string>();
        // Thirty steps make half a second, far more than three meshes need at 0.03 each, so a
        // crown that looped would show more names.
        for (int i = 0; i < 30; i++)
        {
            world.Step(1f / 60f);
            if (holder.Mesh is { } m && (shown.Count == 0 || shown[^1] != m.Name)) shown.Add(m.Name);
        }
        Assert.Equal(["a", "b", "c"], shown);
        // Unlike a stain, the crown still reports itself as playing after its last mesh, and its
        // index stays there.
        Assert.True(crown.isPlaying);
        Assert.Equal(2, crown.currentSPriteId);
    }

    [Fact]
    public void TheBlobWobblesOnTheKeyAndSettles()
    {
        var world = new World();
        SceneObject obj = world.Scene.CreateRoot("blob", RenderSpace.World);
        BobSim bob = obj.AddComponent<BobSim>();
        bob.bobMat = new Material("blob");
        bob.bobFadeMat = new Material("blob-fade");
        bob.dissolveColor = new Rgba(1f, 0.5f, 0.25f, 0.8f);
        bob.gloablWobleFade = Curve.Bump();
        bob.localWobleFade = Curve.Bump();
        bob.opacityFadeCurve = Curve.Linear();
        bob.scaleCurve = Curve.Linear();
        bob.globalDuration = 1f;
        bob.localDuration = 2f;
        world.Boot();
        world.StepFrames(1);

        world.Input.QueueKeyDown(Key.W);
        // The key is only queued; it takes effect when the world steps.
        world.StepSeconds(0.25f);

        Assert.Equal(bob.dissolveColor, bob.bobFadeMat.GetColor("_Color"));
        Assert.InRange(bob.bobMat.GetFloat("_GlobalWoble"), 0.0005f, 0.002f);
        Assert.Equal(bob.gloablWoble, bob.bobFadeMat.GetFloat("_GlobalWoble"));
        Assert.InRange(bob.bobMat.GetFloat("_LocalWoble"), 0.001f, 0.003f);
        Assert.InRange(bob.bobFadeMat.GetFloat("_Scale"), -4f, 0.94f);

        // After 1.35 seconds the local wobble, with a duration of 2, is also over, so these
        // durations are rates too: 2 means half a second.
        world.StepSeconds(1.1f);
        Assert.Equal(0f, bob.bobMat.GetFloat("_GlobalWoble"));
        Assert.Equal(0f, bob.bobMat.GetFloat("_LocalWoble"));
        Assert.Equal(-4f, bob.bobFadeMat.GetFloat("_Scale"));
        Assert.Equal(0f, bob.bobFadeMat.GetFloat("_Opacity"));
        Assert.True(bob.i >= 1f && bob.j >= 1f && bob.k >= 1f);
    }
}
