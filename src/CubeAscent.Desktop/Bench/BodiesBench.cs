/*
 * Measures how much memory the account service takes when many clients post a large save at the
 * same moment. Run reads the client count and body budget and builds one shared body; Round starts
 * the service on a temporary SQLite database, signs the guests in, notes the resting memory and
 * sends everything at once. Resident figures come from the kernel through /proc, and managed heap
 * figures from two sampling timers. Server and clients share this process, so the clients' own
 * memory is in the figures too.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using CubeAscent.Server;
using CubeAscent.Server.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace CubeAscent.Desktop.Bench;

/// <summary>
/// `cubeascent bench bodies [CLIENTS] [BUDGET-MIB|none]`: the account service's memory under many large
/// saves at once (bodies of 7 MiB, every client at once, through Kestrel on loopback): the process's peak
/// resident memory above its resting level and the peak managed heap, with the server's body budget
/// (the default one unless given) or without one.
/// </summary>
public static class BodiesBench
{
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        // A missing, unreadable or non-positive client count becomes 64. The budget is given in
        // MiB and shifted to bytes, so 64 becomes 67108864; text that is neither a number nor
        // "none" gives the service's default.
        var clients = args.Count > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 64;
        // one round a process, so one round's garbage never counts in the next: "none" runs without a budget
        long? budget = args.Count > 1 && args[1] == "none" ? null
            : args.Count > 1 && long.TryParse(args[1], CultureInfo.InvariantCulture, out var mib) ? mib << 20 : new ServiceOptions().BodyBudgetBytes;
        // This file exists only where Linux's /proc does, and Round needs it to reset the peak, so
        // the check comes before anything is started.
        if (!File.Exists("/proc/self/clear_refs"))
        {
            errors.WriteLine("cubeascent: bench bodies reads the peak memory from /proc (Linux only)");
            return 2;
        }
        // one body, sent by every client: 7 values of just under 1 MiB
        var body = Encoding.UTF8.GetBytes(System.Text.Json.JsonSerializer.Serialize(new
        {
            values = Enumerable.Range(0, 7).ToDictionary(i => $"big{i}", _ => new string('x', CloudSaveRules.MaxValueLength - 1)),
        }));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench bodies: {clients} clients at once, each a body of {body.Length / (1 << 20):F1} MiB"));
        Round(output, body, clients, budget);
        return 0;
    }

    static void Round(TextWriter output, byte[] body, int clients, long? budget)
    {
        var dir = Directory.CreateTempSubdirectory("cubeascent-bench-bodies-").FullName;
        try
        {
            using var database = ServiceDatabase.Open(Path.Combine(dir, SqlitePlayerStore.FileName));
            // Without a budget the limit is set to twice the size of all bodies together, so it
            // shouldn't hold anyone back: 64 clients with 7 MiB each get about 896 MiB.
            var options = new ServiceOptions
            {
                Urls = ["http://127.0.0.1:0"],
                // no budget: room for every body at once
                BodyBudgetBytes = budget ?? (long)clients * body.Length * 2,
                BodyBudgetWait = TimeSpan.FromMinutes(5),
            };
            var app = AccountService.Build(options, database);
            app.StartAsync().GetAwaiter().GetResult();
            try
            {
                var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/");
                using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromMinutes(10) };
                // Signing in happens before the resting level is read, so the accounts' memory
                // counts as resting and not as part of the peak.
                var tokens = Enumerable.Range(0, clients).Select(c => ServiceBench.AnonymousToken(http, $"bench-bodies-device-{c:D4}-0123456789")).ToArray();
                // A full compacting collection clears the garbage of starting up, which would
                // otherwise raise the resting level and make the rise look smaller.
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                var resting = ResidentKib();
                // Writing 5 resets the kernel's peak resident mark (VmHWM) to the present size.
                // Without it, PeakKib could report a peak from startup.
                File.WriteAllText("/proc/self/clear_refs", "5");
                long heapPeak = 0, livePeak = 0;
                // Samples every 20 ms, so a shorter spike can be missed, unlike the resident peak,
                // which the kernel tracks itself. Timer callbacks run on pool threads, hence the
                // Interlocked reads and writes.
                using var sampler = new Timer(_ => Interlocked.Exchange(ref heapPeak, Math.Max(Interlocked.Read(ref heapPeak), GC.GetTotalMemory(false))), null, 0, 20);
                // what is still in use (a full collection first), every 100 ms: the figure the budget bounds
                using var live = new Timer(_ => Interlocked.Exchange(ref livePeak, Math.Max(Interlocked.Read(ref livePeak), GC.GetTotalMemory(true))), null, 0, 100);
                var clock = System.Diagnostics.Stopwatch.StartNew();
                // WhenAll goes through the whole sequence first, which starts every request before
                // any is waited for. All of them send the same byte array, so the clients don't
                // each hold a copy of the body.
                var answers = Task.WhenAll(tokens.Select(async token =>
                {
                    using var request = new HttpRequestMessage(HttpMethod.Post, "api/cloud/save") { Content = new ByteArrayContent(body) };
                    request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                    using var response = await http.SendAsync(request);
                    return (int)response.StatusCode;
                })).GetAwaiter().GetResult();
                var peak = PeakKib();
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {(budget is { } b ? $"budget {b >> 20} MiB" : "no budget")}: peak resident {(peak - resting) / 1024.0:F0} MiB above resting {resting / 1024.0:F0} MiB, peak managed heap {Interlocked.Read(ref heapPeak) / 1048576.0:F0} MiB, of it in use {Interlocked.Read(ref livePeak) / 1048576.0:F0} MiB; {answers.Count(a => a == 200)} stored, {answers.Count(a => a == 503)} told to try again, {answers.Count(a => a is not 200 and not 503)} other; {clock.Elapsed.TotalSeconds:F1} s"));
            }
            finally
            {
                // The service is stopped before the database it uses is disposed and the folder
                // deleted, also when a request throws.
                app.StopAsync().GetAwaiter().GetResult();
                ((IAsyncDisposable)app).DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            // Pooled SQLite connections keep the database file open, which can stop the folder
            // from being deleted. If deleting still fails with an IOException, the folder is left
            // and the figures stand.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    static long ResidentKib() => Status("VmRSS:");

    static long PeakKib() => Status("VmHWM:");

    /// <summary>
    /// Takes the first number after the field name: "VmHWM:   204800 kB" gives 204800, which is in
    /// KiB. A field that isn't there throws.
    /// </summary>
    static long Status(string field) =>
        long.Parse(File.ReadLines("/proc/self/status").First(l => l.StartsWith(field, StringComparison.Ordinal))[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
}
