namespace CubeAscent.Engine.Platform;

/// <summary>
/// The advertising service: interstitial, rewarded and banner ads. Listener and callback calls always
/// come on the main thread, in a later frame than the call that caused them.
/// </summary>
public interface IAdvertising
{
    /// <summary>True once an initialisation has succeeded.</summary>
    bool IsInitialized { get; }

    /// <summary>False where ads cannot run.</summary>
    bool IsSupported { get; }

    /// <summary>Starts the service; calls the listener's completion or failure handler once.</summary>
    void Initialize(string gameId, bool testMode, IAdsInitializationListener listener);

    /// <summary>Loads an ad of the unit; calls <see cref="IAdsLoadListener.OnAdLoaded"/> or <see cref="IAdsLoadListener.OnAdFailedToLoad"/>.</summary>
    void Load(string adUnitId, IAdsLoadListener listener);

    /// <summary>Shows a loaded ad of the unit: start, clicks, then complete or failure.</summary>
    void Show(string adUnitId, IAdsShowListener listener);

    void SetBannerPosition(BannerPosition position);
    void LoadBanner(string adUnitId, Action loaded, Action<string> error);
    void ShowBanner(string adUnitId, Action shown, Action clicked, Action hidden);
    void HideBanner(bool destroy);
}

public enum AdsShowCompletionState
{
    Skipped,
    Completed,
    Unknown,
}

public enum AdsInitializationError
{
    Unknown,
    InternalError,
    InvalidArgument,
    AdBlockerDetected,
}

public enum AdsLoadError
{
    Unknown,
    Initialization,
    InternalError,
    InvalidArgument,
    NoFill,
    Timeout,
}

public enum AdsShowError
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

public enum BannerPosition
{
    TopLeft,
    TopCenter,
    TopRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
    Center,
}

public interface IAdsInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(AdsInitializationError error, string message);
}

public interface IAdsLoadListener
{
    void OnAdLoaded(string adUnitId);
    void OnAdFailedToLoad(string adUnitId, AdsLoadError error, string message);
}

public interface IAdsShowListener
{
    void OnAdShowFailure(string adUnitId, AdsShowError error, string message);
    void OnAdShowStart(string adUnitId);
    void OnAdShowClick(string adUnitId);
    void OnAdShowComplete(string adUnitId, AdsShowCompletionState showCompletionState);
}
