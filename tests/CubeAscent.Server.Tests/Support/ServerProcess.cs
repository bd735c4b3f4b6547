using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace CubeAscent.Server.Tests.Support;

/// <summary>
/// `cubeascent-server` as its own process on a loopback port, as it runs in production: it can be killed
/// outright (SIGKILL) and started again on the same port and database.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    readonly string _db;
    readonly string _keys;
    Process? _process;

    readonly string? _publicUrl;

    /// <summary>With <paramref name="publicUrl"/> null the service's issuer is its own address (one instance alone).</summary>
    public ServerProcess(string db, string keys, string? publicUrl = PublicUrl)
    {
        _db = db;
        _keys = keys;
        _publicUrl = publicUrl;
        Port = FreePort();
        BaseAddress = new Uri($"http://127.0.0.1:{Port}/");
    }

    /// <summary>Variables the process starts with (a HOME of its own: as if on another host).</summary>
    public Dictionary<string, string> Environment { get; } = new();

    public int Port { get; }
    public Uri BaseAddress { get; }
    public int? ProcessId => _process is { HasExited: false } p ? p.Id : null;

    /// <summary>
    /// A port free now for a process started later, below the range the system hands out for port 0: a port
    /// from that range, freed here, was taken by an in-process service of a test running beside this one
    /// (it binds port 0) before the process came up, and the test spoke to that service.
    /// </summary>
    internal static int FreePort()
    {
        var ephemeral = 32768;
        try
        {
            ephemeral = int.Parse(File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split('\t', ' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
        }
        for (var attempt = 0; ; attempt++)
        {
            var port = Random.Shared.Next(Math.Min(20000, ephemeral - 1000), ephemeral);
            try
            {
                using var listener = new TcpListener(IPAddress.Loopback, port);
                listener.Start();
                return port;
            }
            catch (SocketException) when (attempt < 1000)
            {
                // taken: another
            }
        }
    }

    /// <summary>The one address all the instances of a test stand behind: they share it as their issuer.</summary>
    public const string PublicUrl = "http://accounts.cube-ascent.test/";

    /// <summary>Starts the process and waits until it answers (a request without a token is refused with 401).</summary>
    public async Task Start()
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "cubeascent-server.dll"), "--urls", BaseAddress.ToString().TrimEnd('/'), "--db", _db, "--keys", _keys })
            start.ArgumentList.Add(a);
        foreach (var (name, value) in Environment) start.Environment[name] = value;
        if (_publicUrl is not null)
        {
            start.ArgumentList.Add("--public-url");
            start.ArgumentList.Add(_publicUrl);
        }
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (Output) Output.Add(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (Output) Output.Add(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        using var http = new HttpClient { BaseAddress = BaseAddress, Timeout = TimeSpan.FromSeconds(5) };
        // a bound for a machine busy with several builds: a cold start of the process takes its time there
        var until = DateTime.UtcNow.AddMinutes(3);
        while (DateTime.UtcNow < until)
        {
            if (_process.HasExited) throw new InvalidOperationException($"cubeascent-server ended with {_process.ExitCode}: {string.Join('\n', Output)}");
            try
            {
                if ((await http.GetAsync("api/session")).StatusCode == HttpStatusCode.Unauthorized) return;
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }
            await Task.Delay(100);
        }
        throw new TimeoutException($"cubeascent-server did not answer within 3 minutes: {Log()}");
    }

    List<string> Output { get; } = new();

    /// <summary>Everything the process wrote to its console so far.</summary>
    public string Log()
    {
        lock (Output) return string.Join('\n', Output);
    }

    /// <summary>SIGKILL: no shutdown of any kind.</summary>
    public void Kill()
    {
        _process?.Kill(entireProcessTree: true);
        _process?.WaitForExit(10_000);
    }

    public void Dispose()
    {
        try
        {
            Kill();
        }
        catch (InvalidOperationException)
        {
        }
        _process?.Dispose();
    }
}
