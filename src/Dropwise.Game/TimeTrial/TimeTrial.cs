using System.Globalization;
using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Rendering;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Sequences;
using Dropwise.Engine.Ui;
using Dropwise.Game.Core;
using Dropwise.Game.Hints;
using Dropwise.Game.Matching;
using Dropwise.Game.Mixing;
using Dropwise.Game.Shell;

namespace Dropwise.Game.TimeTrial;

/// <summary>
/// A streak of levels against the clock: 40 easy, 40 medium and 41 hard levels from shuffled
/// lists, then random medium and hard ones. While a level runs the liquid's colour is measured
/// every 0.6 s; the level passes as soon as it is closer to the target than the level's threshold.
/// </summary>
public sealed class TimeTrial : Behaviour
{
    public const int EasyCount = 40;
    public const int MediumCount = 40;
    public const int HardCount = 41;

    /// <summary>The last streak position of the lists; after it the streak draws again from the medium and hard range.</summary>
    public const int LastPosition = EasyCount + MediumCount + HardCount - 1;

    /// <summary>Seconds between two measurements of the liquid.</summary>
    public const float MeasureEvery = 0.6f;

    /// <summary>Seconds from the start press until the measurements and the time-out are watched.</summary>
    public const float RunDelay = 0.5f;

    public TimerActor? timeActorRef;
    public TargetActor? targetActorRef;
    public ScoreCalculatorTimeTrial? scoreRef;
    public TileTransition? tileTransferRef;
    public PlateActor? plateActorRef;
    public MatchActor? matchActorRef;
    public ChallengeCard[] masterListEasy = [];
    public ChallengeCard[] shuffledMasterListEasy = [];
    public ChallengeCard[] masterListMedium = [];
    public ChallengeCard[] shuffledMasterListMedium = [];
    public ChallengeCard[] masterListHard = [];
    public ChallengeCard[] shuffledMasterListHard = [];
    public int[] diamondsGiven = new int[LastPosition + 1];
    public int challengeCount;
    public int currentChallegeid;
    public ChallengeCard? currentChallenge;
    public ConfettiSim? confettiRef;
    public float matchness;
    public float threshould;
    public Rgba currentColor;
    public Rgba targetColor;
    public bool ttRunning;
    public float timeSaved;
    public float timeSavedRatio;
    public float finishTime;
    public float timer;
    public HintActor? hintActoRef;
    public Material? liquidMat;

    /// <summary>The hint button's panel: the hint tells of the level being played, so it waits for the start.</summary>
    internal PanelGroup? hintButtonGroup;

    // Each start gets its own number, so a run delay still waiting when the level is restarted or
    // left does not set a level running that nobody started.
    private int _start;

    protected override void Update()
    {
        if (!ttRunning) return;
        timer += Time.DeltaTime;
        if (timer > MeasureEvery)
        {
            CheckMatchLevelNoScreenShot();
            timer = 0f;
        }
        // A pass in this frame has already stopped the run: the player reached the colour in time,
        // so a time-out in the same frame must not put the failed result over the paid pass.
        if (ttRunning && timeActorRef is { timeLeft: <= 0f })
        {
            targetActorRef?.MoveOutDropButtons();
            StartSequence(DelayRescalculateTimerFailed());
            timeActorRef.ResetTimer();
            ttRunning = false;
            AudioActor.instance?.ttFail?.Play();
        }
        matchActorRef?.UpdateMatchConsole(matchness);
    }

    // ---- entry points bound in the scene --------------------------------------------------------

    public void LoadChallenge()
    {
        ShuffleChallenges();
        Choose(challengeCount);
        HintAvailable(false);
        targetActorRef?.Startup();
        DropPaint.instance?.ResetToWhite();
        PopTile();
        if (GameManager.instance is { } game) game.currntTTLevel = 1;
        WriteLevel();
    }

