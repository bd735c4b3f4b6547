namespace CubeAscent.Server.Storage;

/// <summary>
/// The leaderboards and their queue of replays to verify, kept in the service's database so that every
/// instance on it can take work from the queue. A job is taken with a lease: an instance that dies
/// while verifying loses nothing, its job is taken again once the lease has run out.
/// </summary>
public interface IBoardStore
{
    /// <summary>
    /// Queues a replay of <paramref name="playerId"/> for <paramref name="level"/>. Refused (nothing
    /// queued) when the same bytes were submitted before, by anyone, or when the player already has
    /// <paramref name="pendingLimit"/> replays waiting or being verified.
    /// </summary>
    Submission Submit(string playerId, string level, byte[] replay, string replaySha256, ReplayClaim claim, int pendingLimit);

    /// <summary>The oldest job waiting (or whose lease ran out), leased to <paramref name="worker"/>; null when there is none.</summary>
    BoardJob? Claim(string worker, TimeSpan lease);

    /// <summary>Keeps a job's lease while it is still being verified; false when the lease was lost (another instance took the job).</summary>
    bool Renew(BoardJob job, TimeSpan lease);

    /// <summary>
    /// Ends a job with its verdict: a verified run enters the level's boards (unless the same run, by its
    /// path, is on them already, or its player is gone), anything else is refused with its reason. Nothing
    /// happens when the job's lease was lost meanwhile (the instance holding it now decides).
    /// </summary>
    JobState Finish(BoardJob job, VerifiedRun? run, string? refusal);

    /// <summary>A job of the player's (null for another player's or none).</summary>
    JobStatus? Status(string playerId, long jobId);

    /// <summary>The top <paramref name="top"/> of both boards of a level, and where <paramref name="playerId"/> stands on them.</summary>
    LevelBoard Board(string level, string? playerId, int top);

    /// <summary>Each level's best time and fewest launches.</summary>
    IReadOnlyList<LevelBest> Bests();

    /// <summary>The replay of the fastest verified run of a level (null when none).</summary>
    byte[]? LeaderReplay(string level);
}

/// <summary>What a replay says it came to (read by the service before it is verified).</summary>
public sealed record ReplayClaim(int Frames, double Time, int Launches);

/// <summary>What verifying a replay found: the run, as the game's own simulation played it.</summary>
public sealed record VerifiedRun(int Frames, double Time, int Launches, string PathSha256);

public enum SubmissionResult { Queued, Duplicate, TooManyPending, PlayerGone }

public sealed record Submission(SubmissionResult Result, long JobId = 0);

/// <summary>A job leased to one worker; <see cref="Lease"/> counts the times it was taken (it fences a worker whose lease ran out).</summary>
public sealed record BoardJob(long JobId, string PlayerId, string Level, byte[] Replay, int Lease, string Worker);

public enum JobState { Queued, Running, Entered, Refused, Lost }

public sealed record JobStatus(long JobId, string Level, JobState State, string? Reason, DateTime SubmittedAt, DateTime? FinishedAt, VerifiedRun? Run);

/// <summary>One line of a board: the rank (equal results share it), the name shown, the result.</summary>
public sealed record BoardLine(int Rank, string Name, double Time, int Frames, int Launches, bool You);

/// <summary>Where a player stands: their best line on each board, or null when they have none.</summary>
public sealed record LevelBoard(string Level, IReadOnlyList<BoardLine> Fastest, IReadOnlyList<BoardLine> FewestLaunches, BoardLine? YourFastest, BoardLine? YourFewestLaunches);

public sealed record LevelBest(string Level, string FastestName, double Time, string FewestLaunchesName, int Launches);
