using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Game.Matching;

namespace Dropwise.Game.Mixing;

/// <summary>The mix in the vessel, turned every frame into the liquid's colour and opacity.</summary>
public sealed class ColorSim : Behaviour
{
    public static ColorSim? instance;

    public float cyanStrength;
    public float magentaStrength;
    public float yellowStrength;
    public Curve? yellowRemap;
    public Curve? cyanRemap;
    public Curve? magentaRemap;
    public float finalColorXCord;
    public float finalColorYCord;
    public SceneObject? pointer;
    public SceneObject? origin;
    public SceneObject? xMax;
    public SceneObject? yMax;
    public SceneObject? zLimit;
    public SceneObject? imageOrigin;
    public SceneObject? imageXMax;
    public SceneObject? imageYMax;
    public float xPixels;
    public float yPixels;
    public ColorMap? colorMap;
    public Rgba finalColor;
    public Rgba colorApplied;
    public float finalOppacity;
    public float oppacityApplied;
    public Material? liquidMat;
    public Material? bobMat;
    public Material? bobReflectionMat;
    public Vector3 pointerTargetPos;
    public float oppacityTarget;
    public Rgba whitedFinCol;
    public Rgba blackedFinColor;
    public Curve? opacityInterpolation;
    public Curve? blacknessRemap;
    public Curve? saturationRemap;
    public float minValue;
    public float maxValue;
    public float minSat;
    public float maxSat;
    public float whiteAmount;
    public float blackAmount;
    public SceneObject? target;
    public float hueCompensation;
    public float satCompensation;
    public float valueCompensation;
    public float maxDistance;
    public SceneObject? centeroid;
    public Material? splash;
    public float blackness;
    public float blacknessTArget;
    public float finalBlackness;
    public float blacknessAplied;
    public Curve? blacknessCurve;
    public MatchActor? matchActorRef;

    protected override void Awake() => instance = this;

    protected override void Update() => CalculateFinalColor();

    protected override void LateUpdate() => throw new NotImplementedException();

    public void CalculateFinalColor() => throw new NotImplementedException();

    public void SetStartingColor(float cyan, float magenta, float yellow) => throw new NotImplementedException();

    public void Rezet() => throw new NotImplementedException();
}
