using CubeAscent.Engine;

namespace CubeAscent.Platform;

/// <summary>
/// Finishes service tasks on the runtime's main thread in a later frame, so an awaiting game sequence
/// never resumes on the frame that made the call, nor on a worker thread.
/// </summary>
internal static class MainThread
{
    public static void Complete<T>(Runtime runtime, TaskCompletionSource<T> tcs, T result) =>
        runtime.Post(() => tcs.TrySetResult(result));

    public static void Fail<T>(Runtime runtime, TaskCompletionSource<T> tcs, Exception error) =>
        runtime.Post(() => tcs.TrySetException(error));
}
