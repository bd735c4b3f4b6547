using CubeAscent.Engine;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Game.Services;

/// <summary>Asks the device, each time it starts, to remind the player to play at the next 23:00 local time.</summary>
public sealed class NotificationManager : Behaviour
{
    public const string ChannelId = "daily_reminder";
    public static readonly NotificationChannel Channel = new(ChannelId, "Daily Reminder", "Daily reminders to play the game", NotificationImportance.High);
    public const string Title = "Your Daily Adventure Awaits!";
    public const string Text = "It's time to play again and explore!";
    public const string SmallIcon = "default_icon_small";
    public const string LargeIcon = "default_icon_large";
    /// <summary>The reminder's hour (23:00, not 21:00, whatever the method's name says).</summary>
    public const int Hour = 23;

    protected override void OnStart()
    {
        CreateNotificationChannel();
        ScheduleDailyNotification();
    }

    public void CreateNotificationChannel() => Scheduler?.RegisterChannel(Channel);

    public void ScheduleDailyNotification()
    {
        if (Scheduler is not { } scheduler || Runtime.Services.TryGet<IDevice>() is null) return;
        scheduler.SendNotification(new ScheduledNotification(Title, Text, SmallIcon, LargeIcon, NextInstanceOfNinePM()), ChannelId);
    }

    /// <summary>Today at 23:00:00 by the device's local clock, or the same time tomorrow once that has passed.</summary>
    public DateTime NextInstanceOfNinePM() => NextInstanceOfNinePM(Runtime.Services.Get<IDevice>().LocalNow);

    public static DateTime NextInstanceOfNinePM(DateTime now)
    {
        var today = new DateTime(now.Year, now.Month, now.Day, Hour, 0, 0, now.Kind);
        return now > today ? today.AddDays(1) : today;
    }

    INotificationScheduler? Scheduler => Runtime.Services.TryGet<INotificationScheduler>();
}
