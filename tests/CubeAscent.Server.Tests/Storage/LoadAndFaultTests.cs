using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using CubeAscent.Server.Tests.Support;
using Npgsql;
using Xunit.Abstractions;

namespace CubeAscent.Server.Tests.Storage;

/// <summary>
/// `cubeascent-server` processes on one PostgreSQL database, driven by simulated players over loopback:
/// many at once, with an instance killed outright, and with the database restarted under them.
/// </summary>
public sealed class LoadAndFaultTests(PostgresCluster cluster, ITestOutputHelper output) : IClassFixture<PostgresCluster>, IDisposable
{
    const int Price = 10;
    const int StartingGris = 100;

    readonly TempDir _dir = new("cubeascent-load-");

    static Dictionary<string, object> Values(params (string Key, object Value)[] pairs) => pairs.ToDictionary(p => p.Key, p => p.Value);

    static long Version(string body, string key) => JsonDocument.Parse(body).RootElement.GetProperty("versions").GetProperty(key).GetInt64();

    /// <summary>
    /// One player's session: sign in on one instance, give them their starting Gris, read on the other,
    /// write their progress, then buy cube <paramref name="cube"/> from two devices at once (one on each
    /// instance, from the same read): one purchase may win, never both.
    /// </summary>
    static async Task Play(LoadClient client, Uri[] instances, int i, int cube)
    {
        var home = instances[i % instances.Length];
        var away = instances[(i + 1) % instances.Length];
        var token = await client.SignIn(home, $"load-device-{i:D4}-0123456789");
        var first = await client.Save(home, token, Values(("totalGris", StartingGris), ("cubeOwnings", "")), new() { ["totalGris"] = 0, ["cubeOwnings"] = 0 }, $"start-{i}");
        Assert.True(first.Status == HttpStatusCode.OK, first.Body);
        await client.Save(away, token, Values(("currentLastLevel", (i % 70 + 1).ToString(CultureInfo.InvariantCulture))));
        var read = await client.Load(away, token, "totalGris", "cubeOwnings", "currentLastLevel");
        Assert.Equal((i % 70 + 1).ToString(CultureInfo.InvariantCulture), read["currentLastLevel"].Value);
        var expected = new Dictionary<string, long> { ["totalGris"] = read["totalGris"].Version, ["cubeOwnings"] = read["cubeOwnings"].Version };
        var gris = long.Parse(read["totalGris"].Value, CultureInfo.InvariantCulture);
        var buy = Values(("totalGris", gris - Price), ("cubeOwnings", read["cubeOwnings"].Value + cube + ","));
        var both = await Task.WhenAll(instances.Select((instance, d) => client.Save(instance, token, buy, expected, $"buy-{i}-device-{d}")));
        Assert.All(both, b => Assert.True(b.Status is HttpStatusCode.OK or HttpStatusCode.Conflict, b.Body));
        Assert.True(both.Count(b => b.Status == HttpStatusCode.OK) == 1, $"player {i}: {string.Join(" / ", both.Select(b => b.Status))}");
    }

    [Fact]
    public async Task Two_instances_serve_500_players_at_once_with_no_lost_update_no_double_spend_and_no_crossed_players()
    {
        var (a, b) = await TwoInstances(cluster.NewDatabase());
        using var first = a;
        using var second = b;
        Uri[] instances = [a.BaseAddress, b.BaseAddress];
        using var client = new LoadClient();
        const int players = 500;
        using var gate = new SemaphoreSlim(64);
        using var deadline = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        var watch = Stopwatch.StartNew();

        await Task.WhenAll(Enumerable.Range(0, players).Select(async i =>
        {
            await gate.WaitAsync(deadline.Token);
            try
            {
                await Play(client, instances, i, i % 12);
            }
            finally
            {
                gate.Release();
            }
        }));
        var elapsed = watch.Elapsed;

        // every player: exactly one purchase applied, their own level, none of anyone else's keys
        for (var i = 0; i < players; i++)
        {
            var token = await client.SignIn(instances[i % 2], $"load-device-{i:D4}-0123456789");
            var mine = await client.Load(instances[(i + 1) % 2], token, "totalGris", "cubeOwnings", "currentLastLevel");
            Assert.Equal((StartingGris - Price).ToString(CultureInfo.InvariantCulture), mine["totalGris"].Value);
            Assert.Equal($"{i % 12},", mine["cubeOwnings"].Value);
            Assert.Equal((i % 70 + 1).ToString(CultureInfo.InvariantCulture), mine["currentLastLevel"].Value);
            Assert.Equal(["cubeOwnings", "currentLastLevel", "totalGris"], await client.Keys(instances[i % 2], token));
        }
        var (count, p50, p99) = client.Latency();
        output.WriteLine($"{players} players over 2 instances: {count} requests in {elapsed.TotalSeconds:F1} s, {count / elapsed.TotalSeconds:F0} requests/s, p50 {p50:F1} ms, p99 {p99:F1} ms");
    }

