using System.Diagnostics;
using System.Globalization;
using CubeAscent.Engine;
using CubeAscent.Game.Content;
using CubeAscent.Game.Powers;
using CubeAscent.Platform;

namespace CubeAscent.Desktop.Bench;

/// <summary>
/// A level (3 unless another is named) played headless with its scripted route for 60 simulated seconds at 60 frames a second:
/// the simulation speed as a multiple of real time, and the bytes allocated per frame, over the whole run
/// and in steady flight (after the route's last input). The powers are in play in the steady window: slow
/// time is pressed and the cube's rewind runs twice, once under the slowed time and once late in the run
/// (started on the cube's recorder, as the icon does: the bench's bare runtime has no cloud to tell the
/// icon what is owned); the history is recorded every physics step throughout.
/// </summary>
public static class LevelBench
{
    const int DefaultLevel = 3;
    /// <summary>At least a minute at 60 frames a second; a longer route gets as many frames again after it.</summary>
    const int MinFrames = 3600;
    const float FrameTime = 1f / 60f;
    const int TimedRuns = 3;

    /// <summary>Arguments: optionally the level (3, "Level 3" or level-3; default 3), then the route's path (default: tests/routes/level-N.json).</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        if (args.Count > 0 && args[0].StartsWith("Bot ", StringComparison.Ordinal)) return BotRaceBench.Run(args[0], output, errors);
        var level = DefaultLevel;
        var rest = args.ToList();
        if (rest.Count > 0 && !rest[0].EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            if (Levels.LevelsCommand.ParseLevel(rest[0]) is not { } n)
            {
                errors.WriteLine($"cubeascent: bench level takes a level (\"Level 3\", level-3 or 3), not \"{rest[0]}\"");
                return 2;
            }
            level = n;
            rest.RemoveAt(0);
        }
        var scene = $"Level {level}";
        var routeName = Levels.RouteFile.FileName(level);
        var routePath = rest.Count > 0 ? rest[0] : FindRoute(routeName);
        if (routePath is null || !File.Exists(routePath))
        {
            errors.WriteLine($"cubeascent: bench level needs the route tests/routes/{routeName}; run it from the repository or pass the route's path");
            return 2;
        }
        IReadOnlyList<InputEvent> route;
        try
        {
            route = InputScript.Load(routePath);
        }
        catch (InputScriptException e)
        {
            errors.WriteLine($"cubeascent: {e.Message}");
            return 2;
        }

        // untimed runs first, at least three and for two seconds, let the JIT settle (its tiers compile hot
        // code again in the background): the figures are those of a game that has been playing a while
        var warm = Stopwatch.StartNew();
        var warmRuns = 0;
        do
        {
            Play(scene, route, captureLog: true, out _);
            warmRuns++;
        }
        while (warm.Elapsed.TotalSeconds < 2 || warmRuns < 3);
        // then three timed runs, the median quoted (a busy machine slows one now and then)
        var timed = new List<Figures>();
        var runtimeReport = "";
        for (var i = 0; i < TimedRuns; i++) timed.Add(Play(scene, route, captureLog: true, out runtimeReport));
        timed.Sort((a, b) => a.Real.CompareTo(b.Real));
        var full = timed[TimedRuns / 2];
        var quiet = Play(scene, route, captureLog: false, out _);

