using System.Numerics;
using Dropwise.Engine;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Rendering;
using Dropwise.Game;

namespace Dropwise.Desktop.Tests.Window;

/// <summary>
/// The game's own opening screen in the window against the same screen on the software screen:
/// every shader the game uses there must draw what its CPU twin computes. (The test pattern holds
/// the window to one 8-bit step; here layered translucent edges may differ by two.)
/// </summary>
public class GameScreenTests
{
    private const int Frames = 3;

    [Fact]
    public void The_opening_screen_matches_the_software_screen_away_from_text_and_particles()
    {
        using var folder = new TempFolder();
        string shot = folder.File("opening.png");
        RunResult run = DropwiseProcess.Run(["--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot]);
        Assert.True(run.ExitCode == 0, run.ToString());
        PngImage png = PngCodec.Decode(File.ReadAllBytes(shot));
        byte[] rgba = png.ToRgba();

        // The same run headless: the seed and frame time scripted runs use, and a fresh data folder.
        var world = new World(new WorldServices
        {
            Random = new SeededRandom(1),
            Log = new MemoryLog(),
            Screen = w => new SoftwareScreen(w, png.Width, png.Height),
        });
        GameEntry.Build(world, new GameOptions());
        world.StepFrames(Frames, 1f / 60f);
        var list = new DrawList();
        SceneDrawer.Build(world, list);

        // The software screen draws no text, and draws every particle as a dot.
        var skip = new List<PixelRect>();
        foreach (DrawCommand cmd in list.Commands)
        {
            if (cmd.Kind == DrawKind.Text)
            {
                float pad = cmd.Text!.FontSize * cmd.PixelScale;
                PixelRect r = SceneDrawer.Bounds(cmd.Transform, cmd.Size, cmd.Pivot);
                skip.Add(new PixelRect(r.xMin - pad, r.yMin - pad, r.xMax + pad, r.yMax + pad));
            }
            else if (cmd.Kind == DrawKind.Particles)
            {
                foreach (Particle p in cmd.Particles!.Particles)
                {
                    if (!p.Alive) continue;
                    Vector2 c = Vector2.Transform(p.Position, cmd.Transform);
                    float r = p.Size * cmd.PixelScale + 3f;
                    skip.Add(new PixelRect(c.X - r, c.Y - r, c.X + r, c.Y + r));
                }
            }
        }

        var mismatches = new List<string>();
        int compared = 0;
        // Every other pixel each way: a quarter of the screen, and every shape's edge is crossed.
        for (int y = 0; y < png.Height; y += 2)
        for (int x = 0; x < png.Width; x += 2)
        {
            if (skip.Exists(r => r.Contains(x + 0.5f, y + 0.5f))) continue;
            int i = ((png.Height - 1 - y) * png.Width + x) * 4;
            Rgba drawn = Rgba.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2]);
            Rgba soft = SoftwareScreen.Composite(list, world.Twins, x, y, world.Time.Time);
            compared++;
            // Where several translucent edges overlap, each 8-bit blend rounds on its own: two steps.
            if (Rgba.MaxByteDifference(soft, drawn) > 2 && mismatches.Count < 40)
                mismatches.Add($"({x}, {y}): software {soft.ToHex()}, window {drawn.ToHex()}");
        }
        Assert.True(compared > png.Width * png.Height / 16, $"only {compared} pixels were away from text");
        Assert.True(mismatches.Count == 0, "pixels differ:\n" + string.Join('\n', mismatches));
    }
}
