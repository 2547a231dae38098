/*
 * Checks the liquid as it is drawn, by running the whole game on its challenge page and reading
 * rendered pixels instead of fields alone. OnStage brings up the page and Hold presses a paint
 * button as a pointer would. The drawn pixel is then compared with the colour expected from the
 * map (Settled) or from the liquid's material (LiquidColour). The tests cover the way to a blend,
 * a sample point free of stains, the margin around that point and a splash that can't be told from
 * the liquid.
 */
using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Input;
using Dropwise.Engine.Scene;
using Dropwise.Game.Mixing;
using Dropwise.Game.Scene;

namespace Dropwise.Game.Tests.Mixing;

[Collection(WholeGame.Name)]
public class LiquidOnScreenTests
{
    private static TestGame OnStage()
    {
        var game = new TestGame();
        game.Frames(1);
        Stage.ShowChallengePage(game);
        game.Frames(1);
        return game;
    }

    private static void Hold(TestGame game, string name, int frames)
    {
        // The button's centre is looked up before the press, and the pointer stays on that point
        // for the whole hold.
        Vector2 at = game.World.Events.CentreOf(game.World.Find("page3/" + name)!);
        for (int i = 0; i < frames; i++)
        {
            game.World.Input.QueuePointer(at, true);
            game.Frames(1);
        }
        // The release needs a frame of its own to be read; without it the button would still be
        // held when the caller goes on.
        game.World.Input.QueuePointer(at, false);
        game.Frames(1);
    }

    /// <summary>What the liquid shows once the pointer has arrived: the map at the pointer's target, over white.</summary>
    private static Rgba Settled(ColorSim sim)
    {
        Vector3 t = sim.pointerTargetPos;
        Rgba map = sim.colorMap!.GetPixel(MathsF.RoundToInt(t.X * 1024f), MathsF.RoundToInt(t.Z * 1024f));
        // Uses the target opacity but the blackness applied at the moment of the call, so the
        // result is the final colour only if the blackness is no longer moving.
        return Rgba.Lerp(Rgba.white, Rgba.Lerp(map, Rgba.black, sim.blacknessAplied), sim.oppacityTarget);
    }

    /// <summary>
    /// Straight-line distance in red, green and blue, each from 0 to 1. Alpha is left out.
    /// </summary>
    private static float Distance(Rgba a, Rgba b) => MathF.Sqrt((a.r - b.r) * (a.r - b.r) + (a.g - b.g) * (a.g - b.g) + (a.b - b.b) * (a.b - b.b));

