using System.Net;
using System.Text.Json;
using CubeAscent.Server.Tests.Support;

namespace CubeAscent.Server.Tests.Api;

public class CloudApiTests
{
    static async Task<JsonElement> Json(HttpResponseMessage response)
    {
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{(int)response.StatusCode}: {body}");
        return JsonDocument.Parse(body).RootElement;
    }

    [Fact]
    public async Task A_player_reads_and_writes_only_their_own_keys_whatever_the_request_names()
    {
        await using var rig = await ServiceRig.Start();
        var alice = await rig.AccountToken("alice", "correct horse");
        var bob = await rig.AnonymousToken("device-key-of-bob-0123456789");

        await Json(await rig.Api(HttpMethod.Post, "/api/cloud/save", alice, new { values = new Dictionary<string, object> { ["totalGris"] = 150, ["cubeOwnings"] = "5,9," } }));
        // a player id in the body is not a thing the service reads: the whole request is refused
        Assert.Equal(HttpStatusCode.BadRequest, (await rig.Api(HttpMethod.Post, "/api/cloud/save", bob, new { playerId = "anything", values = new Dictionary<string, object> { ["totalGris"] = "8" } })).StatusCode);
        await Json(await rig.Api(HttpMethod.Post, "/api/cloud/save", bob, new { values = new Dictionary<string, object> { ["totalGris"] = "7" } }));

        var aliceItems = (await Json(await rig.Api(HttpMethod.Post, "/api/cloud/load", alice, new { keys = new[] { "totalGris", "cubeOwnings", "powerOwnings" } }))).GetProperty("items");
        Assert.Equal("150", aliceItems.GetProperty("totalGris").GetProperty("value").GetString());
        Assert.Equal(1, aliceItems.GetProperty("totalGris").GetProperty("version").GetInt64());
        Assert.Equal("5,9,", aliceItems.GetProperty("cubeOwnings").GetProperty("value").GetString());
        Assert.False(aliceItems.TryGetProperty("powerOwnings", out _));

        var bobKeys = (await Json(await rig.Api(HttpMethod.Get, "/api/cloud/keys", bob))).GetProperty("keys");
        Assert.Equal(["totalGris"], bobKeys.EnumerateArray().Select(k => k.GetString()));
        var bobItems = (await Json(await rig.Api(HttpMethod.Post, "/api/cloud/load", bob, new { keys = new[] { "totalGris", "cubeOwnings" } }))).GetProperty("items");
        Assert.Equal("7", bobItems.GetProperty("totalGris").GetProperty("value").GetString());
        Assert.False(bobItems.TryGetProperty("cubeOwnings", out _));
    }

    [Fact]
    public async Task Every_write_of_a_key_raises_its_version()
    {
        await using var rig = await ServiceRig.Start();
        var token = await rig.AnonymousToken("device-key-0123456789abcdef");
        long version = 0;
        for (var level = 1; level <= 3; level++)
            version = (await Json(await rig.Api(HttpMethod.Post, "/api/cloud/save", token, new { values = new Dictionary<string, object> { ["currentLastLevel"] = level.ToString() } })))
                .GetProperty("versions").GetProperty("currentLastLevel").GetInt64();
        Assert.Equal(3, version);
    }

    [Fact]
    public async Task A_deleted_account_has_no_keys_left_and_its_token_is_refused()
    {
        await using var rig = await ServiceRig.Start();
        var token = await rig.AccountToken("carol", "long enough password");
        await Json(await rig.Api(HttpMethod.Post, "/api/cloud/save", token, new { values = new Dictionary<string, object> { ["totalGris"] = "40" } }));
        var player = (await Json(await rig.Api(HttpMethod.Get, "/api/session", token))).GetProperty("playerId").GetString()!;

        Assert.Equal(HttpStatusCode.NoContent, (await rig.Api(HttpMethod.Delete, "/api/account", token)).StatusCode);

        Assert.Empty(rig.Store.ListKeys(player));
        Assert.False(rig.Store.PlayerExists(player));
        // the token went with the player
        Assert.Equal(HttpStatusCode.Unauthorized, (await rig.Api(HttpMethod.Get, "/api/cloud/keys", token)).StatusCode);
        // a player removed from the store another way (a tool) leaves tokens that say so
        var guest = await rig.AnonymousToken("device-key-removed-by-a-tool");
        rig.Store.DeletePlayer(await PlayerOfToken(rig, guest));
        var refused = await rig.Api(HttpMethod.Get, "/api/cloud/keys", guest);
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        Assert.Contains("account_gone", await refused.Content.ReadAsStringAsync());
        // the name is free again, and its new player starts empty
        var again = await rig.AccountToken("carol", "another long password");
        Assert.Empty((await Json(await rig.Api(HttpMethod.Get, "/api/cloud/keys", again))).GetProperty("keys").EnumerateArray());
    }

