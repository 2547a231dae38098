namespace Dropwise.Engine.Platform;

public enum AdInitializationError
{
    Unknown,
    InternalError,
    InvalidArgument,
    AdBlockerDetected,
}

public enum AdLoadError
{
    Unknown,
    Initialization,
    Internal,
    InvalidArgument,
    NoFill,
    Timeout,
}

public enum AdShowError
{
    Unknown,
    NotInitialized,
    NotReady,
    VideoPlayerError,
    InvalidArgument,
    NoConnection,
    AlreadyShowing,
    InternalError,
}

public enum AdShowCompletionState
{
    /// <summary>Watched to the end.</summary>
    Completed,
    Skipped,
    Unknown,
}

public interface IAdInitializationListener
{
    void OnInitializationComplete();

    void OnInitializationFailed(AdInitializationError error, string message);
}

public interface IAdLoadListener
{
    void OnAdLoaded(string adUnitId);

    void OnAdFailedToLoad(string adUnitId, AdLoadError error, string message);
}

public interface IAdShowListener
{
    void OnShowFailure(string adUnitId, AdShowError error, string message);

    void OnShowStart(string adUnitId);

    void OnShowClick(string adUnitId);

    void OnShowComplete(string adUnitId, AdShowCompletionState state);
}

/// <summary>
/// The advertising service with rewarded ad units. Callbacks arrive on the game's main thread,
/// in a later frame than the call that caused them.
/// </summary>
public interface IAdService
{
    void Initialize(string gameId, bool testMode, IAdInitializationListener listener);

    void Load(string adUnitId, IAdLoadListener listener);

    void Show(string adUnitId, IAdShowListener listener);

    /// <summary>True while an ad is on screen (the game under it takes no input).</summary>
    bool IsShowing { get; }

    /// <summary>Called by the frame loop to deliver due callbacks.</summary>
    void Pump(double realTime);
}

/// <summary>The service when ads are switched off: nothing ever initialises.</summary>
public sealed class NoAdService : IAdService
{
    public bool IsShowing => false;

    public void Initialize(string gameId, bool testMode, IAdInitializationListener listener) =>
        _pending = () => listener.OnInitializationFailed(AdInitializationError.InvalidArgument, "Ads are switched off.");

    private Action? _pending;

    public void Load(string adUnitId, IAdLoadListener listener) =>
        _pending = () => listener.OnAdFailedToLoad(adUnitId, AdLoadError.Initialization, "Ads are switched off.");

    public void Show(string adUnitId, IAdShowListener listener) =>
        _pending = () => listener.OnShowFailure(adUnitId, AdShowError.NotInitialized, "Ads are switched off.");

    public void Pump(double realTime)
    {
        Action? due = _pending;
        _pending = null;
        due?.Invoke();
    }
}
