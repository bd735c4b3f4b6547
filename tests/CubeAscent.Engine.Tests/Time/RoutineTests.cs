/*
 * Pins down when routines advance, wait and stop. Each test takes a probe from OneProbe, starts
 * iterators on it, runs frames and then counts or compares the entries in the event list that
 * probe and iterators share. StartRoutine runs an iterator at once up to its first yield, so one
 * that yields null every time has ticked once more than the number of frames run. The expected
 * counts rest on that.
 */
using System.Collections;

namespace CubeAscent.Engine.Tests.Time;

public class RoutineTests
{
    const float Frame = 1f / 60f;

    /// <summary>A probe that has started, its list emptied.</summary>
    static (Runtime Rt, Probe Probe, List<string> Events) OneProbe()
    {
        // The one frame gets the probe's start-up calls out of the way. Clearing the list
        // afterwards leaves only what the test itself causes.
        var started = Probe.InScene(frames: 1);
        started.Events.Clear();
        return started;
    }

    /// <summary>
    /// Never ends by itself, so a count that stops growing means something else stopped it.
    /// </summary>
    static IEnumerator Ticks(List<string> events, string name)
    {
        while (true)
        {
            events.Add(name + ":tick");
            yield return null;
        }
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_and_disabling_the_behaviour_does_not()
    {
        var (rt, probe, events) = OneProbe();
        using var _ = rt;
        probe.StartRoutine(Ticks(events, "R"));

        probe.Enabled = false;
        rt.RunFrames(3, Frame);
        // One tick at the start and one in each of three frames: disabling the behaviour did not
        // hold the routine back.
        Assert.Equal(4, events.Count(e => e == "R:tick"));

        probe.Enabled = true;
        // Deactivating ends the routine for good; it is not paused. The count stays at 4 through
        // the frames after reactivation too.
        probe.GameObject.SetActive(false);
        rt.RunFrames(3, Frame);
        probe.GameObject.SetActive(true);
        rt.RunFrames(3, Frame);
        Assert.Equal(4, events.Count(e => e == "R:tick"));
        Assert.Equal(0, rt.Routines.RunningCount);
    }

    [Fact]
    public void Deactivating_a_parent_stops_the_routines_of_its_children()
    {
        var (rt, probe, events) = OneProbe();
        using var _ = rt;
        var child = new GameObject(rt, "Child", probe.Transform).AddComponent(new Probe(events));
        child.StartRoutine(Ticks(events, "C"));

        // No frame runs between the two calls, so the routine has to be stopped inside SetActive
        // itself. A check made during the next frame would find the child active again.
        probe.GameObject.SetActive(false);
        probe.GameObject.SetActive(true);
        rt.RunFrames(3, Frame);

        Assert.Equal(1, events.Count(e => e == "C:tick"));
    }

    [Fact]
    public void Destroying_the_object_stops_its_routines()
    {
        var (rt, probe, events) = OneProbe();
        using var _ = rt;
        probe.StartRoutine(Ticks(events, "R"));

        rt.Destroy(probe.GameObject);
        rt.RunFrames(3, Frame);

        // One tick at the start and one in the frame after Destroy: the object lives until the end
        // of that frame, so its routine is resumed once more.
        Assert.Equal(2, events.Count(e => e == "R:tick"));
    }

    [Fact]
    public void Handle_stops_one_routine_and_leaves_the_others()
    {
        var (rt, probe, events) = OneProbe();
        using var _ = rt;
        var a = probe.StartRoutine(Ticks(events, "A"));
        probe.StartRoutine(Ticks(events, "B"));

        rt.Frame(Frame);
        probe.StopRoutine(a);
        rt.RunFrames(2, Frame);

        Assert.False(a.IsRunning);
        // A ticks at the start and in the first frame, then is stopped; B also ticks in the two
        // frames that follow.
        Assert.Equal(2, events.Count(e => e == "A:tick"));
        Assert.Equal(4, events.Count(e => e == "B:tick"));
    }

    /// <summary>
    /// Goes through three kinds of wait in turn, adding an entry after each so that the test can
    /// see where in the frame it resumed.
    /// </summary>
    static IEnumerator Steps(List<string> events)
    {
        events.Add("R:begin");
        yield return null;
        events.Add("R:next-frame");
        yield return WaitEndOfFrame.Instance;
        events.Add("R:end-of-frame");
        yield return new WaitSeconds(0);
        events.Add("R:zero-wait");
    }

    [Fact]
    public void Waits_resume_after_the_frame_calls_and_end_of_frame_waits_after_the_late_calls_and_always_in_a_later_frame()
    {
        var (rt, probe, events) = OneProbe();
        using var _ = rt;

        probe.StartRoutine(Steps(events));
        Assert.Equal(["R:begin"], events);

        events.Clear();
        // 0.01 s is one physics step, so each of these frames has exactly one physics entry.
        rt.Frame(0.01f);
        Assert.Equal(["P:physics", "P:frame", "R:next-frame", "P:late", "R:end-of-frame"], events);

        events.Clear();
        rt.Frame(0.01f);
        // A wait of zero seconds begun at the end of a frame does not finish in that frame; it
        // resumes in the next one, between the frame and late calls.
        Assert.Equal(["P:physics", "P:frame", "R:zero-wait", "P:late"], events);
    }

    /// <summary>
    /// Yielding another iterator runs it as a nested routine, and the line after the yield waits
    /// until it has ended.
    /// </summary>
    static IEnumerator Nested(List<string> events)
    {
        yield return Inner(events);
        events.Add("outer:after-inner");
    }

    static IEnumerator Inner(List<string> events)
    {
        events.Add("inner:1");
        yield return null;
        events.Add("inner:2");
    }

    [Fact]
    public void Nested_routine_runs_to_its_end_before_the_outer_one_goes_on()
    {
        var (rt, probe, events) = OneProbe();
        using var _ = rt;
        probe.StartRoutine(Nested(events));
        rt.RunFrames(2, Frame);

        Assert.Equal(["inner:1", "inner:2", "outer:after-inner"], events.Where(e => !e.StartsWith("P:")));
    }

    static IEnumerator Throws(List<string> events)
    {
        events.Add("T:1");
        yield return null;
        throw new InvalidOperationException("routine broke");
    }

    /// <summary>
    /// The failure is reported under the behaviour that owns the routine. The routine started after
    /// it still ticks 1 + 3 times, and the probe keeps its three frame calls.
    /// </summary>
    [Fact]
    public void Exception_in_a_routine_step_is_logged_and_ends_only_that_routine()
    {
        var (rt, probe, events) = OneProbe();
        using var _ = rt;
        probe.StartRoutine(Throws(events));
        probe.StartRoutine(Ticks(events, "B"));

        rt.RunFrames(3, Frame);

        var error = Assert.Single(rt.Log.Texts(LogLevel.Error));
        Assert.StartsWith("Probe on \"P\" failed: InvalidOperationException: routine broke", error);
        Assert.Equal(4, events.Count(e => e == "B:tick"));
        Assert.Equal(3, events.Count(e => e == "P:frame"));
    }
}
