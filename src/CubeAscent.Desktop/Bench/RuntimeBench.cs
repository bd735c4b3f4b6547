/*
 * Fills one scene with objects that each carry a behaviour whose frame call does nothing, then
 * divides the time and allocations of the timed frames by their count, so the figures show the
 * engine's own dispatch cost.
 */
using System.Diagnostics;
using System.Globalization;
using CubeAscent.Engine;

namespace CubeAscent.Desktop.Bench;

/// <summary>Cost of the frame loop itself: 10,000 behaviours with an empty per-frame call.</summary>
public static class RuntimeBench
{
    sealed class EmptyFrame : Behaviour
    {
        protected override void OnFrame() { }
    }

    public static void Run(TextWriter output, int behaviours = 10_000, int frames = 2_000)
    {
        using var runtime = new Runtime();
        runtime.Catalog.Add("Bench", _ =>
        {
            for (var i = 0; i < behaviours; i++) new GameObject($"b{i}").AddComponent<EmptyFrame>();
        });
        runtime.Scenes.Load("Bench");
        // Untimed frames come first, so that scene start-up and early compilation stay out of the
        // figures.
        runtime.RunFrames(200);
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The counter above sees only this thread, which runs the frames; this one covers all
        // threads.
        var beforeProcess = GC.GetTotalAllocatedBytes(precise: true);
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) runtime.Frame(1f / 60f);
        watch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // the whole process also counts the runtime's own background work (tiered compilation, timers)
        var allocatedProcess = GC.GetTotalAllocatedBytes(precise: true) - beforeProcess;
        // Milliseconds times 1000 over frames gives microseconds: 500 ms for 2,000 frames is 250
        // us.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench runtime: {behaviours} behaviours, {frames} frames: {watch.Elapsed.TotalMilliseconds * 1000 / frames:F1} us per frame, {(double)allocated / frames:F1} bytes allocated per frame ({(double)allocatedProcess / frames:F1} in the whole process)"));
    }
}