    public void StartChallenge()
    {
        AudioActor.instance?.ttStart?.Play();
        timeActorRef?.StartTimer();
        if (targetActorRef?.target is { } swatch) targetColor = swatch.Color;
        StartSequence(RunDelayed(++_start));
        tileTransferRef?.PopTileTTTop();
        matchActorRef?.SetThreshould(threshould);
        if (hintActoRef is not null && currentChallenge is not null)
        {
            FormatedColor t = currentChallenge.colorTarget;
            hintActoRef.c = t.cyanStrength;
            hintActoRef.m = t.magentaStrength;
            hintActoRef.y = t.yellowStrength;
            hintActoRef.w = t.whiteStrength;
            hintActoRef.k = t.keyStrength;
            hintActoRef.pureColorTarget = t.reference;
        }
        HintAvailable(true);
        Navigator.instance?.TurnOnPausable();
    }

    public void NextLevel()
    {
        if (challengeCount == LastPosition) challengeCount = Random.Range(EasyCount, LastPosition);
        challengeCount += 1;
        Choose(challengeCount);
        HintAvailable(false);
        targetActorRef?.StartSequence(targetActorRef.BringInStart());
        scoreRef?.CloseResult();
        DropPaint.instance?.ResetToWhite();
        PopTile();
        if (GameManager.instance is { } game)
        {
            game.currntTTLevel += 1;
            game.UpdateTTLevel();
            WriteLevel();
            game.SaveProgress();
        }
    }

    public void RestartLevel()
    {
        ttRunning = false;
        _start++;
        if (currentChallenge is not null) Apply(currentChallenge);
        HintAvailable(false);
        targetActorRef?.StartSequence(targetActorRef.BringInStart());
        targetActorRef?.MoveOutDropButtons();
        scoreRef?.CloseResult();
        DropPaint.instance?.ResetToWhite();
        PopTile();
        StopCountdown();
        if (Navigator.instance is { } navigator) navigator.pausable = false;
        GameManager.instance?.SaveProgress();
    }

    public void ExitLevel()
    {
        ttRunning = false;
        _start++;
        HintAvailable(false);
        targetActorRef?.StartSequence(targetActorRef.BringInStart());
        targetActorRef?.MoveOutDropButtons();
        scoreRef?.CloseResult();
        DropPaint.instance?.ResetToWhite();
        StopCountdown();
        plateActorRef?.ResetPlate();
        GameManager.instance?.SaveProgress();
    }

    /// <summary>The measurement from the drawn screen: the pixel at the screen's centre column, half way up.</summary>
    /// <remarks>The frame can be read only once it is drawn, so the reading waits for the end of the frame.</remarks>
    public void CheckMatchLevel() => StartSequence(MeasureScreen());

    private IEnumerator<Wait> MeasureScreen()
    {
        yield return Wait.EndOfFrame;
        int w = Screen.Width, h = Screen.Height;
        using (ScreenCapture frame = Screen.CaptureFrame())
            currentColor = frame.GetPixel(w / 2, (int)MathF.Round(h * 0.5f, MidpointRounding.ToEven));
        Measure();
    }

    // ---- the run ---------------------------------------------------------------------------------

    /// <summary>Fisher–Yates from the top, in place, with the engine's random numbers.</summary>
    public ChallengeCard[] ShuffleArray(ChallengeCard[] input)
    {
        for (int k = input.Length - 1; k > 0; k--)
        {
            int j = Random.Range(0, k + 1);
            (input[k], input[j]) = (input[j], input[k]);
        }
        return input;
    }

    public void ShuffleChallenges()
    {
        shuffledMasterListEasy = ShuffleArray(masterListEasy);
        shuffledMasterListMedium = ShuffleArray(masterListMedium);
        shuffledMasterListHard = ShuffleArray(masterListHard);
        Array.Clear(diamondsGiven);
    }

