/*
 * Fakes a sign-in that has two separate steps. The task from StartSignInAsync only tells whether
 * the flow started, in a posted action; the sign-in itself ends when the test calls Complete.
 */
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Game.Tests.Services;

/// <summary>A browser flow the test completes by hand.</summary>
public sealed class FakePlayerAccounts(Runtime rt) : IPlayerAccounts
{
    public event Action? SignedIn;
    public int Starts { get; private set; }
    public int SignOuts { get; private set; }
    public bool FailToStart { get; set; }
    public string? AccessToken { get; private set; }
    public int Subscribers => SignedIn?.GetInvocationList().Length ?? 0;

    public Task StartSignInAsync(bool isSigningUp)
    {
        Starts++;
        var tcs = new TaskCompletionSource<bool>();
        // FailToStart is read when the posted action runs, so it can still be changed after the
        // call.
        rt.Post(() =>
        {
            if (FailToStart) tcs.SetException(new InvalidOperationException("no browser"));
            else tcs.SetResult(true);
        });
        return tcs.Task;
    }

    /// <summary>The player finished signing in in the browser.</summary>
    public void Complete(string token)
    {
        // The token is set before the event, so subscribers can read it.
        AccessToken = token;
        SignedIn?.Invoke();
    }

    public void SignOut()
    {
        SignOuts++;
        AccessToken = null;
    }
}
