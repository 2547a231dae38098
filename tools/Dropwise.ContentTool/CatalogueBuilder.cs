using System.Globalization;
using System.Text;
using System.Text.Json;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Platform;
using Dropwise.Game.Content;
using Dropwise.Game.Core;

namespace Dropwise.ContentTool;

/// <summary>A designed level: its card and the recipe that wins it.</summary>
public sealed record DesignedLevel(ChallengeCard Card, Recipe Recipe, float ReplayMatch);

/// <summary>
/// Makes the challenge catalogue from the game itself: for each level it plays candidate recipes
/// on the real paint buttons in a fresh headless game, takes the colour the game draws at the
/// liquid's sample point as the level's target, keeps the first candidate that is distinct from
/// the targets already chosen, and replays it through the real comparison to prove it wins.
/// </summary>
public sealed class CatalogueBuilder(GameContent baseContent, int seed, TextWriter log)
{
    /// <summary>Candidates kept per level, in the order drawn; the first that wins on replay is used.</summary>
    public const int Candidates = 3;

    /// <summary>Before black and white come in, targets are plainly coloured and not near black
    /// (HSV saturation and value at least these): darkening is what black is for.</summary>
    public const float MinSaturation = 0.3f;
    public const float MinValue = 0.4f;

    /// <summary>The level from which recipes use black or white.</summary>
    public const int FirstShadeLevel = 44;

    /// <summary>No two targets closer than this in RGB: each level is its own puzzle.</summary>
    public const float MinDistance = 0.06f;

    /// <summary>Nor closer than this in CIEDE2000, where RGB distance misjudges what the eye sees
    /// (two greens 0.06 apart in RGB can look the same).</summary>
    public const double MinDifference = 3.0;

    /// <summary>A level that starts from a colour must ask for a plainly different one.</summary>
    public const float MinCorrection = 0.15f;

    /// <summary>The largest share one primary may hold in a mixed target.</summary>
    public const float MaxDominance = 0.95f;

    /// <summary>The recipe's replay must beat the threshold by this much.</summary>
    public const float Margin = 0.02f;

    private readonly ColourNames _names = new(baseContent.ColourNames, baseContent.ColourHexes);
    private readonly ChallengeCard[] _cards = [.. Enumerable.Range(0, LevelDesign.Levels).Select(_ => new ChallengeCard())];

    /// <summary>Designs every level and names the targets: the whole catalogue.</summary>
    public List<DesignedLevel> Make()
    {
        List<DesignedLevel> levels = Build();
        Name(levels);
        return levels;
    }

    public List<DesignedLevel> Build()
    {
        GameContent content = WithCards(baseContent, _cards);
        var levels = new List<DesignedLevel>();
        var targets = new List<Rgba>();
        for (int level = 0; level < LevelDesign.Levels; level++)
        {
            DesignedLevel designed = Design(content, level, targets);
            levels.Add(designed);
            targets.Add(designed.Card.colorTarget.reference);
            _cards[level] = designed.Card;
            log.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {level + 1,3}: {designed.Card.colorTarget.reference.ToHex()} {designed.Card.colorTarget.title,-28} threshold {designed.Card.matchTreshoild:0.00} replay {designed.ReplayMatch:0.000}"));
        }
        return levels;
    }

    private DesignedLevel Design(GameContent content, int level, List<Rgba> targets)
    {
        var candidates = new List<(float distance, FormatedColor start, Recipe recipe, Rgba colour)>();
        for (int attempt = 0; attempt < 60 && candidates.Count < Candidates; attempt++)
        {
            IRandom random = new SeededRandom(unchecked(seed * 7919 + level * 131 + attempt));
            FormatedColor start = StartingColour(level, random);
            Recipe recipe = LevelDesign.Candidate(level, random);
            (Rgba startDrawn, Rgba colour, float dominance) = Play(content, level, start, recipe);
            // A mix of two or three paints should look like one, not like a single paint.
            if (dominance > MaxDominance) continue;
            Rgba.RGBToHSV(colour, out _, out float saturation, out float value);
            if (level < FirstShadeLevel && (saturation < MinSaturation || value < MinValue)) continue;
            float distance = targets.Count == 0 ? 1f : targets.Min(t => ColourNames.Distance(t, colour));
            if (distance < MinDistance) continue;
            if (targets.Count > 0 && targets.Min(t => Difference(t, colour)) < MinDifference) continue;
            if (ColourNames.Distance(startDrawn, colour) < MinCorrection) continue;
            candidates.Add((distance, start, recipe, colour));
        }
        if (candidates.Count == 0) throw new InvalidOperationException($"No recipe for level {level + 1} gives a colour distinct from the others.");

        foreach (var c in candidates)
        {
            ChallengeCard card = Card(level, c.start, c.recipe, c.colour);
            _cards[level] = card;
            // Fresh, and after a level that ended on this recipe's first paint (the game carries it over).
            float match = MathF.Min(Replay(content, level, c.recipe), Replay(content, level, c.recipe, carriedOver: true));
            if (match >= card.matchTreshoild + Margin) return new DesignedLevel(card, c.recipe, match);
            log.WriteLine($"level {level + 1}: a candidate replayed at {match:0.000}, below its threshold; trying the next");
        }
        throw new InvalidOperationException($"No candidate recipe for level {level + 1} wins on replay.");
    }

