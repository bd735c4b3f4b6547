/*
 * Runs the embedded services on a temporary folder and tests the cloud save limits from both
 * sides. Calls that break a rule must fail with InvalidArgument and leave the store empty, while a
 * player filled to the limits must still list, load and update. The tests also reach past the
 * cloud save to the store itself, to fill it or to see what was really written.
 */
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Server.Storage;

namespace CubeAscent.Platform.Tests.CloudSave;

/// <summary>The game's embedded cloud save refuses what the account service's API refuses, at the call, and still reads a save at the limits.</summary>
public class CloudSaveRulesTests
{
    /// <summary>
    /// Services are initialised before the sign-in, and the player must be signed in before a test
    /// uses the cloud save. The caller disposes the runtime.
    /// </summary>
    static (Runtime Rt, EmbeddedServices S) Start(string dataDir)
    {
        var rt = new Runtime(new RuntimeOptions { DataDir = dataDir });
        var s = EmbeddedServices.Register(rt, offline: false);
        rt.RunUntil(s.ServiceRuntime.InitializeAsync());
        rt.RunUntil(s.SignIn.SignInAnonymouslyAsync());
        return (rt, s);
    }

    /// <summary>
    /// Waits, up to a time limit, for the background writer, so that a write wrongly queued would
    /// have reached the store before it is inspected.
    /// </summary>
    static void Settle(CubeAscent.Platform.CloudSave.EmbeddedCloudSave cloud) => cloud.Idle.Wait(Frames.Patience);

    static Dictionary<string, CloudValue> Keys(int count, string prefix = "k") =>
        Enumerable.Range(0, count).ToDictionary(i => prefix + i, i => (CloudValue)i);

    /// <summary>
    /// The names are the switch keys in the test below. In the mixed update neither part is too big
    /// alone, but 150 and 51 make 201, one over the limit, so keys read and keys written must be
    /// counted together.
    /// </summary>
    public static TheoryData<string> BadCalls => ["save 201 keys", "update 150 written and 51 read", "a value with a NUL", "a key with half a surrogate pair", "an expected key with a NUL", "load 201 keys", "load a key with a NUL"];

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void A_call_the_service_would_refuse_is_refused_at_once_and_stores_nothing(string call)
    {
        using var dir = new TempDir();
        var (rt, s) = Start(dir.Path);
        using var _ = rt;
        var cloud = s.CloudSave;
        Task task = call switch
        {
            "save 201 keys" => cloud.SaveAsync(Keys(CloudSaveRules.MaxKeysPerCall + 1)),
            "update 150 written and 51 read" => cloud.SaveIfUnchangedAsync(Keys(51, "read").ToDictionary(p => p.Key, _ => 0L), Keys(150)),
            "a value with a NUL" => cloud.SaveAsync(new Dictionary<string, CloudValue> { ["k"] = "a\0b" }),
            "a key with half a surrogate pair" => cloud.SaveAsync(new Dictionary<string, CloudValue> { ["k\uD800"] = "1" }),
            "an expected key with a NUL" => cloud.SaveIfUnchangedAsync(new Dictionary<string, long> { ["x\0"] = 0 }, new Dictionary<string, CloudValue> { ["k"] = "1" }),
            "load 201 keys" => cloud.LoadAsync(Keys(CloudSaveRules.MaxKeysPerCall + 1).Keys.ToHashSet()),
            "load a key with a NUL" => cloud.LoadAsync(new HashSet<string> { "x\0" }),
            _ => throw new ArgumentOutOfRangeException(nameof(call)),
        };
        rt.RunUntil(task);
        // A call that was accepted has no exception, so the null fails this type check.
        var e = Assert.IsType<ServiceException>(task.Exception?.GetBaseException());
        Assert.Equal(ServiceErrorKind.InvalidArgument, e.Kind);
        Settle(cloud);
        Assert.Empty(s.Store.ListKeys(s.SignIn.PlayerId!));
        // A bad write that was queued and only then turned down would also leave the store empty;
        // the log tells that case apart from a refusal at the call.
        Assert.DoesNotContain(rt.Log.Texts(LogLevel.Error), l => l.Contains("refused by the store", StringComparison.Ordinal));
    }

    [Fact]
    public void A_save_at_the_limits_still_loads_and_a_call_at_the_limit_is_taken()
    {
        using var dir = new TempDir();
        var (rt, s) = Start(dir.Path);
        using var _ = rt;
        var player = s.SignIn.PlayerId!;
        // a player with every key they may keep, the longest key and the longest value among them
        var longKey = new string('k', CloudSaveRules.MaxKeyLength);
        var longValue = new string('v', CloudSaveRules.MaxValueLength);
        // Fills the store directly in batches of 100, the last one cut short, up to one key below
        // the player's limit. The longest key then takes the last place.
        for (var start = 0; start < CloudSaveRules.MaxKeysPerPlayer - 1; start += 100)
            s.Store.Save(player, Enumerable.Range(start, Math.Min(100, CloudSaveRules.MaxKeysPerPlayer - 1 - start)).ToDictionary(i => $"k{i}", i => StoredValue.FromInteger(i)));
        s.Store.Save(player, new Dictionary<string, StoredValue> { [longKey] = StoredValue.FromText(longValue) });

        Assert.Equal(CloudSaveRules.MaxKeysPerPlayer, rt.Await(s.CloudSave.ListAllKeysAsync()).Count);
        // One key fewer than a call may name, plus the long key, makes exactly the limit.
        var asked = Enumerable.Range(0, CloudSaveRules.MaxKeysPerCall - 1).Select(i => $"k{i}").Append(longKey).ToHashSet();
        var items = rt.Await(s.CloudSave.LoadAsync(asked));
        Assert.Equal(CloudSaveRules.MaxKeysPerCall, items.Count);
        Assert.Equal(longValue, items[longKey].Value);
        Assert.Equal("7", items["k7"].Value);

        // a call naming exactly the most keys is taken
        var update = Enumerable.Range(0, CloudSaveRules.MaxKeysPerCall).ToDictionary(i => $"k{i}", i => (CloudValue)(i + 1));
        // Each of these keys has been written once, so version 1 is what the update must expect.
        // The new values are one higher, which turns k7 from 7 into 8.
        Assert.True(rt.Await(s.CloudSave.SaveIfUnchangedAsync(update.Keys.ToDictionary(k => k, _ => 1L), update)));
        Assert.Equal("8", s.Store.Load(player, ["k7"])["k7"].Value);
    }
}
