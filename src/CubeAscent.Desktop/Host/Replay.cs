using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text.Json;
using CubeAscent.Engine;
using CubeAscent.Game.Content;
using CubeAscent.Game.Content.Levels;
using CubeAscent.Game.Game;
using CubeAscent.Game.Ghosts;
using CubeAscent.Game.Powers;

namespace CubeAscent.Desktop.Host;

/// <summary>What an attempt came to: whether the level was completed, the frames and seconds it took, its launches, where the cube ended and the powers used (by name, in name order).</summary>
public sealed record ReplayOutcome(bool Completed, int Frames, double Time, int Launches, Vector3? Position, IReadOnlyDictionary<string, int> Powers)
{
    /// <summary>How far the cube may end from the claimed place and still match.</summary>
    public const float PositionTolerance = 1e-4f;

    /// <summary>Why this outcome differs from <paramref name="claim"/>, or null when it matches.</summary>
    public string? Mismatch(ReplayOutcome claim)
    {
        var differences = new List<string>();
        if (Completed != claim.Completed) differences.Add($"completed {Yes(claim.Completed)} claimed, {Yes(Completed)} played");
        if (Frames != claim.Frames || Time != claim.Time) differences.Add(string.Create(CultureInfo.InvariantCulture, $"time {claim.Time:0.####} s ({claim.Frames} frames) claimed, {Time:0.####} s ({Frames} frames) played"));
        if (Launches != claim.Launches) differences.Add($"{claim.Launches} launches claimed, {Launches} played");
        if (Position is { } p && claim.Position is { } c ? Vector3.Distance(p, c) > PositionTolerance || !float.IsFinite(Vector3.Distance(p, c)) : Position.HasValue != claim.Position.HasValue)
            differences.Add($"the cube ended at {Place(Position)}, not at the claimed {Place(claim.Position)}");
        if (Uses(Powers) != Uses(claim.Powers)) differences.Add($"powers {Uses(claim.Powers)} claimed, {Uses(Powers)} used");
        return differences.Count == 0 ? null : string.Join("; ", differences);
    }

    /// <summary>One line: the level, completed or not, the time and the launches.</summary>
    public string Describe(string scene) => string.Create(CultureInfo.InvariantCulture,
        $"{scene}: {(Completed ? "completed" : "not completed")}, time {Time:0.###} s ({Frames} frames), {Launches} launch{(Launches == 1 ? "" : "es")}, powers used: {Uses(Powers)}");

    /// <summary>The powers used as "timeRewind 1, slowTime 2", or "none".</summary>
    public static string Uses(IReadOnlyDictionary<string, int> powers) =>
        powers.Count == 0 ? "none" : string.Join(", ", powers.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key} {p.Value}")));

    static string Yes(bool b) => b ? "yes" : "no";

    static string Place(Vector3? p) => p is { } v ? string.Create(CultureInfo.InvariantCulture, $"({v.X:0.#####}, {v.Y:0.#####}, {v.Z:0.#####})") : "nowhere (no cube)";
}

/// <summary>Watches a run frame by frame for its replay: the time steps, the frame the level was completed and the launches.</summary>
public sealed class ReplayRecorder
{
    readonly PowerUses _powers = new();

    readonly List<(int Frames, float Step)> _steps = new();
    readonly HashSet<DragController> _cubes = new(ReferenceEqualityComparer.Instance);
    readonly IncrementalHash _path = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    string? _pathSha256;
    int _frames;
    double _time;
    (int Frame, double Time)? _completed;

    /// <summary>Starts counting the runtime's power uses; make it before the level opens.</summary>
    public ReplayRecorder(Runtime runtime) => runtime.Services.Register(_powers);

    public IReadOnlyList<(int Frames, float Step)> Steps => _steps;

    /// <summary>Launches of every cube of the attempt so far.</summary>
    public int Launches => _cubes.Sum(c => c.launches);

    /// <summary>Call after every frame with the step it ran.</summary>
    public void AfterFrame(Runtime runtime, float step)
    {
        _frames++;
        _time += step;
        if (_steps.Count > 0 && _steps[^1].Step == step) _steps[^1] = (_steps[^1].Frames + 1, step);
        else _steps.Add((1, step));
        if (_completed is null && runtime.FindOfType<BlackHole>() is { levelCompleted: true }) _completed = (_frames, _time);
        // a revived cube is a new one: the launches of every cube of the attempt count
        if (runtime.FindOfType<DragController>() is { } cube) _cubes.Add(cube);
        if (_pathSha256 is null) AddToPath(runtime.FindWithTag(Tags.Player)?.Transform.Position, step);
        if (_completed is not null) _pathSha256 ??= Convert.ToHexStringLower(_path.GetHashAndReset());
    }

