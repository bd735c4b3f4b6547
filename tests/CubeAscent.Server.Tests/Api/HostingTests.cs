/*
 * Runs the server as a child process in a temporary directory and watches it from outside, over
 * HTTP and through its output. The first test configures it with a settings file and environment
 * variables, polls until it answers, then checks health, issuer, created files and the start line.
 * The second passes a bad flag and expects the process to end by itself. xUnit makes a new
 * instance for each test, so each has its own directory, removed by Dispose after the process is
 * gone.
 */
using System.Diagnostics;
using System.Net;
using CubeAscent.Server.Tests.Support;

namespace CubeAscent.Server.Tests.Api;

/// <summary>The standalone service hosted the conventional way: settings from ASP.NET Core's sources, one start line, health endpoints.</summary>
public sealed class HostingTests : IDisposable
{
    readonly TempDir _dir = new("cubeascent-hosting-");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public async Task Settings_from_appsettings_and_variables_bring_the_service_up_with_one_start_line_and_health_endpoints()
    {
        var port = ServerProcess.FreePort();
        // The database name is relative, so it lands in the child's working directory, where the
        // test later looks for it. The Warning level also shows that the start line comes through
        // with the default log level raised.
        File.WriteAllText(_dir.File("appsettings.json"), """{ "Db": "from-settings.db", "Logging": { "LogLevel": { "Default": "Warning" } } }""");
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = _dir.Path, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "cubeascent-server.dll"));
        start.Environment["ASPNETCORE_URLS"] = $"http://127.0.0.1:{port}";
        start.Environment["CUBEASCENT_KEYS"] = _dir.File("elsewhere.keys");
        using var process = Process.Start(start)!;
        var output = new List<string>();
        // The two handlers run on background threads and share one list, hence the lock. A null
        // Data marks the end of a stream and is not a line.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(60) };
            // a bound for a busy machine, where a cold start of the process takes its time
            var until = DateTime.UtcNow.AddMinutes(3);
            HttpResponseMessage? alive = null;
            // Ends on the first answer of whatever status, at the deadline, or as soon as the
            // process has died, so a failed start does not use up the three minutes.
            while (alive is null && DateTime.UtcNow < until && !process.HasExited)
            {
                try
                {
                    alive = await http.GetAsync("healthz");
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    // Connections are refused until the server has bound its port, so a failed
                    // request here means try again.
                    await Task.Delay(100);
                }
            }
            Assert.True(alive is { StatusCode: HttpStatusCode.OK }, "the service never answered /healthz: " + string.Join('\n', output));
            Assert.Equal("ready", await http.GetStringAsync("readyz"));
            // The database proves that the settings file was read, the keys file that the
            // environment variable was.
            Assert.True(File.Exists(_dir.File("from-settings.db")) && File.Exists(_dir.File("elsewhere.keys")));
            Assert.Equal($"http://127.0.0.1:{port}/", System.Text.Json.JsonDocument.Parse(await http.GetStringAsync(".well-known/openid-configuration")).RootElement.GetProperty("issuer").GetString());

            // the start line is written once the service listens: wait for it
            while (DateTime.UtcNow < until && !output.ToArray().Any(l => l.Contains("listening on", StringComparison.Ordinal))) await Task.Delay(50);
            string[] lines;
            lock (output) lines = [.. output];
            var started = Assert.Single(lines, l => l.Contains("listening on", StringComparison.Ordinal));
            Assert.Contains($"http://127.0.0.1:{port}", started);
            Assert.Contains("sqlite", started);
            var keys = File.ReadAllText(_dir.File("elsewhere.keys"));
            // No logged line may be a piece of the keys file. Lines of 20 characters or fewer are
            // passed over, since short text could occur in the file by chance.
            Assert.DoesNotContain(lines, l => l.Length > 20 && keys.Contains(l.Trim(), StringComparison.Ordinal));
        }
        finally
        {
            // The server runs until it is stopped, so it is killed also when an assertion fails;
            // otherwise it would keep the port and its files in the directory that Dispose
            // deletes.
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
    }

    [Fact]
    public async Task An_unknown_flag_still_stops_the_server_with_its_usage()
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = _dir.Path, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "cubeascent-server.dll"));
        start.ArgumentList.Add("--no-such-flag");
        using var process = Process.Start(start)!;
        // The read ends when the child closes its error stream, so the wait after it only has to
        // cover the last moments of the exit.
        var errors = await process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000));
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("usage: cubeascent-server", errors);
    }
}
