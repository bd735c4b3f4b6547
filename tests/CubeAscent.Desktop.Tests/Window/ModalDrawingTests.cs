/*
 * Checks that a rewarded house ad hides the game behind it. A red bar is placed where the ad has
 * only its backdrop, and its rows are counted for reddish pixels before and after the ad is shown.
 * The first count proves the bar is visible there, so a later count of 0 means it is covered.
 */
using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Platform.Ads;

namespace CubeAscent.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public class ModalDrawingTests
{
    sealed class Quiet : IAdsLoadListener, IAdsShowListener
    {
        public void OnAdLoaded(string adUnitId) { }
        public void OnAdFailedToLoad(string adUnitId, AdsLoadError error, string message) { }
        public void OnAdShowFailure(string adUnitId, AdsShowError error, string message) { }
        public void OnAdShowStart(string adUnitId) { }
        public void OnAdShowClick(string adUnitId) { }
        public void OnAdShowComplete(string adUnitId, AdsShowCompletionState showCompletionState) { }
    }

    /// <summary>
    /// Looks for a red tint, not pure red, so a bar showing faintly through a dark backdrop still
    /// counts: (40, 15, 25) matches, while the grey (40, 40, 40) does not.
    /// </summary>
    static bool Reddish((byte R, byte G, byte B, byte A) p) => p.R > p.G + 20 && p.R > p.B + 10;

    /// <summary>Pixels matching in the rows [y0, y1) counted from the top.</summary>
    static int CountRows(CubeAscent.Desktop.Host.Snapshot s, int y0, int y1, Func<(byte, byte, byte, byte), bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = 0; x < s.Width; x++)
                if (match(s.Pixel(x, y))) n++;
        return n;
    }

    [DisplayFact]
    public void Nothing_of_the_game_shows_through_a_rewarded_house_ad()
    {
        using var rig = new WindowRig(540, 960, rt =>
        {
            var canvas = new GameObject(rt, "GameIn").AddComponent<Canvas>();
            // a red bar where the ad draws only its backdrop, between its words and its title
            var bar = new GameObject(rt, "GiveUpButton", canvas.Transform).AddComponent<Image>();
            // At half scale the bar is about 500 pixels wide and 15 rows high, well above the 1000
            // pixels asked for below.
            bar.PlaceAt(new Vector2(0.5f, 0), new Vector2(0, 505), new Vector2(1000, 30));
            bar.Color = new Color(1, 0, 0);
            bar.GameObject.AddComponent<Button>();
        });
        // canvas units 505..535 at half scale: rows 693..708 from the top
        Assert.True(CountRows(rig.Frames(), 693, 708, Reddish) > 1000, "the bar is drawn before the ad");

        var ads = new HouseAds(rig.Rt) { LoadDelay = 0 };
        // Loading comes first, with no delay, and three frames pass before the ad is shown.
        ads.Load("Rewarded_Desktop", new Quiet());
        rig.Frames(3);
        ads.Show("Rewarded_Desktop", new Quiet());
        var shot = rig.Frames(3);

        Assert.True(ads.Overlay.IsShown);
        Assert.Equal(0, CountRows(shot, 693, 708, Reddish));
    }
}
