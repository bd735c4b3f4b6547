using System.Collections.Concurrent;

namespace CubeAscent.Engine;

/// <summary>
/// Brings async continuations back to the main thread. Work posted during a frame (from any thread)
/// runs at the continuation step of a later frame, never in the frame that posted it.
/// </summary>
internal sealed class MainThreadContext : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    readonly Runtime _runtime;
    int _budget;

    public MainThreadContext(Runtime runtime, int mainThreadId)
    {
        _runtime = runtime;
        MainThreadId = mainThreadId;
    }

    public int MainThreadId { get; set; }
    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == MainThreadId)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { failure = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure is not null) throw new AggregateException(failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Fixes how much of the queue the coming frame may run: what was posted before it began.</summary>
    public void BeginFrame() => _budget = _queue.Count;

    public void Pump()
    {
        for (var n = _budget; n > 0 && _queue.TryDequeue(out var item); n--)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                _runtime.Log.Error($"async sequence failed: {e}");
            }
        }
        _budget = 0;
    }

    /// <summary>Runs everything queued, for the end of the program.</summary>
    public void Drain(int limit)
    {
        for (var n = 0; n < limit && _queue.TryDequeue(out var item); n++)
        {
            try { item.Callback(item.State); }
            catch (Exception e) { _runtime.Log.Error($"async sequence failed: {e}"); }
        }
    }
}
