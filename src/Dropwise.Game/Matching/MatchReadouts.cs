using Dropwise.Engine.Curves;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;

namespace Dropwise.Game.Matching;

/// <summary>The readout of a challenge comparison: pops up, counts the match up, hands the outcome back.</summary>
public sealed class MatchPop : Behaviour
{
    public Image? fillIndicator;
    public Text? matchValue;
    public AnimationPlayer? popAnime;
    public float match;
    public bool rolledUp;
    public bool hardCore;
    public bool noPause;
    public SceneObject? threshouldIndicator;

    public void UnpausePop() => throw new NotImplementedException();

    public void PausePop() => throw new NotImplementedException();

    public void DisablePop() => throw new NotImplementedException();
}

/// <summary>The live match dial of time trial.</summary>
public sealed class MatchActor : Behaviour
{
    public Image? ring;
    public SceneObject? dotAnchor;
    public SceneObject? threshould;
    public Image? dot;
    public Gradient? dialColor;

    public void SetThreshould(float threshouldValue) => throw new NotImplementedException();

    public void UpdateMatchConsole(float matchness) => throw new NotImplementedException();
}
