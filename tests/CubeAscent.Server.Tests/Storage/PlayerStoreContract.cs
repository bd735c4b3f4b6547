/*
 * Pins down the behaviour of IPlayerStore through its public calls alone, so a store passes or
 * fails by what it returns and keeps. A test makes an empty store with NewStore and signs its
 * players in with Player, because writes need a player the store knows. Most tests then follow one
 * cycle: Load gives values with versions, those versions go back as the expected ones in
 * SaveIfUnchanged or SaveOnce, and the answer is either the new versions or null for a refusal.
 * Save writes without such a check. Expected versions in the assertions are worked out by counting
 * writes from 1, so an extra save in a test shifts them.
 */
using System.Globalization;
using CubeAscent.Server.Storage;
using CubeAscent.Server.Tests.Support;

namespace CubeAscent.Server.Tests.Storage;

/// <summary>What every player store must do, whatever database is behind it; each store's test class runs all of it.</summary>
public abstract class PlayerStoreContract
{
    /// <summary>A new, empty store on its own database; <paramref name="time"/> is its clock (the system's when null).</summary>
    protected abstract IPlayerStore NewStore(TimeProvider? time = null);

    /// <summary>Keys as a device kept them before players were kept: under its raw key, with no player of that id.</summary>
    protected abstract void StoreUnderRawKey(IPlayerStore store, string rawKey, string key, string value);

    /// <summary>A live player of the store (keys belong to a player the store knows).</summary>
    protected static string Player(IPlayerStore store, string name) => store.SignInAnonymous($"contract-test-device-{name}");

    /// <summary>
    /// Versions are counted per player and key: three saves of currentLastLevel take it to 3 for
    /// p1, while the single save for p2 leaves p1's value and version alone.
    /// </summary>
    [Fact]
    public void Values_read_back_as_text_with_a_version_that_grows_on_every_write_and_players_are_kept_apart()
    {
        var store = NewStore();
        var p1 = Player(store, "p1");
        var p2 = Player(store, "p2");
        // An integer and an empty string are both real values here: 150 has to come back as the
        // text "150", and "" as a stored key rather than a missing one.
        store.Save(p1, new Dictionary<string, StoredValue> { ["totalGris"] = 150, ["cubeOwnings"] = "" });
        for (var i = 1; i <= 3; i++) store.Save(p1, new Dictionary<string, StoredValue> { ["currentLastLevel"] = i.ToString(CultureInfo.InvariantCulture) });
        store.Save(p2, new Dictionary<string, StoredValue> { ["currentLastLevel"] = "9" });

        var mine = store.Load(p1, ["totalGris", "cubeOwnings", "currentLastLevel", "powerOwnings"]);
        Assert.Equal("150", mine["totalGris"].Value);
        Assert.Equal("", mine["cubeOwnings"].Value);
        Assert.Equal(("3", 3L), (mine["currentLastLevel"].Value, mine["currentLastLevel"].Version));
        // A key that was never stored is left out of the result, so callers must test for its
        // presence; it does not come back as null or "".
        Assert.False(mine.ContainsKey("powerOwnings"));
        // The list is compared in order, so ListKeys has to sort: "cub" comes before "cur", and
        // totalGris last, though it was saved first.
        Assert.Equal(["cubeOwnings", "currentLastLevel", "totalGris"], store.ListKeys(p1));
        Assert.Equal("9", store.Load(p2, ["currentLastLevel"])["currentLastLevel"].Value);
        // "p3" never signed in; listing the keys of an unknown id gives an empty list and does not
        // throw.
        Assert.Empty(store.ListKeys("p3"));
    }

