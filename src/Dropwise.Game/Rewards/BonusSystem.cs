using Dropwise.Engine.Scene;
using Dropwise.Engine.Ui;
using Dropwise.Game.Matching;

namespace Dropwise.Game.Rewards;

/// <summary>The once-a-day diamond bonus.</summary>
public sealed class BonusSystem : Behaviour
{
    public DateTime lastRewardTime;
    public DateTime now;
    public DateTime lastRewardDate;
    public SceneObject? gemPrefab;
    public int rewardCount;
    public Text? gemCount;
    public FireWorkActor? fwRef;

    public void CheckForReward() => throw new NotImplementedException();

    public void ClaimReward() => throw new NotImplementedException();

    public DateTime GetLastRewardTime() => throw new NotImplementedException();

    public void CreateRewardTimeStamp(DateTime input) => throw new NotImplementedException();

    public void GenerateReward() => throw new NotImplementedException();
}
