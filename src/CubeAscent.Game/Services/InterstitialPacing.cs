using CubeAscent.Engine;

namespace CubeAscent.Game.Services;

/// <summary>
/// The interstitial pacing step that the goal, the level list and the start screen apply with their own
/// frequency F, all on the one counter "adCount": below F it counts up, at F or above it shows an ad and
/// starts again from 0. From 0 an ad therefore comes on every (F + 1)-th application.
/// </summary>
public static class InterstitialPacing
{
    /// <summary>The counter value a caller reads just before applying the step (missing reads as 0).</summary>
    public static int ReadCount(PrefStore prefs) => prefs.GetInt(Keys.AdCountPacing, 0);

    /// <summary>Applies the step for a caller with frequency <paramref name="frequency"/>; true when it showed an ad.</summary>
    public static bool ShowInterstitialAdsLogic(Runtime runtime, int clickCount, int frequency)
    {
        var prefs = runtime.Prefs;
        var shown = clickCount >= frequency;
        if (shown)
        {
            var facade = AdManager.Instance;
            if (facade.Exists() && facade.adsInterstitial.Exists()) facade.adsInterstitial.ShowInterstitialAd();
            // the counter still starts again, so a missing facade does not stall the pace
            else runtime.Log.Error("AdManager or adsInterstitial is not properly initialized.");
        }
        prefs.SetInt(Keys.AdCountPacing, shown ? 0 : clickCount + 1);
        prefs.Save();
        return shown;
    }
}
