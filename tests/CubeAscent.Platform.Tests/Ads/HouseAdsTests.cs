/*
 * Follows a house ad from load to its end by counting frames of a fixed 1/60 second. Loads and
 * shows report through listener callbacks that arrive in a later frame, never inside the call, so
 * the tests check for silence right after a call and then run frames. The pointer is captured
 * while an ad shows and has to be released however it ends.
 */
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Platform.Ads;

namespace CubeAscent.Platform.Tests.Ads;

public class HouseAdsTests
{
    sealed class Listener(Runtime rt) : IAdsLoadListener, IAdsShowListener
    {
        public List<string> Calls { get; } = new();
        /// <summary>
        /// The frame number goes in front of each call, and Names cuts it off again at the first
        /// colon, so "40:start" becomes "start".
        /// </summary>
        void Add(string call) => Calls.Add($"{rt.Time.FrameCount}:{call}");
        public void OnAdLoaded(string adUnitId) => Add($"loaded {adUnitId}");
        public void OnAdFailedToLoad(string adUnitId, AdsLoadError error, string message) => Add($"load failed {error}");
        public void OnAdShowFailure(string adUnitId, AdsShowError error, string message) => Add($"show failed {error}");
        public void OnAdShowStart(string adUnitId) => Add("start");
        public void OnAdShowClick(string adUnitId) => Add("click");
        public void OnAdShowComplete(string adUnitId, AdsShowCompletionState state) => Add($"complete {state}");
        public IEnumerable<string> Names => Calls.Select(c => c[(c.IndexOf(':') + 1)..]);
    }

    /// <summary>
    /// Returns with the unit already loaded: 40 frames are about 0.67 seconds against a delay of
    /// 0.5. The caller owns the runtime and must dispose it.
    /// </summary>
    static (Runtime, HouseAds, Listener) Loaded(string unit)
    {
        var rt = new Runtime();
        var ads = new HouseAds(rt) { LoadDelay = 0.5, RewardedSeconds = 3, InterstitialSeconds = 2 };
        var listener = new Listener(rt);
        ads.Load(unit, listener);
        rt.RunFrames(40, 1f / 60f);
        return (rt, ads, listener);
    }

    [Fact]
    public void A_load_completes_after_the_delay_in_a_later_frame()
    {
        using var rt = new Runtime();
        var ads = new HouseAds(rt) { LoadDelay = 0.5 };
        var listener = new Listener(rt);
        ads.Load("Interstitial_Desktop", listener);

        // 20 frames are about 0.33 seconds, short of the 0.5 second delay; the next 20 take it
        // past.
        rt.RunFrames(20, 1f / 60f);
        Assert.Empty(listener.Calls);
        rt.RunFrames(20, 1f / 60f);
        Assert.Equal(["loaded Interstitial_Desktop"], listener.Names);
        Assert.True(ads.IsLoaded("Interstitial_Desktop"));
    }

    [Fact]
    public void A_rewarded_ad_watched_to_its_end_completes_as_completed_and_holds_the_pointer_meanwhile()
    {
        var (rt, ads, listener) = Loaded("Rewarded_Desktop");
        using var _ = rt;
        // Drops the "loaded" entry from the set-up so that only show callbacks are compared.
        listener.Calls.Clear();
        ads.Show("Rewarded_Desktop", listener);

        Assert.Empty(listener.Calls);
        Assert.True(rt.Input.PointerCaptured);
        Assert.Equal(HouseAdKind.Rewarded, ads.Current!.Kind);
        Assert.Equal(3, ads.Current.CountdownSeconds);
        // One second of the three has run, so the countdown reads 2. The 125 frames after it bring
        // the total to 185, about 3.08 seconds, just past the end.
        rt.RunFrames(60, 1f / 60f);
        Assert.Equal(["start"], listener.Names);
        Assert.Equal(2, ads.Current!.CountdownSeconds);
        rt.RunFrames(125, 1f / 60f);

        Assert.Equal(["start", "complete Completed"], listener.Names);
        Assert.Null(ads.Current);
        Assert.False(rt.Input.PointerCaptured);
        Assert.False(ads.IsLoaded("Rewarded_Desktop"));
    }

    [Fact]
    public void Closing_before_the_end_completes_as_skipped_and_the_timer_then_does_nothing()
    {
        var (rt, ads, listener) = Loaded("Rewarded_Desktop");
        using var _ = rt;
        listener.Calls.Clear();
        ads.Show("Rewarded_Desktop", listener);
        rt.RunFrames(30, 1f / 60f);
        ads.Click();
        ads.Close();
        // Five seconds go well beyond the ad's three, so a timer left running would add a second
        // completion to the list.
        rt.RunFrames(300, 1f / 60f);

        Assert.Equal(["start", "click", "complete Skipped"], listener.Names);
        Assert.False(rt.Input.PointerCaptured);
    }

    [Fact]
    public void Showing_with_nothing_loaded_or_over_another_ad_fails_in_a_later_frame()
    {
        var (rt, ads, listener) = Loaded("Interstitial_Desktop");
        using var _ = rt;
        listener.Calls.Clear();
        // Three shows in one frame: nothing is loaded for the first, the second starts, and the
        // third finds it showing. One frame then delivers all three answers in the order of the
        // calls.
        ads.Show("Rewarded_Desktop", listener);
        ads.Show("Interstitial_Desktop", listener);
        ads.Show("Interstitial_Desktop", listener);
        Assert.Empty(listener.Calls);
        rt.Frame(1f / 60f);

        Assert.Equal(["show failed NotReady", "start", "show failed AlreadyShowing"], listener.Names);
    }
}
