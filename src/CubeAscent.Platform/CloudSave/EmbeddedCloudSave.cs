using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Platform.Accounts;
using CubeAscent.Server.Storage;
using Microsoft.Data.Sqlite;

namespace CubeAscent.Platform.CloudSave;

/// <summary>
/// The cloud save answered straight from the store (the same <see cref="IPlayerStore"/> the account
/// service serves), for headless runs and tests. The database work is done at
/// the call (a write is one short transaction), and the call completes on the main thread in the next
/// frame, so a headless run gives the same frames every time. Fails as offline while the device has no
/// network, as not signed in without a player, as not initialised before the service runtime.
/// </summary>
public sealed class EmbeddedCloudSave : ICloudSave
{
    readonly Runtime _runtime;
    readonly IPlayerStore _store;
    readonly EmbeddedSignIn _signIn;
    readonly IDevice _device;
    readonly EmbeddedServiceRuntime _services;

    public EmbeddedCloudSave(Runtime runtime, IPlayerStore store, EmbeddedSignIn signIn, IDevice device, EmbeddedServiceRuntime services)
    {
        _runtime = runtime;
        _store = store;
        _signIn = signIn;
        _device = device;
        _services = services;
    }

    public IPlayerStore Store => _store;

    public Task<IReadOnlyList<CloudKey>> ListAllKeysAsync() =>
        Call<IReadOnlyList<CloudKey>>(player => _store.ListKeys(player).Select(k => new CloudKey(k)).ToArray());

    public Task<IReadOnlyDictionary<string, CloudItem>> LoadAsync(IReadOnlySet<string> keys)
    {
        var asked = keys.ToArray();
        return Call<IReadOnlyDictionary<string, CloudItem>>(player =>
            _store.Load(player, asked).ToDictionary(i => i.Key, i => new CloudItem(i.Value.Key, i.Value.Value, i.Value.Version), StringComparer.Ordinal));
    }

    public Task SaveAsync(IReadOnlyDictionary<string, CloudValue> values)
    {
        var copy = values.ToDictionary(v => v.Key, v => ToStored(v.Value), StringComparer.Ordinal);
        return Call(player => _store.Save(player, copy));
    }

    internal static StoredValue ToStored(CloudValue value) =>
        value.Kind == CloudValueKind.Integer ? StoredValue.FromInteger(value.Integer) : StoredValue.FromText(value.AsText());

    Task<T> Call<T>(Func<string, T> work)
    {
        var refusal = !_device.IsOnline() ? new ServiceException(ServiceErrorKind.Offline, "The cloud save needs a network connection")
            : !_services.IsInitialized ? new ServiceException(ServiceErrorKind.NotInitialized, "The services were not initialised")
            : _signIn.PlayerId is null ? new ServiceException(ServiceErrorKind.NotSignedIn, "No player is signed in")
            : null;
        var tcs = new TaskCompletionSource<T>();
        if (refusal is not null)
        {
            MainThread.Fail(_runtime, tcs, refusal);
            return tcs.Task;
        }
        try
        {
            MainThread.Complete(_runtime, tcs, work(_signIn.PlayerId!));
        }
        catch (StoreArgumentException e)
        {
            MainThread.Fail(_runtime, tcs, new ServiceException(ServiceErrorKind.InvalidArgument, e.Message, e));
        }
        catch (SqliteException e)
        {
            MainThread.Fail(_runtime, tcs, new ServiceException(ServiceErrorKind.ServiceFailure, $"The cloud database failed: {e.Message}", e));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MainThread.Fail(_runtime, tcs, new ServiceException(ServiceErrorKind.ServiceFailure, $"The cloud database could not be reached: {e.Message}", e));
        }
        return tcs.Task;
    }
}
