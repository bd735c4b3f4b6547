/*
 * Drives the embedded cloud save through a real runtime on a temporary data folder, with the test
 * thread turning the frames. Start builds the runtime, registers the services, initialises them
 * and signs the guest in, in that order. A test then makes calls and pumps frames until they end,
 * since their continuations come back in frames of the runtime. What was kept is checked through
 * the client, or directly in the store beneath it. The tests cover frame timing, a restart,
 * refused calls, losing the network and a damaged database file.
 */
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Server.Storage;

namespace CubeAscent.Platform.Tests.CloudSave;

public class EmbeddedCloudSaveTests
{
    /// <summary>
    /// Initialisation is awaited before sign-in. Both waits go through rt.Await rather than a plain
    /// await, so the runtime can run while they are pending. The caller owns the returned runtime
    /// and must dispose it before the temporary folder goes.
    /// </summary>
    static (Runtime Rt, EmbeddedServices S) Start(string dataDir, bool offline = false)
    {
        var rt = new Runtime(new RuntimeOptions { DataDir = dataDir });
        var s = EmbeddedServices.Register(rt, offline);
        rt.Await(WithResult(s.ServiceRuntime.InitializeAsync()));
        if (!offline) rt.Await(WithResult(s.SignIn.SignInAnonymouslyAsync()));
        return (rt, s);
    }

    /// <summary>
    /// Wait returns false on a timeout instead of throwing, so after 30 seconds the asserts that
    /// follow decide the outcome.
    /// </summary>
    static void Settle(CubeAscent.Platform.CloudSave.EmbeddedCloudSave cloud) => cloud.Idle.Wait(TimeSpan.FromSeconds(30));

    /// <summary>
    /// Turns a plain task into one with a result, the form handed to rt.Await here. An exception in
    /// the task still passes through the await.
    /// </summary>
    static async Task<bool> WithResult(Task t)
    {
        await t;
        return true;
    }

    [Fact]
    public void Calls_resume_on_the_main_thread_in_a_later_frame_never_the_calling_one()
    {
        using var dir = new TempDir();
        var (rt, s) = Start(dir.Path);
        using var _ = rt;
        // The test thread calls Frame and RunUntil itself, so its id is the one that continuations
        // must come back on.
        var mainThread = Environment.CurrentManagedThreadId;
        long calledIn = -1, resumedIn = -1;
        int resumedOn = -1;
        string? value = null;
        async Task Sequence()
        {
            calledIn = rt.Time.FrameCount;
            await s.CloudSave.SaveAsync(new Dictionary<string, CloudValue> { ["totalGris"] = 150 });
            var items = await s.CloudSave.LoadAsync(new HashSet<string> { "totalGris" });
            resumedIn = rt.Time.FrameCount;
            resumedOn = Environment.CurrentManagedThreadId;
            value = items["totalGris"].Value;
        }
        Task? sequence = null;
        // Posted work runs inside a frame, so the first call is made from within a frame, as game
        // code would make it.
        rt.Post(() => sequence = Sequence());
        rt.Frame(Frames.Dt);
        Assert.NotNull(sequence);
        // The sequence has started in this frame but must still be waiting. Had both calls
        // finished at once, it would be complete here.
        Assert.False(sequence!.IsCompleted);
        rt.RunUntil(sequence);

        Assert.Equal("150", value);
        // Two awaited calls take at least one frame each: called in frame 10, the save resumes in
        // 11 at the earliest and the load in 12.
        Assert.True(resumedIn >= calledIn + 2, $"called in frame {calledIn}, resumed in {resumedIn}");
        Assert.Equal(mainThread, resumedOn);
    }

    [Fact]
    public void Progress_comes_back_after_a_restart_for_the_same_device_player()
    {
        using var dir = new TempDir();
        var (first, s1) = Start(dir.Path);
        // The first runtime is disposed before the second opens the same folder, so the value can
        // only arrive by way of what was kept on disk.
        using (first)
            first.Await(WithResult(s1.CloudSave.SaveAsync(new Dictionary<string, CloudValue> { ["currentLastLevel"] = "4" })));

        var (second, s2) = Start(dir.Path);
        using (second)
        {
            var items = second.Await(s2.CloudSave.LoadAsync(new HashSet<string> { "currentLastLevel", "totalGris" }));
            Assert.Equal("4", items["currentLastLevel"].Value);
            // A key that was not saved is left out of the result rather than returned with an
            // empty value, so callers must check for it.
            Assert.False(items.ContainsKey("totalGris"));
            Assert.Equal(s1.SignIn.PlayerId, s2.SignIn.PlayerId);
        }
    }