    [Fact]
    public void CyanThenMagentaMovesTheDrawnLiquidTowardTheirBlendOnTheMap()
    {
        TestGame game = OnStage();
        ColorSim sim = game.Context.ColorSim!;
        Assert.True(Rgba.MaxByteDifference(Stage.LiquidPixel(game), Rgba.white) <= 1, "the vessel does not start clear");

        Hold(game, "paint-cyan", 36); // a full drop (the row starts), then a fifth of one
        game.Seconds(3f);
        Rgba cyanish = Stage.LiquidPixel(game);
        Rgba.RGBToHSV(cyanish, out float hue, out _, out _);
        Assert.InRange(hue * 360f, 185f, 210f);

        Hold(game, "paint-magenta", 36);
        // The drops must have landed before the goal is taken, because a landing moves the targets
        // that Settled reads.
        game.Seconds(0.25f);
        Rgba goal = Settled(sim);
        Rgba.RGBToHSV(goal, out float goalHue, out _, out _);
        Assert.InRange(goalHue * 360f, 200f, 285f); // the map's cyan-magenta side: toward blue-violet
        var distances = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            distances.Add(Distance(Stage.LiquidPixel(game), goal));
            game.Seconds(0.25f);
        }
        // A distance may grow by up to 1.5 byte steps between samples, since drawn pixels are
        // rounded to bytes. Beyond that the liquid must not move away from the goal.
        Assert.True(distances.Zip(distances.Skip(1)).All(p => p.Second <= p.First + 1.5f / 255f), string.Join(", ", distances));
        // A quarter of a second leaves about 0.6 of the gap, so eleven of them would leave well
        // under a hundredth. A third is a wide limit.
        Assert.True(distances[^1] < distances[0] / 3f, string.Join(", ", distances));
        Rgba drawn = Stage.LiquidPixel(game);
        Assert.True(Rgba.MaxByteDifference(drawn, goal) <= 2, $"drawn {drawn.ToHex()}, the map's blend {goal.ToHex()}");
    }

    [Fact]
    public void NothingButTheLiquidReachesTheSamplePointWhileDropsLand()
    {
        TestGame game = OnStage();
        Dropwise.Engine.Rendering.Material liquid = game.Context.ColorSim!.liquidMat!;
        int worst = 0;
        void Check()
        {
            // Compares the drawn pixel with the colour worked out from the material in the same
            // frame. Anything drawn over the sample point shows up as a difference.
            int d = Rgba.MaxByteDifference(Stage.LiquidPixel(game), MixingScene.LiquidColour(liquid));
            worst = Math.Max(worst, d);
        }

        foreach (string paint in new[] { "paint-yellow", "paint-magenta", "paint-black", "paint-cyan", "paint-white" })
        {
            // By the measure of 36 frames for one and a fifth drops, 40 frames give a full drop
            // and a third of another, so each paint opens its row and then adds to it.
            Hold(game, paint, 40);
            for (int i = 0; i < 30; i++)
            {
                game.Frames(1);
                Check();
            }
        }
        game.World.Input.QueueKeyDown(Key.C); // keyboard drops: five stains at once
        game.World.Input.QueueKeyDown(Key.W);
        for (int i = 0; i < 40; i++)
        {
            game.Frames(1);
            Check();
        }
        // Swaps the disc for the whirlpool by hand and sets the matching flag, so the scene and
        // the drop logic agree on which one is in use.
        game.Context.Named["disc"].SetActive(false);
        game.Context.Named["whirlpool"].SetActive(true);
        game.Context.DropPaint!.whirlpool = true;
        Hold(game, "paint-yellow", 36);
        for (int i = 0; i < 30; i++)
        {
            game.Frames(1);
            Check();
        }

        Assert.True(worst <= 1, $"the sample point differs from the liquid's colour by {worst} steps");
        // Guards against an empty pass: if no slot were in use at the end, the clean samples would
        // say nothing about stains.
        Assert.True(game.Context.DropPaint.usedMats.Any(u => u) || game.Context.KeyboardDrops.Any(d => d.usedMats.Any(u => u)), "no stain was playing");
    }

    [Fact]
    public void TheLiquidLiesUnderTheSamplePointWithAMargin()
    {
        TestGame game = OnStage();
        ColorSim sim = game.Context.ColorSim!;
        // A starting colour is taken over at once, without a glide, so a single frame is enough
        // before sampling.
        sim.SetStartingColor(0.8f, 0.1f, 0.6f);
        game.Frames(1);
        Rgba expected = MixingScene.LiquidColour(sim.liquidMat!);
        int w = game.Screen.Width, h = game.Screen.Height;
        int x = w / 2, y = MathsF.RoundToInt(h * 0.45f);
        // Scales 60 layout units to the screen's real width. On a screen half as wide as the
        // layout this is 30 pixels.
        int margin = (int)(60f * w / Layout.Width);
        foreach ((int dx, int dy) in new[] { (0, 0), (-margin, 0), (margin, 0), (0, -margin), (0, margin), (-margin, -margin), (margin, margin) })
        {
            Rgba at = game.Screen.RenderPixel(x + dx, y + dy);
            Assert.True(Rgba.MaxByteDifference(at, expected) <= 1, $"({dx}, {dy}): {at.ToHex()} is not the liquid {expected.ToHex()}");
        }
    }

    [Fact]
    public void AtRestTheSplashHidesInTheLiquid()
    {
        TestGame game = OnStage();
        game.Context.ColorSim!.SetStartingColor(0.7f, 0.1f, 0.3f);
        game.Seconds(1f);
        SceneObject splash = game.World.Find("vessel/splash")!;
        // Sixty points down the middle, from 1000 to 1118 in layout units and two apart, scaled to
        // the screen's height.
        var column = Enumerable.Range(0, 60).Select(i => (x: game.Screen.Width / 2, y: (int)((1000f + i * 2f) * game.Screen.Height / Layout.Height))).ToList();
        Rgba[] with = [.. column.Select(p => game.Screen.RenderPixel(p.x, p.y))];
        // No frame runs between the two readings, so the hidden splash is the only thing that
        // changes. The pixels must match exactly, with no tolerance.
        splash.SetActive(false);
        Rgba[] without = [.. column.Select(p => game.Screen.RenderPixel(p.x, p.y))];
        Assert.Equal(without, with);
    }
}
