/*
 * Checks the tool that designs the level catalogue: naming colours, writing and reading recipe
 * scripts, sharing out the hint, raising the difficulty and comparing a folder with what the tool
 * would write. The tests share only the small hex helper, and each builds its own input. Where the
 * tool draws at random, the tests pass fixed seeds, so a failing level or colour comes back on the
 * next run. The catalogue check is the one that touches the disk, in a temporary folder it removes
 * again.
 */
using Dropwise.ContentTool;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Platform;
using Dropwise.Engine.Scripting;
using Dropwise.Game.Content;
using Dropwise.Game.Core;

namespace Dropwise.Game.Tests.Content;

public class ContentToolTests
{
    /// <summary>
    /// The parse result is not looked at, so callers must pass well-formed literals.
    /// </summary>
    private static Rgba Hex(string hex)
    {
        Rgba.TryParseHtmlString(hex, out Rgba c);
        return c;
    }

    [Fact]
    public void NamesAreTheNearestEntryAndTheFirstOfEquallyNearOnes()
    {
        // Red and Scarlet have the same value, so only their order in the list can decide between
        // them. With unique off, a name stays available after it is given.
        var names = new ColourNames("Red#Scarlet#Blue", "FF0000#FF0000#0000FF");
        Assert.Equal("Red", names.Name(Hex("#F00A0A"), unique: false));
        Assert.Equal("Blue", names.Name(Hex("#1010E0"), unique: false));
    }

    [Fact]
    public void EachNameIsGivenOnceWhileANearbyFreeOneRemains()
    {
        var names = new ColourNames("Red#Scarlet#Blue", "FF0000#F01010#0000FF");
        // Left at its default, the namer uses up each name it gives. The second request for pure
        // red therefore finds Red taken and falls to Scarlet, only 15 or 16 byte steps away in
        // each channel.
        Assert.Equal("Red", names.Name(Hex("#FF0000")));
        Assert.Equal("Scarlet", names.Name(Hex("#FF0000")));
        // Nothing free is near: the nearest name is given again rather than a wrong one.
        Assert.Equal("Red", names.Name(Hex("#FF0000")));
    }

    [Theory]
    [InlineData("Ugly Pink", false)]
    [InlineData("Gross Green", false)]
    [InlineData("Icky Green", false)]
    [InlineData("Nasty Green", false)]
    [InlineData("Dusty Rose", true)]
    [InlineData("Bluegrey", true)]
    [InlineData("", false)]
    public void UnfriendlyNamesAreLeftOut(string name, bool friendly) => Assert.Equal(friendly, ColourNames.IsFriendly(name));

    [Fact]
    public void AnUnfriendlyNameIsSkippedEvenWhenItIsTheNearest()
    {
        // The colour asked for is exactly the unfriendly entry's own value, at distance zero, so
        // only the friendliness rule can make Leaf win.
        var names = new ColourNames("Ugly Green#Leaf", "7A9703#71AA34");
        Assert.Equal("Leaf", names.Name(Hex("#7A9703")));
    }

    [Fact]
    public void TheGameTableNamesEveryColourKindly()
    {
        GameContent content = GameContent.Default;
        var names = new ColourNames(content.ColourNames, content.ColourHexes);
        var random = new SeededRandom(3);
        for (int i = 0; i < 200; i++)
        {
            // Names are used up as the loop goes on, so later colours may get second or third
            // choices, and those must be friendly as well.
            string name = names.Name(new Rgba(random.Range(0f, 1f), random.Range(0f, 1f), random.Range(0f, 1f)));
            Assert.True(ColourNames.IsFriendly(name), name);
        }
    }

