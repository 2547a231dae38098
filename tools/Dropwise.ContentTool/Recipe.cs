using System.Globalization;
using System.Text;

namespace Dropwise.ContentTool;

/// <summary>The five paints, as their buttons on the challenge page are named.</summary>
public enum Paint
{
    Cyan,
    Magenta,
    Yellow,
    Black,
    White,
}

/// <summary>One line of a recipe: hold a paint button for a while, or wait.</summary>
public readonly record struct RecipeStep(Paint? Paint, float Seconds)
{
    public static RecipeStep Hold(Paint paint, float seconds) => new(paint, seconds);

    public static RecipeStep Wait(float seconds) => new(null, seconds);

    public string ToLine() => Paint is { } p
        ? "hold " + Recipe.ButtonName(p) + " " + Recipe.Number(Seconds)
        : "wait " + Recipe.Number(Seconds);
}

/// <summary>
/// What the player does to win a level, from the moment the level is in play: press-and-hold
/// drops on the paint buttons and pauses for them to land, then a rest while the liquid settles.
/// Written as lines of the scripted-run language, so a script can replay it as it stands.
/// </summary>
public sealed class Recipe
{
    public Recipe(IEnumerable<RecipeStep> steps, int preludeLength = 0)
    {
        Steps = [.. steps];
        PreludeLength = preludeLength;
    }

    public IReadOnlyList<RecipeStep> Steps { get; }

    /// <summary>Steps at the start that only undo what an earlier level left in the vessel; not part of the colour.</summary>
    public int PreludeLength { get; }

    public static string ButtonName(Paint paint) => "paint-" + paint.ToString().ToLowerInvariant();

    internal static string Number(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    public float Duration => Steps.Sum(s => s.Seconds);

    /// <summary>
    /// Each paint's share of the recipe, by the time its button is held. The first drop of a new
    /// coloured paint only starts its row (it moves nothing), so it does not count; black and
    /// white change the blackness with every drop, so all of theirs count.
    /// </summary>
    public IReadOnlyDictionary<Paint, float> Proportions()
    {
        var held = new Dictionary<Paint, float>();
        Paint? previous = null;
        foreach (RecipeStep step in Steps.Skip(PreludeLength))
        {
            if (step.Paint is not { } paint) continue;
            if (previous == paint || paint is ContentTool.Paint.Black or ContentTool.Paint.White) held[paint] = held.GetValueOrDefault(paint) + step.Seconds;
            previous = paint;
        }
        float total = held.Values.Sum();
        return total <= 0f ? held : held.ToDictionary(kv => kv.Key, kv => kv.Value / total);
    }

    public string ToScript(string heading)
    {
        var text = new StringBuilder();
        foreach (string line in heading.Split('\n')) text.Append("# ").Append(line).Append('\n');
        for (int i = 0; i < Steps.Count; i++)
        {
            if (i == 0 && PreludeLength > 0) text.Append("# First, clear any blackness an earlier level left: a white drop that starts a row only lightens the blackness.\n");
            if (i == PreludeLength && PreludeLength > 0) text.Append("# Then the colour.\n");
            text.Append(Steps[i].ToLine()).Append('\n');
        }
        return text.ToString();
    }
}
