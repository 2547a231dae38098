using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Core;

namespace Dropwise.Game.Matching;

/// <summary>The challenge result page: rating, bar, counted-up score, coins and the diamond.</summary>
public sealed class ScoreCalculator : Behaviour
{
    public SceneObject? buttonsNormal;
    public SceneObject? buttonsHardcore;
    public SceneObject? buttonsHardcoreFailed;
    public SceneObject? showAdButton;
    public Text? score;
    public float matchPercentage;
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
    public SceneObject? successPanel;
    public SceneObject? failedPanel;
    public bool hardcore;
    public ChallengeList? challengeListRef;

    public void GetScore() => throw new NotImplementedException();

    public void GetFailedScore() => throw new NotImplementedException();

    public void Rezet() => throw new NotImplementedException();
}
