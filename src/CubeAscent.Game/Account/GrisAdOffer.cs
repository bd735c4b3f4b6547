using CubeAscent.Engine;
using CubeAscent.Game.Services;

namespace CubeAscent.Game.Account;

/// <summary>
/// The shop's offer: a rewarded ad watched to its end pays <see cref="GrisRewards.RewardedAd"/> Gris. Only
/// an ad this offer asked for pays (the revive panel's ads do not), and it pays once.
/// </summary>
public sealed class GrisAdOffer : Behaviour
{
    bool _waiting;
    AdRewarded? _ads;

    public void WatchAd()
    {
        var ads = AdManager.Instance?.adRewarded;
        if (ads is null)
        {
            Log.Error("GrisAdOffer: there is no rewarded ad service");
            return;
        }
        if (!ReferenceEquals(ads, _ads))
        {
            if (_ads is not null) _ads.OnAdCompleted -= Completed;
            _ads = ads;
            ads.OnAdCompleted += Completed;
        }
        _waiting = true;
        ads.ShowRewardedAd();
    }

    void Completed()
    {
        if (!_waiting) return;
        _waiting = false;
        RunAsync(() => GrisRewards.Pay(Runtime, GrisRewards.RewardedAd, "rewarded ad"));
    }

    protected override void OnDestroy()
    {
        if (_ads is not null) _ads.OnAdCompleted -= Completed;
    }
}
