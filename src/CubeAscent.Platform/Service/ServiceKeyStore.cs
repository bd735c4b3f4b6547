using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using CubeAscent.Server.Storage;

namespace CubeAscent.Platform.Service;

/// <summary>
/// The player's cloud keys through the account service's API, for the cloud save's writer and readers
/// (which call it off the main thread). The service takes the player from the session's token; a call
/// for any other player than the one signed in (a write queued before a sign-out) is refused here and
/// stays queued, so it can never land in someone else's save. Transport failures and refusals are
/// <see cref="IOException"/>s, which the cloud save retries; a value the service refuses is a
/// <see cref="StoreArgumentException"/>, which it drops.
/// </summary>
public sealed class ServiceKeyStore(ServiceClient client) : ICloudKeyStore
{
    public IReadOnlyList<string> ListKeys(string playerId) =>
        Call(playerId, HttpMethod.Get, "api/cloud/keys", null, body => body.GetProperty("keys").EnumerateArray().Select(k => k.GetString()!).ToArray());

    public IReadOnlyDictionary<string, StoredItem> Load(string playerId, IEnumerable<string> keys) =>
        Call<IReadOnlyDictionary<string, StoredItem>>(playerId, HttpMethod.Post, "api/cloud/load", new { keys = keys.ToArray() },
            body => body.GetProperty("items").EnumerateObject().ToDictionary(
                p => p.Name, p => new StoredItem(p.Name, p.Value.GetProperty("value").GetString()!, p.Value.GetProperty("version").GetInt64()), StringComparer.Ordinal));

    public IReadOnlyDictionary<string, long> Save(string playerId, IReadOnlyDictionary<string, StoredValue> values) =>
        Call<IReadOnlyDictionary<string, long>>(playerId, HttpMethod.Post, "api/cloud/save",
            new { values = Wire(values) },
            body => body.GetProperty("versions").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt64(), StringComparer.Ordinal));

    /// <summary>The service answers 409 when a key moved on; that is null here, nothing stored.</summary>
    public IReadOnlyDictionary<string, long>? SaveIfUnchanged(string playerId, IReadOnlyDictionary<string, long> expected, IReadOnlyDictionary<string, StoredValue> values) =>
        Call<IReadOnlyDictionary<string, long>?>(playerId, HttpMethod.Post, "api/cloud/save",
            new { values = Wire(values), expected },
            body => body.ValueKind == JsonValueKind.Undefined ? null
                : body.GetProperty("versions").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt64(), StringComparer.Ordinal));

    static Dictionary<string, object> Wire(IReadOnlyDictionary<string, StoredValue> values) =>
        values.ToDictionary(v => v.Key, v => v.Value.IsInteger ? (object)long.Parse(v.Value.Text, System.Globalization.CultureInfo.InvariantCulture) : v.Value.Text, StringComparer.Ordinal);

    T Call<T>(string playerId, HttpMethod method, string path, object? body, Func<JsonElement, T> read)
    {
        try
        {
            return CallOnce(playerId, method, path, body, read);
        }
        catch (ExpiredSessionException) when (client.Renew?.Invoke() is { } renewed && renewed.PlayerId == playerId)
        {
            // the token ran out (the clock went on by weeks): the same player's new one carries the same call
            client.Current = renewed;
            return CallOnce(playerId, method, path, body, read);
        }
    }

    sealed class ExpiredSessionException() : IOException("The account service refused the session");

    T CallOnce<T>(string playerId, HttpMethod method, string path, object? body, Func<JsonElement, T> read)
    {
        var session = client.Current;
        if (session is null || session.PlayerId != playerId) throw new IOException("That player is not signed in to the account service now");
        var baseAddress = client.BaseAddress ?? throw new IOException("The account service is not running");
        using var request = new HttpRequestMessage(method, new Uri(baseAddress, path));
        request.Headers.Authorization = new("Bearer", session.Token);
        if (body is not null) request.Content = JsonContent.Create(body);
        HttpResponseMessage response;
        try
        {
            response = client.Http.Send(request);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            throw new IOException($"The account service could not be reached: {e.Message}", e);
        }
        using (response)
        {
            using var reader = new StreamReader(response.Content.ReadAsStream());
            var text = reader.ReadToEnd();
            var json = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
            return response.StatusCode switch
            {
                HttpStatusCode.OK => read(json),
                HttpStatusCode.Conflict => read(default),
                HttpStatusCode.BadRequest => throw new StoreArgumentException(json.ValueKind == JsonValueKind.Object && json.TryGetProperty("description", out var d) ? d.GetString() ?? "refused" : "refused"),
                HttpStatusCode.Unauthorized when ServiceClient.IsAccountGone(json) => throw new IOException("The account of this session no longer exists"),
                HttpStatusCode.Unauthorized => throw new ExpiredSessionException(),
                _ => throw new IOException($"The account service answered with status {(int)response.StatusCode}"),
            };
        }
    }
}
