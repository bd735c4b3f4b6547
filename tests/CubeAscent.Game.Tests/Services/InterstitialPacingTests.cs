/*
 * Checks the pacing step for interstitial ads against an AdWorld. Run feeds the stored count and a
 * frequency into the step and writes each outcome as "ad" or "-" followed by the count left
 * behind, so a whole sequence is compared as one string. The count lives in the preferences and
 * carries over from one application to the next.
 */
using CubeAscent.Game.Services;

namespace CubeAscent.Game.Tests.Services;

public class InterstitialPacingTests
{
    /// <summary>Applies the step once per frequency given, each time reading "adCount" just before.</summary>
    static string Run(AdWorld w, params int[] frequencies)
    {
        var seen = new List<string>();
        foreach (var f in frequencies)
        {
            var shown = InterstitialPacing.ShowInterstitialAdsLogic(w.Rt, InterstitialPacing.ReadCount(w.Rt.Prefs), f);
            seen.Add((shown ? "ad" : "-") + w.Rt.Prefs.GetInt("adCount"));
        }
        return string.Join(" ", seen);
    }

    /// <summary>
    /// With F = 2 the stored count goes from 0 to 1, then to 2, and the third application finds 2,
    /// shows the ad and returns the count to 0.
    /// </summary>
    [Theory]
    [InlineData(1, "-1 ad0 -1 ad0")]
    [InlineData(2, "-1 -2 ad0 -1 -2 ad0")]
    [InlineData(0, "ad0 ad0 ad0")]
    public void From_a_first_run_an_ad_comes_on_every_F_plus_first_application(int f, string expected)
    {
        using var w = new AdWorld();
        var times = expected.Split(' ').Length;

        Assert.Equal(expected, Run(w, Enumerable.Repeat(f, times).ToArray()));
        Assert.Equal(expected.Split(' ').Count(s => s.StartsWith("ad")), w.Services.Ads.Shows(AdWorld.Interstitial));
    }

    [Fact]
    public void Owners_with_different_frequencies_interleave_on_the_one_counter()
    {
        using var w = new AdWorld();
        w.Rt.Prefs.SetInt("adCount", 1);

        // start screen (2) counts up to 2, then the goal (1) shows; then goal, start screen, start screen
        Assert.Equal("-2 ad0 -1 -2 ad0", Run(w, 2, 1, 1, 2, 2));
    }

    [Fact]
    public void The_step_saves_the_counter_and_never_touches_the_replay_counter()
    {
        using var dir = new TempDir();
        using var w = new AdWorld(dataDir: dir.Path);
        w.Rt.Prefs.SetInt("AdCount", 3);
        // Two steps at F = 2 end on count 2, just short of an ad, so there is a non-zero value to
        // find. The two keys differ only in the case of their first letter.
        Run(w, 2, 2);

        Assert.Equal(2, w.Rt.Prefs.GetInt("adCount"));
        Assert.Equal(3, w.Rt.Prefs.GetInt("AdCount"));
        // The file is read while the world is still alive, so the save has to come from the step
        // and not from disposal.
        Assert.Contains("\"adCount\"", File.ReadAllText(Path.Combine(dir.Path, "prefs.json")));
    }

    [Fact]
    public void Without_a_facade_the_ad_step_logs_and_still_starts_the_count_again()
    {
        using var w = new AdWorld(withFacade: false);
        w.Rt.Prefs.SetInt("adCount", 1);

        // The result is true even though no ad could be shown: it reports that the count had
        // reached the frequency.
        Assert.True(InterstitialPacing.ShowInterstitialAdsLogic(w.Rt, 1, 1));
        Assert.Equal(0, w.Rt.Prefs.GetInt("adCount"));
        Assert.Equal(["AdManager or adsInterstitial is not properly initialized."], w.Rt.Log.Texts(Engine.LogLevel.Error));
    }
}
