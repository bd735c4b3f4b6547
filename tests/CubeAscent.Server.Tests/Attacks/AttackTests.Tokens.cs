/*
 * Exercises the life of authorization codes, access tokens, refresh tokens and identity tokens,
 * from issue to refusal, over HTTP. Most tests follow one path: create an account, sign in through
 * the page to get a code, redeem the code with its PKCE verifier, then show the token to the API.
 * Where two instances are started on one database, a record is made at one and used or revoked at
 * the other, so the state has to live in the store and not in a process. Expiry is driven by a
 * manual clock handed over in the options. The small helpers build grant forms, rewrite authorize
 * URLs and read token payloads.
 */
using System.Net;
using System.Text.Json;
using CubeAscent.Server.Tests.Support;

namespace CubeAscent.Server.Tests.Attacks;

/// <summary>Codes and tokens as the standard says a certified client may rely on: one use, the right verifier, revocation everywhere.</summary>
public abstract partial class AttackTests
{
    /// <summary>
    /// The token is shown to work before the code is replayed, so the 401 answers at the end can
    /// only come from the second redemption.
    /// </summary>
    [Fact]
    public async Task A_code_redeemed_twice_revokes_what_its_first_redemption_gave_on_every_instance()
    {
        var database = NewDatabase();
        var a = await Instance(database);
        var b = await Instance(database);
        await a.AccountToken("twice", "redeemed only once");
        // The URL carries a challenge made from this verifier, so the two must be kept together
        // until the code is redeemed.
        var (url, verifier, _) = ServiceRig.AuthorizeUrl();
        var (code, _) = await a.SignInThroughPage("twice", "redeemed only once", signUp: false, url);
        var first = await a.Redeem(code!, verifier);
        Assert.True(first.IsSuccessStatusCode);
        var token = JsonDocument.Parse(await first.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString()!;
        Assert.Equal(HttpStatusCode.OK, (await a.Api(HttpMethod.Get, "/api/session", token)).StatusCode);

        // someone who intercepted the code replays it (at the other instance)
        Assert.Equal(HttpStatusCode.BadRequest, (await b.Redeem(code!, verifier)).StatusCode);

        // Instance a is asked too, although it has already accepted this token once: an acceptance
        // remembered in its memory would show up here.
        foreach (var rig in new[] { a, b })
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await rig.Api(HttpMethod.Get, "/api/session", token)).StatusCode);
            Assert.Equal(HttpStatusCode.Unauthorized, (await Save(rig, token, new Dictionary<string, object> { ["totalGris"] = 1 })).StatusCode);
        }
    }

    /// <summary>
    /// Form for a renewal. It names the client but carries no secret and no scope; the refresh
    /// token is the only credential in it.
    /// </summary>
    static Dictionary<string, string> RefreshGrant(string refreshToken) => new()
    {
        ["grant_type"] = "refresh_token",
        ["client_id"] = GameClient.ClientId,
        ["refresh_token"] = refreshToken,
    };

    /// <summary>An account signed in through the page asking for offline access: its access and refresh tokens.</summary>
    static async Task<(string Access, string Refresh)> OfflineTokens(ServiceRig rig, string username, string password)
    {
        // Without offline_access in the scope the sign-in is not asking for a refresh token, and
        // reading refresh_token below would throw. The cloud scope stays in the list so that the
        // access token still opens the saves.
        var (url, verifier, _) = ServiceRig.AuthorizeUrl();
        var (code, page) = await rig.SignInThroughPage(username, password, signUp: false, With(url, "scope", $"{GameClient.CloudScope} offline_access"));
        // On failure the page's text becomes the assertion message, which shows why the sign-in
        // gave no code.
        Assert.True(code is not null, page);
        var tokens = await Json(await rig.Redeem(code!, verifier));
        return (tokens.GetProperty("access_token").GetString()!, tokens.GetProperty("refresh_token").GetString()!);
    }

    /// <summary>
    /// Walks one account through two sign-ins. The first refresh token is used once at b and then
    /// refused at a; the second is never used before the account is deleted, so its refusal can
    /// only come from the deletion.
    /// </summary>
    [Fact]
    public async Task An_account_s_refresh_token_renews_its_run_out_access_token_on_any_instance_once_and_never_after_the_account_is_deleted()
    {
        var clock = new ManualClock();
        var database = NewDatabase();
        // Both instances get the same options object and so the same clock: one Advance moves time
        // for a and b together.
        var options = new ServiceOptions { Clock = clock };
        var a = await Instance(database, options);
        var b = await Instance(database, options);
        await a.AccountToken("renewing", "weeks away from the game");
        var (access, refresh) = await OfflineTokens(a, "renewing", "weeks away from the game");
        // Taken while the first access token still works, to compare with the player the renewed
        // token stands for.
        var player = await PlayerOf(a, access);

        // weeks later (the clock gone on past the access token's 30 days) the game renews it, unseen
        clock.Advance(TimeSpan.FromDays(45));
        // 45 days is past the 30 day lifetime. This 401 proves that the access token really ran
        // out, so that what follows is a true renewal.
        Assert.Equal(HttpStatusCode.Unauthorized, (await a.Api(HttpMethod.Get, "/api/session", access)).StatusCode);
        // Renewed at b although a issued it: the refresh token must be readable by both instances.
        var renewed = await Json(await TokenRequest(b, RefreshGrant(refresh)));
        var again = renewed.GetProperty("access_token").GetString()!;
        Assert.Equal(player, await PlayerOf(a, again));
        Assert.Equal(HttpStatusCode.OK, (await Save(a, again, new Dictionary<string, object> { ["totalGris"] = 25 })).StatusCode);
        // Each renewal hands out a new refresh token, which is what lets the old one be refused
        // below without locking the player out.
        Assert.NotEqual(refresh, renewed.GetProperty("refresh_token").GetString());

        // a refresh token is spent by its use: shown again later (stolen, say) it is refused
        clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(HttpStatusCode.BadRequest, (await TokenRequest(a, RefreshGrant(refresh))).StatusCode);

        // a guest gets none (it renews with its device key)
        Assert.False((await Json(await TokenRequest(a, AnonymousGrant("device-without-a-refresh-1")))).TryGetProperty("refresh_token", out _));

        // the account deleted: its refresh token renews nothing
        var (last, lastRefresh) = await OfflineTokens(b, "renewing", "weeks away from the game");
        // Deleted at a and tried at b, so the deletion has to reach the shared records.
        Assert.Equal(HttpStatusCode.NoContent, (await a.Api(HttpMethod.Delete, "/api/account", last)).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await TokenRequest(b, RefreshGrant(lastRefresh))).StatusCode);
    }
}

