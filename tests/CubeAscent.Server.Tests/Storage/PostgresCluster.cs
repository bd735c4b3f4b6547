using System.Diagnostics;
using Npgsql;

namespace CubeAscent.Server.Tests.Storage;

/// <summary>
/// A throwaway PostgreSQL cluster of Debian's server in a temporary folder, listening only on a Unix
/// socket there, stopped and removed after the tests (as root the server runs as the "postgres" user,
/// which it insists on). Each test takes a database of its own from it.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    readonly string _dir;
    readonly string _bin;
    readonly bool _asPostgres;
    int _databases;

    public PostgresCluster()
    {
        _bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "initdb"))).OrderDescending().FirstOrDefault() ?? ""
            : "";
        if (_bin.Length == 0) throw new InvalidOperationException("these tests need Debian's PostgreSQL server (package postgresql; .ci/run installs it)");
        _dir = Directory.CreateTempSubdirectory("cubeascent-pg-").FullName;
        _asPostgres = Environment.UserName == "root";
        if (_asPostgres) Run("chown", "-R", "postgres:postgres", _dir);
        var data = Path.Combine(_dir, "data");
        Server("initdb", "-D", data, "-A", "trust", "-U", "cubeascent", "--no-sync", "-E", "UTF8");
        Port = 20000 + Random.Shared.Next(20000);
        Server("pg_ctl", "-D", data, "-l", Path.Combine(_dir, "server.log"), "-w", "-t", "30",
            "-o", $"-k {_dir} -p {Port} -c listen_addresses='' -c fsync=off -c max_connections=300", "start");
        Admin = $"Host={_dir};Port={Port};Username=cubeascent;Database=postgres;Pooling=false";
    }

    public int Port { get; }
    public string Admin { get; }

    /// <summary>A new empty database; its connection string.</summary>
    public string NewDatabase()
    {
        var name = $"t{Interlocked.Increment(ref _databases)}_{Guid.NewGuid():N}"[..20];
        using (var db = new NpgsqlConnection(Admin))
        {
            db.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", db);
            cmd.ExecuteNonQuery();
        }
        return $"Host={_dir};Port={Port};Username=cubeascent;Database={name}";
    }

    /// <summary>Restarts the server (fast shutdown: open sessions are cut), as an operator or a failover would.</summary>
    public void Restart() =>
        Server("pg_ctl", "-D", Path.Combine(_dir, "data"), "-l", Path.Combine(_dir, "server.log"), "-m", "fast", "-w", "-t", "60", "restart");

    void Server(string tool, params string[] args)
    {
        var path = Path.Combine(_bin, tool);
        if (_asPostgres) Run("runuser", ["-u", "postgres", "--", path, .. args]);
        else Run(path, args);
    }

    static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000)) process.Kill(entireProcessTree: true);
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed: {output.Result}{errors.Result}");
    }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        try
        {
            Server("pg_ctl", "-D", Path.Combine(_dir, "data"), "-m", "immediate", "-w", "stop");
        }
        catch (InvalidOperationException)
        {
            // already gone; the folder goes anyway
        }
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
