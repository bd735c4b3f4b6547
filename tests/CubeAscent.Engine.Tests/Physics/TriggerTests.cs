/*
 * Checks that triggers report enters and leaves exactly once while bodies fall through, rest
 * inside, sleep or are destroyed, and that rays can hit them. The physics tests attach a
 * PhysicsRecorder before stepping and compare its whole list of lines, so a repeated or missing
 * event fails as surely as a wrong one. The last test runs no steps and goes from world to screen
 * and back through the camera.
 */
using System.Numerics;
using static CubeAscent.Engine.Tests.Physics.PhysicsFixture;

namespace CubeAscent.Engine.Tests.Physics;

public class TriggerTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Body_falling_through_a_trigger_enters_once_and_leaves_once_on_both_sides(bool sphereZone, bool sphereBody)
    {
        using var rt = World();
        // A scale of 2 gives a sphere of radius 1, while the box reaches only 0.5 up and down. The
        // body's underside starts at 1.75, above both, so the enter has to come from the fall.
        var zone = Shape(rt, "Zone", new Vector3(0, 0, 0), sphereZone ? new Vector3(2) : new Vector3(2, 1, 2), sphereZone, trigger: true);
        var zoneLog = zone.AddComponent<PhysicsRecorder>();
        var cube = Shape(rt, "Cube", new Vector3(0, 2, 0), new Vector3(0.5f), sphereBody);
        Body(cube);
        var cubeLog = cube.AddComponent<PhysicsRecorder>();

        Steps(rt, 150);
        Assert.True(cube.Transform.Position.Y < -2, "the trigger must not stop the cube");
        Assert.Equal(new[] { "enter Cube", "leave Cube" }, zoneLog.Lines);
        Assert.Equal(new[] { "enter Zone", "leave Zone" }, cubeLog.Lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Body_coming_to_rest_inside_a_trigger_never_leaves_it(bool sphereZone)
    {
        using var rt = World();
        Box(rt, "Floor", new Vector3(0, -1, 0), new Vector3(10, 1, 10));
        var zone = Shape(rt, "Zone", new Vector3(0, 0, 0), sphereZone ? new Vector3(2) : new Vector3(2, 1, 2), sphereZone, trigger: true);
        var zoneLog = zone.AddComponent<PhysicsRecorder>();
        var cube = Box(rt, "Cube", new Vector3(0, 1.5f, 0), new Vector3(0.5f));
        var rb = Body(cube);

        Steps(rt, 600);
        // Sleep is checked first, because the point is that a body which stops being simulated
        // must not count as having left. It rests with its centre at y = -0.25, between the
        // floor's top at -0.5 and y = 0, inside either zone.
        Assert.True(rb.IsSleeping, "the cube should have gone to sleep on the floor");
        Assert.Equal(new[] { "enter Cube" }, zoneLog.Lines);
    }

    [Fact]
    public void Trigger_moved_away_from_a_sleeping_body_raises_the_leave()
    {
        using var rt = World();
        Box(rt, "Floor", new Vector3(0, -1, 0), new Vector3(10, 1, 10));
        var zone = Box(rt, "Zone", Vector3.Zero, new Vector3(2, 1, 2), trigger: true);
        var zoneLog = zone.AddComponent<PhysicsRecorder>();
        var rb = Body(Box(rt, "Cube", new Vector3(0, 0, 0), new Vector3(0.5f)));
        Steps(rt, 400);
        Assert.True(rb.IsSleeping);
        // Only the trigger moves, and it has no body; the sleeping cube does nothing to prompt a
        // new check. The zone now spans x = 4 to 6, well clear of the cube, which ends at 0.25.
        zone.Transform.Position = new Vector3(5, 0, 0);
        Steps(rt, 3);
        Assert.Equal(new[] { "enter Cube", "leave Cube" }, zoneLog.Lines);
    }

    [Fact]
    public void Destroying_a_body_inside_a_trigger_raises_the_leave_on_the_trigger()
    {
        using var rt = World();
        var zone = Box(rt, "Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.AddComponent<PhysicsRecorder>();
        var cube = Box(rt, "Cube", Vector3.Zero, new Vector3(0.5f));
        Body(cube).UseGravity = false;
        Steps(rt, 3);
        Assert.Equal(new[] { "enter Cube" }, zoneLog.Lines);

        rt.Destroy(cube);
        // A frame of zero length lets no game time pass, so the leave must come from the
        // destruction itself and not from a later step finding the cube gone.
        rt.Frame(0);
        Assert.Equal(new[] { "enter Cube", "leave Cube" }, zoneLog.Lines);
        Steps(rt, 3);
        // The extra steps would expose a second leave for the same cube, which would take the
        // count from 0 to -1.
        Assert.Equal(0, zoneLog.LowestBalance);
    }

    [Fact]
    public void Ray_from_the_main_camera_through_a_triggers_screen_point_hits_the_trigger()
    {
        using var rt = World();
        var camObj = new GameObject(rt, "Main Camera") { Tag = Engine.Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 2.8f, -10);
        camObj.AddComponent<Engine.Camera>();
        Box(rt, "Back", new Vector3(0, 0, 5), new Vector3(20, 20, 1));
        var zone = Box(rt, "Zone", new Vector3(1.5f, 4f, 0), new Vector3(0.6f), trigger: true);

        var cam = Engine.Camera.Main(rt)!;
        var screen = cam.WorldToScreenPoint(zone.Transform.Position);
        Assert.True(rt.Physics.Raycast(cam.ScreenPointToRay(new Vector2(screen.X, screen.Y)), out var hit));
        Assert.Same(zone, hit.GameObject);
        // The zone is 0.6 deep, so its front face is at z = -0.3, which is 9.7 ahead of the camera
        // at -10.
        Assert.Equal(10f - 0.3f, hit.Point.Z - cam.Transform.Position.Z, 1);

        // beside it, the ray goes on to the wall behind
        Assert.True(rt.Physics.Raycast(cam.ScreenPointToRay(new Vector2(screen.X + 200, screen.Y)), out var past));
        Assert.Equal("Back", past.GameObject.Name);
        // The wall's face at z = 4.5 is 14.5 ahead of the camera, so a limit of 5 ends the ray
        // long before it.
        Assert.False(rt.Physics.Raycast(cam.ScreenPointToRay(new Vector2(screen.X + 200, screen.Y)), out _, maxDistance: 5));
    }
}
