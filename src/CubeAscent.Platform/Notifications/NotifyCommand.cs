using System.Globalization;

namespace CubeAscent.Platform.Notifications;

/// <summary>
/// What the session's timer runs with the game closed: shows the pending reminder for one fire time,
/// unless the game has shown it already.
/// </summary>
public static class NotifyCommand
{
    public static string Stamp(DateTime fireUtc) => fireUtc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    public static bool TryParseStamp(string text, out DateTime fireUtc) =>
        DateTime.TryParseExact(text, "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out fireUtc);

    /// <summary>0 when shown or nothing was left to show; 1 when the reminder could not be shown.</summary>
    public static async Task<int> RunAsync(string dataDir, DateTime fireUtc, NotificationBus bus, TextWriter output, TextWriter errors)
    {
        var reminder = new PendingReminders(dataDir).Take(fireUtc);
        if (reminder is null)
        {
            output.WriteLine($"no reminder pending for {Stamp(fireUtc)}: nothing to show");
            return 0;
        }
        try
        {
            var id = await bus.NotifyAsync(reminder).ConfigureAwait(false);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"reminder shown: \"{reminder.Title}\" (notification {id})"));
            return 0;
        }
        catch (Exception e)
        {
            errors.WriteLine($"cubeascent: the reminder could not be shown: {e.Message}");
            return 1;
        }
    }
}
