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

    public int GetClossestColorName(Rgba input) => throw new NotImplementedException();

    public void RunSplitter() => throw new NotImplementedException();

    public void GetColors() => throw new NotImplementedException();
}
