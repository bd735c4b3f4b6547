/*
 * Checks how the real seconds passed to Frame become physics steps, delta times and finished
 * waits. Tests change TimeScale or PhysicsStep on a new runtime, run frames of a fixed length and
 * count the "P:physics" entries or record the delta times. The expected numbers follow from scaled
 * time divided by the default step of 0.01 s.
 */
using System.Collections;

namespace CubeAscent.Engine.Tests.Time;

public class TimeScaleTests
{
    static (Runtime Rt, Probe Probe, List<string> Events) OneProbe() => Probe.InScene();

    /// <summary>
    /// Takes object so that game-time and real-time waits can share it; done runs once the wait is
    /// over.
    /// </summary>
    static IEnumerator Wait(object wait, Action done)
    {
        yield return wait;
        done();
    }

    [Fact]
    public void At_time_scale_zero_no_physics_step_runs_and_game_time_waits_stand_still_while_real_time_waits_run_out()
    {
        var (rt, probe, events) = OneProbe();
        using var _ = rt;
        rt.Frame(1f / 60f);
        rt.Time.TimeScale = 0;
        var gameDone = false;
        var realDone = false;
        probe.StartRoutine(Wait(new WaitSeconds(0.5f), () => gameDone = true));
        probe.StartRoutine(Wait(new WaitRealSeconds(0.5f), () => realDone = true));
        events.Clear();
        var gameTime = rt.Time.Now;

        // One real second passes but no game time, so only the real wait of 0.5 s can finish.
        rt.RunFrames(60, 1f / 60f);

        Assert.DoesNotContain("P:physics", events);
        Assert.Equal(60, events.Count(e => e == "P:frame"));
        Assert.True(realDone);
        Assert.False(gameDone);
        Assert.Equal(gameTime, rt.Time.Now);
        Assert.Equal(0f, rt.Time.DeltaTime);
        Assert.Equal(1f / 60f, rt.Time.RealDeltaTime);

        rt.Time.TimeScale = 1;
        // 31 frames are about 0.517 s. 30 would be exactly 0.5 s, where rounding could decide the
        // result.
        rt.RunFrames(31, 1f / 60f);
        Assert.True(gameDone);
    }

    [Theory]
    [InlineData(1f, 100)]
    [InlineData(0.5f, 50)]
    [InlineData(0.25f, 25)]
    [InlineData(2f, 200)]
    public void Physics_steps_per_real_second_follow_the_time_scale(float scale, int steps)
    {
        var (rt, _, events) = OneProbe();
        using var __ = rt;
        rt.Time.TimeScale = scale;

        // One real second in all; at scale 0.25 that is 0.25 s of game time, or 25 steps.
        rt.RunFrames(50, 0.02f);

        Assert.Equal(steps, events.Count(e => e == "P:physics"));
    }

    [Fact]
    public void Physics_step_length_change_applies_from_the_next_step_and_delta_time_reads_it_inside_a_step()
    {
        var (rt, probe, _) = OneProbe();
        using var __ = rt;
        var stepDeltas = new List<float>();
        probe.Do = (p, call) => { if (call == "physics") stepDeltas.Add(rt.Time.DeltaTime); };

        rt.Frame(0.02f);
        rt.Time.PhysicsStep = 0.005f;
        rt.Frame(0.02f);

        // The first frame holds 0.02 / 0.01 = 2 steps and the second 0.02 / 0.005 = 4.
        Assert.Equal([0.01f, 0.01f, 0.005f, 0.005f, 0.005f, 0.005f], stepDeltas);
    }

    [Fact]
    public void A_stalled_frame_is_capped_so_the_physics_cannot_explode()
    {
        var (rt, _, events) = OneProbe();
        using var __ = rt;

        rt.Frame(5f);

        Assert.Equal(1f / 3f, rt.Time.RealDeltaTime);
        // The 5 s are cut to a third of a second, which holds 33 whole steps of 0.01 s.
        Assert.Equal(33, events.Count(e => e == "P:physics"));
    }
}
