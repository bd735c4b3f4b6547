/*
 * Exercises sign-in from the authorization URL to the redeemed code, along with how accounts and
 * anonymous players are stored. Each test starts its own ServiceRig; AuthorizeUrl gives the URL
 * with its verifier and state, SignInThroughPage fills in the page and returns a code, or null
 * with the page's text, and Redeem trades the code for tokens. A code belongs to the verifier and
 * redirect of its own URL, so these must be kept together. The restart test runs two rigs in turn
 * on one database file.
 */
using System.Net;
using System.Text.Json;
using CubeAscent.Server.Storage;
using CubeAscent.Server.Tests.Support;

namespace CubeAscent.Server.Tests.Api;

public class SignInFlowTests
{
    [Fact]
    public async Task Code_is_redeemed_once_only_with_its_own_verifier_and_redirect()
    {
        await using var rig = await ServiceRig.Start();
        var (url, verifier, state) = ServiceRig.AuthorizeUrl("http://127.0.0.1:61234/callback", signUp: true);
        var (code, callback) = await rig.SignInThroughPage("dave", "password one", signUp: true, url);
        Assert.NotNull(code);
        // the loopback redirect keeps the port the game asked for, and the state comes back
        Assert.StartsWith("http://127.0.0.1:61234/callback?", callback);
        Assert.Contains("state=" + state, callback);

        // Only the verifier is wrong here, by one added character; code and redirect are the right
        // ones.
        Assert.Equal(HttpStatusCode.BadRequest, (await rig.Redeem(code!, verifier + "x", "http://127.0.0.1:61234/callback")).StatusCode);
        // Each refusal gets a fresh code, so that the answer has one cause and cannot come from an
        // earlier attempt on the same code. This one changes only the redirect, from port 61234 to
        // port 9.
        var (url2, verifier2, _) = ServiceRig.AuthorizeUrl("http://127.0.0.1:61234/callback");
        var (code2, _) = await rig.SignInThroughPage("dave", "password one", signUp: false, url2);
        Assert.Equal(HttpStatusCode.BadRequest, (await rig.Redeem(code2!, verifier2, "http://127.0.0.1:9/callback")).StatusCode);
        var (url3, verifier3, _) = ServiceRig.AuthorizeUrl("http://127.0.0.1:61234/callback");
        var (code3, _) = await rig.SignInThroughPage("dave", "password one", signUp: false, url3);
        Assert.True((await rig.Redeem(code3!, verifier3, "http://127.0.0.1:61234/callback")).IsSuccessStatusCode);
        // The same three values succeeded on the line before, so the refusal can only come from
        // the code being spent.
        Assert.Equal(HttpStatusCode.BadRequest, (await rig.Redeem(code3!, verifier3, "http://127.0.0.1:61234/callback")).StatusCode);
    }

