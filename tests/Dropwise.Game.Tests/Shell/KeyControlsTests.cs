using System.Text.Json;
using Dropwise.Game.Scene;
using Dropwise.Game.Tests.Integration;

namespace Dropwise.Game.Tests.Shell;

[Collection(WholeGame.Name)]
public sealed class KeyControlsTests
{
    private static Dictionary<string, JsonElement> Read(string path) =>
        JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(path))!;

    [Fact]
    public void The_keys_alone_win_level_1_and_reach_level_2_with_the_gold_of_the_mouse_run()
    {
        string folder = Path.Combine(Path.GetTempPath(), "dropwise-keys-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var runs = new Dictionary<bool, (Dictionary<string, JsonElement> result, Dictionary<string, JsonElement> end)>();
            foreach (bool keys in new[] { false, true })
            {
                string result = Path.Combine(folder, $"result-{keys}.json"), end = Path.Combine(folder, $"end-{keys}.json");
                new TestGame().RunScript(Journeys.FirstWin(keys, result, end));
                runs[keys] = (Read(result), Read(end));
            }
            var (mouseResult, mouseEnd) = runs[false];
            var (keyResult, keyEnd) = runs[true];
            Assert.Equal(Pages.Result, mouseResult["activePage"].GetInt32());
            Assert.Equal(Pages.Result, keyResult["activePage"].GetInt32());
            Assert.True(mouseResult["golds"].GetInt32() > 0);
            foreach (string field in new[] { "golds", "diamonds", "currentLevel", "matchValue" })
                Assert.Equal(mouseResult[field].ToString(), keyResult[field].ToString());
            Assert.Equal(Pages.Challenge, keyEnd["activePage"].GetInt32());
            Assert.Equal(1, keyEnd["currentChallenge"].GetInt32());
            foreach (string field in new[] { "golds", "diamonds", "currentLevel", "currentChallenge", "activePage" })
                Assert.Equal(mouseEnd[field].ToString(), keyEnd[field].ToString());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
