using CubeAscent.Server.Storage;

namespace CubeAscent.Server.Board;

/// <summary>
/// Works the board's queue on this instance: each of its workers takes the oldest free job from the
/// database, verifies it with the game while renewing the job's lease, and ends it with the verdict.
/// Every instance with a game does this on the same queue; one that dies leaves its jobs leased, and
/// they are taken again when their leases run out.
/// </summary>
public sealed class VerifierWorker(IBoardStore store, ServiceOptions options, ILogger<VerifierWorker> log) : BackgroundService
{
    readonly string _instance = $"{Environment.MachineName}/{Environment.ProcessId}/{Guid.NewGuid():N}";

    protected override Task ExecuteAsync(CancellationToken stop)
    {
        var board = options.Board;
        if (board.Game is null) return Task.CompletedTask;
        var verifier = new ReplayVerifier(board);
        return Task.WhenAll(Enumerable.Range(1, Math.Max(1, board.Workers)).Select(n => Task.Run(() => Work($"{_instance}#{n}", board, verifier, stop), stop)));
    }

    async Task Work(string worker, BoardOptions board, ReplayVerifier verifier, CancellationToken stop)
    {
        var lease = TimeSpan.FromSeconds(board.LeaseSeconds);
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var job = store.Claim(worker, lease);
                if (job is null)
                {
                    await Task.Delay(TimeSpan.FromSeconds(board.PollSeconds), stop);
                    continue;
                }
                await Verify(job, board, verifier, lease, stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is StoreUnavailableException or System.Data.Common.DbException)
            {
                log.LogWarning("The board's queue cannot be reached: {Reason}", e.GetBaseException().Message);
                await Task.Delay(TimeSpan.FromSeconds(Math.Max(1, board.PollSeconds)), stop);
            }
        }
    }

    async Task Verify(BoardJob job, BoardOptions board, ReplayVerifier verifier, TimeSpan lease, CancellationToken stop)
    {
        using var lost = CancellationTokenSource.CreateLinkedTokenSource(stop);
        // the lease is renewed while the game plays; a lease lost meanwhile (this instance stalled past it,
        // another took the job) stops the verification: its verdict is the other's to give
        var renewing = Task.Run(async () =>
        {
            try
            {
                while (!lost.IsCancellationRequested)
                {
                    await Task.Delay(lease / 3, lost.Token);
                    if (!store.Renew(job, lease)) await lost.CancelAsync();
                }
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e) when (e is StoreUnavailableException or System.Data.Common.DbException)
            {
                // tried again at the next beat; the lease outlives a short outage
            }
        }, CancellationToken.None);
        ReplayVerifier.Verdict verdict;
        try
        {
            verdict = await verifier.Verify(job.Replay, lost.Token);
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested)
        {
            log.LogInformation("Board job {Job}: its lease was lost; another instance verifies it", job.JobId);
            return;
        }
        finally
        {
            await lost.CancelAsync();
            await renewing;
        }
        if (verdict.Run is null && verdict.Refusal is null)
        {
            // the game could not be started here: the job waits for its lease to run out and another try
            log.LogError("Board job {Job}: the game {Game} could not be started to verify it", job.JobId, board.Game);
            await Task.Delay(TimeSpan.FromSeconds(Math.Max(5, board.PollSeconds)), stop);
            return;
        }
        var state = store.Finish(job, verdict.Run, verdict.Refusal);
        if (state == JobState.Refused) log.LogInformation("Board job {Job} of {Level} refused: {Reason}", job.JobId, job.Level, verdict.Refusal ?? "the same run is on the board already");
    }
}