        var frames = FramesFor(route);
        var simulated = frames * FrameTime;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench level: {scene} with its route, {simulated:F0} simulated s in {full.Real.TotalMilliseconds:F0} ms real: {simulated / full.Real.TotalSeconds:F0} x real time, {full.Real.TotalMilliseconds * 1000 / frames:F1} us per frame, of which {full.InJitter.TotalMilliseconds * 1000 / frames:F1} inside Jitter2's steps (median of {TimedRuns} runs after {warmRuns} untimed; the fastest {simulated / timed[0].Real.TotalSeconds:F0} x, the slowest {simulated / timed[^1].Real.TotalSeconds:F0} x)"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench level: bytes allocated per frame: {full.PerFrame:F1} over the run, {full.Steady:F1} in steady flight (frames {full.SteadyFrom}-{frames}); with the log's in-memory capture off: {quiet.PerFrame:F1} and {quiet.Steady:F1}; frames of the steady flight that allocated at all: {full.AllocatingFrames} of {frames - full.SteadyFrom + 1}"));
        output.WriteLine(runtimeReport);
        return 0;
    }

    static int LastInput(IReadOnlyList<InputEvent> route) => route.Count == 0 ? 0 : (int)route[^1].Frame;

    static int FramesFor(IReadOnlyList<InputEvent> route) => Math.Max(MinFrames, 2 * (LastInput(route) + 120));

    readonly record struct Figures(TimeSpan Real, double PerFrame, double Steady, int SteadyFrom, int AllocatingFrames, TimeSpan InJitter);

    static Figures Play(string scene, IReadOnlyList<InputEvent> route, bool captureLog, out string report)
    {
        using var runtime = NewGame();
        if (!captureLog) runtime.Log.CaptureLimit = 0;
        HudLayout.UseHeadlessScreen(runtime);
        GameContent.Register(runtime);
        runtime.InputSource = new ScriptedInput(route);
        if (!runtime.Catalog.Contains(scene)) throw new InvalidOperationException($"no scene \"{scene}\"");
        GameContent.Open(runtime, scene);
        var frames = FramesFor(route);
        var steadyFrom = Math.Min(frames / 2, LastInput(route) + 120);
        // the powers come once the route is over, while the cube is held by the black hole: a rewind there replays
        // the last five seconds and cannot send the cube into a trap, so every run plays the same level
        // (five seconds of the hole's hold at least, for routes that end late)
        var slowAt = Math.Max(steadyFrom + 300, 1450);
        int firstRewindAt = slowAt + 50, secondRewindAt = frames - 600;

        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        long steadyBytes = 0;
        var allocatingFrames = 0;
        var inJitter = runtime.Physics.JitterStepTime;
        var watch = Stopwatch.StartNew();
        for (var f = 1; f <= frames; f++)
        {
            if (f == slowAt) runtime.FindOfType<SlowTime>()?.Press();
            if (f == firstRewindAt || f == secondRewindAt) runtime.FindOfType<TimeRewind>()?.StartRewind();
            var frameStart = GC.GetAllocatedBytesForCurrentThread();
            runtime.Frame(FrameTime);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - frameStart;
            if (f < steadyFrom) continue;
            // the frames' own bytes: the bench's presses of the powers between frames are not the game's
            steadyBytes += allocated;
            if (allocated != 0) allocatingFrames++;
        }
        watch.Stop();
        var after = GC.GetAllocatedBytesForCurrentThread();
        var y = runtime.FindWithTag(Tags.Player)?.Transform.Position.Y;
        report = string.Create(CultureInfo.InvariantCulture,
            $"bench level: powers: slow time pressed at frame {slowAt}, rewinds started at frames {firstRewindAt} and {secondRewindAt}\n") + string.Create(CultureInfo.InvariantCulture,
            $"bench level: the cube ends at y {(y is { } v ? v.ToString("F2", CultureInfo.InvariantCulture) : "none")}; log {runtime.Log.Count(LogLevel.Info)} info, {runtime.Log.Count(LogLevel.Warning)} warnings, {runtime.Log.Count(LogLevel.Error)} errors");
        return new Figures(watch.Elapsed, (double)(after - before) / frames, (double)steadyBytes / (frames - steadyFrom + 1), steadyFrom, allocatingFrames,
            runtime.Physics.JitterStepTime - inJitter);
    }

    /// <summary>
    /// A runtime with the services a headless game has (sign-in, a cloud save kept in memory, ads), the
    /// device's guest signed in, so a level plays as in the game: its powers and progress load from the
    /// cloud, a completion is saved and its ad is shown. Without them every run logs the missing cloud.
    /// </summary>
    internal static Runtime NewGame()
    {
        var runtime = new Runtime();
        EmbeddedServices.Register(runtime).SignIn.RestoreSession();
        return runtime;
    }

    /// <summary>The route copied beside the program, else the repository's.</summary>
    static string? FindRoute(string name)
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "Bench", name);
        if (File.Exists(shipped)) return shipped;
        return Levels.RouteFile.FindRoutesDir() is { } dir ? Path.Combine(dir, name) : null;
    }
}
