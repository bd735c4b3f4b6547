using System.Globalization;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Game.Account;

/// <summary>
/// The only way into the player's cloud save. Shows the loading indicator while a call runs; reads give
/// nothing rather than failing; start-up writes the first-run defaults and copies the unlocked level
/// into the preferences.
/// </summary>
public sealed class CloudSave : Behaviour
{
    const string InstanceKey = "CloudSave.Instance";

    /// <summary>The shared store: the last one created (per runtime).</summary>
    public static CloudSave? Instance => Runtime.CurrentOrNull?.GetShared<CloudSave>(InstanceKey);

    const string LocalCopiesKey = "CloudSave.LocalCopies";

    public GameObject? LoadingPanel;
    /// <summary>Shows the cloud save's notice to the player (a damaged save kept aside, writes waiting); empty while all is well.</summary>
    public Label? NoticeLabel;

    readonly TaskCompletionSource _startedUp = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Done once the start-up has written the first-run defaults (or stopped): a reader that starts with
    /// the store, such as a power control in a level opened directly, waits for it instead of finding a
    /// default not written yet.
    /// </summary>
    public Task StartedUp => _startedUp.Task;

    protected override void OnCreate() => Runtime.SetShared(InstanceKey, this);

    /// <summary>
    /// At program start, before anything reads them: the device's copies of cloud keys (the unlocked level,
    /// the owned powers) are a cache, never the truth, so they are cleared here as the login screen clears
    /// them (a run that skips it with a scene of its own, or whose cloud cannot be read, starts from the
    /// cloud too). Only when the cloud data was started afresh with no backup to stand in is the device's
    /// unlocked level kept, for the start-up to write back; owned items are never taken from the device.
    /// </summary>
    public static void KeepLocalCopies(Runtime runtime)
    {
        var prefs = runtime.Prefs;
        if (runtime.Services.TryGet<ICloudSaveStatus>() is { StartedAfresh: true })
        {
            var copies = new Dictionary<string, string>(StringComparer.Ordinal);
            if (prefs.HasKey(Keys.CurrentLastLevel) && prefs.GetInt(Keys.CurrentLastLevel) is var level && level > 1)
                copies[Keys.Cloud.CurrentLastLevel] = Math.Min(level, SceneRules.LevelCount).ToString(CultureInfo.InvariantCulture);
            runtime.SetShared(LocalCopiesKey, copies);
        }
        prefs.DeleteKey(Keys.CurrentLastLevel);
        prefs.DeleteKey(Keys.PowerOwnings);
    }

    protected override void OnStart() => RunAsync(StartUp);

    protected override void OnFrame()
    {
        if (Input.BackPressed) HideLoading();
        if (NoticeLabel.Exists()) ShowNotice(NoticeLabel);
    }

    /// <summary>How long a notice stays on screen once it appears (real seconds); it comes back whenever it changes.</summary>
    public const float NoticeSeconds = 12f;

    string _notice = "";
    double _noticeSince;

    void ShowNotice(Label label)
    {
        var notice = Runtime.Services.TryGet<ICloudSaveStatus>()?.Notice ?? _valueNotice ?? "";
        if (notice != _notice)
        {
            _notice = notice;
            _noticeSince = Time.RealNowPrecise;
        }
        var shown = Time.RealNowPrecise - _noticeSince < NoticeSeconds ? notice : "";
        if (label.Text != shown) label.Text = shown;
    }

    string? _valueNotice;

    /// <summary>The last line said to the player about a stored value that could not be read, or null.</summary>
    public string? ValueNotice => _valueNotice;
    readonly HashSet<string> _badValuesSaid = new(StringComparer.Ordinal);

    /// <summary>
    /// A stored value that is not what its key holds (not a number, out of range): the reader goes on with
    /// <paramref name="fallback"/>; the player is told in one short line, the log says what was stored (cut
    /// short), once per key.
    /// </summary>
    public void BadValue(string key, string stored, string what, string fallback)
    {
        _valueNotice = $"Your saved {what} could not be read;\n{fallback} is used instead.";
        if (!_badValuesSaid.Add(key)) return;
        var excerpt = stored.Length > 40 ? stored[..40] + "..." : stored;
        Log.Warning($"Cloud save: \"{key}\" holds \"{excerpt}\" ({stored.Length} characters), which is no {what}; {fallback} is used instead");
    }

