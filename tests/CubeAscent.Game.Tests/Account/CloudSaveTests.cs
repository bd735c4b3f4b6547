/*
 * Checks the CloudSave component against fake services: its start-up, single reads and saves, key
 * checks, and the Instance it is reached by. World builds a runtime, registers the fakes, lets the
 * test arrange them and loads a scene holding the loading panel and, unless told otherwise, a
 * store. Start-up tests run frames and then compare the cloud's saves, the local preferences and
 * the log. Tests of a single call use QuietStore, so that no start-up traffic mixes into the
 * counts.
 */
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Game.Account;
using CubeAscent.Game.Tests.Services;

namespace CubeAscent.Game.Tests.Account;

public class CloudSaveTests
{
    const float Dt = 1f / 60f;

    sealed class World : IDisposable
    {
        public World(Action<FakeServices>? arrange = null, bool startStore = true, string? dataDir = null)
        {
            Rt = new Runtime(new RuntimeOptions { DataDir = dataDir });
            Services = FakeServices.Register(Rt);
            // The arrangement comes before the scene is loaded, so stored values and failures are
            // in place when the store's start-up first asks for them.
            arrange?.Invoke(Services);
            Rt.Catalog.Add("Main Scene", _ =>
            {
                Panel = new GameObject(Rt, "LoadingPanel");
                Panel.SetActive(false);
                // Without a store the Store property stays null, and such tests must make theirs
                // with QuietStore, which still needs the panel built above.
                if (!startStore) return;
                Store = new GameObject(Rt, "CloudSave").AddComponent(new CloudSave { LoadingPanel = Panel });
            });
            Rt.Scenes.Load("Main Scene");
        }

        public Runtime Rt { get; }
        public FakeServices Services { get; }
        public GameObject Panel { get; private set; } = null!;
        public CloudSave Store { get; set; } = null!;

        /// <summary>A store whose start-up never runs (disabled), to watch one call at a time.</summary>
        public CloudSave QuietStore() =>
            new GameObject(Rt, "CloudSave").AddComponent(new CloudSave { LoadingPanel = Panel, Enabled = false });

        public T Await<T>(Task<T> task) => Rt.Await(task);

        public void Dispose() => Rt.Dispose();
    }

    [Fact]
    public void First_start_writes_0_empty_empty_1_in_order_and_leaves_the_local_level_unwritten()
    {
        using var w = new World();
        w.Rt.RunFrames(60, Dt);

        // The order is part of the check, and the level comes last. The default level goes to the
        // cloud alone, so the preferences stay without the key.
        Assert.Equal([("totalGris", "0"), ("cubeOwnings", ""), ("powerOwnings", ""), ("currentLastLevel", "1")], w.Services.Cloud.Saves);
        Assert.False(w.Rt.Prefs.HasKey("currentLastLevel"));
        Assert.False(w.Panel.ActiveSelf);
        Assert.Empty(w.Rt.Log.Texts(LogLevel.Info));
    }

    [Theory]
    [InlineData("7", 7)]
    [InlineData("72", 72)]
    public void A_start_copies_the_stored_level_into_the_preferences_and_writes_no_defaults(string stored, int local)
    {
        using var dir = new TempDir();
        using var w = new World(s =>
        {
            // The "x" values only make the keys exist: a default is written for a missing key, not
            // for odd content.
            foreach (var key in new[] { "totalGris", "cubeOwnings", "powerOwnings" }) s.Cloud.Store(key, "x");
            s.Cloud.Store("currentLastLevel", stored);
        }, dataDir: dir.Path);
        w.Rt.RunFrames(60, Dt);

        Assert.Equal(local, w.Rt.Prefs.GetInt("currentLastLevel"));
        Assert.Empty(w.Services.Cloud.Saves);
        // Looking in the file shows that the level was saved to disk during start-up and not just
        // held in memory.
        Assert.Contains("currentLastLevel", File.ReadAllText(Path.Combine(dir.Path, "prefs.json")));
    }

