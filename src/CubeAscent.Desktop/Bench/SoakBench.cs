/*
 * Checks whether replaying a level makes managed memory grow. Run reads the replay count and calls
 * Soak twice, each time with a fresh runtime and data folder, and stops at the first non-zero exit
 * code. Soak drives the real scene: it drops the cube on the black hole, waits for the complete
 * panel, presses Replay and waits for the reload. Until advances the frames for each wait, and
 * LiveBytes takes the two readings that the reported growth comes from.
 */
using System.Diagnostics;
using System.Globalization;
using CubeAscent.Desktop.Host;
using CubeAscent.Engine;
using CubeAscent.Game.Content;
using CubeAscent.Game.Game;

namespace CubeAscent.Desktop.Bench;

/// <summary>
/// Level 1 completed and replayed from the complete panel N times (default 2,000), headless, as the game
/// runs (embedded services on a temporary data folder): the live managed memory after a full collection
/// at replay 100 and at replay N, and what one replay adds on average between them. Twice: as the window
/// plays (no log lines kept in memory), then as a headless run (the log keeps its first 100,000 lines for
/// the report and tests).
/// </summary>
public static class SoakBench
{
    const string Scene = "Level 1";
    const int Early = 100;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var replays = 2000;
        // A count of 100 or less is refused: the early reading would have no later one to compare
        // with, and at exactly 100 the average would divide by zero. 101 is the lowest accepted.
        if (args.Count > 0 && (!int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out replays) || replays <= Early))
        {
            errors.WriteLine($"cubeascent: bench soak takes a number of replays above {Early}, not \"{args[0]}\"");
            return 2;
        }
        foreach (var window in new[] { true, false })
        {
            var code = Soak(replays, window, output, errors);
            if (code != 0) return code;
        }
        return 0;
    }

    static int Soak(int replays, bool window, TextWriter output, TextWriter errors)
    {
        // Declared before the runtime, so it is disposed after it: the runtime keeps its log file
        // and data in this folder.
        using var folder = new BenchFolder("soak");
        var dataDir = folder.Path;
        using var runtime = GameSetup.Create(HostOptions.Parse(["--headless", "--frames", "1", "--scene", Scene, "--data-dir", dataDir]), logToConsole: false);
        if (window) runtime.Log.CaptureLimit = 0;
        var loads = 0;
        runtime.Scenes.SceneLoaded += (s, _) => { if (s.Name == Scene) loads++; };
        GameContent.Open(runtime, Scene);
        // One presser serves all the replays, so it is handed to KeepAlive to outlast the level's
        // reloads.
        var presserObject = new GameObject(runtime, "BenchPresser");
        runtime.Scenes.KeepAlive(presserObject);
        var presser = presserObject.AddComponent<ButtonPresser>();
        runtime.RunFrames(120);

        long early = 0;
        var watch = Stopwatch.StartNew();
        var frames = 0L;
        for (var n = 1; n <= replays; n++)
        {
            // Looked up afresh each round, because the round before ended by reloading the level.
            var complete = runtime.Find(ObjectNames.InGamePanel)?.Transform.Find(ObjectNames.CompleteLevelPanel)?.GameObject;
            var replay = complete?.Transform.Find("ReplayButton")?.GameObject.GetComponent<Button>();
            if (complete is null || replay is null)
            {
                errors.WriteLine("cubeascent: bench soak found no complete panel with its Replay button");
                return 1;
            }
            // the pacing counter stays at 0, so no interstitial plays between the replays
            runtime.Prefs.SetInt(Keys.AdCountPacing, 0);
            frames += Until(runtime, () => runtime.FindWithTag(Tags.Player) is not null, 600);
            var cube = runtime.FindWithTag(Tags.Player)?.GetComponent<RigidBody>();
            var hole = runtime.FindOfType<BlackHole>();
            if (cube is null || hole is null)
            {
                errors.WriteLine($"cubeascent: bench soak: no cube or black hole in replay {n}");
                return 1;
            }
            cube.Position = hole.Transform.Position;
            frames += Until(runtime, () => complete.ActiveSelf, 600);
            // Read before the press, so the wait below looks for a load newer than this one
            // whatever the total is.
            var before = loads;
            presser.Press(replay);
            frames += Until(runtime, () => loads > before, 600);
            if (loads == before)
            {
                errors.WriteLine($"cubeascent: bench soak: replay {n} did not reload the level");
                return 1;
            }
            // Taken just after a reload, the same point in the cycle as the final reading, so the
            // two compare like with like.
            if (n == Early) early = LiveBytes();
        }
        watch.Stop();
        var late = LiveBytes();
        // The growth is spread over the replays after the early reading: with 2,000 replays,
        // 1,945,600 more bytes over 1,900 replays prints 1.00 KiB. A negative figure means memory
        // shrank.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench soak ({(window ? "as the window, no log lines in memory" : "as a headless run, log lines kept")}): {Scene} completed and replayed {replays} times ({frames} frames, {watch.Elapsed.TotalSeconds:F1} s): live memory {early / 1048576.0:F1} MiB at replay {Early}, {late / 1048576.0:F1} MiB at replay {replays}: {(late - early) / (double)(replays - Early) / 1024:F2} KiB per replay"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench soak: log {runtime.Log.Count(LogLevel.Info)} info, {runtime.Log.Count(LogLevel.Warning)} warnings, {runtime.Log.Count(LogLevel.Error)} errors; {runtime.LiveBehaviourCount} live behaviours"));
        return 0;
    }

    /// <summary>
    /// Tests the condition before each frame, so it returns 0 if it already holds. Reaching
    /// maxFrames (600 is 10 simulated seconds) is not reported as a failure; the count alone cannot
    /// tell, so callers check the state themselves.
    /// </summary>
    static int Until(Runtime runtime, Func<bool> done, int maxFrames)
    {
        var n = 0;
        while (!done() && n < maxFrames)
        {
            runtime.Frame(1f / 60f);
            n++;
        }
        return n;
    }

    static long LiveBytes()
    {
        // Objects with finalizers survive the first collection; once their finalizers have run,
        // the next one can free them.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
