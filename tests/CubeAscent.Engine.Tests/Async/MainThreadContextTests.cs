/*
 * Checks how work from tasks, posts, delays and other threads comes back to the runtime's main
 * thread. Continuations and posted actions wait in the runtime until a frame runs them, so the
 * tests drive frames by hand and compare the frame number in which something ran with the one in
 * which it was asked for. Most of the scenes hold one probe, whose Do callback lets a test act in
 * the middle of a frame and whose events show the order within it. Failures in asynchronous code
 * have to end in the log without stopping the frames.
 */
using System.Globalization;
using System.Collections;

namespace CubeAscent.Engine.Tests.Async;

public class MainThreadContextTests
{
    const float Frame = 1f / 60f;

    static (Runtime Rt, Probe Probe, List<string> Events) OneProbe() => Probe.InScene(frames: 1);

    /// <summary>Runs the action on a thread of its own and waits for it.</summary>
    static void OnWorker(Action action)
    {
        // A thread of its own has an id different from the waiting caller's, which the thread
        // checks rely on. Join makes sure the action has finished before the test goes on.
        var worker = new Thread(() => action());
        worker.Start();
        worker.Join();
    }

    static IEnumerator Ticks(List<string> events)
    {
        while (true)
        {
            // Yields first, so that starting the routine adds no event by itself.
            yield return null;
            events.Add("R:tick");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sequence_awaiting_a_task_completed_on_another_thread_resumes_on_the_main_thread_after_the_routines_of_a_later_frame(bool completedDuringAFrame)
    {
        var (rt, probe, events) = OneProbe();
        using var _ = rt;
        var mainThread = Environment.CurrentManagedThreadId;
        var answer = new TaskCompletionSource<int>();
        int? resumedOn = null;
        long resumedIn = -1;
        // OneProbe leaves the count at 1, so the sequence starts in frame 2. An answer given
        // between frames resumes it in frame 3; one given during frame 3 has to wait for frame 4.
        var startedIn = rt.Time.FrameCount + 1;
        probe.Do = (p, call) =>
        {
            if (call != "frame") return;
            if (rt.Time.FrameCount == startedIn)
            {
                p.StartRoutine(Ticks(events));
                p.RunAsync(async () =>
                {
                    var value = await answer.Task;
                    resumedOn = Environment.CurrentManagedThreadId;
                    resumedIn = rt.Time.FrameCount;
                    events.Add($"A:resumed {value}");
                });
            }
            if (completedDuringAFrame && rt.Time.FrameCount == startedIn + 1)
                OnWorker(() => answer.SetResult(7));
        };

        rt.Frame(Frame);
        if (!completedDuringAFrame) OnWorker(() => answer.SetResult(7));
        // With the answer given between frames the worker is already done, yet the sequence has
        // not moved: its continuation waits for a frame to run it.
        Assert.Null(resumedOn);
        events.Clear();
        rt.RunFrames(3, Frame);

        Assert.Equal(mainThread, resumedOn);
        Assert.Equal(completedDuringAFrame ? startedIn + 2 : startedIn + 1, resumedIn);
        // Cuts out the frame of the resume: takes the events up to the one after it, then walks
        // back to the nearest physics step. From P:physics, P:frame, R:tick, A:resumed 7, P:late
        // the last four remain.
        var frameOfResume = events.Take(events.IndexOf("A:resumed 7") + 2).Reverse().TakeWhile(e => e != "P:physics").Reverse().ToList();
        Assert.Equal(["P:frame", "R:tick", "A:resumed 7", "P:late"], frameOfResume);
    }

    [Fact]
    public void Work_posted_during_a_frame_runs_in_the_next_frame_and_not_before()
    {
        var (rt, probe, events) = OneProbe();
        using var _ = rt;
        long ranIn = -1;
        probe.Do = (p, call) =>
        {
            // The first Frame call below is frame 2, so an action posted there is due in frame 3.
            if (call == "frame" && rt.Time.FrameCount == 2) rt.Post(() => ranIn = rt.Time.FrameCount);
        };

        rt.Frame(Frame);
        Assert.Equal(-1, ranIn);
        rt.Frame(Frame);
        Assert.Equal(3, ranIn);
    }

    [Fact]
    public void Delayed_call_counts_real_time_even_at_time_scale_zero_and_may_be_asked_for_from_another_thread()
    {
        var (rt, _, _) = OneProbe();
        using var __ = rt;
        DelayedCallsRunOnTime(rt, mainFrame: 6);
    }

    /// <summary>
    /// At time scale 0, a delayed call asked for on the main thread runs once its real time is up; one asked
    /// for from a worker comes over to the main thread first and runs a frame later.
    /// </summary>
    static void DelayedCallsRunOnTime(Runtime rt, long mainFrame)
    {
        rt.Time.TimeScale = 0;
        var ran = new List<(string, long)>();
        // Time is the sum of the frame lengths: five frames of 0.02 s make 0.10, the first total
        // past 0.09. The worker's request is taken over in the first frame, at 0.02, so it is due
        // at 0.11 and runs in the sixth, at 0.12.
        rt.PostAfter(0.09, () => ran.Add(("main", rt.Time.FrameCount)));
        OnWorker(() => rt.PostAfter(0.09, () => ran.Add(("worker", rt.Time.FrameCount))));

        rt.RunFrames(5, 0.02f);
        Assert.Equal([("main", mainFrame)], ran);
        rt.RunFrames(2, 0.02f);
        Assert.Equal([("main", mainFrame), ("worker", mainFrame + 1)], ran);
    }

    [Fact]
    public void A_runtime_made_on_another_thread_takes_the_one_it_moves_to_as_its_main_thread()
    {
        // the window's start makes the runtime on a thread of its own while the window opens
        Runtime? made = null;
        OnWorker(() => made = new Runtime());
        using var rt = made!;
        // Without the move, this thread's delayed call would count as a worker's and come a frame
        // late. No frame has run yet, so the fifth one is number 5 here, not 6.
        rt.MoveToThisThread();
        Assert.Same(rt, Runtime.Current);
        Assert.Same(CultureInfo.InvariantCulture, CultureInfo.CurrentCulture);
        // this thread's request is the main thread's own
        DelayedCallsRunOnTime(rt, mainFrame: 5);
    }

    [Fact]
    public void Failure_of_one_sequence_is_logged_against_its_behaviour_and_the_others_carry_on()
    {
        var (rt, probe, events) = OneProbe();
        using var _ = rt;
        probe.RunAsync(async () =>
        {
            // Yielding first makes the failure happen in a continuation, after RunAsync has
            // returned.
            await Task.Yield();
            throw new InvalidOperationException("cloud said no");
        });
        var otherDone = false;
        // Yields twice, so it still has a turn to come after its first one and finishes only if
        // the frames carry on past the other's failure.
        probe.RunAsync(async () =>
        {
            await Task.Yield();
            await Task.Yield();
            otherDone = true;
        });

        rt.RunFrames(3, Frame);

        Assert.True(otherDone);
        var error = Assert.Single(rt.Log.Texts(LogLevel.Error));
        Assert.StartsWith("Probe on \"P\" failed: InvalidOperationException: cloud said no", error);
    }

    static async void Unguarded()
    {
        // An async void method has no task to hold its exception; .NET hands it to the
        // synchronization context the method started under, and so it reaches the runtime's log.
        await Task.Yield();
        throw new InvalidOperationException("nobody caught me");
    }

    [Fact]
    public void Failure_of_an_unguarded_async_method_is_logged_and_the_frame_goes_on()
    {
        var (rt, _, events) = OneProbe();
        using var __ = rt;

        Unguarded();
        rt.RunFrames(2, Frame);

        Assert.Contains(rt.Log.Texts(LogLevel.Error), e => e.Contains("nobody caught me"));
        Assert.Equal(3, rt.Time.FrameCount);
    }
}
