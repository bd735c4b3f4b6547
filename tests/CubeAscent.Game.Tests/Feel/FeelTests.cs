/*
 * Checks the visual cues around the cube: its contact shadow, its squash on landing and the dotted
 * aim preview. Both tests use a bare Runtime with a small scene built here, without the menus and
 * services of the full game. Scene returns the runtime and the cube, and each test then runs
 * frames, because the cues are updated as frames pass.
 */
using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Content;
using CubeAscent.Game.Feel;
using CubeAscent.Game.Game;

namespace CubeAscent.Game.Tests.Feel;

public class FeelTests
{
    const float Dt = 1f / 60f;

    /// <summary>A floor whose top is at y = 0, a wall at x = 2 standing on it, and a player cube made from skin 1's template.</summary>
    static (Runtime Rt, GameObject Cube) Scene(Vector3 cubeAt)
    {
        var rt = new Runtime();
        PlayerTemplates.Register(rt);
        GameObject? cube = null;
        rt.Catalog.Add("Test", _ =>
        {
            Block(rt, "Floor", new Vector3(0, -0.25f, 0), new Vector3(10, 0.5f, 1), Tags.Grounded);
            Block(rt, "Wall", new Vector3(2.25f, 3, 0), new Vector3(0.5f, 6, 1), Tags.Wall);
            var orb = new GameObject(rt, "Energy 1") { Tag = Tags.Energy };
            orb.Transform.Position = new Vector3(1, 1.5f, 0);
            // The orb spans x from 0.5 to 1.5, between the cube and the wall, so the aimed path
            // meets it first.
            orb.AddComponent(new SphereCollider { Radius = 0.5f, IsTrigger = true });
            cube = rt.Instantiate(PlayerTemplates.PathOf(1), cubeAt, Quaternion.Identity);
        });
        // Loading runs the builder above before it returns, which is what fills in the cube
        // variable.
        rt.Scenes.Load("Test");
        return (rt, cube!);
    }

    static void Block(Runtime rt, string name, Vector3 at, Vector3 size, string tag)
    {
        var b = new GameObject(rt, name) { Tag = tag };
        b.Transform.Position = at;
        b.Transform.LocalScale = size;
        b.AddComponent(new BoxCollider());
        b.AddComponent(new MeshRenderer());
    }

    [Fact]
    public void A_falling_cube_has_a_shadow_on_the_floor_that_darkens_as_it_nears_and_squashes_when_it_lands()
    {
        var (rt, cube) = Scene(new Vector3(-1, 4, 0));
        // The runtime arrives inside a tuple, so this extra variable is what disposes it when the
        // test ends.
        using var _ = rt;
        rt.Frame(Dt);
        var shadow = cube.GetComponent<ContactShadow>()!.Patch!;

        rt.Frame(Dt);
        Assert.True(shadow.Enabled);
        Assert.Equal(-1f, shadow.Transform.Position.X, 2);
        Assert.InRange(shadow.Transform.Position.Y, 0.001f, 0.05f);
        var high = shadow.Color.A;
        var squash = cube.GetComponent<LandingSquash>()!;
        var renderer = cube.GetComponent<MeshRenderer>()!;
        var squashed = false;
        // Waits at most 1.5 s and stops at the first squashed frame, so the checks after the loop
        // see the cube while it is still flattened.
        for (var i = 0; i < 90 && !squashed; i++)
        {
            rt.Frame(Dt);
            squashed = renderer.DrawScale.Y < 0.97f;
        }

        Assert.True(shadow.Color.A > high, "the shadow should darken as the cube comes down");
        Assert.True(squashed, "the cube should squash when it lands");
        Assert.True(renderer.DrawScale.X > 1f);
        // The squash changes only the drawn scale. The object keeps its real size of 0.5.
        Assert.Equal(new Vector3(0.5f), cube.Transform.LossyScale);
        rt.RunFrames(30, Dt);
        Assert.Equal(Vector3.One, renderer.DrawScale);
        Assert.Equal(0f, squash.Current);
    }

    [Fact]
    public void The_aim_preview_stops_at_the_wall_it_would_hit_and_passes_through_energy()
    {
        var (rt, cube) = Scene(new Vector3(0, 0.25f, 0));
        using var _ = rt;
        rt.RunFrames(3, Dt);
        var movement = cube.GetComponent<PlayerMovement>()!;
        var preview = movement.trajectoryRenderer!;
        preview.Enabled = true;

        // a pull down and to the left launches up and to the right, through the orb and into the wall
        movement.DisplayTrajectory(new Vector3(0, 0, 0), new Vector3(-1.2f, -1.5f, 0));
        // Copied before the frame runs, to compare with the shortened preview. The path has to
        // reach past x = 2, or there would be nothing for the wall to cut off.
        var full = movement.TrajectoryPoints.ToArray();
        rt.Frame(Dt);

        Assert.Contains(full, p => p.X > 2);
        Assert.True(preview.PositionCount < full.Length);
        var last = preview.GetPosition(preview.PositionCount - 1);
        // The wall is centred at 2.25 and 0.5 wide, so its near face is at x = 2.
        Assert.Equal(2f, last.X, 2);
        Assert.All(preview.Points, p => Assert.True(p.X <= 2.001f));
        Assert.True(preview.Dots);
    }
}
