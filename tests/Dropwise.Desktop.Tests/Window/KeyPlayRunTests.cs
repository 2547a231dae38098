/*
 * Plays the script from Journeys.FirstWin twice in separate processes, first with the mouse and
 * then with the keys, and compares the two reports each run writes, one at the result and one at
 * the end. The key run is checked against fixed values first, then field by field against the
 * mouse run.
 */
using System.Text.Json;
using Dropwise.Game.Tests.Integration;

namespace Dropwise.Desktop.Tests.Window;

/// <summary>The game played with the keys alone in the real window, against the same run played with the mouse.</summary>
public sealed class KeyPlayRunTests
{
    /// <summary>
    /// The element reads from its document, so the document is not disposed here; a using would
    /// make later GetProperty calls throw.
    /// </summary>
    private static JsonElement Read(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement;

    [Fact]
    public void Keys_alone_take_a_fresh_player_through_level_1_to_level_2_with_the_gold_of_the_mouse_run()
    {
        using var folder = new TempFolder();
        var reports = new Dictionary<bool, (JsonElement result, JsonElement end)>();
        foreach (bool keys in new[] { false, true })
        {
            string result = folder.File($"result-{keys}.json"), end = folder.File($"end-{keys}.json");
            string script = folder.Write($"run-{keys}.txt", Journeys.FirstWin(keys, result, end));
            // Each run has its own data folder; sharing one would start the second run with the
            // first one's progress and gold.
            RunResult run = DropwiseProcess.Run(["--script", script, "--data-dir", folder.File($"data-{keys}")]);
            Assert.True(run.ExitCode == 0, run.ToString());
            reports[keys] = (Read(result), Read(end));
        }

        (JsonElement mouseResult, JsonElement mouseEnd) = reports[false];
        (JsonElement keyResult, JsonElement keyEnd) = reports[true];
        // Fixed values come first, because two runs that went wrong in the same way would still
        // agree with each other.
        Assert.Equal(4, keyResult.GetProperty("activePage").GetInt32());
        Assert.True(keyResult.GetProperty("golds").GetInt32() > 0);
        Assert.Equal(3, keyEnd.GetProperty("activePage").GetInt32());
        Assert.Equal(1, keyEnd.GetProperty("currentChallenge").GetInt32());
        Assert.Equal(1, keyEnd.GetProperty("currentLevel").GetInt32());
        // ToString gives a number as it is written in the JSON, so the fields must match digit for
        // digit.
        foreach (string field in new[] { "golds", "diamonds", "currentLevel", "matchValue" })
            Assert.Equal(mouseResult.GetProperty(field).ToString(), keyResult.GetProperty(field).ToString());
        foreach (string field in new[] { "golds", "diamonds", "currentLevel", "currentChallenge" })
            Assert.Equal(mouseEnd.GetProperty(field).ToString(), keyEnd.GetProperty(field).ToString());
    }
}
