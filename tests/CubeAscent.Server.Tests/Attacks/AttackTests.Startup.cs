/*
 * Starts six instances of the service concurrently on one empty database, then spreads one
 * player's token, save and reads and one account's sign-up over different instances, which works
 * only if they all ended up sharing the same schema, records and signing keys.
 */
using System.Net;

namespace CubeAscent.Server.Tests.Attacks;

/// <summary>Several instances brought up at the same moment on a database nobody has set up yet.</summary>
public abstract partial class AttackTests
{
    [Fact]
    public async Task Instances_started_together_on_a_fresh_database_all_come_up_and_serve_the_same_players()
    {
        var database = NewDatabase();
        // Task.Run gives each start its own pool thread, so the starts overlap even where one does
        // work before its first await.
        var rigs = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(() => Instance(database))));

        var token = await rigs[0].AnonymousToken("device-of-many-instances-1");
        Assert.Equal(HttpStatusCode.OK, (await Save(rigs[1], token, new Dictionary<string, object> { ["totalGris"] = 6 })).StatusCode);
        foreach (var rig in rigs) Assert.Equal(["totalGris"], await Keys(rig, token));
        var account = await rigs[2].AccountToken("crowd", "six at once, one client");
        Assert.Equal(HttpStatusCode.OK, (await rigs[5].Api(HttpMethod.Get, "/api/session", account)).StatusCode);
    }
}
