using CubeAscent.Engine;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Platform;

/// <summary>The embedded services need nothing started; initialising only marks them usable, in a later frame.</summary>
public sealed class EmbeddedServiceRuntime : IServiceRuntime
{
    readonly Runtime _runtime;

    public EmbeddedServiceRuntime(Runtime runtime) => _runtime = runtime;

    public bool IsInitialized { get; private set; }

    public Task InitializeAsync()
    {
        var tcs = new TaskCompletionSource<bool>();
        _runtime.Post(() =>
        {
            IsInitialized = true;
            tcs.TrySetResult(true);
        });
        return tcs.Task;
    }
}
