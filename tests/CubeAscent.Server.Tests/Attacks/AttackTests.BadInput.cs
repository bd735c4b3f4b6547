/*
 * Sends malformed text to the cloud API, the token endpoint and the sign-in form, and checks that
 * each answer is a refusal and not a crash. RawJson builds the API requests and
 * AssertRefusedWithReason judges their answers and those of the token endpoint. The form test
 * first loads a real page for its hidden fields, then posts altered copies of them with its own,
 * looser check, since the form may answer with a page or a redirect.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using CubeAscent.Server.Tests.Support;

namespace CubeAscent.Server.Tests.Attacks;

/// <summary>Input meant to break the service: every one is a 4xx with a reason, never a 500 or an empty answer.</summary>
public abstract partial class AttackTests
{
    /// <summary>
    /// Takes the body as finished text, because a serializer could replace or re-escape the broken
    /// characters before they are sent.
    /// </summary>
    static HttpRequestMessage RawJson(string path, string token, string body)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    /// <summary>
    /// A status from 400 to 499 is not enough: a body that is empty or only white space fails too.
    /// The case's name goes into the message, as many cases share one test.
    /// </summary>
    static async Task AssertRefusedWithReason(HttpResponseMessage response, string what)
    {
        var body = await response.Content.ReadAsStringAsync();
        Assert.True((int)response.StatusCode is >= 400 and < 500, $"{what}: {(int)response.StatusCode} {body}");
        Assert.True(body.Trim().Length > 0, $"{what}: {(int)response.StatusCode} with an empty body");
    }

    [Fact]
    public async Task Lone_surrogates_and_nul_in_keys_values_and_ids_are_refused_with_a_reason_and_store_nothing()
    {
        var rig = await Service();
        var token = await rig.AnonymousToken("device-of-bad-text-000001");
        var cases = new (string Path, string Body, string What)[]
        {
            ("/api/cloud/save", """{"values": {"totalGris": "\ud800"}}""", "a lone high surrogate in a value"),
            ("/api/cloud/save", """{"values": {"totalGris": "x\udc00y"}}""", "a lone low surrogate in a value"),
            ("/api/cloud/save", """{"values": {"k\ud800": "1"}}""", "a lone surrogate in a key"),
            ("/api/cloud/save", """{"values": {"totalGris": "a\u0000b"}}""", "NUL in a value"),
            ("/api/cloud/save", """{"values": {"a\u0000b": "1"}}""", "NUL in a key"),
            ("/api/cloud/save", """{"values": {"totalGris": "1"}, "requestId": "r\u0000"}""", "NUL in a request id"),
            ("/api/cloud/save", """{"values": {"totalGris": "1"}, "expected": {"t\u0000": 0}}""", "NUL in an expected key"),
            ("/api/cloud/load", """{"keys": ["a\u0000b"]}""", "NUL in a key read"),
            ("/api/cloud/load", """{"keys": ["\udfff"]}""", "a lone surrogate in a key read"),
        };
        foreach (var (path, body, what) in cases) await AssertRefusedWithReason(await rig.Client.SendAsync(RawJson(path, token, body)), what);
        // Two of the cases carry a good value beside a bad request id or expected key, so an empty
        // list also shows that a save is refused as a whole.
        Assert.Empty(await Keys(rig, token));

        // These go to the token endpoint, where the device key is the credential. The
        // 129-character key probes the edge of the length limit, the one of three million
        // characters the handling of sheer size.
        foreach (var (key, what) in new[] { ("device\0key-with-a-nul-00", "NUL in a device key"), (new string('d', 129), "a device key one too long"), (new string('d', 3_000_000), "a device key of megabytes") })
            await AssertRefusedWithReason(await TokenRequest(rig, AnonymousGrant(key)), what);
    }

    [Fact]
    public async Task The_sign_in_form_refuses_line_breaks_in_its_return_address_and_nul_in_a_name_with_a_reason()
    {
        var rig = await Service();
        var (url, _, _) = ServiceRig.AuthorizeUrl();
        var pageUrl = (await rig.Browser.GetAsync(url)).Headers.Location!;
        var page = await rig.Browser.GetStringAsync(pageUrl);
        // The form is accepted only with the antiforgery token of a page served to this same
        // browser, so the page must be fetched first.
        var token = System.Text.RegularExpressions.Regex.Match(page, "name=\"__RequestVerificationToken\" value=\"([^\"]*)\"").Groups[1].Value;
        // The address stands HTML-encoded in the attribute, with & as &amp;, and has to be decoded
        // to be posted as a browser would post it.
        var returnUrl = WebUtility.HtmlDecode(System.Text.RegularExpressions.Regex.Match(page, "name=\"returnUrl\" value=\"([^\"]*)\"").Groups[1].Value);

        foreach (var (form, what) in new[]
        {
            (new Dictionary<string, string> { ["returnUrl"] = returnUrl + "\r\nSet-Cookie: evil=1", ["username"] = "splitter", ["password"] = "a long enough password", ["action"] = "signup" }, "CR/LF in the return address"),
            (new Dictionary<string, string> { ["returnUrl"] = returnUrl, ["username"] = "nul\0name", ["password"] = "a long enough password", ["action"] = "signin" }, "NUL in a name"),
            (new Dictionary<string, string> { ["returnUrl"] = returnUrl, ["username"] = "nul\0name", ["password"] = "a long enough password", ["action"] = "signup" }, "NUL in a new name"),
        })
        {
            // With a valid token in every form, a refusal comes from the bad field and not from
            // the antiforgery check.
            form["__RequestVerificationToken"] = token;
            var answer = await rig.Browser.PostAsync("/account/signin", new FormUrlEncodedContent(form));
            // If the line break reached a response header unescaped, the text after it would
            // become a header of its own and set the cookie.
            Assert.False(answer.Headers.TryGetValues("Set-Cookie", out var cookies) && cookies.Any(c => c.StartsWith("evil", StringComparison.Ordinal)), what);
            var body = await answer.Content.ReadAsStringAsync();
            // A page shown again with status 200 passes here; only a server error or an empty body
            // fails.
            Assert.True((int)answer.StatusCode < 500 && body.Length > 0, $"{what}: {(int)answer.StatusCode} {body}");
            if (answer.StatusCode == HttpStatusCode.Redirect) Assert.DoesNotContain("\n", answer.Headers.Location!.OriginalString);
        }
    }
}
