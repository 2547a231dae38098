/*
 * Plays the time trial by script and reads the outcome from JSON reports taken along the way. Each
 * script is Enter, which opens the page, then Start, which begins play and closes the tutorial,
 * then the steps of the test. The passing test needs a run beforehand to learn which card comes
 * up, because the recipe it plays is chosen by that card's number.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Dropwise.Desktop.Tests.Window;

/// <summary>The time trial in the real window, from a fresh data folder, through its named controls.</summary>
public sealed class TimeTrialRunTests
{
    // The first-time tutorial of the time trial comes up when the tile reaches the top; it is closed first.
    private const string Enter = "frames 1\nclick home-time-trial\nwait 1.5\n";
    /// <summary>
    /// Follows Enter: the start control is clicked on the page that Enter opened. It closes the
    /// tutorial of a fresh data folder, so it suits a first visit only.
    /// </summary>
    private const string Start = "click tt-start\nwait 1\nclick tutorial-close\n";

    private static JsonElement Read(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;

    /// <summary>The card a fresh run puts in play first (the same in every run: scripted runs use seed 1).</summary>
    private static int FirstCard(TempFolder folder)
    {
        string report = folder.File("card.json");
        string script = folder.Write("card.txt", Enter + $"report {report}\n");
        // This run has a data folder of its own, so that the test's main run still starts fresh
        // and is dealt the same card.
        RunResult run = DropwiseProcess.Run(["--script", script, "--data-dir", folder.File("card-data")]);
        Assert.True(run.ExitCode == 0, run.ToString());
        return Read(report).GetProperty("ttCard").GetInt32();
    }

    [Fact]
    public void The_recipe_of_the_card_in_play_passes_pays_the_coins_and_next_saves_the_best_streak()
    {
        using var folder = new TempFolder();
        int card = FirstCard(folder);
        // Recipe files carry the card number in three digits, so card 7 reads tt-007.script.
        string recipe = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "recipes",
            "tt-" + card.ToString("000", CultureInfo.InvariantCulture) + ".script"));
        string data = folder.File("data");
        string passed = folder.File("passed.json"), next = folder.File("next.json");
        // The first report stands between Enter and Start, so its coins are those held before
        // play; the recipe's lines go in after the tutorial is closed.
        string script = folder.Write("pass.txt", Enter + $"report {folder.File("before.json")}\n" + Start + recipe
            + $"wait 1\nreport {passed}\nwait 2\nclick tt-next\nwait 1\nreport {next}\n");

        RunResult run = DropwiseProcess.Run(["--script", script, "--data-dir", data]);

        Assert.True(run.ExitCode == 0, run.ToString());
        JsonElement before = Read(folder.File("before.json")), after = Read(passed), moved = Read(next);
        // Confirms that the recipe played was the one for this card; otherwise a failed pass would
        // say nothing about the recipe.
        Assert.Equal(card, after.GetProperty("ttCard").GetInt32());
        Assert.True(after.GetProperty("ttPassed").GetBoolean());
        Assert.True(after.GetProperty("ttResultShown").GetBoolean());
        Assert.Equal(1, after.GetProperty("currntTTLevel").GetInt32());
        // The coins of a pass are 2 to 24, all paid the moment the result shows.
        int coins = after.GetProperty("golds").GetInt32() - before.GetProperty("golds").GetInt32();
        Assert.InRange(coins, 2, 24);
        Assert.Equal(2, moved.GetProperty("currntTTLevel").GetInt32());
        Assert.Equal(2, moved.GetProperty("ttHighest").GetInt32());
        Assert.Equal(1, moved.GetProperty("challengeCount").GetInt32());
        string saved = Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(data, "ard.9p")));
        // The expected text takes the coins from the last report, so the save must agree with the
        // running game. The closing # matters: without it 12 would also match a saved 120.
        Assert.Contains("XZA#2XTA#" + moved.GetProperty("golds").GetInt32().ToString(CultureInfo.InvariantCulture) + "#", saved);
    }

    [Fact]
    public void Without_paint_the_level_times_out_after_20_s_pays_nothing_and_retry_keeps_the_level()
    {
        using var folder = new TempFolder();
        string running = folder.File("running.json"), failed = folder.File("failed.json"), retried = folder.File("retried.json");
        // The reports fall about 19 s and 21 s after the tutorial closes, on either side of the 20
        // s limit, so a clock that runs clearly fast or slow fails one of them.
        string script = folder.Write("fail.txt", Enter + Start + $"wait 19\nreport {running}\nwait 2\nreport {failed}\nclick tt-restart\nwait 1\nreport {retried}\n");

        RunResult run = DropwiseProcess.Run(["--script", script, "--data-dir", folder.File("data")]);

        Assert.True(run.ExitCode == 0, run.ToString());
        JsonElement during = Read(running), after = Read(failed), again = Read(retried);
        Assert.True(during.GetProperty("ttRunning").GetBoolean());
        Assert.False(during.GetProperty("ttResultShown").GetBoolean());
        Assert.True(after.GetProperty("ttResultShown").GetBoolean());
        Assert.False(after.GetProperty("ttPassed").GetBoolean());
        Assert.Equal(during.GetProperty("golds").GetInt32(), after.GetProperty("golds").GetInt32());
        Assert.Equal(1, again.GetProperty("currntTTLevel").GetInt32());
        // A retry must deal the same card again, not just keep the level number.
        Assert.Equal(after.GetProperty("ttCard").GetInt32(), again.GetProperty("ttCard").GetInt32());
        Assert.False(again.GetProperty("ttResultShown").GetBoolean());
        Assert.Equal(20f, again.GetProperty("timeLimit").GetSingle());
    }
}
