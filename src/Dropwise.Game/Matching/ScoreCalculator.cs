/*
 * Runs the result page after SlideWinder has stored matchPercentage and changed the page, then
 * called GetScore for a win or GetFailedScore for a miss. Each prepares the panels, texts and bar
 * at once, then returns a tween whose steps fill the bar and whose end callback sets the final
 * values and shows the buttons. On a win the steps also drive the CoinSpawner along the bar, so
 * gold is paid during the animation, and the end pays a diamond and saves. Both paths share the
 * same bar, texts and spawner, so each sets up what the other may have changed.
 */
using System.Globalization;
using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Sequences;
using Dropwise.Engine.Ui;
using Dropwise.Game.Core;
using Dropwise.Game.Rewards;
using Dropwise.Game.Scene;
using Dropwise.Game.Shell;

namespace Dropwise.Game.Matching;

/// <summary>The challenge result page: rating, bar, counted-up score, coins and the diamond.</summary>
public sealed class ScoreCalculator : Behaviour
{
    public SceneObject? buttonsNormal;
    public SceneObject? buttonsHardcore;
    public SceneObject? buttonsHardcoreFailed;
    public SceneObject? showAdButton;
    public Text? score;
    /// <summary>
    /// The match as a fraction from 0 to 1, written by SlideWinder before the page opens. A win
    /// above 0.95 raises it to 1.
    /// </summary>
    public float matchPercentage;
    public float scoreCalculated;
    /// <summary>
    /// The score for a full match: with 500 here, a match of 0.9 scores 450.
    /// </summary>
    public float maxScore;
    public Text? youMatched;
    public Text? awesome;
    public SceneObject? target;
    public Image? fill;
    public CoinSpawner? spawnerRef;
    public SceneObject? leftLimit;
    public SceneObject? rightLimit;
    public SceneObject? glow;
    public SceneObject? successPanel;
    public SceneObject? failedPanel;
    public bool hardcore;
    public ChallengeList? challengeListRef;

    // The win being counted up: a restart or another level during the count-up clears the page's
    // values, but the diamond still belongs to this match and this level.
    private float _countedMatch;
    /// <summary>
    /// Stays -1 when there is no challenge list, which fails the range check before levelDiamonds
    /// is written.
    /// </summary>
    private int _countedLevel = -1;

    public void GetScore() => StartSequence(CalculateScore());

    public void GetFailedScore() => StartSequence(CalculateScoreFailed());

    /// <summary>
    /// Does not stop a running tween: its remaining steps read the cleared fields and show 0.
    /// </summary>
    public void Rezet()
    {
        if (score is not null) score.text = "00";
        matchPercentage = 0f;
        scoreCalculated = 0f;
        maxScore = 0f;
    }

    private IEnumerator<Wait> CalculateScore()
    {
        Show(buttonsHardcore, false);
        Show(buttonsNormal, false);
        Show(buttonsHardcoreFailed, false);
        Show(showAdButton, false);
        Show(successPanel, true);
        Show(failedPanel, false);

        SetText(youMatched, "You matched " + Whole(matchPercentage * 100f) + "%");
        SetText(awesome, matchPercentage >= 0.95f ? "AWESOME!!!" : matchPercentage >= 0.9f ? "EXCELLENT!!!" : "WELLDONE!");
        // Must follow the texts, which show the measured figure: 0.96 reads as 96% while bar and
        // score run to the full 1. Exactly 0.95 earns the top word but is not raised.
        if (matchPercentage > 0.95f) matchPercentage = 1f;
        scoreCalculated = MathsF.RoundToInt(matchPercentage * maxScore);
        _countedMatch = matchPercentage;
        _countedLevel = challengeListRef?.currentChallenge ?? -1;

        PlaceOnBar(target, Threshold());
        Show(glow, true);
        // A failed result leaves this same image in the danger colour.
        if (fill is not null) fill.Color = Palette.Success;

        // 0.3 is progress per second, so the count-up lasts about 3.3 seconds.
        return Tween.Progress(Time, 0.3f, TimeKind.Game, CountUpStep, CountUpEnd);
    }

    private void CountUpStep(float t)
    {
        if (fill is not null) fill.FillAmount = matchPercentage * t;
        SetText(score, Whole(scoreCalculated * t));
        float pitch = Random.Range(0.8f, 2f);
        if (AudioActor.instance?.coin is { } coinSound) coinSound.Pitch = pitch;
        if (spawnerRef is not null)
        {
            // Moved before Spawn, because a coin starts from the spawner's position and should
            // leave the tip of the fill. Spawn keeps its own timer, so most steps make no coin.
            PlaceOnBar(spawnerRef.gameObject, FillShown());
            spawnerRef.Spawn();
        }
    }