public abstract partial class AttackTests
{
    /// <summary>The files that hold secrets (password hashes, saves, signing keys) for a service on <paramref name="database"/>.</summary>
    protected abstract string[] SecretFiles(string database);

    /// <summary>
    /// Reads the claims in the middle part of a header.payload.signature token without checking the
    /// signature. JWTs use the URL-safe Base64 alphabet and drop the padding, while
    /// Convert.FromBase64String needs the standard one with it. A part of 10 characters gets (4 -
    /// 2) % 4 = 2 equals signs; one of 12 gets (4 - 0) % 4 = 0, where the outer modulo stops four
    /// from being added.
    /// </summary>
    static JsonElement JwtPayload(string jwt)
    {
        var part = jwt.Split('.')[1].Replace('-', '+').Replace('_', '/');
        return JsonDocument.Parse(Convert.FromBase64String(part.PadRight(part.Length + (4 - part.Length % 4) % 4, '='))).RootElement;
    }

    /// <summary>
    /// Replaces the parameter's value when the URL has it and appends it otherwise, so the result
    /// never names it twice. The URL must already have a query, since "&amp;" is appended, and the
    /// parameter name goes into the pattern as it is, so it must hold no regex characters. The
    /// replacement is a function because in a replacement string "$1" followed by a value starting
    /// with a digit would be read as another group number.
    /// </summary>
    static string With(string authorizeUrl, string parameter, string value) =>
        System.Text.RegularExpressions.Regex.IsMatch(authorizeUrl, $"[?&]{parameter}=")
            ? System.Text.RegularExpressions.Regex.Replace(authorizeUrl, $"([?&]{parameter}=)[^&]*", m => m.Groups[1].Value + Uri.EscapeDataString(value))
            : authorizeUrl + $"&{parameter}={Uri.EscapeDataString(value)}";

