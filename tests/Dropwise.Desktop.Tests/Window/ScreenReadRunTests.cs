using Dropwise.Engine.Rendering;

namespace Dropwise.Desktop.Tests.Window;

/// <summary>
/// The screen as the player sees it at the edges of the display. A full-screen window is made at the
/// default size and then grown to the screen's, which the driver learns only when its buffers are
/// swapped; and the display library ends the whole process on a read that leaves the screen, so a
/// view that does not fit must be refused first.
/// </summary>
public sealed class ScreenReadRunTests
{
    [Fact]
    public void A_full_screen_window_shows_its_frames_and_a_view_larger_than_the_screen_is_refused_with_a_message()
    {
        using var folder = new TempFolder();
        using var display = PrivateDisplay.Start();
        RunResult Run(string name, params string[] window)
        {
            string script = folder.Write(name + ".txt",
                $"frames 3\nwait 0.5\nscreenshot {folder.File(name + ".png")}\nscreen-shot {folder.File(name + "-screen.png")}\n");
            return DropwiseProcess.Run(["--script", script, "--data-dir", folder.File(name + "-data"), .. window], display.Use);
        }

        // The view's rows run from the screen's top row to its bottom one.
        RunResult fits = Run("fits", "--fullscreen");
        Assert.True(fits.ExitCode == 0, fits.ToString());
        PngImage drawn = PngCodec.Decode(File.ReadAllBytes(folder.File("fits.png")));
        PngImage shown = PngCodec.Decode(File.ReadAllBytes(folder.File("fits-screen.png")));
        Assert.Equal((576, 1024), (shown.Width, shown.Height));
        Assert.Equal(drawn.ToRgba(), shown.ToRgba());

        RunResult tall = Run("tall", "--size", "1080x1920");
        Assert.True(tall.ExitCode == 3, tall.ToString());
        Assert.Contains("script line 4: The view", tall.Error);
        Assert.Contains("cannot be read back", tall.Error);
        Assert.DoesNotContain("X Error", tall.Error + tall.Output);
        Assert.True(File.Exists(folder.File("tall.png")), "the drawn view was not written before the refused line");
        Assert.False(File.Exists(folder.File("tall-screen.png")), "a refused read-back left a file");
    }
}
