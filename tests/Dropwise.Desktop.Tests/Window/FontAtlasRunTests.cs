using System.Text.Json;

namespace Dropwise.Desktop.Tests.Window;

/// <summary>
/// Font atlases are made for text in sight, or sure to come into it (made ahead, on frames with time
/// to spare), and kept while the texts that use them come and go: the pages parked off screen find
/// theirs made when first shown, and going back to pages seen a moment ago makes none again, at the
/// default window and at one with four times the pixels (where every atlas is four times the bytes).
/// </summary>
public sealed class FontAtlasRunTests
{
    private const string Total = "fontAtlasesMade";
    private const string WhileDrawing = "fontAtlasesMadeWhileDrawing";

    [Theory]
    [InlineData("540x960")]
    [InlineData("1080x1920")]
    public void Pages_first_shown_draw_their_text_from_atlases_made_ahead_and_seen_again_from_the_same(string size)
    {
        using var folder = new TempFolder();
        const string Round = "click home-play\nwait 1\nclick levels-home\nwait 1\nclick home-lab\nwait 1\nclick lab-home\nwait 1\n";
        string script = folder.Write("rounds.txt",
            $"wait 3\nreport {folder.File("home.json")}\n" + Round + $"report {folder.File("first.json")}\n"
            + Round + Round + $"report {folder.File("again.json")}\n");
        RunResult run = DropwiseProcess.Run(["--size", size, "--script", script, "--data-dir", folder.File("data")]);
        Assert.True(run.ExitCode == 0, run.ToString());

        string home = folder.File("home.json"), first = folder.File("first.json"), again = folder.File("again.json");
        Assert.True(Made(first, Total) > 10, $"only {Made(first, Total)} atlases for the intro, home, the level list and the lab");
        // The level list and the lab wait off screen from the start: their atlases were made while home
        // stood still, none by the frames that slid them in.
        Assert.Equal(Made(home, WhileDrawing), Made(first, WhileDrawing));
        Assert.Equal(Made(first, Total), Made(again, Total));
    }

    [Fact]
    public void The_pause_panel_opened_late_in_a_level_finds_its_atlases_made()
    {
        using var folder = new TempFolder();
        // Guesses at hidden texts are let go after some ten seconds unused; the pause panel can open at
        // any moment of a level, so its texts are made ahead for as long as the level lasts.
        string script = folder.Write("pause.txt",
            "frames 1\nclick home-play\nwait 1\nclick level-1\nwait 1.6\nclick tutorial-close\nwait 15\n"
            + $"report {folder.File("playing.json")}\nkey escape\nwait 1\nreport {folder.File("paused.json")}\n");
        RunResult run = DropwiseProcess.Run(["--script", script, "--data-dir", folder.File("data")]);
        Assert.True(run.ExitCode == 0, run.ToString());

        long made = Made(folder.File("paused.json"), WhileDrawing) - Made(folder.File("playing.json"), WhileDrawing);
        Assert.True(made == 0, $"{made} atlases made by the frames that showed the pause panel");
    }

    [Fact]
    public void The_title_grows_in_from_the_atlas_it_settles_on()
    {
        using var folder = new TempFolder();
        // The title pops in over its first 0.55 s, through some ten sizes at 60 frames a second.
        string script = folder.Write("intro.txt",
            $"frames 2\nreport {folder.File("start.json")}\nframes 40\nreport {folder.File("grown.json")}\n");
        RunResult run = DropwiseProcess.Run(["--script", script, "--data-dir", folder.File("data")]);
        Assert.True(run.ExitCode == 0, run.ToString());

        // One atlas may come: the tagline's, first drawn as it fades in.
        long made = Made(folder.File("grown.json"), WhileDrawing) - Made(folder.File("start.json"), WhileDrawing);
        Assert.True(made <= 1, $"{made} atlases made while the title grew");
    }

    [Fact]
    public void The_match_readout_pops_in_and_away_drawn_from_the_atlases_it_settles_on()
    {
        using var folder = new TempFolder();
        string recipe = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "recipes", "level-001.script"));
        // Level 1 mixed, then the plate: the colour's name tag shows, and the readout pops in, counts,
        // and after 2.5 s drifts up and shrinks away (grown and shrunk over some fifteen frames).
        string script = folder.Write("readout.txt",
            "frames 1\nclick home-play\nwait 1\nclick level-1\nwait 1.6\nclick tutorial-close\nwait 0.4\n" + recipe
            + $"report {folder.File("mixed.json")}\nclick plate-toggle\nwait 4\nreport {folder.File("compared.json")}\n");
        RunResult run = DropwiseProcess.Run(["--script", script, "--data-dir", folder.File("data")]);
        Assert.True(run.ExitCode == 0, run.ToString());

        // The name tag's atlas, and one for each of the readout's two texts.
        long made = Made(folder.File("compared.json"), WhileDrawing) - Made(folder.File("mixed.json"), WhileDrawing);
        Assert.True(made <= 3, $"{made} atlases made for the comparison");
    }

    private static long Made(string report, string field)
    {
        using JsonDocument json = JsonDocument.Parse(File.ReadAllText(report));
        return json.RootElement.GetProperty(field).GetInt64();
    }
}
