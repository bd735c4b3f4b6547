using System.Diagnostics;
using System.Globalization;
using CubeAscent.Game.Account;

namespace CubeAscent.Desktop.Bench;

/// <summary>
/// `cubeascent bench reward [--dir DIR] [--rewards N]`: rewards one after another through the game's own
/// path in a headless game on a data folder (a temporary one unless given): the completion of the
/// furthest level open (its unlock, "rewardedLevel" and its Gris in one conditional write), then a won
/// bot race (its Gris), and again; past level 72 only races. Prints a line for each reward stored, then
/// rewards per second and the p50 and p99 time of one. Given a folder, it goes on from what an earlier
/// run left there (the kill tests run it again and again on one folder and check that the unlock, the
/// level paid and the balance always agree).
/// </summary>
public static class RewardBench
{
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        string? dir = null;
        var rewards = 144;
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--dir" && i + 1 < args.Count) dir = args[++i];
            else if (args[i] == "--rewards" && i + 1 < args.Count && int.TryParse(args[++i], CultureInfo.InvariantCulture, out var n) && n > 0) rewards = n;
            else
            {
                errors.WriteLine("usage: cubeascent bench reward [--dir DIR] [--rewards N]");
                return 2;
            }
        }
        var temporary = dir is null;
        dir ??= Directory.CreateTempSubdirectory("cubeascent-bench-reward-").FullName;
        try
        {
            using var runtime = PurchaseBench.StartGame(dir, out var cloud);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench reward: {rewards} rewards in {dir}"));
            var times = new List<double>(rewards);
            var total = Stopwatch.StartNew();
            var race = false;
            for (var n = 1; n <= rewards; n++, race = !race)
            {
                var one = Stopwatch.StartNew();
                var unlocked = LevelProgress.Read(PurchaseBench.Await(runtime, cloud.LoadData(Keys.Cloud.CurrentLastLevel))?.Value).Level;
                var level = PurchaseBench.Await(runtime, cloud.LoadData(Keys.Cloud.RewardedLevel)) is { } paid && LevelProgress.Paid(paid.Value, unlocked) >= SceneRules.LevelCount ? 0 : unlocked;
                if (race || level == 0)
                {
                    if (PurchaseBench.Await(runtime, GrisRewards.Pay(runtime, GrisRewards.BotRaceWin, "bot race won")) is null) return Failed(errors, n);
                    times.Add(one.Elapsed.TotalMilliseconds);
                    output.WriteLine("bench reward: race stored");
                }
                else
                {
                    if (PurchaseBench.Await(runtime, GrisRewards.CompleteLevel(runtime, level)) is not { Paid: > 0 }) return Failed(errors, n);
                    times.Add(one.Elapsed.TotalMilliseconds);
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench reward: level {level} stored"));
                }
            }
            total.Stop();
            times.Sort();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bench reward: {rewards / total.Elapsed.TotalSeconds:0} rewards/s, one reward p50 {times[times.Count / 2]:0.00} ms, p99 {times[(int)(times.Count * 0.99)]:0.00} ms"));
            return 0;
        }
        finally
        {
            if (temporary) Directory.Delete(dir, recursive: true);
        }
    }

    static int Failed(TextWriter errors, int n)
    {
        errors.WriteLine($"bench reward: reward {n} was not stored");
        return 1;
    }
}
