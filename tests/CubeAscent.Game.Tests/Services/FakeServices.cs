/*
 * Register builds one set of fakes, registers each under its interface and returns the same set,
 * so a test steers and inspects the very objects the game uses. The fakes for cloud and service
 * start finish their tasks through rt.Post, so the runtime has to run before a caller gets its
 * answer. Those for ads, device and analytics act within the call itself.
 */
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Game.Tests.Services;

/// <summary>
/// Stand-ins for the outside services, for game tests: they complete in a later frame as the real ones
/// do, record what the game asked, and can be told to fail.
/// </summary>
public sealed class FakeServices
{
    /// <summary>
    /// Private, so a set of fakes comes only from Register and is always registered.
    /// </summary>
    FakeServices(Runtime rt)
    {
        Cloud = new FakeCloudSave(rt);
        ServiceRuntime = new FakeServiceRuntime(rt);
        Ads = new FakeAdvertising();
        Device = new FakeDevice();
        Analytics = new FakeAnalytics();
        SignIn = new FakeSignIn(rt);
        Accounts = new FakePlayerAccounts(rt);
        Protector = new FakeProtector();
    }

    public FakeCloudSave Cloud { get; }
    public FakeServiceRuntime ServiceRuntime { get; }
    public FakeAdvertising Ads { get; }
    public FakeDevice Device { get; }
    public FakeAnalytics Analytics { get; }
    public FakeSignIn SignIn { get; }
    public FakePlayerAccounts Accounts { get; }
    public FakeProtector Protector { get; }

    /// <summary>
    /// Call this before loading a scene whose components ask for services while they are being
    /// built, as AdWorld does.
    /// </summary>
    public static FakeServices Register(Runtime rt)
    {
        var f = new FakeServices(rt);
        rt.Services.Register<ICloudSave>(f.Cloud);
        rt.Services.Register<IServiceRuntime>(f.ServiceRuntime);
        rt.Services.Register<IAdvertising>(f.Ads);
        rt.Services.Register<IDevice>(f.Device);
        rt.Services.Register<IAnalytics>(f.Analytics);
        rt.Services.Register<ISignIn>(f.SignIn);
        rt.Services.Register<IPlayerAccounts>(f.Accounts);
        rt.Services.Register<ICredentialProtector>(f.Protector);
        return f;
    }
}

/// <summary>
/// An in-memory store that keeps a version number for each key. Loads hand the versions out, and
/// SaveIfUnchangedAsync compares them to detect a write made in between.
/// </summary>
public sealed class FakeCloudSave(Runtime rt) : ICloudSave
{
    readonly Dictionary<string, CloudValue> _stored = new(StringComparer.Ordinal);
    /// <summary>
    /// A key never stored has no entry and counts as version 0; its first store makes it 1.
    /// </summary>
    readonly Dictionary<string, long> _versions = new(StringComparer.Ordinal);

    /// <summary>Every saved pair in order, as text.</summary>
    public List<(string Key, string Value)> Saves { get; } = new();
    public int ListCalls { get; private set; }
    public int LoadCalls { get; private set; }
    public bool Offline { get; set; }
    /// <summary>How many coming key-list calls fail as offline while saves still work.</summary>
    public int FailingLists { get; set; }

    /// <summary>How many coming conditional writes fail as a service fault, storing nothing.</summary>
    public int FailingWrites { get; set; }
    /// <summary>Runs just before a conditional write is checked (another device writing in between, say).</summary>
    public Action? BeforeConditionalWrite { get; set; }

    /// <summary>
    /// Each call raises the version by one, even for an equal value. Called from a test it acts as
    /// a write by another device: it makes known versions stale and does not appear in Saves.
    /// </summary>
    public void Store(string key, CloudValue value)
    {
        _stored[key] = value;
        _versions[key] = _versions.GetValueOrDefault(key) + 1;
    }
    /// <summary>
    /// The version stays. A key stored twice and then removed is still at 2, so a conditional write
    /// expecting 0 is refused.
    /// </summary>
    public void Remove(string key) => _stored.Remove(key);
    public string? Stored(string key) => _stored.TryGetValue(key, out var v) ? v.AsText() : null;

