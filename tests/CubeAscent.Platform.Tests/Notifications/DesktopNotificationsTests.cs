/*
 * Follows a reminder from scheduling to the desktop, using a private bus and a recording
 * notification service. DesktopNotifications turns the local fire time into UTC, stores the
 * reminder through PendingReminders, waits for its time and then sends it over the bus.
 * NotifyCommand does the showing from the same stored list when the game is closed. The data
 * folder is the state they share, so tests open a fresh PendingReminders on it to see what was
 * really stored. The service must own its name before a scheduler looks for it.
 */
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Platform.Notifications;

namespace CubeAscent.Platform.Tests.Notifications;

public class DesktopNotificationsTests : IDisposable
{
    static readonly NotificationChannel Daily = new("daily_reminder", "Daily Reminder", "Daily reminders to play the game", NotificationImportance.High);
    /// <summary>
    /// Has no time zone of its own and is read in the clock's zone. With PlusTwo, 23:00 here is the
    /// 21:00 of EveningUtc.
    /// </summary>
    static readonly DateTime Evening = new(2026, 12, 24, 23, 0, 0);
    static readonly DateTime EveningUtc = new(2026, 12, 24, 21, 0, 0, DateTimeKind.Utc);

    /// <summary>A loaded machine (eight builds at once) can be slow to answer on the bus.</summary>
    static readonly TimeSpan Patient = TimeSpan.FromSeconds(30);

    readonly TempDir _data = new();
    readonly Log _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Builds what the game hands over, with a local time. The stored Reminder type is a different
    /// one and carries UTC.
    /// </summary>
    static ScheduledNotification Reminder(DateTime at) =>
        new("Your Daily Adventure Awaits!", "It's time to play again and explore!", "default_icon_small", "default_icon_large", at);

    /// <summary>
    /// Passing no session timer leaves showing to the running scheduler, and an empty list of icon
    /// folders means that no installed icon can be found. The channel is registered before
    /// returning because SendNotification refers to it by id.
    /// </summary>
    DesktopNotifications Scheduler(string address, DateTimeOffset now)
    {
        var scheduler = new DesktopNotifications(_log, new PendingReminders(_data.Path), new NotificationBus(address, Patient, iconDataDirs: []), sessionTimer: null, new FixedClock(now, FixedClock.PlusTwo));
        scheduler.RegisterChannel(Daily);
        return scheduler;
    }

    [Fact]
    public async Task At_its_fire_time_the_reminder_goes_to_the_notification_service_with_its_title_text_and_channel()
    {
        using var bus = new PrivateBus();
        using var service = await TestNotificationService.StartAsync(bus.Address);
        // the clock reads half a second before the evening's 23:00 in a zone two hours ahead of UTC
        using var scheduler = Scheduler(bus.Address, new DateTimeOffset(EveningUtc).AddSeconds(-0.5));
        // Continuations run elsewhere, so completing this inside the Shown handler does not run
        // the rest of the test on the scheduler's own call.
        var shown = new TaskCompletionSource<Reminder>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed before sending, since the reminder is due only half a second later and the
        // event could otherwise be missed.
        scheduler.Shown += r => shown.TrySetResult(r);
        scheduler.SendNotification(Reminder(Evening), "daily_reminder");
        // SendNotification returns before its work is done. This task ends once the reminder has
        // been dealt with, so the stored list can be read.
        await scheduler.LastScheduling;

        // A second reader on the same folder sees the file and not the scheduler's memory. It
        // looks in the half second before the reminder is shown and removed.
        var pending = new PendingReminders(_data.Path).All();
        Assert.Equal(EveningUtc, Assert.Single(pending).FireUtc);
        Assert.True(File.Exists(_data.File(PendingReminders.FileName)));

        // Blocks until the service records a call, for at most 60 seconds, because the call
        // arrives from another process's bus on another thread.
        Assert.True(service.Calls.TryTake(out var call, Patient * 2), "no Notify call reached the service");
        Assert.Equal("Your Daily Adventure Awaits!", call!.Summary);
        Assert.Equal("It's time to play again and explore!", call.Body);
        Assert.Equal("Cube Ascent", call.AppName);
        // the game's icon is installed nowhere here: no icon name rather than one no desktop resolves
        Assert.Equal("", call.Icon);
        Assert.Equal("x-cube-ascent.daily_reminder", call.Hints["category"].GetString());
        Assert.Equal("Daily Reminder", call.Hints["x-cube-ascent-channel-name"].GetString());
        // high importance: normal urgency
        Assert.Equal(1, call.Hints["urgency"].GetByte());
        Assert.Empty(call.Actions);

        // shown once: it is no longer pending
        Assert.Equal(EveningUtc, (await shown.Task.WaitAsync(Patient * 2)).FireUtc);
        // Checked only after Shown. The service records a call before it replies, so the reminder
        // may still be listed at the moment TryTake returns.
        Assert.Empty(new PendingReminders(_data.Path).All());
        Assert.Contains("Reminder shown: \"Your Daily Adventure Awaits!\"", _log.Texts(LogLevel.Info));
    }

