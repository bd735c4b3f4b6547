/*
 * Checks that two instances given one PostgreSQL database and one keys file act as a single
 * service. Both start together, then each step does something through one instance and looks for
 * its effect through the other: a save, a sign-in code, and last the account's deletion.
 */
using System.Net;
using System.Text.Json;
using CubeAscent.Server.Tests.Support;

namespace CubeAscent.Server.Tests.Storage;

public sealed class TwoInstancesTests(PostgresCluster cluster) : IClassFixture<PostgresCluster>, IDisposable
{
    readonly TempDir _dir = new("cubeascent-keys-");

    [Fact]
    public async Task Two_service_instances_on_one_postgres_database_serve_the_same_players()
    {
        var database = cluster.NewDatabase();
        var keys = _dir.File("service.keys");
        // the first makes the keys file and the schema; the second, started at once, shares both
        var starting = new[] { ServiceRig.OnPostgres(database, keys), ServiceRig.OnPostgres(database, keys) };
        await using var a = await starting[0];
        await using var b = await starting[1];

        var token = await a.AccountToken("climber", "a long enough password");
        // The value goes in as the integer 25, and the load below gives it back as the text "25".
        var save = await a.Api(HttpMethod.Post, "/api/cloud/save", token, new { values = new Dictionary<string, object> { ["totalGris"] = 25 } });
        Assert.Equal(HttpStatusCode.OK, save.StatusCode);

        var load = await b.Api(HttpMethod.Post, "/api/cloud/load", token, new { keys = new[] { "totalGris" } });
        var body = JsonDocument.Parse(await load.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal("25", body.GetProperty("items").GetProperty("totalGris").GetProperty("value").GetString());
        // a code from one instance's page is redeemed at the other's token endpoint
        var (url, verifier, _) = ServiceRig.AuthorizeUrl();
        // This signs in to the account AccountToken made above, so signUp is false and the
        // password must be the same.
        var (code, _) = await a.SignInThroughPage("climber", "a long enough password", signUp: false, url);
        Assert.True((await b.Redeem(code!, verifier)).IsSuccessStatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await b.Api(HttpMethod.Delete, "/api/account", token)).StatusCode);
        // The token was good on this instance before, so the 401 shows that it sees the deletion
        // made through the other.
        Assert.Equal(HttpStatusCode.Unauthorized, (await a.Api(HttpMethod.Get, "/api/cloud/keys", token)).StatusCode);
    }

    public void Dispose() => _dir.Dispose();
}