    private void CountUpEnd()
    {
        SetText(score, Number(scoreCalculated));
        AudioActor.instance?.coin?.Stop();
        if (fill is not null) fill.FillAmount = matchPercentage;
        Show(glow, false);

        if (_countedMatch > 0.95f)
        {
            // The diamond is added half a second later by the spawner's own sequence, which then
            // saves again; the save below covers the gold and the level's flag.
            spawnerRef?.SpawnDiamond();
            // Every such match pays; the flag only records that this level has paid once.
            if (GameManager.instance is { } game && _countedLevel >= 0 && _countedLevel < game.levelDiamonds.Length)
                game.levelDiamonds[_countedLevel] = 1;
        }
        // The win is paid in full now (coins count as they are made): kept at once, not at the next button.
        GameManager.instance?.SaveStanding();

        if (hardcore)
        {
            Show(buttonsHardcore, true);
            Show(buttonsNormal, false);
            Show(buttonsHardcoreFailed, false);
        }
        else
        {
            Show(buttonsHardcore, false);
            Show(buttonsNormal, true);
            Show(buttonsHardcoreFailed, false);
            if (AdLoaded) Show(showAdButton, true);
        }
    }

    private IEnumerator<Wait> CalculateScoreFailed()
    {
        Show(buttonsHardcore, false);
        Show(buttonsNormal, false);
        Show(buttonsHardcoreFailed, false);
        Show(showAdButton, false);
        Show(successPanel, false);
        Show(failedPanel, true);

        // The two text slots change roles here: the first names the mark to reach, the second what
        // the player got.
        SetText(youMatched, "Target match " + Whole(Threshold() * 100f) + "%");
        SetText(awesome, "You matched " + Whole(matchPercentage * 100f) + "%");

        PlaceOnBar(target, Threshold());
        Show(glow, false);
        // Short of the mark: the bar must not read as a pass.
        if (fill is not null) fill.Color = Palette.Danger;
        AudioActor.instance?.cricket?.Play();

        return Tween.Progress(Time, 0.5f, TimeKind.Game, FailedStep, FailedEnd);
    }

    private void FailedStep(float t)
    {
        if (fill is not null) fill.FillAmount = matchPercentage * t;
        // The pitch falls as the bar fills, from 3 through 1.75 halfway to 0.5.
        if (AudioActor.instance?.bubbleLoop is { } bubbles) bubbles.Pitch = MathsF.LerpUnclamped(3f, 0.5f, t);
        // The spawner only follows the bar here; Spawn is not called, so a miss pays no gold.
        if (spawnerRef is not null) PlaceOnBar(spawnerRef.gameObject, FillShown());
    }

    private void FailedEnd()
    {
        SetText(score, Number(scoreCalculated));
        AudioActor.instance?.bubbleLoop?.Stop();
        if (fill is not null) fill.FillAmount = matchPercentage;
        Show(buttonsHardcore, false);
        if (hardcore)
        {
            Show(buttonsHardcoreFailed, true);
            Show(buttonsNormal, false);
        }
        else
        {
            Show(buttonsNormal, true);
            Show(buttonsHardcoreFailed, false);
            if (AdLoaded) Show(showAdButton, true);
        }
    }

    /// <summary>
    /// The same mark SlideWinder tests a match against, so the target on the bar agrees with the
    /// outcome. Without a SlideWinder it sits at the empty end.
    /// </summary>
    private static float Threshold() => SlideWinder.instance?.matchTreshoud ?? 0f;

    private static bool AdLoaded => AdRewarded.instance?.adLoaded == true;

    private float FillShown() => fill?.FillAmount ?? 0f;

    /// <summary>Puts an object at a weight along the bar, from its empty end to its full end.</summary>
    private void PlaceOnBar(SceneObject? obj, float weight)
    {
        // Both limits are needed to define the bar; if either is missing the object stays put. A
        // weight of 0.8 lands four fifths of the way from left to right.
        if (obj is null || leftLimit is null || rightLimit is null) return;
        obj.Position = Vector3.Lerp(leftLimit.Position, rightLimit.Position, MathsF.Clamp01(weight));
    }

    private static string Whole(float value) => MathsF.RoundToInt(value).ToString(CultureInfo.InvariantCulture);

    private static string Number(float value) => value.ToString("G7", CultureInfo.CurrentCulture);

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.text = value;
    }

    private static void Show(SceneObject? obj, bool shown) => obj?.SetActive(shown);
}
