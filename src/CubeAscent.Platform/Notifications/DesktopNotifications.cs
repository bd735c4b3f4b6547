using System.Collections.Concurrent;
using System.Globalization;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Platform.Notifications;

/// <summary>
/// The desktop's notification scheduler. A scheduled notification is kept in the data folder until it
/// shows; while the game runs, a timer shows it through the desktop's notification service at its fire
/// time, and where the session manager can run a one-shot timer, that shows it with the game closed.
/// Without a notification service there is one info line and nothing else. The work runs off the main
/// thread; nothing it does touches the scene.
/// </summary>
public sealed class DesktopNotifications : INotificationScheduler, IDisposable
{
    readonly Log _log;
    readonly PendingReminders _pending;
    readonly NotificationBus _bus;
    readonly SessionTimer? _sessionTimer;
    readonly TimeProvider _time;
    readonly ConcurrentDictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<DateTime, ITimer> _timers = new();
    readonly CancellationTokenSource _closing = new();
    int _lastId;
    int _saidOff;

    public DesktopNotifications(Log log, PendingReminders pending, NotificationBus bus, SessionTimer? sessionTimer, TimeProvider? time = null)
    {
        _log = log;
        _pending = pending;
        _bus = bus;
        _sessionTimer = sessionTimer;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>The scheduling started by the last send (for tests and an orderly end).</summary>
    public Task LastScheduling { get; private set; } = Task.CompletedTask;

    /// <summary>Raised after a reminder was shown while the game runs.</summary>
    public event Action<Reminder>? Shown;

    public void RegisterChannel(NotificationChannel channel) => _channels[channel.Id] = channel;

    public int SendNotification(ScheduledNotification notification, string channelId)
    {
        var id = Interlocked.Increment(ref _lastId);
        if (!_channels.TryGetValue(channelId, out var channel))
        {
            _log.Warning($"notification \"{notification.Title}\" for the unregistered channel \"{channelId}\": not scheduled");
            return id;
        }
        var reminder = new Reminder(ToUtc(notification.FireTime), notification.Title, notification.Text, channel.Id, channel.Name, Urgency(channel.Importance), notification.SmallIcon);
        LastScheduling = Task.Run(() => ScheduleAsync(reminder));
        return id;
    }

    /// <summary>The fire time, a local time of the device's time zone, as UTC.</summary>
    public DateTime ToUtc(DateTime local)
    {
        var zone = _time.LocalTimeZone;
        var wall = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        // a wall time skipped by a clock change does not exist: take the moment the clocks jumped past it
        if (zone.IsInvalidTime(wall)) wall = wall.AddHours(1);
        return TimeZoneInfo.ConvertTimeToUtc(wall, zone);
    }

    /// <summary>The freedesktop urgency for an importance: low for none and low, normal otherwise.</summary>
    public static int Urgency(NotificationImportance importance) => importance is NotificationImportance.None or NotificationImportance.Low ? 0 : 1;

    async Task ScheduleAsync(Reminder reminder)
    {
        try
        {
            var off = await _bus.ProbeAsync(_closing.Token).ConfigureAwait(false);
            if (off is not null)
            {
                if (Interlocked.Exchange(ref _saidOff, 1) == 0) _log.Info($"Reminders are off: {off}");
                return;
            }
            var now = _time.GetUtcNow().UtcDateTime;
            _pending.Replace(reminder, now);
            Arm(reminder.FireUtc, now);
            var when = reminder.FireUtc.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + " UTC";
            if (_sessionTimer is null)
            {
                _log.Info($"Reminder set for {when}; it shows while the game runs");
                return;
            }
            var problem = await _sessionTimer.ScheduleAsync(reminder.FireUtc, _closing.Token).ConfigureAwait(false);
            _log.Info(problem is null
                ? $"Reminder set for {when}; a session timer ({SessionTimer.UnitName(reminder.FireUtc)}) shows it with the game closed"
                : $"Reminder set for {when}; it shows only while the game runs: {problem}");
        }
        catch (OperationCanceledException) when (_closing.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            _log.Warning($"Reminder not set: {e.Message}");
        }
    }

    void Arm(DateTime fireUtc, DateTime nowUtc)
    {
        var due = fireUtc - nowUtc;
        if (due < TimeSpan.Zero) due = TimeSpan.Zero;
        var timer = _time.CreateTimer(_ => _ = FireAsync(fireUtc), null, due, Timeout.InfiniteTimeSpan);
        if (_timers.TryRemove(fireUtc, out var old)) old.Dispose();
        _timers[fireUtc] = timer;
    }

    async Task FireAsync(DateTime fireUtc)
    {
        if (_timers.TryRemove(fireUtc, out var timer)) timer.Dispose();
        try
        {
            // the session's timer may have shown it already: whoever takes it shows it
            var reminder = _pending.Take(fireUtc);
            if (reminder is null) return;
            await _bus.NotifyAsync(reminder, _closing.Token).ConfigureAwait(false);
            _log.Info($"Reminder shown: \"{reminder.Title}\"");
            Shown?.Invoke(reminder);
        }
        catch (OperationCanceledException) when (_closing.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            _log.Warning($"Reminder could not be shown: {e.Message}");
        }
    }

    public void Dispose()
    {
        _closing.Cancel();
        foreach (var t in _timers.Values) t.Dispose();
        _timers.Clear();
    }
}