    /// <summary>
    /// "7a" must not be cut down to 7. The fallback of 1 goes into the local preferences, while the
    /// cloud keeps what it held.
    /// </summary>
    [Fact]
    public void A_stored_level_that_is_not_a_number_is_read_as_level_1_said_once_and_the_indicator_hides()
    {
        using var dir = new TempDir();
        using var w = new World(s => s.Cloud.Store("currentLastLevel", "7a"), dataDir: dir.Path);
        w.Rt.RunFrames(60, Dt);

        Assert.Equal(1, w.Rt.Prefs.GetInt("currentLastLevel"));
        var line = Assert.Single(w.Rt.Log.Texts(LogLevel.Warning));
        Assert.Equal("Cloud save: \"currentLastLevel\" holds \"7a\" (2 characters), which is no level; level 1 is used instead", line);
        Assert.Equal("Your saved level could not be read;\nlevel 1 is used instead.", CloudSave.Instance!.ValueNotice);
        Assert.False(w.Panel.ActiveSelf);
        // nothing is written over it until the player's next completion
        Assert.Equal("7a", w.Services.Cloud.Stored("currentLastLevel"));
    }

    /// <summary>
    /// LoadData gives null both for a missing key and for a failed read, so start-up must tell the
    /// two apart before writing a default. Otherwise the stored 500 would become 0.
    /// </summary>
    [Fact]
    public void A_read_that_fails_at_start_up_never_lets_a_default_overwrite_the_stored_value()
    {
        // the key list fails once (a network drop) while saves would go through
        using var w = new World(s =>
        {
            s.Cloud.Store("totalGris", "500");
            s.Cloud.Store("currentLastLevel", "9");
            // One failed list call is enough: later calls would succeed, so a start-up that
            // carried on would be caught by the checks on saves and preferences.
            s.Cloud.FailingLists = 1;
        });
        w.Rt.RunFrames(60, Dt);

        Assert.Empty(w.Services.Cloud.Saves);
        Assert.Equal("500", w.Services.Cloud.Stored("totalGris"));
        Assert.False(w.Rt.Prefs.HasKey("currentLastLevel"));
        var lines = w.Rt.Log.Texts(LogLevel.Info);
        Assert.Equal(2, lines.Count);
        Assert.Contains("The cloud save needs a network connection", lines[0]);
        Assert.Contains("Cloud start-up stopped: \"totalGris\" could not be read", lines[1]);
        Assert.False(w.Panel.ActiveSelf);
    }

    [Fact]
    public void A_start_whose_services_cannot_start_logs_once_and_writes_nothing()
    {
        using var w = new World(s => s.ServiceRuntime.Fail = true);
        w.Rt.RunFrames(60, Dt);

        Assert.Empty(w.Services.Cloud.Saves);
        // No list call at all means that start-up ended at the services, before it reached the
        // cloud.
        Assert.Equal(0, w.Services.Cloud.ListCalls);
        Assert.Contains("The services could not start", Assert.Single(w.Rt.Log.Texts(LogLevel.Info)));
        Assert.False(w.Panel.ActiveSelf);
    }

    [Fact]
    public void Reading_a_key_that_is_not_stored_gives_nothing_writes_nothing_and_leaves_the_indicator_hidden()
    {
        using var w = new World(startStore: false);
        var store = w.QuietStore();
        var read = store.LoadData("totalGris");
        // The indicator is shown within the call itself, before any frame has run.
        Assert.True(w.Panel.ActiveSelf);

        Assert.Null(w.Await(read));
        Assert.False(w.Panel.ActiveSelf);
        Assert.Empty(w.Services.Cloud.Saves);
        // The key list is asked first, and a key that is not in it costs no load call.
        Assert.Equal((1, 0), (w.Services.Cloud.ListCalls, w.Services.Cloud.LoadCalls));
    }

