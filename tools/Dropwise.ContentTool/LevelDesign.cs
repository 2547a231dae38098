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

    public static float Threshold(int level) => Round2(0.80f + 0.15f * level / (Levels - 1));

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

    /// <summary>A candidate recipe for a level.</summary>
    public static Recipe Candidate(int level, IRandom random)
    {
        var primaries = new List<Paint> { Paint.Cyan, Paint.Magenta, Paint.Yellow };
        Shuffle(primaries, random);
        int count = level < 24 ? 2 : level < 60 ? random.Range(2, 4) : random.Range(2, 4);
        var rows = primaries.Take(count).ToList();
        if (level >= 44)
        {
            // Black or white finishes the mix: the player has to darken or lighten it.
            Paint shade = random.Range(0, 2) == 0 ? Paint.Black : Paint.White;
            rows.Add(shade);
            if (level >= 96 && random.Range(0, 3) == 0) rows.Insert(random.Range(0, rows.Count), shade == Paint.Black ? Paint.White : Paint.Black);
        }

        var steps = new List<RecipeStep>();
        foreach (Paint paint in rows)
        {
            bool shade = paint is Paint.Black or Paint.White;
            // The first drop of a new paint only starts its row; the drops after it move the mix.
            steps.Add(RecipeStep.Hold(paint, 0.1f));
            steps.Add(RecipeStep.Wait(Pause));
            int drops = shade ? 1 : random.Range(1, 3);
            for (int d = 0; d < drops; d++)
            {
                float hold = shade ? Snap(random.Range(0.1f, 0.3f)) : Snap(random.Range(0.15f, 0.5f));
                steps.Add(RecipeStep.Hold(paint, hold));
                steps.Add(RecipeStep.Wait(Pause));
            }
        }
        steps.Add(RecipeStep.Wait(Settle));
        return new Recipe(steps);
    }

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
