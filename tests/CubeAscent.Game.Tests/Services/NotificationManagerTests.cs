/*
 * Checks that NotificationManager registers one channel and schedules one daily reminder when its
 * scene starts. Each test registers its services, puts the component into a "Main Scene" builder,
 * loads that scene and runs one frame before looking at the result. A fixed device clock makes the
 * expected fire time exact, and RecordingScheduler keeps what it is given.
 */
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Game.Services;

namespace CubeAscent.Game.Tests.Services;

public class NotificationManagerTests
{
    sealed class RecordingScheduler : INotificationScheduler
    {
        public List<NotificationChannel> Channels { get; } = new();
        public List<(ScheduledNotification Notification, string Channel)> Sent { get; } = new();
        public void RegisterChannel(NotificationChannel channel) => Channels.Add(channel);
        /// <summary>
        /// Ids are the running count of notifications, so the first one sent gets 1.
        /// </summary>
        public int SendNotification(ScheduledNotification notification, string channelId)
        {
            Sent.Add((notification, channelId));
            return Sent.Count;
        }
    }

    /// <summary>
    /// The limit is inclusive: at exactly 23:00:00 the reminder is still for the same day, and one
    /// second later it moves to the next. The other rows carry that step over the end of a month,
    /// the end of a year and into 29 February of a leap year.
    /// </summary>
    [Theory]
    [InlineData("2026-12-24 22:59:00", "2026-12-24 23:00:00")]
    [InlineData("2026-12-24 23:00:00", "2026-12-24 23:00:00")]
    [InlineData("2026-12-24 23:00:01", "2026-12-25 23:00:00")]
    [InlineData("2027-01-31 23:30:00", "2027-02-01 23:00:00")]
    [InlineData("2026-12-31 23:00:01", "2027-01-01 23:00:00")]
    [InlineData("2028-02-28 23:59:59", "2028-02-29 23:00:00")]
    [InlineData("2026-12-24 00:00:00", "2026-12-24 23:00:00")]
    public void The_reminder_is_for_the_next_23_00_by_the_device_clock(string now, string fire)
    {
        var device = new FakeDevice { LocalNow = DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture) };
        var scheduler = new RecordingScheduler();
        using var rt = new Runtime();
        // The services are registered before the scene loads, so the component can find them as
        // soon as it starts.
        rt.Services.Register<IDevice>(device);
        rt.Services.Register<INotificationScheduler>(scheduler);
        rt.Catalog.Add("Main Scene", _ => new GameObject(rt, "NotificationManager").AddComponent<NotificationManager>());
        rt.Scenes.Load("Main Scene");
        rt.Frame(1f / 60f);

        var channel = Assert.Single(scheduler.Channels);
        Assert.Equal(new NotificationChannel("daily_reminder", "Daily Reminder", "Daily reminders to play the game", NotificationImportance.High), channel);
        var (notification, channelId) = Assert.Single(scheduler.Sent);
        Assert.Equal("daily_reminder", channelId);
        Assert.Equal("Your Daily Adventure Awaits!", notification.Title);
        Assert.Equal("It's time to play again and explore!", notification.Text);
        Assert.Equal("default_icon_small", notification.SmallIcon);
        Assert.Equal("default_icon_large", notification.LargeIcon);
        // DateTime equality compares the ticks and ignores the Kind, so this checks the clock
        // reading and not its time zone marking.
        Assert.Equal(DateTime.Parse(fire, System.Globalization.CultureInfo.InvariantCulture), notification.FireTime);
    }

    [Fact]
    public void Without_a_scheduler_nothing_is_sent_and_nothing_fails()
    {
        using var rt = new Runtime();
        rt.Services.Register<IDevice>(new FakeDevice());
        rt.Catalog.Add("Main Scene", _ => new GameObject(rt, "NotificationManager").AddComponent<NotificationManager>());
        rt.Scenes.Load("Main Scene");
        rt.Frame(1f / 60f);
        Assert.Empty(rt.Log.Texts(LogLevel.Error));
    }
}
