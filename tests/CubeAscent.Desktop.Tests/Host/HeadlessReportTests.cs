/*
 * Checks the JSON report that a headless run writes for --report, by running the game in-process
 * and parsing the file afterwards. One test plays level 1 with its scripted route and expects a
 * player, the scenes in load order and a log free of errors. The other prepares the data folder
 * first, so that the level finds no cube to spawn, and expects a null player and one logged error.
 */
using System.Text.Json;
using CubeAscent.Platform.Accounts;
using CubeAscent.Server.Storage;

namespace CubeAscent.Desktop.Tests.Host;

public class HeadlessReportTests : IDisposable
{
    readonly TempDir _temp = new("cubeascent-report-");
    string _dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_level_run_reports_frames_scenes_in_load_order_prefs_player_and_log()
    {
        // The "out" folder is not created here, so the run has to make it before it can write the
        // report.
        var report = Path.Combine(_dir, "out", "report.json");
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = Program.Run(["--headless", "--frames", "200", "--scene", "Level 1", "--input", Routes.OfLevel(1), "--data-dir", _dir, "--report", report], output, errors);
        Assert.Equal(0, code);
        Assert.Equal("", errors.ToString());

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        Assert.Equal(200, root.GetProperty("frames").GetInt32());
        // Level 1 is the scene asked for, yet the menu is loaded ahead of it and the report must
        // list both.
        Assert.Equal(new[] { "Main Scene", "Level 1" }, root.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()));
        Assert.Equal(1, root.GetProperty("prefs").GetProperty("PlayerIsInstantiated").GetInt32());
        var player = root.GetProperty("player");
        Assert.StartsWith("Player 1", player.GetProperty("name").GetString());
        // the route's first hop lands the cube on the first platform, above the spawn height
        Assert.True(player.GetProperty("y").GetSingle() > -3f);
        var log = root.GetProperty("log");
        Assert.True(log.GetProperty("info").GetInt32() > 0);
        Assert.Equal(0, log.GetProperty("error").GetInt32());
        // Info entries were counted above while this list is empty: they add to the totals without
        // being listed.
        Assert.Equal(0, log.GetProperty("lines").GetArrayLength());
    }

    [Fact]
    public void Without_a_player_cube_the_report_says_null_and_lists_the_error_line()
    {
        var report = Path.Combine(_dir, "report.json");
        // a stored skin with no template, which this device's player owns: the level has no cube, and the
        // spawn point says why
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), """{ "version": 1, "values": { "SelectedPlayer": { "int": 99 } } }""");
        // The block closes the store before the game runs on the same database file.
        using (var store = new SqlitePlayerStore(Path.Combine(_dir, SqlitePlayerStore.FileName)))
        {
            // The identity is created in the run's data folder, so the game signs in as this same
            // player and finds skin 99 among its owned ones. Without that ownership the test would
            // not show that the missing template is the cause.
            var player = store.SignInAnonymous(new PlayerIdentity(_dir).GetOrCreate());
            store.Save(player, new Dictionary<string, StoredValue> { ["cubeOwnings"] = StoredValue.FromText("99,") });
        }
        var code = Program.Run(["--headless", "--frames", "10", "--scene", "Level 2", "--data-dir", _dir, "--report", report], new StringWriter(), new StringWriter());
        // A logged error does not make the run fail: the exit code stays 0 and the report carries
        // the problem.
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        // The key must be present with a null value; GetProperty would throw if the report left it
        // out.
        Assert.Equal(JsonValueKind.Null, root.GetProperty("player").ValueKind);
        var lines = root.GetProperty("log").GetProperty("lines");
        var error = Assert.Single(lines.EnumerateArray());
        Assert.Equal("error", error.GetProperty("level").GetString());
        Assert.Equal("ChoosePlayerPref: no player template was found at the path Characters/Player 99", error.GetProperty("text").GetString());
        // The stored choice survives the failed spawn and is not reset to another skin.
        Assert.Equal(99, root.GetProperty("prefs").GetProperty("SelectedPlayer").GetInt32());
    }
}
