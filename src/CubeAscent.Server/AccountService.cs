using CubeAscent.Server.Accounts;
using CubeAscent.Server.Api;
using CubeAscent.Server.Storage;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Storage;
using Microsoft.Extensions.Options;
using OpenIddict.Abstractions;
using OpenIddict.Validation.AspNetCore;
using System.Threading.RateLimiting;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace CubeAscent.Server;

/// <summary>
/// The player-account and cloud-save service: an OpenID Connect provider (OpenIddict) with its sign-in
/// page, anonymous players and the cloud-save API, all on one <see cref="IPlayerStore"/>. The game runs
/// it inside its own process on 127.0.0.1; `cubeascent-server` runs the same service for many players.
/// </summary>
public static class AccountService
{
    public const string LoginCookie = "CubeAscent.Login";
    public const string ApiPolicy = "cloud-api";

    /// <summary>The category of the one line a standalone service writes when it has started.</summary>
    public const string StartLog = "CubeAscent.Server.Start";

    /// <summary>
    /// Builds the service on a SQLite store (the file of <paramref name="options"/>, or memory).
    /// <paramref name="configure"/> can change the host before it is built (tests put it on an in-memory server).
    /// </summary>
    public static WebApplication Build(ServiceOptions options, SqlitePlayerStore? store = null, Action<WebApplicationBuilder>? configure = null) =>
        Build(options, store is null ? ServiceDatabase.Open(options.DatabasePath, time: options.Clock) : ServiceDatabase.On(store), configure);

