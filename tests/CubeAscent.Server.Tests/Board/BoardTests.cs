/*
 * Drives the leaderboards through their HTTP interface: a replay is submitted, queued as a job,
 * verified and then entered or refused. Most tests follow that path with Queued, which returns the
 * job's number, and Verdict, which polls until the job is settled, and then read the boards with
 * Get. Recorded runs serve as genuine replays, and edited copies of them as bad ones. The abstract
 * class holds the tests for both stores, and its subclasses say how to make a database and start
 * an instance. The PostgreSQL class adds a test in which one instance dies and another takes over
 * its job.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CubeAscent.Server.Board;
using CubeAscent.Server.Storage;
using CubeAscent.Server.Tests.Storage;
using CubeAscent.Server.Tests.Support;

namespace CubeAscent.Server.Tests.Board;

/// <summary>
/// The leaderboards over HTTP on each store: replays verified by the game itself (cubeascent.dll, as a
/// child process of the service) enter the boards, tampered ones, copies and floods never do.
/// </summary>
public abstract class BoardTests : IDisposable
{
    /// <summary>
    /// Holds database files, keys and a helper script, so it is removed only after the instances
    /// have stopped.
    /// </summary>
    protected readonly TempDir Dir = new("cubeascent-board-");
    readonly List<ServiceRig> _rigs = [];

    /// <summary>How long a test waits for a verdict: generous, the machine may be busy.</summary>
    static readonly TimeSpan VerdictWait = TimeSpan.FromMinutes(3);

    /// <summary>
    /// Called once by a test for each database it needs; two instances work together only when they
    /// are given the same result.
    /// </summary>
    protected abstract string NewDatabase();

    /// <summary>
    /// Use Instance in tests: it calls this and records the rig for Dispose.
    /// </summary>
    protected abstract Task<ServiceRig> StartInstance(string database, ServiceOptions options);

    /// <summary>
    /// The options have no default here, because each test has to decide whether the instance has a
    /// game to verify with and which limits apply.
    /// </summary>
    protected async Task<ServiceRig> Instance(string database, ServiceOptions options)
    {
        var rig = await StartInstance(database, options);
        lock (_rigs) _rigs.Add(rig);
        return rig;
    }

    /// <summary>Options of an instance that verifies with the game.</summary>
    protected static ServiceOptions Verifying(int pending = 20) =>
        new() { Board = new BoardOptions { Game = RecordedRuns.Game, PollSeconds = 0.2, PendingPerPlayer = pending, SubmissionsPerMinute = 100 } };

    /// <summary>
    /// Takes a plain HttpClient, so it works for a rig and for a server in another process alike.
    /// The replay goes out as raw bytes, unparsed, because the service tells copies and sizes by
    /// the exact bytes. The answer is returned unchecked for the tests that expect a refusal.
    /// </summary>
    protected static async Task<HttpResponseMessage> Submit(HttpClient client, string token, byte[] replay)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/board/replays") { Content = new ByteArrayContent(replay) };
        // ByteArrayContent sets no content type by itself, so the body has to be declared as JSON.
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await client.SendAsync(request);
    }

    /// <summary>
    /// For a replay that passes the checks made on submission: 202 means that it was queued, not
    /// that the run is good. The verdict comes later under the job number returned here.
    /// </summary>
    protected static async Task<long> Queued(HttpClient client, string token, byte[] replay)
    {
        var response = await Submit(client, token, replay);
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.Accepted, $"{(int)response.StatusCode}: {body}");
        return JsonDocument.Parse(body).RootElement.GetProperty("job").GetInt64();
    }

    /// <summary>
    /// For reads that must succeed; a refusal fails the test with the path and the body. A test
    /// that expects a refusal builds its own request.
    /// </summary>
    protected static async Task<JsonElement> Get(HttpClient client, string token, string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var response = await client.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{path}: {(int)response.StatusCode}: {body}");
        // The clone does not depend on the JsonDocument, so callers may keep the element as long
        // as they like.
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    /// <summary>Waits for the job's verdict ("entered" or "refused"); its status.</summary>
    protected static async Task<JsonElement> Verdict(HttpClient client, string token, long job)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            // Asked with the submitter's own token, since a job is hidden from other players.
            var status = await Get(client, token, $"/api/board/replays/{job}");
            // These two states are final. Whatever other state is reported counts as still
            // waiting, and the job is asked for again after 100 ms until VerdictWait has passed.
            if (status.GetProperty("state").GetString() is "entered" or "refused") return status;
            Assert.True(clock.Elapsed < VerdictWait, $"job {job} still {status.GetProperty("state").GetString()} after {VerdictWait}");
            await Task.Delay(100);
        }
    }

    /// <summary>
    /// Keeps the order of the board, so comparing with an expected array checks the ranking as well
    /// as the names.
    /// </summary>
    static string[] Names(JsonElement board, string list) => [.. board.GetProperty(list).EnumerateArray().Select(l => l.GetProperty("name").GetString()!)];

    /// <summary>
    /// Read apart from the names because tied runs share a rank: two lines may be 1, 2 on one list
    /// and 1, 1 on the other.
    /// </summary>
    static int[] Ranks(JsonElement board, string list) => [.. board.GetProperty(list).EnumerateArray().Select(l => l.GetProperty("rank").GetInt32())];

    /// <summary>
    /// Runs two genuine replays through the game and follows them into each view: the job's status,
    /// both lists of the level, the bests and the leader's replay.
    /// </summary>
    [Fact]
    public async Task Verified_runs_enter_both_boards_ranked_under_the_players_names()
    {
        var rig = await Instance(NewDatabase(), Verifying());
        var guest = await rig.AnonymousToken("board-guest-device-0001");
        var account = await rig.AccountToken("climber_one", "a long enough pass 1");
        // The slower run is submitted first, so an order by arrival would put the guest on top and
        // fail the ranks below.
        var guestJob = await Queued(rig.Client, guest, RecordedRuns.Slow);
        var accountJob = await Queued(rig.Client, account, RecordedRuns.Fast);
        // The faster run's verdict is awaited first. The guest's status is therefore read when
        // both runs can be on the board, which is why it has to show rank 2.
        var accountStatus = await Verdict(rig.Client, account, accountJob);
        var guestStatus = await Verdict(rig.Client, guest, guestJob);
        Assert.Equal("entered", accountStatus.GetProperty("state").GetString());
        Assert.Equal("entered", guestStatus.GetProperty("state").GetString());

        // The expected numbers come out of the recordings themselves, so new recordings need no
        // change here as long as the second stays slower.
        var fast = RecordedRuns.Edit(RecordedRuns.Fast)["outcome"]!;
        var slow = RecordedRuns.Edit(RecordedRuns.Slow)["outcome"]!;
        // Compared without a tolerance: the time must pass through verification, storage and JSON
        // unchanged.
        Assert.Equal(fast["time"]!.GetValue<double>(), accountStatus.GetProperty("time").GetDouble());
        Assert.Equal(1, accountStatus.GetProperty("fastestRank").GetInt32());
        Assert.Equal(2, guestStatus.GetProperty("fastestRank").GetInt32());
        // Checks the recordings, not the service: the ranks expected here make sense only if the
        // guest's run really is the slower one.
        Assert.True(slow["time"]!.GetValue<double>() > fast["time"]!.GetValue<double>());

        // A guest has no user name, so null is passed and the name is derived from the player id.
        // The space checked for next sets it apart from the account's name, which has none.
        var guestName = PlayerNames.For(SqlitePlayerStore.AnonymousPlayerId("board-guest-device-0001"), null);
        Assert.Contains(' ', guestName);
        var board = await Get(rig.Client, guest, "/api/board/levels/3");
        Assert.Equal(["climber_one", guestName], Names(board, "fastest"));
        Assert.Equal([1, 2], Ranks(board, "fastest"));
        // as many launches: both first on the fewest-launches board, the faster one above
        Assert.Equal(["climber_one", guestName], Names(board, "fewestLaunches"));
        Assert.Equal([1, 1], Ranks(board, "fewestLaunches"));
        Assert.Equal(fast["launches"]!.GetValue<int>(), board.GetProperty("fewestLaunches")[0].GetProperty("launches").GetInt32());
        // The board was asked for with the guest's token, so the mark "you" belongs to the second
        // line and yourFastest is the guest's rank.
        Assert.True(board.GetProperty("fastest")[1].GetProperty("you").GetBoolean());
        Assert.False(board.GetProperty("fastest")[0].GetProperty("you").GetBoolean());
        Assert.Equal(2, board.GetProperty("yourFastest").GetProperty("rank").GetInt32());
        // A level without runs answers with an empty list, and the runs on level 3 must not show
        // up on it.
        Assert.Equal(0, (await Get(rig.Client, guest, "/api/board/levels/4")).GetProperty("fastest").GetArrayLength());

        var bests = (await Get(rig.Client, guest, "/api/board/bests")).GetProperty("levels");
        // The bests list only levels that have a run, hence a single entry here.
        var level3 = Assert.Single(bests.EnumerateArray());
        Assert.Equal("Level 3", level3.GetProperty("level").GetString());
        Assert.Equal("climber_one", level3.GetProperty("fastestName").GetString());
        Assert.Equal(fast["time"]!.GetValue<double>(), level3.GetProperty("time").GetDouble());

        // the leader's replay, for racing their ghost
        using var leader = new HttpRequestMessage(HttpMethod.Get, "/api/board/levels/3/leader");
        leader.Headers.Authorization = new AuthenticationHeaderValue("Bearer", guest);
        // The leader's replay comes back byte for byte as it was submitted, not written out anew.
        Assert.Equal(RecordedRuns.Fast, await (await rig.Client.SendAsync(leader)).Content.ReadAsByteArrayAsync());
        // a job is seen by its own player only
        using var other = new HttpRequestMessage(HttpMethod.Get, $"/api/board/replays/{accountJob}");
        other.Headers.Authorization = new AuthenticationHeaderValue("Bearer", guest);
        // 404 and not 403: the answer does not give away that the job exists.
        Assert.Equal(HttpStatusCode.NotFound, (await rig.Client.SendAsync(other)).StatusCode);
    }

    /// <summary>Each edit of a recorded replay, and what its refusal says.</summary>
    public static TheoryData<string, string> Tampering() => new()
    {
        { "time step", "does not match its claim" },
        { "edited input", "does not match its claim" },
        { "inserted input", "does not match its claim" },
        { "claimed time", "does not match its claim: time " },
        { "claimed launches", "launches claimed" },
        { "level hash", "level hash differs" },
        { "game version", "this is Cube Ascent" },
    };

    /// <summary>
    /// Parses the fast recording afresh, applies one edit and writes it out again. The names must
    /// be those listed in Tampering: an unknown one matches no case and would send the run with its
    /// content unchanged.
    /// </summary>
    static byte[] Tampered(string edit)
    {
        var json = RecordedRuns.Edit(RecordedRuns.Fast);
        var input = json["input"]!.AsArray();
        var outcome = json["outcome"]!;
        switch (edit)
        {
            case "time step":
                // a longer step in every frame: another flight in another time, the claim kept
                json["steps"]![0]!["step"] = 1f / 50f;
                break;
            case "edited input":
                // Finds the frame of the first pointer release and shifts the moves and the
                // release up to it by 60, while the press stays in place. A first drag from 540 to
                // 700 would become one from 540 to 760, a different launch under the old claim.
                var firstUp = input.First(e => e!["pointer"]?.GetValue<string>() == "up")!["frame"]!.GetValue<int>();
                foreach (var e in input.Where(e => e!["frame"]!.GetValue<int>() <= firstUp && e!["pointer"]?.GetValue<string>() is "move" or "up" && e["x"] is not null))
                    e!["x"] = e["x"]!.GetValue<double>() + 60;
                break;
            case "inserted input":
                // Puts a complete press, move and release ahead of the first recorded entry. If
                // that is at frame 40, the new ones are at 30, 32 and 34, so the list stays in
                // order of frames. The recording must start at frame 10 or later, or the first
                // frame number would be negative.
                var first = input[0]!["frame"]!.GetValue<int>();
                input.Insert(0, JsonNode.Parse($$"""{ "frame": {{first - 10}}, "pointer": "down", "x": 540, "y": 900 }"""));
                input.Insert(1, JsonNode.Parse($$"""{ "frame": {{first - 8}}, "pointer": "move", "x": 700, "y": 600 }"""));
                input.Insert(2, JsonNode.Parse($$"""{ "frame": {{first - 6}}, "pointer": "up", "x": 700, "y": 600 }"""));
                break;
            case "claimed time":
                // Frames and time are lowered together, so the claim still agrees with itself and
                // only replaying the run can show it wrong. With a step of 0.02, 30 frames are 0.6
                // seconds.
                outcome["frames"] = outcome["frames"]!.GetValue<int>() - 30;
                outcome["time"] = outcome["time"]!.GetValue<double>() - 30 * json["steps"]![0]!["step"]!.GetValue<double>();
                break;
            case "claimed launches":
                // The inputs are left alone, so the replayed run has one launch more than is
                // claimed.
                outcome["launches"] = outcome["launches"]!.GetValue<int>() - 1;
                break;
            case "level hash":
                // 64 hex digits is the length of a SHA-256, so the value is well formed and is
                // refused for differing from the level's hash.
                json["level"]!["sha256"] = new string('0', 64);
                break;
            case "game version":
                json["game"] = "0.9.0";
                break;
        }
        return Encoding.UTF8.GetBytes(json.ToJsonString());
    }

    /// <summary>
    /// Goes through the table of edits in one test, on one instance, so that the boards can be
    /// checked at the end against all of them together.
    /// </summary>
    [Fact]
    public async Task Tampered_replays_are_refused_and_never_enter_a_board()
    {
        var rig = await Instance(NewDatabase(), Verifying());
        var token = await rig.AnonymousToken("board-tamper-device-0001");
        var edits = Tampering().Select(row => ((string)row[0], (string)row[1])).ToList();
        var jobs = new List<(string Edit, string Why, long Job)>();
        // All seven are queued before the first verdict is awaited, which the 20 pending jobs and
        // 100 submissions a minute of Verifying leave room for.
        foreach (var (edit, why) in edits) jobs.Add((edit, why, await Queued(rig.Client, token, Tampered(edit))));
        foreach (var (edit, why, job) in jobs)
        {
            var status = await Verdict(rig.Client, token, job);
            Assert.True(status.GetProperty("state").GetString() == "refused", $"{edit}: {status}");
            // Each edit must be refused for its own reason; a refusal on some other ground would
            // hide that the intended check did not work.
            Assert.Contains(why, status.GetProperty("reason").GetString());
            // The reason is shown to the player, so it must not carry paths of the server's
            // temporary files.
            Assert.DoesNotContain(Path.GetTempPath(), status.GetProperty("reason").GetString());
        }
        var board = await Get(rig.Client, token, "/api/board/levels/3");
        Assert.Equal(0, board.GetProperty("fastest").GetArrayLength());
        Assert.Equal(0, board.GetProperty("fewestLaunches").GetArrayLength());
        // The bests span the levels, so this also rules out that an edited run landed on a board
        // other than level 3.
        Assert.Equal(0, (await Get(rig.Client, token, "/api/board/bests")).GetProperty("levels").GetArrayLength());
    }

    /// <summary>
    /// Tries the same run as exact bytes, as JSON written out again and with a harmless extra
    /// input. The first is caught on submission, while the other two are new bytes and get as far
    /// as the verifier, which has to recognise the run itself.
    /// </summary>
    [Fact]
    public async Task Someone_elses_run_submitted_again_never_enters_the_board_under_another_name()
    {
        var rig = await Instance(NewDatabase(), Verifying());
        var owner = await rig.AnonymousToken("board-owner-device-00001");
        var thief = await rig.AnonymousToken("board-thief-device-00001");
        // The owner's run must be on the board before the copies are sent; otherwise a copy could
        // be the first one verified.
        Assert.Equal("entered", (await Verdict(rig.Client, owner, await Queued(rig.Client, owner, RecordedRuns.Fast))).GetProperty("state").GetString());

        // the very bytes (the leader's replay is public): refused at once
        var same = await Submit(rig.Client, thief, RecordedRuns.Fast);
        Assert.Equal(HttpStatusCode.Conflict, same.StatusCode);
        Assert.Contains("duplicate", await same.Content.ReadAsStringAsync());
        // written out again (other bytes, same run), and with an input that changes nothing (after the climb)
        var rewritten = Encoding.UTF8.GetBytes(RecordedRuns.Edit(RecordedRuns.Fast).ToJsonString());
        var padded = RecordedRuns.Edit(RecordedRuns.Fast);
        // Adds up the frames over the entries of steps, so entries of 100 and 50 would give 150,
        // the length of the whole run. The added tilt is placed there and leaves the played frames
        // as they were.
        var lastFrame = padded["steps"]!.AsArray().Sum(s => s!["frames"]!.GetValue<int>());
        padded["input"]!.AsArray().Add(JsonNode.Parse($$"""{ "frame": {{lastFrame}}, "tilt": 0.5 }"""));
        foreach (var copy in new[] { rewritten, Encoding.UTF8.GetBytes(padded.ToJsonString()) })
        {
            // Queued insists on 202, so this also shows that the copy passed the comparison of
            // bytes and was refused only by the verdict.
            var status = await Verdict(rig.Client, thief, await Queued(rig.Client, thief, copy));
            Assert.Equal("refused", status.GetProperty("state").GetString());
            Assert.Contains("same run is on the board already", status.GetProperty("reason").GetString());
        }
        var board = await Get(rig.Client, thief, "/api/board/levels/3");
        // One name exactly: the owner's line is still there and no second one has joined it.
        Assert.Equal([PlayerNames.For(SqlitePlayerStore.AnonymousPlayerId("board-owner-device-00001"), null)], Names(board, "fastest"));
        // A player without a run on the level gets null here, not a missing property, on which
        // GetProperty would throw.
        Assert.Equal(JsonValueKind.Null, board.GetProperty("yourFastest").ValueKind);
    }

    /// <summary>
    /// Two limits work side by side: at most 2 jobs of a player may wait, and at most 3 submissions
    /// may be made a minute.
    /// </summary>
    [Fact]
    public async Task A_flood_of_submissions_is_refused_per_player()
    {
        // no game on this instance: what is taken waits in the queue
        var rig = await Instance(NewDatabase(), new ServiceOptions { Board = new BoardOptions { SubmissionsPerMinute = 3, PendingPerPlayer = 2 } });
        var flooder = await rig.AnonymousToken("board-flood-device-00001");
        var other = await rig.AnonymousToken("board-other-device-00001");
        // other bytes each time (a space more), so none is refused as a copy
        byte[] Copy(int n) => [.. RecordedRuns.Fast, .. Enumerable.Repeat((byte)' ', n)];
        var answers = new List<(HttpStatusCode Status, string Body)>();
        // The first two are queued. The third is within the 3 a minute but finds 2 jobs waiting.
        // The fourth is over the 3 a minute, which shows that a refused submission counts towards
        // that limit too.
        for (var n = 1; n <= 4; n++)
        {
            var response = await Submit(rig.Client, flooder, Copy(n));
            answers.Add((response.StatusCode, await response.Content.ReadAsStringAsync()));
        }
        Assert.Equal([HttpStatusCode.Accepted, HttpStatusCode.Accepted, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], answers.Select(a => a.Status));
        // Both refusals are 429, so the text is what tells the limit on waiting jobs from the
        // limit per minute.
        Assert.Contains("wait for verification at once", answers[2].Body);
        Assert.Contains("replays a minute", answers[3].Body);
        // another player is not held up by the flood
        Assert.Equal(HttpStatusCode.Accepted, (await Submit(rig.Client, other, Copy(10))).StatusCode);
        // Queued is not entered: without a verdict nothing may show on the board.
        Assert.Equal(0, (await Get(rig.Client, other, "/api/board/levels/3")).GetProperty("fastest").GetArrayLength());
    }

    /// <summary>
    /// These options name no game, so the refusals come from the checks made on submission, before
    /// a job is queued.
    /// </summary>
    [Fact]
    public async Task A_replay_the_boards_cannot_take_is_refused_at_once_with_a_reason()
    {
        var rig = await Instance(NewDatabase(), new ServiceOptions { Board = new BoardOptions { MaxReplayBytes = 64 << 10, MaxFrames = 5000 } });
        var token = await rig.AnonymousToken("board-bad-input-device-01");
        // Each call parses the recording anew, so an edit made for one case is not carried into
        // the next.
        JsonNode With(Action<JsonNode> edit)
        {
            var json = RecordedRuns.Edit(RecordedRuns.Fast);
            edit(json);
            return json;
        }
        // Each case breaks one rule and keeps the rest of the replay genuine where it can. The
        // figures go just past the limits set above: 6000 frames against 5000, and 70 << 10 =
        // 71680 added spaces against 64 << 10 = 65536 bytes. Trailing spaces are legal in JSON, so
        // only the size is wrong in the last case.
        var cases = new (string Why, byte[] Body, HttpStatusCode Status, string Says)[]
        {
            ("not JSON", "not a replay"u8.ToArray(), HttpStatusCode.BadRequest, "not a readable replay"),
            ("another format", "{\"format\":\"x\"}"u8.ToArray(), HttpStatusCode.BadRequest, "not a Cube Ascent replay"),
            ("a later format version", Encoding.UTF8.GetBytes(With(j => j["formatVersion"] = 2).ToJsonString()), HttpStatusCode.BadRequest, "format version 2"),
            ("a bot race", Encoding.UTF8.GetBytes(With(j => j["level"]!["scene"] = "Bot 808").ToJsonString()), HttpStatusCode.BadRequest, "not a level with a board"),
            ("not completed", Encoding.UTF8.GetBytes(With(j => j["outcome"]!["completed"] = false).ToJsonString()), HttpStatusCode.BadRequest, "does not claim the level completed"),
            ("too many frames", Encoding.UTF8.GetBytes(With(j => j["steps"]![0]!["frames"] = 6000).ToJsonString()), HttpStatusCode.BadRequest, "at most 5000"),
            ("too large", [.. RecordedRuns.Fast, .. Enumerable.Repeat((byte)' ', 70 << 10)], HttpStatusCode.RequestEntityTooLarge, "at most 65536 bytes"),
        };
        foreach (var (why, body, status, says) in cases)
        {
            var response = await Submit(rig.Client, token, body);
            var text = await response.Content.ReadAsStringAsync();
            Assert.True(response.StatusCode == status, $"{why}: {(int)response.StatusCode} {text}");
            Assert.Contains(says, text);
        }
        // without a token: the API's 401
        using var anonymous = new HttpRequestMessage(HttpMethod.Post, "/api/board/replays") { Content = new ByteArrayContent(RecordedRuns.Fast) };
        // The replay is a good one and only the Authorization header is missing, so the 401 is
        // about the token.
        Assert.Equal(HttpStatusCode.Unauthorized, (await rig.Client.SendAsync(anonymous)).StatusCode);
    }

    /// <summary>
    /// Waits for each instance to stop before the directory is removed, since the databases and
    /// keys in it may be in use until then.
    /// </summary>
    public void Dispose()
    {
        foreach (var rig in _rigs) rig.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Dir.Dispose();
    }
}

/// <summary>
/// Runs the board tests on SQLite, where a database is a file in the test's directory.
/// </summary>
public sealed class SqliteBoardTests : BoardTests
{
    protected override string NewDatabase() => Dir.File(Guid.NewGuid().ToString("N")[..12] + ".db");

    protected override Task<ServiceRig> StartInstance(string database, ServiceOptions options) => ServiceRig.Start(options, new SqlitePlayerStore(database));
}

/// <summary>
/// Runs the same tests on PostgreSQL, in one cluster shared by the class with a new database for
/// each call.
/// </summary>
public sealed class PostgresBoardTests(PostgresCluster cluster) : BoardTests, IClassFixture<PostgresCluster>
{
    protected override string NewDatabase() => cluster.NewDatabase();

    protected override Task<ServiceRig> StartInstance(string database, ServiceOptions options) =>
        ServiceRig.OnPostgres(database, KeysOf(database), options);

    /// <summary>
    /// The same connection string gives the same file within one test run, so instances on one
    /// database sign with the same keys and accept each other's tokens.
    /// </summary>
    string KeysOf(string database) => Dir.File($"{(uint)database.GetHashCode():x8}.keys");

    /// <summary>
    /// A job taken by an instance is held under a lease. The test kills the holder, shows that the
    /// job is left as running, and expects another instance to take it once the lease is over and
    /// enter the run exactly once.
    /// </summary>
    [Fact]
    public async Task A_killed_verifier_instances_job_is_done_by_another()
    {
        var database = cluster.NewDatabase();
        var keys = KeysOf(database);
        // the first instance's game never answers: it is killed while its job is being verified
        var hang = Dir.File("hang.sh");
        // Sleeps for 600 seconds, longer than the two minutes the test waits for the job to be
        // taken, so the first instance cannot finish it.
        File.WriteAllText(hang, "#!/bin/sh\nsleep 600\n");
        // A new file is not executable on Unix, and the service has to start this script as if it
        // were the game.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(hang, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // A process of its own, because it is to be killed outright: a rig stopped in the usual
        // way could still tidy up its job.
        using var first = new ServerProcess(database, keys);
        // Set before Start, since a process gets its environment when it is created. The double
        // underscore is how .NET configuration writes the step from a section to a key, so this is
        // Game under Board. The lease of 3 seconds keeps the wait for the takeover short.
        first.Environment["CUBEASCENT_Board__Game"] = hang;
        first.Environment["CUBEASCENT_Board__LeaseSeconds"] = "3";
        first.Environment["CUBEASCENT_Board__PollSeconds"] = "0.2";
        await first.Start();
        using var http = new HttpClient { BaseAddress = first.BaseAddress, Timeout = TimeSpan.FromMinutes(2) };
        // Asked for by hand, because the token helpers belong to ServiceRig and this server runs
        // in another process.
        var granted = await http.PostAsync("/connect/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = GameClient.AnonymousGrantType,
            ["client_id"] = GameClient.ClientId,
            [GameClient.DeviceKeyParameter] = "board-killed-device-0001",
            ["scope"] = GameClient.CloudScope,
        }));
        var token = JsonDocument.Parse(await granted.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString()!;
        var job = await Queued(http, token, RecordedRuns.Fast);
        var clock = Stopwatch.StartNew();
        // Reads the job's row directly, as the kill must come after the job was taken and not
        // while it still waits in the queue.
        while (JobRow(database, job).State != "running")
        {
            Assert.True(clock.Elapsed < TimeSpan.FromMinutes(2), "the first instance never took the job: " + first.Log());
            await Task.Delay(100);
        }
        first.Kill();
        // Nothing gave the job back: it still says running, under its first lease, so only the
        // lease running out can free it.
        Assert.Equal(("running", 1), JobRow(database, job));

        // the second instance, with the game, on the same database: takes the job once its lease ran out
        var options = Verifying();
        // The token was issued by the first instance, so the second must name the same issuer to
        // accept it. The keys match as well, since StartInstance derives the same file from the
        // database as was given to the first.
        options = new ServiceOptions { Issuer = new Uri(ServerProcess.PublicUrl), Board = options.Board };
        options.Board.LeaseSeconds = 3;
        var second = await Instance(database, options);
        var status = await Verdict(second.Client, token, job);
        Assert.Equal("entered", status.GetProperty("state").GetString());
        // The lease number went from 1 to 2, so the job was taken exactly once more.
        Assert.Equal(("entered", 2), JobRow(database, job));
        // Taken twice but entered once: the level has a single line.
        Assert.Single((await Get(second.Client, token, "/api/board/levels/3")).GetProperty("fastest").EnumerateArray());
    }

    /// <summary>
    /// Looks at the job behind the service's back, which works even when no instance is running.
    /// The job must exist, or the assertion on Read fails.
    /// </summary>
    static (string State, int Lease) JobRow(string database, long job)
    {
        using var db = new Npgsql.NpgsqlConnection(database);
        db.Open();
        using var cmd = new Npgsql.NpgsqlCommand("SELECT state, lease FROM board_jobs WHERE job_id = $1", db);
        cmd.Parameters.Add(new Npgsql.NpgsqlParameter { Value = job });
        using var reader = cmd.ExecuteReader();
        Assert.True(reader.Read());
        return (reader.GetString(0), reader.GetInt32(1));
    }
}
