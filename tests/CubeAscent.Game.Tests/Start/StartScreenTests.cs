/*
 * Checks how the start screen opens levels and bot scenes. Menu builds a small game with fake
 * services, a menu scene and empty target scenes; a test presses Play or the bot mode, lets frames
 * run and compares the loaded scenes, preferences, log and analytics. Play passes the ad pacing
 * first and then reads the level from the cloud, so its result comes some frames after the press.
 * The "adCount" preference is shared state that decides whether a press loads a level or shows an
 * ad.
 */
using CubeAscent.Engine;
using CubeAscent.Game.Account;
using CubeAscent.Game.Flow;
using CubeAscent.Game.Services;
using CubeAscent.Game.Tests.Services;

namespace CubeAscent.Game.Tests.Start;

public class StartScreenTests
{
    /// <summary>The menu with the start screen, the cloud save, the ads and the pause menu's ChangeLevel group; every level and bot scene exists, empty.</summary>
    sealed class Menu : IDisposable
    {
        public readonly Runtime Rt = new();
        public readonly FakeServices Services;
        /// <summary>
        /// This and ChangeLevel are filled in by the scene builder, so they are null until the
        /// constructor has loaded "Main Scene".
        /// </summary>
        public StartScreen Start = null!;
        public GameObject ChangeLevel = null!;

        /// <summary>
        /// The order matters: the services, the cloud level and the ad count must be in place
        /// before the scene loads, because its objects use them as they start. A null cloudLevel
        /// stores nothing.
        /// </summary>
        public Menu(string? cloudLevel, int? adCount = null)
        {
            Services = FakeServices.Register(Rt);
            if (cloudLevel is not null) Services.Cloud.Store("currentLastLevel", cloudLevel);
            if (adCount is { } n) Rt.Prefs.SetInt("adCount", n);
            Rt.Catalog.Add("Main Scene", _ =>
            {
                // The loading panel and the ad objects are built before the StartScreen component
                // that works with them.
                LoadingPanelBuilder.Build(Rt);
                AdObjects.Build(Rt);
                var canvas = new GameObject(Rt, "GameIn");
                var inGame = new GameObject(Rt, "InGamePanel", canvas.Transform);
                var pause = new GameObject(Rt, "PauseMenu", inGame.Transform);
                ChangeLevel = new GameObject(Rt, "ChangeLevel", pause.Transform);
                Start = canvas.AddComponent<StartScreen>();
            });
            // Every scene a test may ask for is in the catalog, levels 1 to 72 and bots 808 to
            // 811, so the choice of scene is tested without loading real content.
            for (var i = 1; i <= 72; i++) Rt.Catalog.Add($"Level {i}", _ => { });
            for (var i = 808; i <= 811; i++) Rt.Catalog.Add($"Bot {i}", _ => { });
            Rt.Scenes.Load("Main Scene");
            // let the cloud save's start-up finish
            Rt.RunFrames(40);
        }

        public string[] Scenes => Rt.Scenes.Loaded.Select(s => s.Name).ToArray();

        public void Play()
        {
            Start.LoadLevel();
            // The cloud read answers in a later frame, so the level is loaded only after some
            // frames have run.
            Rt.RunFrames(10);
        }

        public void Dispose() => Rt.Dispose();
    }

    /// <summary>
    /// 73 is one past the last level scene: it opens level 72, and 72 is what is stored locally and
    /// reported to analytics.
    /// </summary>
    [Theory]
    [InlineData("5", "Level 5", 5)]
    [InlineData("73", "Level 72", 72)]
    public void Play_loads_the_unlocked_level_beside_the_menu_and_keeps_it_locally(string cloud, string scene, int stored)
    {
        using var m = new Menu(cloud);
        m.Play();
        Assert.Equal(new[] { "Main Scene", scene }, m.Scenes);
        Assert.Equal(stored, m.Rt.Prefs.GetInt("currentLastLevel"));
        Assert.Contains($"progression Start {stored}", m.Services.Analytics.Events);
        Assert.Contains($"design Level Loaded, Level = {stored}", m.Services.Analytics.Events);
        Assert.False(m.Start.isLoadingLevel);
    }

