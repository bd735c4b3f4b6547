using CubeAscent.Engine;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Game.Services;

/// <summary>Loads and shows rewarded ads; a view watched to the end raises <see cref="OnAdCompleted"/>.</summary>
public sealed class AdRewarded : Behaviour, IAdsLoadListener, IAdsShowListener
{
    public string _androidAdUnitId = "";
    public string _adUnitId = "";

    /// <summary>Raised when a rewarded ad was watched to its end; subscribers remove themselves when destroyed.</summary>
    public event Action? OnAdCompleted;

    protected override void OnCreate()
    {
        _adUnitId = _androidAdUnitId;
        LoadRewardedAd();
    }

    public void LoadRewardedAd()
    {
        if (_adUnitId.Length == 0) _adUnitId = _androidAdUnitId;
        Runtime.Services.Get<IAdvertising>().Load(_adUnitId, this);
    }

    public void ShowRewardedAd()
    {
        LoadRewardedAd();
        Runtime.Services.Get<IAdvertising>().Show(_adUnitId, this);
    }

    public void OnAdShowComplete(string adUnitId, AdsShowCompletionState showCompletionState)
    {
        if (adUnitId != _adUnitId || showCompletionState != AdsShowCompletionState.Completed) return;
        Log.Info("Ads fully watched");
        // every subscriber gets the reward even if an earlier one fails
        foreach (var handler in OnAdCompleted?.GetInvocationList() ?? [])
        {
            try { ((Action)handler)(); }
            catch (Exception e) { Log.Error($"OnAdCompleted handler failed: {e}"); }
        }
        LoadRewardedAd();
    }

    public void OnAdShowFailure(string adUnitId, AdsShowError error, string message)
    {
        LoadRewardedAd();
        Log.Info($"OnAdShowFailure: {adUnitId} - {error} - {message}");
    }

    public void OnAdLoaded(string adUnitId) => Log.Info($"OnAdLoaded: {adUnitId}");

    public void OnAdFailedToLoad(string adUnitId, AdsLoadError error, string message) =>
        Log.Info($"OnAdFailedToLoad: {adUnitId} - {error} - {message}");

    public void OnAdShowStart(string adUnitId) => Log.Info($"OnAdShowStart: {adUnitId}");

    public void OnAdShowClick(string adUnitId) => Log.Info($"OnAdShowClick: {adUnitId}");
}