    /// <summary>Builds the service on a database opened by <see cref="ServiceDatabase"/> (its store, the sign-in server's records, the keys).</summary>
    public static WebApplication Build(ServiceOptions options, ServiceDatabase database, Action<WebApplicationBuilder>? configure = null)
    {
        var store = database.Store;
        var tokenDb = database.TokenDb;
        var keys = ServiceKeys.LoadOrCreate(database.KeysPath);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = typeof(AccountService).Assembly.GetName().Name });
        builder.Logging.ClearProviders();
        if (options.ConsoleLogLevel is { } level)
        {
            builder.Logging.AddSimpleConsole();
            builder.Logging.SetMinimumLevel(level);
        }
        if (options.Configuration is { } settings)
        {
            builder.Configuration.AddConfiguration(settings);
            builder.Logging.AddConfiguration(settings.GetSection("Logging"));
            builder.Logging.AddDebug();
            builder.Logging.AddEventSourceLogger();
            builder.Logging.AddFilter(StartLog, LogLevel.Information);
            // its key ring is in the database on purpose (see DatabaseKeyRepository): no warning at each new key
            builder.Logging.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error);
        }
        if (options.Urls.Count > 0) builder.WebHost.UseUrls([.. options.Urls]);
        ConfigureServices(builder.Services, options, store, keys, tokenDb);
        configure?.Invoke(builder);
        var app = builder.Build();
        PrepareTokenDatabase(app.Services);
        Map(app);
        return app;
    }

    static void ConfigureServices(IServiceCollection services, ServiceOptions options, IPlayerStore store, ServiceKeys keys, Action<DbContextOptionsBuilder> tokenDb)
    {
        services.AddSingleton(store);
        services.AddSingleton(options);
        // the boards live beside the players (a store of another kind has none)
        if (store is IBoardStore boards)
        {
            services.AddSingleton(boards);
            services.AddHostedService<Board.VerifierWorker>();
        }
        // a request body the API cannot read (not JSON, a field of the wrong type, a field it does not
        // know) is refused with 400 rather than half read
        services.ConfigureHttpJsonOptions(json => json.SerializerOptions.UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow);
        services.Configure<Microsoft.AspNetCore.Routing.RouteHandlerOptions>(r => r.ThrowOnBadRequest = true);
        services.Configure<Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServerOptions>(k => k.Limits.MaxRequestBodySize = CloudApi.MaxBodyBytes);
        services.AddSingleton<PlayerAccounts>();
        services.AddRateLimiter(limits =>
        {
            limits.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limits.AddPolicy(SignInPage.FormLimit, context => RateLimitPartition.GetFixedWindowLimiter(SignInPage.ClientAddress(context), _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = options.FormPostsPerMinutePerAddress,
                Window = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
            }));
            // each player's submissions to the boards (their token's subject; the API wants one)
            limits.AddPolicy(Board.BoardApi.SubmitLimit, context => RateLimitPartition.GetFixedWindowLimiter(
                context.User.FindFirst(Claims.Subject)?.Value ?? "", _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = options.Board.SubmissionsPerMinute,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                }));
            limits.OnRejected = async (rejected, cancel) =>
            {
                var response = rejected.HttpContext.Response;
                response.Headers.RetryAfter = "60";
                if (rejected.HttpContext.Request.Path.StartsWithSegments("/api/board"))
                    await Board.BoardApi.TooMany($"At most {options.Board.SubmissionsPerMinute} replays a minute are taken from one player; wait a minute.").ExecuteAsync(rejected.HttpContext);
                else
                    await response.WriteAsync("Too many attempts from this address. Wait a minute and try again.", cancel);
            };
        });
        services.AddDbContext<TokenDbContext>(db =>
        {
            tokenDb(db);
            db.UseOpenIddict();
        });
        // the form's and the sign-in cookie's keys live in the database, shared by every instance on it
        services.AddDataProtection().SetApplicationName("cube-ascent-account-service");
        services.AddSingleton<IConfigureOptions<KeyManagementOptions>>(s => new ConfigureOptions<KeyManagementOptions>(
            o => o.XmlRepository = new DatabaseKeyRepository(s.GetRequiredService<IServiceScopeFactory>())));
        services.AddAntiforgery(a => a.Cookie.Name = "CubeAscent.Form");
        services.AddAuthentication()
            .AddCookie(LoginCookie, c =>
            {
                c.Cookie.Name = LoginCookie;
                c.Cookie.HttpOnly = true;
                c.Cookie.SameSite = SameSiteMode.Lax;
                c.ExpireTimeSpan = TimeSpan.FromMinutes(10);
                c.LoginPath = SignInPage.Path;
            });
        services.AddAuthorizationBuilder().AddPolicy(ApiPolicy, p =>
        {
            p.AddAuthenticationSchemes(OpenIddictValidationAspNetCoreDefaults.AuthenticationScheme);
            p.RequireAuthenticatedUser();
            p.RequireClaim(Claims.Subject);
            // a token for signing in only (openid) reaches no save
            p.RequireAssertion(c => c.User.HasScope(GameClient.CloudScope));
        });
        services.AddSingleton<RecordPruner>();
        services.AddHostedService(s => s.GetRequiredService<RecordPruner>());
        services.AddOpenIddict()
            .AddCore(core =>
            {
                core.UseEntityFrameworkCore().UseDbContext<TokenDbContext>();
                core.Configure(o => o.TimeProvider = options.Clock);
            })
            .AddServer(server =>
            {
                // the service's one clock: tokens and codes are dated, and found expired, by it
                server.Configure(o => o.TimeProvider = options.Clock);
                server.SetIssuer(options.Issuer);
                server.SetAuthorizationEndpointUris("connect/authorize").SetTokenEndpointUris("connect/token");
                server.AllowAuthorizationCodeFlow().RequireProofKeyForCodeExchange();
                // PKCE with S256 only: "plain" hands the verifier to whoever sees the authorisation request
                server.Configure(o => o.CodeChallengeMethods.Remove(CodeChallengeMethods.Plain));
                server.AddEventHandler(SpendCodeOnWrongVerifier.Descriptor);
                server.AllowCustomFlow(GameClient.AnonymousGrantType);
                // an account's game asks for "offline_access" and renews its access token with the refresh
                // token when it runs out mid-session; a guest renews with its device key instead
                server.AllowRefreshTokenFlow();
                server.RegisterScopes(Scopes.OpenId, Scopes.OfflineAccess, GameClient.CloudScope);
                server.SetAccessTokenLifetime(options.AccessTokenLifetime);
                server.SetRefreshTokenLifetime(options.RefreshTokenLifetime);
                server.AddSigningKey(keys.Signing).AddEncryptionKey(keys.Encryption);
                var aspNet = server.UseAspNetCore()
                    .EnableAuthorizationEndpointPassthrough()
                    .EnableTokenEndpointPassthrough();
                // the game reaches its embedded service on loopback, where there is no certificate to serve
                if (options.AllowPlainHttp) aspNet.DisableTransportSecurityRequirement();
            })
            .AddValidation(validation =>
            {
                validation.Configure(o => o.TimeProvider = options.Clock);
                validation.UseLocalServer();
                // a token is checked against the sign-in server's records every time: one it revoked (a code
                // redeemed twice) or deleted (with its player) is refused, on every instance
                validation.EnableTokenEntryValidation();
                validation.EnableAuthorizationEntryValidation();
                // only from the Authorization header: never from a query string (logs, history) or a form
                validation.UseAspNetCore().DisableAccessTokenExtractionFromQueryString().DisableAccessTokenExtractionFromBodyForm();
            });
    }

    /// <summary>
    /// Creates the sign-in server's tables beside the players' when they are missing, and registers the
    /// game client. Several instances starting on a fresh database at once race at both; one that loses
    /// (a table or the client made by another meanwhile, the file locked) starts over on a fresh context
    /// and then finds the winner's work.
    /// </summary>
    static void PrepareTokenDatabase(IServiceProvider services)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                PrepareTokenDatabaseOnce(services);
                return;
            }
            // OpenIddict refuses a client whose id it finds already registered: another instance won the
            // race between this one's look and its write (the database's unique index says the same later on)
            catch (Exception e) when (attempt < 20 && e is System.Data.Common.DbException or DbUpdateException or OpenIddictExceptions.ValidationException)
            {
                Thread.Sleep(50 * attempt);
            }
        }
    }

    static void PrepareTokenDatabaseOnce(IServiceProvider services)
    {
        using var scope = services.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<TokenDbContext>();
        var creator = db.Database.GetService<IRelationalDatabaseCreator>();
        if (!creator.Exists()) creator.Create();
        db.Database.ExecuteSqlRaw(DatabaseKeyRepository.CreateTable);
        try
        {
            creator.CreateTables();
        }
        catch (System.Data.Common.DbException e) when (e.Message.Contains("already exists", StringComparison.Ordinal))
        {
            // made by an earlier start, or by another instance starting beside this one
        }
        var applications = scope.ServiceProvider.GetRequiredService<IOpenIddictApplicationManager>();
        if (applications.FindByClientIdAsync(GameClient.ClientId).AsTask().GetAwaiter().GetResult() is { } registered)
        {
            // registered by an earlier version, before accounts renewed their tokens: the refresh grant is added
            if (applications.HasPermissionAsync(registered, Permissions.GrantTypes.RefreshToken).AsTask().GetAwaiter().GetResult()) return;
            var known = new OpenIddictApplicationDescriptor();
            applications.PopulateAsync(known, registered).AsTask().GetAwaiter().GetResult();
            known.Permissions.Add(Permissions.GrantTypes.RefreshToken);
            // another instance may do it at the same moment: the loser (a concurrency failure) starts over and finds it done
            applications.UpdateAsync(registered, known).AsTask().GetAwaiter().GetResult();
            return;
        }
        var game = new OpenIddictApplicationDescriptor
        {
            ClientId = GameClient.ClientId,
            ClientType = ClientTypes.Public,
            ApplicationType = ApplicationTypes.Native,
            DisplayName = "Cube Ascent",
            RedirectUris = { new Uri(GameClient.RedirectUri) },
            Permissions =
            {
                Permissions.Endpoints.Authorization,
                Permissions.Endpoints.Token,
                Permissions.GrantTypes.AuthorizationCode,
                Permissions.GrantTypes.RefreshToken,
                Permissions.Prefixes.GrantType + GameClient.AnonymousGrantType,
                Permissions.ResponseTypes.Code,
                Permissions.Prefixes.Scope + GameClient.CloudScope,
            },
            Requirements = { Requirements.Features.ProofKeyForCodeExchange },
        };
        // another instance may register it at the same moment: the loser (refused by OpenIddict's own check
        // or by the unique index) starts over and finds it
        applications.CreateAsync(game).AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// The database restarting or out of reach, as our store says it or as the sign-in server's records
    /// (Entity Framework, which wraps what the driver threw) do.
    /// </summary>
    static bool IsUnavailable(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
            if (x is StoreUnavailableException or System.Data.Common.DbException { IsTransient: true } or System.Net.Sockets.SocketException) return true;
        return false;
    }

    static void Map(WebApplication app)
    {
        // behind a proxy on this machine (loopback only), the player's own address and scheme are the ones it forwards
        app.UseForwardedHeaders(new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto });
        app.Use(async (context, next) =>
        {
            context.Response.Headers.XContentTypeOptions = "nosniff";
            context.Response.Headers.XFrameOptions = "DENY";
            if (context.Request.ContentLength > CloudApi.MaxBodyBytes)
            {
                context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                await context.Response.WriteAsJsonAsync(new CloudApi.ErrorBody("too_large", $"A request body has at most {CloudApi.MaxBodyBytes} bytes; nothing was stored."));
                return;
            }
            try
            {
                await next();
            }
            catch (BadHttpRequestException e) when (!context.Response.HasStarted)
            {
                // an unreadable or oversized body: the status Kestrel chose (400, 413), with a line saying why
                context.Response.Clear();
                context.Response.StatusCode = e.StatusCode;
                await context.Response.WriteAsJsonAsync(new CloudApi.ErrorBody("bad_request", "The request body could not be read as this call's JSON; nothing was stored."));
            }
            catch (InvalidDataException) when (!context.Response.HasStarted)
            {
                // a form ASP.NET Core will not read (a NUL in it, a field over its limits): the sender's fault
                context.Response.Clear();
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                await context.Response.WriteAsJsonAsync(new CloudApi.ErrorBody("bad_request", "The request's form could not be read (a NUL character, or a field too long)."));
            }
            catch (Exception e) when (IsUnavailable(e))
            {
                // the database is restarting or out of reach: the client hears "try again", not a fault of its own
                if (context.Response.HasStarted) throw;
                // the reason only (the database's own words), never the connection string or the request
                app.Logger.LogWarning("The database cannot be reached: {Reason}", e.GetBaseException().Message);
                context.Response.Clear();
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                context.Response.Headers.RetryAfter = "1";
                await context.Response.WriteAsJsonAsync(new CloudApi.ErrorBody("unavailable", "The service's database cannot be reached just now; try again."));
            }
        });
        // alive: the process answers; ready: and its store does
        app.MapGet("/healthz", () => Results.Text("alive"));
        app.MapGet("/readyz", (IPlayerStore store) =>
        {
            try
            {
                store.PlayerExists("readiness-probe");
                return Results.Text("ready");
            }
            catch (Exception e) when (IsUnavailable(e) || e is System.Data.Common.DbException)
            {
                return Results.Text("the store does not answer", statusCode: StatusCodes.Status503ServiceUnavailable);
            }
        });
        app.UseAuthentication();
        app.UseAuthorization();
        app.UseRateLimiter();
        // the API's bodies are read within one budget for the whole server, before the endpoint parses them
        var bodies = new BodyBudget(app.Services.GetRequiredService<ServiceOptions>());
        app.UseWhen(c => HttpMethods.IsPost(c.Request.Method) && c.Request.Path.StartsWithSegments("/api"), api => api.Use(bodies.Buffer));
        SignInPage.Map(app);
        AuthorizationEndpoints.Map(app);
        CloudApi.Map(app);
        if (app.Services.GetService<IBoardStore>() is not null) Board.BoardApi.Map(app);
    }
}
