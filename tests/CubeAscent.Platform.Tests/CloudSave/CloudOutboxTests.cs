using System.Data.Common;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Platform.Accounts;
using CubeAscent.Platform.CloudSave;
using CubeAscent.Platform.Device;
using CubeAscent.Server.Storage;

namespace CubeAscent.Platform.Tests.CloudSave;

/// <summary>Writes the store cannot take now (busy, locked, failing) are kept, in order, and stored later; the frame never waits.</summary>
public class CloudOutboxTests
{
    /// <summary>
    /// The real store, with a switch that makes every write fail as a locked database would, one that makes
    /// every call slow, and a gate that holds every call at the store until the test opens it.
    /// </summary>
    sealed class FlakyStore(IPlayerStore inner) : IPlayerStore
    {
        public volatile bool Locked;
        public volatile int DelayMs;
        public readonly List<string> Written = new();
        /// <summary>The keys of each store write, one transaction each.</summary>
        public readonly List<string[]> Batches = new();
        /// <summary>Closed, a call waits here (at most two minutes: a test that waited on it would fail, not hang).</summary>
        public readonly ManualResetEventSlim Gate = new(true);
        /// <summary>How many reads and writes wait at the closed gate now.</summary>
        public int HeldReads, HeldWrites;

        /// <summary>Waits (two minutes at most) until a call of the kind is held at the gate.</summary>
        public static bool Arrives(ref int held)
        {
            var bound = System.Diagnostics.Stopwatch.StartNew();
            while (Volatile.Read(ref held) == 0 && bound.Elapsed < Frames.Patience) Thread.Sleep(1);
            return Volatile.Read(ref held) > 0;
        }

        sealed class LockedException() : DbException("database is locked");

        void Wait(ref int held)
        {
            Interlocked.Increment(ref held);
            Gate.Wait(TimeSpan.FromMinutes(2));
            Interlocked.Decrement(ref held);
            if (DelayMs > 0) Thread.Sleep(DelayMs);
        }

        public IReadOnlyList<string> ListKeys(string playerId)
        {
            Wait(ref HeldReads);
            return inner.ListKeys(playerId);
        }

        public IReadOnlyDictionary<string, StoredItem> Load(string playerId, IEnumerable<string> keys)
        {
            Wait(ref HeldReads);
            return inner.Load(playerId, keys);
        }

        public IReadOnlyDictionary<string, long> Save(string playerId, IReadOnlyDictionary<string, StoredValue> values)
        {
            Wait(ref HeldWrites);
            if (Locked) throw new LockedException();
            lock (Written)
            {
                Written.AddRange(values.Select(v => $"{v.Key}={v.Value.Text}"));
                Batches.Add(values.Keys.ToArray());
            }
            return inner.Save(playerId, values);
        }

        public IReadOnlyDictionary<string, long>? SaveIfUnchanged(string playerId, IReadOnlyDictionary<string, long> expected, IReadOnlyDictionary<string, StoredValue> values)
        {
            Wait(ref HeldWrites);
            if (Locked) throw new LockedException();
            return inner.SaveIfUnchanged(playerId, expected, values);
        }

        public IReadOnlyDictionary<string, long>? SaveOnce(string playerId, string requestId, IReadOnlyDictionary<string, long> expected, IReadOnlyDictionary<string, StoredValue> values) =>
            inner.SaveOnce(playerId, requestId, expected, values);

        public string SignInAnonymous(string deviceKey) => inner.SignInAnonymous(deviceKey);
        public AccountRecord? CreateAccount(string username, string passwordHash) => inner.CreateAccount(username, passwordHash);
        public AccountRecord? FindAccount(string username) => inner.FindAccount(username);
        public void UpdatePasswordHash(string playerId, string passwordHash) => inner.UpdatePasswordHash(playerId, passwordHash);
        public bool PlayerExists(string playerId) => inner.PlayerExists(playerId);
        public bool DeletePlayer(string playerId) => inner.DeletePlayer(playerId);
    }

