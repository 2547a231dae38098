using Dropwise.Engine.Colour;

namespace Dropwise.ContentTool;

/// <summary>
/// Names targets from the game's named-colour table with the game's own nearest-name rule
/// (Euclidean RGB distance, the first of equally near entries wins), leaving out names that are
/// unkind to show a player and names already given to another level.
/// </summary>
public sealed class ColourNames
{
    /// <summary>Words that make a name unfriendly as the title of a level.</summary>
    public static readonly string[] UnfriendlyWords = ["Ugly", "Gross", "Icky", "Nasty", "Sickly", "Bruise", "Boring", "Bland", "Dirty", "Dirt", "Muddy", "Mud", "Dull"];

    /// <summary>Names that say nothing of the colour.</summary>
    public static readonly string[] VagueNames = ["Dark", "Darkish"];

    private readonly string[] _names;
    private readonly Rgba[] _colours;
    private readonly HashSet<string> _used = new(StringComparer.OrdinalIgnoreCase);

    public ColourNames(string names, string hexes)
    {
        _names = names.Split('#');
        string[] hex = hexes.Split('#');
        if (hex.Length != _names.Length) throw new InvalidOperationException($"{_names.Length} names but {hex.Length} colours.");
        _colours = new Rgba[hex.Length];
        for (int i = 0; i < hex.Length; i++) Rgba.TryParseHtmlString("#" + hex[i], out _colours[i]);
    }

    public static bool IsFriendly(string name) =>
        name.Length > 0 && !VagueNames.Contains(name, StringComparer.OrdinalIgnoreCase) && !name.Split(' ', '/', '-').Any(word => UnfriendlyWords.Contains(word, StringComparer.OrdinalIgnoreCase));

    /// <summary>The nearest friendly name not yet given; the nearest friendly one when every name near it is taken.</summary>
    public string Name(Rgba colour, bool unique = true)
    {
        int best = -1, bestFree = -1;
        float bestDistance = 10f, bestFreeDistance = 10f;
        for (int j = 0; j < _colours.Length; j++)
        {
            if (!IsFriendly(_names[j])) continue;
            float d = Distance(colour, _colours[j]);
            if (bestDistance > d)
            {
                bestDistance = d;
                best = j;
            }
            if (bestFreeDistance > d && !_used.Contains(_names[j]))
            {
                bestFreeDistance = d;
                bestFree = j;
            }
        }
        // A free name much farther away than the nearest would describe the colour badly.
        int chosen = unique && bestFree >= 0 && bestFreeDistance <= MathF.Max(0.12f, 2f * bestDistance) ? bestFree : best;
        if (unique) _used.Add(_names[chosen]);
        return _names[chosen];
    }

    public static float Distance(Rgba x, Rgba y)
    {
        float dr = x.r - y.r, dg = x.g - y.g, db = x.b - y.b;
        return MathF.Sqrt(dr * dr + dg * dg + db * db);
    }
}
