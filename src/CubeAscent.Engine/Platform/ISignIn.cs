namespace CubeAscent.Engine.Platform;

/// <summary>The account sign-in service: who is signed in, anonymously or with an account's access token.</summary>
public interface ISignIn
{
    /// <summary>True while a player is signed in.</summary>
    bool IsSignedIn { get; }

    /// <summary>The signed-in player's id, or null.</summary>
    string? PlayerId { get; }

    /// <summary>Signs in without an account; completes when signed in, fails with a <see cref="SignInException"/>.</summary>
    Task SignInAnonymouslyAsync();

    /// <summary>Signs in as the account an access token of the player-account service belongs to; fails with a <see cref="SignInException"/>.</summary>
    Task SignInWithAccessTokenAsync(string accessToken);

    /// <summary>
    /// As <see cref="SignInWithAccessTokenAsync(string)"/>, with the account's refresh token: an access token
    /// that has run out (now or later in the session) is renewed with it, unseen by the player.
    /// </summary>
    Task SignInWithAccessTokenAsync(string accessToken, string? refreshToken) => SignInWithAccessTokenAsync(accessToken);

    /// <summary>Raised on the main thread when the session's tokens were renewed: the newest access and refresh token, to remember.</summary>
    event Action<string, string>? SessionRenewed
    {
        add { }
        remove { }
    }

    /// <summary>Signs the player out; with <paramref name="clearCredentials"/> the service forgets how it signed them in.</summary>
    void SignOut(bool clearCredentials);

    /// <summary>Forgets the stored sign-in token of the session.</summary>
    void ClearSessionToken();

    /// <summary>Deletes the signed-in player's account and every cloud key of theirs; fails with a <see cref="SignInException"/>.</summary>
    Task DeleteAccountAsync();
}
