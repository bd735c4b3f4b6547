/*
 * Checks the replay and rewarded-ad buttons of WatchAd. Start builds an AdWorld with "Level 1"
 * loaded beside the menu and adds the buttons; a test then presses one, runs a frame and compares
 * the loaded scenes, the counters, the ads shown and the error log. Being offline leads to "Start
 * Screen" in place of an ad or a replay.
 */
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Game.Services;

namespace CubeAscent.Game.Tests.Services;

public class WatchAdTests
{
    static (AdWorld World, WatchAd Buttons) Start(bool online, bool withFacade = true)
    {
        // The online state is set through the world's configuration callback, so it already holds
        // while the ad objects are being set up.
        var w = new AdWorld(withFacade, s => s.Device.Online = online);
        w.Rt.Scenes.Load("Level 1", LoadMode.Additive);
        var buttons = new GameObject(w.Rt, "WatchAd").AddComponent(new WatchAd());
        w.Rt.Frame(AdWorld.Dt);
        // Calls made during start-up are dropped, so Shows counts only what a button press causes.
        w.Services.Ads.Calls.Clear();
        return (w, buttons);
    }

    static string Scenes(Runtime rt) => string.Join(", ", rt.Scenes.Loaded.Select(s => s.Name));

    /// <summary>
    /// A stored 3 makes this the fourth replay: the count returns to 0, the ad is shown and the
    /// level stays loaded. Below that, replay unloads the level and leaves the menu. Offline the
    /// count still moves, from 1 to 2 or from 3 to 0, but no ad is shown.
    /// </summary>
    [Theory]
    [InlineData(0, true, 1, "Main Scene", false)]
    [InlineData(2, true, 3, "Main Scene", false)]
    [InlineData(3, true, 0, "Main Scene, Level 1", true)]
    [InlineData(1, false, 2, "Start Screen", false)]
    [InlineData(3, false, 0, "Start Screen", false)]
    public void Replay_counts_to_four_on_its_own_counter(int before, bool online, int after, string scenesAfter, bool adShown)
    {
        var (w, buttons) = Start(online);
        using var _ = w;
        w.Rt.Prefs.SetInt("AdCount", before);
        // The other counter, whose key differs only in case, gets a known value so that a mix-up
        // between the two would show.
        w.Rt.Prefs.SetInt("adCount", 1);

        buttons.Replay();
        w.Rt.Frame(AdWorld.Dt);

        Assert.Equal(after, w.Rt.Prefs.GetInt("AdCount"));
        Assert.Equal(1, w.Rt.Prefs.GetInt("adCount"));
        Assert.Equal(scenesAfter, Scenes(w.Rt));
        Assert.Equal(adShown ? 1 : 0, w.Services.Ads.Shows(AdWorld.Interstitial));
    }

    [Fact]
    public void Replay_at_four_without_a_facade_logs_and_loads_nothing()
    {
        var (w, buttons) = Start(online: true, withFacade: false);
        using var _ = w;
        w.Rt.Prefs.SetInt("AdCount", 3);
        buttons.Replay();
        w.Rt.Frame(AdWorld.Dt);

        // The count starts again even though no ad could be shown, so the next replay is an
        // ordinary one.
        Assert.Equal(0, w.Rt.Prefs.GetInt("AdCount"));
        Assert.Equal(["AdManager or adsInterstitial is not properly initialized."], w.Rt.Log.Texts(LogLevel.Error));
        Assert.Equal("Main Scene, Level 1", Scenes(w.Rt));
    }

    [Theory]
    [InlineData(true, true, 1, "")]
    [InlineData(true, false, 0, "")]
    [InlineData(false, true, 0, "AdManager or adRewarded is not properly initialized.")]
    public void WatchAds_shows_a_rewarded_ad_only_online_with_a_facade(bool withFacade, bool online, int shows, string error)
    {
        var (w, buttons) = Start(online, withFacade);
        using var _ = w;
        buttons.WatchAds();
        w.Rt.Frame(AdWorld.Dt);

        Assert.Equal(shows, w.Services.Ads.Shows(AdWorld.Rewarded));
        Assert.Equal(withFacade && !online ? "Start Screen" : "Main Scene, Level 1", Scenes(w.Rt));
        if (error.Length == 0) Assert.Empty(w.Rt.Log.Texts(LogLevel.Error));
        else Assert.Contains(w.Rt.Log.Texts(LogLevel.Error), t => t.Contains(error));
    }

    [Fact]
    public void The_buttons_subscribe_while_they_live_and_leave_when_destroyed()
    {
        var (w, buttons) = Start(online: true);
        using var _ = w;
        var rewarded = w.Facade!.adRewarded!;
        Assert.Single(SubscribersOf(rewarded));
        w.Rt.DestroyNow(buttons.GameObject);

        Assert.Empty(SubscribersOf(rewarded));
        // Raising the completion after the buttons are gone must not reach them; a handler left
        // behind would act on a destroyed object.
        rewarded.OnAdShowComplete(AdWorld.Rewarded, AdsShowCompletionState.Completed);
        Assert.Empty(w.Rt.Log.Texts(LogLevel.Error));
    }

    static Delegate[] SubscribersOf(AdRewarded rewarded)
    {
        // An event declared like a field keeps its handlers in a private field of the same name,
        // which is null when nobody subscribes; that case becomes an empty array. If the event
        // were given its own add and remove, GetField would find nothing and this helper would
        // throw.
        var field = typeof(AdRewarded).GetField(nameof(AdRewarded.OnAdCompleted), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        return (field!.GetValue(rewarded) as Delegate)?.GetInvocationList() ?? [];
    }
}
