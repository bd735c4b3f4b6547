namespace CubeAscent.Engine.Platform;

/// <summary>How strongly a channel's notifications ask for attention.</summary>
public enum NotificationImportance
{
    None,
    Low,
    Default,
    High,
}