    [Fact]
    public void Reading_offline_logs_one_info_line_and_gives_nothing_and_a_save_offline_is_only_logged()
    {
        using var w = new World(s => s.Cloud.Store("totalGris", "5"), startStore: false);
        var store = w.QuietStore();
        w.Services.Cloud.Offline = true;

        Assert.Null(w.Await(store.LoadData("totalGris")));
        var line = Assert.Single(w.Rt.Log.Texts(LogLevel.Info));
        Assert.StartsWith("CubeAscent.Engine.Platform.ServiceException: The cloud save needs a network connection", line);

        w.Await(Done(store.SaveData("totalGris", "6")));
        // The count is cumulative: one line from the read and one from the save. Both are
        // information, so being offline never counts as an error here.
        Assert.Equal(2, w.Rt.Log.Texts(LogLevel.Info).Count);
        Assert.Equal("5", w.Services.Cloud.Stored("totalGris"));
        Assert.False(w.Panel.ActiveSelf);
        Assert.Equal(0, w.Rt.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void An_integer_saved_by_the_shop_reads_back_as_its_digits()
    {
        using var w = new World(startStore: false);
        var store = w.QuietStore();
        w.Await(Done(store.SaveData("totalGris", 150)));

        Assert.Equal("150", w.Await(store.LoadData("totalGris"))!.Value);
    }

    /// <summary>
    /// Besides letter case, "total" guards against a match on the beginning of a key.
    /// </summary>
    [Theory]
    [InlineData("totalGris", true)]
    [InlineData("TotalGris", false)]
    [InlineData("totalgris", false)]
    [InlineData("total", false)]
    public void CheckKey_matches_the_exact_spelling(string asked, bool found)
    {
        using var w = new World(s => s.Cloud.Store("totalGris", "0"), startStore: false);
        var store = w.QuietStore();

        Assert.Equal(found, w.Await(store.CheckKey(asked)));
    }

    /// <summary>
    /// Unlike LoadData, CheckKey does not turn a failure into a result, so its callers must handle
    /// the exception.
    /// </summary>
    [Fact]
    public void CheckKey_passes_a_service_failure_to_its_caller()
    {
        using var w = new World(startStore: false);
        var store = w.QuietStore();
        w.Services.Cloud.Offline = true;
        var check = store.CheckKey("totalGris");
        // Frames are run by hand so that the failure can be read from the task, which wraps it in
        // an AggregateException. The task must end within these ten frames, or Exception is still
        // null.
        for (var i = 0; i < 10; i++) w.Rt.Frame(Dt);

        Assert.IsType<ServiceException>(check.Exception!.InnerException);
    }

    [Fact]
    public void The_back_key_hides_the_indicator_while_a_read_runs_and_the_read_still_gives_its_item()
    {
        using var w = new World(s =>
        {
            // With all four keys stored, start-up has nothing to write, and the later read is the
            // one that shows the panel.
            foreach (var key in new[] { "totalGris", "cubeOwnings", "powerOwnings" }) s.Cloud.Store(key, "");
            s.Cloud.Store("currentLastLevel", "3");
        });
        w.Rt.RunFrames(60, Dt);
        var store = w.Store;
        var read = store.LoadData("currentLastLevel");
        Assert.True(w.Panel.ActiveSelf);
        InputQueue.On(w.Rt).Back();
        w.Rt.Frame(Dt);
        w.Rt.InputSource = null;
        // Hiding the indicator does not cancel the read: it is still running here and later
        // delivers its item.
        Assert.False(read.IsCompleted);
        Assert.False(w.Panel.ActiveSelf);
        Assert.Equal("3", w.Await(read)!.Value);
    }

    [Fact]
    public void A_second_store_becomes_Instance_and_runs_its_own_start_up_and_runtimes_never_share_it()
    {
        using var w = new World();
        w.Rt.RunFrames(30, Dt);
        Assert.Same(w.Store, CloudSave.Instance);
        // This store is given no loading panel, so start-up also has to work without one. It
        // becomes Instance as soon as it is added, before a frame runs.
        var second = new GameObject(w.Rt, "CloudSave 2").AddComponent(new CloudSave());
        Assert.Same(second, CloudSave.Instance);
        w.Rt.RunFrames(30, Dt);

        // the second start-up finds the four keys and writes nothing more
        Assert.Equal(4, w.Services.Cloud.Saves.Count);
        // Each key read costs one list call, plus a load when the key exists. The first start-up
        // made 4 lists and no loads, the second 4 lists and 4 loads, hence 8 and 4.
        Assert.Equal((8, 4), (w.Services.Cloud.ListCalls, w.Services.Cloud.LoadCalls));

        using var other = new Runtime();
        // Instance depends on the current runtime: creating another makes that one current, with
        // no store, and running a frame of the first brings its store back.
        Assert.Null(CloudSave.Instance);
        w.Rt.Frame(Dt);
        Assert.Same(second, CloudSave.Instance);
    }

    /// <summary>
    /// Gives a plain task a result so that World.Await, which takes a Task&lt;T&gt;, can wait for a
    /// save; a failure in the task still comes through.
    /// </summary>
    static async Task<bool> Done(Task t)
    {
        await t;
        return true;
    }
}
