/*
 * Plays the game headless through Program.Run in this process, has it write a replay, and checks
 * what replay verify makes of that replay. A test records a route, reads the JSON, in some cases
 * edits it and writes it back to the same path, then verifies that path, so the recording has to
 * come first. Exit codes carry the verdict: 0 when the replay matches its claim, 1 when it plays
 * but contradicts the claim, 2 when the command is refused. One test skips the command line and
 * asks ReplayCommand for a ghost path directly.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using CubeAscent.Desktop.Host;
using CubeAscent.Engine;
using CubeAscent.Game.Content.Levels;

namespace CubeAscent.Desktop.Tests.Host;

/// <summary>A headless run recorded with --record plays again with `replay verify` to the outcome it claims; an edited replay does not.</summary>
public class ReplayTests : IDisposable
{
    /// <summary>Frames after a route's last input, as the route check gives the cube to reach the hole.</summary>
    const int Grace = 600;

    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so cases never
    /// share recordings or saved data.
    /// </summary>
    readonly TempDir _temp = new("cubeascent-replay-test-");

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The rows come from the levels the game ships, so a newly shipped level is tested without an
    /// edit here, and needs a route to pass.
    /// </summary>
    public static TheoryData<int> ShippedLevels() => new(LevelFile.ShippedLevels());

    /// <summary>Records the level's route headless on a fresh data folder; the replay's path.</summary>
    string Record(int level, string name = "run", string? route = null)
    {
        route ??= Routes.OfLevel(level);
        // The run length follows from the script: a last input at frame 400 gives 1000 frames. The
        // last entry is taken as the latest, and an empty script would throw here.
        var frames = InputScript.Load(route)[^1].Frame + Grace;
        // The name keeps the data folder and the replay of one recording apart from another's; two
        // recordings under one name in the same test would share both.
        var dir = Path.Combine(_temp.Path, name);
        var replay = Path.Combine(dir, "replay.json");
        var errors = new StringWriter();
        var code = Program.Run(["--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--scene", $"Level {level}",
            "--input", route, "--data-dir", Path.Combine(dir, "data"), "--record", replay], new StringWriter(), errors);
        // Checked before the exit code so that a failed run shows its message instead of a bare
        // number.
        Assert.Equal("", errors.ToString());
        Assert.Equal(0, code);
        return replay;
    }

    /// <summary>
    /// Returns the result without asserting on it, because callers expect refusals and mismatches
    /// as well as matches.
    /// </summary>
    static (int Code, string Output, string Errors) Verify(string replay)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = Program.Run(["replay", "verify", replay], output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void The_route_of_every_level_recorded_headless_verifies_as_a_completed_climb(int level)
    {
        var replay = Record(level);
        var claim = JsonNode.Parse(File.ReadAllText(replay))!;
        // A replay could match a claim of failure, so the claim itself must say that the climb was
        // completed.
        Assert.True(claim["outcome"]!["completed"]!.GetValue<bool>(), $"level {level}: the recorded route did not complete: {claim["outcome"]!.ToJsonString()}");
        Assert.True(claim["outcome"]!["launches"]!.GetValue<int>() > 0);
        var (code, output, errors) = Verify(replay);
        Assert.Equal("", errors);
        Assert.Equal(0, code);
        Assert.StartsWith($"replay: Level {level}: completed, time ", output);
        Assert.Contains("replay: matches its claim", output);
    }

    [Theory]
    [InlineData(3, "powers-level-3.json", "nearestTrapDestruction")]
    [InlineData(5, "rewind-level-5.json", "timeRewind")]
    public void The_powers_a_run_used_are_in_its_replay_and_verified(int level, string route, string power)
    {
        var replay = Record(level, route: Routes.Path(route));
        var json = JsonNode.Parse(File.ReadAllText(replay))!;
        // With two dollar signs only the double braces are filled in, so timeRewind gives
        // {"timeRewind":1}. The whole object is compared, so a second power in it would fail too.
        Assert.Equal($$"""{"{{power}}":1}""", json["outcome"]!["powers"]!.ToJsonString());
        var (code, output, _) = Verify(replay);
        Assert.Equal(0, code);
        Assert.Contains($"powers used: {power} 1", output);

        // the same run claiming it used no power
        json["outcome"]!["powers"] = new JsonObject();
        // Only the claim changes. Steps and input stay as recorded, so playing the file again
        // still uses the power once.
        File.WriteAllText(replay, json.ToJsonString());
        (code, output, _) = Verify(replay);
        Assert.Equal(1, code);
        Assert.Contains($"powers none claimed, {power} 1 used", output);
    }

    /// <summary>Each edit of a recorded level 3 replay, and what verifying it must say.</summary>
    public static TheoryData<string, int, string> Edits() => new()
    {
        // a longer step every frame: the cube flies another path in another time
        { "step", 1, "does not match its claim" },
        // the first pull aimed elsewhere
        { "edited input", 1, "does not match its claim" },
        // an extra pull before the first one
        { "inserted input", 1, "does not match its claim" },
        // a frame faster than the inputs make it
        { "claimed time", 1, "time " },
        // another level file than this build ships
        { "level hash", 2, "level hash differs): refused" },
        { "game version", 2, "this is Cube Ascent" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void A_tampered_replay_is_refused(string edit, int expectedCode, string expectedText)
    {
        var replay = Record(3, edit.Replace(' ', '-'));
        var json = JsonNode.Parse(File.ReadAllText(replay))!;
        var input = json["input"]!.AsArray();
        var outcome = json["outcome"]!;
        switch (edit)
        {
            case "step":
                // The inputs keep their frame numbers, so at 0.02 s a frame an input at frame 100
                // now comes about 2 s into play.
                json["steps"]![0]!["step"] = 1f / 50f;
                break;
            case "edited input":
                var firstUp = input.First(e => e!["pointer"]!.GetValue<string>() == "up")!["frame"]!.GetValue<int>();
                // The down event keeps its place while the moves and the release shift by 60,
                // which changes the pull itself; shifting all of them would only move the gesture
                // sideways. Each entry up to the release must have a pointer, or reading it
                // throws.
                foreach (var e in input.Where(e => e!["frame"]!.GetValue<int>() <= firstUp && e!["pointer"]!.GetValue<string>() != "down"))
                    e!["x"] = e["x"]!.GetValue<double>() + 60;
                break;
            case "inserted input":
                var first = input[0]!["frame"]!.GetValue<int>();
                // Keeps the inserted frames positive: with a first input at frame 13 they are 3, 5
                // and 7.
                Assert.True(first > 12, "the route leaves no room for a pull before its first");
                // The three events go in at the front, in order and before the old first frame, so
                // the list stays sorted by frame.
                input.Insert(0, JsonNode.Parse($$"""{ "frame": {{first - 10}}, "pointer": "down", "x": 540, "y": 900 }"""));
                input.Insert(1, JsonNode.Parse($$"""{ "frame": {{first - 8}}, "pointer": "move", "x": 700, "y": 600 }"""));
                input.Insert(2, JsonNode.Parse($$"""{ "frame": {{first - 6}}, "pointer": "up", "x": 700, "y": 600 }"""));
                break;
            case "claimed time":
                // Frames and time drop together by one step, so the two claimed numbers still
                // agree with each other and only playing the inputs again shows the difference.
                outcome["frames"] = outcome["frames"]!.GetValue<int>() - 1;
                outcome["time"] = outcome["time"]!.GetValue<double>() - json["steps"]![0]!["step"]!.GetValue<double>();
                break;
            case "level hash":
                json["level"]!["sha256"] = new string('0', 64);
                break;
            case "game version":
                json["game"] = "0.9.0";
                break;
        }
        File.WriteAllText(replay, json.ToJsonString());
        var (code, output, errors) = Verify(replay);
        Assert.Equal(expectedCode, code);
        if (expectedCode == 2)
        {
            // refused before playing: one line on standard error, nothing claimed as played
            Assert.Equal("", output);
            // The final newline is trimmed first, since splitting would otherwise yield an extra
            // empty entry and fail the single-line check.
            Assert.Single(errors.TrimEnd('\n').Split('\n'));
            Assert.Contains(expectedText, errors);
        }
        else
        {
            Assert.Equal("", errors);
            // A row's own text can be as short as "time ", so the full mismatch line is required
            // as well.
            Assert.Contains("replay: does not match its claim: ", output);
            Assert.Contains(expectedText, output);
        }
    }

    [Fact]
    public void Record_without_a_level_played_writes_nothing_and_says_so()
    {
        var errors = new StringWriter();
        Assert.Equal(2, Program.Run(["--record", Path.Combine(_temp.Path, "r.json"), "--screenshot", "s.png", "--frames", "1"], new StringWriter(), errors));
        Assert.Contains("--record and --screenshot do not go together", errors.ToString());

        errors = new StringWriter();
        Assert.Equal(2, Program.Run(["--headless", "--frames", "1", "--scene", "Main Scene", "--data-dir", Path.Combine(_temp.Path, "data"),
            "--record", Path.Combine(_temp.Path, "r.json")], new StringWriter(), errors));
        Assert.Equal("cubeascent: --record: no level or bot scene was played in this run (it started on \"Main Scene\"), so there is no replay to write\n",
            errors.ToString().ReplaceLineEndings("\n"));
        // Both commands above named this path, so one check covers the two of them.
        Assert.False(File.Exists(Path.Combine(_temp.Path, "r.json")));
    }

    /// <summary>
    /// A run from the login screen through the menu into level 1, by keys alone: the attempt's replay starts
    /// where the level did and holds the keys the game took, and plays again to the same end.
    /// </summary>
    [Fact]
    public void An_attempt_entered_from_the_menu_by_keys_is_recorded_from_the_levels_first_frame_and_verifies()
    {
        var replay = Path.Combine(_temp.Path, "keys.json");
        var errors = new StringWriter();
        // Record is not used here because it passes --scene, which would skip the menu.
        Assert.Equal(0, Program.Run(["--headless", "--frames", "2400", "--input", Routes.Path("keyboard-level-1.json"), "--data-dir", Path.Combine(_temp.Path, "data"),
            "--record", replay], new StringWriter(), errors));
        Assert.Equal("", errors.ToString());
        var json = JsonNode.Parse(File.ReadAllText(replay))!;
        // The replay must name the level that was played, not the scene the run started on.
        Assert.Equal("Level 1", json["level"]!["scene"]!.GetValue<string>());
        var input = json["input"]!.AsArray();
        Assert.Contains(input, e => e!["key"] is not null);
        Assert.DoesNotContain(input, e => e!["pointer"] is not null);
        Assert.True(json["outcome"]!["completed"]!.GetValue<bool>(), json["outcome"]!.ToJsonString());
        var (code, output, verifyErrors) = Verify(replay);
        Assert.Equal("", verifyErrors);
        Assert.Equal(0, code);
        Assert.Contains("replay: matches its claim", output);
    }

    [Fact]
    public void A_replays_ghost_path_follows_its_climb_to_the_hole_and_another_builds_replay_gives_none()
    {
        var file = Record(3);
        var replay = Replay.Parse(File.ReadAllBytes(file), file);
        var errors = new StringWriter();
        var path = ReplayCommand.GhostPathOf(replay, errors)!;
        Assert.Equal("", errors.ToString());
        var step = replay.Steps[0].Step;
        // the path's clock starts at the level's first frame, the replay's time counts that frame too
        Assert.Equal(replay.Outcome.Time - step, path.CompletedAfter, 3);
        using var level = JsonDocument.Parse(LevelFile.ShippedBytes("level-3.json")!);
        var hole = level.RootElement.GetProperty("blackHole");
        var end = path.Samples[^1].Position;
        // Depth is dropped: the last sample has to lie within one unit of the hole in x and y.
        Assert.True(Vector2.Distance(new Vector2(end.X, end.Y), new Vector2(hole.GetProperty("x").GetSingle(), hole.GetProperty("y").GetSingle())) < 1f,
            $"the path ends at {end}, away from the hole");

        // Every value but Game is taken from the replay that just gave a path, so a null result
        // can only come from the version.
        var other = new Replay
        {
            Game = "0.9.0",
            Scene = replay.Scene,
            LevelFile = replay.LevelFile,
            LevelSha256 = replay.LevelSha256,
            ScreenWidth = replay.ScreenWidth,
            ScreenHeight = replay.ScreenHeight,
            Cube = replay.Cube,
            Steps = replay.Steps,
            Input = replay.Input,
            Outcome = replay.Outcome
        };
        errors = new StringWriter();
        Assert.Null(ReplayCommand.GhostPathOf(other, errors));
        Assert.Contains("this is Cube Ascent", errors.ToString());
    }

    [Fact]
    public void A_file_that_is_not_a_replay_is_one_line_and_exit_2()
    {
        var path = Path.Combine(_temp.Path, "not-a-replay.json");
        // An empty array is valid JSON of the wrong shape, so the refusal cannot rest on a syntax
        // error.
        File.WriteAllText(path, "[]");
        var (code, output, errors) = Verify(path);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.StartsWith($"cubeascent: replay {path}: not a Cube Ascent replay", errors);
        Assert.Single(errors.TrimEnd('\n').Split('\n'));
    }
}
