using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dropwise.Engine;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Sequences;
using Dropwise.Engine.Ui;

namespace Dropwise.Bench;

/// <summary>
/// The frame loop in steady state: many components with per-frame steps and long-running timed
/// sequences (waits for frames, game seconds, real seconds, the end of the frame, curve moves),
/// plus building the draw list. What matters is that a frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private World _world = null!;
    private readonly DrawList _list = new();

    [Params(200)]
    public int Components { get; set; }

    private sealed class Busy : Behaviour
    {
        public Image? Image;
        private float _phase;

        protected override void Start()
        {
            StartSequence(Loop());
            StartSequence(Pulse());
        }

        protected override void Update()
        {
            _phase += Time.DeltaTime;
            if (Image is not null) Image.FillAmount = 0.5f + 0.5f * MathF.Sin(_phase);
        }

        private IEnumerator<Wait> Loop()
        {
            var curve = Curve.EaseInOut();
            while (true)
            {
                float t = 0f;
                while (t < 1f)
                {
                    gameObject.LocalPosition = new Vector3(curve.Evaluate(t) * 100f, 0f, 0f);
                    t += Time.DeltaTime;
                    yield return Wait.NextFrame;
                }
                yield return Wait.Seconds(0.05f);
                yield return Wait.RealSeconds(0.05f);
                yield return Wait.EndOfFrame;
            }
        }

        private IEnumerator<Wait> Pulse()
        {
            while (true)
            {
                if (Image is not null) Image.Color = Rgba.Lerp(Rgba.white, Rgba.black, _phase % 1f);
                yield return Wait.NextFrame;
            }
        }
    }

    [GlobalSetup]
    public void Setup() => _world = BuildWorld(Components);

    public static World BuildWorld(int components)
    {
        var world = new World();
        SceneObject root = world.Scene.CreateRoot("ui", RenderSpace.Screen);
        for (int i = 0; i < components; i++)
        {
            SceneObject obj = root.AddChild("busy" + i);
            obj.Size = new Vector2(40, 40);
            Image image = obj.AddComponent<Image>();
            image.FillMethod = FillMethod.Radial360;
            obj.AddComponent<Text>().text = "n" + i;
            obj.AddComponent<Busy>().Image = image;
        }
        world.Boot();
        // Warm up: first frames start the components and grow the lists to their working size.
        for (int i = 0; i < 120; i++) world.Step(1f / 60f);
        return world;
    }

    [Benchmark(Description = "frame loop (steps, sequences, end of frame)")]
    public void Frame() => _world.Step(1f / 60f);

    [Benchmark(Description = "frame loop + draw list")]
    public void FrameAndDrawList()
    {
        _world.BeginFrame(1f / 60f);
        SceneDrawer.Build(_world, _list);
        _world.EndFrame();
    }

    /// <summary>Bytes allocated per frame over many frames, measured directly (no harness).</summary>
    public static double MeasureBytesPerFrame(int components, int frames, bool drawList)
    {
        World world = BuildWorld(components);
        var list = new DrawList();
        // Let tiered compilation settle first: the runtime's own allocations are not the game's.
        for (int i = 0; i < 3000; i++)
        {
            world.BeginFrame(1f / 60f);
            if (drawList) SceneDrawer.Build(world, list);
            world.EndFrame();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            world.BeginFrame(1f / 60f);
            if (drawList) SceneDrawer.Build(world, list);
            world.EndFrame();
        }
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }
}
