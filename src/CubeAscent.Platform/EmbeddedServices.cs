using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Platform.Accounts;
using CubeAscent.Platform.Ads;
using CubeAscent.Platform.Analytics;
using CubeAscent.Platform.Boards;
using CubeAscent.Platform.CloudSave;
using CubeAscent.Platform.Credentials;
using CubeAscent.Platform.Device;
using CubeAscent.Platform.Notifications;
using CubeAscent.Platform.Service;
using CubeAscent.Server.Storage;

namespace CubeAscent.Platform;

/// <summary>
/// The services that need no server of their own, built for one runtime and registered with it. With
/// the account service, sign-in, the browser flow and the cloud save's store go over HTTP to the service
/// this process starts on 127.0.0.1; without it (headless runs and tests) they answer straight from the
/// same store in a fixed later frame, so a scripted run is frame-exact.
/// </summary>
public sealed class EmbeddedServices : IDisposable
{
    EmbeddedServices(Runtime runtime, bool offline, bool launchBrowser, bool frameExact, IReadOnlyList<string>? reminderCommand, bool accountService, Uri? serviceUrl)
    {
        var dataDir = runtime.DataDir;
        Device = new EmbeddedDevice(runtime.Log, offline, launchBrowser);
        ServiceRuntime = new EmbeddedServiceRuntime(runtime);
        Identity = new PlayerIdentity(dataDir);
        var damage = dataDir is null ? null : CheckCloudDatabase(runtime.Log, Path.Combine(dataDir, SqlitePlayerStore.FileName));
        // a write held up by another program's lock fails soon and waits in the outbox instead of holding the writer
        Store = new SqlitePlayerStore(dataDir is null ? null : Path.Combine(dataDir, SqlitePlayerStore.FileName), busySeconds: 2, keepOpen: true);
        SignIn = new EmbeddedSignIn(runtime, Identity, Store, Device);
        // both are looked at, whatever the first finds
        var idRecovery = dataDir is null ? null : CheckPlayerId(runtime.Log, Identity, Store);
        var recovery = damage?.Notice(RestoredValues());
        recovery = recovery is null ? idRecovery : idRecovery is null ? recovery : $"{recovery}\n{idRecovery}";
        var afresh = damage is { RestoredFrom: null } || idRecovery is not null;
        if (accountService)
        {
            AccountService = new AccountServiceRuntime(runtime, Store, serviceUrl);
            Client = new ServiceClient(runtime, AccountService);
            ServiceSignIn = new ServiceSignIn(Client, Identity, Device);
            BrowserAccounts = new BrowserPlayerAccounts(runtime, Client, Device);
            Leaderboards = new ServiceLeaderboards(Client, Device);
        }
        // one cloud save, its write queue and retries whichever way its keys travel
        CloudSave = new EmbeddedCloudSave(runtime, Client is null ? Store : new ServiceKeyStore(Client), (ISignIn?)ServiceSignIn ?? SignIn, Device,
            (IServiceRuntime?)AccountService ?? ServiceRuntime, new CloudOutbox(dataDir, runtime.Log))
        {
            FrameExact = frameExact,
            RecoveryNotice = recovery,
            StartedAfresh = afresh,
            Backup = dataDir is null || serviceUrl is not null ? null : new CloudBackup(Path.Combine(dataDir, SqlitePlayerStore.FileName), runtime.Log),
            // a standalone service may be written by the player's other devices too
            SoleWriter = serviceUrl is null,
        };
        runtime.Ending += CloudSave.Dispose;
        // after the cloud save has stored what it still holds
        runtime.Ending += Dispose;
        Accounts = new HeadlessPlayerAccounts(runtime);
        // only a played game looks for the desktop's keyring; headless runs and tests keep to the key file
        Credentials = new TokenProtector(runtime.Log, dataDir, accountService ? NotificationBus.SessionAddress() : null);
        Analytics = new JsonLinesAnalytics(runtime.Log, dataDir);
        Ads = new HouseAds(runtime);
        if (reminderCommand is not null)
        {
            var timer = dataDir is null || reminderCommand.Count == 0 ? null : new SessionTimer(reminderCommand, dataDir);
            Notifications = new DesktopNotifications(runtime.Log, new PendingReminders(dataDir), new NotificationBus(), timer);
        }
    }

