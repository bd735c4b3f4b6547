using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using CubeAscent.Server.Api;
using CubeAscent.Server.Tests.Support;

namespace CubeAscent.Server.Tests.Api;

/// <summary>Requests the API must refuse with a clear 4xx, storing nothing, and carry on serving.</summary>
public class BadInputTests
{
    static HttpRequestMessage Raw(string path, string? token, string body, string type = "application/json")
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, type) };
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    [Fact]
    public async Task Bodies_the_api_cannot_read_are_refused_with_400_and_nothing_is_stored()
    {
        await using var rig = await ServiceRig.Start();
        var token = await rig.AnonymousToken("device-bad-bodies-0001");
        var many = JsonSerializer.Serialize(new { values = Enumerable.Range(0, 10_000).ToDictionary(i => $"key{i}", i => (object)i) });
        var cases = new (string Body, string Why)[]
        {
            ("{not json", "not JSON"),
            ("""{"values": 5}""", "values of the wrong type"),
            ("""{"values": {"totalGris": [1, 2]}}""", "a value neither text nor number"),
            ("""{"values": {"totalGris": 1.5}}""", "a number that is not whole"),
            ("""{"values": {"totalGris": 1}, "expected": {"totalGris": "one"}}""", "a version of the wrong type"),
            ("""{"values": {"totalGris": 1}, "playerId": "acct-someone-else"}""", "a field the api does not know"),
            ("""{"values": {"": 1}}""", "an empty key"),
            ("{\"values\": {\"" + new string('k', 300) + "\": 1}}", "a key too long"),
            (many, "10,000 keys in one write"),
        };
        foreach (var (body, why) in cases)
        {
            var response = await rig.Client.SendAsync(Raw("/api/cloud/save", token, body));
            Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{why}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
            Assert.Contains("\"error\"", await response.Content.ReadAsStringAsync());
        }
        var notJson = await rig.Client.SendAsync(Raw("/api/cloud/save", token, "values=1", "application/x-www-form-urlencoded"));
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, notJson.StatusCode);
        var huge = await rig.Client.SendAsync(Raw("/api/cloud/save", token, "{\"values\": {\"big\": \"" + new string('x', (int)CloudApi.MaxBodyBytes) + "\"}}"));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge.StatusCode);
        Assert.Contains("too_large", await huge.Content.ReadAsStringAsync());
        var tooManyToRead = await rig.Client.SendAsync(Raw("/api/cloud/load", token, JsonSerializer.Serialize(new { keys = Enumerable.Range(0, 10_000).Select(i => $"key{i}") })));
        Assert.Equal(HttpStatusCode.BadRequest, tooManyToRead.StatusCode);

        var player = rig.Store.SignInAnonymous("device-bad-bodies-0001");
        Assert.Empty(rig.Store.ListKeys(player));
        // and the service still serves the same player
        Assert.Equal(HttpStatusCode.OK, (await rig.Api(HttpMethod.Post, "/api/cloud/save", token, new { values = new Dictionary<string, object> { ["totalGris"] = 3 } })).StatusCode);
        Assert.Equal(["totalGris"], rig.Store.ListKeys(player));
    }

    [Fact]
    public async Task A_player_filling_their_keys_past_the_limit_is_refused_whole()
    {
        await using var rig = await ServiceRig.Start();
        var token = await rig.AnonymousToken("device-key-hoarder-01");
        for (var start = 0; start < CloudApi.MaxKeysPerPlayer; start += CloudApi.MaxKeysPerCall)
        {
            var batch = Enumerable.Range(start, CloudApi.MaxKeysPerCall).ToDictionary(i => $"k{i}", i => (object)i);
            Assert.Equal(HttpStatusCode.OK, (await rig.Api(HttpMethod.Post, "/api/cloud/save", token, new { values = batch })).StatusCode);
        }
        var over = await rig.Api(HttpMethod.Post, "/api/cloud/save", token, new { values = new Dictionary<string, object> { ["k0"] = 5, ["one-more"] = 1 } });
        Assert.Equal(HttpStatusCode.BadRequest, over.StatusCode);
        Assert.Contains("too_many_keys", await over.Content.ReadAsStringAsync());
        var player = rig.Store.SignInAnonymous("device-key-hoarder-01");
        Assert.Equal(1, rig.Store.Load(player, ["k0"])["k0"].Version);
        // keys already kept may still change
        Assert.Equal(HttpStatusCode.OK, (await rig.Api(HttpMethod.Post, "/api/cloud/save", token, new { values = new Dictionary<string, object> { ["k0"] = 5 } })).StatusCode);
    }

    [Fact]
    public async Task Missing_malformed_and_forged_tokens_are_refused_with_401()
    {
        await using var rig = await ServiceRig.Start();
        var token = await rig.AnonymousToken("device-token-checks-01");
        // another service's token: signed with keys this one does not have
        await using var other = await ServiceRig.Start();
        var foreign = await other.AnonymousToken("device-token-checks-01");
        var tampered = token[..^6] + (token[^6] == 'A' ? "BBBBBB" : "AAAAAA");
        foreach (var bad in new string?[] { null, "", "not-a-token", tampered, foreign })
        {
            var response = await rig.Api(HttpMethod.Post, "/api/cloud/save", bad, new { values = new Dictionary<string, object> { ["totalGris"] = 1 } });
            Assert.True(response.StatusCode == HttpStatusCode.Unauthorized, $"token {bad?[..Math.Min(bad.Length, 12)]}: {(int)response.StatusCode}");
        }
        Assert.Empty(rig.Store.ListKeys(rig.Store.SignInAnonymous("device-token-checks-01")));
        Assert.Equal(HttpStatusCode.OK, (await rig.Api(HttpMethod.Get, "/api/cloud/keys", token)).StatusCode);
    }
}