    [Fact]
    public void A_write_from_a_stale_read_is_refused_whole_and_goes_through_after_a_new_read()
    {
        var store = NewStore();
        var p1 = Player(store, "p1");
        store.Save(p1, new Dictionary<string, StoredValue> { ["totalGris"] = 100, ["cubeOwnings"] = "" });
        // Both keys are at version 1 here, and this map goes stale for totalGris alone once the
        // next save takes it to 2.
        var read = store.Load(p1, ["totalGris", "cubeOwnings"]).ToDictionary(i => i.Key, i => i.Value.Version);
        // another device spends first
        store.Save(p1, new Dictionary<string, StoredValue> { ["totalGris"] = 40 });

        // One mismatch refuses the whole map: totalGris is expected at 1 but stands at 2, while
        // cubeOwnings still matches at 1.
        Assert.Null(store.SaveIfUnchanged(p1, read, new Dictionary<string, StoredValue> { ["totalGris"] = 70, ["cubeOwnings"] = "3," }));
        var after = store.Load(p1, ["totalGris", "cubeOwnings"]);
        Assert.Equal("40", after["totalGris"].Value);
        // Version 1 is the real proof that nothing was written to the matching key; a write that
        // was made and then put back by another write would show a higher number.
        Assert.Equal(("", 1L), (after["cubeOwnings"].Value, after["cubeOwnings"].Version));

        var fresh = after.ToDictionary(i => i.Key, i => i.Value.Version);
        // A successful call answers with the new version of each written key: totalGris goes from
        // 2 to 3 and cubeOwnings from 1 to 2. The caller can use them for its next write without
        // loading again.
        Assert.Equal(new Dictionary<string, long> { ["totalGris"] = 3, ["cubeOwnings"] = 2 },
            store.SaveIfUnchanged(p1, fresh, new Dictionary<string, StoredValue> { ["totalGris"] = 10, ["cubeOwnings"] = "3," }));
        // a key only read must still be where it was read, and is not written
        Assert.Null(store.SaveIfUnchanged(p1, new Dictionary<string, long> { ["totalGris"] = 2 }, new Dictionary<string, StoredValue> { ["powerOwnings"] = "1," }));
        Assert.Empty(store.Load(p1, ["powerOwnings"]));
        // version 0 is "not stored yet": of two first writes of a key, the second loses
        Assert.NotNull(store.SaveIfUnchanged(p1, new Dictionary<string, long> { ["powerOwnings"] = 0 }, new Dictionary<string, StoredValue> { ["powerOwnings"] = "1," }));
        // The write before this one took powerOwnings from 0 to 1, so an expected 0 no longer
        // holds.
        Assert.Null(store.SaveIfUnchanged(p1, new Dictionary<string, long> { ["powerOwnings"] = 0 }, new Dictionary<string, StoredValue> { ["powerOwnings"] = "2," }));
        Assert.Equal("1,", store.Load(p1, ["powerOwnings"])["powerOwnings"].Value);
    }

    [Fact]
    public void A_purchase_repeated_under_its_request_id_is_applied_once_and_answered_alike()
    {
        var store = NewStore();
        var p1 = Player(store, "p1");
        var p2 = Player(store, "p2");
        store.Save(p1, new Dictionary<string, StoredValue> { ["totalGris"] = 100, ["cubeOwnings"] = "" });
        // Versions 1 and 1. The tests below go on using this map after the purchase has made it
        // stale, which is what gives them their meaning.
        var read = store.Load(p1, ["totalGris", "cubeOwnings"]).ToDictionary(i => i.Key, i => i.Value.Version);
        var purchase = new Dictionary<string, StoredValue> { ["totalGris"] = 60, ["cubeOwnings"] = "4," };

        // the client timed out after the store committed, and sends the same request again (to any instance)
        var copies = new IReadOnlyDictionary<string, long>?[4];
        // Four threads send the same id at once. Whichever commits first makes the versions in
        // read stale for the other three, so a store that compared versions before looking up the
        // id would answer them null.
        Parallel.For(0, copies.Length, i => copies[i] = store.SaveOnce(p1, "buy-4-a", read, purchase));

        Assert.All(copies, c => Assert.Equal(new Dictionary<string, long> { ["totalGris"] = 2, ["cubeOwnings"] = 2 }, c));
        // One applied purchase moves the version from 1 to 2; four would have taken it to 5, even
        // with the same value of 60 at the end.
        Assert.Equal(2, store.Load(p1, ["totalGris"])["totalGris"].Version);
        // a refused request is not remembered: the same id from a fresh read goes through
        Assert.Null(store.SaveOnce(p1, "buy-5", read, new Dictionary<string, StoredValue> { ["totalGris"] = 20 }));
        // totalGris is at 2 here, which is why the first "buy-5", still expecting 1, was refused.
        var fresh = store.Load(p1, ["totalGris"]).ToDictionary(i => i.Key, i => i.Value.Version);
        Assert.NotNull(store.SaveOnce(p1, "buy-5", fresh, new Dictionary<string, StoredValue> { ["totalGris"] = 20 }));
        // request ids belong to their player
        Assert.NotNull(store.SaveOnce(p2, "buy-4-a", new Dictionary<string, long>(), new Dictionary<string, StoredValue> { ["totalGris"] = 1 }));
        // The map in fresh is stale by now, expecting 2 where the store has 3, so a store that
        // accepted these ids would return null. The exception shows that the id itself is
        // rejected, at length zero and at one character over the limit.
        Assert.Throws<StoreArgumentException>(() => store.SaveOnce(p1, "", fresh, purchase));
        Assert.Throws<StoreArgumentException>(() => store.SaveOnce(p1, new string('r', RequestIds.MaxLength + 1), fresh, purchase));
        // The purchase passed with the bad ids would have set 60; 20 is what "buy-5" stored.
        Assert.Equal("20", store.Load(p1, ["totalGris"])["totalGris"].Value);
    }

