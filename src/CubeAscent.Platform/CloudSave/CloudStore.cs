using System.Globalization;
using CubeAscent.Engine.Platform;
using Microsoft.Data.Sqlite;

namespace CubeAscent.Platform.CloudSave;

/// <summary>
/// The cloud save's SQLite database: one row per player and key with its value, its kind and a version
/// that grows on every write. Writes run in one transaction each; the database is in WAL mode with full
/// syncs, so a killed program leaves either the old or the new value, never a damaged file, and a write
/// that returned is on disk. Keys and values only ever travel as parameters.
/// Not thread-safe: one caller at a time (the cloud save queues its calls).
/// </summary>
public sealed class CloudStore : IDisposable
{
    public const string FileName = "cloud.db";
    public const int MaxKeyLength = 255;
    public const int MaxValueLength = 1 << 20;

    readonly string _connectionString;
    readonly SqliteConnection? _memoryKeeper;
    bool _schemaReady;

    /// <summary>A store in this file; null keeps the database in memory for as long as the store lives.</summary>
    public CloudStore(string? path)
    {
        Path = path;
        if (path is null)
        {
            _connectionString = new SqliteConnectionStringBuilder
            {
                DataSource = $"cloud-{Guid.NewGuid():N}",
                Mode = SqliteOpenMode.Memory,
                Cache = SqliteCacheMode.Shared,
            }.ToString();
            _memoryKeeper = new SqliteConnection(_connectionString);
            _memoryKeeper.Open();
        }
        else
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            _connectionString = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
                DefaultTimeout = 30,
            }.ToString();
        }
    }

    public string? Path { get; }

    public IReadOnlyList<string> ListKeys(string playerId)
    {
        using var db = Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT key FROM cloud_items WHERE player_id = $player ORDER BY key";
        cmd.Parameters.AddWithValue("$player", playerId);
        var keys = new List<string>();
        using var reader = cmd.ExecuteReader();
        while (reader.Read()) keys.Add(reader.GetString(0));
        return keys;
    }

    public IReadOnlyDictionary<string, CloudItem> Load(string playerId, IEnumerable<string> keys)
    {
        var result = new Dictionary<string, CloudItem>(StringComparer.Ordinal);
        using var db = Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT value, version FROM cloud_items WHERE player_id = $player AND key = $key";
        cmd.Parameters.AddWithValue("$player", playerId);
        var keyParam = cmd.Parameters.Add("$key", SqliteType.Text);
        foreach (var key in keys.Distinct(StringComparer.Ordinal))
        {
            keyParam.Value = key;
            using var reader = cmd.ExecuteReader();
            if (reader.Read()) result[key] = new CloudItem(key, reader.GetString(0), reader.GetInt64(1));
        }
        return result;
    }

    /// <summary>Stores every pair in one transaction and gives each key's new version.</summary>
    public IReadOnlyDictionary<string, long> Save(string playerId, IReadOnlyDictionary<string, CloudValue> values)
    {
        foreach (var (key, value) in values) Validate(key, value);
        using var db = Open();
        using var tx = db.BeginTransaction();
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = """
            INSERT INTO cloud_items (player_id, key, value, kind, version, updated_at)
            VALUES ($player, $key, $value, $kind, 1, $now)
            ON CONFLICT (player_id, key) DO UPDATE SET
                value = excluded.value, kind = excluded.kind,
                version = cloud_items.version + 1, updated_at = excluded.updated_at
            RETURNING version
            """;
        cmd.Parameters.AddWithValue("$player", playerId);
        cmd.Parameters.AddWithValue("$now", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        var keyParam = cmd.Parameters.Add("$key", SqliteType.Text);
        var valueParam = cmd.Parameters.Add("$value", SqliteType.Text);
        var kindParam = cmd.Parameters.Add("$kind", SqliteType.Text);
        var versions = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var (key, value) in values)
        {
            keyParam.Value = key;
            valueParam.Value = value.AsText();
            kindParam.Value = value.Kind == CloudValueKind.Integer ? "integer" : "text";
            versions[key] = Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        tx.Commit();
        return versions;
    }

    /// <summary>The stored kind of a key ("text" or "integer"), for checks and tools.</summary>
    public string? KindOf(string playerId, string key)
    {
        using var db = Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT kind FROM cloud_items WHERE player_id = $player AND key = $key";
        cmd.Parameters.AddWithValue("$player", playerId);
        cmd.Parameters.AddWithValue("$key", key);
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>SQLite's own check of the file: "ok" when nothing is damaged.</summary>
    public string IntegrityCheck()
    {
        using var db = Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    static void Validate(string key, CloudValue value)
    {
        if (string.IsNullOrEmpty(key))
            throw new ServiceException(ServiceErrorKind.InvalidArgument, "A cloud key cannot be empty");
        if (key.Length > MaxKeyLength)
            throw new ServiceException(ServiceErrorKind.InvalidArgument, $"The cloud key is longer than {MaxKeyLength} characters");
        if (value.AsText().Length > MaxValueLength)
            throw new ServiceException(ServiceErrorKind.InvalidArgument, $"The value of \"{key}\" is longer than {MaxValueLength} characters");
    }

    SqliteConnection Open()
    {
        var db = new SqliteConnection(_connectionString);
        try
        {
            db.Open();
            using (var pragma = db.CreateCommand())
            {
                pragma.CommandText = "PRAGMA busy_timeout = 5000; PRAGMA synchronous = FULL;";
                pragma.ExecuteNonQuery();
            }
            if (!_schemaReady) EnsureSchema(db);
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    void EnsureSchema(SqliteConnection db)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = (Path is null ? "" : "PRAGMA journal_mode = WAL;") + """
            CREATE TABLE IF NOT EXISTS cloud_items (
                player_id  TEXT    NOT NULL,
                key        TEXT    NOT NULL,
                value      TEXT    NOT NULL,
                kind       TEXT    NOT NULL CHECK (kind IN ('text', 'integer')),
                version    INTEGER NOT NULL,
                updated_at TEXT    NOT NULL,
                PRIMARY KEY (player_id, key)
            ) WITHOUT ROWID;
            """;
        cmd.ExecuteNonQuery();
        _schemaReady = true;
    }

    public void Dispose() => _memoryKeeper?.Dispose();
}
