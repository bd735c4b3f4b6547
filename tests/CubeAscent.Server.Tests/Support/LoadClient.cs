using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace CubeAscent.Server.Tests.Support;

/// <summary>
/// Simulated players' calls to service instances over loopback HTTP: sign-in, read, write and buy, each
/// timed. A call the service answers 503 (its database restarting) or cannot answer at all is tried again
/// after a short pause, as the game's client does, for up to two minutes (a database restart on a machine
/// busy with several builds can take many seconds).
/// </summary>
public sealed class LoadClient : IDisposable
{
    readonly HttpClient _http;
    readonly List<double> _millis = new();

    public LoadClient(TimeSpan? timeout = null)
    {
        _http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            Timeout = timeout ?? TimeSpan.FromSeconds(30),
        };
    }

    public int Retries;

    static readonly TimeSpan RetryBound = TimeSpan.FromMinutes(2);

    public async Task<string> SignIn(Uri instance, string deviceKey)
    {
        var (status, body) = await Send(() => new HttpRequestMessage(HttpMethod.Post, new Uri(instance, "connect/token"))
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["grant_type"] = GameClient.AnonymousGrantType,
                ["client_id"] = GameClient.ClientId,
                ["device_key"] = deviceKey,
                ["scope"] = GameClient.CloudScope,
            }),
        });
        Assert.True(status == HttpStatusCode.OK, $"sign-in: {(int)status} {body}");
        return JsonDocument.Parse(body).RootElement.GetProperty("access_token").GetString()!;
    }

    /// <summary>The asked keys' values and versions (absent keys are left out).</summary>
    public async Task<Dictionary<string, (string Value, long Version)>> Load(Uri instance, string token, params string[] keys)
    {
        var (status, body) = await Send(() => Api(instance, "api/cloud/load", token, new { keys }));
        Assert.True(status == HttpStatusCode.OK, $"load: {(int)status} {body}");
        return JsonDocument.Parse(body).RootElement.GetProperty("items").EnumerateObject()
            .ToDictionary(p => p.Name, p => (p.Value.GetProperty("value").GetString()!, p.Value.GetProperty("version").GetInt64()));
    }

    public async Task<IReadOnlyList<string>> Keys(Uri instance, string token)
    {
        var (status, body) = await Send(() => new HttpRequestMessage(HttpMethod.Get, new Uri(instance, "api/cloud/keys")) { Headers = { Authorization = new AuthenticationHeaderValue("Bearer", token) } });
        Assert.True(status == HttpStatusCode.OK, $"keys: {(int)status} {body}");
        return JsonDocument.Parse(body).RootElement.GetProperty("keys").EnumerateArray().Select(k => k.GetString()!).ToArray();
    }

    /// <summary>A write; with <paramref name="expected"/> and a request id, a purchase. The status (200, or 409 when a key moved on) and the body.</summary>
    public Task<(HttpStatusCode Status, string Body)> Save(Uri instance, string token, Dictionary<string, object> values, Dictionary<string, long>? expected = null, string? requestId = null) =>
        Send(() => Api(instance, "api/cloud/save", token, new { values, expected, requestId }));

    static HttpRequestMessage Api(Uri instance, string path, string token, object body)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, new Uri(instance, path)) { Content = JsonContent.Create(body, options: Wire) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    static readonly JsonSerializerOptions Wire = new(JsonSerializerDefaults.Web) { DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull };

    async Task<(HttpStatusCode, string)> Send(Func<HttpRequestMessage> request)
    {
        var retrying = Stopwatch.StartNew();
        for (; ; )
        {
            var watch = Stopwatch.StartNew();
            var more = retrying.Elapsed < RetryBound;
            try
            {
                using var response = await _http.SendAsync(request());
                var body = await response.Content.ReadAsStringAsync();
                if (response.StatusCode != HttpStatusCode.ServiceUnavailable || !more)
                {
                    lock (_millis) _millis.Add(watch.Elapsed.TotalMilliseconds);
                    return (response.StatusCode, body);
                }
            }
            catch (HttpRequestException) when (more)
            {
            }
            Interlocked.Increment(ref Retries);
            await Task.Delay(250);
        }
    }

    /// <summary>The answered calls' count and their p50 and p99 in milliseconds.</summary>
    public (int Count, double P50, double P99) Latency()
    {
        lock (_millis)
        {
            var sorted = _millis.Order().ToArray();
            if (sorted.Length == 0) return (0, 0, 0);
            return (sorted.Length, sorted[(int)(sorted.Length * 0.50)], sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))]);
        }
    }

    public void Dispose() => _http.Dispose();
}
