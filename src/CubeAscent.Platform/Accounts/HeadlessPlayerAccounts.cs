using CubeAscent.Engine;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Platform.Accounts;

/// <summary>The player-account service of a run without a window: there is no browser to sign in with, so the flow cannot start.</summary>
public sealed class HeadlessPlayerAccounts(Runtime runtime) : IPlayerAccounts
{
    public event Action? SignedIn
    {
        add { }
        remove { }
    }

    public string? AccessToken => null;

    public Task StartSignInAsync(bool isSigningUp)
    {
        var tcs = new TaskCompletionSource<bool>();
        MainThread.Fail(runtime, tcs, new InvalidOperationException("The browser sign-in needs the game's window"));
        return tcs.Task;
    }

    public void SignOut()
    {
    }
}