    [Fact]
    public async Task An_instance_killed_in_the_middle_of_writes_keeps_every_write_it_acknowledged_and_no_half_purchase()
    {
        var database = cluster.NewDatabase();
        using var service = new ServerProcess(database, _dir.File("service.keys"));
        await service.Start();
        using var client = new LoadClient(TimeSpan.FromSeconds(10));
        const int players = 40;
        var tokens = await Task.WhenAll(Enumerable.Range(0, players).Select(i => client.SignIn(service.BaseAddress, $"kill-device-{i:D3}-0123456789")));
        var acknowledged = new long[players];
        var bought = new int[players];
        using var stop = new CancellationTokenSource();

        var writers = Enumerable.Range(0, players).Select(i => Task.Run(async () =>
        {
            // each player writes a counter and, every third step, buys a cube: Gris down and the cube in the list together
            for (var n = 1; !stop.IsCancellationRequested; n++)
            {
                try
                {
                    var saved = await client.Save(service.BaseAddress, tokens[i], Values(("counter", n)));
                    if (saved.Status == HttpStatusCode.OK) acknowledged[i] = n;
                    if (n % 3 != 0) continue;
                    var read = await client.Load(service.BaseAddress, tokens[i], "totalGris", "cubeOwnings");
                    var gris = read.TryGetValue("totalGris", out var g) ? long.Parse(g.Value, CultureInfo.InvariantCulture) : 1000;
                    var owned = read.TryGetValue("cubeOwnings", out var o) ? o.Value : "";
                    var expected = new Dictionary<string, long> { ["totalGris"] = g.Version, ["cubeOwnings"] = o.Version };
                    var buy = await client.Save(service.BaseAddress, tokens[i], Values(("totalGris", gris - Price), ("cubeOwnings", owned + n + ",")), expected, $"kill-{i}-{n}");
                    if (buy.Status == HttpStatusCode.OK) Interlocked.Increment(ref bought[i]);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or Xunit.Sdk.XunitException)
                {
                    // the service is gone: this call's answer never came, so nothing about it is counted
                    await Task.Delay(50);
                }
            }
        })).ToArray();
        await Until(() => acknowledged.Sum() > 0, writers, "a write acknowledged before the kill");
        var pid = service.ProcessId;
        service.Kill();
        var atKill = acknowledged.ToArray();
        await service.Start();
        Assert.NotEqual(pid, service.ProcessId);
        await Task.Delay(500);
        stop.Cancel();
        await Task.WhenAll(writers);

        using var db = new NpgsqlConnection(database);
        db.Open();
        var items = new Dictionary<(string, string), string>();
        using (var cmd = new NpgsqlCommand("SELECT player_id, key, value FROM cloud_items", db))
        using (var reader = cmd.ExecuteReader())
            while (reader.Read()) items[(reader.GetString(0), reader.GetString(1))] = reader.GetString(2);
        for (var i = 0; i < players; i++)
        {
            var player = CubeAscent.Server.Storage.SqlitePlayerStore.AnonymousPlayerId($"kill-device-{i:D3}-0123456789");
            var counter = items.TryGetValue((player, "counter"), out var c) ? long.Parse(c, CultureInfo.InvariantCulture) : 0;
            Assert.True(counter >= acknowledged[i], $"player {i}: counter {counter} below the acknowledged {acknowledged[i]}");
            Assert.True(counter >= atKill[i]);
            // a purchase is both keys or neither: the Gris spent is the price of the cubes owned
            var owned = items.TryGetValue((player, "cubeOwnings"), out var o) ? o.Split(',', StringSplitOptions.RemoveEmptyEntries).Length : 0;
            var gris = items.TryGetValue((player, "totalGris"), out var g) ? long.Parse(g, CultureInfo.InvariantCulture) : 1000;
            Assert.Equal(1000 - Price * owned, gris);
            Assert.True(owned >= bought[i], $"player {i}: {owned} cubes stored, {bought[i]} purchases acknowledged");
        }
        output.WriteLine($"acknowledged before the kill: {atKill.Sum()} counter writes; purchases acknowledged in all: {bought.Sum()}");
    }

