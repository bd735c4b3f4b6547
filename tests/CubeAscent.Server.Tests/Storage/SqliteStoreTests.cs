using CubeAscent.Server.Storage;

namespace CubeAscent.Server.Tests.Storage;

public sealed class SqliteStoreTests : PlayerStoreContract, IDisposable
{
    readonly TempDir _dir = new("cubeascent-store-");

    protected override IPlayerStore NewStore() => new CloudStore(_dir.File(Guid.NewGuid().ToString("N") + ".db"));

    public void Dispose() => _dir.Dispose();
}
