/*
 * Hosts the account service in memory and drives it over HTTP as a browser and as the game. Start
 * runs it on SQLite and OnPostgres on a shared database; both return a rig whose application is
 * already started. AccountToken goes through the whole browser flow: AuthorizeUrl makes the
 * address and verifier, SignInThroughPage turns them into a code, and Redeem exchanges the code
 * for a token. AnonymousToken needs only a device key. The token from either goes to Api for later
 * calls.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using CubeAscent.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;

namespace CubeAscent.Server.Tests.Support;

/// <summary>The service on an in-memory test server, with a browser-like client (cookies, no automatic redirects) and the game client's requests.</summary>
public sealed partial class ServiceRig : IAsyncDisposable
{
    /// <summary>
    /// The in-memory server opens no port, so several rigs can use this same address at once.
    /// </summary>
    public static readonly Uri BaseAddress = new("http://127.0.0.1:5999/");
    /// <summary>
    /// Nothing needs to listen here: the code is read from the redirect's Location, and the
    /// callback is not requested.
    /// </summary>
    public const string Redirect = "http://127.0.0.1:49152/callback";

    readonly WebApplication _app;

    /// <summary>
    /// Private because the application must be built with the test server and started first, which
    /// a constructor cannot await.
    /// </summary>
    ServiceRig(WebApplication app, IPlayerStore store)
    {
        _app = app;
        Store = store;
        var server = app.GetTestServer();
        // Set before the handlers are created, so that server and clients agree on the address the
        // cookies are kept under.
        server.BaseAddress = BaseAddress;
        Browser = new HttpClient(new CookieJar(server.CreateHandler(), BaseAddress)) { BaseAddress = BaseAddress };
        Client = new HttpClient(server.CreateHandler()) { BaseAddress = BaseAddress };
    }

    public IPlayerStore Store { get; }

    /// <summary>What the browser sends: keeps the sign-in page's cookies.</summary>
    public HttpClient Browser { get; }

    /// <summary>What the game sends: no cookies.</summary>
    public HttpClient Client { get; }

    public static async Task<ServiceRig> Start(ServiceOptions? options = null, SqlitePlayerStore? store = null)
    {
        options ??= new ServiceOptions();
        // A store made here runs on the options' clock, so a test that moves that clock moves the
        // store's time too. A store passed in keeps the clock it was made with.
        store ??= new SqlitePlayerStore(options.DatabasePath, time: options.Clock);
        var app = AccountService.Build(options, store, b => b.WebHost.UseTestServer());
        await app.StartAsync();
        return new ServiceRig(app, store);
    }

    /// <summary>An instance of the service on a shared PostgreSQL database, signing with the shared keys.</summary>
    public static async Task<ServiceRig> OnPostgres(string connection, string keysPath, ServiceOptions? options = null)
    {
        options ??= new ServiceOptions();
        // Instances given the same connection and keys path share their data and signing keys,
        // while each rig has its own application and clients.
        var database = ServiceDatabase.Open(connection, keysPath, options.Clock);
        var app = AccountService.Build(options, database, b => b.WebHost.UseTestServer());
        await app.StartAsync();
        return new ServiceRig(app, database.Store);
    }

    public async Task<string> AnonymousToken(string deviceKey)
    {
        var response = await Client.PostAsync("/connect/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = GameClient.AnonymousGrantType,
            ["client_id"] = GameClient.ClientId,
            ["device_key"] = deviceKey,
            ["scope"] = GameClient.CloudScope,
        }));
        var body = await response.Content.ReadAsStringAsync();
        // The body is the assertion's message, so a refused sign-in shows the service's own error.
        Assert.True(response.IsSuccessStatusCode, body);
        return JsonDocument.Parse(body).RootElement.GetProperty("access_token").GetString()!;
    }

    /// <summary>The start of the browser flow: the address the game opens, with its PKCE verifier.</summary>
    public static (string Url, string Verifier, string State) AuthorizeUrl(string redirect = Redirect, bool signUp = false)
    {
        // 32 random bytes make 44 Base64 characters, one of them padding, so the verifier has 43,
        // the shortest length PKCE allows.
        var verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        // S256 hashes the verifier's ASCII text, not the random bytes behind it; hashing the bytes
        // would make Redeem fail.
        var challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        var state = Base64Url(RandomNumberGenerator.GetBytes(16));
        var url = $"/connect/authorize?client_id={GameClient.ClientId}&redirect_uri={Uri.EscapeDataString(redirect)}&response_type=code&scope={GameClient.CloudScope}" +
                  $"&code_challenge={challenge}&code_challenge_method=S256&state={state}{(signUp ? "&screen_hint=signup" : "")}";
        return (url, verifier, state);
    }

    /// <summary>Follows the browser through the authorisation and the sign-in page; the code, or the page shown when the form was refused.</summary>
    public async Task<(string? Code, string Page)> SignInThroughPage(string username, string password, bool signUp, string authorizeUrl)
    {
        // Redirects are not followed automatically, so each hop is requested and checked here. The
        // Browser client must make them all, since its cookies tie the steps together.
        var first = await Browser.GetAsync(authorizeUrl);
        Assert.Equal(HttpStatusCode.Redirect, first.StatusCode);
        var pageUrl = first.Headers.Location!.ToString();
        var page = await Browser.GetStringAsync(pageUrl);
        var form = new Dictionary<string, string>
        {
            ["__RequestVerificationToken"] = Field(page, "__RequestVerificationToken"),
            ["returnUrl"] = WebUtility.HtmlDecode(Field(page, "returnUrl")),
            ["username"] = username,
            ["password"] = password,
            ["action"] = signUp ? "signup" : "signin",
        };
        var posted = await Browser.PostAsync("/account/signin", new FormUrlEncodedContent(form));
        // A null code means the form was not accepted, and the page then carries the reason.
        if (posted.StatusCode != HttpStatusCode.Redirect) return (null, await posted.Content.ReadAsStringAsync());
        // The redirect leads back into the authorisation, which now finds the sign-in cookie and
        // answers with the game's callback address.
        var back = await Browser.GetAsync(posted.Headers.Location);
        Assert.Equal(HttpStatusCode.Redirect, back.StatusCode);
        var callback = back.Headers.Location!;
        // The match is taken from the raw query, so the code is still percent-encoded until it is
        // unescaped below.
        var code = Regex.Match(callback.Query, "[?&]code=([^&]+)").Groups[1].Value;
        return (Uri.UnescapeDataString(code), callback.ToString());
    }

    /// <summary>
    /// The verifier must come from the same AuthorizeUrl call as the code, and the redirect must
    /// equal the one used there. The response is returned unchecked, so tests can look at refusals
    /// as well.
    /// </summary>
    public async Task<HttpResponseMessage> Redeem(string code, string verifier, string redirect = Redirect) =>
        await Client.PostAsync("/connect/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["client_id"] = GameClient.ClientId,
            ["code"] = code,
            ["code_verifier"] = verifier,
            ["redirect_uri"] = redirect,
        }));

    /// <summary>Signs up (or in) through the page and redeems the code: the account's access token.</summary>
    public async Task<string> AccountToken(string username, string password, bool signUp = true)
    {
        // signUp is used twice: as the address's screen hint and as the action posted with the
        // form.
        var (url, verifier, _) = AuthorizeUrl(signUp: signUp);
        var (code, page) = await SignInThroughPage(username, password, signUp, url);
        Assert.True(code is not null, page);
        var response = await Redeem(code!, verifier);
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, body);
        return JsonDocument.Parse(body).RootElement.GetProperty("access_token").GetString()!;
    }

    /// <summary>Runs the service's pruning of dead sign-in records now; how many went.</summary>
    public Task<long> PruneSignInRecords() => _app.Services.GetRequiredService<CubeAscent.Server.Accounts.RecordPruner>().PruneNowAsync();

    /// <summary>
    /// A null token sends no Authorization header and a null body sends no content, so calls
    /// without a sign-in can be tested too.
    /// </summary>
    public Task<HttpResponseMessage> Api(HttpMethod method, string path, string? token, object? body = null)
    {
        var request = new HttpRequestMessage(method, path);
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body is not null) request.Content = JsonContent.Create(body);
        return Client.SendAsync(request);
    }

    static string Field(string page, string name)
    {
        // The value attribute must directly follow the name in the markup. What is returned is
        // still HTML-encoded.
        var match = Regex.Match(page, $"name=\"{Regex.Escape(name)}\" value=\"([^\"]*)\"");
        Assert.True(match.Success, $"no field {name} on the page:\n{page}");
        return match.Groups[1].Value;
    }

    /// <summary>
    /// The URL-safe form of Base64 without padding: the bytes FB FF give "+/8=", which becomes
    /// "-_8".
    /// </summary>
    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public async ValueTask DisposeAsync()
    {
        Browser.Dispose();
        Client.Dispose();
        // The application goes before the store it uses. The rig also disposes a store that was
        // passed to Start.
        await _app.DisposeAsync();
        (Store as IDisposable)?.Dispose();
    }
}
