using CubeAscent.Server.Storage;

namespace CubeAscent.Server.Tests.Storage;

public sealed class PostgresStoreTests(PostgresCluster cluster) : PlayerStoreContract, IClassFixture<PostgresCluster>, IDisposable
{
    readonly List<PostgresPlayerStore> _stores = new();

    protected override IPlayerStore NewStore() => Keep(new PostgresPlayerStore(cluster.NewDatabase()));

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
        Parallel.For(0, stores.Length, i => stores[i] = new PostgresPlayerStore(database));
        foreach (var s in stores) Keep(s);

        Assert.All(stores, s => Assert.Equal(1, s.SchemaVersion));
        stores[0].Save("p1", new Dictionary<string, StoredValue> { ["totalGris"] = 7 });
        Assert.Equal("7", stores[3].Load("p1", ["totalGris"])["totalGris"].Value);
        Assert.Equal(1, Keep(new PostgresPlayerStore(database)).SchemaVersion);
    }

    public void Dispose()
    {
        foreach (var s in _stores) s.Dispose();
    }
}
