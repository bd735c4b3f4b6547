using OpenIddict.Abstractions;

namespace CubeAscent.Server.Accounts;

/// <summary>
/// Takes away the sign-in server's records that can no longer be used (expired, redeemed or revoked
/// codes and tokens, and sign-ins with none left) once they are <see cref="ServiceOptions.PruneAfter"/>
/// old: a minute after start and every <see cref="ServiceOptions.PruneEvery"/>. Any instance may do it; doing it twice
/// is harmless.
/// </summary>
public sealed class RecordPruner(IServiceScopeFactory scopes, ServiceOptions options, ILogger<RecordPruner> log) : BackgroundService
{
    /// <summary>Prunes now; how many records went.</summary>
    public async Task<long> PruneNowAsync(CancellationToken cancel = default)
    {
        using var scope = scopes.CreateScope();
        var threshold = options.Clock.GetUtcNow() - options.PruneAfter;
        var tokens = await scope.ServiceProvider.GetRequiredService<IOpenIddictTokenManager>().PruneAsync(threshold, cancel);
        var authorizations = await scope.ServiceProvider.GetRequiredService<IOpenIddictAuthorizationManager>().PruneAsync(threshold, cancel);
        return tokens + authorizations;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // not in the busy moment of the start (the game's own service shares its file with the game)
        try
        {
            await Task.Delay(TimeSpan.FromMinutes(1), stoppingToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await PruneNowAsync(stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // the database may be restarting: the next round tries again
                log.LogWarning("Pruning the sign-in records failed: {Reason}", e.GetBaseException().Message);
            }
            try
            {
                await Task.Delay(options.PruneEvery, stoppingToken);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}
