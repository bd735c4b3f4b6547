using System.Net;
using System.Text.RegularExpressions;
using CubeAscent.Server.Tests.Support;

namespace CubeAscent.Server.Tests.Attacks;

/// <summary>Several hosts behind one address: whichever instance a browser's next request reaches, the sign-in goes on.</summary>
public abstract partial class AttackTests
{
    /// <summary>The signing keys file every instance on <paramref name="database"/> shares.</summary>
    protected abstract string KeysFile(string database);

    [Fact]
    public async Task A_page_served_by_one_host_is_posted_to_another_and_a_sign_in_on_one_is_authorised_on_the_other()
    {
        var database = NewDatabase();
        // two processes with homes of their own, as on two machines: only the database and the keys file are shared
        using var a = new ServerProcess(database, KeysFile(database)) { Environment = { ["HOME"] = Directory.CreateDirectory(Dir.File("home-a")).FullName } };
        using var b = new ServerProcess(database, KeysFile(database)) { Environment = { ["HOME"] = Directory.CreateDirectory(Dir.File("home-b")).FullName } };
        await a.Start();
        await b.Start();
        var cookies = new CookieContainer();
        using var browser = new HttpClient(new HttpClientHandler { CookieContainer = cookies, AllowAutoRedirect = false });

        var (url, verifier, _) = ServiceRig.AuthorizeUrl(signUp: true);
        var toPage = await browser.GetAsync(new Uri(a.BaseAddress, url));
        Assert.Equal(HttpStatusCode.Redirect, toPage.StatusCode);
        var page = await browser.GetStringAsync(new Uri(a.BaseAddress, toPage.Headers.Location!));
        string Field(string name) => WebUtility.HtmlDecode(Regex.Match(page, $"name=\"{name}\" value=\"([^\"]*)\"").Groups[1].Value);

        // the form a's page carries is posted to b (its antiforgery token made with a's keys)
        var posted = await browser.PostAsync(new Uri(b.BaseAddress, "/account/signin"), new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["__RequestVerificationToken"] = Field("__RequestVerificationToken"),
            ["returnUrl"] = Field("returnUrl"),
            ["username"] = "roamer",
            ["password"] = "one address, two hosts",
            ["action"] = "signup",
        }));
        Assert.True(posted.StatusCode == HttpStatusCode.Redirect, $"{(int)posted.StatusCode}: {await posted.Content.ReadAsStringAsync()}\n{b.Log()}");
        // b's sign-in is authorised by a
        var back = await browser.GetAsync(new Uri(a.BaseAddress, posted.Headers.Location!));
        Assert.True(back.StatusCode == HttpStatusCode.Redirect, $"{(int)back.StatusCode}\n{a.Log()}");
        var code = Uri.UnescapeDataString(Regex.Match(back.Headers.Location!.Query, "[?&]code=([^&]+)").Groups[1].Value);
        Assert.NotEmpty(code);
        var redeemed = await browser.PostAsync(new Uri(b.BaseAddress, "/connect/token"), new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["client_id"] = GameClient.ClientId,
            ["code"] = code,
            ["code_verifier"] = verifier,
            ["redirect_uri"] = ServiceRig.Redirect,
        }));
        Assert.True(redeemed.IsSuccessStatusCode, await redeemed.Content.ReadAsStringAsync());
    }
}