    sealed class Game : IDisposable
    {
        public readonly Runtime Rt;
        public readonly FlakyStore Store;
        public readonly EmbeddedCloudSave Cloud;
        readonly SqlitePlayerStore _db;

        public Game(string dir)
        {
            Rt = new Runtime(new RuntimeOptions { DataDir = dir });
            _db = new SqlitePlayerStore(Path.Combine(dir, SqlitePlayerStore.FileName));
            Store = new FlakyStore(_db);
            var device = new EmbeddedDevice(Rt.Log);
            var services = new EmbeddedServiceRuntime(Rt);
            SignIn = new EmbeddedSignIn(Rt, new PlayerIdentity(dir), Store, device);
            var outbox = new CloudOutbox(dir, Rt.Log);
            SignIn.Outbox = outbox;
            Cloud = new EmbeddedCloudSave(Rt, Store, SignIn, device, services, outbox);
            Rt.Ending += Cloud.Dispose;
            Rt.RunUntil(services.InitializeAsync());
            SignIn.RestoreSession();
            Player = SignIn.PlayerId!;
        }

        public string Player { get; }
        public EmbeddedSignIn SignIn { get; }

        public void Save(string key, CloudValue value) => Rt.RunUntil(Cloud.SaveAsync(new Dictionary<string, CloudValue> { [key] = value }));

        public string? Read(string key) => Rt.Await(Cloud.LoadAsync(new HashSet<string> { key })).TryGetValue(key, out var item) ? item.Value : null;

        /// <summary>Waits (off the frame) until the writer has done what it can.</summary>
        public void Settle() => Cloud.Idle.Wait(Frames.Patience);

        public string? Stored(string key) => _db.Load(Player, [key]).TryGetValue(key, out var item) ? item.Value : null;

        public void Dispose() => Rt.Dispose();
    }

    [Fact]
    public void Writes_refused_by_a_locked_store_are_read_back_kept_on_disk_with_one_warning_and_stored_in_order_once_it_frees()
    {
        using var dir = new TempDir();
        using var g = new Game(dir.Path);
        g.Store.Locked = true;

        g.Save("currentLastLevel", "6");
        g.Save("totalGris", 40);
        g.Save("currentLastLevel", "7");
        g.Settle();

        // the game reads what it saved, never the older stored value
        Assert.Equal("7", g.Read("currentLastLevel"));
        Assert.Contains(new CloudKey("totalGris"), g.Rt.Await(g.Cloud.ListAllKeysAsync()));
        Assert.Null(g.Stored("currentLastLevel"));
        var warning = Assert.Single(g.Rt.Log.Texts(LogLevel.Warning));
        Assert.Matches(@"^Cloud save: ""(currentLastLevel|totalGris)"" could not be stored now \(database is locked\); it is kept on this device", warning);
        Assert.True(File.Exists(Path.Combine(dir.Path, CloudOutbox.FileName)));
        Assert.NotNull(g.Cloud.Notice);

        g.Store.Locked = false;
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (g.Stored("currentLastLevel") is null && wait.Elapsed < Frames.Patience) Thread.Sleep(20);
        g.Settle();

        // coalesced per key, in the order of the newest writes
        Assert.Equal(new[] { "totalGris=40", "currentLastLevel=7" }, g.Store.Written);
        Assert.Equal("7", g.Stored("currentLastLevel"));
        Assert.False(File.Exists(Path.Combine(dir.Path, CloudOutbox.FileName)));
        Assert.Contains("Cloud save: the writes kept on this device are stored", g.Rt.Log.Texts(LogLevel.Info));
        Assert.Null(g.Cloud.Notice);
    }

    [Fact]
    public void A_write_still_waiting_at_the_end_is_stored_by_the_next_run_and_its_start_reads_it_not_the_older_stored_value()
    {
        using var dir = new TempDir();
        using (var first = new Game(dir.Path))
        {
            first.Save("currentLastLevel", "5");
            first.Settle();
            first.Store.Locked = true;
            first.Save("currentLastLevel", "6");
            first.Settle();
        }
        Assert.True(File.Exists(Path.Combine(dir.Path, CloudOutbox.FileName)));

        using var second = new Game(dir.Path);
        // the start-up read sees the waiting write at once, whether or not it is stored yet
        Assert.Equal("6", second.Read("currentLastLevel"));
        second.Settle();
        Assert.Equal("6", second.Stored("currentLastLevel"));
        Assert.False(File.Exists(Path.Combine(dir.Path, CloudOutbox.FileName)));
    }

