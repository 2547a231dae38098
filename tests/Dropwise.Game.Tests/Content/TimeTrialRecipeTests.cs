/*
 * Replays the stored recipe of each time-trial card and checks that it passes the card in time.
 * Failures are gathered and asserted once at the end, so a single run names every card that needs
 * a new recipe.
 */
using System.Globalization;
using Dropwise.ContentTool;
using Dropwise.Game.Content;
using Xunit.Abstractions;

namespace Dropwise.Game.Tests.Content;

[Collection(WholeGame.Name)]
public class TimeTrialRecipeTests(ITestOutputHelper output)
{
    [Fact]
    public void Every_card_of_the_time_trial_lists_has_a_recipe_that_passes_inside_the_first_levels_time()
    {
        GameContent content = GameContent.Default;
        IReadOnlyList<int> cards = TimeTrialRecipes.Cards(content);
        // Guards the loop below: with an empty or short list of cards it would pass without
        // proving anything.
        Assert.Equal(content.Challenges.Length, cards.Count);
        var failed = new List<string>();
        float slowest = 0f;
        foreach (int level in cards)
        {
            string path = Path.Combine(content.Directory, TimeTrialRecipes.RecipeFile(level));
            if (!File.Exists(path))
            {
                failed.Add($"level {level}: no recipe");
                continue;
            }
            float passedAfter = TimeTrialRecipes.Prove(content, level, File.ReadAllText(path));
            slowest = MathF.Max(slowest, passedAfter);
            // Written as a negated range so that zero, a negative time and NaN all count as not
            // passed.
            if (!(passedAfter > 0f && passedAfter < 20f)) failed.Add($"level {level}: not passed");
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{cards.Count} time-trial recipes replayed; the slowest passed after {slowest:0.00} s"));
        Assert.Empty(failed);
    }
}
