namespace CubeAscent.Engine.Platform;

/// <summary>The player-account service: the browser sign-in flow and the account it signed in.</summary>
public interface IPlayerAccounts
{
    /// <summary>Raised on the main thread when the browser sign-in flow has completed with an access token.</summary>
    event Action? SignedIn;

    /// <summary>Opens the browser sign-in flow (on "create account" when <paramref name="isSigningUp"/>); completes once started, fails when it cannot start.</summary>
    Task StartSignInAsync(bool isSigningUp);

    /// <summary>The access token of the account the browser flow signed in, or null.</summary>
    string? AccessToken { get; }

    /// <summary>The refresh token that came with it (renews the access token when it runs out), or null.</summary>
    string? RefreshToken => null;

    /// <summary>Forgets the account the browser flow signed in.</summary>
    void SignOut();
}