    [Fact]
    public void A_request_id_is_remembered_for_its_days_and_forgotten_after_them()
    {
        var clock = new ManualClock();
        var store = NewStore(clock);
        var p1 = Player(store, "p1");
        // With no expected versions a write cannot be refused as stale, so the version in each
        // answer depends only on the request id: a new number means a new write, an old number a
        // remembered answer.
        var none = new Dictionary<string, long>();
        var gris = (int n) => new Dictionary<string, StoredValue> { ["totalGris"] = n };
        Assert.Equal(1, store.SaveOnce(p1, "buy-a", none, gris(1))!["totalGris"]);

        // a repeat within the days a client may still repeat it: the first answer, nothing stored
        clock.Advance(RequestIds.KeptFor - TimeSpan.FromMinutes(1));
        // The clock stands one minute short of the limit for "buy-a", and "buy-b" starts its own
        // period here. That gap lets the later steps find one id expired and the other still kept.
        Assert.Equal(2, store.SaveOnce(p1, "buy-b", none, gris(2))!["totalGris"]);
        Assert.Equal(1, store.SaveOnce(p1, "buy-a", none, gris(1))!["totalGris"]);

        // past them, the player's next remembered write forgets it: the same id is a new request
        clock.Advance(TimeSpan.FromMinutes(2));
        // The clock is now one minute past the limit for "buy-a" but only two minutes past the
        // write of "buy-b". This call has to come before the repeat of "buy-a", since it is the
        // write that clears the expired id.
        Assert.Equal(3, store.SaveOnce(p1, "buy-c", none, gris(3))!["totalGris"]);
        Assert.Equal(4, store.SaveOnce(p1, "buy-a", none, gris(4))!["totalGris"]);
        // one still within its days is kept
        Assert.Equal(2, store.SaveOnce(p1, "buy-b", none, gris(2))!["totalGris"]);
        // The last write was the renewed "buy-a" with 4. Had the repeat of "buy-b" been applied,
        // the value would be 2.
        Assert.Equal("4", store.Load(p1, ["totalGris"])["totalGris"].Value);
    }

    [Fact]
    public void Writers_racing_on_one_key_from_what_they_read_lose_no_update()
    {
        var store = NewStore();
        var p1 = Player(store, "p1");
        const int writers = 8, each = 15;
        Parallel.For(0, writers, new ParallelOptions { MaxDegreeOfParallelism = writers }, _ =>
        {
            for (var n = 0; n < each; n++)
            {
                // A null answer means another writer got in between the load and the save, so the
                // loop loads again and recomputes; retrying with the old count would either be
                // refused again or lose an update.
                while (true)
                {
                    var item = store.Load(p1, ["totalGris"]).GetValueOrDefault("totalGris");
                    // Before the first write the key is absent, which becomes count 0 and expected
                    // version 0. Later the two move together: value 7 at version 7 is replaced by
                    // 8 only if the version is still 7.
                    var count = item is null ? 0 : long.Parse(item.Value, CultureInfo.InvariantCulture);
                    var expected = new Dictionary<string, long> { ["totalGris"] = item?.Version ?? 0 };
                    if (store.SaveIfUnchanged(p1, expected, new Dictionary<string, StoredValue> { ["totalGris"] = count + 1 }) is not null) break;
                }
            }
        });
        var stored = store.Load(p1, ["totalGris"])["totalGris"];
        // 8 writers times 15 rounds make 120. If two writers both succeeded from the same read,
        // the version would rise by two and the value by one, so the value would end below 120.
        Assert.Equal((writers * each).ToString(CultureInfo.InvariantCulture), stored.Value);
        // The version is also 120 only if refused attempts leave it untouched.
        Assert.Equal(writers * each, stored.Version);
    }

    [Theory]
    [InlineData("x'); DROP TABLE cloud_items; --")]
    [InlineData("\" OR 1=1 --")]
    [InlineData("key with spaces and ünïcode ∞")]
    public void Keys_are_stored_verbatim_never_read_as_sql(string key)
    {
        var store = NewStore();
        var p1 = Player(store, "p1");
        // The odd key shares one save with a plain one, so a key that broke out of its statement
        // would show in the neighbour's value or in the number of keys.
        store.Save(p1, new Dictionary<string, StoredValue> { ["safe"] = "1", [key] = "v" });

        Assert.Equal("v", store.Load(p1, [key])[key].Value);
        Assert.Equal("1", store.Load(p1, ["safe"])["safe"].Value);
        Assert.Equal(2, store.ListKeys(p1).Count);
    }

