using System.Numerics;
using Dropwise.Engine.Colour;
using Dropwise.Engine.Scene;
using Dropwise.Game.Hints;
using Dropwise.Game.Matching;
using Dropwise.Game.Mixing;
using Dropwise.Game.Shell;

namespace Dropwise.Game.Core;

/// <summary>The challenge catalogue and the flow of one challenge: start, next, restart, exit.</summary>
public sealed class ChallengeList : Behaviour
{
    /// <summary>The first level random play may pick once the catalogue's order is played through.</summary>
    public const int FirstRandomLevel = 30;

    /// <summary>The last level of the catalogue's order; after it, play goes on at random.</summary>
    public int LastLevel => challenges.Length - 1;

    public ChallengeCard[] challenges = [];
    public int currentChallenge;
    public TileTransition? tileTransferRef;
    public CoinSpawner? coinSpawnerRef;
    public HintActor? hintActorRef;

    public void AcivateColorFocus(int challengeId)
    {
        Navigator.instance?.TurnOnPausable();
        ColorSim.instance?.Rezet();
        ScorePage?.Rezet();
        EndAttempt();
        currentChallenge = challengeId;
        ChallengeCard card = challenges[challengeId];
        ShowCard(challengeId, card);
        FormatedColor target = card.colorTarget;
        hintActorRef?.FillHint(target.cyanStrength, target.magentaStrength, target.yellowStrength,
            target.whiteStrength, target.keyStrength, target.reference);
        ArmComparison(challengeId, card);
        Vector2 touch = Input.LastTouchPosition;
        if (tileTransferRef is not null) tileTransferRef.landingTutorial = IsTinted(card) ? Tutorial.TintedStart : -1;
        tileTransferRef?.PopTile(new Vector3(touch, 0f), target.reference);
    }

    public void NextChallenge()
    {
        ColorSim.instance?.Rezet();
        ScorePage?.Rezet();
        EndAttempt();
        currentChallenge = currentChallenge >= LastLevel ? RandomLevel() : currentChallenge + 1;
        Load(currentChallenge);
        GameManager.instance?.SaveProgress();
    }

    /// <summary>
    /// Past the last level the game keeps going with random levels, never the last one again; a
    /// catalogue too short to leave out its first levels picks from all the others.
    /// </summary>
    private int RandomLevel()
    {
        int last = LastLevel;
        if (last <= 0) return 0;
        return Random.Range(last > FirstRandomLevel ? FirstRandomLevel : 0, last);
    }

    public void RestartChallenge()
    {
        ScorePage?.Rezet();
        ColorSim.instance?.Rezet();
        EndAttempt();
        Load(currentChallenge);
        GameManager.instance?.SaveProgress();
    }

    public void ExitChallenge()
    {
        ScorePage?.Rezet();
        ColorSim.instance?.Rezet();
        EndAttempt();
        GameManager.instance?.SaveProgress();
    }

    public void RestartSim() => ColorSim.instance?.Rezet();

    public void ExitSim() => ColorSim.instance?.Rezet();

    /// <summary>
    /// What the last attempt left in motion belongs to it: a win's waiting result page and its
    /// confetti (which would fall over the next comparison's sample points), drops still falling,
    /// the hint card of its target, the target tile still flying in.
    /// </summary>
    private void EndAttempt()
    {
        SlideWinder.instance?.CancelOutcome();
        SlideWinder.instance?.confettiRef?.Clear();
        tileTransferRef?.CutFlight();
        DropPaint.instance?.CancelDropsInFlight();
        hintActorRef?.CloseHint();
    }

    private static ScoreCalculator? ScorePage => SlideWinder.instance?.scorePageRef;

    private void Load(int index)
    {
        ChallengeCard card = challenges[index];
        ShowCard(index, card);
        ArmComparison(index, card);
        // No tile flies here, so the first tinted start explains itself at once.
        if (IsTinted(card)) Tutorial.instyance?.ActivateTut(Tutorial.TintedStart);
    }

    /// <summary>A start that is not clear water.</summary>
    public static bool IsTinted(ChallengeCard card) =>
        card.startingColor.cyanStrength + card.startingColor.magentaStrength + card.startingColor.yellowStrength > 0f;

    private static void ShowCard(int index, ChallengeCard card)
    {
        DropPaint.instance?.ExpectStains();
        ColorFocus? focus = ColorFocus.instance;
        if (focus is null) return;
        focus.challengeid = index;
        focus.ActivateColorPage(card.colorTarget, card.startingColor);
    }

    private void ArmComparison(int index, ChallengeCard card)
    {
        SlideWinder? comparison = SlideWinder.instance;
        if (comparison is not null)
        {
            comparison.matchTreshoud = card.matchTreshoild;
            if (comparison.scorePageRef is not null) comparison.scorePageRef.maxScore = card.maxScore;
            if (comparison.sample is not null) comparison.sample.Color = card.colorTarget.reference;
            if (comparison.colorName is not null) comparison.colorName.text = card.colorTarget.title;
            comparison.ResetAttempt();
            comparison.SetToNormalMode();
        }
        // Later levels pay out their coins a little faster.
        if (coinSpawnerRef is not null) coinSpawnerRef.delay = MathsF.Lerp(0.2f, 0.1f, index / 100f);
    }
}
