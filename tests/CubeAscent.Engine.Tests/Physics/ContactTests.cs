/*
 * Checks that contact begin and end callbacks come in matching pairs, whatever makes two colliders
 * touch or part. Recorders on the objects log lines such as "begin Floor" and keep a touch count
 * per partner, which the tests read after advancing the world. Contacts end here by sliding off,
 * by destroying an object and by changing or switching off a collider. Sleeping bodies get special
 * attention, because their pairs are not tested again until they wake.
 */
using System.Numerics;
using static CubeAscent.Engine.Tests.Physics.PhysicsFixture;

namespace CubeAscent.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void Cube_across_two_touching_boxes_begins_once_per_box_and_sliding_off_one_keeps_the_other()
    {
        using var rt = World();
        var left = Box(rt, "Left", new Vector3(-1, 0, 0), new Vector3(2, 1, 2));
        // The boxes meet at x = 0 with their tops at y = 0.5, so the cube dropped at x = 0 rests
        // on both.
        var right = Box(rt, "Right", new Vector3(1, 0, 0), new Vector3(2, 1, 2));
        var leftLog = left.AddComponent<PhysicsRecorder>();
        var cube = Box(rt, "Cube", new Vector3(0, 0.75f, 0), new Vector3(0.5f));
        var rb = Body(cube, 2.75f);
        var log = cube.AddComponent<PhysicsRecorder>();

        Steps(rt, 100);
        Assert.Equal(1, log.Count("begin Left"));
        Assert.Equal(1, log.Count("begin Right"));
        Assert.Equal(0, log.Count("end"));
        // The box has no body of its own, yet its recorder hears the contact too, and once.
        Assert.Equal(new[] { "begin Cube" }, leftLog.Lines);
        // the contact point lies on the top faces, and the normal points from the box up into the cube
        Assert.Equal(0.5f, log.LastBegin!.Value.Point.Y, 1);
        Assert.True(log.LastBegin.Value.Normal.Y > 0.9f);

        // slide right until the cube is wholly over the right box
        for (var i = 0; i < 150 && cube.Transform.Position.X < 1.2f; i++)
        {
            // Set again before each step so that friction cannot stop the slide, with Y kept so
            // that the cube still presses down. At 0.02 per step, 1.2 is reached in about 60 of
            // the 150 steps allowed.
            rb.Velocity = new Vector3(2, rb.Velocity.Y, 0);
            Steps(rt, 1);
        }
        Steps(rt, 50);
        // The cube clears the left box from x = 0.25 on, so beyond 1 it rests on the right one
        // alone.
        Assert.True(cube.Transform.Position.X > 1f, $"cube at {cube.Transform.Position}");
        Assert.Equal(0, log.Touching["Left"]);
        Assert.Equal(1, log.Touching["Right"]);
        Assert.Equal(0, log.LowestBalance);
        Assert.Equal(0, leftLog.LowestBalance);
        Assert.Equal(0, leftLog.Touching["Cube"]);
    }

    [Fact]
    public void Resting_body_keeps_its_contact_while_it_sleeps()
    {
        using var rt = World();
        Box(rt, "Floor", Vector3.Zero, new Vector3(10, 1, 10));
        var cube = Box(rt, "Cube", new Vector3(0, 0.8f, 0), new Vector3(0.5f));
        var rb = Body(cube);
        var log = cube.AddComponent<PhysicsRecorder>();

        // Five seconds are enough for the cube to settle and fall asleep; neither may raise an end
        // or a second begin.
        Steps(rt, 500);
        Assert.True(rb.IsSleeping);
        Assert.Equal(new[] { "begin Floor" }, log.Lines);
        // At rest the centre is at 0.5 + 0.25 = 0.75.
        Assert.InRange(cube.Transform.Position.Y, 0.7f, 0.8f);
    }

    [Fact]
    public void Destroying_an_object_ends_its_contacts_on_the_other_side()
    {
        using var rt = World();
        var floor = Box(rt, "Floor", Vector3.Zero, new Vector3(10, 1, 10));
        var floorLog = floor.AddComponent<PhysicsRecorder>();
        var a = Box(rt, "A", new Vector3(-1, 0.75f, 0), new Vector3(0.5f));
        Body(a);
        var b = Box(rt, "B", new Vector3(1, 0.75f, 0), new Vector3(0.5f));
        Body(b);
        var bLog = b.AddComponent<PhysicsRecorder>();
        Steps(rt, 30);
        Assert.Equal(2, floorLog.Count("begin"));

        rt.Destroy(a);
        // Destroy is followed by a step before the log is read, whereas DestroyNow further down
        // must deliver the end before it returns.
        Steps(rt, 1);
        // Both begins can come in the same step in either order, so they are sorted by name, with
        // the ends placed last.
        Assert.Equal(new[] { "begin A", "begin B", "end A" }, floorLog.Lines.OrderBy(l => l.StartsWith("end") ? 1 : 0).ThenBy(l => l));
        Assert.Equal(0, floorLog.Touching["A"]);

        // the floor goes: the body that rested on it hears the end and falls
        rt.DestroyNow(floor);
        Assert.Equal(new[] { "begin Floor", "end Floor" }, bLog.Lines);
        var y = b.Transform.Position.Y;
        Steps(rt, 20);
        // Free fall over 20 steps is about 0.5 x 9.81 x 0.2 x 0.2 = 0.196, well past the 0.1 asked
        // for.
        Assert.True(b.Transform.Position.Y < y - 0.1f);
        Assert.Equal(0, bLog.LowestBalance);
    }

    [Fact]
    public void A_failing_contact_callback_is_logged_and_the_others_still_run()
    {
        using var rt = World();
        var floor = Box(rt, "Floor", Vector3.Zero, new Vector3(10, 1, 10));
        // Added ahead of the recorder on the same object, so an exception that was not caught for
        // each behaviour would keep the recorder from being called.
        floor.AddComponent<Thrower>();
        var log = floor.AddComponent<PhysicsRecorder>();
        var cube = Box(rt, "Cube", new Vector3(0, 0.8f, 0), new Vector3(0.5f));
        Body(cube);
        Steps(rt, 20);
        Assert.Equal(new[] { "begin Cube" }, log.Lines);
        // One contact begins once, so exactly one error is expected even though the cube rests on
        // for further steps.
        var error = Assert.Single(rt.Log.Texts(LogLevel.Error));
        Assert.Contains("Thrower on \"Floor\" failed: InvalidOperationException: boom", error);
    }

    [Fact]
    public void Collider_on_a_child_moves_with_the_parent_body_and_reports_to_both_objects()
    {
        using var rt = World();
        Box(rt, "Floor", Vector3.Zero, new Vector3(10, 1, 10));
        var root = new GameObject(rt, "Root");
        root.Transform.Position = new Vector3(0, 2, 0);
        var rootLog = root.AddComponent<PhysicsRecorder>();
        // The root has a body but no collider; its shape comes entirely from the child attached
        // below.
        var rb = Body(root);
        var child = Box(rt, "Foot", Vector3.Zero, new Vector3(0.5f));
        // With keepWorld off the child first lands on the root's centre, and the next line moves
        // it down by 0.5.
        child.Transform.SetParent(root.Transform, keepWorld: false);
        child.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var childLog = child.AddComponent<PhysicsRecorder>();

        Steps(rt, 200);
        // The collider finds its body on the parent, which is why both recorders hear the floor.
        Assert.Same(rb, child.GetComponent<BoxCollider>()!.AttachedRigidBody);
        // foot bottom on the floor top (0.5): foot centre 0.75, root 0.5 above it
        Assert.InRange(root.Transform.Position.Y, 1.2f, 1.3f);
        Assert.Equal(new[] { "begin Floor" }, rootLog.Lines);
        Assert.Equal(new[] { "begin Floor" }, childLog.Lines);
    }

    // Jitter2 drops the contacts of a shape it takes out without telling anyone: the partner has to look
    [Theory]
    [InlineData("moved off")]
    [InlineData("made a trigger")]
    [InlineData("switched off")]
    public void A_floor_rebuilt_or_taken_away_under_a_resting_cube_ends_the_contact(string change)
    {
        using var rt = World();
        var floor = Box(rt, "Floor", Vector3.Zero, new Vector3(4, 1, 4));
        var collider = floor.GetComponent<BoxCollider>()!;
        var cube = Box(rt, "Cube", new Vector3(0, 0.76f, 0), new Vector3(0.5f));
        var rb = Body(cube);
        var log = cube.AddComponent<PhysicsRecorder>();
        Steps(rt, 300);
        // The cube must be asleep first: this is the case where the pair is no longer tested and
        // the end could go missing.
        Assert.True(rb.IsSleeping);
        Assert.Equal(new[] { "begin Floor" }, log.Lines);

        switch (change)
        {
            // The floor reaches from z = -2 to 2; moved by 3 it covers 1 to 5 and no longer lies
            // under the cube at z = 0.
            case "moved off": collider.Center = new Vector3(0, 0, 3); break;
            case "made a trigger": collider.IsTrigger = true; break;
            case "switched off": floor.SetActive(false); break;
        }
        Steps(rt, 30);
        // A floor turned into a trigger may also log enter and leave lines, which this check sets
        // aside.
        Assert.Equal(new[] { "begin Floor", "end Floor" }, log.Lines.Where(l => l.EndsWith("Floor") && !l.StartsWith("enter") && !l.StartsWith("leave")));
        Assert.Equal(0, log.LowestBalance);
        // Resting height was 0.75, so a centre below 0.5 proves that the cube woke and fell
        // through the old surface.
        Assert.True(cube.Transform.Position.Y < 0.5f, $"cube at {cube.Transform.Position}");
    }

    [Fact]
    public void A_listener_added_to_a_sleeping_cube_hears_its_contact_once_the_cube_wakes()
    {
        using var rt = World();
        Box(rt, "Floor", Vector3.Zero, new Vector3(10, 1, 10));
        var cube = Box(rt, "Cube", new Vector3(0, 0.76f, 0), new Vector3(0.5f));
        var rb = Body(cube);
        Steps(rt, 300);
        Assert.True(rb.IsSleeping);

        // The cube already lies on the floor when the recorder arrives, so the contact began with
        // nobody listening on this object.
        var log = cube.AddComponent<PhysicsRecorder>();
        // a sleeping pair is not tested: nothing yet, and no begin raised out of nowhere later
        Steps(rt, 20);
        Assert.Empty(log.Lines);
        rb.WakeUp();
        Steps(rt, 2);
        Assert.Equal(new[] { "begin Floor" }, log.Lines);
        // Long enough to settle again; the begin that was made up for may not be repeated.
        Steps(rt, 300);
        Assert.Equal(new[] { "begin Floor" }, log.Lines);
    }

    /// <summary>
    /// Fails in its begin callback and does nothing else, so the logged error can be traced to that
    /// call.
    /// </summary>
    sealed class Thrower : Behaviour
    {
        protected internal override void OnContactBegin(Contact contact) => throw new InvalidOperationException("boom");
    }
}
