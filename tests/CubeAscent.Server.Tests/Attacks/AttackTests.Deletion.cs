using System.Net;

namespace CubeAscent.Server.Tests.Attacks;

/// <summary>Deleting a player leaves nothing of them, whatever is in flight at that moment.</summary>
public abstract partial class AttackTests
{
    /// <summary>How many rows of any table of <paramref name="database"/> hold <paramref name="text"/> in any column.</summary>
    protected abstract long RowsMentioning(string database, string text);

    [Fact]
    public async Task After_the_deletion_answers_no_row_of_the_player_is_left_though_saves_raced_it_from_two_instances()
    {
        var database = NewDatabase();
        var a = await Instance(database);
        var b = await Instance(database);
        const string device = "0123456789abcdef0123456789abcdef";
        var guest = await a.AnonymousToken(device);
        var account = await a.AccountToken("leaver", "going for good now");
        foreach (var token in new[] { guest, account })
        {
            var player = await PlayerOf(a, token);
            Assert.Equal(HttpStatusCode.OK, (await Save(a, token, new Dictionary<string, object> { ["totalGris"] = 5 })).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await a.Api(HttpMethod.Post, "/api/cloud/save", token, new { values = new Dictionary<string, object> { ["cubeOwnings"] = "5," }, requestId = "buy-5" })).StatusCode);

            // saves keep coming from both instances until they hear the player is gone
            using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            var deleted = new TaskCompletionSource();
            var writers = Enumerable.Range(0, 6).Select(w => Task.Run(async () =>
            {
                var rig = w % 2 == 0 ? a : b;
                for (var n = 0; !stop.IsCancellationRequested; n++)
                {
                    var answer = await Save(rig, token, new Dictionary<string, object> { [$"w{w}-{n % 20}"] = n });
                    if (answer.StatusCode == HttpStatusCode.Unauthorized) return;
                    Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
                    if (n == 3) deleted.TrySetResult();
                }
            })).ToArray();
            await deleted.Task.WaitAsync(stop.Token);
            Assert.Equal(HttpStatusCode.NoContent, (await b.Api(HttpMethod.Delete, "/api/account", token)).StatusCode);
            await Task.WhenAll(writers);

            Assert.Equal(0, RowsMentioning(database, player));
            Assert.Equal(HttpStatusCode.Unauthorized, (await a.Api(HttpMethod.Get, "/api/cloud/keys", token)).StatusCode);
        }
        // the same device signing in again is a player with nothing
        var again = await b.AnonymousToken(device);
        Assert.Empty(await Keys(a, again));
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.Api(HttpMethod.Get, "/api/cloud/keys", guest)).StatusCode);
    }
}
