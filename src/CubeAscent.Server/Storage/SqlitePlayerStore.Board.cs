/*
 * Queues submitted replays, hands them to workers for verification and keeps the accepted runs
 * that the level boards are read from. Submit adds a queued job, Claim gives the oldest free one
 * to a worker under a numbered, timed lease, Renew extends that lease, and Finish closes the job
 * and, for an accepted run, adds its board row in the same transaction. Renew and Finish act only
 * while the job still carries the worker and lease number Claim gave out, so an overtaken worker
 * changes nothing. These four enter the shared _gate before opening a connection; the queries go
 * through Reading.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace CubeAscent.Server.Storage;

/// <summary>
/// The boards on SQLite. SQLite has no row locks to skip: a worker takes a job in an immediate
/// transaction (the file's one write lock, held for one short statement), so two workers, in this
/// process or another on the same file, never take the same job, and a lease that ran out makes the
/// job free again.
/// </summary>
public sealed partial class SqlitePlayerStore
{
    /// <summary>
    /// IF NOT EXISTS lets the script run again on a database that has the tables. A replay's hash
    /// is unique over all players and levels, while a path is unique only within its level. A run
    /// shares its job's id, which Status joins on.
    /// </summary>
    const string BoardTables = """
        CREATE TABLE IF NOT EXISTS board_jobs (
            job_id           INTEGER PRIMARY KEY AUTOINCREMENT,
            player_id        TEXT    NOT NULL,
            level            TEXT    NOT NULL,
            replay           BLOB    NOT NULL,
            replay_sha256    TEXT    NOT NULL UNIQUE,
            claimed_frames   INTEGER NOT NULL,
            claimed_time     REAL    NOT NULL,
            claimed_launches INTEGER NOT NULL,
            state            TEXT    NOT NULL CHECK (state IN ('queued', 'running', 'entered', 'refused')),
            lease            INTEGER NOT NULL DEFAULT 0,
            worker           TEXT,
            lease_until      TEXT,
            reason           TEXT,
            submitted_at     TEXT    NOT NULL,
            finished_at      TEXT
        );
        CREATE INDEX IF NOT EXISTS board_jobs_open ON board_jobs (job_id) WHERE state IN ('queued', 'running');
        CREATE INDEX IF NOT EXISTS board_jobs_player ON board_jobs (player_id, state);
        CREATE TABLE IF NOT EXISTS board_runs (
            job_id      INTEGER PRIMARY KEY,
            level       TEXT    NOT NULL,
            player_id   TEXT    NOT NULL,
            frames      INTEGER NOT NULL,
            time        REAL    NOT NULL,
            launches    INTEGER NOT NULL,
            path_sha256 TEXT    NOT NULL,
            entered_at  TEXT    NOT NULL,
            UNIQUE (level, path_sha256)
        );
        CREATE INDEX IF NOT EXISTS board_runs_level ON board_runs (level, player_id);
        """;

    /// <summary>How many times a job is taken before it is refused as one no verifier finishes.</summary>
    public const int MaxLeases = 5;

    /// <summary>
    /// Refuses in order: unknown player, too many open jobs, bytes already submitted. Each early
    /// return disposes the transaction uncommitted. A pendingLimit of 0 refuses every submission.
    /// </summary>
    public Submission Submit(string playerId, string level, byte[] replay, string replaySha256, ReplayClaim claim, int pendingLimit)
    {
        using var _ = _gate.EnterScope();
        using var db = Open();
        // Taking the write lock at the start keeps the count below true until the insert: with a
        // limit of 3 and 2 jobs pending, two racing submissions cannot both get in.
        using var tx = db.BeginTransaction(deferred: false);
        if (Scalar(db, tx, "SELECT 1 FROM players WHERE player_id = $p", ("$p", playerId)) is null) return new Submission(SubmissionResult.PlayerGone);
        if (Convert.ToInt64(Scalar(db, tx, "SELECT count(*) FROM board_jobs WHERE player_id = $p AND state IN ('queued', 'running')", ("$p", playerId)), CultureInfo.InvariantCulture) >= pendingLimit)
            return new Submission(SubmissionResult.TooManyPending);
        // On a known hash DO NOTHING inserts no row, so RETURNING yields none and id is null. The
        // earlier job counts whatever its state and whoever sent it.
        var id = Scalar(db, tx, """
            INSERT INTO board_jobs (player_id, level, replay, replay_sha256, claimed_frames, claimed_time, claimed_launches, state, submitted_at)
            VALUES ($p, $level, $replay, $sha, $frames, $time, $launches, 'queued', $now)
            ON CONFLICT (replay_sha256) DO NOTHING
            RETURNING job_id
            """, ("$p", playerId), ("$level", level), ("$replay", replay), ("$sha", replaySha256), ("$frames", claim.Frames), ("$time", claim.Time),
            ("$launches", claim.Launches), ("$now", Now()));
        if (id is null) return new Submission(SubmissionResult.Duplicate);
        tx.Commit();
        return new Submission(SubmissionResult.Queued, Convert.ToInt64(id, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Returns null when no job is free. Each take raises the lease number, so a first claim gives
    /// 1; a job whose lease 5 has run out meets MaxLeases and is refused by the next call instead
    /// of getting a sixth.
    /// </summary>
    public BoardJob? Claim(string worker, TimeSpan lease)
    {
        using var _ = _gate.EnterScope();
        using var db = Open();
        using var tx = db.BeginTransaction(deferred: false);
        // Both statements use this one instant; with a later one in the second, a job on its last
        // lease could expire in between and be taken once more.
        var now = Now();
        // a job whose verifications all stopped unanswered (each instance died on it) is refused, not taken forever
        Exec(db, tx, "UPDATE board_jobs SET state = 'refused', reason = $why, finished_at = $now, replay = x'' WHERE state = 'running' AND lease_until < $now AND lease >= $max",
            ("$why", string.Format(CultureInfo.InvariantCulture, BoardSql.RefusedAfterTries, MaxLeases)), ("$now", now), ("$max", MaxLeases));
        // An expired job competes with the queued ones by job_id, so it goes ahead of those
        // submitted after it.
        using var cmd = Command(db, tx, """
            UPDATE board_jobs SET state = 'running', worker = $worker, lease = lease + 1, lease_until = $until
            WHERE job_id = (SELECT job_id FROM board_jobs WHERE state = 'queued' OR (state = 'running' AND lease_until < $now) ORDER BY job_id LIMIT 1)
            RETURNING job_id, player_id, level, replay, lease
            """, ("$worker", worker), ("$until", Stamp(DateTime.UtcNow + lease)), ("$now", now));
        BoardJob? job = null;
        using (var reader = cmd.ExecuteReader())
        {
            if (reader.Read()) job = new BoardJob(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), (byte[])reader.GetValue(3), reader.GetInt32(4), worker);
        }
        // Commits even when no job was found, since the refusals above must be kept.
        tx.Commit();
        return job;
    }

    /// <summary>
    /// False when the job was finished, refused or taken again: a worker holding lease 2 matches no
    /// row once another claim has made it 3. Expiry itself is not checked, so a late renewal still
    /// succeeds if nobody took the job meanwhile.
    /// </summary>
    public bool Renew(BoardJob job, TimeSpan lease)
    {
        using var _ = _gate.EnterScope();
        using var db = Open();
        return Exec(db, null, "UPDATE board_jobs SET lease_until = $until WHERE job_id = $id AND state = 'running' AND lease = $lease AND worker = $worker",
            ("$until", Stamp(DateTime.UtcNow + lease)), ("$id", job.JobId), ("$lease", job.Lease), ("$worker", job.Worker)) == 1;
    }

    public JobState Finish(BoardJob job, VerifiedRun? run, string? refusal)
    {
        using var _ = _gate.EnterScope();
        using var db = Open();
        using var tx = db.BeginTransaction(deferred: false);
        // The write lock is already held, so the lease cannot change hands between this check and
        // the updates below.
        if (Scalar(db, tx, "SELECT 1 FROM board_jobs WHERE job_id = $id AND state = 'running' AND lease = $lease AND worker = $worker",
                ("$id", job.JobId), ("$lease", job.Lease), ("$worker", job.Worker)) is null)
            return JobState.Lost;
        var now = Now();
        // A verified run can still be turned down. Looking for the same path first gives the
        // player a reason, where the insert would fail on the UNIQUE constraint.
        if (run is not null)
        {
            if (Scalar(db, tx, "SELECT 1 FROM players WHERE player_id = $p", ("$p", job.PlayerId)) is null) refusal = "its player is gone";
            else if (Scalar(db, tx, "SELECT 1 FROM board_runs WHERE level = $level AND path_sha256 = $path", ("$level", job.Level), ("$path", run.PathSha256)) is not null)
                refusal = "the same run is on the board already";
        }
        if (run is not null && refusal is null)
        {
            Exec(db, tx, "INSERT INTO board_runs (job_id, level, player_id, frames, time, launches, path_sha256, entered_at) VALUES ($id, $level, $p, $frames, $time, $launches, $path, $now)",
                ("$id", job.JobId), ("$level", job.Level), ("$p", job.PlayerId), ("$frames", run.Frames), ("$time", run.Time), ("$launches", run.Launches),
                ("$path", run.PathSha256), ("$now", now));
            // Leaving 'running' ends the lease: a repeated Finish or Renew then matches no row.
            // The replay bytes stay with an entered job.
            Exec(db, tx, "UPDATE board_jobs SET state = 'entered', finished_at = $now, lease_until = NULL WHERE job_id = $id", ("$id", job.JobId), ("$now", now));
        }
        else
        {
            // a refused replay's bytes are not kept; its hash still refuses the same bytes again
            Exec(db, tx, "UPDATE board_jobs SET state = 'refused', reason = $why, finished_at = $now, lease_until = NULL, replay = x'' WHERE job_id = $id",
                ("$id", job.JobId), ("$why", refusal ?? "it was not verified"), ("$now", now));
        }
        tx.Commit();
        return refusal is null ? JobState.Entered : JobState.Refused;
    }

    /// <summary>
    /// Another player's job gives null, just as an unknown id does.
    /// </summary>
    public JobStatus? Status(string playerId, long jobId) => Reading(() =>
    {
        using var db = Open();
        using var cmd = Command(db, null, """
            SELECT j.level, j.state, j.reason, j.submitted_at, j.finished_at, r.frames, r.time, r.launches, r.path_sha256
            FROM board_jobs j LEFT JOIN board_runs r ON r.job_id = j.job_id WHERE j.job_id = $id AND j.player_id = $p
            """, ("$id", jobId), ("$p", playerId));
        using var reader = cmd.ExecuteReader();
        if (!reader.Read()) return null;
        // State names in the table must match JobState's members apart from case, or Parse throws.
        // The run columns come from the LEFT JOIN and are null until the job has a board row.
        return new JobStatus(jobId, reader.GetString(0), Enum.Parse<JobState>(reader.GetString(1), ignoreCase: true), reader.IsDBNull(2) ? null : reader.GetString(2),
            ParseStamp(reader.GetString(3)), reader.IsDBNull(4) ? null : ParseStamp(reader.GetString(4)),
            reader.IsDBNull(5) ? null : new VerifiedRun(reader.GetInt32(5), reader.GetDouble(6), reader.GetInt32(7), reader.GetString(8)));
    });

    public LevelBoard Board(string level, string? playerId, int top) => Reading(() =>
    {
        using var db = Open();
        // one snapshot for all four, so a run entered between them is seen by all or none
        using var tx = db.BeginTransaction(deferred: true);
        // Binds the same parameters for each of the board's statements and runs them in the shared
        // transaction.
        List<BoardLine> Lines(string sql)
        {
            using var cmd = Command(db, tx, sql, ("$level", level), ("$top", top), ("$me", playerId ?? ""));
            using var reader = cmd.ExecuteReader();
            return BoardSql.Lines(reader, playerId);
        }
        return new LevelBoard(level, Lines(BoardSql.FastestTop), Lines(BoardSql.FewestTop),
            playerId is null ? null : Lines(BoardSql.FastestOf).FirstOrDefault(), playerId is null ? null : Lines(BoardSql.FewestOf).FirstOrDefault());
    });

    public IReadOnlyList<LevelBest> Bests() => Reading(() =>
    {
        using var db = Open();
        using var cmd = Command(db, null, BoardSql.Bests);
        using var reader = cmd.ExecuteReader();
        // The rows have to be read out here, because the reader and connection close when the
        // lambda returns.
        return (IReadOnlyList<LevelBest>)BoardSql.ReadBests(reader);
    });

    /// <summary>
    /// Null when the query finds no row.
    /// </summary>
    public byte[]? LeaderReplay(string level) => Reading(() =>
    {
        using var db = Open();
        using var cmd = Command(db, null, BoardSql.Leader, ("$level", level));
        return cmd.ExecuteScalar() as byte[];
    });

    /// <summary>
    /// For a UTC time "O" has a fixed width, so text order is time order, which Claim's lease_until
    /// comparison depends on. A local time would break that.
    /// </summary>
    static string Stamp(DateTime utc) => utc.ToString("O", CultureInfo.InvariantCulture);

    /// <summary>
    /// RoundtripKind keeps a stamp ending in Z as UTC instead of converting it to local time.
    /// </summary>
    static DateTime ParseStamp(string text) => DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);

    /// <summary>
    /// The caller disposes the command. While a transaction is open on the connection it must be
    /// passed as tx, or Microsoft.Data.Sqlite refuses to execute.
    /// </summary>
    static SqliteCommand Command(SqliteConnection db, SqliteTransaction? tx, string sql, params (string Name, object Value)[] values)
    {
        var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in values) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    /// <summary>
    /// Null means no row, which the existence checks rely on; a stored NULL would come back as
    /// DBNull.
    /// </summary>
    static object? Scalar(SqliteConnection db, SqliteTransaction? tx, string sql, params (string Name, object Value)[] values)
    {
        using var cmd = Command(db, tx, sql, values);
        return cmd.ExecuteScalar();
    }

    /// <summary>
    /// Returns the number of rows changed, from which Renew learns whether its lease still held.
    /// </summary>
    static int Exec(SqliteConnection db, SqliteTransaction? tx, string sql, params (string Name, object Value)[] values)
    {
        using var cmd = Command(db, tx, sql, values);
        return cmd.ExecuteNonQuery();
    }
}
