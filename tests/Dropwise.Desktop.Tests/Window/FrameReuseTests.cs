using System.Text.Json;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;
using static Dropwise.Desktop.Scenes.TestPatternScene;

namespace Dropwise.Desktop.Tests.Window;

/// <summary>
/// Frames in which nothing changed are shown again without being drawn; that must never show a
/// stale picture. The test pattern stands still after its repaint, and the space key switches the
/// colour of one box that most of the pattern is drawn over.
/// </summary>
public sealed class FrameReuseTests
{
    private sealed record Shot(PngImage Png, byte[] Rgba, long FramesReused)
    {
        public Rgba At(float layoutX, float layoutY)
        {
            int x = (int)(layoutX * Png.Width / 1080f), yUp = (int)(layoutY * Png.Height / 1920f);
            int i = ((Png.Height - 1 - yUp) * Png.Width + x) * 4;
            return Engine.Colour.Rgba.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    [Fact]
    public void Switching_one_box_in_a_still_frame_shows_at_once_and_nothing_else_moves()
    {
        using var folder = new TempFolder();
        string[] names = ["still", "on", "on-later", "off"];
        string Save(string name) => $"screenshot {folder.File(name + ".png")}\nreport {folder.File(name + ".json")}\n";
        string script = folder.Write("switch.txt",
            "frames 8\n" + Save("still") + "key space\n" + Save("on") + $"screen-shot {folder.File("on-screen.png")}\n"
            + "frames 6\n" + Save("on-later") + "key space\n" + Save("off") + $"screen-shot {folder.File("off-screen.png")}\n");
        using var display = PrivateDisplay.Start();
        RunResult run = DropwiseProcess.Run(["--scene", "test-pattern", "--script", script], display.Use);
        Assert.True(run.ExitCode == 0, run.ToString());
        Dictionary<string, Shot> shots = names.ToDictionary(n => n, n =>
        {
            PngImage png = PngCodec.Decode(File.ReadAllBytes(folder.File(n + ".png")));
            using JsonDocument report = JsonDocument.Parse(File.ReadAllText(folder.File(n + ".json")));
            return new Shot(png, png.ToRgba(), report.RootElement.GetProperty("framesReused").GetInt64());
        });

        // The still frames were being shown again, so the switch lands on a reused picture.
        Assert.True(shots["still"].FramesReused >= 4, $"only {shots["still"].FramesReused} frames were reused");
        Assert.Equal(SwitchOff, shots["still"].At(Switch.centre.X, Switch.centre.Y));
        Assert.Equal(SwitchOn, shots["on"].At(Switch.centre.X, Switch.centre.Y));
        Assert.True(shots["on-later"].FramesReused > shots["on"].FramesReused, "the switched frame was not reused once it stood still");
        Assert.Equal(SwitchOn, shots["on-later"].At(Switch.centre.X, Switch.centre.Y));
        Assert.Equal(SwitchOff, shots["off"].At(Switch.centre.X, Switch.centre.Y));

        // Away from the box every pixel is as it was; switched back, the whole frame is.
        int changed = 0;
        PngImage still = shots["still"].Png;
        for (int y = 0; y < still.Height; y++)
        for (int x = 0; x < still.Width; x++)
        {
            int i = (y * still.Width + x) * 4;
            bool differs = shots["still"].Rgba.AsSpan(i, 3).SequenceCompareTo(shots["on"].Rgba.AsSpan(i, 3)) != 0;
            if (!differs) continue;
            changed++;
            float lx = (x + 0.5f) * 1080f / still.Width, ly = (still.Height - y - 0.5f) * 1920f / still.Height;
            Assert.True(MathF.Abs(lx - Switch.centre.X) <= Switch.size.X / 2 + 4 && MathF.Abs(ly - Switch.centre.Y) <= Switch.size.Y / 2 + 4,
                $"the pixel ({x}, {y}) changed, away from the switched box");
        }
        Assert.True(changed > 0);
        Assert.Equal(shots["still"].Rgba, shots["off"].Rgba);
        // The screen shows the switch at once, though only the box was copied to it.
        Assert.Equal(0, PixelsDiffering(folder.File("on-screen.png"), folder.File("on.png")));
        Assert.Equal(0, PixelsDiffering(folder.File("off-screen.png"), folder.File("off.png")));
    }

    [Fact]
    public void Drawing_only_the_changed_regions_shows_every_frame_as_drawing_it_whole_would()
    {
        // A level won, its count-up with coins and confetti, then drops falling into the next level:
        // frames where only parts change, caught at points all through the play.
        using var folder = new TempFolder();
        string recipe = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "recipes", "level-001.script"));
        var script = new System.Text.StringBuilder("frames 1\nclick home-play\nwait 1\nclick level-1\nwait 1.6\nclick tutorial-close\nwait 0.4\n");
        script.Append(recipe).Append("click plate-toggle\nwait 1.2\n");
        int shots = 0;
        // Each point is also read back from the screen: a frame drawn in part is shown in part too.
        void Shot(string then) => script.Append($"screenshot {{SHOT}}-{shots}.png\nscreen-shot {{SHOT}}-{shots++}-screen.png\n{then}");
        for (int i = 0; i < 4; i++) Shot("wait 0.55\n");
        script.Append("wait 2\nclick result-next\nwait 1.5\nclick tutorial-close\nwait 0.4\n");
        for (int i = 0; i < 4; i++) Shot("hold paint-magenta 0.2\nwait 0.13\n");
        script.Append("report {REPORT}\n");

