using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Engine.Sequences;
using Dropwise.Game.Core;
using Dropwise.Game.Scene;
using Dropwise.Game.Shell;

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

    // The page change of a decided attempt, while it waits: one attempt has one outcome, and a
    // restart, a new level or a page change cancels it.
    private Sequence? _outcome;

    protected override void Awake() => instance = this;

    /// <summary>True from an attempt's outcome until its result page opens or it is cancelled.</summary>
    public bool OutcomePending => _outcome is { IsRunning: true };

    /// <summary>How fast the plate slides, in progress per second (a quarter of a second each way).</summary>
    private const float SlideRate = 4f;

    public void TogglePlate()
    {
        // The decided attempt's page is about to open; a second comparison would decide nothing.
        if (OutcomePending) return;
        bool wasOn = plateOn;
        plateOn = !plateOn;
        if (wasOn) LeaveScroll();
        else SlideInPlate();
    }

    public void SlideInPlate()
    {
        // The hint card lies over the plate and the readout it is about to show.
        challengeRef?.hintActorRef?.CloseHint();
        if (matchPopRef is not null) matchPopRef.noPause = false;
        if (showPlate is not null) showPlate.RaycastTarget = false;
        StartSequence(DelaySnapCol());
        StartSequence(Tween.Progress(Time, SlideRate, TimeKind.Game, SlideInStep, SlideInEnd));
    }

    private void SlideInStep(float progress)
    {
        if (colorPlate is not null && topPos is not null && bottomPos is not null)
            Tween.Place(colorPlate, topPos, bottomPos, MathsF.Clamp01(Evaluate(colorPlateCurve, progress)), MoveSpace.World);
        if (t_colorName is not null && colorNameOffStage is not null && colorNmaeOnstage is not null)
            Tween.Place(t_colorName, colorNameOffStage, colorNmaeOnstage, MathsF.Clamp01(Evaluate(colorNameCurve, progress)), MoveSpace.World);
        // Unclamped on purpose: in normal mode the factor of 10 unmasks the swatch almost at once.
        if (sample is not null) sample.FillAmount = blindKey * Evaluate(sampleUnmaskCurve, progress);
    }

    private void SlideInEnd()
    {
        if (colorPlate is not null && bottomPos is not null) colorPlate.Position = bottomPos.Position;
        if (t_colorName is not null && colorNmaeOnstage is not null) t_colorName.Position = colorNmaeOnstage.Position;
        StartSequence(Compare());
        if (showPlate is not null)
        {
            showPlate.Sprite = closePlate;
            showPlate.RaycastTarget = true;
        }
        if (sample is not null) sample.FillAmount = 1f;
        AudioActor.instance?.bubblePop?.Play();
    }

    public void ClosePlate()
    {
        if (plateOn) LeaveScroll();
    }

    public void CaptureStartPoint()
    {
        startPoint = new Vector3(Input.PointerPosition, 0f);
        if (matchPopRef is not null) matchPopRef.rolledUp = false;
    }

    public void SetToHardcoreMode()
    {
        if (sample is not null) sample.FillAmount = 0.7f;
        blindKey = 1f;
        if (scorePageRef is not null) scorePageRef.hardcore = true;
        if (matchPopRef is not null) matchPopRef.hardCore = true;
    }

    public void SetToNormalMode()
    {
        if (sample is not null) sample.FillAmount = 1f;
        blindKey = 10f;
        if (scorePageRef is not null) scorePageRef.hardcore = false;
        if (matchPopRef is not null) matchPopRef.hardCore = false;
    }

    public void LeaveScroll()
    {
        StartSequence(SliderUp());
        matchPopRef?.UnpausePop();
        matchValue = 0f;
        plateOn = false;
    }

    public void ShowFinisher() => ShowFinisher(matchValue);

    /// <summary>The normal outcome of the match that was measured (the plate may have gone up since, forgetting it).</summary>
    public void ShowFinisher(float measured)
    {
        if (OutcomePending || measured < matchTreshoud) return;
        if (scorePageRef is not null) scorePageRef.matchPercentage = measured;
        ExpectRewards(measured);
        _outcome = StartSequence(DelayChangetoReultPage());
        confettiRef?.Confetti();
        if (challengeRef is not null) GameManager.instance?.UpdateCurrentLevel(challengeRef.currentChallenge);
        LeaveScroll();
    }

    // A diamond comes with a match over 95 % (as the count-up's end pays it).
    private void ExpectRewards(float measured) => scorePageRef?.spawnerRef?.ExpectRewards(diamond: measured > 0.95f);

    public void ShowFinisherHardcore() => ShowFinisherHardcore(matchValue);

    public void ShowFinisherHardcore(float measured)
    {
        if (OutcomePending) return;
        if (scorePageRef is not null) scorePageRef.matchPercentage = measured;
        if (measured >= matchTreshoud)
        {
            ExpectRewards(measured);
            // A hardcore win pays out but does not move the level reached.
            _outcome = StartSequence(DelayChangetoReultPage());
            confettiRef?.Confetti();
        }
        else
        {
            _outcome = StartSequence(DelayChangetoReultPageFailed());
        }
        LeaveScroll();
    }

    /// <summary>Drops the page change of a decided attempt that is still waiting.</summary>
    public void CancelOutcome()
    {
        _outcome?.Stop();
        _outcome = null;
    }

    /// <summary>
    /// Puts the comparison as a new attempt finds it: no outcome waiting, the plate up with its
    /// name tag off stage, the toggle ready and no readout from the last attempt.
    /// </summary>
    public void ResetAttempt()
    {
        CancelOutcome();
        StopAllSequences();
        plateOn = false;
        matchValue = 0f;
        slideAmount = 0f;
        if (colorPlate is not null && topPos is not null) colorPlate.Position = topPos.Position;
        if (t_colorName is not null && colorNameOffStage is not null) t_colorName.Position = colorNameOffStage.Position;
        if (showPlate is not null)
        {
            showPlate.Sprite = bringPlate;
            showPlate.RaycastTarget = true;
        }
        if (matchPopRef is not null)
        {
            matchPopRef.StopAllSequences();
            matchPopRef.gameObject.SetActive(false);
            matchPopRef.noPause = false;
            matchPopRef.UnpausePop();
        }
    }

    /// <summary>Reads the target and the mix from the drawn frame; only valid at the end of a frame.</summary>
    public void SnapColorsNew()
    {
        int w = Screen.Width, h = Screen.Height;
        using ScreenCapture frame = Screen.CaptureFrame();
        t = frame.GetPixel(MathsF.RoundToInt(w * 0.5f), MathsF.RoundToInt(h * 0.8f));
        b = frame.GetPixel(w / 2, MathsF.RoundToInt(h * 0.45f));
    }

    private IEnumerator<Wait> DelaySnapCol()
    {
        // The frame in which the slide begins, with the plate still up, is the one compared.
        yield return Wait.EndOfFrame;
        SnapColorsNew();
    }

    private IEnumerator<Wait> Compare()
    {
        yield return Wait.EndOfFrame;
        redRatio = MathF.Abs(t.r - b.r);
        greenRatio = MathF.Abs(t.g - b.g);
        blueRatio = MathF.Abs(t.b - b.b);
        matchValue = MatchFrom(Evaluate(redRemap, redRatio), Evaluate(greenRemap, greenRatio), Evaluate(blueRemap, blueRatio), out reseblence);
        if (matchPopRef is not null)
        {
            matchPopRef.match = matchValue;
            if (matchPopRef.fillIndicator is not null) matchPopRef.fillIndicator.FillAmount = 0f;
            // A readout still leaving from the last comparison starts over, so this one gets its count.
            if (matchPopRef.gameObject.ActiveSelf) matchPopRef.gameObject.SetActive(false);
            matchPopRef.gameObject.SetActive(true);
        }
    }

    /// <summary>The match value of three remapped channel differences: 1 at no difference, 0 at a weighted distance of 1 or more.</summary>
    public static float MatchFrom(float red, float green, float blue, out float resemblance)
    {
        resemblance = MathsF.Clamp(2f * MathF.Sqrt(red * red + green * green + blue * blue), 0f, 2f);
        return 1f - 0.5f * resemblance;
    }

    private IEnumerator<Wait> SliderUp()
    {
        if (matchPopRef is not null) matchPopRef.noPause = true;
        if (showPlate is not null) showPlate.RaycastTarget = false;
        // Runs from 1 down to 0, unlike the shared forward move.
        float progress = 1f;
        while (progress > 0f)
        {
            float weight = MathsF.Clamp01(Evaluate(windUpCurve, progress));
            if (colorPlate is not null && topPos is not null && bottomPos is not null)
                Tween.Place(colorPlate, topPos, bottomPos, weight, MoveSpace.World);
            if (t_colorName is not null && colorNameOffStage is not null && colorNmaeOnstage is not null)
                Tween.Place(t_colorName, colorNameOffStage, colorNmaeOnstage, weight, MoveSpace.World);
            progress -= SlideRate * Time.DeltaTime;
            if (progress <= 0f)
            {
                slideAmount = 0f;
                if (sample is not null) sample.FillAmount = blindKey * 0.7f;
                if (colorPlate is not null && topPos is not null) colorPlate.Position = topPos.Position;
                if (t_colorName is not null && colorNameOffStage is not null) t_colorName.Position = colorNameOffStage.Position;
                if (showPlate is not null)
                {
                    showPlate.Sprite = bringPlate;
                    showPlate.RaycastTarget = true;
                }
            }
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> DelayChangetoReultPage()
    {
        matchPopRef?.UnpausePop();
        yield return Wait.Seconds(2.2f);
        _outcome = null;
        // The player has left the challenge page meanwhile: the win stays recorded, its page does not open.
        if (!OnChallengePage) yield break;
        PageFlow.instance?.ChangePage(4);
        scorePageRef?.GetScore();
    }

    private IEnumerator<Wait> DelayChangetoReultPageFailed()
    {
        matchPopRef?.UnpausePop();
        yield return Wait.Seconds(0.5f);
        _outcome = null;
        if (!OnChallengePage) yield break;
        PageFlow.instance?.ChangePage(4);
        scorePageRef?.GetFailedScore();
    }

    private static bool OnChallengePage => PageFlow.instance is not { } flow || flow.activePage == Pages.Challenge;

    private static float Evaluate(Curve? curve, float x) => curve?.Evaluate(x) ?? x;
}
