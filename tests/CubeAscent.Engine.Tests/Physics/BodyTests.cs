/*
 * Checks how rigid bodies respond to forces, gravity, explosions, direct placement and changes of
 * time scale. The tests build a world with the physics fixture, add cubes, advance a number of
 * steps of 0.01 s and compare velocity or position with values worked out by hand. Cubes have
 * gravity off unless a test asks for it, so the velocity measured comes from what the test
 * applied. The last test drives whole frames instead and counts the steps they produce.
 */
using System.Numerics;
using static CubeAscent.Engine.Tests.Physics.PhysicsFixture;

namespace CubeAscent.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Half-unit cube; with the default position it sits at the origin, so tests with several
    /// bodies must pass positions that keep them apart.
    /// </summary>
    static RigidBody FreeCube(Runtime rt, float mass, Vector3 position = default, bool gravity = false)
    {
        var rb = Body(Box(rt, "Cube", position, new Vector3(0.5f)), mass);
        rb.UseGravity = gravity;
        return rb;
    }

    [Theory]
    [InlineData(28f, 2.75f)]
    [InlineData(20f, 1f)]
    [InlineData(5f, 0.25f)]
    public void Impulse_changes_velocity_by_impulse_over_mass_within_one_step(float impulse, float mass)
    {
        using var rt = World();
        var rb = FreeCube(rt, mass);
        // (0.6, 0.8, 0) has length 1, so the impulse keeps its stated size. For 28 on a mass of
        // 2.75 the speed becomes about 10.18.
        var j = new Vector3(0.6f, 0.8f, 0) * impulse;
        rb.AddForce(j, ForceMode.Impulse);
        var start = rb.Position;
        Steps(rt, 1);
        var expected = j / mass;
        Assert.True(Vector3.Distance(expected, rb.Velocity) < 1e-3f, $"velocity {rb.Velocity}, expected {expected}");
        // The first step already moves the body by the new velocity, so velocity is updated before
        // position.
        Assert.True(Vector3.Distance(start + expected * 0.01f, rb.Position) < 1e-3f, $"moved to {rb.Position}");
    }

    /// <summary>
    /// With a value of 10: Force gives 10 / 0.5 x 0.01 = 0.2 and 10 / 8 x 0.01 = 0.0125,
    /// Acceleration gives 10 x 0.01 = 0.1 for both masses, and VelocityChange gives the full 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.5f, 0.2f)]
    [InlineData(ForceMode.Force, 8f, 0.0125f)]
    [InlineData(ForceMode.Acceleration, 0.5f, 0.1f)]
    [InlineData(ForceMode.Acceleration, 8f, 0.1f)]
    [InlineData(ForceMode.VelocityChange, 8f, 10f)]
    public void Force_of_ten_changes_speed_as_its_mode_says_and_lasts_one_step(ForceMode mode, float mass, float expected)
    {
        // Force: F / m x dt; Acceleration: a x dt whatever the mass; VelocityChange: at once (dt = 0.01)
        using var rt = World();
        var rb = FreeCube(rt, mass);
        rb.AddForce(new Vector3(0, 0, 10), mode);
        Steps(rt, 1);
        Assert.Equal(expected, rb.Velocity.Z, 4);
        Steps(rt, 5);
        // Five steps without a new call leave the speed as it was, so the force is not applied
        // again and nothing slows the cube.
        Assert.Equal(expected, rb.Velocity.Z, 4);
    }

    [Fact]
    public void Gravity_pulls_every_mass_alike_and_follows_the_world_setting()
    {
        using var rt = World();
        var light = FreeCube(rt, 0.1f, new Vector3(-5, 0, 0), gravity: true);
        var heavy = FreeCube(rt, 50f, new Vector3(5, 0, 0), gravity: true);
        Steps(rt, 10);
        // Taken as a baseline so that the check covers exactly the next 40 steps: 0.4 s x -9.81 =
        // -3.924.
        var v10 = light.Velocity.Y;
        Steps(rt, 40);
        Assert.Equal(-9.81f * 0.4f, light.Velocity.Y - v10, 3);
        Assert.Equal(light.Velocity.Y, heavy.Velocity.Y, 4);

        // a new gravity acts from the very next step
        var before = heavy.Velocity.Y;
        rt.Physics.Gravity = new Vector3(0, 9.81f, 0);
        Steps(rt, 1);
        Assert.Equal(before + 0.0981f, heavy.Velocity.Y, 3);
        // With gravity off the speed reached so far is kept, not reset.
        heavy.UseGravity = false;
        Steps(rt, 5);
        Assert.Equal(before + 0.0981f, heavy.Velocity.Y, 3);
    }

    [Fact]
    public void Kinematic_body_ignores_gravity_and_impulses_and_keeps_its_place_but_follows_code()
    {
        using var rt = World();
        var rb = FreeCube(rt, 1f, new Vector3(1, 2, 0), gravity: true);
        rb.IsKinematic = true;
        // Falls onto the kinematic cube and comes to rest at 2 + 0.25 + 0.25 = 2.5, the sum of its
        // centre and two half heights.
        var hitter = FreeCube(rt, 1f, new Vector3(1, 4, 0), gravity: true);
        rb.AddForce(new Vector3(0, 50, 0), ForceMode.Impulse);
        rb.AddForce(new Vector3(0, 50, 0), ForceMode.Force);
        Steps(rt, 200);
        // Compared without tolerance: even the landing cube may not shift it by a rounding error.
        Assert.Equal(new Vector3(1, 2, 0), rb.Position);
        // and it still holds up what lands on it
        Assert.InRange(hitter.Position.Y, 2.4f, 2.6f);

        rb.Position = new Vector3(3, 2, 0);
        Steps(rt, 10);
        Assert.Equal(new Vector3(3, 2, 0), rb.Position);
    }

    [Fact]
    public void Code_that_moves_the_transform_moves_the_body()
    {
        using var rt = World();
        var rb = FreeCube(rt, 1f, Vector3.Zero);
        rb.Velocity = new Vector3(1, 0, 0);
        Steps(rt, 10);
        // By now the cube has drifted to about x = 0.1. Setting the transform puts it back to x =
        // 0 but keeps its velocity, so one step later it is at 0.01.
        rb.Transform.Position = new Vector3(0, 10, 0);
        Steps(rt, 1);
        Assert.Equal(10f, rb.Position.Y, 4);
        Assert.Equal(0.01f, rb.Position.X, 3);
    }

    [Fact]
    public void Explosion_pushes_pieces_inside_the_radius_away_from_the_centre_with_linear_falloff()
    {
        using var rt = World();
        var centre = new Vector3(0, 0, 0);
        var near = FreeCube(rt, 1f, new Vector3(0.25f, 0, 0));
        var mid = FreeCube(rt, 1f, new Vector3(0, -0.5f, 0));
        // Lies at distance 0.5 like mid but off the axes, which tests the direction as well: the
        // push runs along (0.6, 0.8, 0).
        var diagonal = FreeCube(rt, 1f, new Vector3(0.3f, 0.4f, 0));
        var outside = FreeCube(rt, 1f, new Vector3(0, 0, 1.5f));
        foreach (var rb in new[] { near, mid, diagonal, outside }) rb.AddExplosionForce(100, centre, 1);
        Steps(rt, 1);

        // strength 100 x (1 - d / 1) as a force for one 0.01 s step on a mass of 1
        Assert.Equal(0.75f, near.Velocity.X, 3);
        // Worked through: near 100 x 0.75 x 0.01 = 0.75, mid 100 x 0.5 x 0.01 = 0.5 downwards. At
        // 1.5 the last cube is beyond the radius and gets nothing.
        Assert.Equal(-0.5f, mid.Velocity.Y, 3);
        Assert.Equal(0.5f, diagonal.Velocity.Length(), 3);
        Assert.Equal(0.6f, Vector3.Normalize(diagonal.Velocity).X, 3);
        Assert.Equal(Vector3.Zero, outside.Velocity);
        Steps(rt, 5);
        Assert.Equal(0.75f, near.Velocity.X, 3);
    }

    [Fact]
    public void Slowed_time_with_a_scaled_step_keeps_the_steps_per_second_and_the_simulated_path()
    {
        static (List<(float Time, Vector3 Position)> Path, int Steps) Fly(float timeScale)
        {
            using var rt = World();
            rt.Time.TimeScale = timeScale;
            // Scaling both keeps the ratio: at 0.3 a frame brings 0.005 s of game time for steps
            // of 0.003 s, the same 1.67 steps per frame as at full speed.
            rt.Time.PhysicsStep = 0.01f * timeScale;
            var rb = FreeCube(rt, 2.75f, gravity: true);
            var counter = rb.GameObject.AddComponent<StepCounter>();
            rb.AddForce(new Vector3(20, 20, 0), ForceMode.Impulse);
            var path = new List<(float, Vector3)>();
            // one second of real time at 60 frames a second
            for (var i = 0; i < 60; i++)
            {
                rt.Frame(1f / 60f);
                // Time is taken from the steps done, not from the frames, because the body moves
                // in whole steps and a frame can end between two of them.
                path.Add((counter.Steps * rt.Time.PhysicsStep, rb.Position));
            }
            return (path, counter.Steps);
        }

        var normal = Fly(1f);
        var slow = Fly(0.3f);
        // A second holds 100 steps; one more or less is allowed for the part of a step left over
        // at the end.
        Assert.InRange(normal.Steps, 99, 101);
        Assert.InRange(slow.Steps, normal.Steps - 1, normal.Steps + 1);
        // both follow the same launch curve, the slowed one only less far along it
        var v0 = new Vector3(20, 20, 0) / 2.75f;
        foreach (var (time, position) in slow.Path.Concat(normal.Path))
        {
            // Moving by the already updated velocity puts the fall ahead of this exact curve by up
            // to 9.81 x t x 0.01 / 2, about 0.049 after one second, which the limit of 0.06
            // covers.
            var expected = v0 * time + new Vector3(0, -0.5f * 9.81f * time * time, 0);
            Assert.True(Vector3.Distance(expected, position) < 0.06f, $"at {time} s: {position} vs {expected}");
        }
        Assert.Equal(0.3f, slow.Path[^1].Time, 2);
        Assert.Equal(1f, normal.Path[^1].Time, 2);
    }

    /// <summary>
    /// Sits on the flying cube and counts through the physics callback, which gives the number of
    /// steps that really ran inside the frames.
    /// </summary>
    sealed class StepCounter : Behaviour
    {
        public int Steps;
        protected override void OnPhysicsStep() => Steps++;
    }
}
