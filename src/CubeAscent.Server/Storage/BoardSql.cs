/*
 * Builds the leaderboard queries as text and turns the rows they return into board records. The
 * ranked queries come from one template, filled in per board and ended either as a top list or as
 * one player's line. The readers take columns by position, so a select list and its reader must
 * change together. A store binds the parameters, runs the text and hands over the open reader.
 */
namespace CubeAscent.Server.Storage;

/// <summary>
/// The board's queries, the same on SQLite and PostgreSQL (parameters named $level, $me, $top; the
/// PostgreSQL store names them with @). A player's line is their best run: by time (then launches) on
/// the fastest board, by launches (then time) on the fewest-launches board. Equal results share a rank
/// (the next one skips), earlier runs first among equals.
/// </summary>
static class BoardSql
{
    /// <summary>
    /// {0} is the full order that picks a player's one best run (n = 1), {1} the single measure
    /// that gives the place. Times of 10.0, 10.0 and 12.0 rank 1, 1 and 3, even when the launches
    /// of the first two differ. The text goes through string.Format, so a literal brace would have
    /// to be doubled.
    /// </summary>
    const string Ranked = """
        WITH best AS (
            SELECT player_id, time, frames, launches, entered_at, job_id,
                   ROW_NUMBER() OVER (PARTITION BY player_id ORDER BY {0}, entered_at, job_id) AS n
            FROM board_runs WHERE level = $level),
        ranked AS (
            SELECT best.*, RANK() OVER (ORDER BY {1}) AS place FROM best WHERE n = 1)
        SELECT ranked.player_id, players.username, ranked.time, ranked.frames, ranked.launches, ranked.place
        FROM ranked LEFT JOIN players ON players.player_id = ranked.player_id
        """;

    public static readonly string FastestTop = string.Format(Ranked, "time, launches", "time") + " ORDER BY ranked.time, ranked.launches, ranked.entered_at, ranked.job_id LIMIT $top";
    /// <summary>
    /// The filter comes after the ranking, so the place still counts against the whole level.
    /// </summary>
    public static readonly string FastestOf = string.Format(Ranked, "time, launches", "time") + " WHERE ranked.player_id = $me";
    public static readonly string FewestTop = string.Format(Ranked, "launches, time", "launches") + " ORDER BY ranked.launches, ranked.time, ranked.entered_at, ranked.job_id LIMIT $top";
    public static readonly string FewestOf = string.Format(Ranked, "launches, time", "launches") + " WHERE ranked.player_id = $me";

    /// <summary>
    /// Numbers each level's runs twice, once in each board's order, and joins the two first rows.
    /// Both sides read board_runs, so a level with any run gives exactly one row.
    /// </summary>
    public const string Bests = """
        WITH ft AS (
            SELECT level, player_id, time, ROW_NUMBER() OVER (PARTITION BY level ORDER BY time, launches, entered_at, job_id) AS n FROM board_runs),
        fl AS (
            SELECT level, player_id, launches, ROW_NUMBER() OVER (PARTITION BY level ORDER BY launches, time, entered_at, job_id) AS n FROM board_runs)
        SELECT ft.level, ft.player_id, pt.username, ft.time, fl.player_id, pl.username, fl.launches
        FROM ft JOIN fl ON fl.level = ft.level AND fl.n = 1
        LEFT JOIN players pt ON pt.player_id = ft.player_id
        LEFT JOIN players pl ON pl.player_id = fl.player_id
        WHERE ft.n = 1 ORDER BY ft.level
        """;

    /// <summary>
    /// Sorted as the fastest board is, so the replay belongs to the run on its top line.
    /// </summary>
    public const string Leader = """
        SELECT board_jobs.replay FROM board_runs JOIN board_jobs ON board_jobs.job_id = board_runs.job_id
        WHERE board_runs.level = $level ORDER BY board_runs.time, board_runs.launches, board_runs.entered_at, board_runs.job_id LIMIT 1
        """;

    /// <summary>Reads the board lines of one of the ranked queries (columns: player, username, time, frames, launches, place).</summary>
    public static List<BoardLine> Lines(System.Data.Common.DbDataReader reader, string? me)
    {
        var lines = new List<BoardLine>();
        while (reader.Read())
        {
            var player = reader.GetString(0);
            // PostgreSQL gives RANK() as bigint but frames and launches as integer; Convert takes
            // either boxed type. A null me marks no line as the caller's.
            lines.Add(new BoardLine(Convert.ToInt32(reader.GetValue(5), System.Globalization.CultureInfo.InvariantCulture),
                Board.PlayerNames.For(player, reader.IsDBNull(1) ? null : reader.GetString(1)),
                reader.GetDouble(2), Convert.ToInt32(reader.GetValue(3), System.Globalization.CultureInfo.InvariantCulture),
                Convert.ToInt32(reader.GetValue(4), System.Globalization.CultureInfo.InvariantCulture), player == me));
        }
        return lines;
    }

    public static List<LevelBest> ReadBests(System.Data.Common.DbDataReader reader)
    {
        var bests = new List<LevelBest>();
        while (reader.Read())
        {
            // Columns 1 to 3 describe the fastest run, 4 to 6 the one with fewest launches.
            bests.Add(new LevelBest(reader.GetString(0),
                Board.PlayerNames.For(reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2)), reader.GetDouble(3),
                Board.PlayerNames.For(reader.GetString(4), reader.IsDBNull(5) ? null : reader.GetString(5)),
                Convert.ToInt32(reader.GetValue(6), System.Globalization.CultureInfo.InvariantCulture)));
        }
        return bests;
    }

    public const string RefusedAfterTries = "it could not be verified: its verification stopped {0} times without an answer";
}