    /// <summary>A stored level the game cannot open is read as the nearest one it can (no number at all: level 1), and the player is told; Play is never dead.</summary>
    [Theory]
    [InlineData("74", "Level 72")]
    [InlineData("1000", "Level 72")]
    [InlineData("99999999999999999999999", "Level 72")]
    [InlineData("0", "Level 1")]
    [InlineData("-5", "Level 1")]
    [InlineData("7a", "Level 1")]
    [InlineData("abc", "Level 1")]
    [InlineData("", "Level 1")]
    public void A_cloud_level_the_game_cannot_open_plays_the_nearest_one_it_can_and_says_so(string stored, string opened)
    {
        // Numbers out of range go to the nearest end, so 1000 and even a 23-digit number open
        // level 72 and -5 opens level 1. Text that is not wholly a number, such as "7a", opens
        // level 1 and does not count as 7.
        using var m = new Menu(stored);
        m.Play();
        Assert.Equal(new[] { "Main Scene", opened }, m.Scenes);
        Assert.False(m.Start.isLoadingLevel);
        Assert.Equal($"Your saved level could not be read;\n{opened.ToLowerInvariant()} is used instead.", CloudSave.Instance!.ValueNotice);
        Assert.Single(m.Rt.Log.Texts(LogLevel.Warning), t => t.StartsWith("Cloud save: \"currentLastLevel\" holds ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_a_megabyte_long_is_read_as_level_1_and_logged_cut_short()
    {
        // A million sevens alone would be a number too large, but the final "x" makes it no number
        // at all, so level 1 is expected and not 72.
        using var m = new Menu(new string('7', 1 << 20) + "x");
        m.Play();
        Assert.Equal(new[] { "Main Scene", "Level 1" }, m.Scenes);
        var warning = Assert.Single(m.Rt.Log.Texts(LogLevel.Warning));
        Assert.True(warning.Length < 300, $"the warning is {warning.Length} characters long");
    }

    [Fact]
    public void Without_a_cloud_level_play_reports_the_error_loads_nothing_and_a_later_press_can_try_again()
    {
        using var m = new Menu("1");
        // The level is removed only after start-up has finished, so it is the read made by the
        // press that finds nothing.
        m.Services.Cloud.Remove("currentLastLevel");
        m.Play();
        Assert.Equal(new[] { "Main Scene" }, m.Scenes);
        Assert.Single(m.Rt.Log.Texts(LogLevel.Error), t => t.StartsWith("Error loading level: ", StringComparison.Ordinal));
        Assert.Contains(m.Services.Analytics.Events, e => e.StartsWith("error Error ", StringComparison.Ordinal));
        // The loading flag has to be released after the failure too; if it stayed set, the second
        // press below would be ignored.
        Assert.False(m.Start.isLoadingLevel);

        m.Services.Cloud.Store("currentLastLevel", "2");
        m.Play();
        Assert.Equal(new[] { "Main Scene", "Level 2" }, m.Scenes);
    }

    [Fact]
    public void With_adCount_2_a_press_shows_an_interstitial_and_loads_nothing_and_the_next_press_loads()
    {
        using var m = new Menu("3", adCount: 2);
        // Shows are counted from this baseline, so anything shown during start-up does not affect
        // the result.
        var shownBefore = m.Services.Ads.Shows(AdWorldUnits.Interstitial(m.Rt));
        m.Play();
        Assert.Equal(new[] { "Main Scene" }, m.Scenes);
        Assert.Equal(0, m.Rt.Prefs.GetInt("adCount"));
        Assert.Equal(shownBefore + 1, m.Services.Ads.Shows(AdWorldUnits.Interstitial(m.Rt)));

        // The ad put the count back to 0, so this press only raises it to 1 and goes on to load
        // the level.
        m.Play();
        Assert.Equal(1, m.Rt.Prefs.GetInt("adCount"));
        Assert.Equal(new[] { "Main Scene", "Level 3" }, m.Scenes);
    }

    [Fact]
    public void A_second_press_while_the_cloud_read_is_pending_loads_nothing_more_but_counts_the_press()
    {
        using var m = new Menu("4");
        m.Start.LoadLevel();
        // No frame runs between the two presses, so the first read is still pending. The pacing
        // step comes before the check for a load in progress, so the count goes from 0 to 1 to 2
        // although only one level is loaded.
        m.Start.LoadLevel();
        Assert.Equal(2, m.Rt.Prefs.GetInt("adCount"));
        m.Rt.RunFrames(10);
        Assert.Equal(new[] { "Main Scene", "Level 4" }, m.Scenes);
    }

    /// <summary>
    /// The next scene is the last one plus one, and after 811 the cycle returns to 808. With
    /// nothing stored the result is 809, the same as after a stored 808.
    /// </summary>
    [Theory]
    [InlineData(null, 809)]
    [InlineData(811, 808)]
    [InlineData(808, 809)]
    public void Bot_mode_loads_the_next_bot_scene_of_the_cycle_and_hides_the_level_change_group(int? last, int expected)
    {
        using var m = new Menu("1");
        if (last is { } l) m.Rt.Prefs.SetInt("LastBotIndex", l);
        m.Start.LoadBotMode();
        // One frame is enough here, unlike for Play, because the bot scene is chosen from a local
        // preference without a cloud read.
        m.Rt.Frame(1f / 60);
        Assert.Equal(new[] { "Main Scene", $"Bot {expected}" }, m.Scenes);
        Assert.False(m.ChangeLevel.ActiveSelf);

        // back at the menu, a level load shows the group again
        m.Rt.Scenes.Unload($"Bot {expected}");
        // The frame lets the unloading finish before the next press.
        m.Rt.Frame(1f / 60);
        m.Play();
        Assert.True(m.ChangeLevel.ActiveSelf);
    }

    static class AdWorldUnits
    {
        /// <summary>
        /// The unit id is read from the live AdManager, so a Menu must have been built before this
        /// is called.
        /// </summary>
        public static string Interstitial(Runtime rt) => AdManager.Instance!.adsInterstitial!._adUnitId;
    }
}