    /// <summary>The CIEDE2000 difference of two targets.</summary>
    public static double Difference(Rgba x, Rgba y) => CieLab.Ciede2000(CieLab.FromRgba(x), CieLab.FromRgba(y));

    private static FormatedColor StartingColour(int level, IRandom random)
    {
        if (!LevelDesign.StartsFromColour(level)) return new FormatedColor { title = "Clear water" };
        (float c, float m, float y) = LevelDesign.StartingColour(random);
        return new FormatedColor { title = "Start", cyanStrength = c, magentaStrength = m, yellowStrength = y };
    }

    private ChallengeCard Card(int level, FormatedColor start, Recipe recipe, Rgba colour)
    {
        IReadOnlyDictionary<Paint, float> share = recipe.Proportions();
        float Share(Paint p) => MathF.Round(share.GetValueOrDefault(p) * 100f) / 100f;
        return new ChallengeCard
        {
            colorTarget = new FormatedColor
            {
                title = "",
                cyanStrength = Share(Paint.Cyan),
                magentaStrength = Share(Paint.Magenta),
                yellowStrength = Share(Paint.Yellow),
                keyStrength = Share(Paint.Black),
                whiteStrength = Share(Paint.White),
                reference = colour,
                emissionReference = colour,
                R = colour.r,
                G = colour.g,
                B = colour.b,
            },
            matchTreshoild = LevelDesign.Threshold(level),
            maxScore = LevelDesign.MaxScore(level),
            startingColor = start,
            timetrialThresh = LevelDesign.TimeTrialThreshold(level),
        };
    }

    /// <summary>Plays a recipe from a level's start: the colours drawn at the start and at the end,
    /// and the largest share of one primary in the mix.</summary>
    private (Rgba start, Rgba end, float dominance) Play(GameContent content, int level, FormatedColor start, Recipe recipe)
    {
        _cards[level] = new ChallengeCard { startingColor = start, matchTreshoild = 1f };
        var game = new HeadlessGame(content, seed);
        game.StartLevel(level);
        Rgba startDrawn = game.LiquidColour();
        game.Run(recipe.ToScript(""));
        Dropwise.Game.Mixing.ColorSim sim = game.Context.ColorSim!;
        float total = sim.cyanStrength + sim.magentaStrength + sim.yellowStrength;
        float dominance = Math.Max(sim.cyanStrength, Math.Max(sim.magentaStrength, sim.yellowStrength)) / Math.Max(total, 1e-4f);
        return (startDrawn, game.LiquidColour(), dominance);
    }

    /// <summary>
    /// Replays a level's recipe in a fresh game and compares through the plate, as a player would.
    /// With <paramref name="carriedOver"/>, the level starts as after a level that ended dark and
    /// on the recipe's first paint: the two things the game carries from one level to the next.
    /// </summary>
    public static float Replay(GameContent content, int level, Recipe recipe, bool carriedOver = false, int seed = 1)
    {
        var game = new HeadlessGame(content, seed);
        game.StartLevel(level);
        if (carriedOver && recipe.Steps.FirstOrDefault(s => s.Paint is not null).Paint is { } first)
        {
            game.Run("hold paint-black 0.45\nwait 0.3\nhold paint-black 0.45\nwait 0.3\n" + RecipeStep.Hold(first, 0.2f).ToLine() + "\nwait 0.5");
            game.Context.ChallengeList!.AcivateColorFocus(level);
            game.Seconds(HeadlessGame.StartDelay);
        }
        game.Run(recipe.ToScript(""));
        return game.Compare();
    }

    /// <summary>Names the targets once every level is designed, so the nearest names go in level order.</summary>
    public void Name(List<DesignedLevel> levels)
    {
        foreach (DesignedLevel level in levels) level.Card.colorTarget.title = _names.Name(level.Card.colorTarget.reference);
    }

    public static GameContent WithCards(GameContent content, ChallengeCard[] cards) => new()
    {
        Directory = content.Directory,
        Paints = content.Paints,
        Challenges = cards,
        TimeTrialEasy = content.TimeTrialEasy,
        TimeTrialMedium = content.TimeTrialMedium,
        TimeTrialHard = content.TimeTrialHard,
        ColourNames = content.ColourNames,
        ColourHexes = content.ColourHexes,
    };

