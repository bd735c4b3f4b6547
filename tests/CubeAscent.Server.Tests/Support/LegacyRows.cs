using CubeAscent.Server.Storage;
using Microsoft.Data.Sqlite;

namespace CubeAscent.Server.Tests.Support;

/// <summary>A cloud file as the game left it before players were kept: keys under the device's raw key, with no player of that id.</summary>
public static class LegacyRows
{
    public static void Write(SqlitePlayerStore store, string rawKey, string key, string value)
    {
        // the tables are made by the store's first call
        store.ListKeys(rawKey);
        using var db = new SqliteConnection(store.ConnectionString);
        db.Open();
        using var cmd = new SqliteCommand("INSERT INTO cloud_items (player_id, key, value, kind, version, updated_at) VALUES ($player, $key, $value, 'text', 1, '2025-01-01T00:00:00Z')", db);
        cmd.Parameters.AddWithValue("$player", rawKey);
        cmd.Parameters.AddWithValue("$key", key);
        cmd.Parameters.AddWithValue("$value", value);
        cmd.ExecuteNonQuery();
    }
}
