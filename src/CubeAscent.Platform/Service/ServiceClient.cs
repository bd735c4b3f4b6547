using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Platform.Service;

/// <summary>
/// The game's HTTP client of the account service: the session's access token, and calls that run off the
/// main thread and complete on it in a later frame. A token never goes into an error message or a log line.
/// </summary>
public sealed class ServiceClient : IDisposable
{
    readonly Runtime _runtime;
    readonly AccountServiceRuntime _service;
    readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };

    public ServiceClient(Runtime runtime, AccountServiceRuntime service)
    {
        _runtime = runtime;
        _service = service;
    }

    volatile Session? _session;

    /// <summary>The signed-in player's access token (anonymous or an account's) and id, or null; read from any thread.</summary>
    public Session? Current
    {
        get => _session;
        set => _session = value;
    }

    public string? SessionToken => _session?.Token;

    /// <summary>
    /// Makes a new session for the same player when the service refuses the current token as expired
    /// (a guest's: signed in again with the device's key; an account's: renewed with its refresh token;
    /// unseen by the player either way); null when it cannot. Called off the main thread by the cloud calls.
    /// </summary>
    public Func<Session?>? Renew { get; set; }

    public Uri? BaseAddress => _service.BaseAddress;

    internal HttpClient Http => _http;

    /// <summary>Runs <paramref name="work"/> off the main thread; its result or failure arrives on the main thread.</summary>
    public Task<T> OnMainThread<T>(Func<Task<T>> work)
    {
        var tcs = new TaskCompletionSource<T>();
        _ = Task.Run(async () =>
        {
            try
            {
                var result = await work();
                _runtime.Post(() => tcs.TrySetResult(result));
            }
            catch (Exception e)
            {
                _runtime.Post(() => tcs.TrySetException(e));
            }
        });
        return tcs.Task;
    }

    /// <summary>A call to the API with a bearer token; the answer's status and body.</summary>
    public async Task<(HttpStatusCode Status, JsonElement Body)> Send(HttpMethod method, string path, string token, object? body = null)
    {
        var baseAddress = BaseAddress ?? throw new ServiceException(ServiceErrorKind.NotInitialized, "The account service was not started");
        using var request = new HttpRequestMessage(method, new Uri(baseAddress, path));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body is not null) request.Content = JsonContent.Create(body);
        using var response = await _http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        var json = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
        return (response.StatusCode, json);
    }

    /// <summary>The token endpoint: an access token for a grant (and a refresh token when the grant gives one), or the service's error code.</summary>
    public async Task<(string? Token, string? Error)> RequestToken(IReadOnlyDictionary<string, string> form)
    {
        var (token, _, error) = await RequestTokens(form);
        return (token, error);
    }

    /// <summary>As <see cref="RequestToken"/>, with the refresh token that came along (null when none did).</summary>
    public async Task<(string? Token, string? Refresh, string? Error)> RequestTokens(IReadOnlyDictionary<string, string> form)
    {
        var baseAddress = BaseAddress ?? throw new ServiceException(ServiceErrorKind.NotInitialized, "The account service was not started");
        using var response = await _http.PostAsync(new Uri(baseAddress, "connect/token"), new FormUrlEncodedContent(form));
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var root = doc.RootElement;
        return response.IsSuccessStatusCode && root.TryGetProperty("access_token", out var token)
            ? (token.GetString(), root.TryGetProperty("refresh_token", out var refresh) ? refresh.GetString() : null, null)
            : (null, null, root.TryGetProperty("error", out var error) ? error.GetString() : $"status {(int)response.StatusCode}");
    }

    /// <summary>Runs <paramref name="action"/> on the main thread in a later frame.</summary>
    public void Post(Action action) => _runtime.Post(action);

    public static bool IsAccountGone(JsonElement body) =>
        body.ValueKind == JsonValueKind.Object && body.TryGetProperty("error", out var e) && e.GetString() == "account_gone";

    public void Dispose() => _http.Dispose();

    public sealed record Session(string Token, string PlayerId);
}
