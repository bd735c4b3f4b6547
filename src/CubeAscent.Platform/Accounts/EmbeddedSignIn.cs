using System.Data.Common;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Server.Storage;

namespace CubeAscent.Platform.Accounts;

/// <summary>
/// Anonymous sign-in for the player of this device (<see cref="PlayerIdentity"/> keeps its device key),
/// straight on the store; fails while offline.
/// </summary>
public sealed class EmbeddedSignIn : ISignIn
{
    readonly Runtime _runtime;
    readonly PlayerIdentity _identity;
    readonly IPlayerStore _store;
    readonly IDevice _device;

    /// <summary>The cloud save's waiting writes, dropped for a player who is deleted.</summary>
    public CloudSave.CloudOutbox? Outbox { get; set; }

    public EmbeddedSignIn(Runtime runtime, PlayerIdentity identity, IPlayerStore store, IDevice device)
    {
        _runtime = runtime;
        _identity = identity;
        _store = store;
        _device = device;
    }

    public string? PlayerId { get; private set; }

    public bool IsSignedIn => PlayerId is not null;

    public Task SignInAnonymouslyAsync()
    {
        var tcs = new TaskCompletionSource<bool>();
        if (!_device.IsOnline())
        {
            MainThread.Fail(_runtime, tcs, new SignInException(SignInException.NetworkError, "Sign-in needs a network connection"));
            return tcs.Task;
        }
        try
        {
            var id = PlayerOf(_identity.GetOrCreate());
            // the player counts as signed in only when the awaiting caller resumes
            _runtime.Post(() =>
            {
                PlayerId = id;
                tcs.TrySetResult(true);
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MainThread.Fail(_runtime, tcs, new SignInException(SignInException.StorageError, $"The player of this device could not be kept: {e.Message}", e));
        }
        return tcs.Task;
    }

    /// <summary>
    /// Start-up of the program: signs the remembered player of this device back in at once, as a
    /// restored session does, so the first scene already has its player. Does nothing while offline.
    /// </summary>
    public bool RestoreSession()
    {
        if (!_device.IsOnline()) return false;
        try
        {
            PlayerId = PlayerOf(_identity.GetOrCreate());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _runtime.Log.Error($"Sign in failed: the player of this device could not be kept: {e.Message}");
            return false;
        }
    }

    /// <summary>Account tokens are checked by the account service; answered straight from the store there is none to ask.</summary>
    public Task SignInWithAccessTokenAsync(string accessToken)
    {
        var tcs = new TaskCompletionSource<bool>();
        MainThread.Fail(_runtime, tcs, !_device.IsOnline()
            ? new SignInException(SignInException.NetworkError, "Sign-in needs a network connection")
            : new SignInException(SignInException.ServiceError, "Account sign-in needs the account service, which this run does not start"));
        return tcs.Task;
    }

    public void SignOut() => PlayerId = null;

    public void SignOut(bool clearCredentials) => PlayerId = null;

    public void ClearSessionToken()
    {
    }

    /// <summary>Deletes the anonymous player and their keys from the store, and forgets the device's key, so the next sign-in is a new player.</summary>
    public Task DeleteAccountAsync()
    {
        var tcs = new TaskCompletionSource<bool>();
        if (!_device.IsOnline())
        {
            MainThread.Fail(_runtime, tcs, new SignInException(SignInException.NetworkError, "Account deletion needs a network connection"));
            return tcs.Task;
        }
        if (PlayerId is not { } player)
        {
            MainThread.Fail(_runtime, tcs, new SignInException(SignInException.NotSignedIn, "No player is signed in"));
            return tcs.Task;
        }
        try
        {
            // writes still waiting for the store must not bring a deleted player's data back
            Outbox?.Forget(player);
            _store.DeletePlayer(player);
            _identity.Forget();
            MainThread.Complete(_runtime, tcs, true);
        }
        catch (Exception e) when (e is DbException or IOException or UnauthorizedAccessException)
        {
            MainThread.Fail(_runtime, tcs, new SignInException(SignInException.StorageError, $"The player could not be deleted: {e.Message}", e));
        }
        return tcs.Task;
    }

    /// <summary>
    /// The store's player for this device key. A store that cannot be reached still gives the same id
    /// (it is derived from the key), so the cloud calls that follow fail as the store's own failures.
    /// </summary>
    string PlayerOf(string deviceKey)
    {
        try
        {
            return _store.SignInAnonymous(deviceKey);
        }
        catch (DbException e)
        {
            _runtime.Log.Warning($"The player store could not record this device's player: {e.Message}");
            return SqlitePlayerStore.AnonymousPlayerId(deviceKey);
        }
    }
}
