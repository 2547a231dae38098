/*
 * Turns the command line into one run of the content tool and its exit code. Options are read
 * first, then the content folder is settled, and then the first matching mode runs and returns:
 * paint colours, check, time-trial only, or the full build. The full build writes the catalogue
 * before the time-trial recipes, which are made from its cards. Exit code 2 means bad arguments or
 * no content folder; 1 means a check or a time-trial recipe failed.
 */
using System.Diagnostics;
using System.Globalization;
using Dropwise.ContentTool;
using Dropwise.Game.Content;

// Makes the challenge catalogue (content/challenges.json and content/recipes/) by playing the
// real game headless; with --check, replays the catalogue that is there and reports each level.
// With --paint-colours it makes (or with --check compares) the recipe's paint-colour list instead.
// With --time-trial, only the time-trial recipes (content/recipes/tt-NNN.script) are made, from
// the catalogue that is there.
string? contentDir = null;
// Writing and --check both use this seed, so a catalogue written with --seed N must be checked
// with the same N.
int seed = 20260105;
bool check = false;
bool paintColours = false;
bool timeTrialOnly = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guards on options with a value send a missing or unreadable one to the default case:
        // "--seed abc" prints the usage and returns 2.
        case "--content" when i + 1 < args.Length:
            contentDir = args[++i];
            break;
        case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s):
            seed = s;
            i++;
            break;
        case "--check":
            check = true;
            break;
        case "--paint-colours":
            paintColours = true;
            break;
        case "--time-trial":
            timeTrialOnly = true;
            break;
        default:
            Console.Error.WriteLine("usage: Dropwise.ContentTool [--content DIR] [--seed N] [--check] [--paint-colours] [--time-trial]");
            return 2;
    }
}
contentDir ??= FindContentFolder();
if (contentDir is null)
{
    Console.Error.WriteLine("No content folder: run inside the repository or pass --content DIR.");
    return 2;
}

// Returns before the game content is loaded, and takes precedence over --time-trial.
if (paintColours) return PaintColourList.Run(contentDir, check, Console.Out);

GameContent content = GameContent.Load(contentDir);
var clock = Stopwatch.StartNew();
if (check)
{
    int failures = 0;
    for (int level = 0; level < content.Challenges.Length; level++)
    {
        Recipe recipe = CatalogueBuilder.ReadRecipe(File.ReadAllText(Path.Combine(contentDir, CatalogueBuilder.RecipeFile(level))));
        float match = CatalogueBuilder.Replay(content, level, recipe);
        float threshold = content.Challenges[level].matchTreshoild;
        // A match equal to the threshold wins.
        bool wins = match >= threshold;
        if (!wins) failures++;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {level + 1,3}: match {match:0.000} threshold {threshold:0.00} {(wins ? "wins" : "LOSES")}"));
    }
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{content.Challenges.Length} levels replayed in {clock.Elapsed.TotalSeconds:0.0} s, {failures} lost"));
    // The committed catalogue must be the one the tool makes from this game, not one left behind by a change.
    List<string> stale = CatalogueBuilder.Differences(contentDir, new CatalogueBuilder(content, seed, TextWriter.Null).Make(), seed);
    foreach (string file in stale) Console.WriteLine($"{file} differs from what the tool makes (seed {seed.ToString(CultureInfo.InvariantCulture)})");
    Console.WriteLine(stale.Count == 0 ? "The catalogue is the one the tool makes." : $"{stale.Count} catalogue files are stale: regenerate them.");
    int ttFailures = TimeTrialCheck.Run(content, contentDir, Console.Out);
    // All three checks have run by now, so one failure does not hide the others from the report.
    return failures == 0 && stale.Count == 0 && ttFailures == 0 ? 0 : 1;
}

if (timeTrialOnly) return WriteTimeTrial(content, contentDir, clock);

List<DesignedLevel> levels = new CatalogueBuilder(content, seed, Console.Out).Make();
CatalogueBuilder.Write(contentDir, levels, seed);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{levels.Count} levels written to {contentDir} in {clock.Elapsed.TotalSeconds:0.0} s"));
// Loads the content again because the instance above was read before the catalogue was rewritten.
return WriteTimeTrial(GameContent.Load(contentDir), contentDir, clock);

static int WriteTimeTrial(GameContent content, string contentDir, Stopwatch clock)
{
    // WriteAll deletes the old tt-*.script files first, so a card it cannot solve is left with no
    // recipe, not an outdated one.
    List<int> missing = new TimeTrialRecipes(content).WriteAll(contentDir, Console.Out);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"time-trial recipes written in {clock.Elapsed.TotalSeconds:0.0} s, {missing.Count} cards without one"));
    return missing.Count == 0 ? 0 : 1;
}

static string? FindContentFolder()
{
    // Climbs from the current directory to the root; the nearest folder holding the solution file
    // wins.
    for (DirectoryInfo? dir = new(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Dropwise.sln"))) return Path.Combine(dir.FullName, "content");
    return null;
}
