/*
 * Serves the leaderboards over HTTP by turning requests under /api/board into calls on the board
 * store and the store's answers into JSON. Map registers the routes and the class keeps no state
 * between requests; what links a submission to its verdict is the job number in the store. A
 * submission passes cheap checks first (player, size, claim) and is then only stored:
 * VerifierWorker claims the job later and plays it. A client therefore learns the outcome by
 * polling the status route.
 */
using System.Globalization;
using System.Security.Claims;
using System.Security.Cryptography;
using CubeAscent.Server.Api;
using CubeAscent.Server.Storage;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace CubeAscent.Server.Board;

/// <summary>
/// The leaderboards' API, behind the same tokens as the cloud save (guests and accounts alike). A
/// replay submitted is queued for verification and answered 202 with where to ask for its verdict; only
/// a verified run enters a board, under its submitter (the token's player, never a field of the replay).
/// </summary>
public static class BoardApi
{
    /// <summary>The rate limiter's policy for submissions, partitioned by player.</summary>
    public const string SubmitLimit = "board-submit";

    public static void Map(WebApplication app)
    {
        var board = app.MapGroup("/api/board").RequireAuthorization(AccountService.ApiPolicy);
        // Read once, when the routes are mapped; the handlers below capture this object.
        var options = app.Services.GetRequiredService<ServiceOptions>().Board;

        board.MapPost("/replays", async (HttpContext context, IPlayerStore players, IBoardStore store) =>
        {
            var player = context.User.FindFirstValue(Claims.Subject);
            // A token can outlive its account, so a valid token alone is not enough to submit.
            if (player is null || !players.PlayerExists(player)) return Gone();
            var replay = await ReadBody(context.Request.Body, options.MaxReplayBytes, context.RequestAborted);
            if (replay is null)
                return Results.Json(new CloudApi.ErrorBody("too_large", $"A replay has at most {options.MaxReplayBytes} bytes; it was not taken."), statusCode: StatusCodes.Status413PayloadTooLarge);
            // Level and claim are null exactly when problem is set, which is what makes the two
            // "!" below hold.
            var (level, claim, problem) = ReplayClaimReader.Read(replay, options.MaxFrames);
            if (problem is not null) return Results.BadRequest(new CloudApi.ErrorBody("bad_replay", $"The replay was not taken: {problem}."));
            // The hash covers the raw bytes, so the same JSON with one extra space hashes
            // differently.
            var submission = store.Submit(player, level!, replay, Convert.ToHexStringLower(SHA256.HashData(replay)), claim!, options.PendingPerPlayer);
            // The last arm answers 401 for every other result, so a value added to
            // SubmissionResult lands there unless it gets its own arm.
            return submission.Result switch
            {
                SubmissionResult.Queued => Results.Json(new SubmitResponse(submission.JobId, "queued", $"/api/board/replays/{submission.JobId}"), statusCode: StatusCodes.Status202Accepted),
                SubmissionResult.Duplicate => Results.Json(new CloudApi.ErrorBody("duplicate", "This replay was submitted before; it is not taken again."), statusCode: StatusCodes.Status409Conflict),
                SubmissionResult.TooManyPending => TooMany($"At most {options.PendingPerPlayer} replays of a player wait for verification at once; send this one when one of them is done."),
                _ => Gone(),
            };
        }).RequireRateLimiting(SubmitLimit);

        board.MapGet("/replays/{job:long}", (HttpContext context, IBoardStore store, long job) =>
        {
            var player = context.User.FindFirstValue(Claims.Subject);
            if (player is null || store.Status(player, job) is not { } status)
                return Results.NotFound(new CloudApi.ErrorBody("not_found", "No replay of yours has this number."));
            BoardLine? fastest = null, fewest = null;
            if (status.State == JobState.Entered)
            {
                // Asks for 0 top lines because only the player's own lines are used. The ranks
                // come from the board as it stands now, so they can change between two polls of
                // one job.
                var standing = store.Board(status.Level, player, 0);
                (fastest, fewest) = (standing.YourFastest, standing.YourFewestLaunches);
            }
            // The state on the wire is the enum member's name in lower case (Entered gives
            // "entered"), so renaming a JobState member changes the API.
            return Results.Json(new StatusResponse(status.JobId, status.Level, status.State.ToString().ToLowerInvariant(), status.Reason,
                status.Run?.Time, status.Run?.Frames, status.Run?.Launches, fastest?.Rank, fewest?.Rank));
        });

        board.MapGet("/levels/{level:int}", (HttpContext context, IBoardStore store, int level) =>
            Level(level) is { } name
                ? Results.Json(store.Board(name, context.User.FindFirstValue(Claims.Subject), options.Top))
                : Results.NotFound(new CloudApi.ErrorBody("not_found", "There is no such level.")));

        // An empty replay counts as none, and a number outside 1 to 999 gets this same 404.
        board.MapGet("/levels/{level:int}/leader", (IBoardStore store, int level) =>
            Level(level) is { } name && store.LeaderReplay(name) is { Length: > 0 } replay
                ? Results.Bytes(replay, "application/json")
                : Results.NotFound(new CloudApi.ErrorBody("not_found", "This level has no verified run yet.")));

        board.MapGet("/bests", (IBoardStore store) => Results.Json(new BestsResponse(store.Bests())));
    }

    /// <summary>
    /// Must build the same name ReplayClaimReader.Read returns, as boards are looked up by it: 7
    /// gives "Level 7", while 0 and 1000 give null.
    /// </summary>
    static string? Level(int n) => n is >= 1 and <= 999 ? "Level " + n.ToString(CultureInfo.InvariantCulture) : null;

    /// <summary>The whole body, or null when it is longer than <paramref name="max"/> bytes.</summary>
    static async Task<byte[]?> ReadBody(Stream body, int max, CancellationToken cancel)
    {
        using var kept = new MemoryStream();
        var buffer = new byte[16 << 10];
        int n;
        while ((n = await body.ReadAsync(buffer, cancel)) > 0)
        {
            // Checked before writing, so the limit holds without a Content-Length. With a limit of
            // 1048576, a body of exactly that size passes and one more byte returns null, leaving
            // the rest unread.
            if (kept.Length + n > max) return null;
            kept.Write(buffer, 0, n);
        }
        return kept.ToArray();
    }

    /// <summary>The answer to a player over their limit (the rate limiter's too).</summary>
    public static IResult TooMany(string why) =>
        Results.Json(new CloudApi.ErrorBody("too_many", why), statusCode: StatusCodes.Status429TooManyRequests);

    static IResult Gone() =>
        Results.Json(new CloudApi.ErrorBody(CloudApi.AccountGone, "The account of this token no longer exists."), statusCode: StatusCodes.Status401Unauthorized);

    /// <summary>
    /// The property names of these records become the JSON field names, so renaming one breaks
    /// clients.
    /// </summary>
    public sealed record SubmitResponse(long Job, string State, string Status);
    public sealed record StatusResponse(long Job, string Level, string State, string? Reason, double? Time, int? Frames, int? Launches, int? FastestRank, int? FewestLaunchesRank);
    public sealed record BestsResponse(IReadOnlyList<LevelBest> Levels);
}
