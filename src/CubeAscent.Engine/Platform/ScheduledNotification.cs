namespace CubeAscent.Engine.Platform;

/// <summary>A notification to show once at <see cref="FireTime"/>, a local date and time of the device.</summary>
public sealed record ScheduledNotification(string Title, string Text, string SmallIcon, string LargeIcon, DateTime FireTime);
