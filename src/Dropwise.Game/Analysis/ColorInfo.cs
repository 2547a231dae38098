using Dropwise.Engine.Colour;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;

namespace Dropwise.Game.Analysis;

/// <summary>The colour-information page: analyses one colour into RGB, CMYK, HSV and recipes.</summary>
public sealed class ColorInfo : Behaviour
{
    public Rgba inputColor;
    public Text? colorName;

    public void SplitColors(bool repositonPoint) => throw new NotImplementedException();
}
