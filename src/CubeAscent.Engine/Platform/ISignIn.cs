namespace CubeAscent.Engine.Platform;

/// <summary>The account sign-in service.</summary>
public interface ISignIn
{
    /// <summary>True while a player is signed in.</summary>
    bool IsSignedIn { get; }

    /// <summary>Signs in without an account; completes when signed in, fails with a <see cref="SignInException"/>.</summary>
    Task SignInAnonymouslyAsync();
}

/// <summary>A failure of the sign-in service, with its numeric error code.</summary>
public class SignInException : Exception
{
    public SignInException(int errorCode, string message, Exception? inner = null)
        : base(message, inner) => ErrorCode = errorCode;

    public int ErrorCode { get; }

    public const int NetworkError = 10001;
    public const int StorageError = 10002;
}
