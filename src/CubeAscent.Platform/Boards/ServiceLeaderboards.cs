/*
 * Talks to the leaderboard over HTTP and turns its JSON answers into view records. Each public
 * method runs its work through the client's OnMainThread, takes the token first and then sends;
 * the JSON calls go through Send, while the replay download uses Request and Call directly because
 * its body is raw bytes. Failures surface as ServiceException, except that a submission the
 * service does not accept or refuses comes back as a verdict with a reason. The class keeps no
 * state between calls beyond the shared verdict wait.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using CubeAscent.Engine.Platform;
using CubeAscent.Platform.Device;
using CubeAscent.Platform.Service;

namespace CubeAscent.Platform.Boards;

/// <summary>
/// The leaderboards through the account service's API (`/api/board/...`) with the session's token. A
/// submission is answered at once with a job; its verdict is asked for every half second until the
/// service has played the replay (up to <see cref="VerdictWait"/>). Runs off the main thread; every
/// answer arrives on it.
/// </summary>
public sealed class ServiceLeaderboards(ServiceClient client, EmbeddedDevice device) : ILeaderboards
{
    /// <summary>How long a submission waits for its verdict before it fails (the queue may be long).</summary>
    public static TimeSpan VerdictWait { get; set; } = TimeSpan.FromMinutes(5);

    public Task<BoardVerdict> SubmitAsync(byte[] replay) => client.OnMainThread(async () =>
    {
        // Taken once, so the upload and all the polls after it use the same token even if the
        // session changes meanwhile.
        var token = Token();
        var (status, body) = await Send(HttpMethod.Post, "api/board/replays", token, replay);
        // Any status but 202 ends the submission as a verdict that was not entered, with the
        // service's description as the reason; this covers 401 too, which the later polls throw as
        // NotSignedIn.
        if (status != HttpStatusCode.Accepted) return new BoardVerdict(false, Reason(body, status), null, null);
        var job = body.GetProperty("job").GetInt64();
        var until = DateTime.UtcNow + VerdictWait;
        while (true)
        {
            (status, body) = await Send(HttpMethod.Get, $"api/board/replays/{job.ToString(CultureInfo.InvariantCulture)}", token);
            // A poll that fails ends the wait with an exception, without another try; the job may
            // still be decided by the service.
            if (status != HttpStatusCode.OK) throw Failure(body, status);
            // A state other than these two counts as undecided and leads to another poll.
            switch (body.GetProperty("state").GetString())
            {
                case "entered":
                    // A rank that is absent or not a number becomes null.
                    return new BoardVerdict(true, null, Number(body, "fastestRank"), Number(body, "fewestLaunchesRank"));
                case "refused":
                    return new BoardVerdict(false, body.GetProperty("reason").GetString(), null, null);
            }
            // Checked after the answer is read, so the service is asked at least once and a
            // verdict that arrives past the deadline still counts.
            if (DateTime.UtcNow > until) throw new ServiceException(ServiceErrorKind.ServiceFailure, "The leaderboard did not verify the run in time");
            await Task.Delay(500);
        }
    });

    public Task<LevelBoardView> BoardAsync(int level) => client.OnMainThread(async () =>
    {
        var (status, body) = await Send(HttpMethod.Get, $"api/board/levels/{level.ToString(CultureInfo.InvariantCulture)}", Token());
        if (status != HttpStatusCode.OK) throw Failure(body, status);
        // The board's lists must be arrays, while either of the player's own lines may be JSON
        // null and then becomes null in the view.
        return new LevelBoardView(level, Lines(body.GetProperty("fastest")), Lines(body.GetProperty("fewestLaunches")),
            Line(body.GetProperty("yourFastest")), Line(body.GetProperty("yourFewestLaunches")));
    });

    public Task<IReadOnlyList<LevelBestView>> BestsAsync() => client.OnMainThread(async () =>
    {
        var (status, body) = await Send(HttpMethod.Get, "api/board/bests", Token());
        if (status != HttpStatusCode.OK) throw Failure(body, status);
        var bests = new List<LevelBestView>();
        foreach (var b in body.GetProperty("levels").EnumerateArray())
        {
            var name = b.GetProperty("level").GetString() ?? "";
            // The level number is what follows the last space: "Level 12" gives 12, and a bare
            // "12" works too, since LastIndexOf returns -1 and the slice starts at 0.
            // NumberStyles.None takes digits only, so a name such as "Level -3" or one ending in a
            // space is skipped and the rest of the list is kept.
            if (!int.TryParse(name.AsSpan(name.LastIndexOf(' ') + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var level)) continue;
            bests.Add(new LevelBestView(level, b.GetProperty("fastestName").GetString() ?? "", b.GetProperty("time").GetDouble(),
                b.GetProperty("fewestLaunchesName").GetString() ?? "", b.GetProperty("launches").GetInt32()));
        }
        return (IReadOnlyList<LevelBestView>)bests;
    });

    public Task<byte[]?> LeaderReplayAsync(int level) => client.OnMainThread(async () =>
    {
        using var request = Request(HttpMethod.Get, $"api/board/levels/{level.ToString(CultureInfo.InvariantCulture)}/leader", Token());
        using var response = await Call(request);
        // 404 means there is no leader's replay for this level, which is an ordinary answer and
        // not a failure.
        if (response.StatusCode == HttpStatusCode.NotFound) return null;
        if (!response.IsSuccessStatusCode) throw new ServiceException(ServiceErrorKind.ServiceFailure, $"The leaderboard answered {(int)response.StatusCode}");
        return (byte[]?)await response.Content.ReadAsByteArrayAsync();
    });

    /// <summary>
    /// Checks the network flag before the session, so an offline player who is also signed out is
    /// told about the connection. It is called inside the async lambdas, so its exceptions fail the
    /// returned task.
    /// </summary>
    string Token()
    {
        if (device.Offline) throw new ServiceException(ServiceErrorKind.Offline, "No network connection");
        return client.Current?.Token ?? throw new ServiceException(ServiceErrorKind.NotSignedIn, "Nobody is signed in");
    }

    HttpRequestMessage Request(HttpMethod method, string path, string token)
    {
        var baseAddress = client.BaseAddress ?? throw new ServiceException(ServiceErrorKind.NotInitialized, "The account service was not started");
        // The path has no leading slash and is resolved against the base address, so a base with a
        // path of its own must end in a slash: "/v1/" keeps v1, "/v1" loses it.
        var request = new HttpRequestMessage(method, new Uri(baseAddress, path));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    async Task<HttpResponseMessage> Call(HttpRequestMessage request)
    {
        try
        {
            return await client.Http.SendAsync(request);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // HttpClient reports its own timeout as TaskCanceledException, so a slow service and
            // an unreachable one give the same error.
            throw new ServiceException(ServiceErrorKind.ServiceFailure, "The account service cannot be reached");
        }
    }

    /// <summary>
    /// Returns the status with the body's JSON, whatever the status is; judging it is left to the
    /// caller. The body is a default element, of kind Undefined, when the answer is empty or not
    /// JSON, so read properties only after checking the status or the kind.
    /// </summary>
    async Task<(HttpStatusCode, JsonElement)> Send(HttpMethod method, string path, string token, byte[]? replay = null)
    {
        using var request = Request(method, path, token);
        if (replay is not null)
        {
            request.Content = new ByteArrayContent(replay);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        using var response = await Call(request);
        var text = await response.Content.ReadAsStringAsync();
        try
        {
            // Clone gives the element memory of its own, so it does not depend on the parsed
            // document.
            return (response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
        }
        catch (JsonException)
        {
            // An error page in HTML, say, still hands its status on to the caller.
            return (response.StatusCode, default);
        }
    }

    /// <summary>
    /// The kind is checked first because TryGetProperty throws on anything but an object, and an
    /// error may come with no JSON body.
    /// </summary>
    static string Reason(JsonElement body, HttpStatusCode status) =>
        body.ValueKind == JsonValueKind.Object && body.TryGetProperty("description", out var d) ? d.GetString() ?? "" : $"The leaderboard answered {(int)status}";

    /// <summary>
    /// Only 401 is told apart, so that callers can see a refused session by its kind; the rest
    /// carry the service's description or the status number.
    /// </summary>
    static ServiceException Failure(JsonElement body, HttpStatusCode status) =>
        status == HttpStatusCode.Unauthorized
            ? new ServiceException(ServiceErrorKind.NotSignedIn, "The session was refused")
            : new ServiceException(ServiceErrorKind.ServiceFailure, Reason(body, status));

    static int? Number(JsonElement body, string name) => body.TryGetProperty(name, out var n) && n.ValueKind == JsonValueKind.Number ? n.GetInt32() : null;

    /// <summary>
    /// Anything but an object gives null; within an object all five properties must be present, or
    /// GetProperty throws.
    /// </summary>
    static BoardLineView? Line(JsonElement line) => line.ValueKind != JsonValueKind.Object ? null
        : new BoardLineView(line.GetProperty("rank").GetInt32(), line.GetProperty("name").GetString() ?? "", line.GetProperty("time").GetDouble(),
            line.GetProperty("launches").GetInt32(), line.GetProperty("you").GetBoolean());

    static List<BoardLineView> Lines(JsonElement lines) => [.. lines.EnumerateArray().Select(l => Line(l)!)];
}