    /// <summary>What was found wrong with the cloud database at start and what stands in for it.</summary>
    sealed record Damage(DateTime? RestoredFrom, bool KeptAsIs)
    {
        public string Notice(string? values)
        {
            if (KeptAsIs) return "Your cloud save could not be read;\nit is kept as it was.";
            if (RestoredFrom is not { } at)
                return "Your cloud save could not be read and there was no backup;\nit was kept aside. Your level comes from this device;\nyour Gris and bought items could not be restored.";
            var when = at.ToLocalTime().ToString("d MMM HH:mm", System.Globalization.CultureInfo.InvariantCulture);
            // the copy is made after every write of these, so nothing of them is missing from it
            return $"Your cloud save could not be read; it was kept aside.\nRestored from the backup of {when}:\n{values ?? "your level, Gris and bought items"}.";
        }
    }

    /// <summary>A cloud database that cannot be read is set aside before the store opens, and the verified backup (if any) put in its place.</summary>
    static Damage? CheckCloudDatabase(Log log, string path)
    {
        (string Aside, string Problem)? damage;
        try
        {
            damage = CloudDatabaseCheck.SetAsideIfDamaged(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The cloud save cannot be read and could not be set aside ({e.Message}); the file is kept as it is");
            return new Damage(null, KeptAsIs: true);
        }
        if (damage is not { } d) return null;
        var backup = CloudBackup.PathFor(path);
        var backupProblem = File.Exists(backup) ? CloudBackup.Check(backup) : "there is none";
        if (backupProblem is null)
        {
            try
            {
                var madeAt = File.GetLastWriteTimeUtc(backup);
                File.Copy(backup, path + ".restoring", overwrite: true);
                File.Move(path + ".restoring", path);
                log.Error($"The cloud save cannot be read ({d.Problem}); the file is kept as {d.Aside} and the backup made at {madeAt:yyyy-MM-dd HH:mm:ss} UTC is restored");
                return new Damage(madeAt, false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                backupProblem = $"it could not be copied: {e.Message}";
            }
        }
        log.Error($"The cloud save cannot be read ({d.Problem}); the file is kept as {d.Aside} and a fresh one is started, with the level this device still knows (no backup: {backupProblem})");
        return new Damage(null, false);
    }

    /// <summary>The restored progress of this device's player, in words ("level 7, 150 Gris, 2 cubes, 1 power"), or null when there is no such player.</summary>
    string? RestoredValues()
    {
        try
        {
            var key = Identity.Peek();
            if (key is null) return null;
            var player = SqlitePlayerStore.AnonymousPlayerId(key);
            if (!Store.PlayerExists(player)) return null;
            var items = Store.Load(player, ["currentLastLevel", "totalGris", "cubeOwnings", "powerOwnings"]);
            string Value(string k) => items.TryGetValue(k, out var item) ? item.Value : "";
            int Count(string k) => Value(k).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Length;
            var cubes = Count("cubeOwnings");
            var powers = Count("powerOwnings");
            var level = Value("currentLastLevel") is { Length: > 0 } l ? l : "1";
            var gris = Value("totalGris") is { Length: > 0 } g ? g : "0";
            return $"level {level}, {gris} Gris, {cubes} bought cube{(cubes == 1 ? "" : "s")}, {powers} power{(powers == 1 ? "" : "s")}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Data.Common.DbException)
        {
            return null;
        }
    }

    /// <summary>A damaged player id file is mended or set aside before anyone signs in; the notice for the player, or null.</summary>
    static string? CheckPlayerId(Log log, PlayerIdentity identity, SqlitePlayerStore store)
    {
        (bool Recovered, string Done)? check;
        try
        {
            check = identity.CheckAndRecover(key => store.PlayerExists(SqlitePlayerStore.AnonymousPlayerId(key)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Data.Common.DbException)
        {
            log.Error($"The player id file is damaged and could not be set aside ({e.Message}); it is kept as it is");
            return "This device's player could not be read;\nnothing was changed.";
        }
        if (check is not { } c) return null;
        if (c.Recovered)
        {
            log.Warning($"Sign-in: {c.Done}");
            return null;
        }
        log.Error($"Sign-in: {c.Done}");
        return "This device's player could not be read.\nIt was kept aside, and your progress was restored from this device.";
    }

    public EmbeddedDevice Device { get; }
    public EmbeddedServiceRuntime ServiceRuntime { get; }
    public PlayerIdentity Identity { get; }
    public EmbeddedSignIn SignIn { get; }
    public SqlitePlayerStore Store { get; }
    public HeadlessPlayerAccounts Accounts { get; }
    public TokenProtector Credentials { get; }
    public EmbeddedCloudSave CloudSave { get; }
    public JsonLinesAnalytics Analytics { get; }
    public HouseAds Ads { get; }
    /// <summary>The desktop's reminders; only a played game has them (headless runs and tests schedule nothing).</summary>
    public DesktopNotifications? Notifications { get; }
    public AccountServiceRuntime? AccountService { get; }
    public ServiceClient? Client { get; }
    public ServiceSignIn? ServiceSignIn { get; }
    public BrowserPlayerAccounts? BrowserAccounts { get; }

    /// <summary>The account service's leaderboards (with the account service only).</summary>
    public ServiceLeaderboards? Leaderboards { get; }

    /// <summary>
    /// Builds the services on the runtime's data folder (in memory without one) and registers them under
    /// their interfaces and their own types. Offline: every cloud call and sign-in fails as offline.
    /// With <paramref name="reminderCommand"/> (the command line that starts this game) reminders go to
    /// the desktop's notification service, and the session manager's timer runs that command to show
    /// one with the game closed (an empty command: only while the game runs).
    /// </summary>
    /// Frame-exact (headless runs, tests): cloud answers are taken in the next frame, as in every run;
    /// otherwise (the window) in whichever frame they are ready.
    /// With <paramref name="accountService"/> the account service is started in this process (or, with
    /// <paramref name="serviceUrl"/>, the standalone one there is used) and sign-in and the cloud save go through it.
    public static EmbeddedServices Register(Runtime runtime, bool offline = false, bool launchBrowser = false, bool frameExact = true, IReadOnlyList<string>? reminderCommand = null,
        bool accountService = false, Uri? serviceUrl = null)
    {
        var s = new EmbeddedServices(runtime, offline, launchBrowser, frameExact, reminderCommand, accountService, serviceUrl);
        var r = runtime.Services;
        r.Register<IDevice>(s.Device);
        r.Register(s.Device);
        r.Register<IServiceRuntime>(s.ServiceRuntime);
        r.Register(s.ServiceRuntime);
        r.Register<ISignIn>(s.SignIn);
        r.Register(s.SignIn);
        r.Register<ICloudSave>(s.CloudSave);
        r.Register<ICloudSaveStatus>(s.CloudSave);
        r.Register(s.CloudSave);
        r.Register<IPlayerAccounts>(s.Accounts);
        r.Register<ICredentialProtector>(s.Credentials);
        r.Register(s.Credentials);
        r.Register<IAnalytics>(s.Analytics);
        r.Register(s.Analytics);
        r.Register<IAdvertising>(s.Ads);
        r.Register(s.Ads);
        if (s.Notifications is { } notifications)
        {
            r.Register<INotificationScheduler>(notifications);
            r.Register(notifications);
        }
        if (s.AccountService is not null)
        {
            r.Register<IServiceRuntime>(s.AccountService);
            r.Register<ISignIn>(s.ServiceSignIn!);
            r.Register<IPlayerAccounts>(s.BrowserAccounts!);
            r.Register<ILeaderboards>(s.Leaderboards!);
        }
        r.Register(s);
        return s;
    }

    /// <summary>Stops the account service, if this process started one, and closes the database.</summary>
    public void Dispose()
    {
        // stopped off the main thread: its awaits must not wait for a frame that will never come
        if (AccountService is { } service) Task.Run(() => service.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        Client?.Dispose();
        Store.Dispose();
    }
}
