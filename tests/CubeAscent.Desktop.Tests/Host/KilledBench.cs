using System.Diagnostics;
using CubeAscent.Server.Storage;

namespace CubeAscent.Desktop.Tests.Host;

/// <summary>What the kill tests share: a benchmark of the game in a separate process (to be killed mid-write), and the players a database holds.</summary>
static class KilledBench
{
    /// <summary>`cubeascent bench ARGS` in its own process, without a display, its output read line by line.</summary>
    public static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "cubeascent.dll"));
        start.ArgumentList.Add("bench");
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        var process = Process.Start(start)!;
        _ = process.StandardError.ReadToEndAsync();
        return process;
    }

    public static IEnumerable<string> Players(SqlitePlayerStore store)
    {
        using var db = new Microsoft.Data.Sqlite.SqliteConnection(store.ConnectionString);
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT DISTINCT player_id FROM cloud_items";
        using var reader = cmd.ExecuteReader();
        var players = new List<string>();
        while (reader.Read()) players.Add(reader.GetString(0));
        return players;
    }
}