    [Fact]
    public void A_deleted_player_s_waiting_writes_are_dropped_and_never_stored_afterwards()
    {
        using var dir = new TempDir();
        using var g = new Game(dir.Path);
        g.Save("totalGris", 5);
        g.Settle();
        g.Store.Locked = true;
        g.Save("totalGris", 900);
        g.Settle();

        g.Rt.RunUntil(g.SignIn.DeleteAccountAsync());
        g.Store.Locked = false;
        Thread.Sleep(2500);
        g.Settle();

        Assert.Null(g.Stored("totalGris"));
        Assert.Equal(0, g.Cloud.Outbox.Count);
    }

    [Fact]
    public void A_slow_store_never_holds_up_a_save_and_a_read_answers_in_the_next_frame_however_long_the_store_takes()
    {
        using var dir = new TempDir();
        using var g = new Game(dir.Path);

        // the store holds every write: the save is accepted, and its frame ends, while the write waits there
        g.Store.Gate.Reset();
        var frame = g.Rt.Time.FrameCount;
        var save = g.Cloud.SaveAsync(new Dictionary<string, CloudValue> { ["totalGris"] = 12 });
        g.Rt.Frame(Frames.Dt);
        Assert.True(save.IsCompletedSuccessfully);
        Assert.Empty(g.Store.Written);
        g.Store.Gate.Set();

        // frame-exact: a read made in one frame answers in the next, the same in every run
        g.Store.DelayMs = 300;
        var read = g.Cloud.LoadAsync(new HashSet<string> { "totalGris" });
        g.Rt.Frame(Frames.Dt);
        Assert.True(read.IsCompletedSuccessfully);
        Assert.Equal("12", g.Rt.Await(read)["totalGris"].Value);
        Assert.Equal(frame + 3, g.Rt.Time.FrameCount);
    }

    [Fact]
    public void A_conditional_write_the_store_holds_never_holds_up_the_frame_and_answers_in_a_later_one()
    {
        using var dir = new TempDir();
        using var g = new Game(dir.Path);
        g.Save("totalGris", 300);
        g.Save("cubeOwnings", "");
        g.Settle();
        var read = Versions(g);

        // the frame waits a moment for the write (frame-exact), then goes on while the store still holds it
        g.Store.Gate.Reset();
        var bought = Buy(g, read, 275);
        Assert.True(FlakyStore.Arrives(ref g.Store.HeldWrites), "the write never came to the store");
        g.Rt.Frame(Frames.Dt);
        Assert.Equal(1, Volatile.Read(ref g.Store.HeldWrites));
        Assert.False(bought.IsCompleted);
        g.Store.Gate.Set();
        Assert.True(g.Rt.Await(bought));
        g.Settle();
        Assert.Equal(("275", "5,"), (g.Stored("totalGris"), g.Stored("cubeOwnings")));
    }

    [Fact]
    public void In_the_window_a_slow_read_leaves_the_frames_running_and_answers_when_ready()
    {
        using var dir = new TempDir();
        using var g = new Game(dir.Path);
        g.Cloud.FrameExact = false;
        g.Save("totalGris", 3);
        g.Settle();

        // frames run on while the store holds the read, and it answers in a frame once the store does
        g.Store.Gate.Reset();
        var read = g.Cloud.LoadAsync(new HashSet<string> { "totalGris" });
        Assert.True(FlakyStore.Arrives(ref g.Store.HeldReads), "the read never came to the store");
        for (var i = 0; i < 3; i++) g.Rt.Frame(Frames.Dt);
        Assert.Equal(1, Volatile.Read(ref g.Store.HeldReads));
        Assert.False(read.IsCompleted);
        g.Store.Gate.Set();
        Assert.Equal("3", g.Rt.Await(read)["totalGris"].Value);
    }

