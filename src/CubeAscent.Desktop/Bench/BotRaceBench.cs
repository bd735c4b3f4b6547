using System.Diagnostics;
using System.Globalization;
using CubeAscent.Engine;
using CubeAscent.Game.Content;
using CubeAscent.Game.Content.Levels;

namespace CubeAscent.Desktop.Bench;

/// <summary>
/// `bench level "Bot 808"`: a bot race played headless for 60 simulated seconds at 60 frames a second, with
/// two cubes climbing: the race's bot and a second bot the bench starts 0.7 beside it (the bench has no
/// player; the player's cube stands at its spawn point). Each race won loads the next bot scene of the
/// cycle, so the climb goes on all run.
/// Prints the simulation speed as a multiple of real time, over five timed runs, and the bytes allocated per frame.
/// </summary>
public static class BotRaceBench
{
    const int Frames = 3600;
    const float FrameTime = 1f / 60f;
    const int Runs = 5;

    public static int Run(string scene, TextWriter output, TextWriter errors)
    {
        using (var probe = new Runtime())
        {
            GameContent.Register(probe);
            if (!probe.Catalog.Contains(scene))
            {
                errors.WriteLine($"cubeascent: bench level: no bot scene \"{scene}\" (\"Bot 808\" to \"Bot 811\")");
                return 2;
            }
        }
        // untimed runs first, at least three and for two seconds (as bench level does), let the JIT settle
        var warm = Stopwatch.StartNew();
        var warmRuns = 0;
        do
        {
            Play(scene);
            warmRuns++;
        }
        while (warm.Elapsed.TotalSeconds < 2 || warmRuns < 3);
        var runs = new List<Figures>();
        for (var i = 0; i < Runs; i++) runs.Add(Play(scene));
        var last = runs[^1];
        var simulated = Frames * FrameTime;
        var speeds = runs.Select(r => simulated / r.Real.TotalSeconds).OrderBy(s => s).ToList();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench level: {scene}, two cubes climbing, {simulated:F0} simulated s: {speeds[Runs / 2]:F0} x real time (median of {Runs}; range {speeds[0]:F0} to {speeds[^1]:F0}), {runs.Min(r => r.Real.TotalMilliseconds) * 1000 / Frames:F1} us per frame at best"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench level: {runs.OrderBy(r => r.Real).ElementAt(Runs / 2).InJitter.TotalMilliseconds * 1000 / Frames:F1} us per frame inside Jitter2's steps (the median run)"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench level: bytes allocated per frame: {last.PerFrame:F1} over the run (scene loads included), {last.Steady:F1} in steady flight ({last.SteadyFrames} frames, each {Settle} frames or more after a scene load; frames that allocated at all: {last.AllocatingFrames}); races won: {last.Races} (scenes: {string.Join(", ", last.Scenes)}); highest the race's bot climbed: {last.BotTop:F1}, the second bot: {last.SecondTop:F1}"));
        return 0;
    }

    readonly record struct Figures(TimeSpan Real, double PerFrame, int Races, List<string> Scenes, float BotTop, float SecondTop,
        double Steady, int SteadyFrames, int AllocatingFrames, TimeSpan InJitter);

    /// <summary>Frames after a scene loads that are not steady flight yet: the race starts, the bots take their first jumps.</summary>
    const int Settle = 120;

    static Figures Play(string scene)
    {
        using var runtime = LevelBench.NewGame();
        runtime.Log.CaptureLimit = 0;
        GameContent.Register(runtime);
        var scenes = new List<string>();
        var loaded = true;
        runtime.Scenes.SceneLoaded += (s, _) =>
        {
            scenes.Add(s.Name);
            loaded = true;
        };
        GameContent.Open(runtime, scene);
        float botTop = float.NegativeInfinity, secondTop = float.NegativeInfinity;
        var bots = new List<GameObject>();
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        long steadyBytes = 0;
        int steadyFrames = 0, allocatingFrames = 0, sinceLoad = 0;
        var inJitter = runtime.Physics.JitterStepTime;
        var watch = Stopwatch.StartNew();
        for (var f = 1; f <= Frames; f++)
        {
            var frameStart = GC.GetAllocatedBytesForCurrentThread();
            runtime.Frame(FrameTime);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - frameStart;
            // the bots are looked for again only when a scene came or one of them went (a search of every
            // scene each frame would be a good part of what this measures)
            if (loaded || bots.Exists(b => !b.Exists() || !b.ActiveInHierarchy))
            {
                if (loaded) sinceLoad = 0;
                loaded = false;
                runtime.FindAllWithTag(Tags.Bot, bots);
                if (bots.Count == 1)
                {
                    // each new race gets its second climber beside the first, in the race's own level object
                    var first = bots[0].Transform;
                    var at = first.Position;
                    LevelSceneBuilder.BuildBot(runtime, first.Parent!, new LevelPoint(at.X + 0.7f, at.Y)).Name = "SecondBot";
                    runtime.FindAllWithTag(Tags.Bot, bots);
                }
            }
            else if (++sinceLoad > Settle)
            {
                steadyBytes += allocated;
                steadyFrames++;
                if (allocated != 0) allocatingFrames++;
            }
            foreach (var b in bots)
            {
                if (b.Name == "SecondBot") secondTop = MathF.Max(secondTop, b.Transform.Position.Y);
                else botTop = MathF.Max(botTop, b.Transform.Position.Y);
            }
        }
        watch.Stop();
        var after = GC.GetAllocatedBytesForCurrentThread();
        return new Figures(watch.Elapsed, (double)(after - before) / Frames, scenes.Count - 2, scenes, botTop, secondTop,
            steadyFrames == 0 ? 0 : (double)steadyBytes / steadyFrames, steadyFrames, allocatingFrames, runtime.Physics.JitterStepTime - inJitter);
    }
}
