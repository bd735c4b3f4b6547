using System.Net;

namespace CubeAscent.Server.Tests.Attacks;

/// <summary>What a player's id gives someone who learnt it: nothing of theirs.</summary>
public abstract partial class AttackTests
{
    [Fact]
    public async Task A_client_knowing_only_a_players_id_can_neither_sign_in_as_them_nor_move_their_keys()
    {
        var rig = await Service();
        var account = await rig.AccountToken("victim", "a long enough password");
        var guest = await rig.AnonymousToken("the-victims-own-device-key-0001");
        foreach (var victim in new[] { account, guest })
        {
            Assert.Equal(HttpStatusCode.OK, (await Save(rig, victim, new Dictionary<string, object> { ["totalGris"] = 400, ["cubeOwnings"] = "5,9," })).StatusCode);
            // the id is no secret: /api/session gives it, logs and support mails carry it
            var id = await PlayerOf(rig, victim);

            // the attacker offers the id where a device key goes, as it is and in the shapes a key may take
            foreach (var guess in new[] { id, id.ToUpperInvariant(), id[(id.IndexOf('-') + 1)..] })
            {
                var answer = await TokenRequest(rig, AnonymousGrant(guess));
                if (!answer.IsSuccessStatusCode) continue;
                var attacker = System.Text.Json.JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString()!;
                Assert.NotEqual(id, await PlayerOf(rig, attacker));
                Assert.Empty(await Keys(rig, attacker));
            }

            // the victim's keys are where they were, and still theirs
            Assert.Equal(["cubeOwnings", "totalGris"], await Keys(rig, victim));
            Assert.Equal(["cubeOwnings", "totalGris"], rig.Store.ListKeys(id));
        }
    }
}
