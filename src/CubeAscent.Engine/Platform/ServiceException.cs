namespace CubeAscent.Engine.Platform;

/// <summary>Why an outside service call failed.</summary>
public enum ServiceErrorKind
{
    /// <summary>No network connection.</summary>
    Offline,
    /// <summary>The call needs a signed-in player and there is none.</summary>
    NotSignedIn,
    /// <summary>The services were not started first.</summary>
    NotInitialized,
    /// <summary>The arguments were refused (an empty key, a key too long...).</summary>
    InvalidArgument,
    /// <summary>The service itself failed (its storage, its server).</summary>
    ServiceFailure,
}

/// <summary>A failed call to an outside service (cloud save, service runtime).</summary>
public class ServiceException : Exception
{
    public ServiceException(ServiceErrorKind kind, string message, Exception? inner = null)
        : base(message, inner) => Kind = kind;

    public ServiceErrorKind Kind { get; }
}
