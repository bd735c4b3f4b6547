using System.Net;
using System.Text.Json;
using CubeAscent.Server.Tests.Support;

namespace CubeAscent.Server.Tests.Attacks;

/// <summary>Codes and tokens as the standard says a certified client may rely on: one use, the right verifier, revocation everywhere.</summary>
public abstract partial class AttackTests
{
    [Fact]
    public async Task A_code_redeemed_twice_revokes_what_its_first_redemption_gave_on_every_instance()
    {
        var database = NewDatabase();
        var a = await Instance(database);
        var b = await Instance(database);
        await a.AccountToken("twice", "redeemed only once");
        var (url, verifier, _) = ServiceRig.AuthorizeUrl();
        var (code, _) = await a.SignInThroughPage("twice", "redeemed only once", signUp: false, url);
        var first = await a.Redeem(code!, verifier);
        Assert.True(first.IsSuccessStatusCode);
        var token = JsonDocument.Parse(await first.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString()!;
        Assert.Equal(HttpStatusCode.OK, (await a.Api(HttpMethod.Get, "/api/session", token)).StatusCode);

        // someone who intercepted the code replays it (at the other instance)
        Assert.Equal(HttpStatusCode.BadRequest, (await b.Redeem(code!, verifier)).StatusCode);

        foreach (var rig in new[] { a, b })
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await rig.Api(HttpMethod.Get, "/api/session", token)).StatusCode);
            Assert.Equal(HttpStatusCode.Unauthorized, (await Save(rig, token, new Dictionary<string, object> { ["totalGris"] = 1 })).StatusCode);
        }
    }
}
