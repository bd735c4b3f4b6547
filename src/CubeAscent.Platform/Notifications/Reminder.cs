namespace CubeAscent.Platform.Notifications;

/// <summary>A pending reminder as the data folder keeps it: what to show and when (UTC).</summary>
public sealed record Reminder(DateTime FireUtc, string Title, string Text, string ChannelId, string ChannelName, int Urgency, string Icon);
