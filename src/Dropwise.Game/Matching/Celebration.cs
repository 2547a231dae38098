using Dropwise.Engine.Curves;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;

namespace Dropwise.Game.Matching;

/// <summary>Confetti, the level-finish sound and a camera shake on a successful comparison.</summary>
public sealed class ConfettiSim : Behaviour
{
    public ParticleSystem? confetti;
    public ParticleSystem? confetti2;
    public ParticleSystem? confettiMain;
    public ParticleSystem? confetti2Main;

    public void Confetti() => throw new NotImplementedException();
}

/// <summary>One firework petal's flip-book.</summary>
public sealed class FireWorks : Behaviour
{
    public Image? petal;
    public Sprite[] frames = [];
    public int frameid;

    public void StartBlast() => throw new NotImplementedException();
}

/// <summary>A burst of firework petals.</summary>
public sealed class FireWorkActor : Behaviour
{
    public FireWorks[] petlas = [];

    public void BlastOff() => throw new NotImplementedException();
}

/// <summary>Moves the camera sideways along a curve.</summary>
public sealed class CamShaker : Behaviour
{
    public static CamShaker? instance;

    public Curve? shakeFadeCurve;
    public Camera? cam;
    public float amplitude;

    protected override void Awake() => instance = this;

    public void Shake() => throw new NotImplementedException();
}

/// <summary>Scales a plate object in and out.</summary>
public sealed class PlateActor : Behaviour
{
    public Curve? plateIn;
    public float finalScale;

    public void BringInPlate() => throw new NotImplementedException();

    public void SendOutPlate() => throw new NotImplementedException();

    public void ResetPlate() => throw new NotImplementedException();
}
