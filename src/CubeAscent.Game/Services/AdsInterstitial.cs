/*
 * Picks an interstitial unit id by platform, then asks the runtime's advertising service to load
 * and show that unit, with itself as the listener. Creation, every show and a failed show each
 * request a load, whereas a completed show is only logged. The service's answers arrive in the
 * listener methods, which match no ids and keep no state.
 */
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Game.Services;

/// <summary>Loads and shows interstitial ads; nothing in the game waits for one to end.</summary>
public sealed class AdsInterstitial : Behaviour, IAdsLoadListener, IAdsShowListener
{
    public string _androidAdUnitId = "";
    public string _iosAdUnitId = "";
    public string _adUnitId = "";

    protected override void OnCreate()
    {
        ChooseAdUnit();
        LoadInterstitialAd();
    }

    /// <summary>
    /// Without a registered device service the platform is null, which does not equal IPhone, so
    /// the choice falls to the Android id, as it does for every other platform.
    /// </summary>
    void ChooseAdUnit() =>
        _adUnitId = Runtime.Services.TryGet<IDevice>()?.Platform == DevicePlatform.IPhone ? _iosAdUnitId : _androidAdUnitId;

    public void LoadInterstitialAd()
    {
        // the facade may ask before this behaviour's own creation has run
        if (_adUnitId.Length == 0) ChooseAdUnit();
        Runtime.Services.Get<IAdvertising>().Load(_adUnitId, this);
    }

    public void ShowInterstitialAd()
    {
        LoadInterstitialAd();
        Runtime.Services.Get<IAdvertising>().Show(_adUnitId, this);
    }

    public void OnAdLoaded(string adUnitId) => Log.Info($"OnAdLoaded: {adUnitId}");

    public void OnAdFailedToLoad(string adUnitId, AdsLoadError error, string message) =>
        Log.Error($"OnAdFailedToLoad: {adUnitId} - {error} - {message}");

    public void OnAdShowFailure(string adUnitId, AdsShowError error, string message)
    {
        LoadInterstitialAd();
        Log.Error($"OnAdShowFailure: {adUnitId} - {error} - {message}");
    }

    public void OnAdShowStart(string adUnitId) => Log.Info($"OnAdShowStart: {adUnitId}");

    public void OnAdShowClick(string adUnitId) => Log.Info($"OnAdShowClick: {adUnitId}");

    public void OnAdShowComplete(string adUnitId, AdsShowCompletionState showCompletionState) =>
        Log.Info($"OnAdShowComplete: {adUnitId} - {showCompletionState}");
}
