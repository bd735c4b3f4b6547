/*
 * Tests the recorder that plays the cube's motion backwards. TimeRewind adds one state per physics
 * step and keeps about five seconds of them; a rewind makes the body kinematic, shows the states
 * newest first, then hands the cube back to physics. Most tests use Flying, a bare runtime with no
 * floor or level, so that each frame of 0.01 s matches one step and positions can be compared
 * index by index. The last one presses the icon in a real level.
 */
using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Powers;

namespace CubeAscent.Game.Tests.Powers;

public class TimeRewindTests
{
    /// <summary>A bare cube with a body and the recorder, flying freely (no floor) from the origin.</summary>
    static (Runtime Rt, TimeRewind Rewind, RigidBody Body) Flying(Vector3 velocity, bool gravity)
    {
        var rt = new Runtime();
        rt.Catalog.Add("Level 1", _ => { });
        rt.Scenes.Load("Level 1");
        var cube = new GameObject(rt, "Player 1(Clone)");
        var body = cube.AddComponent(new RigidBody { Mass = 2.75f, UseGravity = gravity });
        cube.AddComponent(new BoxCollider());
        var rewind = cube.AddComponent<TimeRewind>();
        // This frame runs before the velocity is set, so the first recorded state is the cube at
        // rest at its start. It also means that the history is one entry ahead of the steps a test
        // counts.
        rt.Frame(0.01f);
        body.Velocity = velocity;
        return (rt, rewind, body);
    }

    /// <summary>
    /// Frame time equals the physics step, so n frames record or replay n states.
    /// </summary>
    static void Steps(Runtime rt, int n)
    {
        for (var i = 0; i < n; i++) rt.Frame(0.01f);
    }

    [Fact]
    public void A_rewind_soon_after_the_start_plays_back_what_was_recorded_then_stops_with_the_velocity_unchanged()
    {
        var (rt, rewind, body) = Flying(new Vector3(1, 0, 0), gravity: false);
        using var _ = rt;
        var first = rewind.Transform.Position;
        Steps(rt, 20);
        // the first step recorded the cube at rest where it started
        Assert.Equal(21, rewind.playerStates.Count);
        Assert.Equal(first, rewind.playerStates[0].position);
        // Deliberately unlike the recorded (1, 0, 0), so the assertion at the end can tell whether
        // the body kept its own velocity or took a recorded one.
        body.Velocity = new Vector3(0, 3, 0);

        rewind.StartRewind();
        Steps(rt, 10);
        Assert.True(body.IsKinematic);
        Assert.True(rewind.isRewinding);
        // With the 10 before, this makes 22 frames, enough to play all 21 states and then let go.
        Steps(rt, 12);
        Assert.False(rewind.isRewinding);
        Assert.False(body.IsKinematic);
        Assert.Equal(first.X, rewind.Transform.Position.X, 3);
        Assert.Equal(new Vector3(0, 3, 0), body.Velocity);
    }

    [Fact]
    public void A_rewind_after_a_long_flight_goes_back_five_seconds_and_releases_with_the_recorded_velocity()
    {
        var (rt, rewind, body) = Flying(new Vector3(0.5f, 20, 0), gravity: true);
        using var _ = rt;
        var path = new List<(Vector3 Position, Vector3 Velocity)>();
        for (var i = 0; i < 800; i++)
        {
            // Noted before the frame runs, so path[i] is the state at the start of step i, the
            // same one the recorder is expected to hold.
            path.Add((rewind.Transform.Position, body.Velocity));
            rt.Frame(0.01f);
        }
        // five seconds at 0.01 s steps: the history settles at 500 + 1 entries
        Assert.Equal(501, rewind.playerStates.Count);

        rewind.StartRewind();
        var during = new List<float>();
        for (var i = 0; i < 500; i++)
        {
            rt.Frame(0.01f);
            during.Add(rewind.Transform.Position.Y);
            Assert.True(body.IsKinematic);
        }
        // the last position shown is the one recorded 500 steps back, then physics takes over
        Assert.Equal(path[300].Position.Y, rewind.Transform.Position.Y, 3);
        // Playback runs backwards from the newest state: during[0] matches path[799] and
        // during[499] matches path[799 - 499], which is path[300].
        for (var j = 0; j < during.Count; j++) Assert.Equal(path[799 - j].Position.Y, during[j], 3);
        // The 500 frames above only show positions; release comes in this further one, which is
        // why the body was still kinematic throughout the loop.
        rt.Frame(0.01f);
        Assert.False(rewind.isRewinding);
        Assert.False(body.IsKinematic);
        // released with the recorded velocity just before the step that then adds one step of gravity
        Assert.Equal(path[299].Velocity.Y - 9.81f * 0.01f, body.Velocity.Y, 2);
        // Gravity acts on y alone, so the x velocity comes back as recorded.
        Assert.Equal(path[299].Velocity.X, body.Velocity.X, 3);
    }

    [Fact]
    public void The_history_is_kept_for_five_seconds_of_the_current_step_and_never_shrinks_by_more_than_one()
    {
        var (rt, rewind, _) = Flying(Vector3.Zero, gravity: false);
        using var __ = rt;
        // More steps than the limit, so the count shows the cap, 5 / 0.01 + 1 = 501, and not
        // merely the number of steps run.
        Steps(rt, 600);
        Assert.Equal(501, rewind.playerStates.Count);
        // slow time: 0.004 s steps keep 1,250 + 1
        rt.Time.PhysicsStep = 0.004f;
        // From 501 entries, 750 more reach the new cap of 1,251; the other 250 frames show that it
        // holds there.
        for (var i = 0; i < 1000; i++) rt.Frame(0.004f);
        Assert.Equal(1251, rewind.playerStates.Count);
        rt.Time.PhysicsStep = 0.01f;
        rt.Frame(0.01f);
        // The cap is back at 501, but the step adds one state and drops one, so the length stays
        // the same instead of losing 750 entries at once.
        Assert.Equal(1251, rewind.playerStates.Count);
    }

    [Fact]
    public void The_icon_press_blocks_the_drag_plays_the_sound_and_counts_down()
    {
        using var p = new PowerWorld();
        var icon = p.Icon<TimeRewindIcon>();
        // Gives the recorder some history before the press, so there is something to play back.
        p.Frames(30);
        icon.Press();
        Assert.False(p.Manager.canDrag);
        Assert.True(p.Cube.GetComponent<TimeRewind>()!.isRewinding);
        Assert.True(icon.rewindSound!.IsPlaying);
        Assert.Equal("1", p.Count("TimeRewindIcon"));
        Assert.Equal("Rewind", icon.animator!.lastTrigger);
        icon.Release();
        Assert.True(p.Manager.canDrag);
    }
}
