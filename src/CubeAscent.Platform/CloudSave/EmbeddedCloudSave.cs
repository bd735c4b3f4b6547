using System.Data.Common;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Server.Storage;

namespace CubeAscent.Platform.CloudSave;

/// <summary>
/// The cloud save on a key store: straight on the store the account service serves (headless runs,
/// tests), or through the service's API with the session's token (the window). The store is only ever worked on off the main thread: a save is accepted at once into
/// the <see cref="CloudOutbox"/> and stored in order by one writer behind the game, retried while the
/// store is busy, locked or failing (kept on disk meanwhile, so a restart goes on with it); reads run on
/// the thread pool and see every accepted write laid over the store. Every call completes on the main
/// thread in a later frame. Frame-exact (headless runs, tests): the answer is taken in the very next frame,
/// waiting there at most <see cref="AnswerWait"/>, so runs give the same frames every time; otherwise
/// (the window) the answer is taken in whichever frame it is ready, and a read that takes longer than
/// <see cref="AnswerWait"/> fails as a service failure. Fails as offline while the device has no network,
/// as not signed in without a player, as not initialised before the service runtime.
/// </summary>
public sealed class EmbeddedCloudSave : ICloudSave, ICloudSaveStatus, IDisposable
{
    public static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(5);
    /// <summary>A write still running after this long (a busy or locked database) is kept on disk and reported while it goes on.</summary>
    public static readonly TimeSpan SlowWrite = TimeSpan.FromSeconds(2);
    /// <summary>
    /// How long a frame-exact frame waits for a conditional write once the writer has come to it (the work
    /// ahead of it, an earlier write or the backup after it, is waited for first, within
    /// <see cref="AnswerWait"/>): a locked database holds the write itself for seconds, and no frame may
    /// wait that long, so a write that takes longer answers in a later frame. Generous enough for a busy
    /// machine's disk (a write is synchronous and waits for it), so runs keep their frames there too.
    /// </summary>
    public static readonly TimeSpan ConditionalFrameWait = TimeSpan.FromSeconds(1);
    static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1);
    static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(30);

    readonly Runtime _runtime;
    readonly ICloudKeyStore _store;
    readonly ISignIn _signIn;
    readonly IDevice _device;
    readonly IServiceRuntime _services;
    readonly CloudOutbox _outbox;
    readonly object _writerGate = new();
    Task _writer = Task.CompletedTask;
    TimeSpan _retry = FirstRetry;
    volatile bool _failing;
    bool _disposed;

    public EmbeddedCloudSave(Runtime runtime, ICloudKeyStore store, ISignIn signIn, IDevice device, IServiceRuntime services, CloudOutbox? outbox = null)
    {
        _runtime = runtime;
        _store = store;
        _signIn = signIn;
        _device = device;
        _services = services;
        _outbox = outbox ?? new CloudOutbox(null, runtime.Log);
        if (_outbox.Count > 0)
        {
            runtime.Log.Info($"Cloud save: {_outbox.Count} writes kept from an earlier run are stored first");
            QueueFlush();
        }
    }

    public ICloudKeyStore Store => _store;
    public CloudOutbox Outbox => _outbox;

    /// <summary>Answers in the next frame, waiting for them there (headless runs and tests); false in the window.</summary>
    public bool FrameExact { get; set; } = true;

    /// <summary>Set when the store's file could not be read at start (see <see cref="CloudDatabaseCheck"/>): what was done, for the player.</summary>
    public string? RecoveryNotice { get; set; }

    /// <summary>Set when the store was started afresh with nothing of the player's kept (no backup could stand in).</summary>
    public bool StartedAfresh { get; set; }

    /// <summary>The verified copy kept of the store's file, when the store is this game's own database.</summary>
    public CloudBackup? Backup { get; set; }

    public string? Notice => RecoveryNotice
        ?? (!_failing ? null
            : _diskFull ? "Your progress cannot be saved now: the disk is full.\nIt is kept while the game runs and saved once there is room."
            : "The cloud save is busy: your progress is kept\non this device and saved as soon as it can be.");

    volatile bool _diskFull;

    /// <summary>A failure for want of space: SQLite's "database or disk is full", or the system's "no space left on device".</summary>
    public static bool IsDiskFull(Exception e) =>
        e is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 13 }
        || (e is IOException && (e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase) || e.Message.Contains("disk is full", StringComparison.OrdinalIgnoreCase)))
        || (e.InnerException is { } inner && IsDiskFull(inner));

    /// <summary>Runs once the writer has stored every accepted write it can (tests and the end of the program wait on it).</summary>
    public Task Idle
    {
        get { lock (_writerGate) return _writer; }
    }

    public Task<IReadOnlyList<CloudKey>> ListAllKeysAsync() =>
        Read<IReadOnlyList<CloudKey>>(player =>
        {
            // the waiting writes first: one the writer stores meanwhile is then in the store's answer
            var waiting = _outbox.Of(player);
            var keys = new SortedSet<string>(_store.ListKeys(player), StringComparer.Ordinal);
            keys.UnionWith(waiting.Keys);
            return keys.Select(k => new CloudKey(k)).ToArray();
        });

    public Task<IReadOnlyDictionary<string, CloudItem>> LoadAsync(IReadOnlySet<string> keys)
    {
        var asked = keys.ToArray();
        return Read<IReadOnlyDictionary<string, CloudItem>>(InvalidRead(asked), player =>
        {
            // the waiting writes first: one the writer stores meanwhile is then in the store's answer
            var waiting = _outbox.Of(player);
            var stored = _store.Load(player, asked);
            var items = new Dictionary<string, CloudItem>(StringComparer.Ordinal);
            foreach (var key in asked.Distinct(StringComparer.Ordinal))
            {
                var version = stored.TryGetValue(key, out var s) ? s.Version : 0;
                if (waiting.TryGetValue(key, out var newer)) items[key] = new CloudItem(key, newer.Text, version + 1);
                else if (s is not null) items[key] = new CloudItem(s.Key, s.Value, s.Version);
            }
            return items;
        });
    }

    /// <summary>Accepted in the next frame once the pairs are valid; stored behind the game, in order, retried until it is.</summary>
    public Task SaveAsync(IReadOnlyDictionary<string, CloudValue> values)
    {
        var tcs = new TaskCompletionSource<bool>();
        var refusal = Refusal() ?? Invalid(values);
        if (refusal is not null)
        {
            MainThread.Fail(_runtime, tcs, refusal);
            return tcs.Task;
        }
        _outbox.Add(_signIn.PlayerId!, values.ToDictionary(v => v.Key, v => ToStored(v.Value), StringComparer.Ordinal));
        QueueFlush();
        MainThread.Complete(_runtime, tcs, true);
        return tcs.Task;
    }

    /// <summary>
    /// Taken by the writer behind every write accepted before it (so the versions a read saw, with those
    /// writes laid over, are the stored ones by then), stored in one transaction of the store, and answered
    /// like a read. While earlier writes of its keys still wait (the store is failing) it fails, storing nothing.
    /// </summary>
    public Task<bool> SaveIfUnchangedAsync(IReadOnlyDictionary<string, long> expected, IReadOnlyDictionary<string, CloudValue> values)
    {
        var tcs = new TaskCompletionSource<bool>();
        var refusal = Refusal() ?? Invalid(values, expected.Keys);
        if (refusal is not null)
        {
            MainThread.Fail(_runtime, tcs, refusal);
            return tcs.Task;
        }
        var player = _signIn.PlayerId!;
        var wanted = new Dictionary<string, long>(expected, StringComparer.Ordinal);
        var stored = values.ToDictionary(v => v.Key, v => ToStored(v.Value), StringComparer.Ordinal);
        var backupDue = false;
        var begun = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task<bool> answer;
        lock (_writerGate)
        {
            if (_disposed)
            {
                MainThread.Fail(_runtime, tcs, new ServiceException(ServiceErrorKind.ServiceFailure, "The cloud save has ended"));
                return tcs.Task;
            }
            answer = _writer.ContinueWith(_ =>
            {
                begun.TrySetResult();
                Flush();
                var waiting = _outbox.Of(player);
                if (wanted.Keys.Concat(stored.Keys).Any(waiting.ContainsKey))
                {
                    if (!SoleWriter) throw new ServiceException(ServiceErrorKind.ServiceFailure, "Earlier cloud writes are still waiting to be stored");
                    return KeepUntilStored(player, wanted, stored, "earlier writes are still waiting");
                }
                try
                {
                    if (_store.SaveIfUnchanged(player, wanted, stored) is null) return false;
                    backupDue = true;
                    return true;
                }
                catch (Exception e) when (SoleWriter && IsStoreFailure(e))
                {
                    _diskFull = IsDiskFull(e);
                    return KeepUntilStored(player, wanted, stored, e.Message);
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            // the writer goes on after it whatever its outcome (only the caller hears of a failure): first the
            // backup of what it stored, after the answer, so the answer never waits for the copy
            _writer = answer.ContinueWith(_ =>
            {
                if (backupDue) Backup?.AfterWrite(stored.Keys);
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
        Answer(tcs, answer, ConditionalFrameWait, begun.Task);
        return tcs.Task;
    }

    /// <summary>
    /// True when nothing but this game writes the player's keys (its own database, or the account service it
    /// runs itself): then a conditional write the store cannot take now is checked against what the game
    /// has written and, when nothing moved, kept as one group of waiting writes, on disk before it answers,
    /// and stored whole as soon as the store takes writes again. A standalone service (other devices may
    /// write) refuses it instead.
    /// </summary>
    public bool SoleWriter { get; set; } = true;

    /// <summary>On the writer: the versions the game sees (the store's, one on for a key still waiting) must be the expected ones; then the values wait as a group.</summary>
    bool KeepUntilStored(string player, IReadOnlyDictionary<string, long> expected, IReadOnlyDictionary<string, StoredValue> values, string reason)
    {
        var waiting = _outbox.Of(player);
        var stored = _store.Load(player, expected.Keys);
        foreach (var (key, version) in expected)
        {
            var now = (stored.TryGetValue(key, out var s) ? s.Version : 0) + (waiting.ContainsKey(key) ? 1 : 0);
            if (now != version) return false;
        }
        _outbox.Add(player, values, together: true);
        var first = _outbox.FirstWithGroup()[0];
        Report(first, reason);
        var wait = _retry;
        Task.Delay(wait).ContinueWith(_ => QueueFlush(), TaskScheduler.Default);
        return true;
    }

    internal static StoredValue ToStored(CloudValue value) =>
        value.Kind == CloudValueKind.Integer ? StoredValue.FromInteger(value.Integer) : StoredValue.FromText(value.AsText());

    ServiceException? Refusal() =>
        !_device.IsOnline() ? new ServiceException(ServiceErrorKind.Offline, "The cloud save needs a network connection")
        : !_services.IsInitialized ? new ServiceException(ServiceErrorKind.NotInitialized, "The services were not initialised")
        : _signIn.PlayerId is null ? new ServiceException(ServiceErrorKind.NotSignedIn, "No player is signed in")
        : null;

    // the rules the account service's API applies, so a call is refused here as it would be there
    static ServiceException? Invalid(IReadOnlyDictionary<string, CloudValue> values, IEnumerable<string>? expected = null)
    {
        var named = expected is null ? values.Count : values.Keys.Union(expected, StringComparer.Ordinal).Count();
        if (CloudSaveRules.CallProblem(named) is { } tooMany) return new ServiceException(ServiceErrorKind.InvalidArgument, tooMany + "; nothing was stored.");
        foreach (var (key, value) in values)
            if (CloudSaveRules.PairProblem(key, value.AsText()) is { } problem) return new ServiceException(ServiceErrorKind.InvalidArgument, problem);
        foreach (var key in expected ?? [])
            if (CloudSaveRules.KeyProblem(key) is { } problem) return new ServiceException(ServiceErrorKind.InvalidArgument, problem);
        return null;
    }

    static ServiceException? InvalidRead(IReadOnlyCollection<string> keys)
    {
        if (CloudSaveRules.CallProblem(keys.Count) is { } tooMany) return new ServiceException(ServiceErrorKind.InvalidArgument, tooMany);
        foreach (var key in keys)
            if (CloudSaveRules.TextProblem(key) is { } problem) return new ServiceException(ServiceErrorKind.InvalidArgument, $"A key asked for {problem}");
        return null;
    }

    Task<T> Read<T>(Func<string, T> work) => Read(null, work);

    Task<T> Read<T>(ServiceException? invalid, Func<string, T> work)
    {
        var tcs = new TaskCompletionSource<T>();
        if ((Refusal() ?? invalid) is { } refusal)
        {
            MainThread.Fail(_runtime, tcs, refusal);
            return tcs.Task;
        }
        var player = _signIn.PlayerId!;
        Answer(tcs, Task.Run(() => work(player)));
        return tcs.Task;
    }

    /// <summary>
    /// Hands a worker's answer to the main thread: in the next frame when frame-exact (that frame waits for
    /// the writer to come to the call, <paramref name="begun"/>, then for the answer up to
    /// <paramref name="frameWait"/>, else <see cref="AnswerWait"/>; past a shorter bound the answer
    /// comes in whichever frame it is ready), otherwise when ready; either way within <see cref="AnswerWait"/>.
    /// </summary>
    void Answer<T>(TaskCompletionSource<T> tcs, Task<T> answer, TimeSpan? frameWait = null, Task? begun = null)
    {
        if (FrameExact)
        {
            var wait = frameWait ?? AnswerWait;
            _runtime.Post(() =>
            {
                // the writer's work ahead of this call (a write, a backup) first: how long it takes on a busy
                // machine must not move the frame the answer comes in
                if (begun is not null) Task.WaitAny([begun], AnswerWait);
                // WaitAny, unlike Wait, does not throw for a failed answer, which Deliver passes on
                if (Task.WaitAny([answer], wait) >= 0 || answer.IsCompleted) Deliver(tcs, answer);
                else if (wait >= AnswerWait) tcs.TrySetException(TooSlow());
                else WhenReady(tcs, answer, AnswerWait - wait);
            });
        }
        else
        {
            WhenReady(tcs, answer, AnswerWait);
        }
    }

    void WhenReady<T>(TaskCompletionSource<T> tcs, Task<T> answer, TimeSpan bound)
    {
        answer.ContinueWith(done => _runtime.Post(() => Deliver(tcs, done)), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        // wall-clock time: the bound is on waiting, whatever the frames do meanwhile
        Task.Delay(bound).ContinueWith(_ => _runtime.Post(() => tcs.TrySetException(TooSlow())), TaskScheduler.Default);
    }

    static ServiceException TooSlow() =>
        new(ServiceErrorKind.ServiceFailure, $"The cloud database did not answer within {AnswerWait.TotalSeconds:0} s");

    static void Deliver<T>(TaskCompletionSource<T> tcs, Task<T> answer)
    {
        if (answer.IsCompletedSuccessfully) tcs.TrySetResult(answer.Result);
        else tcs.TrySetException(AsServiceFailure(answer.Exception!.GetBaseException()));
    }

    static Exception AsServiceFailure(Exception e) => e switch
    {
        ServiceException => e,
        StoreArgumentException => new ServiceException(ServiceErrorKind.InvalidArgument, e.Message, e),
        DbException => new ServiceException(ServiceErrorKind.ServiceFailure, $"The cloud database failed: {e.Message}", e),
        IOException or UnauthorizedAccessException => new ServiceException(ServiceErrorKind.ServiceFailure, $"The cloud database could not be reached: {e.Message}", e),
        _ => e,
    };

    void QueueFlush()
    {
        lock (_writerGate)
        {
            if (_disposed) return;
            _writer = _writer.ContinueWith(_ => Flush(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>On the writer: stores the accepted writes oldest first (a group in one transaction), until one fails; that one and those after it wait for the retry.</summary>
    void Flush()
    {
        while (_outbox.FirstWithGroup() is { Count: > 0 } batch)
        {
            var next = batch[0];
            using var written = new CancellationTokenSource();
            Task.Delay(SlowWrite, written.Token).ContinueWith(_ => Report(next, "the database is busy"), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
            try
            {
                _store.Save(next.Player, batch.ToDictionary(w => w.Key, w => w.Value, StringComparer.Ordinal));
                written.Cancel();
                foreach (var w in batch) _outbox.Remove(w);
                Backup?.AfterWrite(batch.Select(w => w.Key));
            }
            catch (StoreArgumentException e)
            {
                written.Cancel();
                // a value the store will never take: retrying cannot help
                foreach (var w in batch) _outbox.Remove(w);
                _runtime.Log.Error($"Cloud save: \"{string.Join("\", \"", batch.Select(w => w.Key))}\" was refused by the store and is dropped: {e.Message}");
            }
            catch (Exception e) when (IsStoreFailure(e))
            {
                written.Cancel();
                KeepForRetry(next, e);
                return;
            }
            catch (Exception e)
            {
                // a fault of ours, not the store's: said as an error, and the write still waits, never lost
                written.Cancel();
                _runtime.Log.Error($"Cloud save: storing \"{next.Key}\" failed unexpectedly: {e.GetType().Name}: {e.Message}");
                KeepForRetry(next, e);
                return;
            }
        }
        if (_failing)
        {
            _failing = false;
            _diskFull = false;
            _retry = FirstRetry;
            _runtime.Log.Info("Cloud save: the writes kept on this device are stored");
        }
        TryKeep();
    }

    /// <summary>A failure of the store that may pass (busy, locked, full, unreachable), not a refusal of the values.</summary>
    static bool IsStoreFailure(Exception e) => e is DbException or IOException or UnauthorizedAccessException or StoreUnavailableException;

    void KeepForRetry(PendingWrite failed, Exception e)
    {
        _diskFull = IsDiskFull(e);
        Report(failed, e.Message);
        var wait = _retry;
        _retry = TimeSpan.FromTicks(Math.Min(LongestRetry.Ticks, _retry.Ticks * 2));
        Task.Delay(wait).ContinueWith(_ => QueueFlush(), TaskScheduler.Default);
    }

    /// <summary>Keeps the waiting writes on disk and, the first time in a while, says so in one warning line.</summary>
    void Report(PendingWrite failed, string reason)
    {
        TryKeep();
        lock (_writerGate)
        {
            if (_failing) return;
            _failing = true;
        }
        _runtime.Log.Warning($"Cloud save: \"{failed.Key}\" could not be stored now ({reason}); it is kept on this device with {_outbox.Count - 1} other writes and retried until stored");
    }

    void TryKeep()
    {
        try
        {
            _outbox.Keep();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _runtime.Log.Error($"Cloud save: the writes waiting for the cloud could not be kept on disk: {e.Message}");
        }
    }

    /// <summary>The end of the program: the writer gets a few seconds to store what is waiting; the rest stays on disk for the next run.</summary>
    public void Dispose()
    {
        Task writer;
        lock (_writerGate)
        {
            if (_disposed) return;
            writer = _writer;
        }
        writer.Wait(AnswerWait);
        lock (_writerGate) _disposed = true;
        if (_outbox.Count > 0) TryKeep();
        // a clean exit leaves a fresh copy
        Backup?.Make();
    }
}
