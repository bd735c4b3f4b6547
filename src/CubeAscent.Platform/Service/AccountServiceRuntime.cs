using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Server;
using CubeAscent.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace CubeAscent.Platform.Service;

/// <summary>
/// The service runtime of a window: starting it starts the account and cloud-save service inside this
/// process, on 127.0.0.1 at a free port, on the data folder's database; or, given the address of a
/// standalone service, only checks that it answers. Asking again completes without further effect; a
/// start that failed is tried again at the next ask.
/// </summary>
public sealed class AccountServiceRuntime : IServiceRuntime, IAsyncDisposable
{
    readonly Runtime _runtime;
    readonly SqlitePlayerStore _store;
    readonly Lock _gate = new();
    Task? _starting;
    WebApplication? _app;

    readonly Uri? _external;

    public AccountServiceRuntime(Runtime runtime, SqlitePlayerStore store, Uri? external = null)
    {
        _runtime = runtime;
        _store = store;
        _external = external is null ? null : new Uri(external.AbsoluteUri.TrimEnd('/') + "/");
    }

    /// <summary>Where the service answers, once started (http://127.0.0.1:PORT/).</summary>
    public Uri? BaseAddress { get; private set; }

    public bool IsInitialized => BaseAddress is not null;

    public Task InitializeAsync()
    {
        Task starting;
        lock (_gate)
        {
            if (_starting is null || _starting.IsFaulted) _starting = Task.Run(Start);
            starting = _starting;
        }
        var tcs = new TaskCompletionSource<bool>();
        starting.ContinueWith(t => _runtime.Post(() =>
        {
            if (t.IsFaulted)
            {
                tcs.TrySetException(_external is null
                    ? new ServiceException(ServiceErrorKind.ServiceFailure, $"The account service could not start: {t.Exception!.GetBaseException().Message}", t.Exception)
                    : new ServiceException(ServiceErrorKind.Offline, $"The account service at {_external} cannot be reached: {t.Exception!.GetBaseException().Message}", t.Exception));
            }
            else tcs.TrySetResult(true);
        }), TaskScheduler.Default);
        return tcs.Task;
    }

    /// <summary>The game program that verifies leaderboard replays (set before the service starts; null: none are verified here).</summary>
    public string? BoardGame { get; set; }

    /// <summary>The service's clock (the system's unless set before it starts; tests move theirs on by weeks).</summary>
    public TimeProvider? Clock { get; set; }

    async Task Start()
    {
        if (_external is { } service)
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            using var answer = await http.GetAsync(new Uri(service, ".well-known/openid-configuration"));
            if (!answer.IsSuccessStatusCode) throw new IOException($"{service} answered {(int)answer.StatusCode}, not as an account service");
            BaseAddress = service;
            return;
        }
        var options = new ServiceOptions
        {
            Urls = ["http://127.0.0.1:0"],
            Clock = Clock ?? TimeProvider.System,
            // the player's own board on this machine, verified by this game's program
            Board = new CubeAscent.Server.Board.BoardOptions { Game = BoardGame, Workers = 1 },
        };
        var app = AccountService.Build(options, _store);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        _app = app;
        BaseAddress = new Uri(address.EndsWith('/') ? address : address + "/");
    }

    public async ValueTask DisposeAsync()
    {
        if (_app is { } app)
        {
            _app = null;
            BaseAddress = null;
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}
