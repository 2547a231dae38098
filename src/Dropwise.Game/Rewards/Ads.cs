using Dropwise.Engine.Platform;
using Dropwise.Engine.Scene;
using Dropwise.Game.Matching;

namespace Dropwise.Game.Rewards;

/// <summary>Initialises the advertising service.</summary>
public sealed class AdManager : Behaviour, IAdInitializationListener
{
    public static AdManager? instance;

    public string _androidGameId = "";
    public string _iOSGameId = "";
    public bool _testMode = true;
    public string _gameId = "";

    protected override void Awake() => instance = this;

    public void InitializeAds() => throw new NotImplementedException();

    public void OnInitializationComplete() => throw new NotImplementedException();

    public void OnInitializationFailed(AdInitializationError error, string message) => throw new NotImplementedException();
}

/// <summary>Loads and shows the rewarded ad unit and hears the service's callbacks.</summary>
public sealed class AdRewarded : Behaviour, IAdLoadListener, IAdShowListener
{
    public static AdRewarded? instance;

    public bool adLoaded;
    public SceneObject[] showAdButtons = [];
    public string _androidAdUnitId = "Rewarded_Android";
    public string _iOSAdUnitId = "Rewarded_iOS";
    public string _adUnitId = "";
    public IssueAdReward? issueRef;

    protected override void Awake()
    {
        instance = this;
        adLoaded = false;
        _adUnitId = _androidAdUnitId;
    }

    public void LoadAd() => throw new NotImplementedException();

    public void ShowAd() => throw new NotImplementedException();

    public void OnAdLoaded(string adUnitId) => throw new NotImplementedException();

    public void OnAdFailedToLoad(string adUnitId, AdLoadError error, string message) => throw new NotImplementedException();

    public void OnShowFailure(string adUnitId, AdShowError error, string message) => throw new NotImplementedException();

    public void OnShowStart(string adUnitId) { }

    public void OnShowClick(string adUnitId) { }

    public void OnShowComplete(string adUnitId, AdShowCompletionState state) => throw new NotImplementedException();
}

/// <summary>Hands out the diamond of a watched ad.</summary>
public sealed class IssueAdReward : Behaviour
{
    public FireWorkActor? fwRef;
    public Dropwise.Engine.Scene.SceneObject? gemPrefab;

    public void IssueReward() => throw new NotImplementedException();
}
