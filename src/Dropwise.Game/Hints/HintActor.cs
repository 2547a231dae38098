using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;

namespace Dropwise.Game.Hints;

/// <summary>The sliding hint panel with the target's paint amounts.</summary>
public sealed class HintActor : Behaviour
{
    public Image[] colorFills = [];
    public SceneObject? content;
    public SceneObject? outPos;
    public SceneObject? inPos;
    public Curve? interpolation;
    public float c;
    public float m;
    public float y;
    public float w;
    public float k;
    public float i;
    public float j;
    public bool hintShown;
    public HSVHint? hsvRef;
    public Rgba pureColorTarget;

    public void FillHint(float cV, float mV, float yV, float wV, float bV, Rgba pureCol) => throw new NotImplementedException();

    public void HintToggle() => throw new NotImplementedException();

    public void ShowHint() => throw new NotImplementedException();

    public void HideHint() => throw new NotImplementedException();

    public void CloseHint() => throw new NotImplementedException();
}

/// <summary>Where the target lies in hue, saturation and value.</summary>
public sealed class HSVHint : Behaviour
{
    public SceneObject? hue;
    public SceneObject? hueLeft;
    public SceneObject? hueRIght;
    public SceneObject? sat;
    public SceneObject? satLeft;
    public SceneObject? satRIght;
    public SceneObject? value;
    public SceneObject? valueLeft;
    public SceneObject? valueRIght;
    public Rgba pureColor;
    public float hueValue;
    public float valueValue;
    public float saturationValue;
    public Image? hueSpot;
    public Image? saturationBg;
    public Image? icon;
    public Curve? interPol;
    public Text? colTag;

    public void FindPureHue(Rgba inputColor) => throw new NotImplementedException();

    public void FillColors() => throw new NotImplementedException();

    public void FillHSV() => throw new NotImplementedException();

    public void FillHSVInt() { }
}
