using System.Globalization;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Curves;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Sequences;
using Dropwise.Engine.Ui;
using Dropwise.Game.Core;
using Dropwise.Game.Matching;
using Dropwise.Game.Rewards;
using Dropwise.Game.Shell;

namespace Dropwise.Game.TimeTrial;

/// <summary>
/// The result panel of a time-trial level: after a pass the time used, the time carried over, a
/// rating and the gold and diamond; after a time-out a restart.
/// </summary>
public sealed class ScoreCalculatorTimeTrial : Behaviour
{
    /// <summary>A level finished in less than this pays a diamond (once per streak position and run).</summary>
    public const float DiamondTime = 6f;

    public Text? score;
    public float timeSavedRatio;
    public float scoreCalculated;
    public float maxScore;
    public Text? youMatched;
    public Text? awesome;
    public SceneObject? target;
    public Image? fill;
    public CoinSpawner? spawnerRef;
    public SceneObject? leftLimit;
    public SceneObject? rightLimit;
    public SceneObject? glow;
    public SceneObject? result;
    public SceneObject? resultIn;
    public SceneObject? resultOut;
    public SceneObject? resultOutTop;
    public SceneObject? successPanel;
    public SceneObject? failedPanel;
    public SceneObject? levelPassedButton;
    public SceneObject? levelFailedButton;
    public Curve? interpolation;
    public float finishTime;
    public float savedTime;
    public SceneObject? timeFlier;
    public Text? timeAdded;
    public FireWorkActor? fwRef;
    public CoinSpawner? coinSpawnerRef;
    public SceneObject? showAdButton;
    public TimeTrial? timeTrialRef;

    /// <summary>A result is up (from its showing until it is closed): the next-level and restart controls act only then.</summary>
    public bool ResultShown { get; private set; }

    /// <summary>Whether the last result shown was a pass.</summary>
    public bool Passed { get; private set; }

    // The badge's hide timer belongs to the pass that showed it; a later pass starts its own.
    private int _flier;

    public void ShowResult(bool passed)
    {
        ResultShown = true;
        Passed = passed;
        Touchable(true);
        showAdButton?.SetActive(false);
        if (passed)
        {
            successPanel?.SetActive(true);
            levelPassedButton?.SetActive(true);
            levelFailedButton?.SetActive(false);
            failedPanel?.SetActive(false);
            CalculScore();
            if (fwRef is not null)
            {
                fwRef.gameObject.SetActive(true);
                fwRef.BlastOff();
            }
        }
        else
        {
            successPanel?.SetActive(false);
            levelPassedButton?.SetActive(false);
            levelFailedButton?.SetActive(true);
            failedPanel?.SetActive(true);
            CalculScoreFailed();
        }
        StartSequence(BringInResult());
        Navigator.instance?.CloseAllHints();
    }

    public void CalculScore()
    {
        successPanel?.SetActive(true);
        failedPanel?.SetActive(false);
        if (timeFlier is not null)
        {
            timeFlier.SetActive(true);
            StartSequence(HideFlier(++_flier));
        }
        if (timeAdded is not null) timeAdded.text = "+" + Number(savedTime) + "s";
        if (youMatched is not null) youMatched.text = "Matched in " + Number(finishTime) + " seconds";
        if (awesome is not null) awesome.text = Rating(timeSavedRatio);

        coinSpawnerRef?.SpawnMultiple(Coins(timeSavedRatio));

        if (finishTime < DiamondTime && timeTrialRef is { } run
            && run.challengeCount >= 0 && run.challengeCount < run.diamondsGiven.Length
            && run.diamondsGiven[run.challengeCount] != 1)
        {
            coinSpawnerRef?.SpawnDiamondTT();
            run.diamondsGiven[run.challengeCount] = 1;
        }
        // Coins and the diamond count as they are made: the pass is kept at once, not at the next button.
        GameManager.instance?.SaveStanding();
    }

    public void CalculScoreFailed()
    {
        if (timeAdded is not null) timeAdded.text = "";
        if (youMatched is not null) youMatched.text = "You ran out of time!";
        if (awesome is not null) awesome.text = "";
    }

    public void CloseResult()
    {
        ResultShown = false;
        Touchable(false);
        StartSequence(SendOutResult());
        Rezet();
    }