    [Fact]
    public async Task The_database_restarted_under_load_is_ridden_out_by_the_running_instances_and_the_clients_retries()
    {
        // the password is not needed on the test cluster's socket, but the instances hold it: it must reach no log line
        const string password = "pw-that-must-never-be-logged-6f1c";
        var (a, b) = await TwoInstances(cluster.NewDatabase() + ";Password=" + password);
        using var first = a;
        using var second = b;
        Uri[] instances = [a.BaseAddress, b.BaseAddress];
        var pids = (a.ProcessId, b.ProcessId);
        using var client = new LoadClient();
        const int players = 60;
        var tokens = await Task.WhenAll(Enumerable.Range(0, players).Select(i => client.SignIn(instances[i % 2], $"restart-device-{i:D3}-0123456789")));
        var last = new long[players];
        using var stop = new CancellationTokenSource();

        var writers = Enumerable.Range(0, players).Select(i => Task.Run(async () =>
        {
            for (var n = 1; !stop.IsCancellationRequested; n++)
            {
                // every call must come through, retried across the restart by the client
                var saved = await client.Save(instances[n % 2], tokens[i], Values(("counter", n)));
                Assert.True(saved.Status == HttpStatusCode.OK, $"player {i} write {n}: {(int)saved.Status} {saved.Body}");
                last[i] = n;
                var read = await client.Load(instances[(n + 1) % 2], tokens[i], "counter");
                Assert.Equal(n.ToString(CultureInfo.InvariantCulture), read["counter"].Value);
            }
        })).ToArray();
        // every player under way before the restart, and every one through again after it
        await Until(() => last.All(n => n > 0), writers, "every player's first write");
        var before = last.Sum();
        cluster.Restart();
        var afterRestart = last.ToArray();
        await Until(() => last.Select((n, i) => n > afterRestart[i]).All(moved => moved), writers, "every player's write after the restart");
        stop.Cancel();
        await Task.WhenAll(writers);

        Assert.Equal(pids, (a.ProcessId, b.ProcessId));
        var logged = a.Log() + b.Log();
        Assert.DoesNotContain(password, logged);
        Assert.DoesNotContain("Host=", logged);
        Assert.All(tokens, t => Assert.DoesNotContain(t[..40], logged));
        output.WriteLine($"writes before the restart {before}, after {last.Sum() - before}; calls retried: {client.Retries}; the instances' lines on it: {logged.Split('\n').Count(l => l.Contains("cannot be reached", StringComparison.Ordinal))}");
    }

    [Fact]
    public async Task A_purchase_whose_client_timed_out_after_it_committed_is_applied_once_when_repeated()
    {
        var database = cluster.NewDatabase();
        using var service = new ServerProcess(database, _dir.File("service.keys"));
        await service.Start();
        using var patient = new LoadClient();
        var token = await patient.SignIn(service.BaseAddress, "timeout-device-0123456789");
        Assert.Equal(HttpStatusCode.OK, (await patient.Save(service.BaseAddress, token, Values(("totalGris", 100), ("cubeOwnings", "")))).Status);
        var read = await patient.Load(service.BaseAddress, token, "totalGris", "cubeOwnings");
        var expected = read.ToDictionary(r => r.Key, r => r.Value.Version);
        var buy = Values(("totalGris", 100 - Price), ("cubeOwnings", "6,"));

        // the player's row is held by another session, so the purchase waits in the service past the client's patience
        await using var holder = new NpgsqlConnection(database);
        await holder.OpenAsync();
        var hold = await holder.BeginTransactionAsync();
        await new NpgsqlCommand("SELECT 1 FROM cloud_items FOR UPDATE", holder, hold).ExecuteNonQueryAsync();
        using (var impatient = new LoadClient(TimeSpan.FromMilliseconds(500)))
            await Assert.ThrowsAnyAsync<TaskCanceledException>(() => impatient.Save(service.BaseAddress, token, buy, expected, "buy-cube-6"));
        await hold.RollbackAsync();
        // the service went on and committed it
        var committed = Stopwatch.StartNew();
        while ((await patient.Load(service.BaseAddress, token, "totalGris"))["totalGris"].Value != "90" && committed.Elapsed < TimeSpan.FromMinutes(2)) await Task.Delay(100);

        var again = await patient.Save(service.BaseAddress, token, buy, expected, "buy-cube-6");

        Assert.Equal(HttpStatusCode.OK, again.Status);
        Assert.Equal(2, Version(again.Body, "totalGris"));
        var after = await patient.Load(service.BaseAddress, token, "totalGris", "cubeOwnings");
        Assert.Equal(("90", 2L), after["totalGris"]);
        Assert.Equal(("6,", 2L), after["cubeOwnings"]);
    }

    /// <summary>
    /// Waits until <paramref name="done"/> holds while the writers run; a writer that failed fails the test
    /// with its own message. The bound is for a machine busy with several builds, not an expected time.
    /// </summary>
    static async Task Until(Func<bool> done, Task[] writers, string what)
    {
        var bound = Stopwatch.StartNew();
        while (!done())
        {
            if (writers.FirstOrDefault(w => w.IsFaulted) is { } failed) await failed;
            Assert.True(bound.Elapsed < TimeSpan.FromMinutes(3), $"no {what} within 3 minutes");
            await Task.Delay(50);
        }
    }

    /// <summary>Two instances on one database, signing with one shared keys file, both answering.</summary>
    async Task<(ServerProcess, ServerProcess)> TwoInstances(string database)
    {
        var keys = _dir.File("service.keys");
        // each instance's pools (the players', the sign-in server's) well within the server's connections
        database += ";Maximum Pool Size=50";
        var a = new ServerProcess(database, keys);
        var b = new ServerProcess(database, keys);
        await a.Start();
        await b.Start();
        return (a, b);
    }

    public void Dispose() => _dir.Dispose();
}
