/*
 * Checks ray casts and sphere overlaps against colliders placed by hand. No test here runs a step
 * or a frame, so a query has to take account of transforms, sizes and active states changed since
 * the last one by itself. Expected values follow from the geometry: a box at scale 1 reaches half
 * a unit from its centre.
 */
using System.Numerics;
using static CubeAscent.Engine.Tests.Physics.PhysicsFixture;

namespace CubeAscent.Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void Ray_cast_finds_the_nearest_collider_with_point_normal_and_distance()
    {
        using var rt = World();
        Box(rt, "Far", new Vector3(0, 0, 8), new Vector3(4, 4, 1));
        Box(rt, "Near", new Vector3(0, 0, 3), new Vector3(1, 1, 1));
        // The direction has length 2 on purpose: the distance must still come out in world units,
        // from z = -5 to the near face at 2.5, which is 7.5, and not half of that.
        Assert.True(rt.Physics.Raycast(new Ray(new Vector3(0, 0, -5), new Vector3(0, 0, 2)), out var hit));
        Assert.Equal("Near", hit.GameObject.Name);
        Assert.Equal(7.5f, hit.Distance, 3);
        Assert.Equal(2.5f, hit.Point.Z, 3);
        Assert.Equal(-1f, hit.Normal.Z, 3);

        // At x = 1.5 the ray passes the near box, which ends at 0.5, and meets the far one, which
        // reaches to 2.
        Assert.True(rt.Physics.Raycast(new Ray(new Vector3(1.5f, 0, -5), Vector3.UnitZ), out hit));
        Assert.Equal("Far", hit.GameObject.Name);
        Assert.False(rt.Physics.Raycast(new Ray(new Vector3(0, 0, -5), -Vector3.UnitZ), out _));
        // A ray without a direction is a miss, not an error.
        Assert.False(rt.Physics.Raycast(new Ray(new Vector3(0, 0, -5), Vector3.Zero), out _));
    }

    [Fact]
    public void Ray_cast_sees_objects_where_code_moved_them_and_not_inactive_or_destroyed_ones()
    {
        using var rt = World();
        var box = Box(rt, "Box", new Vector3(0, 0, 3), Vector3.One);
        var ray = new Ray(new Vector3(5, 0, -5), Vector3.UnitZ);
        Assert.False(rt.Physics.Raycast(ray, out _));
        // The same ray is reused throughout, so only the change to the box can turn a miss into a
        // hit.
        box.Transform.Position = new Vector3(5, 0, 3);
        Assert.True(rt.Physics.Raycast(ray, out _));
        box.SetActive(false);
        Assert.False(rt.Physics.Raycast(ray, out _));
        box.SetActive(true);
        Assert.True(rt.Physics.Raycast(ray, out _));
        rt.DestroyNow(box);
        Assert.False(rt.Physics.Raycast(ray, out _));
    }

    [Fact]
    public void Sphere_overlap_lists_every_collider_touching_the_sphere()
    {
        using var rt = World();
        Box(rt, "Inside", new Vector3(0.5f, 0, 0), new Vector3(0.2f));
        Box(rt, "Edge", new Vector3(1.2f, 0, 0), new Vector3(0.5f)); // face at x = 0.95
        Box(rt, "CornerOut", new Vector3(1f, 1f, 0), new Vector3(0.4f)); // corner 1.13 away, inside the bounding box
        Box(rt, "Trigger", new Vector3(0, -0.5f, 0), new Vector3(0.3f), trigger: true);
        var ball = new GameObject(rt, "Ball");
        // The ball's nearest point is 1.3 - 0.5 = 0.8 from the origin, so it touches the unit
        // sphere although its centre lies outside.
        ball.Transform.Position = new Vector3(0, 1.3f, 0);
        ball.AddComponent(new SphereCollider { Radius = 0.5f });
        Body(ball).UseGravity = false;
        var farBall = new GameObject(rt, "FarBall");
        // Nearest point at 1.6 - 0.5 = 1.1, just out of reach.
        farBall.Transform.Position = new Vector3(0, 0, 1.6f);
        farBall.AddComponent(new SphereCollider { Radius = 0.5f });

        // Sorted by name so that the test does not depend on the order in which the overlap lists
        // its results.
        var names = rt.Physics.OverlapSphere(Vector3.Zero, 1f).Select(c => c.GameObject.Name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "Ball", "Edge", "Inside", "Trigger" }, names);
    }

    [Fact]
    public void Collider_size_follows_scale_and_centre()
    {
        using var rt = World();
        var obj = new GameObject(rt, "Plank");
        obj.Transform.LocalScale = new Vector3(4, 1, 1);
        var box = obj.AddComponent(new BoxCollider { Size = new Vector3(1, 0.5f, 1), Center = new Vector3(0.25f, 0, 0) });
        // centre at x = 1 (0.25 scaled by 4), half width 2
        Assert.True(rt.Physics.Raycast(new Ray(new Vector3(2.9f, 0.2f, -5), Vector3.UnitZ), out _));
        Assert.False(rt.Physics.Raycast(new Ray(new Vector3(-1.1f, 0, -5), Vector3.UnitZ), out _));
        Assert.False(rt.Physics.Raycast(new Ray(new Vector3(0, 0.3f, -5), Vector3.UnitZ), out _));

        // The half height grows from 0.25 to 0.5, so the ray at y = 0.3 that missed above now
        // hits.
        box.Size = new Vector3(1, 1, 1);
        Assert.True(rt.Physics.Raycast(new Ray(new Vector3(0, 0.3f, -5), Vector3.UnitZ), out _));
        // At scale 1 the centre moves back to x = 0.25 and the box ends at 0.75, far short of the
        // ray at 2.9.
        obj.Transform.LocalScale = new Vector3(1, 1, 1);
        Assert.False(rt.Physics.Raycast(new Ray(new Vector3(2.9f, 0.2f, -5), Vector3.UnitZ), out _));
    }
}