    public Task<IReadOnlyList<CloudKey>> ListAllKeysAsync()
    {
        ListCalls++;
        // Decided at the time of the call, not when the answer arrives. Each call uses up one of
        // FailingLists, also while Offline is set.
        var fail = Offline || FailingLists > 0;
        if (FailingLists > 0) FailingLists--;
        return Later<IReadOnlyList<CloudKey>>(fail, () => _stored.Keys.Select(k => new CloudKey(k)).ToArray());
    }

    public Task<IReadOnlyDictionary<string, CloudItem>> LoadAsync(IReadOnlySet<string> keys)
    {
        LoadCalls++;
        // Keys that are not stored are left out of the result. The version goes along so that the
        // caller can pass it to SaveIfUnchangedAsync.
        return Later<IReadOnlyDictionary<string, CloudItem>>(Offline, () =>
            keys.Where(_stored.ContainsKey).ToDictionary(k => k, k => new CloudItem(k, _stored[k].AsText(), _versions[k])));
    }

    public Task SaveAsync(IReadOnlyDictionary<string, CloudValue> values) =>
        Later(Offline, () =>
        {
            // The pairs are read when the posted action runs, so changes the caller makes to the
            // dictionary before then are saved too. When offline, none is stored.
            foreach (var (k, v) in values)
            {
                Store(k, v);
                Saves.Add((k, v.AsText()));
            }
            return true;
        });

    public Task<bool> SaveIfUnchangedAsync(IReadOnlyDictionary<string, long> expected, IReadOnlyDictionary<string, CloudValue> values)
    {
        var tcs = new TaskCompletionSource<bool>();
        // Everything is checked inside the posted action, so Offline counts as it stands then,
        // while the other methods read it at the call.
        rt.Post(() =>
        {
            // Runs ahead of the version check, so a Store made here turns the write into a
            // conflict.
            BeforeConditionalWrite?.Invoke();
            if (Offline || FailingWrites > 0)
            {
                if (FailingWrites > 0) FailingWrites--;
                tcs.SetException(new ServiceException(ServiceErrorKind.ServiceFailure, "The cloud write failed"));
                return;
            }
            // One mismatch refuses the whole write. With version 1 expected, a key stored once
            // passes; after another store it is at 2, and the result is false with nothing
            // written.
            if (expected.Any(e => _versions.GetValueOrDefault(e.Key) != e.Value))
            {
                tcs.SetResult(false);
                return;
            }
            foreach (var (k, v) in values)
            {
                Store(k, v);
                Saves.Add((k, v.AsText()));
            }
            tcs.SetResult(true);
        });
        return tcs.Task;
    }

    /// <summary>
    /// The failure flag is fixed by the caller, but the result function runs in the posted action
    /// and so sees the store as it is then.
    /// </summary>
    Task<T> Later<T>(bool fail, Func<T> result)
    {
        var tcs = new TaskCompletionSource<T>();
        rt.Post(() =>
        {
            if (fail) tcs.SetException(new ServiceException(ServiceErrorKind.Offline, "The cloud save needs a network connection"));
            else tcs.SetResult(result());
        });
        return tcs.Task;
    }
}

public sealed class FakeServiceRuntime(Runtime rt) : IServiceRuntime
{
    public bool Fail { get; set; }
    public bool IsInitialized { get; private set; }
    /// <summary>A slow start: it ends only once <see cref="Hold"/> is released.</summary>
    public bool Slow { get; set; }
    public TaskCompletionSource Hold { get; } = new();

    public Task InitializeAsync()
    {
        var tcs = new TaskCompletionSource<bool>();
        // The continuation of Hold runs on the thread pool, so it only posts Finish back to the
        // runtime. Once released, Hold stays complete and later slow starts no longer wait.
        if (Slow) Hold.Task.ContinueWith(_ => rt.Post(Finish), TaskScheduler.Default);
        else rt.Post(Finish);
        return tcs.Task;

        void Finish()
        {
            // Read at the end of the start, so a test can set Fail while a slow start is being
            // held.
            if (Fail) tcs.SetException(new ServiceException(ServiceErrorKind.ServiceFailure, "The services could not start"));
            else
            {
                // Set before the task completes, so code awaiting the start finds it true.
                IsInitialized = true;
                tcs.SetResult(true);
            }
        }
    }
}

