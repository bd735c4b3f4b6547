using System.Diagnostics;
using System.Globalization;
using CubeAscent.Desktop.Host;
using CubeAscent.Engine;
using CubeAscent.Game.Content;

namespace CubeAscent.Desktop.Bench;

/// <summary>
/// What live play's repeatable physics costs: a level (3 unless another is named) played with its route as
/// the window plays it (the live frame's physics budget, 60 frames a second), in the faster solver and in
/// the repeatable one, runs of the two taking turns; each frame's time (the runtime's frame, and with
/// --window its drawing in a real window too), as the mean, the 99th percentile and the worst, against the
/// frame's budget of 1/60 s, and the frames whose physics the budget cut short.
/// </summary>
public static class LiveBench
{
    const int Runs = 3;
    const float FrameTime = 1f / 60f;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var window = args.Contains("--window");
        var rest = args.Where(a => a != "--window").ToList();
        var level = 3;
        if (rest.Count > 0 && Levels.LevelsCommand.ParseLevel(rest[0]) is not { } n)
        {
            errors.WriteLine($"cubeascent: bench live takes a level (\"Level 3\", level-3 or 3) and --window, not \"{rest[0]}\"");
            return 2;
        }
        else if (rest.Count > 0)
        {
            level = Levels.LevelsCommand.ParseLevel(rest[0])!.Value;
        }
        var routeName = Levels.RouteFile.FileName(level);
        var routePath = Levels.RouteFile.FindRoutesDir() is { } dir ? Path.Combine(dir, routeName) : null;
        if (routePath is null || !File.Exists(routePath))
        {
            errors.WriteLine($"cubeascent: bench live needs the route tests/routes/{routeName}; run it from the repository");
            return 2;
        }
        var route = InputScript.Load(routePath);
        var frames = (int)route[^1].Frame + 300;
        var scene = $"Level {level}";
        using var drawing = window ? new WindowBench(errors) : null;
        if (window && drawing!.Window is null) return 3;
        // the route's pixels are on the headless screen: the window's is the same shape, smaller
        if (drawing?.Window is { } w)
        {
            var scale = w.Width / (float)HudLayout.HeadlessWidth;
            route = route.Select(e => e with { Position = e.Position * scale }).ToList();
        }

        var times = new Dictionary<bool, List<double>> { [false] = new(), [true] = new() };
        var cuts = new Dictionary<bool, int> { [false] = 0, [true] = 0 };
        // one untimed run of each first, then the two take turns
        foreach (var repeatable in new[] { false, true }) Play(scene, route, frames, repeatable, drawing, null, out _);
        for (var i = 0; i < Runs; i++)
        {
            foreach (var repeatable in new[] { false, true })
            {
                Play(scene, route, frames, repeatable, drawing, times[repeatable], out var cut);
                cuts[repeatable] += cut;
            }
        }
        var where = window ? "in a window (frame and drawing)" : "headless (the runtime's frame)";
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench live: {scene} with its route, {frames} frames x {Runs} runs of each, {where}; load average {LoadAverage()}"));
        foreach (var repeatable in new[] { false, true })
        {
            var t = times[repeatable];
            t.Sort();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bench live: {(repeatable ? "repeatable" : "faster    ")} physics: mean {t.Average():F2} ms, p99 {t[(int)(t.Count * 0.99)]:F2} ms, worst {t[^1]:F2} ms a frame; frames cut by the budget {cuts[repeatable]} of {t.Count}"));
        }
        var cost = times[true].Average() / times[false].Average() - 1;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench live: the repeatable mode costs {cost * 100:+0;-0}% a frame on the mean; the frame's budget is {1000.0 / 60:F1} ms"));
        return 0;
    }

    static void Play(string scene, IReadOnlyList<InputEvent> route, int frames, bool repeatable, WindowBench? drawing, List<double>? times, out int cut)
    {
        using var runtime = LevelBench.NewGame();
        runtime.Log.CaptureLimit = 0;
        if (drawing is null) HudLayout.UseHeadlessScreen(runtime);
        else drawing.Window!.SyncScreen(runtime);
        GameContent.Register(runtime);
        runtime.Physics.Repeatable = repeatable;
        runtime.Time.PhysicsBudget = WindowHost.LivePhysicsBudget;
        runtime.InputSource = new ScriptedInput(route);
        GameContent.Open(runtime, scene);
        var before = runtime.Time.FramesOverBudget;
        var watch = new Stopwatch();
        for (var f = 0; f < frames; f++)
        {
            watch.Restart();
            runtime.Frame(FrameTime);
            drawing?.Window!.Draw(runtime);
            times?.Add(watch.Elapsed.TotalMilliseconds);
        }
        cut = runtime.Time.FramesOverBudget - before;
    }

    static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>The window the --window figures are drawn in.</summary>
    sealed class WindowBench : IDisposable
    {
        readonly Runtime _owner = new();
        public readonly GameWindow? Window;

        public WindowBench(TextWriter errors) => Window = BenchCommand.OpenWindow(_owner, "live", errors);

        public void Dispose()
        {
            Window?.Dispose();
            _owner.Dispose();
        }
    }
}