    /// <summary>
    /// The SHA-256 of the cube's place after every frame up to completion (and each frame's step): the run
    /// itself, whatever input produced it. Two replays with the same path are the same run, so an input
    /// edited in a way that changes nothing (an event that does nothing, one after the end) gives no new run.
    /// </summary>
    public string PathSha256 => _pathSha256 ?? Convert.ToHexStringLower(_path.GetCurrentHash());

    void AddToPath(Vector3? position, float step)
    {
        Span<byte> frame = stackalloc byte[17];
        BitConverter.TryWriteBytes(frame, step);
        frame[4] = position is null ? (byte)0 : (byte)1;
        var p = position ?? Vector3.Zero;
        BitConverter.TryWriteBytes(frame[5..], p.X);
        BitConverter.TryWriteBytes(frame[9..], p.Y);
        BitConverter.TryWriteBytes(frame[13..], p.Z);
        _path.AppendData(frame);
    }

    /// <summary>The outcome so far: up to the frame of completion, else the whole run; the cube's place after the last frame.</summary>
    public ReplayOutcome Outcome(Runtime runtime)
    {
        var (frames, time) = _completed ?? (_frames, _time);
        Vector3? position = runtime.FindWithTag(Tags.Player)?.Transform.Position;
        return new ReplayOutcome(_completed is not null, frames, time, _cubes.Sum(c => c.launches), position, new SortedDictionary<string, int>(_powers.Counts.ToDictionary(), StringComparer.Ordinal));
    }
}

/// <summary>A replay file: what the headless simulation needs to repeat an attempt, and the outcome it claims.</summary>
public sealed class Replay
{
    public const string Format = "cubeascent-replay";
    public const int FormatVersion = 1;
    /// <summary>The largest replay file read: an hour of play at 60 frames a second with a busy input script fits well within it.</summary>
    public const int MaxFileBytes = 16 << 20;
    public const int MaxFrames = 60 * 60 * 60;
    public const float MaxStep = 0.25f;
    /// <summary>The most physics steps a cut frame may have taken (a 0.25 s frame has 25 at the normal step).</summary>
    public const int MaxCutSteps = 100;

    public required string Game { get; init; }
    public required string Scene { get; init; }
    public required string LevelFile { get; init; }
    public required string LevelSha256 { get; init; }
    public required int ScreenWidth { get; init; }
    public required int ScreenHeight { get; init; }
    public required int Cube { get; init; }
    public required IReadOnlyList<(int Frames, float Step)> Steps { get; init; }
    /// <summary>
    /// Frames whose physics was cut short in the recorded run (a live frame over its physics budget): frame
    /// <c>Frame</c> (counted from 1) stopped after <c>Steps</c> physics steps and dropped the rest of its time.
    /// </summary>
    public IReadOnlyList<(int Frame, int Steps)> Cuts { get; init; } = [];
    /// <summary>The input script, as JSON text in the format of --input.</summary>
    public required string Input { get; init; }
    public required ReplayOutcome Outcome { get; init; }

    /// <summary>The shipped level file of a level or bot scene ("Level 3" is level-3.json), or null.</summary>
    public static string? LevelFileOf(string scene)
    {
        if (!SceneRules.TryGetNumber(scene, out var n)) return null;
        var file = (SceneRules.IsBotScene(scene) ? "bot-" : "level-") + n.ToString(CultureInfo.InvariantCulture) + ".json";
        return CubeAscent.Game.Content.Levels.LevelFile.ShippedBytes(file) is null ? null : file;
    }

