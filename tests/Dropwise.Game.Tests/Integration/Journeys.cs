using System.Text;
using Dropwise.Game.Content;

namespace Dropwise.Game.Tests.Integration;

/// <summary>Whole journeys through the game as script text, shared by the headless and the window runs.</summary>
public static class Journeys
{
    public static string Recipe(int levelIndex)
    {
        string path = Path.Combine(GameContent.Default.Directory, "recipes", $"level-{levelIndex + 1:000}.script");
        return File.ReadAllText(path);
    }

    /// <summary>A level's recipe played with the paint keys 1 to 5 instead of the mouse.</summary>
    public static string KeyRecipe(int levelIndex)
    {
        string recipe = Recipe(levelIndex);
        string[] paints = ["cyan", "magenta", "yellow", "black", "white"];
        for (int i = 0; i < paints.Length; i++)
            recipe = recipe.Replace($"hold paint-{paints[i]} ", $"hold-key {i + 1} ", StringComparison.Ordinal);
        return recipe;
    }

    /// <summary>
    /// Level 1 from a fresh start and on to level 2, with the mouse or with the keys alone: the
    /// intro, play, level 1, its tutorial, its recipe, the comparison, the result counted up
    /// (<paramref name="resultReport"/> written there), next, and level 2 in play
    /// (<paramref name="endReport"/>).
    /// </summary>
    public static string FirstWin(bool keys, string resultReport, string endReport)
    {
        string Press(string name) => keys ? "key enter" : "click " + name;
        var s = new StringBuilder();
        s.Append("wait 3\n");
        s.Append(Press("home-play")).Append("\nwait 1\n");
        s.Append(Press("level-1")).Append("\nwait 1.6\n");
        s.Append(Press("tutorial-close")).Append("\nwait 0.4\n");
        s.Append(keys ? KeyRecipe(0) : Recipe(0));
        s.Append(keys ? "key space" : "click plate-toggle").Append("\nwait 7.5\n");
        s.Append("report ").Append(resultReport).Append('\n');
        s.Append(Press("result-next")).Append("\nwait 1.5\n");
        s.Append("report ").Append(endReport).Append('\n');
        return s.ToString();
    }

    /// <summary>
    /// A newcomer's first minutes: the intro, home, the level list, level 1 (its tutorial, its
    /// recipe, the comparison), the result page, the next level, and back home through the pause
    /// panel and the level list. <paramref name="shots"/> names a folder for screenshots, or null.
    /// </summary>
    public static string Newcomer(string? shots, string? report = null)
    {
        var s = new StringBuilder();
        void Shot(string name)
        {
            if (shots is not null) s.Append("screenshot ").Append(Path.Combine(shots, name + ".png")).Append('\n');
        }
        s.Append("wait 0.6\n");
        Shot("01-intro");
        s.Append("wait 2.4\n");
        Shot("02-home");
        s.Append("click home-play\nwait 1\n");
        Shot("03-level-list");
        s.Append("click level-1\nwait 1.6\n");
        Shot("04-tutorial");
        s.Append("click tutorial-close\nwait 0.4\n");
        Shot("05-level-1");
        s.Append(Recipe(0));
        Shot("06-mixed");
        s.Append("click plate-toggle\nwait 1.2\n");
        Shot("07-comparison");
        s.Append("wait 3\n");
        Shot("08-result-counting");
        s.Append("wait 3.5\n");
        Shot("09-result");
        if (report is not null) s.Append("report ").Append(report).Append('\n');
        s.Append("click result-next\nwait 1.5\n");
        Shot("10-level-2");
        s.Append("key escape\nwait 0.6\n");
        Shot("11-paused");
        s.Append("click pause-levels\nwait 1\n");
        Shot("12-level-list-after");
        s.Append("click levels-home\nwait 1\n");
        Shot("13-home-again");
        return s.ToString();
    }
}
