using System.Globalization;
using CubeAscent.Game.Account;
using CubeAscent.Server.Storage;

namespace CubeAscent.Desktop.Tests.Host;

/// <summary>Level completions and won races killed mid-write in a separate process: the unlock, the level paid and the balance always agree.</summary>
public class RewardKillTests : IDisposable
{
    readonly TempDir _temp = new("cubeascent-reward-kill-");

    public void Dispose() => _temp.Dispose();

    const int Kills = 12;

    [Fact]
    public void Rewards_killed_at_any_moment_keep_the_unlock_the_level_paid_and_the_balance_together()
    {
        var dir = Path.Combine(_temp.Path, "killed");
        var random = new Random(28);
        var levelsSeen = 0;
        var racesSeen = 0;

        for (var kill = 0; kill < Kills; kill++)
        {
            using var process = KilledBench.Start("reward", "--dir", dir, "--rewards", "100000");
            // past one or more stored rewards up to a race (a level completion comes next, or a race when the
            // kill lands late), then a moment more, so the kill lands anywhere in that completion
            var races = random.Next(1, 4);
            for (var seen = 0; seen < races;)
            {
                var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the reward bench ended early");
                if (!line.EndsWith(" stored", StringComparison.Ordinal)) continue;
                if (line.Contains("level", StringComparison.Ordinal)) levelsSeen++;
                else
                {
                    racesSeen++;
                    seen++;
                }
            }
            Thread.Sleep(random.Next(0, 30));
            process.Kill(); // SIGKILL
            process.WaitForExit();
            // what it reported before the kill and this test had not read yet (on a busy machine the process
            // runs ahead of the reading): stored too
            foreach (var line in process.StandardOutput.ReadToEnd().Split('\n'))
            {
                if (!line.EndsWith(" stored", StringComparison.Ordinal)) continue;
                if (line.Contains("level", StringComparison.Ordinal)) levelsSeen++;
                else racesSeen++;
            }
        }

        using var store = new SqlitePlayerStore(Path.Combine(dir, SqlitePlayerStore.FileName));
        Assert.Equal("ok", store.IntegrityCheck());
        var player = Assert.Single(KilledBench.Players(store));
        var items = store.Load(player, ["currentLastLevel", "rewardedLevel", "totalGris"]);
        var unlocked = int.Parse(items["currentLastLevel"].Value, CultureInfo.InvariantCulture);
        var paid = items.TryGetValue("rewardedLevel", out var r) ? int.Parse(r.Value, CultureInfo.InvariantCulture) : 0;
        var balance = long.Parse(items["totalGris"].Value, CultureInfo.InvariantCulture);
        // every level below the unlocked one was paid, and no other: the two are one write (the last level,
        // once completed, is paid and stays the one unlocked)
        if (paid == SceneRules.LevelCount) Assert.Equal(SceneRules.LevelCount, unlocked);
        else Assert.Equal(unlocked - 1, paid);
        // a reward reported stored is on disk; at most the one in flight at each kill more
        Assert.InRange(paid, levelsSeen, levelsSeen + Kills);
        var levelGris = Enumerable.Range(1, paid).Sum(GrisRewards.ForLevel);
        var raceGris = balance - levelGris;
        Assert.True(raceGris >= 0 && raceGris % GrisRewards.BotRaceWin == 0, $"balance {balance} is not {levelGris} for levels 1-{paid} plus whole race wins");
        Assert.InRange(raceGris / GrisRewards.BotRaceWin, racesSeen, racesSeen + Kills);
    }
}
