using CubeAscent.Engine;

namespace CubeAscent.Game.Services;

/// <summary>The "AdManager" object: the four ad behaviours, then the facade that refers to them.</summary>
public static class AdObjects
{
    public const string ObjectName = "AdManager";
    public const string GameId = "5810427";
    public const string InterstitialAndroid = "Interstitial_Android";
    public const string InterstitialIos = "Interstitial_iOS";
    public const string RewardedAndroid = "Rewarded_Android";
    public const string BannerAndroid = "Banner_Android";

    public static AdManager Build(Runtime runtime)
    {
        var obj = new GameObject(runtime, ObjectName);
        var init = obj.AddComponent(new AdsInitializer { _androidGameId = GameId, _testMode = true });
        var interstitial = obj.AddComponent(new AdsInterstitial { _androidAdUnitId = InterstitialAndroid, _iosAdUnitId = InterstitialIos });
        var rewarded = obj.AddComponent(new AdRewarded { _androidAdUnitId = RewardedAndroid });
        var banner = obj.AddComponent(new AdBanner { _androidAdUnitId = BannerAndroid });
        return obj.AddComponent(new AdManager { adsInterstitial = interstitial, adRewarded = rewarded, adBanner = banner, AdsInitializer = init });
    }
}
