using Dropwise.Engine.Curves;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Game.Core;

namespace Dropwise.Game.Mixing;

/// <summary>The dropper above the vessel: the forming drop, its paint column and the shake after each drop.</summary>
public sealed class Dropper : Behaviour
{
    public SceneObject? dropp;
    public float amount;
    public float incrementor;
    public float incrementValue;
    public float initialScale;
    public float finScale;
    public Material? dropMat;
    public Material? liquidColumMat;
    public Curve? blobCurve;
    public SceneObject? dropper;
    public Curve? shakeFadeCurve;
    public float amplitude;
    public Curve? incrementorCurve;
    public float tempAmount;

    public void UpdateScale(FormatedColor input) => throw new NotImplementedException();

    public void OnLeaveScroll(FormatedColor input) => throw new NotImplementedException();

    public void UpdateScaleTT(FormatedColor input) => throw new NotImplementedException();

    public void OnLeaveScrollTT(FormatedColor input) => throw new NotImplementedException();

    public void StartShake() => throw new NotImplementedException();
}