    /// <summary>The level of a streak position: easy, then medium, then hard.</summary>
    public ChallengeCard LevelAt(int position) => position switch
    {
        < EasyCount => shuffledMasterListEasy[position],
        < EasyCount + MediumCount => shuffledMasterListMedium[position - EasyCount],
        _ => shuffledMasterListHard[position - EasyCount - MediumCount],
    };

    public void CheckMatchLevelNoScreenShot()
    {
        if (liquidMat is null) return;
        Rgba colour = liquidMat.GetColor(ColorSim.ColorProperty);
        float opacity = liquidMat.GetFloat(ColorSim.OpacityProperty);
        currentColor = Rgba.Lerp(Rgba.white, colour, MathsF.Clamp01(opacity));
        Measure();
    }

    /// <summary>The plain RGB distance of the measured colour from the target, clamped to 0..1.</summary>
    public static float Distance(Rgba a, Rgba b)
    {
        float dr = a.r - b.r, dg = a.g - b.g, db = a.b - b.b;
        return MathsF.Clamp01(MathF.Sqrt(dr * dr + dg * dg + db * db));
    }

    private void Measure()
    {
        matchness = Distance(currentColor, targetColor);
        Finisher();
    }

    private void Finisher()
    {
        if (!(matchness < threshould)) return;
        StartSequence(DelayRescalculateTimer());
        timeActorRef?.ResetTimer();
        targetActorRef?.MoveOutDropButtons();
        AudioActor.instance?.diamond?.Play();
        ttRunning = false;
    }

    private IEnumerator<Wait> RunDelayed(int start)
    {
        yield return Wait.Seconds(RunDelay);
        if (start == _start) ttRunning = true;
    }

    private IEnumerator<Wait> DelayRescalculateTimer() => Recalculate(passed: true);

    private IEnumerator<Wait> DelayRescalculateTimerFailed() => Recalculate(passed: false);

    private IEnumerator<Wait> Recalculate(bool passed)
    {
        yield return Wait.EndOfFrame;
        timeActorRef?.RecalculateTimer();
        if (scoreRef is null) yield break;
        scoreRef.finishTime = Hundredths(finishTime);
        scoreRef.savedTime = Hundredths(timeSaved);
        scoreRef.timeSavedRatio = timeSavedRatio;
        scoreRef.ShowResult(passed);
    }

    /// <summary>Rounds to hundredths, halves to even.</summary>
    public static float Hundredths(float seconds) => MathF.Round(seconds * 100f, MidpointRounding.ToEven) / 100f;

    private void Choose(int position)
    {
        currentChallenge = LevelAt(position);
        Apply(currentChallenge);
    }

    private void Apply(ChallengeCard card)
    {
        if (targetActorRef?.target is { } swatch) swatch.Color = card.colorTarget.reference;
        threshould = card.timetrialThresh;
    }

    private void PopTile()
    {
        if (currentChallenge is null) return;
        Vector2 touch = Input.LastTouchPosition;
        FormatedColor target = currentChallenge.colorTarget;
        tileTransferRef?.PopTileTT(new Vector3(touch, 0f), target.reference, target.title);
    }

    /// <summary>
    /// Until a level starts its hint would show the last level's paints (or none at all): the
    /// button is dimmed and the card closed while the lobby is up.
    /// </summary>
    private void HintAvailable(bool on)
    {
        if (!on) hintActoRef?.CloseHint();
        if (hintButtonGroup is null) return;
        hintButtonGroup.Alpha = on ? 1f : 0.45f;
        hintButtonGroup.Interactable = on;
        hintButtonGroup.BlocksRaycasts = on;
    }

    private void StopCountdown()
    {
        if (timeActorRef is null) return;
        timeActorRef.timeLeft = 0f;
        timeActorRef.CancelPendingStart();
        timeActorRef.ResetTimer();
    }

    private void WriteLevel()
    {
        if (targetActorRef?.levelNo is { } label && GameManager.instance is { } game)
            label.text = "LEVEL " + game.currntTTLevel.ToString(CultureInfo.InvariantCulture);
    }
}