    // The panel waits off screen between results: its buttons must not be reached there (the
    // keys' focus would walk onto controls nobody can see).
    private void Touchable(bool on)
    {
        if (result?.GetComponent<PanelGroup>() is not { } group) return;
        group.Interactable = on;
        group.BlocksRaycasts = on;
    }

    public void Rezet()
    {
        timeSavedRatio = 0f;
        scoreCalculated = 0f;
        maxScore = 0f;
    }

    /// <summary>The rating by the share of time left; the limits are strict.</summary>
    public static string Rating(float ratio) => ratio > 0.5f ? "AWESOME!!!" : ratio > 0.25f ? "EXCELLENT!!!" : "WELLDONE!";

    /// <summary>Gold for a pass: 2 to 24 coins by the share of time left, halves to even.</summary>
    public static int Coins(float ratio) => (int)MathF.Round(2f + 22f * MathsF.Clamp01(ratio), MidpointRounding.ToEven);

    /// <summary>A number as the result writes it: the general format, at most 7 significant digits.</summary>
    public static string Number(float value) => value.ToString("G7", CultureInfo.CurrentCulture);

    private IEnumerator<Wait> HideFlier(int flier)
    {
        yield return Wait.Seconds(2.5f);
        if (flier == _flier) timeFlier?.SetActive(false);
    }

    private IEnumerator<Wait> BringInResult()
    {
        if (result is null || resultIn is null || resultOut is null) yield break;
        float t = 0f;
        while (t < 1f)
        {
            Tween.Place(result, resultOut, resultIn, MathsF.Clamp01(interpolation?.Evaluate(t) ?? t), MoveSpace.World);
            t += 2f * Time.DeltaTime;
            if (t >= 1f)
            {
                Tween.Place(result, resultOut, resultIn, 1f, MoveSpace.World);
                if (AdRewarded.instance is { adLoaded: true } && ResultShown) showAdButton?.SetActive(true);
            }
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> SendOutResult()
    {
        if (result is null || resultIn is null || resultOutTop is null || resultOut is null) yield break;
        float t = 0f;
        while (t < 1f)
        {
            Tween.Place(result, resultIn, resultOutTop, MathsF.Clamp01(interpolation?.Evaluate(t) ?? t), MoveSpace.World);
            t += 2f * Time.DeltaTime;
            if (t >= 1f) Tween.Place(result, resultOut, resultOut, 1f, MoveSpace.World);
            yield return Wait.NextFrame;
        }
    }
}

/// <summary>Shows the best streak ever reached for a few seconds; it runs on real time, so also while paused.</summary>
public sealed class TrophyActor : Behaviour
{
    public SceneObject? up;
    public SceneObject? down;
    public Curve? interpolation;
    public SceneObject? ttTrohie;
    public Text? ttTrophieText;

    // Each showing has its number: a second press while the trophy is up restarts its time on
    // screen, and the first press's timer must not slide it out early (and then in again).
    private int _showing;

    public void ShowTTTrophie()
    {
        int best = GameManager.instance?.ttHighest ?? 0;
        if (best == 0) return;
        StartSequence(BringInPanel());
        StartSequence(DelayHideTrophie(++_showing));
        if (ttTrophieText is not null) ttTrophieText.text = "TOP STREAK: LEVEL " + best.ToString(CultureInfo.InvariantCulture);
    }

    private IEnumerator<Wait> BringInPanel() => Tween.Progress(Time, 2f, TimeKind.Real,
        t => Set(MathsF.Clamp01(interpolation?.Evaluate(t) ?? t), up, down, fadeIn: true),
        () => Set(1f, up, down, fadeIn: true),
        startT: -1f);

    private IEnumerator<Wait> DelayHideTrophie(int showing)
    {
        yield return Wait.RealSeconds(3f);
        if (showing == _showing) StartSequence(SentOutPanel());
    }

    private IEnumerator<Wait> SentOutPanel() => Tween.Progress(Time, 3f, TimeKind.Real,
        t => Set(MathsF.Clamp01(interpolation?.Evaluate(t) ?? t), down, up, fadeIn: false),
        () => Set(1f, down, up, fadeIn: false));

    private void Set(float w, SceneObject? from, SceneObject? to, bool fadeIn)
    {
        if (ttTrohie is null) return;
        if (from is not null && to is not null) Tween.Place(ttTrohie, from, to, w, MoveSpace.World);
        PanelGroup? group = ttTrohie.GetComponent<PanelGroup>();
        if (group is not null) group.Alpha = fadeIn ? w : 1f - w;
    }
}
