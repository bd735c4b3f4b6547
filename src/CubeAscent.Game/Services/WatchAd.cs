/*
 * Handles two buttons that lead to an ad or a scene load, depending on the network. Replay counts
 * presses in the preferences, so the count outlasts the scene reload it causes, and turns to an
 * interstitial when the count is full; WatchAds asks for a rewarded ad and leaves that count
 * alone.
 */
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Game.Services;

/// <summary>The watch-ad and replay buttons. The reward of a rewarded ad comes from other subscribers.</summary>
public sealed class WatchAd : Behaviour
{

    /// <summary>
    /// With 4, stored counts 0, 1 and 2 load a scene and become 1, 2 and 3; the fourth press finds
    /// 3 and takes the ad branch.
    /// </summary>
    public int adFrequency = 4;
    public string adCount = Keys.AdCountReplay;

    /// <summary>
    /// Kept so that OnDestroy unsubscribes from the very object OnStart subscribed to, whatever
    /// AdManager.Instance is by then.
    /// </summary>
    AdRewarded? _subscribedTo;

    protected override void OnStart()
    {
        _subscribedTo = AdManager.Instance is { } ads && ads.Exists() ? ads.adRewarded : null;
        if (_subscribedTo is not null) _subscribedTo.OnAdCompleted += OnRewarded;
    }

    protected override void OnDestroy()
    {
        if (_subscribedTo is not null) _subscribedTo.OnAdCompleted -= OnRewarded;
        _subscribedTo = null;
    }

    static void OnRewarded() { }

    public void Replay()
    {
        var n = Prefs.GetInt(adCount, 0);
        if (n + 1 < adFrequency)
        {
            Prefs.SetInt(adCount, n + 1);
            Prefs.Save();
            if (Online()) Scenes.Load(Scenes.Active?.Name ?? SceneRules.StartScreenScene, LoadMode.Replace);
            else Scenes.Load(SceneRules.StartScreenScene, LoadMode.Replace);
            return;
        }
        // Reset before the ad is tried, so the count starts again even when offline.
        Prefs.SetInt(adCount, 0);
        Prefs.Save();
        var facade = AdManager.Instance;
        if (!facade.Exists() || !facade.adsInterstitial.Exists())
        {
            Log.Error("AdManager or adsInterstitial is not properly initialized.");
            return;
        }
        if (Online()) facade.adsInterstitial.ShowInterstitialAd();
        else Scenes.Load(SceneRules.StartScreenScene, LoadMode.Replace);
    }

    public void WatchAds()
    {
        var facade = AdManager.Instance;
        if (!facade.Exists() || !facade.adRewarded.Exists())
        {
            Log.Error("AdManager or adRewarded is not properly initialized.");
            return;
        }
        if (Online()) facade.adRewarded.ShowRewardedAd();
        else Scenes.Load(SceneRules.StartScreenScene, LoadMode.Replace);
    }

    /// <summary>
    /// A runtime without a device service counts as offline.
    /// </summary>
    bool Online() => Runtime.Services.TryGet<IDevice>()?.IsOnline() ?? false;
}
