using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;

namespace Dropwise.Game.Core;

/// <summary>The player's standing (currencies, level reached, best streak, diamond flags) and the progress file.</summary>
public sealed class GameManager : Behaviour
{
    public static GameManager? instance;

    public int diamonds;
    public int golds;
    public int currentLevel;
    public ButtonContainer[] challengeButtons = [];
    public int[] levelScores = [];
    public int[] levelDiamonds = [];
    public int currntTTLevel;
    public int ttHighest;
    public string[] info = [];
    public Text? ttLevel;

    protected override void Awake()
    {
        if (instance is null || instance.gameObject.IsDestroyed) instance = this;
        else Destroy(gameObject);
    }

    protected override void Start() => OpenInfo();

    public void OpenInfo() => throw new NotImplementedException();

    public void SaveProgress() => throw new NotImplementedException();

    public void UpdateTTLevel() => throw new NotImplementedException();

    public void UpdateCurrentLevel(int justplayed) => throw new NotImplementedException();

    public void UnlockLevels() => throw new NotImplementedException();

    public string ConvertToString(int[] input) => throw new NotImplementedException();

    public void RetriveDiamonds(string input) => throw new NotImplementedException();
}
