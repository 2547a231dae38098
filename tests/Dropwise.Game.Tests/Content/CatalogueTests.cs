/*
 * Checks the game's level catalogue from two sides. The replay tests play each level's recipe file
 * in a headless game and compare the match reached with the level's threshold, either in a fresh
 * game per level, in one long session, or with the paint scaled down. The data tests read the
 * challenge cards alone and check that targets differ, that difficulty never falls back and that
 * the paint shares add up. Level numbers are zero-based in the code and one-based in messages.
 */
using System.Diagnostics;
using System.Globalization;
using Dropwise.ContentTool;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Scripting;
using Dropwise.Game.Content;
using Dropwise.Game.Core;
using Dropwise.Game.Scene;
using Xunit.Abstractions;

namespace Dropwise.Game.Tests.Content;

[Collection(WholeGame.Name)]
public class CatalogueTests(ITestOutputHelper output)
{
    private static GameContent Content => GameContent.Default;

    /// <summary>
    /// Reads the file anew on each call; a level without a recipe file makes the calling test fail
    /// with the exception from the read.
    /// </summary>
    private static string RecipeText(int level) => File.ReadAllText(Path.Combine(Content.Directory, CatalogueBuilder.RecipeFile(level)));

    /// <summary>Starts a level as its button on the level list does and lets it come into play.</summary>
    internal static void Start(TestGame game, int level)
    {
        HeadlessGame.SkipTutorials(game.World, game.Context);
        game.Seconds(0.1f);
        // The level is chosen before the page is changed, and StartDelay has to pass before the
        // caller plays a recipe.
        game.Context.ChallengeList!.AcivateColorFocus(level);
        game.Context.PageFlow!.ChangePage(Pages.Challenge);
        game.Seconds(HeadlessGame.StartDelay);
    }

    /// <summary>
    /// Each level gets its own game, so a failure here belongs to the recipe itself and not to
    /// something an earlier level left behind. Failures are collected, not thrown at once, so one
    /// run names all the levels that miss.
    /// </summary>
    [Fact]
    public void EveryRecipeReplayedInTheGameReachesItsLevelsThreshold()
    {
        var clock = Stopwatch.StartNew();
        var lost = new List<string>();
        float worstMargin = 1f;
        for (int level = 0; level < Content.Challenges.Length; level++)
        {
            var game = new TestGame();
            Start(game, level);
            game.RunScript(RecipeText(level));
            // The plate is toggled after the recipe has ended, and the match is read only after a
            // further 0.3 seconds of game time.
            game.RunScript("click plate-toggle");
            game.Seconds(0.3f);
            float match = game.Context.SlideWinder!.matchValue;
            float threshold = Content.Challenges[level].matchTreshoild;
            // Starts at 1 and keeps the smallest difference; it turns negative as soon as one
            // level misses its threshold.
            worstMargin = MathF.Min(worstMargin, match - threshold);
            if (match < threshold) lost.Add(string.Create(CultureInfo.InvariantCulture, $"level {level + 1}: {match:0.000} < {threshold:0.00}"));
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Content.Challenges.Length} levels replayed in {clock.Elapsed.TotalSeconds:0.00} s; smallest margin over the threshold {worstMargin:0.000}"));
        Assert.Empty(lost);
    }

