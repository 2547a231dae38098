using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Sequences;
using Dropwise.Engine.Ui;
using Dropwise.Game.Analysis;
using Dropwise.Game.Mixing;
using Dropwise.Game.Scene;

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

    /// <summary>Depth of the liquid, which the fitting never changes.</summary>
    internal const float LiquidDepthScale = 111.6565f;

    internal const float FixedStep = 0.04f;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        aspectRatio = Screen.Width / (float)Screen.Height;
        float k = scaleConstant * 122f * (scaleCurve?.Evaluate(aspectRatio) ?? 1f);
        if (liquid is not null) liquid.LocalScale = new Vector3(k, k, LiquidDepthScale);
        Time.FixedDeltaTime = FixedStep;
    }

    public void ChangePage(int index)
    {
        AudioActor.instance?.tick?.Play();

        bool counters = index is not (Pages.ColourAnalysis or Pages.ColourInfo);
        diamondStat?.SetActive(counters);
        goldStat?.SetActive(counters);

        // A move still under way when the next change arrives is judged by the old camIn, so two
        // moves can overlap; the one that finishes last decides where the camera rests.
        // The time trial is played on page 5, so the vessel comes into view there too.
        bool onStage = index is Pages.Challenge or Pages.Result or Pages.TimeTrialLobby or Pages.ColourAnalysis or Pages.Whirlpool;
        if (onStage && !camIn) StartSequence(CameraOnStage());
        else if (!onStage && camIn) StartSequence(CameraOffStage());

        bool swirl = index == Pages.Whirlpool;
        whirpool?.SetActive(swirl);
        disc?.SetActive(!swirl);
        if (liquidRef is not null) liquidRef.duration = swirl ? 1.0f : 0.2f;
        if (tornado is not null)
        {
            if (swirl) tornado.Play();
            else tornado.Stop();
        }

        foreach (SceneObject page in pages) SetTouchable(page, false);
        SetTouchable(pages[index], true);
        // The page is on its way: its texts' atlases are made ahead of its first frames in sight.
        World.TextsAhead.Expect(pages[index]);

        int leaving = activePage;
        // Changing to the page already shown would slide it out over its own slide in; it stays.
        bool samePage = leaving == index;
        StartSequence(SendIn(index));
        if (!samePage) StartSequence(SendOut(leaving));
        if (index == Pages.TimeTrialLobby) StartSequence(SendIn(Pages.TimeTrialCompanion));
        if (leaving == Pages.TimeTrialLobby && !samePage) StartSequence(SendOut(Pages.TimeTrialCompanion));

        activePage = index;
        if (navigatorRef is not null) navigatorRef.activePage = index;
    }

    public void SetPauseCatagory(int id)
    {
        foreach (SceneObject set in pauseButtons) set.SetActive(false);
        pauseButtons[id].SetActive(true);
    }

    public void LoadDrop()
    {
        if (dropAnimation is null || dropAnimationOffStage is null || dropAnimationOnstage is null) return;
        StartSequence(Tween.Move(Time, dropAnimation, dropAnimationOffStage, dropAnimationOnstage,
            dropAnimationCurve ?? SceneCurves.Linear, 4f, TimeKind.Game));
    }

    public void CloseDrop()
    {
        if (dropAnimation is null || dropAnimationOffStage is null || dropAnimationOnstage is null) return;
        StartSequence(Tween.Move(Time, dropAnimation, dropAnimationOnstage, dropAnimationOffStage,
            dropAnimationCurve ?? SceneCurves.Linear, 4f, TimeKind.Game));
    }

    // ---- sequences --------------------------------------------------------------------------

    private IEnumerator<Wait> SendIn(int index)
    {
        SceneObject page = pages[index];
        if (index == Pages.ColourInfo) FillColourInfo();
        page.SetActive(true);
        PanelGroup? group = page.GetComponent<PanelGroup>();
        if (group is not null)
        {
            group.Alpha = 1f;
            group.Interactable = true;
            group.BlocksRaycasts = true;
        }
        return Tween.Move(Time, page, inOutPos[1], inOutPos[0], moveCurve ?? SceneCurves.Linear, 3f, TimeKind.Real, MoveSpace.Local);
    }

    /// <summary>
    /// Advances by the fixed step rather than the frame time, so a send-out always takes the same
    /// number of frames (9 at the 0.04 s step), however long the frames are.
    /// </summary>
    private IEnumerator<Wait> SendOut(int index)
    {
        SceneObject page = pages[index];
        SetTouchable(page, false);
        Curve curve = moveCurve ?? SceneCurves.Linear;
        float t = 0f;
        while (t < 1f)
        {
            Tween.Place(page, inOutPos[0], inOutPos[1], MathsF.Clamp01(curve.Evaluate(t)), MoveSpace.Local);
            t += 3f * Time.FixedUnscaledDeltaTime;
            if (t >= 1f) Tween.Place(page, inOutPos[0], inOutPos[1], 1f, MoveSpace.Local);
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> CameraOnStage()
    {
        if (cam is null || camOnStage is null || camOffStage is null) return Empty();
        return Tween.Move(Time, cam, camOffStage, camOnStage, camInterpolationCurve ?? SceneCurves.Linear, 4f, TimeKind.Game,
            end: () => camIn = true);
    }

    /// <summary>The on-stage blend with its curve run backwards (weight curve(1 − t)), not a second curve.</summary>
    private IEnumerator<Wait> CameraOffStage()
    {
        if (cam is null || camOnStage is null || camOffStage is null) return Empty();
        Curve curve = camInterpolationCurve ?? SceneCurves.Linear;
        return Tween.Progress(Time, 4f, TimeKind.Game,
            t => Tween.Place(cam, camOffStage, camOnStage, MathsF.Clamp01(curve.Evaluate(1f - t)), MoveSpace.World),
            () =>
            {
                Tween.Place(cam, camOffStage, camOnStage, 0f, MoveSpace.World);
                camIn = false;
            });
    }

    private void FillColourInfo()
    {
        ColorLibrary? library = ColorLibrary.instance;
        if (infoRef is null || library is null) return;
        infoRef.inputColor = library.recivedColor;
        if (infoRef.colorName is not null && library.clossestMatch >= 0 && library.clossestMatch < library.names.Length)
            infoRef.colorName.text = library.names[library.clossestMatch];
        infoRef.SplitColors(true);
    }

    private static void SetTouchable(SceneObject page, bool on)
    {
        PanelGroup? group = page.GetComponent<PanelGroup>();
        if (group is null) return;
        group.Interactable = on;
        group.BlocksRaycasts = on;
    }

    private static IEnumerator<Wait> Empty()
    {
        yield break;
    }
}
