/*
 * Checks that two colliders can be told to pass through each other, and to collide again, without
 * changing how they meet the rest of the scene. Both tests put a ghost above a cube on a floor
 * whose top is at y = 0, set the pair before the first step, run 200 steps and read the resting
 * heights. A unit cube on the floor has its centre at 0.5, one resting on another cube at 1.5.
 */
using System.Numerics;
using static CubeAscent.Engine.Tests.Physics.PhysicsFixture;

namespace CubeAscent.Engine.Tests.Physics;

public class IgnoreCollisionTests
{
    sealed class Touches : Behaviour
    {
        public readonly List<string> begun = new();
        protected internal override void OnContactBegin(Contact contact) => begun.Add(contact.Other.Name);
        protected internal override void OnTriggerEnter(Collider other) => begun.Add("trigger " + other.GameObject.Name);
    }

    [Fact]
    public void Two_colliders_told_to_pass_through_each_other_do_while_others_still_stop_them()
    {
        using var rt = World();
        var floor = Box(rt, "Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 1));
        var ghost = Box(rt, "Ghost", new Vector3(0, 1.5f, 0), new Vector3(1, 1, 1));
        Body(ghost);
        var cube = Box(rt, "Cube", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1));
        Body(cube);
        var touches = cube.AddComponent<Touches>();
        var zone = Box(rt, "Zone", new Vector3(0, 0.5f, 0), new Vector3(3, 3, 1), trigger: true);
        // The ghost's underside starts at y = 1, level with the cube's top, so the pair has to be
        // set before the first step or a contact could begin there.
        rt.Physics.IgnoreCollision(ghost.GetComponent<Collider>()!, cube.GetComponent<Collider>()!);

        Steps(rt, 200);
        // the ghost fell through the cube and rests on the floor inside it; the cube still stands on the floor
        Assert.Equal(0.5f, ghost.Transform.Position.Y, 1);
        Assert.Equal(0.5f, cube.Transform.Position.Y, 1);
        Assert.Contains("Floor", touches.begun);
        Assert.Contains("trigger Zone", touches.begun);
        Assert.DoesNotContain("Ghost", touches.begun);
    }

    [Fact]
    public void Colliders_told_to_meet_again_collide()
    {
        using var rt = World();
        Box(rt, "Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 1));
        var ghost = Box(rt, "Ghost", new Vector3(0, 1.6f, 0), new Vector3(1, 1, 1));
        Body(ghost);
        var cube = Box(rt, "Cube", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1));
        Body(cube);
        rt.Physics.IgnoreCollision(ghost.GetComponent<Collider>()!, cube.GetComponent<Collider>()!);
        // The colliders are passed in the opposite order, so this cancels the call above only if
        // the pair is treated as unordered.
        rt.Physics.IgnoreCollision(cube.GetComponent<Collider>()!, ghost.GetComponent<Collider>()!, ignore: false);
        Steps(rt, 200);
        Assert.Equal(1.5f, ghost.Transform.Position.Y, 1);
    }
}