/// <summary>
/// Loads and shows are only recorded. To play an ad's outcome, a test calls the listener itself.
/// </summary>
public sealed class FakeAdvertising : IAdvertising
{
    /// <summary>What the game asked, in order: "init GAME", "load UNIT", "show UNIT", "banner ...".</summary>
    public List<string> Calls { get; } = new();
    public IAdsShowListener? LastShowListener { get; private set; }
    public IAdsInitializationListener? InitListener { get; private set; }
    /// <summary>
    /// Initialize does not change this; a test that needs an initialised service sets it.
    /// </summary>
    public bool IsInitialized { get; set; }
    public bool IsSupported { get; set; } = true;

    public void Initialize(string gameId, bool testMode, IAdsInitializationListener listener)
    {
        Calls.Add($"init {gameId} {testMode}");
        InitListener = listener;
    }

    public void Load(string adUnitId, IAdsLoadListener listener) => Calls.Add($"load {adUnitId}");

    public void Show(string adUnitId, IAdsShowListener listener)
    {
        Calls.Add($"show {adUnitId}");
        LastShowListener = listener;
    }

    public int Shows(string adUnitId) => Calls.Count(c => c == $"show {adUnitId}");

    public void SetBannerPosition(BannerPosition position) => Calls.Add($"banner position {position}");
    /// <summary>
    /// Reports success within the call and never uses the error callback.
    /// </summary>
    public void LoadBanner(string adUnitId, Action loaded, Action<string> error) { Calls.Add($"banner load {adUnitId}"); loaded(); }
    /// <summary>
    /// Shown and clicked are called at once, in that order; hidden is never called, not by
    /// HideBanner either.
    /// </summary>
    public void ShowBanner(string adUnitId, Action shown, Action clicked, Action hidden) { Calls.Add($"banner show {adUnitId}"); shown(); clicked(); }
    public void HideBanner(bool destroy) => Calls.Add($"banner hide {destroy}");
}

public sealed class FakeDevice : IDevice
{
    public bool Online { get; set; } = true;
    public NetworkReachability Reachability => Online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
    public DevicePlatform Platform { get; set; } = DevicePlatform.Android;
    /// <summary>
    /// A fixed time, so results that depend on the clock do not vary between runs.
    /// </summary>
    public DateTime LocalNow { get; set; } = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Local);
    public List<string> OpenedUrls { get; } = new();
    public int Vibrations { get; private set; }
    /// <summary>When set, opening an address throws this (no browser, the platform refused).</summary>
    public Exception? OpenUrlFailure { get; set; }
    public void OpenUrl(string url)
    {
        // Thrown before the address is recorded, so OpenedUrls holds only those that opened.
        if (OpenUrlFailure is not null) throw OpenUrlFailure;
        OpenedUrls.Add(url);
    }
    public void Vibrate() => Vibrations++;
}

public sealed class FakeAnalytics : IAnalytics
{
    /// <summary>Events as "progression Complete 5", "design ID 5", "error Error TEXT", "resource ...".</summary>
    public List<string> Events { get; } = new();
    public bool Initialized { get; private set; }
    public void Initialize() => Initialized = true;
    public void ProgressionEvent(ProgressionStatus status, string progression) => Events.Add($"progression {status} {progression}");
    /// <summary>
    /// Id and value are joined with nothing between them, so "Time:" with 1.5 gives "design
    /// Time:1.5". Invariant formatting keeps the decimal point the same under any system language.
    /// </summary>
    public void DesignEvent(string eventId, double value) => Events.Add(FormattableString.Invariant($"design {eventId}{value}"));
    public void ErrorEvent(ErrorSeverity severity, string message) => Events.Add($"error {severity} {message}");
    public void ResourceEvent(ResourceFlowType flowType, string currency, float amount, string itemType, string itemId) =>
        Events.Add(FormattableString.Invariant($"resource {flowType} {currency} {amount} {itemType} {itemId}"));
}