    [Fact]
    public void ARecipeIsAScriptOfHoldsAndWaitsAndReadsBack()
    {
        // Seven steps, among them two white holds with no wait between them, which must stay two
        // steps and not be merged.
        var recipe = new Recipe([
            RecipeStep.Hold(Paint.Cyan, 0.1f), RecipeStep.Wait(0.3f),
            RecipeStep.Hold(Paint.Cyan, 0.35f), RecipeStep.Wait(0.3f),
            RecipeStep.Hold(Paint.White, 0.1f), RecipeStep.Hold(Paint.White, 0.2f), RecipeStep.Wait(3.6f),
        ]);
        // The title has a line break on purpose: every title line needs its own comment mark, or
        // the second would be read as a command.
        string script = recipe.ToScript("Level 1\nsecond line");
        Assert.Contains("hold paint-cyan 0.35\n", script);
        Assert.Contains("wait 0.3\n", script);
        Assert.StartsWith("# Level 1\n# second line\n", script);
        Assert.Equal(7, Script.Parse(script).Count); // the scripted-run language reads it as it stands

        Recipe back = CatalogueBuilder.ReadRecipe(script);
        // The steps are compared one by one and in order, so a hold time that lost digits in the
        // text would fail here.
        Assert.Equal(recipe.Steps, back.Steps);
    }

    [Fact]
    public void TheHintSharesCountTheDropsThatMoveTheMix()
    {
        // The first drop of each paint only starts its row.
        var recipe = new Recipe([
            RecipeStep.Hold(Paint.Yellow, 0.1f), RecipeStep.Hold(Paint.Yellow, 0.3f),
            RecipeStep.Hold(Paint.Magenta, 0.1f), RecipeStep.Hold(Paint.Magenta, 0.1f),
            RecipeStep.Wait(1f),
        ]);
        // Yellow counts 0.3 s and magenta 0.1 s once each paint's first drop is left out, so
        // yellow gets 0.3 / 0.4 = 0.75. Counting the first drops too would give 0.4 / 0.6, about
        // 0.67.
        IReadOnlyDictionary<Paint, float> share = recipe.Proportions();
        Assert.Equal(0.75f, share[Paint.Yellow], 4);
        Assert.Equal(0.25f, share[Paint.Magenta], 4);
        // A paint the recipe does not use has no entry at all, so readers of the shares must not
        // expect a zero.
        Assert.False(share.ContainsKey(Paint.Cyan));
    }

    [Fact]
    public void ThresholdsScoresAndTimeTrialDistancesRiseWithTheLevel()
    {
        Assert.Equal(0.84f, LevelDesign.Threshold(0), 4);
        Assert.Equal(0.95f, LevelDesign.Threshold(120), 4);
        Assert.Equal(100, LevelDesign.MaxScore(0));
        Assert.Equal(1000, LevelDesign.MaxScore(120));
        Assert.Equal(0.12f, LevelDesign.TimeTrialThreshold(0), 4);
        Assert.Equal(0.06f, LevelDesign.TimeTrialThreshold(120), 4);
        // Neighbouring levels may share a value; only a step back towards easier fails. The
        // time-trial figure is a distance, so it falls as the levels get stricter.
        for (int level = 1; level < LevelDesign.Levels; level++)
        {
            Assert.True(LevelDesign.Threshold(level) >= LevelDesign.Threshold(level - 1));
            Assert.True(LevelDesign.MaxScore(level) >= LevelDesign.MaxScore(level - 1));
            Assert.True(LevelDesign.TimeTrialThreshold(level) <= LevelDesign.TimeTrialThreshold(level - 1));
        }
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(20, false)]
    [InlineData(50, true)]
    [InlineData(110, true)]
    public void EarlyLevelsUseTwoPaintsAndLaterOnesBlackOrWhite(int level, bool shade)
    {
        // Twenty seeds per level, since a single draw could meet the rule by luck.
        for (int attempt = 0; attempt < 20; attempt++)
        {
            Recipe recipe = LevelDesign.Candidate(level, new SeededRandom(attempt));
            var paints = recipe.Steps.Where(s => s.Paint is not null).Select(s => s.Paint!.Value).Distinct().ToList();
            Assert.Equal(shade, paints.Any(p => p is Paint.Black or Paint.White));
            // The count of two is asked only below level 24, so here it covers levels 0 and 20;
            // the later levels are checked for black or white alone.
            if (level < 24) Assert.Equal(2, paints.Count);
        }
    }

