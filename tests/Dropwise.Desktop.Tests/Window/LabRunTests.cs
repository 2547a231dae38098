/*
 * Drives the colour lab with one script in one process and reads the four reports it writes along
 * the way: after sampling, after the hue drag, and after each of two escape presses. The reports
 * depend on each other's order, since every step starts from the state the last one left.
 */
using System.Text.Json;
using Dropwise.Engine.Colour;

namespace Dropwise.Desktop.Tests.Window;

/// <summary>The colour lab played in the real window from a fresh data folder.</summary>
public sealed class LabRunTests
{
    [Fact]
    public void A_sampled_green_is_analysed_a_hue_pick_changes_it_and_back_leads_to_the_lab_then_its_pause_panel()
    {
        using var folder = new TempFolder();
        string sampled = folder.File("sampled.json"), picked = folder.File("picked.json"), lab = folder.File("lab.json"), paused = folder.File("paused.json");
        // The closing quotes set the indentation that is stripped, and the blank line before them
        // ends the last command with a newline.
        string script = folder.Write("lab.txt", $"""
            frames 1
            click home-lab
            wait 1
            hold lab-paint-cyan 0.01
            wait 0.3
            hold lab-paint-cyan 0.15
            wait 0.3
            hold lab-paint-yellow 0.01
            wait 0.3
            hold lab-paint-yellow 0.25
            wait 3
            click sampler-toggle
            wait 0.6
            click sampler-swatch
            wait 1.2
            report {sampled}
            drag hue-knob 0 -120 0.5
            wait 0.3
            report {picked}
            key escape
            wait 0.6
            report {lab}
            key escape
            wait 0.6
            report {paused}

            """);

        RunResult run = DropwiseProcess.Run(["--script", script, "--data-dir", folder.File("data")]);
        Assert.True(run.ExitCode == 0, run.ToString());

        JsonElement first = Read(sampled);
        Assert.Equal(9, first.GetProperty("activePage").GetInt32());
        Rgba colour = Colour(first.GetProperty("inputColor"));
        Rgba.RGBToHSV(colour, out float hue, out float saturation, out _);
        // RGBToHSV gives the hue as a fraction of a turn, so 0.333 becomes about 120 degrees. The
        // saturation floor keeps out near-greys, whose hue says little.
        Assert.True(hue * 360f is > 80f and < 160f && saturation > 0.15f, $"the sampled {colour.ToHex()} is not a green");
        Assert.False(string.IsNullOrEmpty(first.GetProperty("colorName").GetString()));
        string[] rows = [.. first.GetProperty("recipe").EnumerateArray().Select(r => r.GetProperty("name").GetString()!)];
        // The two paints must lead the recipe in this order; further rows may follow.
        Assert.Equal(["Cyan", "Yellow"], rows.Take(2));
        Assert.Equal(4, first.GetProperty("cmyk").GetArrayLength());

        JsonElement second = Read(picked);
        Assert.NotEqual(colour, Colour(second.GetProperty("inputColor")));
        Assert.NotEqual(first.GetProperty("recipe").ToString(), second.GetProperty("recipe").ToString());

        Assert.Equal(8, Read(lab).GetProperty("activePage").GetInt32());
        JsonElement pause = Read(paused);
        // The second escape keeps page 8 and only pauses it, where the first went from page 9 to
        // 8.
        Assert.Equal((8, true), (pause.GetProperty("activePage").GetInt32(), pause.GetProperty("paused").GetBoolean()));
    }

    /// <summary>
    /// The document stays undisposed because the returned element still reads from it.
    /// </summary>
    private static JsonElement Read(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;

    /// <summary>
    /// Takes the four array entries in the constructor's order; a shorter array throws.
    /// </summary>
    private static Rgba Colour(JsonElement c) => new(c[0].GetSingle(), c[1].GetSingle(), c[2].GetSingle(), c[3].GetSingle());
}
