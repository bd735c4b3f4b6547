using System.Text.Json;
using CubeAscent.Server.Storage;
using CubeAscent.Server.Tests.Storage;
using CubeAscent.Server.Tests.Support;

namespace CubeAscent.Server.Tests.Attacks;

/// <summary>
/// The service tried as an attacker would, on each store: every concern has a file of its own, and each
/// store's class below runs all of them. A test takes a database of its own; <see cref="Instance"/> starts
/// one more instance of the service on it (several behind one address share the database and the keys).
/// </summary>
public abstract partial class AttackTests : IDisposable
{
    protected readonly TempDir Dir = new("cubeascent-attack-");
    readonly List<ServiceRig> _rigs = [];

    /// <summary>A new empty database of this store: a file name or a connection string.</summary>
    protected abstract string NewDatabase();

    protected abstract Task<ServiceRig> StartInstance(string database, ServiceOptions options);

    /// <summary>An instance of the service on <paramref name="database"/>, stopped after the test.</summary>
    protected async Task<ServiceRig> Instance(string database, ServiceOptions? options = null)
    {
        var rig = await StartInstance(database, options ?? new ServiceOptions());
        lock (_rigs) _rigs.Add(rig);
        return rig;
    }

    /// <summary>A fresh service on a new database.</summary>
    protected Task<ServiceRig> Service(ServiceOptions? options = null) => Instance(NewDatabase(), options);

    protected static async Task<JsonElement> Json(HttpResponseMessage response)
    {
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{(int)response.StatusCode}: {body}");
        return JsonDocument.Parse(body).RootElement;
    }

    protected static async Task<string> PlayerOf(ServiceRig rig, string token) =>
        (await Json(await rig.Api(HttpMethod.Get, "/api/session", token))).GetProperty("playerId").GetString()!;

    protected static async Task<HttpResponseMessage> Save(ServiceRig rig, string token, object values) =>
        await rig.Api(HttpMethod.Post, "/api/cloud/save", token, new { values });

    protected static async Task<string[]> Keys(ServiceRig rig, string token) =>
        [.. (await Json(await rig.Api(HttpMethod.Get, "/api/cloud/keys", token))).GetProperty("keys").EnumerateArray().Select(k => k.GetString()!)];

    /// <summary>A token request as anyone may send it; the answer as it came.</summary>
    protected static Task<HttpResponseMessage> TokenRequest(ServiceRig rig, Dictionary<string, string> form) =>
        rig.Client.PostAsync("/connect/token", new FormUrlEncodedContent(form));

    protected static Dictionary<string, string> AnonymousGrant(string deviceKey) => new()
    {
        ["grant_type"] = GameClient.AnonymousGrantType,
        ["client_id"] = GameClient.ClientId,
        [GameClient.DeviceKeyParameter] = deviceKey,
        ["scope"] = GameClient.CloudScope,
    };

    public void Dispose()
    {
        foreach (var rig in _rigs) rig.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Dir.Dispose();
    }
}

public sealed class SqliteAttackTests : AttackTests
{
    protected override string NewDatabase() => Dir.File(Guid.NewGuid().ToString("N")[..12] + ".db");

    protected override Task<ServiceRig> StartInstance(string database, ServiceOptions options) =>
        ServiceRig.Start(options, new CloudStore(database));
}

public sealed class PostgresAttackTests(PostgresCluster cluster) : AttackTests, IClassFixture<PostgresCluster>
{
    protected override string NewDatabase() => cluster.NewDatabase();

    // every instance on one database signs with the same keys
    protected override Task<ServiceRig> StartInstance(string database, ServiceOptions options) =>
        ServiceRig.OnPostgres(database, Dir.File($"{(uint)database.GetHashCode():x8}.keys"), options);
}