    [Fact]
    public void LevelsThatStartFromAColourFirstClearLeftOverBlacknessWithoutCountingItInTheHint()
    {
        Recipe recipe = LevelDesign.Candidate(80, new SeededRandom(5));
        Assert.True(recipe.PreludeLength > 0);
        // The prelude length counts steps, waits included, so it can be used directly to cut the
        // list.
        RecipeStep[] prelude = [.. recipe.Steps.Take(recipe.PreludeLength)];
        Assert.Equal(3, prelude.Count(s => s.Paint == Paint.White));
        // Every white drop follows another paint, so each starts a row and moves nothing but the blackness.
        for (int i = 1; i < prelude.Length; i++)
            if (prelude[i].Paint == Paint.White) Assert.NotEqual(Paint.White, prelude.Take(i).Last(s => s.Paint is not null).Paint);
        Assert.All(prelude.Where(s => s.Paint == Paint.White), s => Assert.True(s.Seconds < 0.5f, "a whole drop falls by itself and a second one follows"));

        // The same recipe with its prelude cut off must give the same shares, which shows that
        // Proportions skips the prelude by itself.
        Recipe bare = new(recipe.Steps.Skip(recipe.PreludeLength));
        Assert.Equal(bare.Proportions(), recipe.Proportions());
        Assert.Equal(0, LevelDesign.Candidate(10, new SeededRandom(5)).PreludeLength);
    }

    [Fact]
    public void TheCheckFindsCatalogueFilesThatAreNotWhatTheToolMakes()
    {
        // The hex value ends up in the card and the hold time in the recipe, so a test can change
        // one file without the other.
        DesignedLevel Level(string hex, float hold)
        {
            var card = new ChallengeCard { colorTarget = new FormatedColor { title = "T", reference = Hex(hex) }, matchTreshoild = 0.9f };
            return new DesignedLevel(card, new Recipe([RecipeStep.Hold(Paint.Cyan, hold), RecipeStep.Wait(3.6f)]), 1f);
        }
        DesignedLevel[] levels = [Level("#204080", 0.2f), Level("#802040", 0.3f)];
        DirectoryInfo dir = Directory.CreateTempSubdirectory("dropwise-catalogue-");
        try
        {
            CatalogueBuilder.Write(dir.FullName, levels, 7);
            // Files written by others beside the catalogue's are not its concern.
            File.WriteAllText(Path.Combine(dir.FullName, "recipes", "tt-001.script"), "wait 1\n");
            Assert.Empty(CatalogueBuilder.Differences(dir.FullName, levels, 7));

            // The list of differences has a fixed order: the challenge file first, then the
            // recipes by level.
            Assert.Equal([GameContent.ChallengesFile, CatalogueBuilder.RecipeFile(0), CatalogueBuilder.RecipeFile(1)],
                CatalogueBuilder.Differences(dir.FullName, levels, 8)); // another seed is written into every file
            // Only the second level's hold differs, 0.35 s against 0.3 s, and the challenge file
            // does not carry holds, so it still matches.
            Assert.Equal([CatalogueBuilder.RecipeFile(1)],
                CatalogueBuilder.Differences(dir.FullName, [levels[0], Level("#802040", 0.35f)], 7));
            Assert.Equal([GameContent.ChallengesFile, CatalogueBuilder.RecipeFile(1)],
                CatalogueBuilder.Differences(dir.FullName, [levels[0]], 7)); // a recipe left over from a longer catalogue
            // A missing file is reported as a difference like any other and does not end the check
            // with an exception.
            File.Delete(Path.Combine(dir.FullName, CatalogueBuilder.RecipeFile(0)));
            Assert.Equal([CatalogueBuilder.RecipeFile(0)], CatalogueBuilder.Differences(dir.FullName, levels, 7));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void BlackNeverOpensARecipe()
    {
        for (int attempt = 0; attempt < 200; attempt++)
        {
            // The remainder runs the level through 100 to 120 while the seed keeps growing, so
            // each of these 21 levels is tried with nine or ten different seeds.
            Recipe recipe = LevelDesign.Candidate(100 + attempt % 21, new SeededRandom(attempt));
            // Waits carry no paint and the prelude only clears the bowl, so the opening paint is
            // the first one after both.
            RecipeStep first = recipe.Steps.Skip(recipe.PreludeLength).First(s => s.Paint is not null);
            Assert.NotEqual(Paint.Black, first.Paint);
        }
    }
}
