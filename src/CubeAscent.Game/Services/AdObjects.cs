using CubeAscent.Engine;

namespace CubeAscent.Game.Services;

/// <summary>The "AdManager" object: the four ad behaviours, then the facade that refers to them.</summary>
public static class AdObjects
{
    public const string ObjectName = "AdManager";
    // the desktop's own ids with the house ads; the desktop has one unit of each kind, so the interstitial's
    // iPhone field names the same unit as its default one
    public const string GameId = "cube-ascent-desktop";
    public const string Interstitial = "Interstitial_Desktop";
    public const string Rewarded = "Rewarded_Desktop";
    public const string Banner = "Banner_Desktop";

    public static AdManager Build(Runtime runtime)
    {
        var obj = new GameObject(runtime, ObjectName);
        var init = obj.AddComponent(new AdsInitializer { _androidGameId = GameId, _testMode = true });
        var interstitial = obj.AddComponent(new AdsInterstitial { _androidAdUnitId = Interstitial, _iosAdUnitId = Interstitial });
        var rewarded = obj.AddComponent(new AdRewarded { _androidAdUnitId = Rewarded });
        var banner = obj.AddComponent(new AdBanner { _androidAdUnitId = Banner });
        return obj.AddComponent(new AdManager { adsInterstitial = interstitial, adRewarded = rewarded, adBanner = banner, AdsInitializer = init });
    }
}
