using System.Globalization;
using System.Text;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Game.Ghosts;

namespace CubeAscent.Game.Boards;

/// <summary>
/// The leaderboard on the level-complete panel: the completed attempt's replay is submitted (the
/// service verifies it by playing it), then the player's rank and the top of the level's fastest board
/// are shown. "Race the leader" plays the level again against the ghost of its fastest verified run.
/// Without the leaderboards (no account service) the two labels stay empty and the race is hidden.
/// </summary>
public sealed class LevelBoardPanel : Behaviour
{
    public Label? rank;
    public Label? top;
    public GameObject? raceLeader;
    /// <summary>Plays the level again (the panel's Replay).</summary>
    public Action? replayLevel;

    public const string FetchingLeaderText = "Fetching the leader's run...";
    public const string NoLeaderText = "No verified run of this level to race yet";
    public const string LeaderNotPlayableText = "The leader's run cannot be raced in this version";

    /// <summary>Lines of the fastest board shown.</summary>
    public const int TopLines = 3;

    public const string CheckingText = "Checking your climb for the leaderboard...";

    int _level = -1;

    /// <summary>The level was completed: submits its attempt and shows the board when it answers.</summary>
    public void Show(int level)
    {
        _level = level;
        Write(rank, "");
        Write(top, "");
        var boards = Runtime.Services.TryGet<ILeaderboards>();
        if (raceLeader.Exists()) raceLeader!.SetActive(boards is not null && Runtime.Services.TryGet<IReplayGhosts>() is not null);
        if (boards is null) return;
        var replay = Runtime.Services.TryGet<IAttemptReplay>()?.CompletedReplay();
        if (replay is not null) Write(rank, CheckingText);
        RunAsync(async () =>
        {
            BoardVerdict? verdict = null;
            string? failure = null;
            try
            {
                if (replay is not null) verdict = await boards.SubmitAsync(replay);
                var board = await boards.BoardAsync(level);
                if (IsDestroyed || _level != level) return;
                Write(rank, RankText(verdict, board));
                Write(top, TopText(board));
            }
            catch (ServiceException e)
            {
                failure = e.Kind == ServiceErrorKind.Offline ? "Leaderboard: offline" : "Leaderboard unavailable just now";
                Log.Warning($"LevelBoardPanel: level {level}: {e.Message}");
            }
            if (failure is not null && !IsDestroyed && _level == level) Write(rank, failure);
        });
    }

    /// <summary>"Race the leader": fetches the level's fastest verified run, makes its ghost and plays the level again against it.</summary>
    public void RaceLeader()
    {
        var level = _level;
        if (level < 0 || Runtime.Services.TryGet<ILeaderboards>() is not { } boards || Runtime.Services.TryGet<IReplayGhosts>() is not { } ghosts) return;
        Write(rank, FetchingLeaderText);
        RunAsync(async () =>
        {
            string said;
            try
            {
                var replay = await boards.LeaderReplayAsync(level);
                var path = replay is null ? null : await ghosts.PathOfAsync(replay);
                if (path is not null && !IsDestroyed && _level == level)
                {
                    Ghost.RaceNext(Runtime, path);
                    replayLevel?.Invoke();
                    return;
                }
                said = replay is null ? NoLeaderText : LeaderNotPlayableText;
            }
            catch (ServiceException e)
            {
                said = e.Kind == ServiceErrorKind.Offline ? "Leaderboard: offline" : "Leaderboard unavailable just now";
                Log.Warning($"LevelBoardPanel: the leader of level {level}: {e.Message}");
            }
            if (!IsDestroyed && _level == level) Write(rank, said);
        });
    }

    void Write(Label? label, string text)
    {
        if (label.Exists() && label!.Text != text) label.Text = text;
    }

    /// <summary>"Your rank: #2 fastest, #1 fewest launches", why the run was not entered, or the player's standing before.</summary>
    public static string RankText(BoardVerdict? verdict, LevelBoardView board)
    {
        if (verdict is { Entered: false } refused) return "Not on the leaderboard: " + (refused.Reason ?? "refused");
        var (fastest, fewest) = (verdict?.FastestRank ?? board.YourFastest?.Rank, verdict?.FewestLaunchesRank ?? board.YourFewestLaunches?.Rank);
        if (fastest is null || fewest is null) return "";
        return string.Create(CultureInfo.InvariantCulture, $"Your rank: #{fastest} fastest, #{fewest} fewest launches");
    }

    /// <summary>The first lines of the fastest board ("1. Name  6.55 s") and the fewest-launches leader.</summary>
    public static string TopText(LevelBoardView board)
    {
        if (board.Fastest.Count == 0) return "";
        var text = new StringBuilder("Fastest\n");
        foreach (var line in board.Fastest.Take(TopLines))
            text.Append(string.Create(CultureInfo.InvariantCulture, $"{line.Rank}. {line.Name}  {Seconds(line.Time)}{(line.You ? "  (you)" : "")}\n"));
        if (board.FewestLaunches.FirstOrDefault() is { } leader)
            text.Append(string.Create(CultureInfo.InvariantCulture, $"Fewest launches: {leader.Name} ({leader.Launches})"));
        return text.ToString().TrimEnd('\n');
    }

    public static string Seconds(double time) => time.ToString("0.00", CultureInfo.InvariantCulture) + " s";
}
