namespace CubeAscent.Engine.Platform;

/// <summary>The analytics event service. Sending never fails towards the game.</summary>
public interface IAnalytics
{
    /// <summary>Starts the service; events sent before are kept as well.</summary>
    void Initialize();

    /// <summary>A level started, completed or failed; <paramref name="progression"/> names it (the level number as text).</summary>
    void ProgressionEvent(ProgressionStatus status, string progression);

    /// <summary>A free-form event id with a number.</summary>
    void DesignEvent(string eventId, double value);

    void ErrorEvent(ErrorSeverity severity, string message);

    void ResourceEvent(ResourceFlowType flowType, string currency, float amount, string itemType, string itemId);
}

public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

public enum ErrorSeverity
{
    Debug,
    Info,
    Warning,
    Error,
    Critical,
}

public enum ResourceFlowType
{
    Source,
    Sink,
}
