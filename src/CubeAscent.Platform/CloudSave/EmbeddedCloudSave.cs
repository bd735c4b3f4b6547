using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Platform.Accounts;
using Microsoft.Data.Sqlite;

namespace CubeAscent.Platform.CloudSave;

/// <summary>
/// The cloud save on this machine: the <see cref="CloudStore"/> database, reached off the main thread in
/// call order; every call completes on the main thread in a later frame. Fails as offline while the
/// device has no network, as not signed in without a player, as not initialised before the service runtime.
/// </summary>
public sealed class EmbeddedCloudSave : ICloudSave
{
    readonly Runtime _runtime;
    readonly CloudStore _store;
    readonly EmbeddedSignIn _signIn;
    readonly IDevice _device;
    readonly EmbeddedServiceRuntime _services;
    readonly SerialWorker _worker = new();

    public EmbeddedCloudSave(Runtime runtime, CloudStore store, EmbeddedSignIn signIn, IDevice device, EmbeddedServiceRuntime services)
    {
        _runtime = runtime;
        _store = store;
        _signIn = signIn;
        _device = device;
        _services = services;
    }

    public CloudStore Store => _store;

    public Task<IReadOnlyList<CloudKey>> ListAllKeysAsync() =>
        Call<IReadOnlyList<CloudKey>>(player => _store.ListKeys(player).Select(k => new CloudKey(k)).ToArray());

    public Task<IReadOnlyDictionary<string, CloudItem>> LoadAsync(IReadOnlySet<string> keys)
    {
        var asked = keys.ToArray();
        return Call(player => _store.Load(player, asked));
    }

    public Task SaveAsync(IReadOnlyDictionary<string, CloudValue> values)
    {
        var copy = new Dictionary<string, CloudValue>(values, StringComparer.Ordinal);
        return Call(player => _store.Save(player, copy));
    }

    /// <summary>Completes when every queued database call has run (tests).</summary>
    public Task Idle() => _worker.Idle();

    Task<T> Call<T>(Func<string, T> work)
    {
        var refusal = !_device.IsOnline() ? new ServiceException(ServiceErrorKind.Offline, "The cloud save needs a network connection")
            : !_services.IsInitialized ? new ServiceException(ServiceErrorKind.NotInitialized, "The services were not initialised")
            : _signIn.PlayerId is null ? new ServiceException(ServiceErrorKind.NotSignedIn, "No player is signed in")
            : null;
        if (refusal is not null)
        {
            var failed = new TaskCompletionSource<T>();
            MainThread.Fail(_runtime, failed, refusal);
            return failed.Task;
        }
        var player = _signIn.PlayerId!;
        return MainThread.RunOn(_runtime, _worker, () =>
        {
            try
            {
                return work(player);
            }
            catch (SqliteException e)
            {
                throw new ServiceException(ServiceErrorKind.ServiceFailure, $"The cloud database failed: {e.Message}", e);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ServiceException(ServiceErrorKind.ServiceFailure, $"The cloud database could not be reached: {e.Message}", e);
            }
        });
    }
}
