using System.Diagnostics;
using Dropwise.Engine;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;
using Dropwise.Game.Analysis;
using Dropwise.Game.Scene;

namespace Dropwise.Bench;

/// <summary>
/// The colour lab's costs against a plain game frame of the same run: one analysis (a pick on
/// page 9: decomposition, both recipes, four name lookups, the layout), and a page-9 frame while
/// seven ring animations run, each as a ratio to a steady frame of page 9.
/// </summary>
internal static class LabBench
{
    public static void Run()
    {
        World world = MixingWorlds.Game(out SceneContext ctx);
        ctx.PageFlow!.ChangePage(Pages.ColourInfo);
        for (int i = 0; i < 120; i++) world.Step(1f / 60f);
        ColorInfo info = ctx.ColorInfo!;
        var list = new DrawList();
        int n = 0;
        Rgba[] colours = [new(0.35f, 0.74f, 0.35f, 1f), new(0.5f, 0.5f, 0.5f, 1f), new(1f, 0.27f, 0f, 1f), new(0.1f, 0.2f, 0.7f, 1f)];

        void Frame()
        {
            world.Step(1f / 60f);
            SceneDrawer.Build(world, list);
        }

        void Analysis()
        {
            info.inputColor = colours[n++ & 3];
            info.SplitColors(false);
        }

        (double steadyNs, double steadyBytes) = Measure(Frame, 3000);
        (double analysisNs, double analysisBytes) = Measure(Analysis, 3000);
        // Frames with the rings growing: a new analysis every 60 frames keeps seven fills running.
        int f = 0;
        (double ringNs, double ringBytes) = Measure(() =>
        {
            if (f++ % 60 == 0) Analysis();
            Frame();
        }, 3000);
        Console.WriteLine($"page 9 steady frame (steps + draw list): {steadyNs:0} ns, {steadyBytes:0.#} B");
        Console.WriteLine($"one analysis: {analysisNs:0} ns, {analysisBytes:0} B = {analysisNs / steadyNs:0.00}x a steady frame");
        Console.WriteLine($"page 9 frame with the rings growing: {ringNs:0} ns, {ringBytes:0.#} B = {ringNs / steadyNs:0.00}x a steady frame");
    }

    private static (double ns, double bytes) Measure(Action step, int count)
    {
        for (var warm = Stopwatch.StartNew(); warm.Elapsed.TotalSeconds < 1.0;) step();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < count; i++) step();
        double ns = clock.Elapsed.TotalNanoseconds / count;
        return (ns, (double)(GC.GetAllocatedBytesForCurrentThread() - bytes) / count);
    }
}
