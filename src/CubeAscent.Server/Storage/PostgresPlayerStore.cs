using Npgsql;
using NpgsqlTypes;

namespace CubeAscent.Server.Storage;

/// <summary>
/// The player store on PostgreSQL, for service instances that share one database. The schema is made
/// and moved forward by the service itself at start, one numbered migration at a time, under an
/// advisory lock, so two instances starting together apply each migration once. Every write is one
/// transaction; a player's deletion takes their keys in the same transaction. Keys and values only
/// ever travel as parameters. Safe to call from several threads (Npgsql pools the connections).
/// </summary>
public sealed partial class PostgresPlayerStore : VersionedKeyStore, IPlayerStore, IBoardStore, IDisposable
{
    /// <summary>The migrations, in order; a new one is added at the end, never edited once shipped.</summary>
    static readonly string[] Migrations =
    [
        """
        CREATE TABLE players (
            player_id     text PRIMARY KEY,
            username      text,
            password_hash text,
            created_at    timestamptz NOT NULL DEFAULT now()
        );
        CREATE UNIQUE INDEX players_username ON players (lower(username)) WHERE username IS NOT NULL;
        CREATE TABLE cloud_items (
            player_id  text   NOT NULL,
            key        text   NOT NULL,
            value      text   NOT NULL,
            kind       text   NOT NULL CHECK (kind IN ('text', 'integer')),
            version    bigint NOT NULL,
            updated_at timestamptz NOT NULL DEFAULT now(),
            PRIMARY KEY (player_id, key)
        );
        """,
        // purchases carry a request id, so a repeat of one whose answer was lost is not applied again
        """
        CREATE TABLE cloud_requests (
            player_id  text        NOT NULL,
            request_id text        NOT NULL,
            versions   text,
            created_at timestamptz NOT NULL DEFAULT now(),
            PRIMARY KEY (player_id, request_id)
        );
        """,
        BoardTables,
    ];

    // the advisory lock every instance takes while it migrates: "cubeascent" in ASCII
    const long MigrationLock = 0x6375626561736365;

    readonly NpgsqlDataSource _source;
    readonly TimeProvider _time;

    /// <param name="connectionString">the database's connection string</param>
    /// <param name="time">the clock of how long a request id is remembered (tests move it on); the rows' other stamps are the database's</param>
    public PostgresPlayerStore(string connectionString, TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
        _source = NpgsqlDataSource.Create(connectionString);
        Migrate();
    }

    /// <summary>The schema version this build migrates a database to.</summary>
    public static int LatestSchemaVersion => Migrations.Length;

