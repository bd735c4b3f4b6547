namespace CubeAscent.Platform;

/// <summary>Runs queued work off the main thread, one item at a time, in the order it was queued.</summary>
internal sealed class SerialWorker
{
    readonly object _gate = new();
    Task _tail = Task.CompletedTask;

    public void Enqueue(Action work)
    {
        lock (_gate)
        {
            _tail = _tail.ContinueWith(_ => work(), CancellationToken.None,
                TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
        }
    }

    /// <summary>Completes when everything queued so far has run (tests and shutdown).</summary>
    public Task Idle()
    {
        lock (_gate) return _tail;
    }
}