    public static string Sha256Of(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("format", Format);
            json.WriteNumber("formatVersion", FormatVersion);
            json.WriteString("game", Game);
            json.WriteStartObject("level");
            json.WriteString("scene", Scene);
            json.WriteString("file", LevelFile);
            json.WriteString("sha256", LevelSha256);
            json.WriteEndObject();
            json.WriteStartObject("screen");
            json.WriteNumber("width", ScreenWidth);
            json.WriteNumber("height", ScreenHeight);
            json.WriteEndObject();
            json.WriteNumber("cube", Cube);
            // the runs of steps and the cuts one a line, as the input's events are: a window's attempt has
            // a run for nearly every frame
            json.WritePropertyName("steps");
            json.WriteRawValue(OneALine(Steps, s => string.Create(CultureInfo.InvariantCulture, $"{{\"frames\": {s.Frames}, \"step\": {s.Step:R}}}")));
            if (Cuts.Count > 0)
            {
                json.WritePropertyName("cuts");
                json.WriteRawValue(OneALine(Cuts, c => string.Create(CultureInfo.InvariantCulture, $"{{\"frame\": {c.Frame}, \"steps\": {c.Steps}}}")));
            }
            // the input as it is written (a recorded one has an event a line), checked to be JSON
            json.WritePropertyName("input");
            json.WriteRawValue(Input);
            json.WriteStartObject("outcome");
            json.WriteBoolean("completed", Outcome.Completed);
            json.WriteNumber("frames", Outcome.Frames);
            json.WriteNumber("time", Outcome.Time);
            json.WriteNumber("launches", Outcome.Launches);
            if (Outcome.Position is { } p)
            {
                json.WriteStartObject("position");
                json.WriteNumber("x", p.X);
                json.WriteNumber("y", p.Y);
                json.WriteNumber("z", p.Z);
                json.WriteEndObject();
            }
            else
            {
                json.WriteNull("position");
            }
            json.WriteStartObject("powers");
            foreach (var (power, uses) in Outcome.Powers) json.WriteNumber(power, uses);
            json.WriteEndObject();
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    static string OneALine<T>(IEnumerable<T> items, Func<T, string> line) => "[" + string.Join(",", items.Select(i => "\n    " + line(i))) + "\n  ]";

    /// <summary>Reads a replay; a file that is not one throws <see cref="ReplayException"/> saying why.</summary>
    public static Replay Parse(byte[] utf8, string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(utf8);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
                throw new ReplayException($"replay {name}: not a Cube Ascent replay (no \"format\": \"{Format}\")");
            var version = root.GetProperty("formatVersion").GetInt32();
            if (version != FormatVersion) throw new ReplayException($"replay {name}: format version {version}; this build reads version {FormatVersion}");
            var level = root.GetProperty("level");
            var screen = root.GetProperty("screen");
            var steps = new List<(int, float)>();
            long total = 0;
            foreach (var run in root.GetProperty("steps").EnumerateArray())
            {
                var frames = run.GetProperty("frames").GetInt32();
                var step = run.GetProperty("step").GetSingle();
                if (frames <= 0 || !(step > 0 && step <= MaxStep))
                    throw new ReplayException(string.Create(CultureInfo.InvariantCulture, $"replay {name}: a run of {frames} frames of {step} s; runs are at least one frame of more than 0 and at most {MaxStep} s"));
                total += frames;
                steps.Add((frames, step));
            }
            if (total > MaxFrames) throw new ReplayException($"replay {name}: {total} frames, more than the {MaxFrames} a replay may hold");
            var cuts = new List<(int, int)>();
            if (root.TryGetProperty("cuts", out var cutList))
            {
                foreach (var cut in cutList.EnumerateArray())
                {
                    var frame = cut.GetProperty("frame").GetInt32();
                    var cutSteps = cut.GetProperty("steps").GetInt32();
                    if (frame < 1 || frame > total || (cuts.Count > 0 && frame <= cuts[^1].Item1) || cutSteps < 1 || cutSteps > MaxCutSteps)
                        throw new ReplayException($"replay {name}: a cut of frame {frame} after {cutSteps} steps; cuts are of frames 1 to {total}, in order, after 1 to {MaxCutSteps} steps");
                    cuts.Add((frame, cutSteps));
                }
            }
            var outcome = root.GetProperty("outcome");
            Vector3? position = outcome.GetProperty("position") is { ValueKind: JsonValueKind.Object } p
                ? new Vector3(p.GetProperty("x").GetSingle(), p.GetProperty("y").GetSingle(), p.GetProperty("z").GetSingle())
                : null;
            var powers = new SortedDictionary<string, int>(StringComparer.Ordinal);
            foreach (var power in outcome.GetProperty("powers").EnumerateObject()) powers[power.Name] = power.Value.GetInt32();
            return new Replay
            {
                Game = root.GetProperty("game").GetString() ?? "",
                Scene = level.GetProperty("scene").GetString() ?? "",
                LevelFile = level.GetProperty("file").GetString() ?? "",
                LevelSha256 = level.GetProperty("sha256").GetString() ?? "",
                ScreenWidth = screen.GetProperty("width").GetInt32(),
                ScreenHeight = screen.GetProperty("height").GetInt32(),
                Cube = root.GetProperty("cube").GetInt32(),
                Steps = steps,
                Cuts = cuts,
                Input = root.GetProperty("input").GetRawText(),
                Outcome = new ReplayOutcome(outcome.GetProperty("completed").GetBoolean(), outcome.GetProperty("frames").GetInt32(),
                    outcome.GetProperty("time").GetDouble(), outcome.GetProperty("launches").GetInt32(), position, powers),
            };
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new ReplayException($"replay {name}: not a readable replay ({e.Message})");
        }
    }
}

