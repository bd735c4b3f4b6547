using System.Globalization;
using System.Text.Json;
using CubeAscent.Desktop.Bench;
using CubeAscent.Server.Storage;

namespace CubeAscent.Desktop.Tests.Host;

/// <summary>The shop played end to end headless, and purchases killed mid-write in a separate process.</summary>
public class ShopRouteTests : IDisposable
{
    readonly TempDir _temp = new("cubeascent-shop-");

    public void Dispose() => _temp.Dispose();

    JsonElement Run(int frames) => RouteRun.Report(Path.Combine(_temp.Path, $"route-{frames}"), frames, "Level 1", "shop-level-1.json");

    [Fact]
    public void Level_1_completed_first_pays_its_gris_which_buys_cube_5_and_once_selected_the_next_level_spawns_it()
    {
        // the route climbs level 1, then at frame 560 goes to the menu, opens the shop, buys cube 5,
        // selects it, goes back and presses Play at frame 860
        var completed = Run(550);
        Assert.Equal("25", completed.GetProperty("balance").GetString());
        Assert.Equal("Player 1(Clone)", completed.GetProperty("player").GetProperty("name").GetString());

        var done = Run(1000);
        Assert.Equal("0", done.GetProperty("balance").GetString());
        Assert.Equal(5, done.GetProperty("prefs").GetProperty("SelectedPlayer").GetInt32());
        Assert.Equal("Level 2", done.GetProperty("scenes").EnumerateArray().Last().GetString());
        Assert.Equal("Player 5(Clone)", done.GetProperty("player").GetProperty("name").GetString());
        using var store = new SqlitePlayerStore(Path.Combine(_temp.Path, "route-1000", SqlitePlayerStore.FileName));
        var player = Assert.Single(KilledBench.Players(store));
        var items = store.Load(player, ["totalGris", "cubeOwnings", "rewardedLevel"]);
        Assert.Equal(("0", "5,", "1"), (items["totalGris"].Value, items["cubeOwnings"].Value, items["rewardedLevel"].Value));
    }

    [Fact]
    public void By_keys_alone_level_1_pays_for_cube_5_which_is_bought_and_selected_in_the_shop_and_spawns_in_level_2()
    {
        // level 1 climbed with the aim keys; on the complete panel Down and Enter take Menu, three Downs from
        // Play reach Shop; Down, Down, Left reach cube 5, Down its price, Enter buys it, the focus falls back on
        // its tile and Enter selects it; Escape leaves the shop and Enter presses Play
        var route = "keyboard-shop-level-1.json";
        using (var events = JsonDocument.Parse(File.ReadAllText(Routes.Path(route))))
            Assert.All(events.RootElement.EnumerateArray(), e => Assert.True(e.TryGetProperty("key", out _), e.ToString()));

        var done = RouteRun.Report(Path.Combine(_temp.Path, "keys"), 1000, "Level 1", route);
        Assert.Equal("0", done.GetProperty("balance").GetString());
        Assert.Equal(5, done.GetProperty("prefs").GetProperty("SelectedPlayer").GetInt32());
        Assert.Equal(new[] { "Main Scene", "Level 1", "Main Scene", "Level 2" }, done.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()));
        Assert.Equal("Player 5(Clone)", done.GetProperty("player").GetProperty("name").GetString());
    }

    [Fact]
    public void Purchases_killed_at_any_moment_leave_the_balance_and_the_bought_list_agreeing()
    {
        var dir = Path.Combine(_temp.Path, "killed");
        var random = new Random(18);
        for (var kill = 0; kill < 5; kill++)
        {
            using var process = KilledBench.Start("purchase", "--dir", dir, "--purchases", "100000");
            // past one or more progress lines, then a moment more, so the kill lands anywhere in a purchase
            var lines = random.Next(1, 4);
            for (var seen = 0; seen < lines;)
            {
                var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the purchase bench ended early");
                if (line.EndsWith(" stored", StringComparison.Ordinal)) seen++;
            }
            Thread.Sleep(random.Next(0, 30));
            process.Kill(); // SIGKILL
            process.WaitForExit();
        }

        using var store = new SqlitePlayerStore(Path.Combine(dir, SqlitePlayerStore.FileName));
        Assert.Equal("ok", store.IntegrityCheck());
        var player = Assert.Single(KilledBench.Players(store));
        var items = store.Load(player, ["totalGris", "cubeOwnings"]);
        var bought = items["cubeOwnings"].Value.TrimEnd(',').Split(',');
        Assert.True(bought.Length >= 5 * 25, $"only {bought.Length} purchases were made");
        Assert.Equal(bought.Length, bought.Distinct().Count());
        Assert.Equal(PurchaseBench.StartBalance - bought.Length, long.Parse(items["totalGris"].Value, CultureInfo.InvariantCulture));
    }
}
