/*
 * Tests the ad facade and its behaviours against the recording fake of the ad service. Creating an
 * AdWorld loads "Main Scene", which builds the facade, so the calls made at start are already in
 * the list when a test begins. Tests about later calls clear the list first. Answers from the
 * service are played by calling the listener methods directly.
 */
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Game.Services;

namespace CubeAscent.Game.Tests.Services;

public class AdFacadeTests
{
    [Fact]
    public void The_facade_loads_an_interstitial_then_a_rewarded_ad_and_lives_across_scene_loads()
    {
        using var w = new AdWorld();
        Assert.Same(w.Facade, AdManager.Instance);
        // The whole list is compared, so order and number both count: each unit is asked for twice
        // during the scene load. The calls come in the order BuildFacade adds the components,
        // initialiser first and facade last.
        Assert.Equal(["init 1234567 True", "load Interstitial_Desktop", "load Rewarded_Desktop", "banner position BottomCenter",
            "load Interstitial_Desktop", "load Rewarded_Desktop"], w.Services.Ads.Calls);

        w.Rt.Scenes.Load("Level 1");
        w.Rt.Frame(AdWorld.Dt);
        Assert.True(w.Facade.Exists());
        Assert.Same(w.Facade, AdManager.Instance);
    }

    [Fact]
    public void A_second_facade_arriving_with_a_reloaded_scene_destroys_itself_and_leaves_Instance_alone()
    {
        using var w = new AdWorld();
        // The reload runs the scene builder again, which overwrites w.Facade with the second
        // facade, so the first must be kept here.
        var first = w.Facade;
        w.Rt.Scenes.Load("Main Scene");
        w.Rt.Frame(AdWorld.Dt);
        w.Rt.Frame(AdWorld.Dt);

        Assert.Same(first, AdManager.Instance);
        Assert.True(first.Exists());
        Assert.Single(w.Rt.FindAllOfType<AdManager>());
        Assert.Empty(w.Rt.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_facade_without_its_ad_behaviours_logs_the_failure()
    {
        using var w = new AdWorld(withFacade: false);
        // None of the behaviour fields is set. The failure ends up in the log and does not escape
        // from AddComponent.
        new GameObject(w.Rt, "AdManager").AddComponent(new AdManager());

        var line = Assert.Single(w.Rt.Log.Texts(LogLevel.Error));
        Assert.StartsWith("AdManager error: ", line);
    }

    [Fact]
    public void Runtimes_never_share_the_facade()
    {
        using var w = new AdWorld();
        using var other = new Runtime();
        // The first runtime still has its facade, but creating another runtime changes what
        // Instance resolves to, and that one has none.
        Assert.Null(AdManager.Instance);
    }

    /// <summary>
    /// Only a service that is supported and not yet initialised is asked. Where nothing is
    /// expected, the call text is not used.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, "init 1234567 True")]
    [InlineData(true, true, false, "")]
    [InlineData(false, false, false, "")]
    public void The_service_is_initialised_only_when_not_yet_and_supported(bool initialised, bool supported, bool asks, string call)
    {
        // The facade is left out so that the initialiser added below is the only one that can call
        // the service.
        using var w = new AdWorld(withFacade: false, arrange: s =>
        {
            s.Ads.IsInitialized = initialised;
            s.Ads.IsSupported = supported;
        });
        var init = new GameObject(w.Rt, "Ads").AddComponent(new AdsInitializer { _androidGameId = "1234567", _testMode = true });

        // The fake device reports Android unless told otherwise, hence the Android id.
        Assert.Equal("1234567", init._gameId);
        Assert.Equal(asks ? [call] : [], w.Services.Ads.Calls);
    }

    [Fact]
    public void Initialisation_results_are_logged()
    {
        using var w = new AdWorld();
        // The fake keeps the listener passed to Initialize, which the facade's initialiser has
        // already called by now.
        var listener = w.Services.Ads.InitListener!;
        listener.OnInitializationComplete();
        listener.OnInitializationFailed(AdsInitializationError.InternalError, "no service");

        Assert.Equal(["Ads initialization complete."], w.Rt.Log.Texts(LogLevel.Info).Where(t => t.StartsWith("Ads")).ToArray());
        Assert.Equal(["Ads initialization failed: InternalError - no service"], w.Rt.Log.Texts(LogLevel.Error));
    }

    [Theory]
    [InlineData(DevicePlatform.Android, AdWorld.Interstitial)]
    [InlineData(DevicePlatform.IPhone, AdWorld.InterstitialIos)]
    public void The_interstitial_uses_the_unit_of_its_platform_and_loads_before_every_show(DevicePlatform platform, string unit)
    {
        // The platform is set through arrange because that runs before the scene builds the
        // interstitial. The iPhone unit has a name of its own, so reading the wrong field would
        // show.
        using var w = new AdWorld(arrange: s => s.Device.Platform = platform);
        w.Services.Ads.Calls.Clear();
        w.Facade!.adsInterstitial!.ShowInterstitialAd();

        Assert.Equal([$"load {unit}", $"show {unit}"], w.Services.Ads.Calls);
    }

    [Fact]
    public void An_interstitial_show_failure_loads_again_and_logs_an_error()
    {
        using var w = new AdWorld();
        w.Services.Ads.Calls.Clear();
        // The failure leads to one new load and no second show.
        w.Facade!.adsInterstitial!.OnAdShowFailure(AdWorld.Interstitial, AdsShowError.NotReady, "nothing loaded");

        Assert.Equal(["load Interstitial_Desktop"], w.Services.Ads.Calls);
        Assert.Equal(["OnAdShowFailure: Interstitial_Desktop - NotReady - nothing loaded"], w.Rt.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Banner_callbacks_each_write_their_line()
    {
        using var w = new AdWorld();
        var banner = w.Facade!.adBanner!;
        // The fake answers a banner load at once, and a banner show with shown and then clicked,
        // so these two calls write the first three lines. It never calls back for hiding or
        // errors, so the last two are called by hand.
        banner.LoadBannerAd();
        banner.ShowBannerAd();
        banner.HideBannerAd();
        banner.BannerLoadedError("no fill");
        banner.BannerHidden();

        Assert.Equal(["BannerLoaded", "BannerShown", "BannerClicked", "BannerLoadedError", "BannerHidden"],
            w.Rt.Log.Texts(LogLevel.Info).Where(t => t.StartsWith("Banner")).ToArray());
        Assert.Contains("banner hide False", w.Services.Ads.Calls);
    }
}
