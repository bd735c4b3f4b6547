using CubeAscent.Engine;
using CubeAscent.Game.Services;

namespace CubeAscent.Game.Tests.Services;

/// <summary>A runtime with fake services and a "Main Scene" holding the ad facade and its four behaviours.</summary>
public sealed class AdWorld : IDisposable
{
    public const string Interstitial = AdObjects.Interstitial;
    /// <summary>A unit of the interstitial's iPhone field, apart from the desktop's, to see which field is read.</summary>
    public const string InterstitialIos = "Interstitial_iPhone";
    public const string Rewarded = AdObjects.Rewarded;
    public const float Dt = 1f / 60f;

    public AdWorld(bool withFacade = true, Action<FakeServices>? arrange = null, string? dataDir = null)
    {
        Rt = new Runtime(new RuntimeOptions { DataDir = dataDir });
        Services = FakeServices.Register(Rt);
        arrange?.Invoke(Services);
        Rt.Catalog.Add("Main Scene", _ =>
        {
            if (withFacade) Facade = BuildFacade(Rt);
        });
        Rt.Catalog.Add("Level 1", _ => new GameObject(Rt, "Level"));
        Rt.Catalog.Add(SceneRules.StartScreenScene, _ => new GameObject(Rt, "Start"));
        Rt.Scenes.Load("Main Scene");
    }

    public Runtime Rt { get; }
    public FakeServices Services { get; }
    public AdManager? Facade { get; private set; }

    /// <summary>The facade object as a scene builder would make it: the ad behaviours first, the facade last.</summary>
    public static AdManager BuildFacade(Runtime rt, string name = "AdManager")
    {
        var obj = new GameObject(rt, name);
        var init = obj.AddComponent(new AdsInitializer { _androidGameId = "1234567", _testMode = true });
        var inter = obj.AddComponent(new AdsInterstitial { _androidAdUnitId = Interstitial, _iosAdUnitId = InterstitialIos });
        var rewarded = obj.AddComponent(new AdRewarded { _androidAdUnitId = Rewarded });
        var banner = obj.AddComponent(new AdBanner { _androidAdUnitId = AdObjects.Banner });
        return obj.AddComponent(new AdManager { adsInterstitial = inter, adRewarded = rewarded, adBanner = banner, AdsInitializer = init });
    }

    public void Dispose() => Rt.Dispose();
}
