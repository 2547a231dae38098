using Dropwise.Engine.Colour;
using Dropwise.Engine.Scene;

namespace Dropwise.Game.Analysis;

/// <summary>The table of named colours and the nearest-name lookup.</summary>
public sealed class ColorLibrary : Behaviour
{
    public static ColorLibrary? instance;

    public string unformatedNames = "";
    public string unformatedHtmlColors = "";
    public string[] names = [];
    public string[] htmlColors = [];
    public Rgba[] colors = [];
    public bool run;
    public float minDistance;
    public int clossestMatch;
    public Rgba recivedColor;

    protected override void Awake() => instance = this;

    /// <summary>
    /// Index of the entry nearest to <paramref name="input"/> in red, green and blue. The start
    /// distance of 10 is beyond any distance on the unit cube, so the first entry always
    /// qualifies; ties keep the earlier entry. An empty table answers with the previous match.
    /// </summary>
    public int GetClossestColorName(Rgba input)
    {
        recivedColor = input;
        minDistance = 10f;
        for (int j = 0; j < colors.Length; j++)
        {
            float dr = input.r - colors[j].r, dg = input.g - colors[j].g, db = input.b - colors[j].b;
            float d = MathF.Sqrt(dr * dr + dg * dg + db * db);
            if (minDistance > d)
            {
                minDistance = d;
                clossestMatch = j;
            }
        }
        return clossestMatch;
    }

    /// <summary>Splits the two authored texts; empty pieces stay entries so that indices line up.</summary>
    public void RunSplitter()
    {
        names = unformatedNames.Split('#');
        htmlColors = unformatedHtmlColors.Split('#');
    }

    /// <summary>Parses the colour texts. A text that does not parse leaves its entry clear and in the search.</summary>
    public void GetColors()
    {
        if (colors.Length != htmlColors.Length) colors = new Rgba[htmlColors.Length];
        for (int i = 0; i < htmlColors.Length; i++)
        {
            Rgba.TryParseHtmlString("#" + htmlColors[i], out Rgba parsed);
            colors[i] = parsed;
        }
    }
}