    [Fact]
    public async Task Discovery_names_the_public_address_as_issuer_and_openid_gets_an_identity_token_from_it()
    {
        // Compared as exact text in the discovery document and in the token's iss claim, so the
        // trailing slash counts.
        var issuer = new Uri("https://accounts.cube-ascent.example/");
        var rig = await Service(new ServiceOptions { Issuer = issuer });
        var discovery = await Json(await rig.Client.GetAsync("/.well-known/openid-configuration"));
        Assert.Equal(issuer.AbsoluteUri, discovery.GetProperty("issuer").GetString());
        Assert.Equal(["S256"], discovery.GetProperty("code_challenge_methods_supported").EnumerateArray().Select(m => m.GetString()));
        Assert.Contains("openid", discovery.GetProperty("scopes_supported").EnumerateArray().Select(m => m.GetString()));

        await rig.AccountToken("oidc", "identity please");
        var (url, verifier, _) = ServiceRig.AuthorizeUrl();
        // The nonce is chosen by the client and must come back unchanged in the identity token,
        // which ties that token to this sign-in.
        var (code, _) = await rig.SignInThroughPage("oidc", "identity please", signUp: false, With(url, "scope", "openid cloud") + "&nonce=n-0S6_WzA2Mj");
        var tokens = await Json(await rig.Redeem(code!, verifier));
        var id = JwtPayload(tokens.GetProperty("id_token").GetString()!);
        Assert.Equal(issuer.AbsoluteUri, id.GetProperty("iss").GetString());
        // The JWT standard allows aud to be a single string or an array, so both shapes are read.
        Assert.Equal(GameClient.ClientId, id.GetProperty("aud").ValueKind == JsonValueKind.Array ? id.GetProperty("aud")[0].GetString() : id.GetProperty("aud").GetString());
        Assert.Equal("n-0S6_WzA2Mj", id.GetProperty("nonce").GetString());
        // The identity token's subject and the player the API sees for the access token must be
        // the same id.
        Assert.Equal(await PlayerOf(rig, tokens.GetProperty("access_token").GetString()!), id.GetProperty("sub").GetString());
    }

    [Fact]
    public async Task Plain_pkce_is_refused_and_prompt_none_without_a_sign_in_answers_login_required()
    {
        var rig = await Service();
        var (url, verifier, _) = ServiceRig.AuthorizeUrl();
        // With the plain method the challenge is the verifier itself, so the first request is
        // consistent and only its method is left to refuse. The second is a good request that
        // forbids showing a page to a browser nobody has signed in with.
        foreach (var (asked, error) in new[] { (With(With(url, "code_challenge", verifier), "code_challenge_method", "plain"), "invalid_request"), (url + "&prompt=none", "login_required") })
        {
            var answer = await rig.Browser.GetAsync(asked);
            var where = answer.Headers.Location?.ToString() ?? "";
            Assert.False(where.Contains("/account/signin", StringComparison.Ordinal), $"{asked} sent the browser to the page");
            // A refusal may be a direct 400 or a redirect that carries the error code; both pass,
            // but landing on the sign-in page does not.
            Assert.True(answer.StatusCode == HttpStatusCode.BadRequest || where.Contains("error=" + error, StringComparison.Ordinal), $"{asked}: {(int)answer.StatusCode} {where}");
        }
    }