    /// <summary>The unlocked level in a read item, a safe one when the stored text is not a level (said to the player).</summary>
    public int LevelIn(CloudItem item)
    {
        var (level, valid) = LevelProgress.Read(item.Value);
        if (!valid) BadValue(item.Key, item.Value, "level", $"level {level}");
        return level;
    }

    /// <summary>The balance in a read item, a safe one when the stored text is not a balance (said to the player).</summary>
    public int BalanceIn(CloudItem item)
    {
        var (gris, valid) = GrisBalance.Read(item.Value);
        if (!valid) BadValue(item.Key, item.Value, "Gris balance", $"{gris} Gris");
        return gris;
    }

    /// <summary>The item stored under the key, or null when it is not stored or the read failed.</summary>
    public async Task<CloudItem?> LoadData(string key) => (await Read(key)).Item;

    /// <summary>Stores one pair; a failure is only logged and the caller goes on as after a save.</summary>
    public async Task SaveData(string key, CloudValue value)
    {
        ShowLoading();
        try
        {
            await Cloud().SaveAsync(new Dictionary<string, CloudValue>(StringComparer.Ordinal) { [key] = value });
            HideLoading();
        }
        catch (Exception e)
        {
            Log.Info(e.ToString());
            HideLoading();
        }
    }

    /// <summary>How often <see cref="Update"/> reads again after another write came between its read and its write.</summary>
    public const int UpdateTries = 5;

    Task _lastUpdate = Task.CompletedTask;