    [Fact]
    public void A_map_with_a_bad_key_or_value_writes_nothing()
    {
        var store = NewStore();
        var p1 = Player(store, "p1");
        // The valid "good" entry comes first in each of these maps, so a store that checked
        // entries while writing them would leave it behind for the last assertion to find.
        Assert.Throws<StoreArgumentException>(() => store.Save(p1, new Dictionary<string, StoredValue> { ["good"] = "1", [""] = "2" }));
        Assert.Throws<StoreArgumentException>(() => store.Save(p1, new Dictionary<string, StoredValue> { ["good"] = "1", [new string('k', 256)] = "2" }));
        // (1 << 20) + 1 is 1,048,577 characters.
        Assert.Throws<StoreArgumentException>(() => store.Save(p1, new Dictionary<string, StoredValue> { ["good"] = new string('v', (1 << 20) + 1) }));
        Assert.Empty(store.ListKeys(p1));
    }

    [Fact]
    public void Accounts_have_unique_names_whatever_the_case_and_deleting_a_player_takes_every_key_of_theirs()
    {
        var store = NewStore();
        var someoneElse = Player(store, "someone-else");
        var alice = store.CreateAccount("Alice", "hash-1")!;
        // A taken name is answered with null, not an exception, and "alice" counts as taken by
        // "Alice".
        Assert.Null(store.CreateAccount("alice", "hash-2"));
        Assert.Equal(alice.PlayerId, store.FindAccount("ALICE")!.PlayerId);
        store.UpdatePasswordHash(alice.PlayerId, "hash-3");
        Assert.Equal("hash-3", store.FindAccount("alice")!.PasswordHash);
        // Both players hold the same key, so a delete that went by key instead of by player would
        // also take the 6.
        store.Save(alice.PlayerId, new Dictionary<string, StoredValue> { ["totalGris"] = "5" });
        store.Save(someoneElse, new Dictionary<string, StoredValue> { ["totalGris"] = "6" });

        Assert.True(store.DeletePlayer(alice.PlayerId));

        Assert.False(store.PlayerExists(alice.PlayerId));
        Assert.Null(store.FindAccount("alice"));
        Assert.Empty(store.ListKeys(alice.PlayerId));
        Assert.Equal("6", store.Load(someoneElse, ["totalGris"])["totalGris"].Value);
        // The second delete finds nobody and says so with false.
        Assert.False(store.DeletePlayer(alice.PlayerId));
        // a write still on its way when the player went stores nothing, in every form
        Assert.Throws<PlayerGoneException>(() => store.Save(alice.PlayerId, new Dictionary<string, StoredValue> { ["totalGris"] = "7" }));
        // Expected version 0 fits a key that is gone, so the version check alone would let this
        // write through; it is the missing player that must stop it.
        Assert.Throws<PlayerGoneException>(() => store.SaveIfUnchanged(alice.PlayerId, new Dictionary<string, long> { ["totalGris"] = 0 }, new Dictionary<string, StoredValue> { ["totalGris"] = "7" }));
        Assert.Throws<PlayerGoneException>(() => store.SaveOnce(alice.PlayerId, "r1", new Dictionary<string, long>(), new Dictionary<string, StoredValue> { ["totalGris"] = "7" }));
        Assert.Empty(store.ListKeys(alice.PlayerId));
        // Deleting the account also frees its name.
        Assert.NotNull(store.CreateAccount("alice", "hash-4"));
    }

    [Fact]
    public void A_device_key_is_always_the_same_anonymous_player_and_its_older_keys_move_over_to_it()
    {
        var store = NewStore();
        const string device = "0123456789abcdef0123456789abcdef";
        // Stored before the first sign-in, because signing in is the step that moves these keys.
        StoreUnderRawKey(store, device, "currentLastLevel", "6");

        var player = store.SignInAnonymous(device);

        Assert.Equal(player, store.SignInAnonymous(device));
        // The player id must not carry the device key, which is what signs the player in.
        Assert.DoesNotContain(device, player);
        Assert.True(store.PlayerExists(player));
        Assert.Equal("6", store.Load(player, ["currentLastLevel"])["currentLastLevel"].Value);
        // The keys are moved, not copied: nothing stays listed under the raw key.
        Assert.Empty(store.ListKeys(device));
        Assert.NotEqual(player, store.SignInAnonymous("another-device-key-000000000000"));
    }
}