    [Theory]
    [InlineData("http://127.0.0.2:5000/callback")]
    [InlineData("http://evil.example/callback")]
    [InlineData("http://127.0.0.1:5000/other")]
    public async Task A_redirect_other_than_the_games_loopback_is_refused_before_any_page(string redirect)
    {
        await using var rig = await ServiceRig.Start();
        var (url, _, _) = ServiceRig.AuthorizeUrl(redirect);

        // The refusal is the direct answer to the authorization request; a valid one is answered
        // with a redirect to the sign-in page.
        var response = await rig.Browser.GetAsync(url);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task Wrong_password_and_taken_name_show_the_pages_error_and_sign_nobody_in()
    {
        await using var rig = await ServiceRig.Start();
        await rig.AccountToken("erin", "the right password");

        var (url, _, _) = ServiceRig.AuthorizeUrl();
        var (code, page) = await rig.SignInThroughPage("erin", "a wrong password", signUp: false, url);
        Assert.Null(code);
        Assert.Contains("Wrong name or password.", page);

        (url, _, _) = ServiceRig.AuthorizeUrl();
        (code, page) = await rig.SignInThroughPage("ERIN", "any password at all", signUp: true, url);
        // The account was made as "erin" and is asked for as "ERIN", so names are compared without
        // regard to case.
        Assert.Null(code);
        Assert.Contains("That name is taken.", page);

        (url, _, _) = ServiceRig.AuthorizeUrl();
        (code, page) = await rig.SignInThroughPage("frank", "short", signUp: true, url);
        Assert.Null(code);
        Assert.Contains("The password needs 8 to 128 characters.", page);
        // The five-character password was refused before anything was stored, so the name is still
        // free.
        Assert.Null(rig.Store.FindAccount("frank"));
    }

    [Theory]
    [InlineData(true, "signup")]
    [InlineData(false, "signin")]
    public async Task Enter_on_the_page_submits_its_own_action_first(bool signUp, string action)
    {
        await using var rig = await ServiceRig.Start();
        var (url, _, _) = ServiceRig.AuthorizeUrl(signUp: signUp);
        // The authorization request answers with a redirect, and its Location is the page's own
        // address, so two requests are needed.
        var page = await rig.Browser.GetStringAsync((await rig.Browser.GetAsync(url)).Headers.Location);

        // a browser's implicit submission (Enter in a field) uses the form's first submit button
        var first = System.Text.RegularExpressions.Regex.Match(page, "<button[^>]*name=\"action\" value=\"([a-z]+)\"");
        // Match returns the earliest button in the page, so swapping the two buttons in the markup
        // changes the result.
        Assert.Equal(action, first.Groups[1].Value);
    }

    [Fact]
    public async Task Passwords_are_stored_only_as_salted_hashes()
    {
        await using var rig = await ServiceRig.Start();
        await rig.AccountToken("gina", "same password");
        await rig.AccountToken("hank", "same password");

        // Two accounts with one password must differ in what is stored; without a salt of its own
        // for each, equal passwords would give equal hashes.
        var gina = rig.Store.FindAccount("gina")!.PasswordHash;
        var hank = rig.Store.FindAccount("hank")!.PasswordHash;
        Assert.DoesNotContain("same password", gina);
        Assert.NotEqual(gina, hank);
    }

    [Fact]
    public async Task The_same_device_key_is_the_same_anonymous_player_after_a_restart_and_legacy_keys_follow_it()
    {
        using var dir = new TempDir();
        var db = Path.Combine(dir.Path, SqlitePlayerStore.FileName);
        const string device = "0123456789abcdef0123456789abcdef";
        // The old row is written under the bare device key, and the store is closed before the
        // service opens the same file.
        using (var legacy = new SqlitePlayerStore(db)) LegacyRows.Write(legacy, device, "currentLastLevel", "6");

        string first;
        await using (var rig = await ServiceRig.Start(new ServiceOptions { DatabasePath = db }))
        {
            var token = await rig.AnonymousToken(device);
            var session = JsonDocument.Parse(await (await rig.Api(HttpMethod.Get, "/api/session", token)).Content.ReadAsStringAsync()).RootElement;
            first = session.GetProperty("playerId").GetString()!;
            // The player id must not reveal the device key, because the key alone is enough to
            // sign in as that player.
            Assert.DoesNotContain(device, first);
            // The row written under the device key is now found under the player id: signing in
            // has carried it over.
            Assert.Equal("6", rig.Store.Load(first, ["currentLastLevel"])["currentLastLevel"].Value);
        }
        // The first rig was disposed at the end of its block, so this one has only the database
        // file to recognise the device by.
        await using (var rig = await ServiceRig.Start(new ServiceOptions { DatabasePath = db }))
        {
            var token = await rig.AnonymousToken(device);
            var session = JsonDocument.Parse(await (await rig.Api(HttpMethod.Get, "/api/session", token)).Content.ReadAsStringAsync()).RootElement;
            Assert.Equal(first, session.GetProperty("playerId").GetString());
        }
    }
}
