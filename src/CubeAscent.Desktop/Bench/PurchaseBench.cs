using System.Diagnostics;
using System.Globalization;
using CubeAscent.Engine;
using CubeAscent.Game.Account;
using CubeAscent.Game.Content;
using CubeAscent.Platform;

namespace CubeAscent.Desktop.Bench;

/// <summary>
/// `cubeascent bench purchase [--dir DIR] [--purchases N]`: shop purchases one after another through the
/// game's own path (the cloud update of the balance and the bought list, the embedded cloud save, the
/// SQLite store) in a headless game on a data folder (a temporary one unless given), each paying 1 Gris
/// for a new item. Prints a progress line every 25 purchases, then purchases per second and the p50 and
/// p99 time of one. Given a folder, it goes on from what an earlier run left there (the kill tests run it
/// again and again on one folder and check that balance and list always agree).
/// </summary>
public static class PurchaseBench
{
    public const int StartBalance = 1_000_000;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        string? dir = null;
        var purchases = 300;
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--dir" && i + 1 < args.Count) dir = args[++i];
            else if (args[i] == "--purchases" && i + 1 < args.Count && int.TryParse(args[++i], CultureInfo.InvariantCulture, out var n) && n > 0) purchases = n;
            else
            {
                errors.WriteLine("usage: cubeascent bench purchase [--dir DIR] [--purchases N]");
                return 2;
            }
        }
        var temporary = dir is null;
        dir ??= Directory.CreateTempSubdirectory("cubeascent-bench-purchase-").FullName;
        try
        {
            using var runtime = StartGame(dir, out var cloud);
            // the first run of a folder funds the purchases; a later one goes on from what is stored
            Await(runtime, cloud.Update([Keys.Cloud.RewardedLevel], items => items.ContainsKey(Keys.Cloud.RewardedLevel) ? null
                : new Dictionary<string, Engine.Platform.CloudValue>(StringComparer.Ordinal)
                {
                    [Keys.Cloud.RewardedLevel] = "72",
                    [Keys.Cloud.TotalGris] = StartBalance,
                }));

            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench purchase: {purchases} purchases of 1 Gris each in {dir}"));
            var times = new List<double>(purchases);
            var total = Stopwatch.StartNew();
            var next = NextId(runtime, cloud);
            for (var n = 1; n <= purchases; n++)
            {
                var id = (next++).ToString(CultureInfo.InvariantCulture);
                var one = Stopwatch.StartNew();
                var stored = Await(runtime, cloud.Update([Keys.Cloud.TotalGris, Keys.Cloud.CubeOwnings], items => BuyCubes.Purchase(items, Keys.Cloud.CubeOwnings, id, 1)));
                times.Add(one.Elapsed.TotalMilliseconds);
                if (stored is null)
                {
                    errors.WriteLine($"bench purchase: purchase {n} was not stored");
                    return 1;
                }
                if (n % 25 == 0) output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench purchase: {n} stored"));
            }
            total.Stop();
            times.Sort();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bench purchase: {purchases / total.Elapsed.TotalSeconds:0} purchases/s, one purchase p50 {times[times.Count / 2]:0.00} ms, p99 {times[(int)(times.Count * 0.99)]:0.00} ms"));
            return 0;
        }
        finally
        {
            if (temporary) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>One more than the largest id bought so far (items start at 1000).</summary>
    static int NextId(Runtime runtime, CloudSave cloud)
    {
        var list = Await(runtime, cloud.LoadData(Keys.Cloud.CubeOwnings))?.Value ?? "";
        var ids = list.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(e => int.Parse(e, CultureInfo.InvariantCulture));
        return ids.DefaultIfEmpty(999).Max() + 1;
    }

    /// <summary>A headless game on the folder, signed in as its device player, its main scene loaded and the cloud started.</summary>
    internal static Runtime StartGame(string dir, out CloudSave cloud)
    {
        var runtime = new Runtime(new RuntimeOptions { DataDir = dir, LogToConsole = false, LogToFile = true });
        var services = EmbeddedServices.Register(runtime);
        services.SignIn.RestoreSession();
        GameContent.Register(runtime);
        runtime.Scenes.Load(SceneRules.MainScene);
        cloud = WaitFor(runtime, () => CloudSave.Instance) ?? throw new InvalidOperationException("no cloud save in the main scene");
        Await(runtime, cloud.StartedUp);
        return runtime;
    }

    static T? WaitFor<T>(Runtime runtime, Func<T?> find) where T : class
    {
        for (var i = 0; i < 600; i++)
        {
            if (find() is { } found) return found;
            runtime.Frame(1f / 60f);
        }
        return null;
    }

    internal static void Await(Runtime runtime, Task task)
    {
        while (!task.IsCompleted) runtime.Frame(1f / 60f);
        task.GetAwaiter().GetResult();
    }

    internal static T Await<T>(Runtime runtime, Task<T> task)
    {
        while (!task.IsCompleted) runtime.Frame(1f / 60f);
        return task.GetAwaiter().GetResult();
    }
}
