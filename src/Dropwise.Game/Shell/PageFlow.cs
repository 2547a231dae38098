using Dropwise.Engine.Curves;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Game.Analysis;
using Dropwise.Game.Mixing;

namespace Dropwise.Game.Shell;

/// <summary>Switches the numbered pages, moves the camera, the drop animation and the vessel's whirlpool.</summary>
public sealed class PageFlow : Behaviour
{
    public static PageFlow? instance;

    public SceneObject[] inOutPos = [];
    public SceneObject[] pages = [];
    public Curve? moveCurve;
    public int activePage;
    public List<int> navigatedPages = [];
    public float aspectRatio;
    public Curve? scaleCurve;
    public SceneObject? liquid;
    public float scaleConstant;
    public SceneObject? cam;
    public SceneObject? camOnStage;
    public SceneObject? camOffStage;
    public bool camIn;
    public Curve? camInterpolationCurve;
    public ColorInfo? infoRef;
    public SceneObject? dropAnimation;
    public SceneObject? dropAnimationOnstage;
    public SceneObject? dropAnimationOffStage;
    public Curve? dropAnimationCurve;
    public bool droperPresent;
    public SceneObject? whirpool;
    public SceneObject? disc;
    public Navigator? navigatorRef;
    public SceneObject[] pauseButtons = [];
    public SceneObject? diamondStat;
    public SceneObject? goldStat;
    public LiquidSim? liquidRef;
    public ParticleSystem? tornado;

    protected override void Awake() => instance = this;

    public void ChangePage(int index) => throw new NotImplementedException();

    public void SetPauseCatagory(int id) => throw new NotImplementedException();

    public void LoadDrop() => throw new NotImplementedException();

    public void CloseDrop() => throw new NotImplementedException();
}
