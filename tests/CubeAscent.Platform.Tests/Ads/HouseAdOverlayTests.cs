/*
 * Drives the house ad panel through a running scene with simulated taps. A full-screen game button
 * counts the clicks that get past the panel, while a listener records what the ad reports. The
 * same spot is tapped with the panel up and again after it closes, so the count shows both that
 * taps are held back and that they are given back.
 */
using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Platform.Ads;

namespace CubeAscent.Platform.Tests.Ads;

public class HouseAdOverlayTests
{
    const float Dt = 1f / 60f;

    sealed class Listener : IAdsShowListener
    {
        public List<string> Calls { get; } = new();
        public void OnAdShowFailure(string adUnitId, AdsShowError error, string message) => Calls.Add($"failure {error}");
        public void OnAdShowStart(string adUnitId) => Calls.Add("start");
        public void OnAdShowClick(string adUnitId) => Calls.Add("click");
        public void OnAdShowComplete(string adUnitId, AdsShowCompletionState state) => Calls.Add($"complete {state}");
    }

    sealed class LoadListener : IAdsLoadListener
    {
        public void OnAdLoaded(string adUnitId) { }
        public void OnAdFailedToLoad(string adUnitId, AdsLoadError error, string message) { }
    }

    [Fact]
    public void The_panel_covers_the_level_takes_every_tap_and_its_close_button_skips_the_ad()
    {
        using var rt = new Runtime();
        var gameClicks = 0;
        rt.Catalog.Add("Main Scene", _ =>
        {
            var canvas = new GameObject(rt, "GameIn");
            canvas.AddComponent<Canvas>();
            var play = new GameObject(rt, "Play", canvas.Transform);
            play.AddComponent(new Image()).Stretch();
            play.AddComponent(new Button()).OnClick.AddListener(() => gameClicks++);
        });
        rt.Scenes.Load("Main Scene");
        var tap = InputQueue.On(rt);
        var ads = new HouseAds(rt) { LoadDelay = 0.1, RewardedSeconds = 10 };
        ads.Load("Rewarded_Desktop", new LoadListener());
        // Ten frames are about 0.17 seconds, past the 0.1 second load delay, so the ad is ready to
        // show.
        rt.RunFrames(10, Dt);
        var listener = new Listener();
        ads.Show("Rewarded_Desktop", listener);
        rt.RunFrames(2, Dt);

        var overlay = ads.Overlay;
        Assert.True(overlay.IsShown);
        Assert.Equal("Cube Ascent", overlay.Title!.Text);
        Assert.Equal("Reward in 10", overlay.Countdown!.Text);
        Assert.Equal(IconNames.PromoClimb, overlay.Art!.Glyph);

        // The Play button stretches over the canvas, so this tap would count as a game click if
        // the panel let it through.
        tap.Tap(new Vector2(540, 300));
        rt.RunFrames(3, Dt);
        Assert.Equal(0, gameClicks);

        // Only a few frames of the ten seconds have run, so closing here has to report Skipped and
        // not Completed.
        tap.Tap(overlay.CloseButton!.ScreenRect.Center);
        rt.RunFrames(3, Dt);
        Assert.Equal(["start", "complete Skipped"], listener.Calls);
        Assert.False(overlay.IsShown);
        Assert.False(rt.Input.PointerCaptured);

        // Same point as before: the count now rises, which proves the earlier zero came from the
        // panel and not from a tap that missed.
        tap.Tap(new Vector2(540, 300));
        rt.RunFrames(3, Dt);
        Assert.Equal(1, gameClicks);

        // the panel is kept alive across a replacing scene load and comes back for the next ad
        rt.Scenes.Load("Main Scene");
        ads.Load("Rewarded_Desktop", new LoadListener());
        rt.RunFrames(10, Dt);
        ads.Show("Rewarded_Desktop", listener);
        rt.RunFrames(2, Dt);
        // This is the reference taken before the scene load, so the second ad reuses the same
        // panel; the next check rules out a duplicate beside it.
        Assert.True(overlay.IsShown);
        Assert.Single(rt.Scenes.KeepAliveHolder.RootObjects, r => r.Name == HouseAdOverlay.ObjectName);
    }
}
