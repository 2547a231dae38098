using Dropwise.Engine.Platform;
using Dropwise.Engine.Scene;
using Dropwise.Engine.Sequences;
using Dropwise.Game.Core;
using Dropwise.Game.Matching;
using Dropwise.Game.Shell;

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

    public void InitializeAds()
    {
        _gameId = Application.IsIOS ? _iOSGameId : _androidGameId;
        Ads.Initialize(_gameId, _testMode, this);
    }

    public void OnInitializationComplete()
    {
        Log.Log("Ads initialization complete.");
        AdRewarded.instance?.LoadAd();
    }

    public void OnInitializationFailed(AdInitializationError error, string message) =>
        Log.Log("Ads initialization failed: " + error + " - " + message);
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

    public void LoadAd()
    {
        Log.Log("Loading Ad: " + _adUnitId);
        Ads.Load(_adUnitId, this);
    }

    /// <summary>
    /// A showing uses the loaded ad up, however it ends: the offers stay away until the next one
    /// has loaded, instead of offering an ad the service no longer has.
    /// </summary>
    public void ShowAd()
    {
        adLoaded = false;
        foreach (SceneObject button in showAdButtons) button?.SetActive(false);
        Ads.Show(_adUnitId, this);
    }

    public void OnAdLoaded(string adUnitId)
    {
        Log.Log("Ad Loaded: " + adUnitId);
        if (adUnitId == _adUnitId) adLoaded = true;
    }

    public void OnAdFailedToLoad(string adUnitId, AdLoadError error, string message) =>
        Log.Log("Error loading Ad Unit " + adUnitId + ": " + error + " - " + message);

    public void OnShowFailure(string adUnitId, AdShowError error, string message)
    {
        Log.Log("Error showing Ad Unit " + adUnitId + ": " + error + " - " + message);
        if (adUnitId == _adUnitId) Ads.Load(_adUnitId, this);
    }

    public void OnShowStart(string adUnitId) { }

    public void OnShowClick(string adUnitId) { }

    /// <summary>Only a showing watched to the end pays; after any showing the next ad is asked for.</summary>
    public void OnShowComplete(string adUnitId, AdShowCompletionState state)
    {
        if (adUnitId != _adUnitId) return;
        if (state == AdShowCompletionState.Completed)
        {
            Log.Log("Rewarded ad watched to the end: " + adUnitId);
            issueRef?.IssueReward();
        }
        Ads.Load(_adUnitId, this);
    }
}

/// <summary>Hands out the diamond of a watched ad.</summary>
public sealed class IssueAdReward : Behaviour
{
    public FireWorkActor? fwRef;
    public Dropwise.Engine.Scene.SceneObject? gemPrefab;

    /// <summary>Credits and saves the diamond at once; the flight that follows only shows it.</summary>
    public void IssueReward()
    {
        if (GameManager.instance is { } game)
        {
            game.diamonds += 1;
            game.SaveStanding();
        }
        StartSequence(HandOut());
        fwRef?.BlastOff();
        AudioActor.instance?.diamond?.Play();
    }

    /// <summary>Real time, so that the diamond flies while the game is paused too.</summary>
    private IEnumerator<Wait> HandOut()
    {
        yield return Wait.RealSeconds(0.2f);
        if (gemPrefab is not null)
        {
            SceneObject gem = Instantiate(gemPrefab, gameObject.Position, gameObject.RotationZ, gameObject.Parent);
            if (gem.GetComponent<CoinSIm>() is { } flight)
            {
                flight.origin = gameObject.Position;
                flight.multiSpawn = false;
            }
        }
        GoldStatus.instance?.UpdateGoldandDiamondGem();
    }
}
