using System.Net;
using System.Net.Sockets;
using System.Text;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Server;
using Duende.IdentityModel;
using Duende.IdentityModel.Client;
using Duende.IdentityModel.Jwk;
using Duende.IdentityModel.OidcClient;

namespace CubeAscent.Platform.Service;

/// <summary>
/// The browser sign-in of a native app: the system browser opens the service's sign-in page with an
/// authorisation-code request protected by PKCE, the service sends the code back to a listener on
/// 127.0.0.1 at a free port, and the code is exchanged for the account's access token (Duende's
/// OidcClient does the protocol). The signed-in event is raised on the main thread.
/// </summary>
public sealed class BrowserPlayerAccounts : IPlayerAccounts
{
    /// <summary>How long the listener waits for the browser before it gives up.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(10);

    const string Page = """
        <!DOCTYPE html><html lang="en"><head><meta charset="utf-8"><title>Cube Ascent</title></head>
        <body style="font-family: sans-serif; background: #101828; color: #f2f4f7; text-align: center; padding-top: 20vh">
        <h1>You are signed in.</h1><p>Go back to Cube Ascent; you can close this page.</p></body></html>
        """;

    readonly Runtime _runtime;
    readonly ServiceClient _client;
    readonly IDevice _device;
    CancellationTokenSource? _pending;

    public BrowserPlayerAccounts(Runtime runtime, ServiceClient client, IDevice device)
    {
        _runtime = runtime;
        _client = client;
        _device = device;
    }

    public event Action? SignedIn;

    public string? AccessToken { get; private set; }

    public string? RefreshToken { get; private set; }

    /// <summary>The address the last flow opened in the browser (no secret in it: the PKCE verifier stays here).</summary>
    public string? LastStartUrl { get; private set; }

    public Task StartSignInAsync(bool isSigningUp) => _client.OnMainThread(async () =>
    {
        var service = _client.BaseAddress ?? throw new InvalidOperationException("The account service was not started");
        var port = FreePort();
        var redirect = $"http://127.0.0.1:{port}/callback";
        var oidc = new OidcClient(new OidcClientOptions
        {
            Authority = service.AbsoluteUri,
            ClientId = GameClient.ClientId,
            // offline access: a refresh token comes along, which renews the access token when it runs out
            Scope = $"{GameClient.CloudScope} {OidcConstants.StandardScopes.OfflineAccess}",
            RedirectUri = redirect,
            LoadProfile = false,
            DisablePushedAuthorization = true,
            ProviderInformation = new ProviderInformation
            {
                IssuerName = service.AbsoluteUri,
                AuthorizeEndpoint = new Uri(service, "connect/authorize").AbsoluteUri,
                TokenEndpoint = new Uri(service, "connect/token").AbsoluteUri,
                // the flow asks for an access token only (no identity token), so there is no signature to check here
                KeySet = new JsonWebKeySet(),
            },
        });
        var extra = new Parameters();
        if (isSigningUp) extra.Add(GameClient.ScreenHintParameter, "signup");
        var state = await oidc.PrepareLoginAsync(extra);
        var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/callback/");
        listener.Start();
        _pending?.Cancel();
        var pending = _pending = new CancellationTokenSource(Patience);
        _ = Task.Run(() => Await(listener, oidc, state, pending.Token));
        LastStartUrl = state.StartUrl;
        _runtime.Post(() => _device.OpenUrl(state.StartUrl));
        return true;
    });

    async Task Await(HttpListener listener, OidcClient oidc, AuthorizeState state, CancellationToken cancel)
    {
        try
        {
            string? answer = null;
            using (cancel.Register(listener.Stop))
            {
                while (answer is null)
                {
                    var context = await listener.GetContextAsync();
                    var path = context.Request.Url?.AbsolutePath.TrimEnd('/');
                    if (path != "/callback")
                    {
                        context.Response.StatusCode = 404;
                        context.Response.Close();
                        continue;
                    }
                    answer = context.Request.Url!.AbsoluteUri;
                    var bytes = Encoding.UTF8.GetBytes(Page);
                    context.Response.ContentType = "text/html; charset=utf-8";
                    context.Response.ContentLength64 = bytes.Length;
                    await context.Response.OutputStream.WriteAsync(bytes, cancel);
                    context.Response.Close();
                }
            }
            var result = await oidc.ProcessResponseAsync(answer, state, cancellationToken: cancel);
            if (result.IsError)
            {
                _runtime.Post(() => _runtime.Log.Error($"The browser sign-in did not complete: {result.Error}"));
                return;
            }
            var token = result.AccessToken;
            var refresh = string.IsNullOrEmpty(result.RefreshToken) ? null : result.RefreshToken;
            _runtime.Post(() =>
            {
                AccessToken = token;
                RefreshToken = refresh;
                SignedIn?.Invoke();
            });
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or OperationCanceledException)
        {
            _runtime.Post(() => _runtime.Log.Info("The browser sign-in was given up: no answer came back from the browser"));
        }
        finally
        {
            listener.Close();
        }
    }

    public void SignOut()
    {
        _pending?.Cancel();
        AccessToken = null;
        RefreshToken = null;
    }

    static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
