using System.Net;

namespace CubeAscent.Server.Tests.Attacks;

/// <summary>Where passwords may travel: over HTTPS only, unless the service is allowed plain HTTP (loopback, or a proxy speaking HTTPS).</summary>
public abstract partial class AttackTests
{
    [Fact]
    public async Task A_service_not_allowed_plain_http_takes_no_password_over_it_on_the_form_nor_the_token_endpoint()
    {
        var rig = await Service(new ServiceOptions { AllowPlainHttp = false });
        const string plain = "http://accounts.example/account/signin", secure = "https://accounts.example/account/signin";

        // the whole sign-up over plain HTTP, as a browser on a network an eavesdropper shares would send it
        var page = await rig.Browser.GetAsync(plain);
        Assert.Equal(HttpStatusCode.BadRequest, page.StatusCode);
        Assert.Contains("HTTPS", await page.Content.ReadAsStringAsync());
        var html = await rig.Browser.GetStringAsync(secure);
        var posted = await rig.Browser.PostAsync(plain, new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["__RequestVerificationToken"] = System.Text.RegularExpressions.Regex.Match(html, "name=\"__RequestVerificationToken\" value=\"([^\"]*)\"").Groups[1].Value,
            ["username"] = "overheard",
            ["password"] = "sent in the clear",
            ["action"] = "signup",
        }));
        Assert.Equal(HttpStatusCode.BadRequest, posted.StatusCode);
        Assert.Null(rig.Store.FindAccount("overheard"));
        // the sign-in server's own endpoint answers the same way
        Assert.Equal(HttpStatusCode.BadRequest, (await TokenRequest(rig, AnonymousGrant("0123456789abcdef0123456789abcdef"))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await rig.Browser.GetAsync(secure)).StatusCode);
    }
}
