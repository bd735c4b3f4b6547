/*
 * Measures the replay leaderboard from submission to verdict, with two service instances sharing
 * one temporary PostgreSQL database. Run first gathers enough completed replays through Record,
 * which reuses files kept from earlier benches, and only then creates the database and starts the
 * instances. It posts the replays in parallel, polls the job table until nothing is queued or
 * running, and lets Report compute the figures from that table. Cleanup runs in nested finally
 * blocks: instances first, then pooled connections, the database and the key folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using CubeAscent.Server;
using CubeAscent.Server.Board;
using CubeAscent.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace CubeAscent.Desktop.Bench;

/// <summary>
/// `cubeascent bench board --db CONNECTION [--submissions N] [--workers N] [--runs DIR]`: the leaderboards
/// under load. Records N different completed runs (the shipped levels' routes, started a few frames later
/// each; kept in --runs DIR for the next bench), starts two instances of the account service on one new
/// PostgreSQL database (made beside the one --db names, dropped after), each verifying with this program
/// (--workers at once each), submits the runs from 200 guests to the two instances alternately, and prints
/// the throughput of verification and the time from submission to the board (p50, p99, from the
/// database's own stamps), and the size of a replay per minute of play.
/// </summary>
public static class BoardBench
{
    const string Usage = "usage: cubeascent bench board --db CONNECTION [--submissions N] [--workers N] [--runs DIR]";
    const int Players = 200;

    /// <summary>
    /// Returns 0 when the figures were printed, 1 when too few runs could be recorded or the queue
    /// took over an hour, and 2 for bad arguments or no usable connection.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        string? db = Environment.GetEnvironmentVariable("CUBEASCENT_DB"), runs = null;
        int submissions = 1000, workers = 2;
        for (var i = 0; i < args.Count; i++)
        {
            // An option counts only with a valid value after it, and taking the value also moves i
            // past it. "--workers 0" fails the test for a positive number, falls through to the
            // last branch and ends with the usage line.
            if (args[i] == "--db" && i + 1 < args.Count) db = args[++i];
            else if (args[i] == "--runs" && i + 1 < args.Count) runs = args[++i];
            else if (args[i] == "--submissions" && i + 1 < args.Count && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n > 0) (submissions, i) = (n, i + 1);
            else if (args[i] == "--workers" && i + 1 < args.Count && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var w) && w > 0) (workers, i) = (w, i + 1);
            else
            {
                errors.WriteLine(Usage);
                return 2;
            }
        }
        // A PostgreSQL connection string is told by its "Host=" part, so a plain file path is
        // turned down here before any work is done.
        if (string.IsNullOrEmpty(db) || !db.Contains("Host=", StringComparison.OrdinalIgnoreCase))
        {
            errors.WriteLine("cubeascent: bench board needs --db CONNECTION of a PostgreSQL server where it may make a database (or CUBEASCENT_DB)");
            return 2;
        }
        var game = Program();
        runs ??= Path.Combine(Path.GetTempPath(), "cubeascent-bench-board-runs");
        Directory.CreateDirectory(runs);
        var clock = Stopwatch.StartNew();
        // Recording comes before the database is made, so stopping for too few runs leaves nothing
        // on the server to drop.
        var replays = Record(runs, submissions, errors);
        if (replays.Count < submissions)
        {
            errors.WriteLine($"cubeascent: only {replays.Count} different completed runs could be recorded");
            return 1;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench board: {submissions} runs recorded ({clock.Elapsed.TotalSeconds:F0} s; kept in {runs})"));
        // Times are in seconds, so two runs of 90 seconds make 3 minutes. The same total divides
        // the bytes below.
        var playedMinutes = replays.Sum(r => r.Time) / 60;
        var bytes = replays.Sum(r => (long)r.Bytes.Length);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replay size: {bytes / (double)replays.Count / 1024:F1} KiB a replay on average, {bytes / playedMinutes / 1024:F1} KiB per minute of play ({playedMinutes:F1} minutes in all; frames run on after the climb included)"));

        // Eight random hex digits keep benches on one server apart. The name goes straight into
        // the SQL, as CREATE DATABASE takes no parameters, and having only lower-case letters,
        // digits and underscores it needs no quotes.
        var name = "cubeascent_bench_" + Guid.NewGuid().ToString("N")[..8];
        var admin = new NpgsqlConnectionStringBuilder(db);
        // Creating and dropping both go through the connection the user gave, because PostgreSQL
        // won't drop the database a session is connected to.
        Execute(admin.ConnectionString, $"CREATE DATABASE {name}");
        var keys = Directory.CreateTempSubdirectory("cubeascent-bench-board-");
        try
        {
            var connection = new NpgsqlConnectionStringBuilder(db) { Database = name }.ConnectionString;
            // Port 0 lets the system choose a free port for each instance, so the two can't
            // collide; Start reads back the one chosen.
            var options = new ServiceOptions
            {
                Urls = ["http://127.0.0.1:0"],
                Board = new BoardOptions { Game = game, Workers = workers, PollSeconds = 0.25, PendingPerPlayer = 5, SubmissionsPerMinute = 10 },
            };
            // Both instances get the same database and the same key folder, so they work as one
            // service with a shared queue.
            var instances = new[] { Start(options, connection, Path.Combine(keys.FullName, "keys")), Start(options, connection, Path.Combine(keys.FullName, "keys")) };
            try
            {
                using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(5) };
                // Guests are signed in before the clock starts, so the cost of making accounts
                // stays out of the submission time.
                var tokens = Enumerable.Range(0, Players).Select(p => Token(http, instances[p % 2].Address, $"bench-board-device-{p:D4}-0123456789")).ToArray();
                var submitted = Stopwatch.StartNew();
                // each guest submits at most 5 (their limit of waiting replays), to the two instances in turn
                var answers = new HttpStatusCode[submissions];
                // Replay k goes to instance k % 2 with the token of guest k % 200. As 200 is even,
                // a guest stays with the instance that signed it in: k = 437 is guest 37 at
                // instance 1. The default 1000 submissions come to exactly 5 a guest. Each k
                // writes only its own slot in answers, so no lock is needed.
                Parallel.For(0, submissions, new ParallelOptions { MaxDegreeOfParallelism = 16 }, k =>
                {
                    using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(instances[k % 2].Address, "api/board/replays")) { Content = new ByteArrayContent(replays[k].Bytes) };
                    request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[k % Players]);
                    using var response = http.Send(request);
                    answers[k] = response.StatusCode;
                });
                // Any other status is not retried; it only lowers the count printed.
                var accepted = answers.Count(a => a == HttpStatusCode.Accepted);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"submitted: {accepted} of {submissions} taken in {submitted.Elapsed.TotalSeconds:F1} s by 2 instances ({workers} verifications at once each)"));
                // Polling starts after every request has been answered. The hour is counted from
                // the first submission, and giving up still runs both finally blocks.
                while (Scalar<long>(connection, "SELECT count(*) FROM board_jobs WHERE state IN ('queued', 'running')") > 0)
                {
                    if (submitted.Elapsed > TimeSpan.FromHours(1))
                    {
                        errors.WriteLine("cubeascent: the queue was not done within an hour");
                        return 1;
                    }
                    Thread.Sleep(250);
                }
                Report(output, connection);
            }
            finally
            {
                foreach (var instance in instances) instance.App.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            // Idle pooled connections would still be open on the database about to be dropped.
            // FORCE then ends any session that is left.
            NpgsqlConnection.ClearAllPools();
            Execute(admin.ConnectionString, $"DROP DATABASE IF EXISTS {name} WITH (FORCE)");
            keys.Delete(recursive: true);
        }
        output.WriteLine($"load average: {File.ReadAllText("/proc/loadavg").Trim()}");
        return 0;
    }

    sealed record Instance(WebApplication App, Uri Address);

    static Instance Start(ServiceOptions options, string connection, string keys)
    {
        var app = AccountService.Build(options, ServiceDatabase.Open(connection, keys));
        app.StartAsync().GetAwaiter().GetResult();
        // The port is known only once the server has started, so the address has to be read after
        // StartAsync and not from the options.
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/");
        return new Instance(app, address);
    }

    /// <summary>
    /// Reads the finished queue, so it must run after the polling loop and before the database is
    /// dropped. Every duration comes from the table's own timestamps and not from this process's
    /// clock.
    /// </summary>
    static void Report(TextWriter output, string connection)
    {
        using var db = new NpgsqlConnection(connection);
        db.Open();
        // One pass over the jobs gives both verdict counts, the span from first submission to last
        // finish, the wait percentiles and the number of instances. The part of worker before '#'
        // stands for the instance, so several workers of one instance count once.
        using (var cmd = new NpgsqlCommand("""
            SELECT count(*) FILTER (WHERE state = 'entered'), count(*) FILTER (WHERE state = 'refused'),
                   extract(epoch FROM max(finished_at) - min(submitted_at)),
                   percentile_cont(0.5) WITHIN GROUP (ORDER BY extract(epoch FROM finished_at - submitted_at)),
                   percentile_cont(0.99) WITHIN GROUP (ORDER BY extract(epoch FROM finished_at - submitted_at)),
                   max(extract(epoch FROM finished_at - submitted_at)),
                   count(DISTINCT split_part(worker, '#', 1))
            FROM board_jobs
            """, db))
        using (var reader = cmd.ExecuteReader())
        {
            reader.Read();
            var (entered, refused, span) = (reader.GetInt64(0), reader.GetInt64(1), Convert.ToDouble(reader.GetValue(2), CultureInfo.InvariantCulture));
            // Refused runs count towards the rate as well, since each took a verdict: 950 entered
            // and 50 refused in 250 s make 4 replays a second.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"verified: {entered} entered, {refused} refused in {span:F1} s from the first submission to the last verdict: {(entered + refused) / span:F1} replays a second"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"submission to board: p50 {reader.GetDouble(3):F1} s, p99 {reader.GetDouble(4):F1} s, max {Convert.ToDouble(reader.GetValue(5), CultureInfo.InvariantCulture):F1} s (the queue's wait included)"));
            output.WriteLine($"instances that verified: {reader.GetInt64(6)}");
        }
        using (var reasons = new NpgsqlCommand("SELECT reason, count(*) FROM board_jobs WHERE state = 'refused' GROUP BY reason ORDER BY count(*) DESC LIMIT 3", db))
        using (var reader = reasons.ExecuteReader())
            while (reader.Read()) output.WriteLine($"  refused {reader.GetInt64(1)}: {reader.GetString(0)}");
        using (var per = new NpgsqlCommand("SELECT split_part(worker, '#', 1), count(*) FROM board_jobs GROUP BY 1 ORDER BY 1", db))
        using (var reader = per.ExecuteReader())
        {
            // Numbers follow the sorted worker names, so "instance 1" need not be the one started
            // first.
            var n = 0;
            while (reader.Read()) output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  instance {++n}: {reader.GetInt64(1)} jobs"));
        }
    }

    sealed record Recorded(byte[] Bytes, double Time);

    /// <summary>
    /// <paramref name="count"/> different completed runs: each level's route started 0 to 15 frames late (a
    /// run that no longer completes is left out: on many levels the world moves under a late start), then
    /// the levels whose late starts all completed started later still; recorded in this process, four at
    /// once.
    /// </summary>
    static List<Recorded> Record(string dir, int count, TextWriter errors)
    {
        // Only levels from 1 to 72 that have a route file beside the program take part.
        var levels = Enumerable.Range(1, 72).Where(n => File.Exists(Route(n))).ToArray();
        var runs = new List<Recorded>();
        // The first batch is planned in full however small count is: with all 72 routes that is 72
        // x 16 = 1152 recordings, unless kept files cover them.
        var first = RecordPlan(dir, [.. from delay in Enumerable.Range(0, 16) from level in levels select (level, delay)], errors);
        runs.AddRange(first.Values.Where(r => r is not null).Select(r => r!));
        // A level is steady when all 16 of its starts completed. One failure is enough to leave it
        // out of the later batches.
        var steady = levels.Where(l => Enumerable.Range(0, 16).All(d => first[(l, d)] is not null)).ToArray();
        // Batches cover delays 16 to 31, then 32 to 47, and so on. They end when there are enough
        // runs, when no level is steady, or after the batch of 384 to 399, so the result can be
        // shorter than count and Run checks for that.
        for (var later = 16; runs.Count < count && steady.Length > 0 && later < 400; later += 16)
        {
            var more = RecordPlan(dir, [.. from delay in Enumerable.Range(later, 16) from level in steady select (level, delay)], errors);
            runs.AddRange(more.Values.Where(r => r is not null).Select(r => r!));
        }
        return [.. runs.Take(count)];
    }

    /// <summary>
    /// Gives an entry for each planned pair, null where recording failed or the climb was not
    /// completed. Each parallel step fills only the slot with its own index, which is how results
    /// are matched to the plan again at the end.
    /// </summary>
    static Dictionary<(int Level, int Delay), Recorded?> RecordPlan(string dir, List<(int Level, int Delay)> plan, TextWriter errors)
    {
        var found = new Recorded?[plan.Count];
        Parallel.For(0, plan.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            var (level, delay) = plan[i];
            // named by the level file's hash too: a run kept from a build with another level file is not this build's
            var sha = Host.Replay.Sha256Of(CubeAscent.Game.Content.Levels.LevelFile.ShippedBytes($"level-{level}.json")!)[..12];
            var file = Path.Combine(dir, $"level-{level}-{sha}-late-{delay}.json");
            // A kept file is used as it is. A failed recording leaves none, so the next bench
            // tries that pair again.
            if (!File.Exists(file)) RecordOne(level, delay, file, errors);
            if (!File.Exists(file)) return;
            var bytes = File.ReadAllBytes(file);
            var outcome = JsonNode.Parse(bytes)!["outcome"]!;
            // A run that didn't complete stays on disk, which saves recording it again, but its
            // slot stays null.
            if (outcome["completed"]!.GetValue<bool>()) found[i] = new Recorded(bytes, outcome["time"]!.GetValue<double>());
        });
        return plan.Select((p, i) => (p, found[i])).ToDictionary(x => x.p, x => x.Item2);
    }

    static string Route(int level) => Path.Combine(AppContext.BaseDirectory, "Bench", $"level-{level}.json");

    /// <summary>One run recorded headless in this process (a runtime is its thread's own, so four threads record at once).</summary>
    static void RecordOne(int level, int delay, string file, TextWriter errors)
    {
        var work = Directory.CreateTempSubdirectory("cubeascent-bench-record-");
        try
        {
            var events = JsonNode.Parse(File.ReadAllText(Route(level)))!.AsArray();
            // The whole route moves by the same delay, so the gaps between inputs are unchanged:
            // with a delay of 3, an event at frame 120 comes at 123.
            foreach (var e in events) e!["frame"] = e["frame"]!.GetValue<int>() + delay;
            var route = Path.Combine(work.FullName, "route.json");
            File.WriteAllText(route, events.ToJsonString());
            // The last event is taken as the latest, so the route must be in frame order. The 600
            // extra frames give the climb time to finish: a last event at 1200 runs 1800 frames.
            var frames = (events[^1]!["frame"]!.GetValue<int>() + 600).ToString(CultureInfo.InvariantCulture);
            var said = new StringWriter();
            // Recording goes to a ".part" file that gets its real name only on exit code 0, so a
            // run cut short is not picked up later as a kept one. Messages are gathered in a
            // writer of this run's own, and the shared errors writer is locked because four
            // recordings go on at once.
            var code = Desktop.Program.Run(["--headless", "--frames", frames, "--scene", $"Level {level}", "--input", route, "--data-dir", Path.Combine(work.FullName, "data"), "--record", file + ".part"],
                TextWriter.Null, said);
            if (code == 0) File.Move(file + ".part", file, overwrite: true);
            else lock (errors) errors.WriteLine($"cubeascent: recording level {level} {delay} frames late failed: {said.ToString().Trim()}");
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    /// <summary>This program as the service's verifier runs it: the executable, or cubeascent.dll (run with dotnet).</summary>
    static string Program()
    {
        var process = Environment.ProcessPath ?? "";
        return Path.GetFileNameWithoutExtension(process) == "dotnet" ? typeof(BoardBench).Assembly.Location : process;
    }

    static string Token(HttpClient http, Uri address, string device)
    {
        using var client = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromMinutes(2) };
        return ServiceBench.AnonymousToken(client, device);
    }

    /// <summary>
    /// Runs the statement on a connection of its own with no transaction, which CREATE DATABASE and
    /// DROP DATABASE require.
    /// </summary>
    static void Execute(string connection, string sql)
    {
        using var db = new NpgsqlConnection(connection);
        db.Open();
        using var cmd = new NpgsqlCommand(sql, db);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// The cast unboxes, so T must be exactly the type the query returns: count(*) is a bigint and
    /// needs long, and int would throw.
    /// </summary>
    static T Scalar<T>(string connection, string sql)
    {
        using var db = new NpgsqlConnection(connection);
        db.Open();
        using var cmd = new NpgsqlCommand(sql, db);
        return (T)cmd.ExecuteScalar()!;
    }
}