        using var display = PrivateDisplay.Start();
        string Run(string name, params string[] extra)
        {
            string prefix = folder.File(name);
            string file = folder.Write(name + ".txt", script.ToString().Replace("{SHOT}", prefix).Replace("{REPORT}", prefix + ".json"));
            RunResult run = DropwiseProcess.Run(["--script", file, "--data-dir", folder.File(name + "-data"), .. extra], display.Use);
            Assert.True(run.ExitCode == 0, run.ToString());
            return prefix;
        }

        // Parts reach the screen from shared memory, or through the back buffer where that cannot be had.
        string part = Run("part"), backBuffer = Run("back-buffer", "--through-back-buffer"), whole = Run("whole", "--whole-frames");
        foreach ((string run, string path) in new[] { (part, "shared memory"), (backBuffer, "back buffer") })
        {
            using JsonDocument report = JsonDocument.Parse(File.ReadAllText(run + ".json"));
            Assert.Equal(path, report.RootElement.GetProperty("screenPath").GetString());
            Assert.True(report.RootElement.GetProperty("framesDrawnInPart").GetInt64() > 20, "hardly any frame was drawn in part");
            Assert.True(report.RootElement.GetProperty("framesShownInPart").GetInt64() > 20, "hardly any frame was shown in part");
        }
        using (JsonDocument report = JsonDocument.Parse(File.ReadAllText(whole + ".json")))
        {
            Assert.Equal("swap", report.RootElement.GetProperty("screenPath").GetString());
            Assert.Equal(0, report.RootElement.GetProperty("framesDrawnInPart").GetInt64());
            Assert.Equal(0, report.RootElement.GetProperty("framesShownInPart").GetInt64());
        }
        for (int i = 0; i < shots; i++)
        {
            string wholeShot = $"{whole}-{i}.png";
            Assert.True(PixelsDiffering($"{part}-{i}.png", wholeShot) == 0, $"shot {i}: pixels differ from the frame drawn whole");
            Assert.True(PixelsDiffering($"{part}-{i}-screen.png", wholeShot) == 0, $"shot {i}: the screen does not show the frame drawn");
            Assert.True(PixelsDiffering($"{backBuffer}-{i}-screen.png", wholeShot) == 0, $"shot {i}: the screen does not show the frame copied through the back buffer");
            Assert.True(PixelsDiffering($"{whole}-{i}-screen.png", wholeShot) == 0, $"shot {i}: the screen does not show the frame drawn whole");
        }
    }

    private static int PixelsDiffering(string pathA, string pathB)
    {
        byte[] a = PngCodec.Decode(File.ReadAllBytes(pathA)).ToRgba(), b = PngCodec.Decode(File.ReadAllBytes(pathB)).ToRgba();
        Assert.Equal(a.Length, b.Length);
        int differ = 0;
        for (int k = 0; k < a.Length; k += 4)
            if (a[k] != b[k] || a[k + 1] != b[k + 1] || a[k + 2] != b[k + 2]) differ++;
        return differ;
    }
}
