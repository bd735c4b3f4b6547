using CubeAscent.Server.Accounts;
using Microsoft.EntityFrameworkCore;

namespace CubeAscent.Server.Storage;

/// <summary>
/// The service's database as a --db value names it: the player store on it, the sign-in server's records
/// in the same database, and where the signing keys are kept. The one place the three are paired: the
/// server's start, the service builder, the benches, the game's own service and the tests all open their
/// database here.
/// </summary>
public sealed class ServiceDatabase : IDisposable
{
    readonly bool _owned;

    ServiceDatabase(IPlayerStore store, string kind, Action<DbContextOptionsBuilder> tokenDb, string? keysPath, bool owned)
    {
        Store = store;
        Kind = kind;
        TokenDb = tokenDb;
        KeysPath = keysPath;
        _owned = owned;
    }

    public IPlayerStore Store { get; }

    /// <summary>"sqlite" or "postgresql" (the server's start line names it).</summary>
    public string Kind { get; }

    /// <summary>Where the sign-in server keeps its records: the store's own database.</summary>
    public Action<DbContextOptionsBuilder> TokenDb { get; }

    /// <summary>The signing keys' file (given, or beside a SQLite file); null: new keys in memory, for as long as the service runs.</summary>
    public string? KeysPath { get; }

    /// <summary>A PostgreSQL connection string names its host ("Host=..."); any other --db value is a SQLite file.</summary>
    public static bool IsPostgres(string db) => db.Contains("Host=", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Opens what a --db value names: a PostgreSQL connection string, a SQLite file, or null for SQLite in
    /// memory. <paramref name="keysPath"/> says where the keys are; a SQLite file keeps them beside it when
    /// it does not. The database is disposed with this.
    /// </summary>
    public static ServiceDatabase Open(string? db, string? keysPath = null, TimeProvider? time = null)
    {
        if (db is not null && IsPostgres(db)) return new ServiceDatabase(new PostgresPlayerStore(db, time), "postgresql", tokens => tokens.UseNpgsql(db), keysPath, owned: true);
        return Sqlite(new SqlitePlayerStore(db, time: time), keysPath, owned: true);
    }

    /// <summary>The database of a SQLite store kept (and disposed) by someone else: the game's own, a test's.</summary>
    public static ServiceDatabase On(SqlitePlayerStore store, string? keysPath = null) => Sqlite(store, keysPath, owned: false);

    static ServiceDatabase Sqlite(SqlitePlayerStore store, string? keysPath, bool owned)
    {
        var connection = store.ConnectionString;
        return new ServiceDatabase(store, "sqlite", tokens => tokens.UseSqlite(connection), keysPath ?? (store.Path is null ? null : ServiceKeys.PathFor(store.Path)), owned);
    }

    public void Dispose()
    {
        if (_owned) (Store as IDisposable)?.Dispose();
    }
}
