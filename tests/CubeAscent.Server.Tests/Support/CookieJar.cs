using System.Net;

namespace CubeAscent.Server.Tests.Support;

/// <summary>Keeps the cookies a browser would (the in-memory test server's client has none of its own); redirects are left to the test.</summary>
public sealed class CookieJar(HttpMessageHandler inner, Uri baseAddress) : DelegatingHandler(inner)
{
    readonly CookieContainer _cookies = new();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var uri = new Uri(baseAddress, request.RequestUri!);
        var header = _cookies.GetCookieHeader(uri);
        if (header.Length > 0) request.Headers.Add("Cookie", header);
        var response = await base.SendAsync(request, cancellationToken);
        if (response.Headers.TryGetValues("Set-Cookie", out var set))
            foreach (var cookie in set) _cookies.SetCookies(uri, cookie);
        return response;
    }
}
