/*
 * Runs the shared store contract against PostgreSQL and adds tests of how the schema is brought up
 * to date. xUnit creates this class anew for each test but passes in the same cluster fixture, so
 * tests share one server and stay apart by taking a database each. Stores are registered through
 * Keep, and Dispose closes them after the test, while the server is still running.
 */
using CubeAscent.Server.Storage;

namespace CubeAscent.Server.Tests.Storage;

public sealed class PostgresStoreTests(PostgresCluster cluster) : PlayerStoreContract, IClassFixture<PostgresCluster>, IDisposable
{
    readonly List<PostgresPlayerStore> _stores = new();
    /// <summary>
    /// Filled by NewStore alone, so StoreUnderRawKey works only with stores made there; for another
    /// store the lookup throws.
    /// </summary>
    readonly Dictionary<IPlayerStore, string> _databases = new();

    protected override IPlayerStore NewStore(TimeProvider? time = null)
    {
        var database = cluster.NewDatabase();
        var store = Keep(new PostgresPlayerStore(database, time));
        _databases[store] = database;
        return store;
    }

    protected override void StoreUnderRawKey(IPlayerStore store, string rawKey, string key, string value)
    {
        using var db = new Npgsql.NpgsqlConnection(_databases[store]);
        db.Open();
        // Goes round the store because Save refuses an id without a player. The store passed in
        // has already created the table.
        using var cmd = new Npgsql.NpgsqlCommand("INSERT INTO cloud_items (player_id, key, value, kind, version) VALUES ($1, $2, $3, 'text', 1)", db);
        // The parameters have no names and are matched to $1, $2 and $3 by the order they are
        // added.
        foreach (var v in new[] { rawKey, key, value }) cmd.Parameters.Add(new Npgsql.NpgsqlParameter { Value = v });
        cmd.ExecuteNonQuery();
    }

    PostgresPlayerStore Keep(PostgresPlayerStore store)
    {
        _stores.Add(store);
        return store;
    }

    [Fact]
    public void Two_instances_starting_together_on_a_new_database_migrate_it_once_and_share_it()
    {
        var database = cluster.NewDatabase();
        var stores = new PostgresPlayerStore[4];
        // Migration happens in the constructor, so four run at once here; if one failed on
        // another's changes, Parallel.For would throw.
        Parallel.For(0, stores.Length, i => stores[i] = new PostgresPlayerStore(database));
        // Registered after the parallel loop, since List is not made for adding from several
        // threads.
        foreach (var s in stores) Keep(s);

        Assert.All(stores, s => Assert.Equal(PostgresPlayerStore.LatestSchemaVersion, s.SchemaVersion));
        // Sign-in, save and load each use a different instance, so the data has to come from the
        // database and not from one store's memory.
        var p1 = Player(stores[1], "p1");
        stores[0].Save(p1, new Dictionary<string, StoredValue> { ["totalGris"] = 7 });
        Assert.Equal("7", stores[3].Load(p1, ["totalGris"])["totalGris"].Value);
        Assert.Equal(PostgresPlayerStore.LatestSchemaVersion, Keep(new PostgresPlayerStore(database)).SchemaVersion);
    }

    [Fact]
    public void A_database_of_an_older_version_is_moved_forward_with_its_data()
    {
        var database = cluster.NewDatabase();
        var first = Keep(new PostgresPlayerStore(database));
        var p1 = Player(first, "p1");
        first.Save(p1, new Dictionary<string, StoredValue> { ["totalGris"] = 12 });
        // as the first release left it: before purchases were remembered by request id (and before the boards)
        using (var db = new Npgsql.NpgsqlConnection(database))
        {
            db.Open();
            // The tables go together with their migration records, leaving a database that claims
            // version 1 and looks like it.
            using var cmd = new Npgsql.NpgsqlCommand("DROP TABLE cloud_requests; DROP TABLE board_runs; DROP TABLE board_jobs; DELETE FROM schema_migrations WHERE version > 1", db);
            cmd.ExecuteNonQuery();
        }

        var store = Keep(new PostgresPlayerStore(database));

        Assert.Equal(PostgresPlayerStore.LatestSchemaVersion, store.SchemaVersion);
        Assert.Equal("12", store.Load(p1, ["totalGris"])["totalGris"].Value);
        // Expecting version 1 shows the old row kept its version, and a remembered write needs the
        // request table to be back.
        Assert.NotNull(store.SaveOnce(p1, "r1", new Dictionary<string, long> { ["totalGris"] = 1 }, new Dictionary<string, StoredValue> { ["totalGris"] = 2 }));
    }

    public void Dispose()
    {
        foreach (var s in _stores) s.Dispose();
    }
}
