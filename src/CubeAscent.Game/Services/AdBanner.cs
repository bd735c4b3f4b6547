/*
 * Passes banner requests to the runtime's advertising service under a single unit id, and logs
 * what the service reports through the callbacks handed over with the load and show calls.
 */
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Game.Services;

/// <summary>The banner ad at the bottom centre; its operations are for buttons, no game code calls them.</summary>
public sealed class AdBanner : Behaviour
{
    public string _androidAdUnitId = "";
    public string _adUnitId = "";

    protected override void OnCreate()
    {
        // The id has to be in the field before creation, as the object initializer in
        // AdObjects.Build puts it; a later change there does not reach the calls below.
        _adUnitId = _androidAdUnitId;
        Ads().SetBannerPosition(BannerPosition.BottomCenter);
    }

    public void LoadBannerAd() => Ads().LoadBanner(_adUnitId, BannerLoaded, BannerLoadedError);

    public void ShowBannerAd() => Ads().ShowBanner(_adUnitId, BannerShown, BannerClicked, BannerHidden);

    public void HideBannerAd() => Ads().HideBanner(destroy: false);

    public void BannerLoaded() => Log.Info("BannerLoaded");
    public void BannerLoadedError(string message) => Log.Info("BannerLoadedError");
    public void BannerShown() => Log.Info("BannerShown");
    public void BannerClicked() => Log.Info("BannerClicked");
    public void BannerHidden() => Log.Info("BannerHidden");

    IAdvertising Ads() => Runtime.Services.Get<IAdvertising>();
}
