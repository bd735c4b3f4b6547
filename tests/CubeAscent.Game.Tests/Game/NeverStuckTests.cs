/*
 * Plays short physics runs to check that the cube stays on the play plane, dies when it leaves the
 * level, can be launched from a plain block and stops on a ledge it lands on. The first two tests
 * run the whole game through GameWorld, including stored values and panels. The last two build a
 * small level with Level and step it through LevelRun. In each, the cube is first given time to
 * settle, then disturbed or flung, and its later state is compared with ranges taken from the
 * level's geometry.
 */
using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Content.Levels;
using CubeAscent.Game.Game;
using CubeAscent.Game.Tests.Flow;

namespace CubeAscent.Game.Tests.Game;

/// <summary>The cube stays in the level, never rests where it cannot be flung, and its landings stay on their ledges.</summary>
public class NeverStuckTests
{
    /// <summary>A small level: the ground, a ledge (or a plain block) above it, side walls.</summary>
    static LevelData Level(string ledges, float spawnX = -1.5f, float spawnY = -4f) => LevelFile.Parse("level-4.json", $$"""
        {
          "level": 4,
          "spawn": { "x": {{spawnX.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "y": {{spawnY.ToString(System.Globalization.CultureInfo.InvariantCulture)}} },
          "blackHole": { "x": 0, "y": 20 },
          "finishLine": 20,
          {{ledges}},
          "walls": [ { "x": -3.5, "y": 5, "width": 0.5, "height": 22 }, { "x": 3.5, "y": 5, "width": 0.5, "height": 22 } ]
        }
        """);

    static (GameObject Cube, RigidBody Body) Cube(Runtime rt)
    {
        var cube = rt.FindWithTag(Tags.Player) ?? throw new InvalidOperationException("no player cube");
        return (cube, cube.GetComponent<RigidBody>()!);
    }

    [Fact]
    public void A_cube_knocked_off_the_play_plane_and_spun_about_every_axis_is_held_to_the_plane()
    {
        using var w = new GameWorld(unlocked: 4);
        w.Play("Level 4", frames: 20);
        var (cube, body) = Cube(w.Rt);

        // The z velocity and the spin about x and y are the parts that would carry the cube off
        // the plane; the rest is motion within it.
        body.Velocity = new Vector3(1.5f, 4f, 4f);
        body.AngularVelocity = new Vector3(6f, 5f, 2f);
        w.RunSeconds(2f);

        Assert.True(cube.Exists());
        Assert.InRange(cube.Transform.Position.Z, -0.01f, 0.01f);
        var q = cube.Transform.Rotation;
        // With x and y of the quaternion near zero, what is left is a turn about z, which is
        // allowed and not checked.
        Assert.True(MathF.Abs(q.X) < 0.001f && MathF.Abs(q.Y) < 0.001f, $"turned off the plane: {q}");
        Assert.InRange(cube.Transform.Position.Y, -4.1f, -3.9f);
    }

    [Theory]
    [InlineData(0f, -7f)]   // fallen below the ground
    [InlineData(6f, -3.9f)] // outside the walls
    [InlineData(0f, 75f)]   // floated far past the black hole
    public void A_cube_that_leaves_the_level_dies_and_the_revive_offer_brings_it_back_where_it_last_rested(float x, float y)
    {
        using var w = new GameWorld(unlocked: 4);
        w.Play("Level 4", frames: 40);
        var (cube, body) = Cube(w.Rt);
        // Read after 40 frames, before the cube is moved, because the revive position must match
        // this place and not the one where the cube dies.
        var rested = cube.Transform.Position;

        cube.Transform.Position = new Vector3(x, y, 0);
        body.Velocity = Vector3.Zero;
        w.Rt.Frame(GameWorld.Dt);

        Assert.False(cube.Exists());
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, w.Rt.Prefs.GetInt(Keys.PlayerIsInstantiated, -1));
        Assert.True(RevivePosition.TryParse(w.Rt.Prefs.GetString(Keys.LastRevivePosition), out var revive));
        Assert.True(Vector3.Distance(rested, revive) < 0.05f, $"revives at {revive}, rested at {rested}");
        w.RunSeconds(1.1f);
        Assert.True(w.Canvas("InGamePanel/RevivePanel").ActiveInHierarchy, "the revive offer did not open");
    }

    [Fact]
    public void A_cube_resting_on_a_plain_block_where_no_launch_rule_reaches_launches_as_from_a_ledge()
    {
        // The block's top is at -2 + 0.25 = -1.75 and the cube rests with its centre 0.25 higher,
        // at -1.5. That is the middle of the range checked below.
        var level = Level("""
            "platforms": [ { "x": 0, "y": -4.5, "width": 6.5, "height": 0.5 } ],
            "blocks": [ { "x": 1.2, "y": -2, "width": 1.6, "height": 0.5 } ]
            """, spawnX: 1.2f, spawnY: -1.2f);
        using var run = new LevelRun(level);
        for (var i = 0; i < 90; i++) run.Step();
        // Resting here does not count as grounded, which is what sets this case apart from
        // standing on a ledge.
        Assert.False(run.Grounded);
        var from = run.Position;
        Assert.InRange(from.Y, -1.55f, -1.45f);

        // a straight pull down: the cube goes up
        var at = run.Frame + 1;
        // Events are placed by frame number, so they must lie ahead of the current frame. The
        // two-frame gaps let press, drag and release arrive in separate steps.
        run.Add(
        [
            new InputEvent(at, InputEventKind.PointerDown, new Vector2(540, 900)),
            new InputEvent(at + 2, InputEventKind.PointerMove, new Vector2(540, 600)),
            new InputEvent(at + 4, InputEventKind.PointerUp, new Vector2(540, 600)),
        ]);
        for (var i = 0; i < 60; i++) run.Step();

        // MaxY may already include the spawn height of -1.2, so the bar is set at about 0, which
        // only a real launch reaches.
        Assert.True(run.MaxY > from.Y + 1.5f, $"the cube rose only to {run.MaxY} from {from.Y}");
    }

    [Theory]
    [InlineData(2.5f)]
    [InlineData(4f)]
    [InlineData(5.5f)]
    public void A_fling_coming_down_on_a_ledge_s_near_end_stops_on_the_ledge(float sideways)
    {
        // the ledge spans x 0 to 2.4; the cube comes down on its near end
        var level = Level("""
            "platforms": [ { "x": 0, "y": -4.5, "width": 6.5, "height": 0.5 }, { "x": 1.2, "y": -1.5, "width": 2.4, "height": 0.5 } ]
            """);
        using var run = new LevelRun(level);
        run.RunUntilSettled(120);
        var (_, body) = Cube(run.Runtime);
        // Starts 0.4 above the resting height of -1 and 0.3 in from the near end. At 5.5 sideways,
        // an unbraked cube would pass the far end at 2.4 in about 0.4 s.
        body.Position = new Vector3(0.3f, -0.6f, 0);
        body.Velocity = new Vector3(sideways, -2f, 0);

        // The cube had already settled on the ground, so notBefore keeps that earlier rest from
        // ending the run at once.
        run.RunUntilSettled(400, notBefore: run.Frame + 2);

        Assert.True(run.Resting, "the cube did not come to rest");
        Assert.InRange(run.Position.X, 0f, 2.4f);
        Assert.InRange(run.Position.Y, -1.05f, -0.95f);
    }
}