    /// <summary>Writes the catalogue and one recipe script per level into a content folder.</summary>
    public static void Write(string contentDirectory, IReadOnlyList<DesignedLevel> levels, int seed)
    {
        string recipes = Path.Combine(contentDirectory, "recipes");
        Directory.CreateDirectory(recipes);
        foreach (string old in Directory.GetFiles(recipes, "level-*.script")) File.Delete(old);
        foreach ((string file, string text) in Files(levels, seed)) File.WriteAllText(Path.Combine(contentDirectory, file), text);
    }

    /// <summary>The catalogue's files, relative to the content folder, that differ from what is there or are missing.</summary>
    public static List<string> Differences(string contentDirectory, IReadOnlyList<DesignedLevel> levels, int seed)
    {
        var differ = new List<string>();
        var made = new HashSet<string>(StringComparer.Ordinal);
        foreach ((string file, string text) in Files(levels, seed))
        {
            made.Add(file);
            string path = Path.Combine(contentDirectory, file);
            if (!File.Exists(path) || File.ReadAllText(path) != text) differ.Add(file);
        }
        string recipes = Path.Combine(contentDirectory, "recipes");
        if (Directory.Exists(recipes))
            foreach (string extra in Directory.GetFiles(recipes, "level-*.script").Order(StringComparer.Ordinal))
            {
                string file = "recipes/" + Path.GetFileName(extra);
                if (!made.Contains(file)) differ.Add(file);
            }
        return differ;
    }

    /// <summary>The catalogue file and the recipe scripts, as relative paths and their texts.</summary>
    private static IEnumerable<(string file, string text)> Files(IReadOnlyList<DesignedLevel> levels, int seed)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("generatedBy", $"tools/Dropwise.ContentTool --seed {seed.ToString(CultureInfo.InvariantCulture)}");
            w.WriteStartArray("challenges");
            for (int i = 0; i < levels.Count; i++)
            {
                ChallengeCard card = levels[i].Card;
                w.WriteStartObject();
                w.WriteString("recipe", RecipeFile(i));
                w.WritePropertyName("colorTarget");
                ContentJson.WriteColour(w, card.colorTarget);
                w.WriteNumber("matchTreshoild", Math.Round(card.matchTreshoild, 4));
                w.WriteNumber("maxScore", card.maxScore);
                w.WritePropertyName("startingColor");
                ContentJson.WriteColour(w, card.startingColor);
                w.WriteNumber("timetrialThresh", Math.Round(card.timetrialThresh, 4));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            // Time trial draws from the catalogue by difficulty: the first 40, the next 40, the last 41.
            WriteIndices(w, "timeTrialEasy", 0, 40);
            WriteIndices(w, "timeTrialMedium", 40, 80);
            WriteIndices(w, "timeTrialHard", 80, levels.Count);
            w.WriteEndObject();
        }
        yield return (GameContent.ChallengesFile, Encoding.UTF8.GetString(stream.ToArray()) + "\n");

        for (int i = 0; i < levels.Count; i++)
        {
            ChallengeCard card = levels[i].Card;
            string heading = string.Create(CultureInfo.InvariantCulture,
                $"Level {i + 1}: {card.colorTarget.title} {card.colorTarget.reference.ToHex()}, to match at {card.matchTreshoild:0.00}.\n" +
                $"Run once the level is in play; the last wait lets the liquid settle. Made by the content tool (seed {seed}).");
            yield return (RecipeFile(i), levels[i].Recipe.ToScript(heading));
        }
    }

    public static string RecipeFile(int level) => "recipes/level-" + (level + 1).ToString("000", CultureInfo.InvariantCulture) + ".script";

    /// <summary>Reads a recipe script back (its hold and wait lines).</summary>
    public static Recipe ReadRecipe(string text)
    {
        var steps = new List<RecipeStep>();
        foreach (string raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            string line = raw.Contains('#') ? raw[..raw.IndexOf('#')] : raw;
            string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            float seconds = float.Parse(parts[^1], CultureInfo.InvariantCulture);
            steps.Add(parts[0] switch
            {
                "hold" => RecipeStep.Hold(Enum.Parse<Paint>(parts[1]["paint-".Length..], ignoreCase: true), seconds),
                "wait" => RecipeStep.Wait(seconds),
                _ => throw new FormatException($"A recipe holds paint buttons and waits; '{line.Trim()}' is neither."),
            });
        }
        return new Recipe(steps);
    }

    private static void WriteIndices(Utf8JsonWriter w, string name, int from, int to)
    {
        w.WriteStartArray(name);
        for (int i = from; i < to; i++) w.WriteNumberValue(i);
        w.WriteEndArray();
    }
}