    /// <summary>How many migrations the database has had.</summary>
    public int SchemaVersion
    {
        get
        {
            using var cmd = _source.CreateCommand("SELECT coalesce(max(version), 0) FROM schema_migrations");
            return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    void Migrate()
    {
        using var db = _source.OpenConnection();
        using var tx = db.BeginTransaction();
        Execute(db, tx, "SELECT pg_advisory_xact_lock($1)", MigrationLock);
        Execute(db, tx, "CREATE TABLE IF NOT EXISTS schema_migrations (version integer PRIMARY KEY, applied_at timestamptz NOT NULL DEFAULT now())");
        int applied;
        using (var cmd = new NpgsqlCommand("SELECT coalesce(max(version), 0) FROM schema_migrations", db, tx))
            applied = Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        for (var version = applied + 1; version <= Migrations.Length; version++)
        {
            Execute(db, tx, Migrations[version - 1]);
            Execute(db, tx, "INSERT INTO schema_migrations (version) VALUES ($1)", version);
        }
        tx.Commit();
    }

    public IReadOnlyList<string> ListKeys(string playerId) => Run(db =>
    {
        using var cmd = new NpgsqlCommand("SELECT key FROM cloud_items WHERE player_id = $1 ORDER BY key COLLATE \"C\"", db);
        cmd.Parameters.Add(new NpgsqlParameter { Value = playerId });
        var keys = new List<string>();
        using var reader = cmd.ExecuteReader();
        while (reader.Read()) keys.Add(reader.GetString(0));
        return keys;
    });

    public IReadOnlyDictionary<string, StoredItem> Load(string playerId, IEnumerable<string> keys)
    {
        var asked = keys.Distinct(StringComparer.Ordinal).ToArray();
        return Run(db =>
        {
            using var cmd = new NpgsqlCommand("SELECT key, value, version FROM cloud_items WHERE player_id = $1 AND key = ANY($2)", db);
            cmd.Parameters.Add(new NpgsqlParameter { Value = playerId });
            cmd.Parameters.Add(new NpgsqlParameter { Value = asked, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
            var result = new Dictionary<string, StoredItem>(StringComparer.Ordinal);
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) result[reader.GetString(0)] = new StoredItem(reader.GetString(0), reader.GetString(1), reader.GetInt64(2));
            return result;
        });
    }

    /// <summary>
    /// One transaction. Each key's version is checked by the statement that writes it (an UPDATE from the
    /// version read, an INSERT only where none is stored), so two instances writing from the same read
    /// cannot both win; a key only read is held still until the end. Keys go in ordinal order, so two
    /// writes of the same keys never wait on each other in a circle.
    /// </summary>
    protected override IReadOnlyDictionary<string, long>? Write(string playerId, IReadOnlyDictionary<string, long>? expected, IReadOnlyDictionary<string, StoredValue> values, string? requestId)
    {
        CloudSaveRules.CheckWrite(values);
        return Run(db =>
        {
            using var tx = db.BeginTransaction();
            // the player's row is held until the end: a deletion waits for this write and takes its keys too,
            // a write after a deletion finds no player and stores nothing, and the player's writes take turns,
            // so the count of their keys below is exact however many race
            using (var live = new NpgsqlCommand("SELECT 1 FROM players WHERE player_id = $1 FOR NO KEY UPDATE", db, tx))
            {
                live.Parameters.Add(new NpgsqlParameter { Value = playerId });
                if (live.ExecuteScalar() is null) throw new PlayerGoneException(playerId);
            }
            // the request id is claimed first: a second copy of the request (sent to another instance, say)
            // waits here until the first ends, then finds its answer
            if (requestId is not null && Execute(db, tx, "INSERT INTO cloud_requests (player_id, request_id, created_at) VALUES ($1, $2, $3) ON CONFLICT DO NOTHING", playerId, requestId, _time.GetUtcNow()) == 0)
            {
                using var earlier = new NpgsqlCommand("SELECT versions FROM cloud_requests WHERE player_id = $1 AND request_id = $2", db, tx);
                earlier.Parameters.Add(new NpgsqlParameter { Value = playerId });
                earlier.Parameters.Add(new NpgsqlParameter { Value = requestId });
                return earlier.ExecuteScalar() is string json ? RequestIds.Read(json) : null;
            }
            var versions = new Dictionary<string, long>(StringComparer.Ordinal);
            foreach (var key in values.Keys.Union(expected?.Keys ?? []).Order(StringComparer.Ordinal))
            {
                long? want = expected is not null && expected.TryGetValue(key, out var v) ? v : null;
                var stored = values.TryGetValue(key, out var value)
                    ? WriteKey(db, tx, playerId, key, value, want)
                    : CheckKey(db, tx, playerId, key, want!.Value);
                if (stored is null)
                {
                    tx.Rollback();
                    return null;
                }
                if (values.ContainsKey(key)) versions[key] = stored.Value;
            }
            using (var count = new NpgsqlCommand("SELECT count(*) FROM cloud_items WHERE player_id = $1", db, tx))
            {
                count.Parameters.Add(new NpgsqlParameter { Value = playerId });
                if ((long)count.ExecuteScalar()! > CloudSaveRules.MaxKeysPerPlayer) throw new KeyLimitException();
            }
            if (requestId is not null)
            {
                Execute(db, tx, "UPDATE cloud_requests SET versions = $3 WHERE player_id = $1 AND request_id = $2", playerId, requestId, RequestIds.Write(versions));
                Execute(db, tx, "DELETE FROM cloud_requests WHERE player_id = $1 AND created_at < $2", playerId, _time.GetUtcNow() - RequestIds.KeptFor);
            }
            tx.Commit();
            return versions;
        });
    }

    /// <summary>Stores one key: at any version when <paramref name="want"/> is null, else only from that version (0: none stored yet). Its new version, or null when it had moved on.</summary>
    static long? WriteKey(NpgsqlConnection db, NpgsqlTransaction tx, string playerId, string key, StoredValue value, long? want)
    {
        var sql = want switch
        {
            null => """
                INSERT INTO cloud_items (player_id, key, value, kind, version) VALUES ($1, $2, $3, $4, 1)
                ON CONFLICT (player_id, key) DO UPDATE SET value = excluded.value, kind = excluded.kind,
                    version = cloud_items.version + 1, updated_at = now()
                RETURNING version
                """,
            0 => """
                INSERT INTO cloud_items (player_id, key, value, kind, version) VALUES ($1, $2, $3, $4, 1)
                ON CONFLICT (player_id, key) DO NOTHING
                RETURNING version
                """,
            _ => """
                UPDATE cloud_items SET value = $3, kind = $4, version = version + 1, updated_at = now()
                WHERE player_id = $1 AND key = $2 AND version = $5
                RETURNING version
                """,
        };
        using var cmd = new NpgsqlCommand(sql, db, tx);
        cmd.Parameters.Add(new NpgsqlParameter { Value = playerId });
        cmd.Parameters.Add(new NpgsqlParameter { Value = key });
        cmd.Parameters.Add(new NpgsqlParameter { Value = value.Text });
        cmd.Parameters.Add(new NpgsqlParameter { Value = value.IsInteger ? "integer" : "text" });
        if (want is > 0) cmd.Parameters.Add(new NpgsqlParameter { Value = want.Value });
        return cmd.ExecuteScalar() is long version ? version : null;
    }

    /// <summary>A key the write was based on but does not store: locked until the end; null when it is not at <paramref name="want"/>.</summary>
    static long? CheckKey(NpgsqlConnection db, NpgsqlTransaction tx, string playerId, string key, long want)
    {
        using var cmd = new NpgsqlCommand("SELECT version FROM cloud_items WHERE player_id = $1 AND key = $2 FOR SHARE", db, tx);
        cmd.Parameters.Add(new NpgsqlParameter { Value = playerId });
        cmd.Parameters.Add(new NpgsqlParameter { Value = key });
        var stored = cmd.ExecuteScalar() is long v ? v : 0L;
        return stored == want ? stored : null;
    }

    public string SignInAnonymous(string deviceKey)
    {
        if (string.IsNullOrWhiteSpace(deviceKey)) throw new StoreArgumentException("A device key cannot be empty");
        var playerId = SqlitePlayerStore.AnonymousPlayerId(deviceKey);
        return Run(db =>
        {
            using var tx = db.BeginTransaction();
            var made = Execute(db, tx, "INSERT INTO players (player_id) VALUES ($1) ON CONFLICT (player_id) DO NOTHING", playerId);
            // keys a device stored under its raw key before players were kept move over to the derived id;
            // never the keys of a player whose id was offered as a device key (see SqlitePlayerStore.SignInAnonymous)
            if (made == 1 && SqlitePlayerStore.IsLegacyDeviceKey(deviceKey))
                Execute(db, tx, "UPDATE cloud_items SET player_id = $1 WHERE player_id = $2 AND NOT EXISTS (SELECT 1 FROM players WHERE player_id = $2)", playerId, deviceKey);
            tx.Commit();
            return playerId;
        });
    }

    public AccountRecord? CreateAccount(string username, string passwordHash)
    {
        var playerId = "acct-" + Guid.NewGuid().ToString("N");
        return Run(db => Execute(db, null, "INSERT INTO players (player_id, username, password_hash) VALUES ($1, $2, $3) ON CONFLICT DO NOTHING", playerId, username, passwordHash) == 1
            ? new AccountRecord(playerId, username, passwordHash)
            : null);
    }

    public AccountRecord? FindAccount(string username) => Run(db =>
    {
        using var cmd = new NpgsqlCommand("SELECT player_id, username, password_hash FROM players WHERE lower(username) = lower($1)", db);
        cmd.Parameters.Add(new NpgsqlParameter { Value = username });
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? new AccountRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2)) : null;
    });

    public void UpdatePasswordHash(string playerId, string passwordHash) =>
        Run(db => Execute(db, null, "UPDATE players SET password_hash = $2 WHERE player_id = $1 AND username IS NOT NULL", playerId, passwordHash));

    public bool PlayerExists(string playerId) => Run(db =>
    {
        using var cmd = new NpgsqlCommand("SELECT 1 FROM players WHERE player_id = $1", db);
        cmd.Parameters.Add(new NpgsqlParameter { Value = playerId });
        return cmd.ExecuteScalar() is not null;
    });

    public bool DeletePlayer(string playerId) => Run(db =>
    {
        using var tx = db.BeginTransaction();
        // the player's row first: it waits for the writes holding it, whose keys the next statements then see
        var deleted = Execute(db, tx, "DELETE FROM players WHERE player_id = $1", playerId) == 1;
        Execute(db, tx, "DELETE FROM cloud_items WHERE player_id = $1", playerId);
        Execute(db, tx, "DELETE FROM cloud_requests WHERE player_id = $1", playerId);
        Execute(db, tx, "DELETE FROM board_runs WHERE player_id = $1", playerId);
        Execute(db, tx, "DELETE FROM board_jobs WHERE player_id = $1", playerId);
        tx.Commit();
        return deleted;
    });

    static int Execute(NpgsqlConnection db, NpgsqlTransaction? tx, string sql, params object[] values)
    {
        using var cmd = new NpgsqlCommand(sql, db, tx);
        foreach (var value in values) cmd.Parameters.Add(new NpgsqlParameter { Value = value });
        return cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Runs one call on a connection of the pool. When the database went away (restarted, failed over),
    /// every pooled connection is dead: the pool is emptied, so the next call opens fresh ones, and the
    /// caller hears <see cref="StoreUnavailableException"/> (try again) rather than a database error.
    /// </summary>
    T Run<T>(Func<NpgsqlConnection, T> work)
    {
        try
        {
            using var db = _source.OpenConnection();
            return work(db);
        }
        catch (Exception e) when (IsConnectionLost(e))
        {
            _source.Clear();
            throw new StoreUnavailableException("The database cannot be reached just now", e);
        }
        catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.TooManyConnections or PostgresErrorCodes.CannotConnectNow)
        {
            // the server is full or still starting: worth another try in a moment, the pool is fine
            throw new StoreUnavailableException("The database is busy just now", e);
        }
    }

    static bool IsConnectionLost(Exception e) => e switch
    {
        // 57P: the server is shutting down or restarting; 08: the connection failed
        PostgresException pg => pg.SqlState.StartsWith("57P", StringComparison.Ordinal) || pg.SqlState.StartsWith("08", StringComparison.Ordinal),
        NpgsqlException n => n.IsTransient || n.InnerException is IOException or System.Net.Sockets.SocketException,
        IOException or System.Net.Sockets.SocketException or TimeoutException => true,
        _ => false,
    };

    public void Dispose() => _source.Dispose();
}