public sealed class ReplayException(string message) : Exception(message);

/// <summary>`cubeascent replay verify FILE`: plays a replay again headless and says whether it comes out as it claims.</summary>
public static class ReplayCommand
{
    /// <summary>
    /// 0 when the replay repeats its claim, 1 when it does not, 2 when it cannot be played here (unreadable,
    /// another build, another level file). With --json the verdict is one JSON object on standard output
    /// (for the account service, which verifies leaderboard replays with it).
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var json = args is ["verify", "--json", _];
        if (args is [var watched] && watched != "verify") return Watch(watched, output, errors);
        if (args is not ["verify", _] && !json)
        {
            errors.WriteLine("cubeascent: usage: cubeascent replay FILE (watch it in a window) or cubeascent replay verify [--json] FILE");
            return 2;
        }
        var path = args[^1];
        var refusal = new StringWriter();
        var code = Verify(path, json ? TextWriter.Null : output, refusal, out var played, out var recorder, out var why);
        errors.Write(refusal.ToString());
        if (json) output.WriteLine(VerdictJson(code, played, recorder, why, refusal.ToString().Trim()));
        return code;
    }

    /// <summary>Reads and checks the replay, then plays it in a window (<see cref="WindowHost.Watch"/>).</summary>
    static int Watch(string path, TextWriter output, TextWriter errors)
    {
        try
        {
            var bytes = InputScript.ReadBounded(path, Replay.MaxFileBytes) ?? throw new ReplayException($"replay {path}: larger than {Replay.MaxFileBytes >> 20} MiB");
            var replay = Replay.Parse(bytes, path);
            Refuse(replay, path);
            return WindowHost.Watch(replay, output, errors);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"cubeascent: replay {path}: cannot be read ({e.Message})");
            return 2;
        }
        catch (ReplayException e)
        {
            errors.WriteLine($"cubeascent: {e.Message}");
            return 2;
        }
    }

    static int Verify(string path, TextWriter output, TextWriter errors, out ReplayOutcome? played, out ReplayRecorder? recorder, out string? why)
    {
        played = null;
        recorder = null;
        why = null;
        Replay replay;
        try
        {
            var bytes = InputScript.ReadBounded(path, Replay.MaxFileBytes) ?? throw new ReplayException($"replay {path}: larger than {Replay.MaxFileBytes >> 20} MiB");
            replay = Replay.Parse(bytes, path);
            Refuse(replay, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"cubeascent: replay {path}: cannot be read ({e.Message})");
            return 2;
        }
        catch (ReplayException e)
        {
            errors.WriteLine($"cubeascent: {e.Message}");
            return 2;
        }
        var dir = Directory.CreateTempSubdirectory("cubeascent-replay-");
        try
        {
            (played, recorder) = Play(replay, dir.FullName, errors);
            if (played is null) return 2;
            output.WriteLine("replay: " + played.Describe(replay.Scene));
            if (played.Mismatch(replay.Outcome) is { } mismatch)
            {
                why = mismatch;
                output.WriteLine("replay: does not match its claim: " + mismatch);
                return 1;
            }
            output.WriteLine("replay: matches its claim");
            return 0;
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>--json's verdict: what was played (level, outcome, the path's hash) and whether it matches, or why the replay was refused.</summary>
    static string VerdictJson(int code, ReplayOutcome? played, ReplayRecorder? recorder, string? mismatch, string refusal)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteBoolean("matches", code == 0);
            if (played is null)
            {
                json.WriteString("refused", refusal.Length > 0 ? refusal : "cubeascent: the replay could not be played");
            }
            else
            {
                json.WriteBoolean("completed", played.Completed);
                json.WriteNumber("frames", played.Frames);
                json.WriteNumber("time", played.Time);
                json.WriteNumber("launches", played.Launches);
                json.WriteStartObject("powers");
                foreach (var (power, uses) in played.Powers) json.WriteNumber(power, uses);
                json.WriteEndObject();
                json.WriteString("path", recorder!.PathSha256);
                if (mismatch is not null) json.WriteString("mismatch", mismatch);
            }
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Throws when this build cannot stand behind the replay: another game version, an unknown level or another level file.</summary>
    static void Refuse(Replay replay, string path)
    {
        if (replay.Game != GameVersion.Text)
            throw new ReplayException($"replay {path}: recorded by Cube Ascent {replay.Game}, this is Cube Ascent {GameVersion.Text}: refused");
        var file = Replay.LevelFileOf(replay.Scene);
        if (file is null || file != replay.LevelFile)
            throw new ReplayException($"replay {path}: the level \"{replay.Scene}\" ({replay.LevelFile}) is not one this build ships: refused");
        if (Replay.Sha256Of(LevelFile.ShippedBytes(file)!) != replay.LevelSha256)
            throw new ReplayException($"replay {path}: recorded on another {file} than this build's (level hash differs): refused");
    }

    /// <summary>The replay's run, as the headless host runs it, on a fresh data folder.</summary>
    static (ReplayOutcome?, ReplayRecorder?) Play(Replay replay, string dataDir, TextWriter errors) =>
        Simulate(replay, dataDir, errors, static (_, recorder, runtime) => ((ReplayOutcome?)recorder.Outcome(runtime), (ReplayRecorder?)recorder));

    /// <summary>
    /// The path the replay's cube takes, for a ghost of it (<see cref="Ghost.RaceNext"/>): the replay played
    /// headless on a fresh data folder of its own, up to the level's completion. Null, with one line on
    /// <paramref name="errors"/>, when this build cannot play it (as verify refuses it) or no cube was seen.
    /// </summary>
    public static GhostPath? GhostPathOf(Replay replay, TextWriter errors)
    {
        try
        {
            Refuse(replay, "(given)");
        }
        catch (ReplayException e)
        {
            errors.WriteLine($"cubeascent: {e.Message}");
            return null;
        }
        var dir = Directory.CreateTempSubdirectory("cubeascent-ghost-");
        try
        {
            return Simulate(replay, dir.FullName, errors, static (_, _, runtime) => runtime.FindOfType<GhostKeeper>()?.PathSoFar);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>Plays the replay headless on <paramref name="dataDir"/> and gives what <paramref name="result"/> reads from the runtime at the end.</summary>
    static T? Simulate<T>(Replay replay, string dataDir, TextWriter errors, Func<Replay, ReplayRecorder, Runtime, T> result)
    {
        IReadOnlyList<InputEvent> script;
        try
        {
            script = InputScript.Parse(replay.Input, "the replay's input");
        }
        catch (InputScriptException e)
        {
            errors.WriteLine($"cubeascent: {e.Message}");
            return default;
        }
        var frames = replay.Steps.Sum(s => s.Frames);
        var options = HostOptions.Parse(["--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--scene", replay.Scene, "--data-dir", dataDir,
            "--screen", string.Create(CultureInfo.InvariantCulture, $"{replay.ScreenWidth}x{replay.ScreenHeight}")]);
        using var folder = GameSetup.TakeDataFolder(options, errors);
        if (folder is null) return default;
        using var runtime = GameSetup.Create(options, logToConsole: false, folder);
        runtime.Prefs.SetInt(Keys.SelectedPlayer, replay.Cube);
        runtime.InputSource = new ScriptedInput(script);
        var recorder = new ReplayRecorder(runtime);
        GameContent.Open(runtime, replay.Scene);
        var frame = 0;
        var cut = 0;
        foreach (var (count, step) in replay.Steps)
        {
            for (var i = 0; i < count; i++)
            {
                frame++;
                if (cut < replay.Cuts.Count && replay.Cuts[cut].Frame == frame) runtime.Time.CutNextFrameAfter = replay.Cuts[cut++].Steps;
                runtime.Frame(step);
                recorder.AfterFrame(runtime, step);
            }
        }
        return result(replay, recorder, runtime);
    }
}

/// <summary>
/// A replay's ghost path for the game (racing the leader's ghost): the replay played headless off the
/// main thread (a headless runtime of its own takes its thread), the path handed back on the main thread.
/// </summary>
public sealed class ReplayGhosts(Runtime runtime) : CubeAscent.Game.Boards.IReplayGhosts
{
    public Task<GhostPath?> PathOfAsync(byte[] replay)
    {
        var done = new TaskCompletionSource<GhostPath?>();
        _ = Task.Run(() =>
        {
            var errors = new StringWriter();
            GhostPath? path = null;
            try
            {
                path = ReplayCommand.GhostPathOf(Replay.Parse(replay, "the leader's replay"), errors);
            }
            catch (Exception e) when (e is ReplayException or IOException or UnauthorizedAccessException)
            {
                errors.WriteLine(e.Message);
            }
            var problem = errors.ToString().Trim();
            runtime.Post(() =>
            {
                if (problem.Length > 0) runtime.Log.Warning($"A replay's ghost: {problem}");
                done.TrySetResult(path);
            });
        });
        return done.Task;
    }
}
