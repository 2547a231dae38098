/*
 * Mixes cyan and yellow by script in the game window, then takes a screenshot and a report and
 * holds one against the other. The reported liquid colour must be a green, and the pixel at the
 * game's sampling point must show that same colour.
 */
using System.Globalization;
using System.Text.Json;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;

namespace Dropwise.Desktop.Tests.Window;

/// <summary>Paint mixed through the real buttons of the real window, and what the window then shows.</summary>
public sealed class MixingRunTests
{
    [Fact]
    public void Cyan_then_yellow_shows_a_green_liquid_whose_pixel_is_the_reported_colour()
    {
        using var folder = new TempFolder();
        string shot = folder.File("green.png"), report = folder.File("green.json");
        // The screenshot and report stand next to each other with no wait between, so that both
        // describe the same moment of the liquid.
        string script = folder.Write("green.txt", $"""
            frames 1
            click home-play
            wait 1
            click level-1
            wait 1.6
            click tutorial-close
            wait 0.4
            hold paint-cyan 0.6
            wait 1
            hold paint-yellow 0.6
            wait 2
            screenshot {shot}
            report {report}

            """);

        RunResult run = DropwiseProcess.Run(["--script", script, "--data-dir", folder.File("data")]);
        Assert.True(run.ExitCode == 0, run.ToString());

        JsonElement liquid = JsonDocument.Parse(File.ReadAllText(report)).RootElement.GetProperty("liquidColor");
        var reported = new Rgba(liquid[0].GetSingle(), liquid[1].GetSingle(), liquid[2].GetSingle(), liquid[3].GetSingle());
        Rgba.RGBToHSV(reported, out float hue, out float saturation, out _);
        Assert.True(hue * 360f is > 80f and < 160f && saturation > 0.15f, $"the liquid {reported.ToHex()} is not a green");

        PngImage png = PngCodec.Decode(File.ReadAllBytes(shot));
        byte[] rgba = png.ToRgba();
        // The point the game samples: half the width across, 45 % of the height up from the bottom.
        int x = png.Width / 2, yUp = (int)MathF.Round(png.Height * 0.45f, MidpointRounding.ToEven);
        // PNG rows run from the top while yUp counts from the bottom. At 540 by 960, x is 270 and
        // yUp 432, giving row 527 and byte (527 * 540 + 270) * 4 = 1139400.
        int i = ((png.Height - 1 - yUp) * png.Width + x) * 4;
        Rgba drawn = Rgba.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2]);
        // The report holds fractions and the picture whole bytes, so one step is allowed for
        // rounding.
        Assert.True(Rgba.MaxByteDifference(drawn, reported) <= 1,
            string.Create(CultureInfo.InvariantCulture, $"the window drew {drawn.ToHex()} at ({x}, {yUp}) for a reported {reported.ToHex()}"));
    }
}
