using Dropwise.Engine.Colour;
using Dropwise.Engine.Platform;

namespace Dropwise.ContentTool;

/// <summary>
/// What a level asks of the player, by its place in the catalogue: the first levels mix two
/// paints into clear water, later ones three, then black or white join, and the late levels start
/// from a colour in the vessel that has to be corrected.
/// </summary>
public static class LevelDesign
{
    public const int Levels = 121;

    /// <summary>Seconds between drops, so each lands before the next starts.</summary>
    public const float Pause = 0.3f;

    /// <summary>Rest after the last drop: the liquid eases to its colour (within a step of 8 bits).</summary>
    public const float Settle = 3.6f;

    /// <summary>
    /// The win threshold: from about CIEDE2000 7 apart at level 1 (a near miss still wins) down to
    /// about 2.4 (hardly to be told apart) at the last level, measured over the targets' own
    /// neighbourhoods with the comparison's remap curves.
    /// </summary>
    public static float Threshold(int level) => Round2(0.84f + 0.11f * level / (Levels - 1));

    public static int MaxScore(int level) => 100 + 10 * MathsF.RoundToInt(90f * level / (Levels - 1));

    public static float TimeTrialThreshold(int level) => Round2(0.12f - 0.06f * level / (Levels - 1));

    /// <summary>Whether a level starts from a colour to correct rather than from clear water.</summary>
    public static bool StartsFromColour(int level) => level >= 60;

    private static float Round2(float v) => MathF.Round(v * 100f) / 100f;

    /// <summary>A starting colour's cyan, magenta and yellow: one or two primaries, clearly tinted.</summary>
    public static (float c, float m, float y) StartingColour(IRandom random)
    {
        float[] s = [0f, 0f, 0f];
        int main = random.Range(0, 3);
        s[main] = Snap(random.Range(0.35f, 0.8f));
        if (random.Range(0, 2) == 0) s[(main + random.Range(1, 3)) % 3] = Snap(random.Range(0.1f, 0.35f));
        return (s[0], s[1], s[2]);
    }

    /// <summary>Seconds a paint button is held for a drop of a given size (the dropper grows a drop by 2 a second).</summary>
    public static float HoldFor(float size) => Snap(size / 2f);

    /// <summary>
    /// A candidate recipe for a level. A row of one paint starts with a short drop that only
    /// starts the row (the first drop of a new paint moves nothing), then the drops that move the
    /// mix by their running total. Black needs no starter: its first drop already darkens; it is
    /// never the first row, whose first drop depends on the paint the previous level ended on.
    /// </summary>
    public static Recipe Candidate(int level, IRandom random)
    {
        var primaries = new List<Paint> { Paint.Cyan, Paint.Magenta, Paint.Yellow };
        Shuffle(primaries, random);
        if (level < CatalogueBuilder.FirstShadeLevel)
        {
            // The colour levels go round every ordered pair of primaries, so each hue family comes up.
            (Paint first, Paint second) = Pairs[level % Pairs.Length];
            primaries = [first, second, primaries.Single(p => p != first && p != second)];
        }
        int count = level < 24 ? 2 : level < 60 ? random.Range(2, 4) : random.Range(1, 4);
        var rows = new List<(Paint paint, float work)>();
        for (int r = 0; r < count; r++)
        {
            // The first row sets the body of the colour, the later ones turn its hue.
            float work = r == 0 ? random.Range(0.3f, 1f) : r == 1 ? random.Range(0.05f, 0.6f) : random.Range(0.05f, 0.2f);
            rows.Add((primaries[r], work));
        }
        if (level >= CatalogueBuilder.FirstShadeLevel)
        {
            bool black = random.Range(0, 2) == 0;
            rows.Add((black ? Paint.Black : Paint.White, black ? random.Range(0.1f, 0.5f) : random.Range(0.15f, 0.6f)));
            if (level >= 96 && random.Range(0, 3) == 0)
                rows.Insert(random.Range(1, rows.Count), (black ? Paint.White : Paint.Black, random.Range(0.1f, 0.3f)));
        }

        var steps = new List<RecipeStep>();
        if (StartsFromColour(level)) steps.AddRange(BlacknessPrelude(rows[0].paint));
        int prelude = steps.Count;
        foreach ((Paint paint, float work) in rows)
        {
            if (paint != Paint.Black)
            {
                steps.Add(RecipeStep.Hold(paint, StarterHold));
                steps.Add(RecipeStep.Wait(Pause));
            }
            // Big amounts come as two drops: one drop tops out at a whole.
            float[] drops = work > 0.6f ? [Snap(work * 0.5f), Snap(work * 0.5f)] : [Snap(work)];
            foreach (float size in drops)
            {
                steps.Add(RecipeStep.Hold(paint, MathF.Max(0.05f, HoldFor(size))));
                steps.Add(RecipeStep.Wait(Pause));
            }
        }
        steps.Add(RecipeStep.Wait(Settle));
        return new Recipe(steps, prelude);
    }

    /// <summary>
    /// The game keeps the blackness of the last level while the vessel never turns clear between
    /// levels, as when one tinted start follows another. White drops that each start a new row
    /// (between taps of another paint, which start rows too) take blackness away and move nothing
    /// else; three of them clear any blackness there is.
    /// </summary>
    public static IEnumerable<RecipeStep> BlacknessPrelude(Paint other)
    {
        for (int i = 0; i < 3; i++)
        {
            yield return RecipeStep.Hold(other, StarterHold);
            yield return RecipeStep.Wait(Pause);
            // Short of a whole drop: a drop that fills falls by itself and the release lets a second fall.
            yield return RecipeStep.Hold(Paint.White, 0.45f);
            yield return RecipeStep.Wait(Pause);
        }
    }

    private static readonly (Paint, Paint)[] Pairs =
    [
        (Paint.Cyan, Paint.Magenta), (Paint.Magenta, Paint.Yellow), (Paint.Yellow, Paint.Cyan),
        (Paint.Magenta, Paint.Cyan), (Paint.Yellow, Paint.Magenta), (Paint.Cyan, Paint.Yellow),
    ];

    /// <summary>
    /// The starter drop of a row: the shortest press there is (one frame, a drop of a thirtieth).
    /// Kept that small because the first starter of a recipe does count when the previous level
    /// ended on the same paint: the game carries the last paint over from level to level.
    /// </summary>
    public const float StarterHold = 0.01f;

    private static float Snap(float v) => MathF.Round(v * 20f) / 20f;

    private static void Shuffle<T>(List<T> list, IRandom random)
    {
        for (int k = list.Count - 1; k > 0; k--)
        {
            int j = random.Range(0, k + 1);
            (list[k], list[j]) = (list[j], list[k]);
        }
    }
}
