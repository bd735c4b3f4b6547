/*
 * Tests three limits of the cloud API: keys per player, keys per call, and the memory set aside
 * for request bodies. The first test fills a player almost to the limit, then lets two instances
 * on one database race for the last places. The last test depends on its order: a HeldBody takes
 * half of the budget and signals Started, other requests are tried meanwhile, and only then is
 * Release set so that the first can finish.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using CubeAscent.Server.Api;

namespace CubeAscent.Server.Tests.Attacks;

/// <summary>The API's limits, under concurrency and against the ways round them.</summary>
public abstract partial class AttackTests
{
    [Fact]
    public async Task Saves_racing_at_the_key_limit_from_two_instances_never_take_a_player_past_it()
    {
        var database = NewDatabase();
        var a = await Instance(database);
        var b = await Instance(database);
        var token = await a.AnonymousToken("device-racing-the-limit-1");
        // Fills the player to ten below the limit in batches of at most 198 keys, the last one cut
        // to fit. With a limit of 500, for example, the batches would be 198, 198 and 94, making
        // 490.
        for (var start = 0; start < CloudApi.MaxKeysPerPlayer - 10; start += 198)
        {
            var batch = Enumerable.Range(start, Math.Min(198, CloudApi.MaxKeysPerPlayer - 10 - start)).ToDictionary(i => $"k{i}", i => (object)i);
            Assert.Equal(HttpStatusCode.OK, (await Save(a, token, batch)).StatusCode);
        }

        // twenty saves of five new keys each, all at once: only two fit
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(w => Save(w % 2 == 0 ? a : b, token,
            Enumerable.Range(0, 5).ToDictionary(i => $"new-{w}-{i}", i => (object)i))));

        // How many saves win is left open, but a loser must be told the limit; a server error or a
        // database conflict showing through fails the test.
        foreach (var answer in answers.Where(r => r.StatusCode != HttpStatusCode.OK))
        {
            Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
            Assert.Contains("too_many_keys", await answer.Content.ReadAsStringAsync());
        }
        var kept = await Keys(a, token);
        Assert.True(kept.Length <= CloudApi.MaxKeysPerPlayer, $"{kept.Length} keys kept");
        // Each accepted save adds exactly five keys and each refused one none, so a save stored in
        // part breaks this sum even when the total stays under the limit.
        Assert.Equal(CloudApi.MaxKeysPerPlayer - 10 + 5 * answers.Count(r => r.StatusCode == HttpStatusCode.OK), kept.Length);
    }

    [Fact]
    public async Task Keys_only_read_count_against_the_per_call_limit_like_keys_written()
    {
        var rig = await Service();
        var token = await rig.AnonymousToken("device-with-long-expectations");
        // One key over the limit, all of them only in expected, while values holds a single key:
        // the call can be refused only if keys that are merely read are counted.
        var expected = Enumerable.Range(0, CloudApi.MaxKeysPerCall + 1).ToDictionary(i => $"read{i}", _ => 0L);
        var answer = await rig.Api(HttpMethod.Post, "/api/cloud/save", token, new { values = new Dictionary<string, object> { ["totalGris"] = 1 }, expected });
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Contains("too_many_keys", await answer.Content.ReadAsStringAsync());
        Assert.Empty(await Keys(rig, token));
    }

    /// <summary>A body that sends its first half and then waits to be let go.</summary>
    sealed class HeldBody(int length) : HttpContent
    {
        /// <summary>
        /// Continuations run asynchronously so that setting either signal does not run the waiting
        /// code inline, inside the send or inside the test.
        /// </summary>
        public readonly TaskCompletionSource Started = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource Release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        readonly byte[] _bytes = Encoding.UTF8.GetBytes("{\"values\": {\"big\": \"" + new string('x', length - 22) + "\"}}");

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            await stream.WriteAsync(_bytes.AsMemory(0, _bytes.Length / 2));
            // Without the flush the first half could stay in a buffer, and Started would be
            // signalled before the server had seen the request.
            await stream.FlushAsync();
            Started.TrySetResult();
            await Release.Task;
            await stream.WriteAsync(_bytes.AsMemory(_bytes.Length / 2));
        }

        /// <summary>
        /// A known length is sent as Content-Length, which lets the server set aside room for the
        /// whole body before reading it.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = _bytes.Length;
            return true;
        }
    }

    [Fact]
    public async Task Bodies_wait_for_room_in_the_servers_budget_answer_503_when_none_comes_and_small_ones_go_through()
    {
        // The budget is 2 MiB (2 << 20 = 2,097,152 bytes), and a body that finds no room waits one
        // second before it is refused.
        var rig = await Service(new ServiceOptions { BodyBudgetBytes = 2 << 20, BodyBudgetWait = TimeSpan.FromSeconds(1) });
        var token = await rig.AnonymousToken("device-with-large-bodies-1");
        // a body of 1 MiB half sent and held: its room is taken before a byte of it is read
        var held = new HeldBody(1 << 20);
        var first = new HttpRequestMessage(HttpMethod.Post, "/api/cloud/save") { Content = held };
        first.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        first.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // Not awaited here, since the request cannot finish before Release is set.
        var firstAnswer = rig.Client.SendAsync(first);
        // The held request must be on its way first; otherwise the next body could take the room
        // and be accepted.
        await held.Started.Task.WaitAsync(TimeSpan.FromMinutes(1));

        // another of just over 1 MiB finds no room left in the 2 MiB, also when it does not say its length
        foreach (var sized in new[] { true, false })
        {
            var body = System.Text.Json.JsonSerializer.Serialize(new { values = new Dictionary<string, object> { ["big"] = new string('y', 1 << 20) } });
            // StringContent knows its length and declares it; JsonContent serializes while sending
            // and declares none, so the server has to account for the bytes in another way.
            HttpContent content = sized ? new StringContent(body, Encoding.UTF8, "application/json") : System.Net.Http.Json.JsonContent.Create(new { values = new Dictionary<string, object> { ["big"] = new string('y', 1 << 20) } });
            var second = await rig.Client.SendAsync(new HttpRequestMessage(HttpMethod.Post, "/api/cloud/save") { Content = content, Headers = { Authorization = new AuthenticationHeaderValue("Bearer", token) } });
            Assert.Equal(HttpStatusCode.ServiceUnavailable, second.StatusCode);
            Assert.True(second.Headers.RetryAfter is not null);
            Assert.Contains("busy", await second.Content.ReadAsStringAsync());
        }
        // The held body still occupies its room, so this shows that a full budget for large bodies
        // does not stop small saves.
        Assert.Equal(HttpStatusCode.OK, (await Save(rig, token, new Dictionary<string, object> { ["small"] = 1 })).StatusCode);
        held.Release.SetResult();
        // The held request kept its place throughout and succeeds once the rest of its body
        // arrives, so the refusals of the others did not disturb it.
        Assert.Equal(HttpStatusCode.OK, (await firstAnswer).StatusCode);
        Assert.Equal(["big", "small"], await Keys(rig, token));
    }
}
