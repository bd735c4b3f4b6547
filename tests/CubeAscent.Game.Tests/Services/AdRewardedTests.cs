/*
 * Tests when watching a rewarded ad pays out. Each test takes the behaviour from an AdWorld,
 * clears the calls made at start, and then plays the service by calling the listener methods
 * itself. The recorded calls show whether a new ad was loaded, and the log shows how the result
 * was reported.
 */
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Game.Tests.Services;

public class AdRewardedTests
{
    [Fact]
    public void A_completed_view_of_its_own_unit_rewards_every_subscriber_in_order_then_loads_again()
    {
        using var w = new AdWorld();
        var rewarded = w.Facade!.adRewarded!;
        var order = new List<string>();
        rewarded.OnAdCompleted += () => order.Add("first");
        // Invoking a multicast delegate as a whole would stop at this exception and skip the third
        // subscriber. Its reward arriving shows that one broken subscriber cannot cost the others
        // theirs.
        rewarded.OnAdCompleted += () => throw new InvalidOperationException("broken subscriber");
        rewarded.OnAdCompleted += () => order.Add("third");
        w.Services.Ads.Calls.Clear();

        rewarded.OnAdShowComplete(AdWorld.Rewarded, AdsShowCompletionState.Completed);

        Assert.Equal(["first", "third"], order);
        Assert.Contains("Ads fully watched", w.Rt.Log.Texts(LogLevel.Info));
        Assert.Equal(["load Rewarded_Desktop"], w.Services.Ads.Calls);
    }

    /// <summary>
    /// One case has the right state with another unit, the others the right unit with a state other
    /// than Completed. Both must match before anything is granted.
    /// </summary>
    [Theory]
    [InlineData(AdWorld.Interstitial, AdsShowCompletionState.Completed)]
    [InlineData(AdWorld.Rewarded, AdsShowCompletionState.Skipped)]
    [InlineData(AdWorld.Rewarded, AdsShowCompletionState.Unknown)]
    public void Any_other_unit_or_state_grants_nothing_and_loads_nothing(string unit, AdsShowCompletionState state)
    {
        using var w = new AdWorld();
        var rewarded = w.Facade!.adRewarded!;
        var rewards = 0;
        rewarded.OnAdCompleted += () => rewards++;
        w.Services.Ads.Calls.Clear();

        rewarded.OnAdShowComplete(unit, state);

        Assert.Equal(0, rewards);
        Assert.Empty(w.Services.Ads.Calls);
        Assert.DoesNotContain("Ads fully watched", w.Rt.Log.Texts(LogLevel.Info));
    }

    [Fact]
    public void A_completed_view_with_no_subscribers_only_logs_and_loads()
    {
        using var w = new AdWorld();
        w.Services.Ads.Calls.Clear();
        // With no subscriber the event is null, and raising it must neither throw nor log an
        // error.
        w.Facade!.adRewarded!.OnAdShowComplete(AdWorld.Rewarded, AdsShowCompletionState.Completed);

        Assert.Equal(["load Rewarded_Desktop"], w.Services.Ads.Calls);
        Assert.Empty(w.Rt.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void Rewarded_failures_are_logged_as_info_and_a_show_failure_loads_again()
    {
        using var w = new AdWorld();
        var rewarded = w.Facade!.adRewarded!;
        w.Services.Ads.Calls.Clear();
        rewarded.OnAdFailedToLoad(AdWorld.Rewarded, AdsLoadError.NoFill, "no fill");
        rewarded.OnAdShowFailure(AdWorld.Rewarded, AdsShowError.NotReady, "not ready");

        // Two failures but one load: a failed load is not tried again, a failed show is.
        Assert.Equal(["load Rewarded_Desktop"], w.Services.Ads.Calls);
        // Unlike the interstitial, whose show failure is logged as an error, this behaviour
        // reports both failures as info.
        Assert.Empty(w.Rt.Log.Texts(LogLevel.Error));
        Assert.Contains("OnAdShowFailure: Rewarded_Desktop - NotReady - not ready", w.Rt.Log.Texts(LogLevel.Info));
    }
}
