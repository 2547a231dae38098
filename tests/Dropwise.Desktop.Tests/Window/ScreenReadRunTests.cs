using Dropwise.Engine.Rendering;

namespace Dropwise.Desktop.Tests.Window;

/// <summary>
/// Reading the view back from the display at the edges of the screen. The display library ends the
/// whole process on a read that leaves the screen, so a view that does not fit must be refused first.
/// </summary>
public sealed class ScreenReadRunTests
{
    [Fact]
    public void A_view_that_just_fits_the_screen_reads_back_and_one_that_does_not_is_refused_with_a_message()
    {
        using var folder = new TempFolder();
        using var display = PrivateDisplay.Start();
        RunResult Run(string name, string size)
        {
            string script = folder.Write(name + ".txt",
                $"frames 3\nscreenshot {folder.File(name + ".png")}\nscreen-shot {folder.File(name + "-screen.png")}\n");
            return DropwiseProcess.Run(["--script", script, "--data-dir", folder.File(name + "-data"), "--size", size], display.Use);
        }

        // The private display's own size: the view's rows run from the screen's top row to its bottom one.
        RunResult fits = Run("fits", "1280x1024");
        Assert.True(fits.ExitCode == 0, fits.ToString());
        PngImage drawn = PngCodec.Decode(File.ReadAllBytes(folder.File("fits.png")));
        PngImage shown = PngCodec.Decode(File.ReadAllBytes(folder.File("fits-screen.png")));
        Assert.Equal((576, 1024), (shown.Width, shown.Height));
        Assert.Equal(drawn.ToRgba(), shown.ToRgba());

        RunResult tall = Run("tall", "1080x1920");
        Assert.True(tall.ExitCode == 1, tall.ToString());
        Assert.Contains("cannot be read back", tall.Error);
        Assert.DoesNotContain("X Error", tall.Error + tall.Output);
        Assert.True(File.Exists(folder.File("tall.png")), "the drawn view was not written before the refused line");
        Assert.False(File.Exists(folder.File("tall-screen.png")), "a refused read-back left a file");
    }
}