    [Fact]
    public async Task Three_starts_before_the_evening_leave_one_pending_reminder_for_it()
    {
        using var bus = new PrivateBus();
        using var service = await TestNotificationService.StartAsync(bus.Address);
        for (var start = 0; start < 3; start++)
        {
            // The clock reads 8, 9 and 10 o'clock UTC in turn, hours before the reminder is due,
            // so nothing fires. Each pass disposes its scheduler, which stands for closing the
            // game.
            using var scheduler = Scheduler(bus.Address, new DateTimeOffset(2026, 12, 24, 8 + start, 0, 0, TimeSpan.Zero));
            scheduler.SendNotification(Reminder(Evening), "daily_reminder");
            await scheduler.LastScheduling;
        }
        // A later start replaces the stored reminder instead of adding to it, so the player is not
        // reminded three times.
        Assert.Equal(EveningUtc, Assert.Single(new PendingReminders(_data.Path).All()).FireUtc);
        Assert.Empty(service.Calls);
        // every start set it (a start that found no service says why in its line)
        Assert.Equal(Enumerable.Repeat("Reminder set for 2026-12-24 21:00 UTC; it shows while the game runs", 3), _log.Texts(LogLevel.Info).Where(l => l.StartsWith("Reminder", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Without_a_notification_service_there_is_one_info_line_and_nothing_else()
    {
        using var bus = new PrivateBus();
        // The bus runs but nobody owns the notification name on it, which is a different case from
        // having no bus.
        using var scheduler = Scheduler(bus.Address, new DateTimeOffset(2026, 12, 24, 8, 0, 0, TimeSpan.Zero));
        scheduler.SendNotification(Reminder(Evening), "daily_reminder");
        await scheduler.LastScheduling;
        // A second reminder, a day later, shows that the info line is written once and not for
        // each attempt.
        scheduler.SendNotification(Reminder(Evening.AddDays(1)), "daily_reminder");
        await scheduler.LastScheduling;

        Assert.Equal(["Reminders are off: no org.freedesktop.Notifications service on the session bus"], _log.Texts(LogLevel.Info));
        Assert.Empty(_log.Texts(LogLevel.Warning));
        // With nobody to show it, the reminder is not stored either, so no stale list waits for a
        // later start.
        Assert.False(File.Exists(_data.File(PendingReminders.FileName)));
    }

    [Fact]
    public async Task With_the_game_closed_the_notify_command_shows_the_pending_reminder_once()
    {
        using var bus = new PrivateBus();
        using var service = await TestNotificationService.StartAsync(bus.Address);
        var pending = new PendingReminders(_data.Path);
        // The second argument is the current time, here an hour before the reminder is due.
        pending.Replace(new Reminder(EveningUtc, "Your Daily Adventure Awaits!", "It's time to play again and explore!", "daily_reminder", "Daily Reminder", 1, "default_icon_small"), EveningUtc.AddHours(-1));

        // the desktop entry installed the game's icon in the hicolor theme of this data folder
        var share = _data.File("share");
        Directory.CreateDirectory(Path.Combine(share, "icons", "hicolor", "256x256", "apps"));
        File.WriteAllBytes(Path.Combine(share, "icons", "hicolor", "256x256", "apps", "cube-ascent.png"), [0x89, 0x50, 0x4e, 0x47]);

        var output = new StringWriter();
        // The first icon folder does not exist and must be passed over so that the search reaches
        // the second. The icon is then sent by its theme name, without folder or extension.
        Assert.Equal(0, await NotifyCommand.RunAsync(_data.Path, EveningUtc, new NotificationBus(bus.Address, Patient, iconDataDirs: ["/nonexistent", share]), output, new StringWriter()));
        Assert.True(service.Calls.TryTake(out var call, Patient * 2));
        Assert.Equal("Your Daily Adventure Awaits!", call!.Summary);
        Assert.Equal("cube-ascent", call.Icon);
        // The command worked from the folder path with its own access to the list, so this older
        // instance must see the change made on disk.
        Assert.Empty(pending.All());

        // the game (or a second timer) coming to it later finds nothing to show
        Assert.Equal(0, await NotifyCommand.RunAsync(_data.Path, EveningUtc, new NotificationBus(bus.Address, Patient), output, new StringWriter()));
        // The reminder was taken off the list by the first run, so the second sends nothing.
        // Finding none is a normal outcome: the exit code is 0 and the message goes to the
        // ordinary output.
        Assert.Empty(service.Calls);
        Assert.Contains("no reminder pending for 2026-12-24T21:00:00Z: nothing to show", output.ToString());
    }

    [Fact]
    public void The_session_timer_is_named_after_the_fire_time_and_runs_the_notify_command()
    {
        // The unit name holds the fire time to the minute, so 21:00 UTC on 24 December 2026 gives
        // 20261224T2100Z, and the same time gives the same name again. The calendar time is
        // written in UTC, which keeps it fixed if the local zone changes. What follows the bare
        // double dash is the command to run, with the same instant in its --at argument.
        var timer = new SessionTimer(["/opt/cube-ascent/cubeascent"], "/home/p/.local/share/cube-ascent");
        Assert.Equal(
            [
                "--user", "--unit=cube-ascent-reminder-20261224T2100Z", "--on-calendar=2026-12-24 21:00:00 UTC", "--timer-property=AccuracySec=1s",
                "--collect", "--quiet", "--", "/opt/cube-ascent/cubeascent", "notify", "--data-dir", "/home/p/.local/share/cube-ascent", "--at", "2026-12-24T21:00:00Z",
            ],
            timer.RunArguments(EveningUtc));
    }

    /// <summary>
    /// Four levels fold into two: None and Low give 0, Default and High give 1. High does not reach
    /// 2, the critical urgency of the desktop notification specification.
    /// </summary>
    [Theory]
    [InlineData(NotificationImportance.None, 0)]
    [InlineData(NotificationImportance.Low, 0)]
    [InlineData(NotificationImportance.Default, 1)]
    [InlineData(NotificationImportance.High, 1)]
    public void Importance_becomes_the_urgency_hint(NotificationImportance importance, int urgency) =>
        Assert.Equal(urgency, DesktopNotifications.Urgency(importance));

    [Fact]
    public void A_damaged_pending_list_is_set_aside_and_the_reminders_start_afresh()
    {
        File.WriteAllText(_data.File(PendingReminders.FileName), "{ not json");
        var pending = new PendingReminders(_data.Path);
        // The unreadable list counts as empty instead of throwing, so a damaged file does not stop
        // the game from setting new reminders.
        Assert.Empty(pending.All());
        // The damaged file is renamed and not deleted, so its content can still be looked at.
        Assert.Single(Directory.GetFiles(_data.Path, PendingReminders.FileName + ".unreadable-*"));
    }

    /// <summary>A start after a time-zone change, or with the clock set back, leaves only the reminder it works out now: the stale one (another UTC time, a later day) goes.</summary>
    [Fact]
    public void A_time_zone_change_or_a_clock_set_back_drops_the_stale_reminder_and_keeps_the_right_one()
    {
        var pending = new PendingReminders(_data.Path);
        // Only the fire time varies between the reminders, so the asserts below can tell them
        // apart by it alone.
        Reminder At(DateTime fireUtc) => new(fireUtc, "Your Daily Adventure Awaits!", "It's time to play again and explore!", "daily_reminder", "Daily Reminder", 1, "default_icon_small");
        // 23:00 at UTC+2, then the player flies to UTC: 23:00 there is two hours later
        pending.Replace(At(new DateTime(2026, 12, 24, 21, 0, 0, DateTimeKind.Utc)), new DateTime(2026, 12, 24, 8, 0, 0, DateTimeKind.Utc));
        // At 09:00 both the stored 21:00 and the new 23:00 lie ahead, so dropping only past
        // reminders would leave two for one evening.
        pending.Replace(At(new DateTime(2026, 12, 24, 23, 0, 0, DateTimeKind.Utc)), new DateTime(2026, 12, 24, 9, 0, 0, DateTimeKind.Utc));
        Assert.Equal(new DateTime(2026, 12, 24, 23, 0, 0, DateTimeKind.Utc), Assert.Single(pending.All()).FireUtc);
        // a start while the clock was three days ahead, then the clock is set right again
        pending.Replace(At(new DateTime(2026, 12, 27, 23, 0, 0, DateTimeKind.Utc)), new DateTime(2026, 12, 27, 9, 0, 0, DateTimeKind.Utc));
        // The reminder for the 27th is still in the future once the clock is back on the 24th. It
        // must go all the same, or it would show on a day worked out from a wrong clock.
        pending.Replace(At(new DateTime(2026, 12, 24, 23, 0, 0, DateTimeKind.Utc)), new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc));
        Assert.Equal(new DateTime(2026, 12, 24, 23, 0, 0, DateTimeKind.Utc), Assert.Single(pending.All()).FireUtc);
    }
}
