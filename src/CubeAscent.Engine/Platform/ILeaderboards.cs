namespace CubeAscent.Engine.Platform;

/// <summary>
/// The account service's leaderboards, for the signed-in player (a guest or an account). Every call
/// completes on the main thread in a later frame; failures (offline, not signed in, the service refusing
/// or failing) arrive as a faulted task carrying a <see cref="ServiceException"/>.
/// </summary>
public interface ILeaderboards
{
    /// <summary>
    /// Submits the replay of a completed attempt and waits for the service to verify it (it plays the
    /// replay again): the verdict, with the player's ranks when the run entered the boards.
    /// </summary>
    Task<BoardVerdict> SubmitAsync(byte[] replay);

    /// <summary>The top of a level's two boards and where the player stands on them.</summary>
    Task<LevelBoardView> BoardAsync(int level);

    /// <summary>Each level's best (fastest time, fewest launches), for the levels that have one.</summary>
    Task<IReadOnlyList<LevelBestView>> BestsAsync();

    /// <summary>The replay of a level's fastest verified run, or null when it has none.</summary>
    Task<byte[]?> LeaderReplayAsync(int level);
}

/// <summary>What verifying a submitted replay came to: entered (with the ranks) or refused (with the service's reason).</summary>
public sealed record BoardVerdict(bool Entered, string? Reason, int? FastestRank, int? FewestLaunchesRank);

/// <summary>One line of a board: rank (equal results share it), the name shown, the result, and whether it is the player's.</summary>
public sealed record BoardLineView(int Rank, string Name, double Time, int Launches, bool You);

public sealed record LevelBoardView(int Level, IReadOnlyList<BoardLineView> Fastest, IReadOnlyList<BoardLineView> FewestLaunches, BoardLineView? YourFastest, BoardLineView? YourFewestLaunches);

public sealed record LevelBestView(int Level, string FastestName, double Time, string FewestLaunchesName, int Launches);
