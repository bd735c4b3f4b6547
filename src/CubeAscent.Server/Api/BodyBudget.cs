using System.Buffers;
using System.Threading.RateLimiting;

namespace CubeAscent.Server.Api;

/// <summary>
/// Bounds the memory the API's request bodies take, however many arrive at once: a body is read into
/// memory as it comes, each KiB of it taken from one budget for the whole server (a concurrency
/// limiter of <see cref="ServiceOptions.BodyBudgetBytes"/> permits of 1 KiB), and given back when its
/// request is answered. A body that finds no room within <see cref="ServiceOptions.BodyBudgetWait"/>
/// is answered 503 with Retry-After, nothing stored. Bodies of unknown length (chunked) are counted as
/// they are read.
/// </summary>
public sealed class BodyBudget(ServiceOptions options)
{
    const int Kib = 1024;

    readonly ConcurrencyLimiter _budget = new(new ConcurrencyLimiterOptions
    {
        PermitLimit = (int)Math.Max(1, options.BodyBudgetBytes / Kib),
        QueueLimit = int.MaxValue,
        QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
    });

    public async Task Buffer(HttpContext context, RequestDelegate next)
    {
        var leases = new List<RateLimitLease>();
        MemoryStream? buffered = null;
        var original = context.Request.Body;
        var chunk = ArrayPool<byte>.Shared.Rent(64 * Kib);
        try
        {
            using var patience = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
            patience.CancelAfter(options.BodyBudgetWait);
            long taken = 0;
            // a body that says its length takes all of its room first, so two large ones never hold half each
            if (context.Request.ContentLength is { } length and > 0)
            {
                var permits = Permits(Math.Min(length, CloudApi.MaxBodyBytes));
                if (!await Take(leases, permits, patience.Token))
                {
                    await Busy(context);
                    return;
                }
                taken = (long)permits * Kib;
            }
            // room first, memory after: a body waiting for its turn holds nothing
            buffered = new MemoryStream(context.Request.ContentLength is { } known and > 0 and <= CloudApi.MaxBodyBytes ? (int)known : 0);
            int read;
            while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
            {
                if (buffered.Length + read > taken)
                {
                    var more = Permits(buffered.Length + read - taken);
                    if (!await Take(leases, more, patience.Token))
                    {
                        await Busy(context);
                        return;
                    }
                    taken += (long)more * Kib;
                }
                buffered.Write(chunk, 0, read);
            }
            buffered.Position = 0;
            context.Request.Body = buffered;
            await next(context);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
            // the connection's request object outlives the request (the server keeps it for the next one):
            // it must not keep this body's bytes
            context.Request.Body = original;
            if (buffered is not null)
            {
                buffered.SetLength(0);
                buffered.Capacity = 0;
            }
            foreach (var lease in leases) lease.Dispose();
        }
    }

    /// <summary>The KiB permits of this many bytes; a body larger than the whole budget takes all of it.</summary>
    int Permits(long bytes) => (int)Math.Min((bytes + Kib - 1) / Kib, Math.Max(1, options.BodyBudgetBytes / Kib));

    async Task<bool> Take(List<RateLimitLease> leases, int permits, CancellationToken patience)
    {
        try
        {
            var lease = await _budget.AcquireAsync(permits, patience);
            leases.Add(lease);
            return lease.IsAcquired;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    static async Task Busy(HttpContext context)
    {
        if (context.Response.HasStarted) return;
        context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        context.Response.Headers.RetryAfter = "1";
        await context.Response.WriteAsJsonAsync(new CloudApi.ErrorBody("busy", "The service is reading too many large requests just now; nothing was stored; try again."));
    }
}
