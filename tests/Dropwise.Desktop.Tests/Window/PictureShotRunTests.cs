/*
 * Launches the game with a script that presses F12 twice, then checks the files left on disk and
 * the notice in the run's JSON report. The theory's flag decides whether the pictures folder
 * exists beforehand, and so whether the shots are expected there or in the data folder.
 */
using System.Text.Json;
using Dropwise.Engine.Rendering;

namespace Dropwise.Desktop.Tests.Window;

/// <summary>F12 in the real window: a picture of the game's view where the player keeps pictures.</summary>
public sealed class PictureShotRunTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void F12_saves_the_view_in_the_pictures_folder_or_the_data_folder_and_says_where(bool picturesExist)
    {
        using var folder = new TempFolder();
        string pictures = folder.File("Pictures"), data = folder.File("data"), report = folder.File("shot.json");
        if (picturesExist) Directory.CreateDirectory(pictures);
        string script = folder.Write("shot.txt", $"wait 1\nkey f12\nkey f12\nframes 2\nreport {report}\n");

        RunResult run = DropwiseProcess.Run(["--script", script, "--data-dir", data, "--size", "360x640"],
            env => env["XDG_PICTURES_DIR"] = pictures);

        Assert.True(run.ExitCode == 0, run.ToString());
        string where = picturesExist ? pictures : data;
        string[] shots = Directory.GetFiles(where, "Dropwise-*.png");
        Assert.Equal(2, shots.Length); // the second press in the same second gets a name of its own
        Assert.Empty(Directory.GetFiles(where, "*.tmp"));
        string? notice = JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("notice").GetString();
        Assert.NotNull(notice);
        Assert.StartsWith("Screenshot saved to " + where, notice);
        // GetFiles puts the folder it was given in front of each name, so the rest of the notice
        // must be one whole path from the list, whichever of the two shots it names.
        Assert.Contains(notice["Screenshot saved to ".Length..], shots);

        PngImage png = PngCodec.Decode(File.ReadAllBytes(shots[0]));
        Assert.Equal((360, 640), (png.Width, png.Height));
    }
}
