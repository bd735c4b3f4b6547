namespace CubeAscent.Engine.Platform;

/// <summary>A failure of the sign-in service, with its numeric error code.</summary>
public class SignInException : Exception
{
    public SignInException(int errorCode, string message, Exception? inner = null)
        : base(message, inner) => ErrorCode = errorCode;

    public int ErrorCode { get; }

    /// <summary>The token's account no longer exists (deleted, here or on another device): nothing to tell the player.</summary>
    public const int AccountGone = 10000;
    public const int NetworkError = 10001;
    public const int StorageError = 10002;
    /// <summary>The token was refused: expired, forged, or made by another service.</summary>
    public const int TokenRefused = 10003;
    /// <summary>The service answered with something other than a sign-in (a fault of its own).</summary>
    public const int ServiceError = 10004;
    /// <summary>The call needs a signed-in player.</summary>
    public const int NotSignedIn = 10005;
}
