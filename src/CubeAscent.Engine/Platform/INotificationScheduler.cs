namespace CubeAscent.Engine.Platform;

/// <summary>
/// The device's scheduler of local notifications: it shows a notification at its fire time. Calls
/// never fail towards the game; a scheduler that cannot show anything says so once in the log.
/// </summary>
public interface INotificationScheduler
{
    /// <summary>Registers a channel; registering an existing id again is harmless.</summary>
    void RegisterChannel(NotificationChannel channel);

    /// <summary>Schedules the notification on a registered channel; gives the scheduler's id for it.</summary>
    int SendNotification(ScheduledNotification notification, string channelId);
}