    static async Task<string> PlayerOfToken(Support.ServiceRig rig, string token) =>
        (await Json(await rig.Api(HttpMethod.Get, "/api/session", token))).GetProperty("playerId").GetString()!;

    [Fact]
    public async Task Forged_foreign_missing_and_expired_tokens_are_refused()
    {
        var lifetime = TimeSpan.FromHours(1);
        var clock = new ManualClock();
        await using var rig = await ServiceRig.Start(new ServiceOptions { AccessTokenLifetime = lifetime, Clock = clock });
        await using var other = await ServiceRig.Start();
        var foreign = await other.AnonymousToken("device-key-expiring-000000");
        var genuine = await rig.AnonymousToken("device-key-genuine-0000000");
        var tampered = genuine[..^4] + (genuine[^4] == 'A' ? "BBBB" : "AAAA");
        var expiring = await rig.AnonymousToken("device-key-expiring-000000");
        clock.Advance(lifetime - TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.OK, (await rig.Api(HttpMethod.Get, "/api/cloud/keys", expiring)).StatusCode);

        clock.Advance(TimeSpan.FromMinutes(2));

        foreach (var (what, token) in new[] { ("expired", expiring), ("signed by another service", foreign), ("tampered", tampered), ("made up", "eyJhbGciOiJub25lIn0.eyJzdWIiOiJ4In0."), ("none", (string?)null) })
        {
            var response = await rig.Api(HttpMethod.Get, "/api/cloud/keys", token);
            Assert.True(response.StatusCode == HttpStatusCode.Unauthorized, $"{what}: {(int)response.StatusCode}");
        }
    }

    [Fact]
    public async Task A_database_whose_game_client_was_registered_before_refresh_tokens_gets_the_refresh_grant_at_the_next_start()
    {
        using var dir = new TempDir("cubeascent-upgrade-");
        var path = dir.File("cloud.db");
        await (await ServiceRig.Start(new CubeAscent.Server.ServiceOptions { DatabasePath = path })).DisposeAsync();
        string Permissions()
        {
            using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=false");
            db.Open();
            using var read = new Microsoft.Data.Sqlite.SqliteCommand("SELECT Permissions FROM OpenIddictApplications", db);
            return (string)read.ExecuteScalar()!;
        }
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=false"))
        {
            // as an earlier version registered it
            db.Open();
            using var old = new Microsoft.Data.Sqlite.SqliteCommand("UPDATE OpenIddictApplications SET Permissions = replace(Permissions, '\"gt:refresh_token\",', '')", db);
            Assert.Equal(1, old.ExecuteNonQuery());
        }
        Assert.DoesNotContain("gt:refresh_token", Permissions());

        await using var rig = await ServiceRig.Start(new CubeAscent.Server.ServiceOptions { DatabasePath = path });
        Assert.Contains("\"gt:refresh_token\"", Permissions());
    }

    [Theory]
    [InlineData("{\"values\":{\"k\":true}}")]
    [InlineData("{\"values\":{\"\":\"empty key\"}}")]
    public async Task A_bad_value_or_key_is_a_clear_400_and_stores_nothing(string body)
    {
        await using var rig = await ServiceRig.Start();
        var token = await rig.AnonymousToken("device-key-bad-values-0000");
        var request = new HttpRequestMessage(HttpMethod.Post, "/api/cloud/save") { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new("Bearer", token);

        var response = await rig.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("invalid_value", await response.Content.ReadAsStringAsync());
        Assert.Empty((await Json(await rig.Api(HttpMethod.Get, "/api/cloud/keys", token))).GetProperty("keys").EnumerateArray());
    }
}
