/*
 * Checks the burst of small pieces that replaces a dying player cube. The tests open Level 2 in a
 * headless GameWorld, place the cube, call DeathPlayerAnimation on it directly instead of through
 * a trap, and then find the pieces by their "LittleCube" tag. The first test checks the state
 * right after the call, while the others run frames so that physics can push the pieces apart or
 * settle them on a floor. The pieces belong to the level's scene, so they go when it is unloaded.
 */
using System.Globalization;
using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Game;
using CubeAscent.Game.Tests.Flow;

namespace CubeAscent.Game.Tests.Death;

public class ExplodeTests
{
    [Theory]
    [InlineData("")]
    [InlineData("de-DE")]
    public void A_burst_fills_the_cube_with_343_pieces_in_the_level_scene_and_stores_its_place_with_points(string culture)
    {
        var original = CultureInfo.CurrentCulture;
        try
        {
            using var w = new GameWorld();
            // Play loads the level beside the main scene, which is why the level is scene 1 below.
            w.Play("Level 2");
            // a machine in another language: the runtime's own culture choice must not be what saves us
            CultureInfo.CurrentCulture = culture.Length == 0 ? CultureInfo.InvariantCulture : new CultureInfo(culture);
            var cube = w.Rt.FindWithTag("Player")!;
            cube.Transform.Position = new Vector3(2, 30.25f, 0);

            cube.GetComponent<Explode>()!.DeathPlayerAnimation();

            // A German format would write "2,00" and "30,25", so this text matches under de-DE
            // only if the position is written without regard to the current culture.
            Assert.Equal("(2.00, 30.25, 0.00)", w.Rt.Prefs.GetString("LastRevivePosition"));
            var pieces = w.Rt.FindAllWithTag("LittleCube");
            Assert.Equal(343, pieces.Count);
            // 343 is 7 x 7 x 7: the 0.5 wide cube is cut into seven pieces along each axis, each
            // about 0.0714 wide.
            const float edge = 0.5f / 7;
            var level = w.Rt.Scenes.GetAt(1);
            var cells = new HashSet<(int, int, int)>();
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var piece in pieces)
            {
                Assert.Same(level, piece.Scene);
                Assert.NotNull(piece.GetComponent<RigidBody>());
                Assert.Equal(new Vector3(edge), piece.Transform.LocalScale);
                var p = piece.Transform.Position;
                min = Vector3.Min(min, p - new Vector3(edge / 2));
                max = Vector3.Max(max, p + new Vector3(edge / 2));
                // Turns a piece's centre into its grid cell, counted from the cube's lowest
                // corner, which is (2, 30.25, 0) less 0.25 on each axis. A first piece has its
                // centre half an edge in, so it gives 0.5 - 0.5 = 0, and the last one gives 6.
                var cell = (p - new Vector3(1.75f, 30f, -0.25f)) / edge - new Vector3(0.5f);
                cells.Add(((int)MathF.Round(cell.X), (int)MathF.Round(cell.Y), (int)MathF.Round(cell.Z)));
            }
            // The set drops repeats, so 343 entries mean that no two pieces share a cell. The
            // corner checks that follow keep the cells within the cube's old bounds, and together
            // they prove it is filled without gaps.
            Assert.Equal(343, cells.Count);
            Assert.True(Vector3.Distance(new Vector3(1.75f, 30f, -0.25f), min) < 1e-4f, $"lowest corner {min}");
            Assert.True(Vector3.Distance(new Vector3(2.25f, 30.5f, 0.25f), max) < 1e-4f, $"highest corner {max}");

            // The old cube is looked for only after a frame has run, so its removal may wait until
            // then.
            w.Rt.Frame(GameWorld.Dt);
            Assert.False(cube.Exists());
        }
        finally
        {
            // Restored even when an assertion throws, so that the changed culture does not leak
            // into other tests.
            CultureInfo.CurrentCulture = original;
        }
    }

    [Fact]
    public void The_pieces_fly_apart_and_go_when_their_level_is_left()
    {
        using var w = new GameWorld();
        w.Play("Level 2");
        var cube = w.Rt.FindWithTag("Player")!;
        var centre = new Vector3(0, 2, 0);
        cube.Transform.Position = centre;
        cube.GetComponent<Explode>()!.DeathPlayerAnimation();
        var pieces = w.Rt.FindAllWithTag("LittleCube");
        // Height is set to zero on both sides, so falling does not count as spreading. The
        // function measures anew at each call, which is why the first value is stored before the
        // frames run.
        float Spread() => pieces.Average(p => Vector3.Distance(p.Transform.Position with { Y = 0 }, centre with { Y = 0 }));
        var before = Spread();

        w.Rt.RunFrames(10, GameWorld.Dt);

        // pushed out sideways from the centre (gravity only pulls down)
        Assert.True(Spread() > before + 0.1f, $"spread {before} -> {Spread()}");

        w.Rt.Scenes.Unload("Level 2");
        Assert.Empty(w.Rt.FindAllWithTag("LittleCube"));
    }

    [Fact]
    public void A_burst_onto_a_floor_comes_to_rest_above_it_two_seconds_later_with_no_piece_inside_another()
    {
        using var w = new GameWorld();
        w.Play("Level 2");
        // far to the side of the level, over a floor of our own
        var floor = new GameObject(w.Rt, "Floor");
        // The floor is 1 thick and centred at -0.5, so its top is at y = 0. The cube's centre at
        // 0.6 leaves its underside at 0.35, clear of the floor when it bursts.
        floor.Transform.Position = new Vector3(100, -0.5f, 0);
        floor.Transform.LocalScale = new Vector3(10, 1, 10);
        floor.AddComponent<BoxCollider>();
        var cube = w.Rt.FindWithTag("Player")!;
        cube.Transform.Position = new Vector3(100, 0.6f, 0);
        cube.GetComponent<Explode>()!.DeathPlayerAnimation();
        var pieces = w.Rt.FindAllWithTag("LittleCube").ToList();
        Assert.Equal(343, pieces.Count);

        w.Rt.RunFrames(120, GameWorld.Dt);

        const float edge = 0.5f / 7;
        // a cube's centre is at least half an edge above anything it rests on (its inscribed sphere);
        // Jitter2 lets a resting body press in by up to a centimetre before it pushes back
        var lowest = pieces.Min(p => p.Transform.Position.Y);
        // Half an edge is about 0.036, so with the allowance a centre may be as low as about
        // 0.021.
        Assert.True(lowest > edge / 2 - 0.015f, $"a piece sank into the floor: centre at {lowest}");
        // two cubes whose centres are closer than an edge overlap; Jitter2 lets them press in a little
        var closest = float.MaxValue;
        // Starting j after i compares each pair once and never a piece with itself, which would
        // give a distance of 0.
        for (var i = 0; i < pieces.Count; i++)
            for (var j = i + 1; j < pieces.Count; j++)
                closest = MathF.Min(closest, Vector3.Distance(pieces[i].Transform.Position, pieces[j].Transform.Position));
        Assert.True(closest > edge * 0.8f, $"two pieces are inside each other: centres {closest} apart, edge {edge}");
        Assert.All(pieces, p => Assert.True(p.GetComponent<RigidBody>()!.Velocity.Length() < 0.5f, $"{p.Name} still moves"));
    }
}