    [Fact]
    public void A_conditional_write_the_store_cannot_take_waits_whole_on_disk_and_is_stored_in_one_transaction_once_it_can()
    {
        using var dir = new TempDir();
        var pending = Path.Combine(dir.Path, CloudOutbox.FileName);
        using (var g = new Game(dir.Path))
        {
            g.Save("totalGris", 300);
            g.Save("cubeOwnings", "");
            g.Settle();
            var read = Versions(g);

            // the store fails at the write: the purchase is kept whole on this device before it answers
            g.Store.Locked = true;
            Assert.True(g.Rt.Await(Buy(g, read, 275)));
            Assert.Equal(("300", ""), (g.Stored("totalGris"), g.Stored("cubeOwnings")));
            Assert.Equal(("275", "5,"), (g.Read("totalGris"), g.Read("cubeOwnings")));
            var onDisk = File.ReadAllText(pending);
            Assert.Contains("\"group\"", onDisk);

            // a second purchase read after it goes behind it; one from the stale read is refused
            Assert.False(g.Rt.Await(Buy(g, read, 275)));
            Assert.True(g.Rt.Await(Buy(g, Versions(g), 250, "5,6,")));
            Assert.Equal(("250", "5,6,"), (g.Read("totalGris"), g.Read("cubeOwnings")));
            // the game ends with the store still locked: the writes stay on disk
        }

        // the next run stores them, both keys in one transaction
        using var again = new Game(dir.Path);
        again.Settle();
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (again.Stored("cubeOwnings") != "5,6," && wait.Elapsed < Frames.Patience) Thread.Sleep(20);
        Assert.Equal(("250", "5,6,"), (again.Stored("totalGris"), again.Stored("cubeOwnings")));
        Assert.Contains(again.Store.Batches, b => b.Order().SequenceEqual(["cubeOwnings", "totalGris"]));
        Assert.False(File.Exists(pending));
    }

    [Fact]
    public void Through_a_standalone_service_a_conditional_write_the_store_cannot_take_is_refused_whole()
    {
        using var dir = new TempDir();
        using var g = new Game(dir.Path);
        g.Cloud.SoleWriter = false;
        g.Save("totalGris", 300);
        g.Save("cubeOwnings", "");
        g.Settle();
        var read = Versions(g);

        g.Store.Locked = true;
        var failed = Buy(g, read, 275);
        g.Rt.RunUntil(failed);
        Assert.True(failed.IsFaulted);
        g.Settle();
        Assert.Equal(("300", ""), (g.Stored("totalGris"), g.Stored("cubeOwnings")));

        // an earlier write of the balance still waiting for the store: the purchase is refused, the credit kept
        g.Save("totalGris", 350);
        var behind = Buy(g, Versions(g), 325);
        g.Rt.RunUntil(behind);
        Assert.True(behind.IsFaulted);
        g.Store.Locked = false;
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (g.Stored("totalGris") != "350" && wait.Elapsed < Frames.Patience) Thread.Sleep(20);
        g.Settle();
        Assert.Equal(("350", ""), (g.Stored("totalGris"), g.Stored("cubeOwnings")));

        // versions read before another write are refused; read again, the purchase goes through whole
        Assert.False(g.Rt.Await(Buy(g, read, 275)));
        Assert.True(g.Rt.Await(Buy(g, Versions(g), 325)));
        g.Settle();
        Assert.Equal(("325", "5,"), (g.Stored("totalGris"), g.Stored("cubeOwnings")));
    }

    static IReadOnlyDictionary<string, long> Versions(Game g) =>
        g.Rt.Await(g.Cloud.LoadAsync(new HashSet<string> { "totalGris", "cubeOwnings" })).ToDictionary(i => i.Key, i => i.Value.Version);

    static Task<bool> Buy(Game g, IReadOnlyDictionary<string, long> versions, long gris, string cubes = "5,") =>
        g.Cloud.SaveIfUnchangedAsync(versions, new Dictionary<string, CloudValue> { ["totalGris"] = gris, ["cubeOwnings"] = cubes });
}