    [Fact]
    public async Task The_api_takes_a_token_only_in_the_authorization_header_and_only_with_the_cloud_scope()
    {
        // The same token is sent in the query, in a form body and in the header; only the last may
        // work. The delete request is checked for its effect as well as its status: the player
        // must still exist afterwards.
        var rig = await Service();
        var token = await rig.AnonymousToken("device-where-tokens-go-01");
        Assert.Equal(HttpStatusCode.Unauthorized, (await rig.Client.GetAsync($"/api/cloud/keys?access_token={Uri.EscapeDataString(token)}")).StatusCode);
        var inForm = await rig.Client.SendAsync(new HttpRequestMessage(HttpMethod.Delete, "/api/account") { Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["access_token"] = token }) });
        Assert.Equal(HttpStatusCode.Unauthorized, inForm.StatusCode);
        Assert.True(rig.Store.PlayerExists(await PlayerOf(rig, token)));

        // a sign-in for "openid" alone is no key to the saves
        await rig.AccountToken("scoped", "only who I am");
        var (url, verifier, _) = ServiceRig.AuthorizeUrl();
        var (code, _) = await rig.SignInThroughPage("scoped", "only who I am", signUp: false, With(url, "scope", "openid"));
        var identityOnly = (await Json(await rig.Redeem(code!, verifier))).GetProperty("access_token").GetString()!;
        // 403 and not 401: the token is valid but lacks the cloud scope. The guest's token then
        // gets 200 on the same path, which pins the refusal on the scope.
        Assert.Equal(HttpStatusCode.Forbidden, (await rig.Api(HttpMethod.Get, "/api/cloud/keys", identityOnly)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await rig.Api(HttpMethod.Get, "/api/cloud/keys", token)).StatusCode);
    }

    [Fact]
    public async Task A_code_presented_with_a_wrong_verifier_is_spent()
    {
        var rig = await Service();
        await rig.AccountToken("stolen", "code thief beware");
        var (url, verifier, _) = ServiceRig.AuthorizeUrl();
        var (code, _) = await rig.SignInThroughPage("stolen", "code thief beware", signUp: false, url);

        // The guess is 48 characters long, within the 43 to 128 that PKCE allows, so it fails for
        // not matching and not for its form.
        Assert.Equal(HttpStatusCode.BadRequest, (await rig.Redeem(code!, "a-guess-at-the-verifier-that-is-long-enough-0123")).StatusCode);
        // The right verifier now fails as well, which shows that the wrong guess used the code up.
        Assert.Equal(HttpStatusCode.BadRequest, (await rig.Redeem(code!, verifier)).StatusCode);
    }

    [Fact]
    public async Task The_database_and_keys_files_are_readable_by_their_owner_only_and_dead_sign_in_records_are_pruned()
    {
        var database = NewDatabase();
        var clock = new ManualClock();
        // A one hour lifetime and no waiting time after it make the records ripe for pruning once
        // the clock moves two hours on.
        var rig = await Instance(database, new ServiceOptions { AccessTokenLifetime = TimeSpan.FromHours(1), PruneAfter = TimeSpan.Zero, Clock = clock });
        await rig.AnonymousToken("device-short-lived-token-1");
        // The id is derived from the device key alone, so the test can look for it in the tables
        // without asking the service.
        var player = CubeAscent.Server.Storage.SqlitePlayerStore.AnonymousPlayerId("device-short-lived-token-1");
        Assert.False(OperatingSystem.IsWindows(), "the service's files are kept on a Unix system");
        // Compared for equality with owner read and write (0600), so one extra bit for group or
        // others fails.
        foreach (var file in SecretFiles(database))
            if (!OperatingSystem.IsWindows()) Assert.True(File.GetUnixFileMode(file) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), $"{file}: {File.GetUnixFileMode(file)}");

        // an expired token and a refused code are dead records
        var (url, verifier, _) = ServiceRig.AuthorizeUrl();
        await rig.AccountToken("pruned", "records do not linger");
        var (code, _) = await rig.SignInThroughPage("pruned", "records do not linger", signUp: false, url);
        // The added character makes the verifier wrong, so the redemption is refused and the code
        // is left as a dead record.
        await rig.Redeem(code!, verifier + "x");
        // More than one row must name the player before pruning; otherwise the count of one
        // afterwards would prove nothing.
        var before = RowsMentioning(database, player);
        Assert.True(before > 1, $"{before} rows");
        clock.Advance(TimeSpan.FromHours(2));

        Assert.True(await rig.PruneSignInRecords() > 0);
        // Pruning must stop at the sign-in records: one row naming the player has to survive.
        Assert.Equal(1, RowsMentioning(database, player));
    }
}
