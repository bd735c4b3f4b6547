/*
 * Queues submitted replays, leases them to workers, records the verdicts and reads the boards, all
 * in PostgreSQL. A job goes from Submit (queued) through Claim (running) to Finish (entered or
 * refused), with Renew extending the lease in between; only Finish adds a row to board_runs, which
 * the board queries read. The lease number and worker name that Claim hands out must come back
 * unchanged in Renew and Finish, since they prove that the caller still holds the job. Methods
 * that write in several steps use one transaction, and returning before its commit rolls it back.
 */
using System.Globalization;
using Npgsql;

namespace CubeAscent.Server.Storage;

/// <summary>
/// The boards on PostgreSQL. A worker takes the oldest free job with FOR UPDATE SKIP LOCKED, so
/// workers of any number of instances take different jobs without waiting on each other; a job's lease
/// is a time in the database's own clock (no two hosts' clocks are compared), and a job whose lease ran
/// out is free again, so a killed instance's job is done by another.
/// </summary>
public sealed partial class PostgresPlayerStore
{
    /// <summary>
    /// The unique constraints carry rules that the methods lean on: replay_sha256 lets Submit spot
    /// bytes sent before, even those of a refused job, and (level, path_sha256) lets Finish spot a
    /// run already on the level's board. The state names must match JobState's members apart from
    /// case, because Status parses them. The partial index covers just the open jobs that Claim
    /// searches, so finished ones do not slow it.
    /// </summary>
    const string BoardTables = """
        CREATE TABLE board_jobs (
            job_id           bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            player_id        text             NOT NULL,
            level            text             NOT NULL,
            replay           bytea            NOT NULL,
            replay_sha256    text             NOT NULL UNIQUE,
            claimed_frames   integer          NOT NULL,
            claimed_time     double precision NOT NULL,
            claimed_launches integer          NOT NULL,
            state            text             NOT NULL CHECK (state IN ('queued', 'running', 'entered', 'refused')),
            lease            integer          NOT NULL DEFAULT 0,
            worker           text,
            lease_until      timestamptz,
            reason           text,
            submitted_at     timestamptz      NOT NULL DEFAULT clock_timestamp(),
            finished_at      timestamptz
        );
        CREATE INDEX board_jobs_open ON board_jobs (job_id) WHERE state IN ('queued', 'running');
        CREATE INDEX board_jobs_player ON board_jobs (player_id, state);
        CREATE TABLE board_runs (
            job_id      bigint           PRIMARY KEY,
            level       text             NOT NULL,
            player_id   text             NOT NULL,
            frames      integer          NOT NULL,
            time        double precision NOT NULL,
            launches    integer          NOT NULL,
            path_sha256 text             NOT NULL,
            entered_at  timestamptz      NOT NULL DEFAULT clock_timestamp(),
            UNIQUE (level, path_sha256)
        );
        CREATE INDEX board_runs_level ON board_runs (level, player_id);
        """;

    public Submission Submit(string playerId, string level, byte[] replay, string replaySha256, ReplayClaim claim, int pendingLimit) => Run(db =>
    {
        using var tx = db.BeginTransaction();
        // the player's row is held: their submissions take turns, so the count of waiting ones is exact
        if (Scalar(db, tx, "SELECT 1 FROM players WHERE player_id = $1 FOR NO KEY UPDATE", playerId) is null) return new Submission(SubmissionResult.PlayerGone);
        // With a limit of 3, a player with two open jobs may add one and a player with three may
        // not. This comes before the insert, so a player at the limit gets TooManyPending even for
        // a duplicate replay.
        if ((long)Scalar(db, tx, "SELECT count(*) FROM board_jobs WHERE player_id = $1 AND state IN ('queued', 'running')", playerId)! >= pendingLimit)
            return new Submission(SubmissionResult.TooManyPending);
        // On a conflict nothing is inserted and RETURNING gives no row, so a null id means that
        // these bytes are known already. Leaving it to the constraint also settles two players
        // sending the same bytes at once.
        var id = Scalar(db, tx, """
            INSERT INTO board_jobs (player_id, level, replay, replay_sha256, claimed_frames, claimed_time, claimed_launches, state)
            VALUES ($1, $2, $3, $4, $5, $6, $7, 'queued')
            ON CONFLICT (replay_sha256) DO NOTHING
            RETURNING job_id
            """, playerId, level, replay, replaySha256, claim.Frames, claim.Time, claim.Launches);
        if (id is null) return new Submission(SubmissionResult.Duplicate);
        tx.Commit();
        return new Submission(SubmissionResult.Queued, (long)id);
    });

