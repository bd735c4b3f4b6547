using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace CubeAscent.Server.Storage;

/// <summary>
/// The cloud save's SQLite database: one row per player and key with its value, its kind and a version
/// that grows on every write. Writes run in one transaction each; the database is in WAL mode with full
/// syncs, so a killed program leaves either the old or the new value, never a damaged file, and a write
/// that returned is on disk. Keys and values only ever travel as parameters. Players (anonymous ones
/// and accounts) live in the same file, so deleting a player and their keys is one transaction.
/// Calls are taken one at a time, so the service's request threads may share one store.
/// </summary>
public sealed partial class SqlitePlayerStore : VersionedKeyStore, IPlayerStore, IBoardStore, IDisposable
{
    public const string FileName = "cloud.db";

    readonly string _connectionString;
    readonly SqliteConnection? _memoryKeeper;
    readonly Lock _gate = new();
    readonly int _busyMilliseconds;
    readonly bool _keepOpen;
    readonly TimeProvider _time;
    SqliteConnection? _fileKeeper;
    bool _schemaReady;

    /// <summary>
    /// A store in this file; null keeps the database in memory for as long as the store lives. A write
    /// waits up to <paramref name="busySeconds"/> for another connection's lock before it fails as busy.
    /// </summary>
    /// <param name="path">the database file, or null</param>
    /// <param name="busySeconds">how long a write waits for another connection's lock</param>
    /// <param name="keepOpen">
    /// holds one connection open for the store's life, so the file's shared journal index stays in place:
    /// reads then go on when the disk is full (a connection opened afresh must make that index, which takes
    /// space). Whoever asks for it disposes the store.
    /// </param>
    /// <param name="time">the clock of the rows' stamps and of how long a request id is remembered (tests move it on)</param>
    public SqlitePlayerStore(string? path, int busySeconds = 30, bool keepOpen = false, TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
        _keepOpen = keepOpen && path is not null;
        Path = path;
        _busyMilliseconds = Math.Min(5000, busySeconds * 1000);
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
            OwnerOnly(path);
            _connectionString = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
                DefaultTimeout = busySeconds,
            }.ToString();
        }
    }

    public string? Path { get; }

    /// <summary>
    /// The database holds password hashes and every save: readable by the service's user only (0600),
    /// made so before SQLite first opens it (its journal files take the database's mode), and an older
    /// file (or journal) made readable by others is tightened.
    /// </summary>
    static void OwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode mode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(path))
        {
            try
            {
                using var _ = new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = mode });
            }
            catch (IOException) when (File.Exists(path))
            {
                // made by another instance or process at the same moment
            }
        }
        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
        {
            try
            {
                if (File.Exists(file) && (File.GetUnixFileMode(file) & ~mode) != 0) File.SetUnixFileMode(file, mode);
            }
            catch (FileNotFoundException)
            {
                // a journal file SQLite took away meanwhile, at the last close of another connection to the file
            }
        }
    }

    /// <summary>How to reach the same database (the sign-in server keeps its records in it too).</summary>
    public string ConnectionString => _connectionString;

    public IReadOnlyList<string> ListKeys(string playerId) => Reading(() =>
    {
        using var db = Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT key FROM cloud_items WHERE player_id = $player ORDER BY key";
        cmd.Parameters.AddWithValue("$player", playerId);
        var keys = new List<string>();
        using var reader = cmd.ExecuteReader();
        while (reader.Read()) keys.Add(reader.GetString(0));
        return (IReadOnlyList<string>)keys;
    });

    public IReadOnlyDictionary<string, StoredItem> Load(string playerId, IEnumerable<string> keys)
    {
        var result = new Dictionary<string, StoredItem>(StringComparer.Ordinal);
        return Reading(() =>
        {
            using var db = Open();
            // one snapshot for every key asked, so a write between two of them is never half seen
            using var tx = db.BeginTransaction(deferred: true);
            using var cmd = db.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "SELECT value, version FROM cloud_items WHERE player_id = $player AND key = $key";
            cmd.Parameters.AddWithValue("$player", playerId);
            var keyParam = cmd.Parameters.Add("$key", SqliteType.Text);
            foreach (var key in keys.Distinct(StringComparer.Ordinal))
            {
                keyParam.Value = key;
                using var reader = cmd.ExecuteReader();
                if (reader.Read()) result[key] = new StoredItem(key, reader.GetString(0), reader.GetInt64(1));
            }
            return (IReadOnlyDictionary<string, StoredItem>)result;
        });
    }

    /// <summary>
    /// A read: on a file it takes no turn behind the writes (each write is one transaction and the file
    /// is in WAL mode, so a read sees the last committed state and never waits for a write held up by a
    /// locked database); the in-memory store, and the first call that sets the file up, take their turn.
    /// </summary>
    T Reading<T>(Func<T> read)
    {
        // the first call of a store sets the file up (WAL mode, the tables), which must not race another
        if (Path is not null && Volatile.Read(ref _schemaReady)) return read();
        using var _ = _gate.EnterScope();
        return read();
    }

    /// <summary>
    /// One write transaction (taken at once, so no other writer slips in between the version check and
    /// the writes): with <paramref name="expected"/>, the versions are checked first and a key that moved on
    /// rolls the whole write back.
    /// </summary>
    protected override IReadOnlyDictionary<string, long>? Write(string playerId, IReadOnlyDictionary<string, long>? expected, IReadOnlyDictionary<string, StoredValue> values, string? requestId)
    {
        CloudSaveRules.CheckWrite(values);
        using var _ = _gate.EnterScope();
        using var db = Open();
        using var tx = db.BeginTransaction(deferred: false);
        // in the write's own transaction: a player deleted meanwhile (another connection, another instance) gets no keys back
        using (var live = db.CreateCommand())
        {
            live.Transaction = tx;
            live.CommandText = "SELECT 1 FROM players WHERE player_id = $player";
            live.Parameters.AddWithValue("$player", playerId);
            if (live.ExecuteScalar() is null) throw new PlayerGoneException(playerId);
        }
        if (requestId is not null)
        {
            using var earlier = db.CreateCommand();
            earlier.Transaction = tx;
            earlier.CommandText = "SELECT versions FROM cloud_requests WHERE player_id = $player AND request_id = $request";
            earlier.Parameters.AddWithValue("$player", playerId);
            earlier.Parameters.AddWithValue("$request", requestId);
            if (earlier.ExecuteScalar() is string json) return RequestIds.Read(json);
        }
        if (expected is not null)
        {
            using var check = db.CreateCommand();
            check.Transaction = tx;
            check.CommandText = "SELECT version FROM cloud_items WHERE player_id = $player AND key = $key";
            check.Parameters.AddWithValue("$player", playerId);
            var checkKey = check.Parameters.Add("$key", SqliteType.Text);
            foreach (var (key, version) in expected)
            {
                checkKey.Value = key;
                var stored = check.ExecuteScalar() is { } v ? Convert.ToInt64(v, CultureInfo.InvariantCulture) : 0L;
                if (stored != version) return null;
            }
        }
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
        cmd.Parameters.AddWithValue("$now", Now());
        var keyParam = cmd.Parameters.Add("$key", SqliteType.Text);
        var valueParam = cmd.Parameters.Add("$value", SqliteType.Text);
        var kindParam = cmd.Parameters.Add("$kind", SqliteType.Text);
        var versions = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var (key, value) in values)
        {
            keyParam.Value = key;
            valueParam.Value = value.Text;
            kindParam.Value = value.IsInteger ? "integer" : "text";
            versions[key] = Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        using (var count = db.CreateCommand())
        {
            // counted in the write's own transaction, after it: no other write of the player slips in between
            count.Transaction = tx;
            count.CommandText = "SELECT count(*) FROM cloud_items WHERE player_id = $player";
            count.Parameters.AddWithValue("$player", playerId);
            if (Convert.ToInt64(count.ExecuteScalar(), CultureInfo.InvariantCulture) > CloudSaveRules.MaxKeysPerPlayer) throw new KeyLimitException();
        }
        if (requestId is not null)
        {
            using var remember = db.CreateCommand();
            remember.Transaction = tx;
            remember.CommandText = """
                DELETE FROM cloud_requests WHERE player_id = $player AND created_at < $old;
                INSERT INTO cloud_requests (player_id, request_id, versions, created_at) VALUES ($player, $request, $versions, $now);
                """;
            remember.Parameters.AddWithValue("$player", playerId);
            remember.Parameters.AddWithValue("$request", requestId);
            remember.Parameters.AddWithValue("$versions", RequestIds.Write(versions));
            remember.Parameters.AddWithValue("$now", Now());
            remember.Parameters.AddWithValue("$old", (_time.GetUtcNow().UtcDateTime - RequestIds.KeptFor).ToString("O", CultureInfo.InvariantCulture));
            remember.ExecuteNonQuery();
        }
        tx.Commit();
        return versions;
    }

    /// <summary>The stored kind of a key ("text" or "integer"), for checks and tools.</summary>
    public string? KindOf(string playerId, string key)
    {
        using var _ = _gate.EnterScope();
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
        using var _ = _gate.EnterScope();
        using var db = Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    /// <summary>
    /// The device's anonymous player. The public id is derived from the device key, so the key itself
    /// (a secret) never appears in a log line or a response. Keys a device stored under its raw key
    /// before players were kept move over to the derived id on its first sign-in: only keys kept under
    /// a key of the game's own form (32 hex digits) that is no player's id, so a player's id offered as
    /// a device key (ids are no secret) moves nothing.
    /// </summary>
    public string SignInAnonymous(string deviceKey)
    {
        if (string.IsNullOrWhiteSpace(deviceKey)) throw new StoreArgumentException("A device key cannot be empty");
        var playerId = AnonymousPlayerId(deviceKey);
        using var _ = _gate.EnterScope();
        using var db = Open();
        using var tx = db.BeginTransaction();
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = """
            INSERT INTO players (player_id, username, password_hash, created_at)
            VALUES ($player, NULL, NULL, $now)
            ON CONFLICT (player_id) DO NOTHING
            """;
        cmd.Parameters.AddWithValue("$player", playerId);
        cmd.Parameters.AddWithValue("$now", Now());
        if (cmd.ExecuteNonQuery() == 1 && IsLegacyDeviceKey(deviceKey))
        {
            cmd.Parameters.Clear();
            cmd.CommandText = "UPDATE cloud_items SET player_id = $player WHERE player_id = $legacy AND NOT EXISTS (SELECT 1 FROM players WHERE player_id = $legacy)";
            cmd.Parameters.AddWithValue("$player", playerId);
            cmd.Parameters.AddWithValue("$legacy", deviceKey);
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
        return playerId;
    }

    /// <summary>
    /// Whether keys may still be kept under this device key from before players were kept: the game's
    /// device keys were, and are, 32 lowercase hex digits; no player id has that form.
    /// </summary>
    internal static bool IsLegacyDeviceKey(string deviceKey) =>
        deviceKey.Length == 32 && deviceKey.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    /// <summary>The player id of a device key: "anon-" and 32 hex digits of its SHA-256.</summary>
    public static string AnonymousPlayerId(string deviceKey) =>
        "anon-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(deviceKey)))[..32];

    public AccountRecord? CreateAccount(string username, string passwordHash)
    {
        var playerId = "acct-" + Guid.NewGuid().ToString("N");
        using var _ = _gate.EnterScope();
        using var db = Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = """
            INSERT INTO players (player_id, username, password_hash, created_at)
            VALUES ($player, $name, $hash, $now)
            ON CONFLICT DO NOTHING
            """;
        cmd.Parameters.AddWithValue("$player", playerId);
        cmd.Parameters.AddWithValue("$name", username);
        cmd.Parameters.AddWithValue("$hash", passwordHash);
        cmd.Parameters.AddWithValue("$now", Now());
        return cmd.ExecuteNonQuery() == 1 ? new AccountRecord(playerId, username, passwordHash) : null;
    }

    public AccountRecord? FindAccount(string username)
    {
        using var _ = _gate.EnterScope();
        using var db = Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT player_id, username, password_hash FROM players WHERE username = $name";
        cmd.Parameters.AddWithValue("$name", username);
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? new AccountRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2)) : null;
    }

    public void UpdatePasswordHash(string playerId, string passwordHash)
    {
        using var _ = _gate.EnterScope();
        using var db = Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "UPDATE players SET password_hash = $hash WHERE player_id = $player AND username IS NOT NULL";
        cmd.Parameters.AddWithValue("$player", playerId);
        cmd.Parameters.AddWithValue("$hash", passwordHash);
        cmd.ExecuteNonQuery();
    }

    public bool PlayerExists(string playerId)
    {
        using var _ = _gate.EnterScope();
        using var db = Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT 1 FROM players WHERE player_id = $player";
        cmd.Parameters.AddWithValue("$player", playerId);
        return cmd.ExecuteScalar() is not null;
    }

    public bool DeletePlayer(string playerId)
    {
        using var _ = _gate.EnterScope();
        using var db = Open();
        using var tx = db.BeginTransaction();
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "DELETE FROM cloud_items WHERE player_id = $player; DELETE FROM cloud_requests WHERE player_id = $player; " +
            "DELETE FROM board_runs WHERE player_id = $player; DELETE FROM board_jobs WHERE player_id = $player";
        cmd.Parameters.AddWithValue("$player", playerId);
        cmd.ExecuteNonQuery();
        cmd.CommandText = "DELETE FROM players WHERE player_id = $player";
        var deleted = cmd.ExecuteNonQuery() == 1;
        tx.Commit();
        return deleted;
    }

    string Now() => _time.GetUtcNow().UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    SqliteConnection Open()
    {
        var db = new SqliteConnection(_connectionString);
        try
        {
            db.Open();
            using (var pragma = db.CreateCommand())
            {
                pragma.CommandText = $"PRAGMA busy_timeout = {_busyMilliseconds}; PRAGMA synchronous = FULL;";
                pragma.ExecuteNonQuery();
            }
            if (!_schemaReady) EnsureSchema(db);
            if (_keepOpen && Volatile.Read(ref _fileKeeper) is null) KeepFileOpen();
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
            CREATE TABLE IF NOT EXISTS cloud_requests (
                player_id  TEXT NOT NULL,
                request_id TEXT NOT NULL,
                versions   TEXT NOT NULL,
                created_at TEXT NOT NULL,
                PRIMARY KEY (player_id, request_id)
            ) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS players (
                player_id     TEXT NOT NULL PRIMARY KEY,
                username      TEXT UNIQUE COLLATE NOCASE,
                password_hash TEXT,
                created_at    TEXT NOT NULL
            );
            """ + BoardTables;
        cmd.ExecuteNonQuery();
        Volatile.Write(ref _schemaReady, true);
    }

    void KeepFileOpen()
    {
        using var _ = _gate.EnterScope();
        if (_fileKeeper is not null || _disposed) return;
        var keeper = new SqliteConnection(_connectionString);
        keeper.Open();
        // a connection maps the journal index only once it reads the file
        using (var read = keeper.CreateCommand())
        {
            read.CommandText = "SELECT count(*) FROM sqlite_master";
            read.ExecuteScalar();
        }
        _fileKeeper = keeper;
    }

    bool _disposed;

    public void Dispose()
    {
        _memoryKeeper?.Dispose();
        using var _ = _gate.EnterScope();
        _disposed = true;
        _fileKeeper?.Dispose();
        _fileKeeper = null;
    }
}