    /// <summary>
    /// A read-modify-write of several keys as one: reads the keys with their versions, lets
    /// <paramref name="change"/> work out the new values from what is stored (null: nothing to do), and
    /// stores them in one write that happens only if none of the keys was written meanwhile; if one was,
    /// it reads again and retries. Updates of this store run one after another, so two started in the
    /// same frame never start from the same values. Gives the stored values, or null when nothing was
    /// stored (the change declined, a read or the write failed, or the keys kept moving): then nothing
    /// of it is stored. A failure is logged, never thrown; an exception of the change itself is.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, CloudValue>?> Update(
        IReadOnlyList<string> keys, Func<IReadOnlyDictionary<string, CloudItem>, IReadOnlyDictionary<string, CloudValue>?> change)
    {
        var previous = _lastUpdate;
        var mine = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _lastUpdate = mine.Task;
        try
        {
            await previous;
            await StartedUp;
            return await UpdateNow(keys, change);
        }
        finally
        {
            mine.SetResult();
        }
    }

    async Task<IReadOnlyDictionary<string, CloudValue>?> UpdateNow(
        IReadOnlyList<string> keys, Func<IReadOnlyDictionary<string, CloudItem>, IReadOnlyDictionary<string, CloudValue>?> change)
    {
        for (var attempt = 1; attempt <= UpdateTries; attempt++)
        {
            IReadOnlyDictionary<string, CloudItem> items;
            ShowLoading();
            try
            {
                items = await Cloud().LoadAsync(new HashSet<string>(keys, StringComparer.Ordinal));
            }
            catch (Exception e)
            {
                Log.Info(e.ToString());
                HideLoading();
                return null;
            }
            HideLoading();
            var values = change(items);
            if (values is null) return null;
            var expected = keys.ToDictionary(k => k, k => items.TryGetValue(k, out var item) ? item.Version : 0L, StringComparer.Ordinal);
            ShowLoading();
            try
            {
                var stored = await Cloud().SaveIfUnchangedAsync(expected, values);
                HideLoading();
                if (stored) return values;
                Log.Info($"Cloud update of {string.Join(", ", keys)}: written elsewhere since it was read; reading again ({attempt} of {UpdateTries})");
            }
            catch (Exception e)
            {
                Log.Info(e.ToString());
                HideLoading();
                return null;
            }
        }
        Log.Warning($"Cloud update of {string.Join(", ", keys)}: gave up after {UpdateTries} tries, nothing stored");
        return null;
    }

    /// <summary>True when the player's key list holds the key exactly; service failures reach the caller.</summary>
    public async Task<bool> CheckKey(string key)
    {
        var keys = await Cloud().ListAllKeysAsync();
        return keys is not null && keys.Any(k => string.Equals(k.Key, key, StringComparison.Ordinal));
    }

    /// <summary>A read that tells "not stored" (Failed false, Item null) from "could not read" (Failed true).</summary>
    public async Task<(CloudItem? Item, bool Failed)> Read(string key)
    {
        ShowLoading();
        try
        {
            if (!await CheckKey(key))
            {
                HideLoading();
                return (null, false);
            }
            var items = await Cloud().LoadAsync(new HashSet<string>(StringComparer.Ordinal) { key });
            var item = items is not null && items.TryGetValue(key, out var found) ? found : null;
            HideLoading();
            return (item, false);
        }
        catch (Exception e)
        {
            Log.Info(e.ToString());
            HideLoading();
            return (null, true);
        }
    }

    async Task StartUp()
    {
        ShowLoading();
        try
        {
            await Runtime.Services.Get<IServiceRuntime>().InitializeAsync();
            await Default(Keys.Cloud.TotalGris, "0");
            await Default(Keys.Cloud.CubeOwnings, "");
            await Default(Keys.Cloud.PowerOwnings, "");
            var level = await ReadForStartUp(Keys.Cloud.CurrentLastLevel);
            if (level is null && LocalCopy(Keys.Cloud.CurrentLastLevel) is { } kept)
            {
                // the cloud data was started afresh: the device's copy is the player's progress
                await SaveData(Keys.Cloud.CurrentLastLevel, kept);
                Prefs.SetInt(Keys.CurrentLastLevel, int.Parse(kept, CultureInfo.InvariantCulture));
                Log.Info($"Cloud start-up: \"{Keys.Cloud.CurrentLastLevel}\" rebuilt from this device's copy: {kept}");
            }
            else if (level is null)
            {
                await SaveData(Keys.Cloud.CurrentLastLevel, "1");
            }
            else
            {
                Prefs.SetInt(Keys.CurrentLastLevel, LevelIn(level));
            }
            Prefs.Save();
            HideLoading();
        }
        catch (Exception e)
        {
            Log.Info(e.ToString());
            HideLoading();
        }
        finally
        {
            _startedUp.TrySetResult();
        }
    }

    async Task Default(string key, string value)
    {
        if (await ReadForStartUp(key) is not null) return;
        var kept = LocalCopy(key);
        await SaveData(key, kept ?? value);
        if (kept is not null) Log.Info($"Cloud start-up: \"{key}\" rebuilt from this device's copy");
    }

    string? LocalCopy(string key) => Runtime.GetShared<Dictionary<string, string>>(LocalCopiesKey)?.GetValueOrDefault(key);

    /// <summary>
    /// A start-up read. A read that failed (offline, signed out, a service fault) stops the start-up
    /// instead of counting as "not stored": writing the default then could overwrite the player's value.
    /// </summary>
    async Task<CloudItem?> ReadForStartUp(string key)
    {
        var (item, failed) = await Read(key);
        if (failed) throw new CloudStartUpStoppedException(key);
        return item;
    }

    ICloudSave Cloud() => Runtime.Services.Get<ICloudSave>();

    void ShowLoading()
    {
        if (LoadingPanel.Exists()) LoadingPanel.SetActive(true);
    }

    void HideLoading()
    {
        if (LoadingPanel.Exists()) LoadingPanel.SetActive(false);
    }
}

/// <summary>The cloud start-up stopped because a key could not be read; nothing after it was written.</summary>
public sealed class CloudStartUpStoppedException(string key)
    : Exception($"Cloud start-up stopped: \"{key}\" could not be read, so no default or local copy is written after it")
{
    public string Key { get; } = key;
}