    public BoardJob? Claim(string worker, TimeSpan lease) => Run(db =>
    {
        using var tx = db.BeginTransaction();
        // Gives up on jobs whose last allowed lease ran out; this must come before the search
        // below, which would otherwise lease them again. The replay is emptied, but its hash
        // stays, so the same bytes are still refused as a duplicate.
        Execute(db, tx, "UPDATE board_jobs SET state = 'refused', reason = $1, finished_at = clock_timestamp(), replay = ''::bytea WHERE state = 'running' AND lease_until < clock_timestamp() AND lease >= $2",
            string.Format(CultureInfo.InvariantCulture, BoardSql.RefusedAfterTries, SqlitePlayerStore.MaxLeases), SqlitePlayerStore.MaxLeases);
        // Picks and leases the job in one statement. If job 4 is running on an expired lease 1 and
        // job 5 is queued, job 4 is taken as lease 2, and the worker that held lease 1 no longer
        // matches in Renew or Finish.
        using var cmd = new NpgsqlCommand("""
            UPDATE board_jobs SET state = 'running', worker = $1, lease = lease + 1, lease_until = clock_timestamp() + $2
            WHERE job_id = (
                SELECT job_id FROM board_jobs
                WHERE state = 'queued' OR (state = 'running' AND lease_until < clock_timestamp())
                ORDER BY job_id LIMIT 1 FOR UPDATE SKIP LOCKED)
            RETURNING job_id, player_id, level, replay, lease
            """, db, tx);
        cmd.Parameters.Add(new NpgsqlParameter { Value = worker });
        cmd.Parameters.Add(new NpgsqlParameter { Value = lease });
        BoardJob? job = null;
        // The reader must be closed before the commit, as the connection runs one command at a
        // time.
        using (var reader = cmd.ExecuteReader())
        {
            if (reader.Read()) job = new BoardJob(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), (byte[])reader.GetValue(3), reader.GetInt32(4), worker);
        }
        // Commits even when no job was found, or the refusals made above would be lost.
        tx.Commit();
        return job;
    });

    /// <summary>
    /// One changed row means that the lease is still held. The new end counts from now, not from
    /// the old end, and a lease that has run out can still be renewed until another Claim takes the
    /// job.
    /// </summary>
    public bool Renew(BoardJob job, TimeSpan lease) => Run(db =>
        Execute(db, null, "UPDATE board_jobs SET lease_until = clock_timestamp() + $1 WHERE job_id = $2 AND state = 'running' AND lease = $3 AND worker = $4",
            lease, job.JobId, job.Lease, job.Worker) == 1);

    public JobState Finish(BoardJob job, VerifiedRun? run, string? refusal) => Run(db =>
    {
        using var tx = db.BeginTransaction();
        // Locks the job's row until the commit, so a Claim meanwhile skips it even if the lease
        // has run out. No match means that the job was taken again or already ended, and nothing
        // is written.
        if (Scalar(db, tx, "SELECT 1 FROM board_jobs WHERE job_id = $1 AND state = 'running' AND lease = $2 AND worker = $3 FOR UPDATE", job.JobId, job.Lease, job.Worker) is null)
            return JobState.Lost;
        // the player's row is held: a deletion waits for this run and takes it too, or came first and none is entered
        if (run is not null && Scalar(db, tx, "SELECT 1 FROM players WHERE player_id = $1 FOR SHARE", job.PlayerId) is null) refusal = "its player is gone";
        // Zero inserted rows mean that the level already holds a run with this path, so a
        // different replay file of the same run is refused here although Submit let its bytes
        // through.
        if (run is not null && refusal is null && Execute(db, tx, """
                INSERT INTO board_runs (job_id, level, player_id, frames, time, launches, path_sha256) VALUES ($1, $2, $3, $4, $5, $6, $7)
                ON CONFLICT (level, path_sha256) DO NOTHING
                """, job.JobId, job.Level, job.PlayerId, run.Frames, run.Time, run.Launches, run.PathSha256) == 0)
            refusal = "the same run is on the board already";
        // An entered job keeps its replay, which LeaderReplay serves; a refused one has it
        // emptied.
        if (run is not null && refusal is null)
            Execute(db, tx, "UPDATE board_jobs SET state = 'entered', finished_at = clock_timestamp(), lease_until = NULL WHERE job_id = $1", job.JobId);
        else
            Execute(db, tx, "UPDATE board_jobs SET state = 'refused', reason = $2, finished_at = clock_timestamp(), lease_until = NULL, replay = ''::bytea WHERE job_id = $1",
                job.JobId, refusal ?? "it was not verified");
        tx.Commit();
        return refusal is null ? JobState.Entered : JobState.Refused;
    });

    /// <summary>
    /// Filtering on the player as well makes another player's job look the same as a missing one.
    /// </summary>
    public JobStatus? Status(string playerId, long jobId) => Run(db =>
    {
        using var cmd = new NpgsqlCommand("""
            SELECT j.level, j.state, j.reason, j.submitted_at, j.finished_at, r.frames, r.time, r.launches, r.path_sha256
            FROM board_jobs j LEFT JOIN board_runs r ON r.job_id = j.job_id WHERE j.job_id = $1 AND j.player_id = $2
            """, db);
        cmd.Parameters.Add(new NpgsqlParameter { Value = jobId });
        cmd.Parameters.Add(new NpgsqlParameter { Value = playerId });
        using var reader = cmd.ExecuteReader();
        if (!reader.Read()) return null;
        // Only an entered job has a board_runs row, whose columns are never null, so testing
        // frames alone tells whether the whole run is there.
        return new JobStatus(jobId, reader.GetString(0), Enum.Parse<JobState>(reader.GetString(1), ignoreCase: true), reader.IsDBNull(2) ? null : reader.GetString(2),
            reader.GetDateTime(3).ToUniversalTime(), reader.IsDBNull(4) ? null : reader.GetDateTime(4).ToUniversalTime(),
            reader.IsDBNull(5) ? null : new VerifiedRun(reader.GetInt32(5), reader.GetDouble(6), reader.GetInt32(7), reader.GetString(8)));
    });

    public LevelBoard Board(string level, string? playerId, int top) => Run(db =>
    {
        // one snapshot for all four, so a run entered between them is seen by all or none
        using var tx = db.BeginTransaction(System.Data.IsolationLevel.RepeatableRead);
        // Npgsql reads $ as the mark of numbered parameters, so the shared queries' names are
        // switched to @. The replacement hits each $ in the text, so those queries can use it for
        // parameters only.
        List<BoardLine> Lines(string sql)
        {
            using var cmd = new NpgsqlCommand(sql.Replace('$', '@'), db, tx);
            cmd.Parameters.AddWithValue("level", level);
            cmd.Parameters.AddWithValue("top", top);
            cmd.Parameters.AddWithValue("me", playerId ?? "");
            using var reader = cmd.ExecuteReader();
            return BoardSql.Lines(reader, playerId);
        }
        // The player's own lines are queried apart from the top lists because they may lie below
        // them: with a top of 10, a player in place 57 still gets their line. It is null when they
        // have no run on the level.
        var board = new LevelBoard(level, Lines(BoardSql.FastestTop), Lines(BoardSql.FewestTop),
            playerId is null ? null : Lines(BoardSql.FastestOf).FirstOrDefault(), playerId is null ? null : Lines(BoardSql.FewestOf).FirstOrDefault());
        tx.Commit();
        return board;
    });

    public IReadOnlyList<LevelBest> Bests() => Run(db =>
    {
        // A single statement without parameters, so it needs neither the $ replacement nor a
        // transaction to see one snapshot.
        using var cmd = new NpgsqlCommand(BoardSql.Bests, db);
        using var reader = cmd.ExecuteReader();
        return (IReadOnlyList<LevelBest>)BoardSql.ReadBests(reader);
    });

    public byte[]? LeaderReplay(string level) => Run(db =>
    {
        using var cmd = new NpgsqlCommand(BoardSql.Leader.Replace('$', '@'), db);
        cmd.Parameters.AddWithValue("level", level);
        // No run on the level gives no row, and the null scalar passes through the cast as null.
        return cmd.ExecuteScalar() as byte[];
    });

    /// <summary>
    /// Binds the values by position: the first is $1, the second $2, so their order must follow the
    /// SQL. Gives the first column of the first row, or null when there is no row, which callers
    /// use as their test for a missing or unmatched record.
    /// </summary>
    static object? Scalar(NpgsqlConnection db, NpgsqlTransaction? tx, string sql, params object[] values)
    {
        using var cmd = new NpgsqlCommand(sql, db, tx);
        foreach (var value in values) cmd.Parameters.Add(new NpgsqlParameter { Value = value });
        return cmd.ExecuteScalar();
    }
}
