/*
 * Plays scripted input files through the game's entry point and judges each run by its report and
 * by the cloud database left in the data folder. The three tests enter at different points: the
 * menu, the login screen by keyboard, and the login screen by its guest button. Each expects exit
 * code 0, no error text and an exact list of loaded scenes. CloudValue reads the database once the
 * run has returned.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace CubeAscent.Desktop.Tests.Host;

/// <summary>Whole runs of the game, headless, from the menu: the scripted player presses Play and climbs.</summary>
public class PlayThroughTests : IDisposable
{
    /// <summary>
    /// A fresh folder per test means a new player with level 1 as the last one unlocked, so a 2
    /// found later was earned in that run.
    /// </summary>
    readonly TempDir _temp = new("cubeascent-play-");
    string _dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Play_from_the_menu_climbs_level_1_into_the_black_hole_and_unlocks_level_2_in_the_cloud_and_locally()
    {
        var report = Path.Combine(_dir, "report.json");
        var errors = new StringWriter();
        var code = Program.Run(["--headless", "--frames", "1200", "--scene", "Main Scene", "--input", Routes.Path("play-level-1.json"), "--data-dir", _dir, "--report", report],
            new StringWriter(), errors);
        Assert.Equal(0, code);
        Assert.Equal("", errors.ToString());

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        Assert.Equal(new[] { "Main Scene", "Level 1" }, root.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()));
        // currentLastLevel holds the highest unlocked level, not the last one finished: completing
        // level 1 moves it from 1 to 2.
        Assert.Equal(2, root.GetProperty("prefs").GetProperty("currentLastLevel").GetInt32());
        // The cloud copy is compared as text, while the local preference above is a number; both
        // must have moved on.
        Assert.Equal("2", CloudValue("currentLastLevel"));
    }

    [Fact]
    public void By_keys_alone_from_the_login_screen_a_guest_opens_the_menu_presses_play_and_climbs_level_1()
    {
        // Tab, Down and Enter pick "Play as a guest"; the menu's focus starts on Play, Enter presses it; the
        // four launches are aimed with the arrows (Shift for the fine steps) and let go with Enter
        var route = Routes.Path("keyboard-level-1.json");
        // Proves the route is keyboard input throughout: an event without "key", such as a tap,
        // fails here with its JSON as the message, before the game is started.
        using (var events = JsonDocument.Parse(File.ReadAllText(route)))
            Assert.All(events.RootElement.EnumerateArray(), e => Assert.True(e.TryGetProperty("key", out _), e.ToString()));

        var report = Path.Combine(_dir, "report.json");
        var errors = new StringWriter();
        // No --scene is given, so the run begins at the login screen and the keys have to get
        // through it and the menu within the 800 frames.
        var code = Program.Run(["--headless", "--frames", "800", "--input", route, "--data-dir", _dir, "--report", report], new StringWriter(), errors);
        Assert.Equal(0, code);
        Assert.Equal("", errors.ToString());

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        Assert.Equal(new[] { "Login Scene", "Main Scene", "Level 1" }, root.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()));
        Assert.Equal(2, root.GetProperty("prefs").GetProperty("currentLastLevel").GetInt32());
    }

    [Fact]
    public void The_first_scene_is_the_login_screen_and_its_guest_button_opens_the_menu_signed_in()
    {
        var report = Path.Combine(_dir, "report.json");
        var errors = new StringWriter();
        var code = Program.Run(["--headless", "--frames", "120", "--input", Routes.Path("login-guest.json"), "--data-dir", _dir, "--report", report],
            new StringWriter(), errors);
        Assert.Equal(0, code);
        Assert.Equal("", errors.ToString());

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(new[] { "Login Scene", "Main Scene" }, doc.RootElement.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()));
        // the menu's cloud start-up ran for the signed-in guest
        Assert.Equal("1", CloudValue("currentLastLevel"));
    }

    /// <summary>
    /// Gives the stored text for a key, or null when there is no such row. The query does not
    /// filter by player, which works because each test's folder is used by a single guest; with
    /// several players in one database it would return whichever row came first.
    /// </summary>
    string? CloudValue(string key)
    {
        // Read-only mode makes opening fail if the run left no database, where the default mode
        // would create an empty file.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(_dir, "cloud.db"), Mode = SqliteOpenMode.ReadOnly }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT value FROM cloud_items WHERE key = $key";
        cmd.Parameters.AddWithValue("$key", key);
        return cmd.ExecuteScalar() as string;
    }
}
