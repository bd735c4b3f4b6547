/*
 * Compares the cost of cloud-save calls made directly on a store with the same work sent over HTTP
 * to an account service running in this process. Run reads the options and calls Round once for
 * SQLite and once more for PostgreSQL if a connection was given. Round starts the service on the
 * database it also calls directly, signs in one player per client and passes pairs of equivalent
 * actions to Measure. Measure spreads the calls over the clients and returns Figures, which Report
 * prints side by side. The HTTP helpers block and throw on a failure status, so a failed request
 * ends the run instead of being timed as a success.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using CubeAscent.Server;
using CubeAscent.Server.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace CubeAscent.Desktop.Bench;

/// <summary>
/// `cubeascent bench service [--requests N] [--clients N] [--store postgres --db CONNECTION]`: cloud-save
/// reads (key list, then load, as the game reads), writes and a player's mixed step (read, write, buy)
/// through the account service on loopback,
/// against the same store called in-process: a SQLite file in a temporary folder, and beside it a
/// PostgreSQL database when one is given. Requests per second and p99 latency of each, and
/// the service's share of the store's rate.
/// </summary>
public static class ServiceBench
{
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var requests = 2000;
        var clients = 8;
        // Null means SQLite only, an empty string means PostgreSQL was asked for without a
        // connection, and other text is the connection itself.
        string? postgres = null;
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--requests" && i + 1 < args.Count && int.TryParse(args[++i], CultureInfo.InvariantCulture, out var r) && r > 0) requests = r;
            else if (args[i] == "--clients" && i + 1 < args.Count && int.TryParse(args[++i], CultureInfo.InvariantCulture, out var c) && c > 0) clients = c;
            else if (args[i] == "--store" && i + 1 < args.Count && args[i + 1] is "postgres" or "sqlite") postgres = args[++i] == "postgres" ? postgres ?? Environment.GetEnvironmentVariable("CUBEASCENT_DB") ?? "" : null;
            else if (args[i] == "--db" && i + 1 < args.Count) postgres = args[++i];
            else
            {
                errors.WriteLine("usage: cubeascent bench service [--requests N] [--clients N] [--store sqlite|postgres [--db CONNECTION]]");
                return 2;
            }
        }
        if (postgres is { Length: 0 })
        {
            errors.WriteLine("cubeascent: bench service --store postgres needs --db CONNECTION (or CUBEASCENT_DB) of a database it may fill");
            return 2;
        }
        var dir = Directory.CreateTempSubdirectory("cubeascent-bench-service-").FullName;
        try
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench service: {requests} reads and {requests} writes in each form, {clients} clients at once"));
            // The database is disposed as soon as its round ends, before the other store is
            // measured and before the folder is deleted.
            using (var sqlite = ServiceDatabase.Open(Path.Combine(dir, SqlitePlayerStore.FileName))) Round(output, "SQLite", sqlite, requests, clients);
            if (postgres is not null)
            {
                using var pg = ServiceDatabase.Open(postgres);
                Round(output, "PostgreSQL", pg, requests, clients);
            }
        }
        finally
        {
            // Pooled connections can keep the database file open after disposal, which would block
            // the delete on Windows, so they are closed first.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // A temporary folder that can't be removed must not spoil a finished measurement.
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        return 0;
    }

    /// <summary>One store: called in-process, then through a service on it.</summary>
    static void Round(TextWriter output, string name, ServiceDatabase database, int requests, int clients)
    {
        var store = database.Store;
        var app = AccountService.Build(new ServiceOptions { Urls = ["http://127.0.0.1:0"] }, database);
        app.StartAsync().GetAwaiter().GetResult();
        try
        {
            // Port 0 lets the system pick a free port, so the real address is known only after the
            // start. The closing slash makes the relative request paths resolve under it.
            var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/");
            using var http = new HttpClient { BaseAddress = address };
            // A fresh tag for each run gives new device keys, so a PostgreSQL database used before
            // does not bring back earlier bench players.
            var run = Guid.NewGuid().ToString("N")[..8];
            var devices = Enumerable.Range(0, clients).Select(c => $"bench-device-key-{run}-{c:D4}-0123456789").ToArray();
            var tokens = devices.Select(d => AnonymousToken(http, d)).ToArray();
            // Client c signs in with the same device key here as for its token, so index c stands
            // for the same client on both sides.
            var players = devices.Select(store.SignInAnonymous).ToArray();

            // Writes are measured before reads because the reads need "totalGris" to be there; the
            // warm-up calls alone store it for every client.
            var storeWrite = Measure(requests, clients, (c, n) => store.Save(players[c], new Dictionary<string, StoredValue> { ["totalGris"] = n }));
            var storeRead = Measure(requests, clients, (c, _) =>
            {
                if (store.ListKeys(players[c]).Contains("totalGris")) store.Load(players[c], ["totalGris"]);
            });
            var serviceWrite = Measure(requests, clients, (c, n) => Send(http, tokens[c], "api/cloud/save", new { values = new Dictionary<string, object> { ["totalGris"] = n } }));
            var serviceRead = Measure(requests, clients, (c, _) =>
            {
                Get(http, tokens[c], "api/cloud/keys");
                Send(http, tokens[c], "api/cloud/load", new { keys = new[] { "totalGris" } });
            });
            // a player's step as the game takes it: read the balance and the cubes, save progress, buy a cube
            // (a conditional write of both keys under a request id)
            var storePlayer = Measure(requests, clients, (c, n) =>
            {
                var read = store.Load(players[c], ["totalGris", "cubeOwnings"]);
                store.Save(players[c], new Dictionary<string, StoredValue> { ["currentLastLevel"] = n });
                // A key not stored yet counts as version 0. The versions still hold at the
                // conditional write because Measure runs the calls of one client one after
                // another; a null result therefore means an outside writer and stops the bench.
                var expected = new Dictionary<string, long> { ["totalGris"] = read.GetValueOrDefault("totalGris")?.Version ?? 0, ["cubeOwnings"] = read.GetValueOrDefault("cubeOwnings")?.Version ?? 0 };
                if (store.SaveOnce(players[c], $"{run}-s-{n}", expected, new Dictionary<string, StoredValue> { ["totalGris"] = n, ["cubeOwnings"] = "1," }) is null)
                    throw new InvalidOperationException("a bench purchase was refused: another writer on the bench player");
            });
            var servicePlayer = Measure(requests, clients, (c, n) =>
            {
                // The document must stay open until the last request is built, since VersionOf
                // reads from it.
                using var read = JsonDocument.Parse(Post(http, tokens[c], "api/cloud/load", new { keys = new[] { "totalGris", "cubeOwnings" } }));
                var items = read.RootElement.GetProperty("items");
                long VersionOf(string key) => items.TryGetProperty(key, out var item) ? item.GetProperty("version").GetInt64() : 0;
                Send(http, tokens[c], "api/cloud/save", new { values = new Dictionary<string, object> { ["currentLastLevel"] = n } });
                Send(http, tokens[c], "api/cloud/save", new
                {
                    values = new Dictionary<string, object> { ["totalGris"] = n, ["cubeOwnings"] = "1," },
                    expected = new Dictionary<string, long> { ["totalGris"] = VersionOf("totalGris"), ["cubeOwnings"] = VersionOf("cubeOwnings") },
                    requestId = $"{run}-h-{n}",
                });
            });
            output.WriteLine($" {name}:");
            Report(output, "write", storeWrite, serviceWrite);
            Report(output, "read (key list + load)", storeRead, serviceRead);
            Report(output, "player step (read, write, buy)", storePlayer, servicePlayer);
            // Takes the bench players out again, which matters for a PostgreSQL database that
            // outlives the run.
            foreach (var player in players) store.DeletePlayer(player);
        }
        finally
        {
            // The service is stopped and disposed here, before the caller disposes the database it
            // works on.
            app.StopAsync().GetAwaiter().GetResult();
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// The rate covers all clients together by wall clock; the percentiles are times of single
    /// calls.
    /// </summary>
    readonly record struct Figures(double PerSecond, double P50Ms, double P99Ms);

    /// <summary>
    /// Runs the action the given number of times in total, not per client. It receives the client
    /// index and the call number.
    /// </summary>
    static Figures Measure(int requests, int clients, Action<int, int> call)
    {
        // a few rounds first, so neither side pays for compiling or opening
        for (var c = 0; c < clients; c++) call(c, 0);
        var latencies = new double[requests];
        // Starting at -1 makes the first increment yield 0. Each number is handed out once, so a
        // faster client takes more calls and no two threads write the same latency slot.
        var next = -1;
        var watch = Stopwatch.StartNew();
        Parallel.For(0, clients, new ParallelOptions { MaxDegreeOfParallelism = clients }, c =>
        {
            int n;
            while ((n = Interlocked.Increment(ref next)) < requests)
            {
                var start = Stopwatch.GetTimestamp();
                call(c, n);
                latencies[n] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        });
        watch.Stop();
        Array.Sort(latencies);
        // Sorted positions serve as percentiles: with 2,000 requests p50 is index 1000 and p99 is
        // index 1979. With one request both are index 0.
        return new Figures(requests / watch.Elapsed.TotalSeconds, latencies[requests / 2], latencies[Math.Min(requests - 1, (int)Math.Ceiling(requests * 0.99) - 1)]);
    }

    /// <summary>
    /// A rate ratio of 0.25 means the service manages a quarter of the store's calls per second;
    /// the p99 factor shows how many times longer its slow calls take.
    /// </summary>
    static void Report(TextWriter output, string what, Figures store, Figures service) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what}: store in-process {store.PerSecond:F0}/s (p50 {store.P50Ms:F2} ms, p99 {store.P99Ms:F2} ms); through the service {service.PerSecond:F0}/s (p50 {service.P50Ms:F2} ms, p99 {service.P99Ms:F2} ms); service/store rate {service.PerSecond / store.PerSecond:F2}, p99 {service.P99Ms / store.P99Ms:F1} x"));

    /// <summary>
    /// Trades a device key for an access token through the anonymous grant, as a form post to the
    /// token endpoint.
    /// </summary>
    internal static string AnonymousToken(HttpClient http, string deviceKey)
    {
        using var response = http.PostAsync("connect/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = GameClient.AnonymousGrantType,
            ["client_id"] = GameClient.ClientId,
            [GameClient.DeviceKeyParameter] = deviceKey,
            ["scope"] = GameClient.CloudScope,
        })).GetAwaiter().GetResult();
        response.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        return doc.RootElement.GetProperty("access_token").GetString()!;
    }

    static void Send(HttpClient http, string token, string path, object body) => Post(http, token, path, body);

    static string Post(HttpClient http, string token, string path, object body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
        // The token goes on the request, not on the client's default headers, because all bench
        // clients share one HttpClient.
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = http.Send(request);
        response.EnsureSuccessStatusCode();
        return response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    static void Get(HttpClient http, string token, string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // Send buffers the whole body before it returns by default, so the time includes the
        // transfer although the body is not read here.
        using var response = http.Send(request);
        response.EnsureSuccessStatusCode();
    }
}
