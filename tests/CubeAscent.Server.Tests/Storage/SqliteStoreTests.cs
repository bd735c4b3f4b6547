/*
 * Runs the inherited store contract against SQLite, giving each store a randomly named database
 * file of its own, so that stores made within one test share no rows.
 */
using CubeAscent.Server.Storage;
using CubeAscent.Server.Tests.Support;

namespace CubeAscent.Server.Tests.Storage;

public sealed class SqliteStoreTests : PlayerStoreContract, IDisposable
{
    readonly TempDir _dir = new("cubeascent-store-");

    protected override IPlayerStore NewStore(TimeProvider? time = null) => new SqlitePlayerStore(_dir.File(Guid.NewGuid().ToString("N") + ".db"), time: time);

    protected override void StoreUnderRawKey(IPlayerStore store, string rawKey, string key, string value) => LegacyRows.Write((SqlitePlayerStore)store, rawKey, key, value);

    public void Dispose() => _dir.Dispose();
}
