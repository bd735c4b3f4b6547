using CubeAscent.Engine;

namespace CubeAscent.Game.Services;

/// <summary>The advertising facade: one live copy, kept across scene loads; users reach the ads through it.</summary>
public sealed class AdManager : Behaviour
{
    const string InstanceKey = "AdManager.Instance";

    /// <summary>The live facade (per runtime); only the facade writes it.</summary>
    public static AdManager? Instance => Runtime.CurrentOrNull?.GetShared<AdManager>(InstanceKey);

    public AdsInterstitial? adsInterstitial;
    public AdRewarded? adRewarded;
    public AdBanner? adBanner;
    public AdsInitializer? AdsInitializer;

    protected override void OnCreate()
    {
        try
        {
            var live = Runtime.GetShared<AdManager>(InstanceKey);
            if (live.Exists() && live != this)
            {
                Destroy(GameObject);
                return;
            }
            Runtime.SetShared(InstanceKey, this);
            Scenes.KeepAlive(GameObject);
            adsInterstitial!.LoadInterstitialAd();
            adRewarded!.LoadRewardedAd();
        }
        catch (Exception e)
        {
            Log.Error("AdManager error: " + e.Message);
        }
    }
}