    /// <summary>
    /// The text picks the branches taken in the test, and the kind is the refusal both calls must
    /// give. In the offline row the services are initialised but nobody signs in, so Offline takes
    /// precedence over NotSignedIn.
    /// </summary>
    public static TheoryData<string, ServiceErrorKind> Refusals => new()
    {
        { "offline", ServiceErrorKind.Offline },
        { "not signed in", ServiceErrorKind.NotSignedIn },
        { "not initialised", ServiceErrorKind.NotInitialized },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Calls_fail_in_a_later_frame_when_they_cannot_run(string situation, ServiceErrorKind kind)
    {
        using var dir = new TempDir();
        using var rt = new Runtime(new RuntimeOptions { DataDir = dir.Path });
        var s = EmbeddedServices.Register(rt, offline: situation == "offline");
        if (situation != "not initialised") rt.Await(WithResult(s.ServiceRuntime.InitializeAsync()));
        // The session is restored without initialising, and the refusal must still be
        // NotInitialized.
        if (situation == "not initialised") s.SignIn.RestoreSession();

        var list = s.CloudSave.ListAllKeysAsync();
        var save = s.CloudSave.SaveAsync(new Dictionary<string, CloudValue> { ["totalGris"] = "0" });
        // Even a refusal known in advance must not complete the task inside the call. Callers can
        // rely on the outcome arriving in a later frame.
        Assert.False(list.IsCompleted || save.IsCompleted);
        // WhenAll faults when the calls do. The empty continuation completes normally, so RunUntil
        // ends without throwing and each task's own exception can be read below.
        rt.RunUntil(Task.WhenAll(list, save).ContinueWith(_ => { }));

        Assert.Equal(kind, Assert.IsType<ServiceException>(list.Exception!.InnerException).Kind);
        Assert.Equal(kind, Assert.IsType<ServiceException>(save.Exception!.InnerException).Kind);
        // No sign-in gave a player id, so it is worked out from the device identity. The refused
        // save must have left no key under it.
        Assert.Empty(s.Store.ListKeys(SqlitePlayerStore.AnonymousPlayerId(s.Identity.GetOrCreate())));
    }

    [Fact]
    public void Going_offline_mid_game_fails_the_next_call_and_sign_in()
    {
        using var dir = new TempDir();
        var (rt, s) = Start(dir.Path);
        using var _ = rt;
        // The switch is thrown after a successful online start, so being initialised and signed in
        // does not exempt later calls from the check.
        s.Device.Offline = true;

        var load = s.CloudSave.LoadAsync(new HashSet<string> { "totalGris" });
        var signIn = s.SignIn.SignInAnonymouslyAsync();
        rt.RunUntil(Task.WhenAll(load, signIn).ContinueWith(_ => { }));

        Assert.Equal(ServiceErrorKind.Offline, Assert.IsType<ServiceException>(load.Exception!.InnerException).Kind);
        // Sign-in reports the lost network through its own exception type and error code, not
        // through ServiceException.
        Assert.Equal(SignInException.NetworkError, Assert.IsType<SignInException>(signIn.Exception!.InnerException).ErrorCode);
    }

    [Fact]
    public void A_damaged_database_is_kept_aside_untouched_with_one_error_line_and_a_fresh_store_takes_saves()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "cloud.db");
        // Written before Start, so the services meet the damaged file when they first open the
        // database.
        File.WriteAllText(path, "this is not a database, but it may be the player's only copy");
        var (rt, s) = Start(dir.Path);
        using var _ = rt;

        var save = s.CloudSave.SaveAsync(new Dictionary<string, CloudValue> { ["totalGris"] = "0" });
        rt.RunUntil(save.ContinueWith(_ => { }));
        // The store is read directly further down, so the cloud save is given time to finish its
        // work first.
        Settle(s.CloudSave);

        Assert.True(save.IsCompletedSuccessfully);
        var error = Assert.Single(rt.Log.Texts(LogLevel.Error));
        // The name carries eight digits, a dash and six digits, as in
        // cloud.db.damaged-20261224-210000. The pattern is anchored only at the start, so more
        // text may follow.
        Assert.Matches(@"^The cloud save cannot be read \(the file is not a database\); the file is kept as cloud\.db\.damaged-\d{8}-\d{6} and a fresh one is started", error);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "cloud.db.damaged-*"));
        Assert.Equal("this is not a database, but it may be the player's only copy", File.ReadAllText(aside));
        // Reads beneath the client, which shows that the save reached the fresh store and not just
        // a copy held in memory.
        Assert.Equal("0", s.Store.Load(s.SignIn.PlayerId!, ["totalGris"])["totalGris"].Value);
        Assert.True(s.CloudSave.StartedAfresh);
        Assert.StartsWith("Your cloud save could not be read and there was no backup;", s.CloudSave.Notice);
    }
}