    [Fact]
    public void RecipesWinLevelAfterLevelInOneSession()
    {
        // What one level leaves behind (the last paint, the blackness) must not spoil the next one's recipe.
        const int first = 0;
        int last = Content.Challenges.Length - 1;
        var game = new TestGame();
        Start(game, first);
        var clock = Stopwatch.StartNew();
        for (int level = first; level <= last; level++)
        {
            // Only the first level is opened by Start. The later ones are reached as a player
            // would, through the button on the result, after a wait long enough for it to be
            // there.
            if (level > first)
            {
                game.RunScript("wait 9\nclick result-next\nwait 1.5");
                // Makes sure the game really moved on by one level, as otherwise the next recipe
                // would be judged against the wrong target.
                Assert.Equal(level, game.Context.ChallengeList!.currentChallenge);
            }
            // The click is joined on without a separator, so a recipe file has to end in a line
            // break.
            game.RunScript(RecipeText(level) + "click plate-toggle\nwait 0.3\n");
            float match = game.Context.SlideWinder!.matchValue;
            // Unlike the test above, this one stops at the first miss, because each later level
            // depends on the session so far.
            Assert.True(match >= Content.Challenges[level].matchTreshoild, $"level {level + 1}: {match}");
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{last - first + 1} levels in one session in {clock.Elapsed.TotalSeconds:0.00} s"));
    }

    [Fact]
    public void TheMatchRisesSteadilyWithThePaintOfTheRecipe()
    {
        // Each work drop of a recipe scaled down: half the paint should read about half, not nothing.
        // The levels of colours poured into clear water, before black and white come in.
        for (int level = 0; level < CatalogueBuilder.FirstShadeLevel; level += 4)
        {
            Recipe full = CatalogueBuilder.ReadRecipe(RecipeText(level));
            float threshold = Content.Challenges[level].matchTreshoild;
            var line = new List<string>();
            float last = -1f;
            foreach (float share in (float[])[0.25f, 0.5f, 0.75f, 1f])
            {
                // Only paint holds longer than StarterHold are scaled; other steps stay as they
                // are. Times are rounded to hundredths with halves going to the even digit, and
                // never fall below 0.02. A work drop of 0.25 s at half share gives 12.5 hundredths
                // and is held for 0.12 s; one of 0.05 s at a quarter share would give 0.01 and is
                // raised to 0.02.
                Recipe part = new(full.Steps.Select(s => s.Paint is { } p && s.Seconds > LevelDesign.StarterHold
                    ? RecipeStep.Hold(p, MathF.Max(0.02f, MathF.Round(s.Seconds * share * 100f) / 100f)) : s));
                float match = CatalogueBuilder.Replay(Content, level, part);
                line.Add(string.Create(CultureInfo.InvariantCulture, $"{share:0.00}: {match:0.00}"));
                // A dip of up to 0.02 between shares is tolerated. Since last begins at -1, the
                // first share has nothing to beat.
                Assert.True(match >= last - 0.02f, $"level {level + 1}: {string.Join(", ", line)}");
                if (share == 0.5f) Assert.True(match is >= 0.35f and <= 0.8f, $"level {level + 1}: {string.Join(", ", line)}");
                // (Three quarters can already win where the liquid is as opaque as it gets and the
                // hues' ratio is what counts.)
                if (share == 1f) Assert.True(match >= threshold);
                last = match;
            }
            output.WriteLine($"level {level + 1}: {string.Join(", ", line)}");
        }
    }

    [Fact]
    public void TheCatalogueAndTheTimeTrialListsHaveTheLevelsTheGameWalksThrough()
    {
        // These are lower limits, so lists may grow without touching the test. The loop below also
        // demands that each challenge has a recipe which parses to at least one command.
        Assert.True(Content.Challenges.Length >= 121, $"{Content.Challenges.Length} challenges");
        Assert.True(Content.TimeTrialEasy.Length >= 40);
        Assert.True(Content.TimeTrialMedium.Length >= 40);
        Assert.True(Content.TimeTrialHard.Length >= 41);
        for (int level = 0; level < Content.Challenges.Length; level++)
            Assert.NotEmpty(Script.Parse(RecipeText(level)));
    }

    [Fact]
    public void EveryTargetIsItsOwnPuzzle()
    {
        ChallengeCard[] cards = Content.Challenges;
        for (int i = 0; i < cards.Length; i++)
            for (int j = i + 1; j < cards.Length; j++)
            {
                Rgba x = cards[i].colorTarget.reference, y = cards[j].colorTarget.reference;
                float d = ColourNames.Distance(x, y);
                Assert.True(d >= CatalogueBuilder.MinDistance - 0.005f, $"levels {i + 1} and {j + 1} are {d:0.000} apart");
                // As the eye sees it, too: two targets the eye cannot tell apart are one puzzle twice.
                double e = CieLab.Ciede2000(CieLab.FromRgba(x), CieLab.FromRgba(y));
                Assert.True(e >= CatalogueBuilder.MinDifference, $"levels {i + 1} and {j + 1} are CIEDE2000 {e:0.00} apart");
            }
    }

    [Fact]
    public void LevelsGetHarderAndAreNamedKindly()
    {
        ChallengeCard[] cards = Content.Challenges;
        for (int i = 0; i < cards.Length; i++)
        {
            ChallengeCard card = cards[i];
            Assert.True(ColourNames.IsFriendly(card.colorTarget.title), $"level {i + 1} is called '{card.colorTarget.title}'");
            if (i > 0)
            {
                // Neighbours may be equal, but thresholds and scores may not drop and the time
                // trial value may not rise from one level to the next.
                Assert.True(card.matchTreshoild >= cards[i - 1].matchTreshoild);
                Assert.True(card.maxScore >= cards[i - 1].maxScore);
                Assert.True(card.timetrialThresh <= cards[i - 1].timetrialThresh);
            }
            float start = card.startingColor.cyanStrength + card.startingColor.magentaStrength + card.startingColor.yellowStrength;
            // A level must begin with coloured paint in the bowl exactly when LevelDesign says so;
            // a mismatch either way fails.
            Assert.Equal(LevelDesign.StartsFromColour(i), start > 0f);
            FormatedColor t = card.colorTarget;
            // The five shares are parts of one whole. The sum is compared after rounding to one
            // decimal, so 0.96 still passes as 1.0 while 0.94 does not.
            Assert.Equal(1f, t.cyanStrength + t.magentaStrength + t.yellowStrength + t.keyStrength + t.whiteStrength, 1);
        }
        // With the rising order checked above, these two ranges bound every level: no threshold
        // lies below 0.82 or above 0.97.
        Assert.InRange(cards[0].matchTreshoild, 0.82f, 0.86f);
        Assert.InRange(cards[^1].matchTreshoild, 0.93f, 0.97f);
        // Whole-number division rounds the limit down: for 121 cards it is 1089 / 10, so 108
        // different names are enough.
        Assert.True(cards.Select(c => c.colorTarget.title).Distinct().Count() >= cards.Length * 9 / 10, "too many repeated names");
        Assert.All(cards.Take(CatalogueBuilder.FirstShadeLevel), c => Assert.Equal(0f, c.colorTarget.keyStrength + c.colorTarget.whiteStrength));
        // Past FirstShadeLevel it is enough that black and white each occur in some target; no
        // single level is required to use them.
        Assert.Contains(cards.Skip(CatalogueBuilder.FirstShadeLevel), c => c.colorTarget.keyStrength > 0f);
        Assert.Contains(cards.Skip(CatalogueBuilder.FirstShadeLevel), c => c.colorTarget.whiteStrength > 0f);
    }
}
