using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Core;

namespace Dropwise.Game.Matching;

/// <summary>The comparison: brings the plate down, samples the drawn screen and turns the difference into a match value.</summary>
public sealed class SlideWinder : Behaviour
{
    public static SlideWinder? instance;

    public SceneObject? topPos;
    public SceneObject? bottomPos;
    public SceneObject? colorPlate;
    public Curve? colorPlateCurve;
    public Curve? colorNameCurve;
    public bool isScrolling;
    public Vector3 startPoint;
    public Vector3 currentPoint;
    public SceneObject? bottomMarker;
    public SceneObject? topMarker;
    public float slideAmount;
    public Curve? windUpCurve;
    public Curve? sampleUnmaskCurve;
    public Image? sample;
    public float matchValue;
    public float matchTreshoud;
    public float reseblence;
    public ScoreCalculator? scorePageRef;
    public float maxScore;
    public ConfettiSim? confettiRef;
    public Rgba t;
    public Rgba b;
    public float blindKey = 10f;
    public MatchPop? matchPopRef;
    public Text? colorName;
    public float redRatio;
    public float greenRatio;
    public float blueRatio;
    public Curve? redRemap;
    public Curve? greenRemap;
    public Curve? blueRemap;
    public bool plateOn;
    public Image? showPlate;
    public Sprite? bringPlate;
    public Sprite? closePlate;
    public SceneObject? t_colorName;
    public SceneObject? colorNmaeOnstage;
    public SceneObject? colorNameOffStage;
    public ChallengeList? challengeRef;

    protected override void Awake() => instance = this;

    public void TogglePlate() => throw new NotImplementedException();

    public void SlideInPlate() => throw new NotImplementedException();

    public void ClosePlate() => throw new NotImplementedException();

    public void CaptureStartPoint() => throw new NotImplementedException();

    public void SetToHardcoreMode() => throw new NotImplementedException();

    public void SetToNormalMode() => throw new NotImplementedException();

    public void LeaveScroll() => throw new NotImplementedException();

    public void ShowFinisher() => throw new NotImplementedException();

    public void ShowFinisherHardcore() => throw new NotImplementedException();

    public void SnapColorsNew() => throw new NotImplementedException();
}
