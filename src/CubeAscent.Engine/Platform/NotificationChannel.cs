namespace CubeAscent.Engine.Platform;

/// <summary>A kind of notification the player can tell apart (and, on a phone, switch off).</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, NotificationImportance Importance);
