/*
 * Stands in for the sign-in service in tests. Each asynchronous request is logged in Calls at once
 * and then goes through Later, which posts the outcome to the Runtime, so frames must run before
 * the returned task ends. Signing out works within the call itself.
 */
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Game.Tests.Services;

/// <summary>A sign-in service that answers in a later frame, records what it was asked and refuses on request.</summary>
public sealed class FakeSignIn(Runtime rt) : ISignIn
{
    public List<string> Calls { get; } = new();
    /// <summary>The code a token sign-in is refused with; null accepts every token.</summary>
    public int? RefuseTokensWith { get; set; }
    public int? RefuseAnonymousWith { get; set; }
    public int? RefuseDeletionWith { get; set; }
    public string? PlayerId { get; private set; }
    public bool IsSignedIn => PlayerId is not null;

    public Task SignInAnonymouslyAsync()
    {
        Calls.Add("anonymous");
        return Later(RefuseAnonymousWith, () => PlayerId = "anon-1");
    }

    public Task SignInWithAccessTokenAsync(string accessToken)
    {
        Calls.Add("token " + accessToken);
        return Later(RefuseTokensWith, () => PlayerId = "acct-of-" + accessToken);
    }

    public void SignOut(bool clearCredentials)
    {
        Calls.Add($"sign out {clearCredentials}");
        PlayerId = null;
    }

    public void ClearSessionToken() => Calls.Add("clear session token");

    public Task DeleteAccountAsync()
    {
        Calls.Add("delete");
        return Later(RefuseDeletionWith, () => { });
    }

    /// <summary>
    /// The refusal code is read when the request is made, so changing a Refuse property afterwards
    /// does not alter a pending answer. On success the action runs before the task completes, so
    /// code awaiting it already sees the new PlayerId; a refusal leaves PlayerId as it was.
    /// </summary>
    Task Later(int? refusal, Action success)
    {
        var tcs = new TaskCompletionSource<bool>();
        rt.Post(() =>
        {
            if (refusal is { } code) tcs.SetException(new SignInException(code, $"refused with {code}"));
            else
            {
                success();
                tcs.SetResult(true);
            }
        });
        return tcs.Task;
    }
}
