using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;

namespace Dropwise.Game.Analysis;

/// <summary>Samples the colour under the fixed point of the colour-analysis page and names it.</summary>
public sealed class ColSampler : Behaviour
{
    public Rgba sampledColor;
    public Image? sampleImage;
    public Curve? interpolationCurve;
    public Image? callButton;
    public Sprite? call;
    public Sprite? close;
    public bool samplerStat;
    public int clossestLibraryColor;
    public Text? colorName;

    public void ToggleSampler() => throw new NotImplementedException();

    public void TurnOffSampler() => throw new NotImplementedException();

    public void SnapColors() => throw new NotImplementedException();
}
