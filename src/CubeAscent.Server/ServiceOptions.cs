namespace CubeAscent.Server;

/// <summary>How one account and cloud-save service is set up.</summary>
public sealed class ServiceOptions
{
    /// <summary>The SQLite database file; null keeps everything in memory for as long as the service runs.</summary>
    public string? DatabasePath { get; init; }

    /// <summary>
    /// The name the service signs its tokens with and gives in its discovery document: a standalone
    /// service's public address (a client checks that the two agree). The game's embedded service keeps
    /// this fixed name, so a token stays valid when it comes back on another port.
    /// </summary>
    public Uri Issuer { get; init; } = new("http://accounts.cube-ascent.invalid/");

    /// <summary>How long an access token is accepted: the game remembers one to sign in without the browser.</summary>
    public TimeSpan AccessTokenLifetime { get; init; } = TimeSpan.FromDays(30);

    /// <summary>
    /// How long an account's refresh token is accepted (each renewal gives a new one): longer than the access
    /// token, so a game whose token ran out (weeks away, a clock gone forward) renews it unseen.
    /// </summary>
    public TimeSpan RefreshTokenLifetime { get; init; } = TimeSpan.FromDays(180);

    /// <summary>The addresses to listen on (Kestrel's --urls form); empty keeps the host's own choice.</summary>
    public IReadOnlyList<string> Urls { get; init; } = [];

    /// <summary>
    /// Serve the sign-in endpoints over plain HTTP: only for loopback (the game's own service) or behind a
    /// proxy that speaks HTTPS to the players; otherwise sign-in requests over HTTP are refused.
    /// </summary>
    public bool AllowPlainHttp { get; init; } = true;

    /// <summary>How many accounts one client address may make in an hour.</summary>
    public int SignUpsPerHourPerAddress { get; init; } = 10;

    /// <summary>How many times one client address may post the sign-in form in a minute (right or wrong).</summary>
    public int FormPostsPerMinutePerAddress { get; init; } = 30;

    /// <summary>How many bytes of API request bodies the whole server holds at once (memory: see the README's limits).</summary>
    public long BodyBudgetBytes { get; init; } = 16L << 20;

    /// <summary>How long a body waits for room in that budget before it is answered 503 (try again).</summary>
    public TimeSpan BodyBudgetWait { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The clock of lockouts, of the tokens' and codes' lifetimes and of pruning (tests move it on).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>How old an unusable sign-in record (expired, redeemed or revoked code or token) is when it is taken away.</summary>
    public TimeSpan PruneAfter { get; init; } = TimeSpan.FromDays(1);

    /// <summary>How often the unusable sign-in records are looked for.</summary>
    public TimeSpan PruneEvery { get; init; } = TimeSpan.FromHours(1);

    /// <summary>
    /// The standalone service's settings (appsettings.json, variables, command line): given to the host as
    /// its configuration (Kestrel's endpoints and certificates, the "Logging" section), with the usual
    /// logging providers. Null for the game's embedded service.
    /// </summary>
    public IConfiguration? Configuration { get; init; }

    /// <summary>The leaderboards: which game verifies their replays, its limits, the rate of submissions.</summary>
    public Board.BoardOptions Board { get; init; } = new();

    /// <summary>Write the service's own log lines of this level and above to the console.</summary>
    public LogLevel? ConsoleLogLevel { get; init; }
}
