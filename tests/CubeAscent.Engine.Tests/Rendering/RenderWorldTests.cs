/*
 * Checks what the render side keeps and advances: the lists of active renderers, copied materials,
 * particle sets and the view shake. Time is passed in by hand, through RenderWorld.Advance or
 * through Step and Advance on the object itself, rather than by running frames, so ages and counts
 * can be worked out exactly. Particle tests that need a fixed draw call Seed before Burst, since
 * the burst is what uses the random numbers.
 */
using System.Numerics;

namespace CubeAscent.Engine.Tests.Rendering;

public class RenderWorldTests
{
    [Fact]
    public void Renderers_are_listed_only_while_their_object_is_active_and_alive()
    {
        using var rt = new Runtime().Load();
        var world = RenderWorld.Of(rt);
        var parent = new GameObject(rt, "Level");
        var cube = Primitives.CreateCube(rt, "Platform", parent: parent.Transform);
        var line = new GameObject(rt, "Trajectory").AddComponent<LineRenderer>();

        Assert.Contains(cube.GetComponent<MeshRenderer>(), world.Meshes);
        Assert.Contains(line, world.Lines);

        // The cube itself is never switched off; it must drop out because its parent is inactive,
        // and come back once, not twice, when the parent returns.
        parent.SetActive(false);
        Assert.Empty(world.Meshes);
        parent.SetActive(true);
        Assert.Single(world.Meshes);

        rt.DestroyNow(cube);
        rt.DestroyNow(line.GameObject);
        Assert.Empty(world.Meshes);
        Assert.Empty(world.Lines);
    }

    [Fact]
    public void Plain_cube_has_a_cube_mesh_and_a_solid_box_collider()
    {
        using var rt = new Runtime().Load();
        var cube = Primitives.CreateCube(rt, "LittleCube", new Vector3(1, 2, 0));

        Assert.Equal(MeshKind.Cube, cube.GetComponent<MeshRenderer>()!.Mesh);
        var box = cube.GetComponent<BoxCollider>();
        Assert.NotNull(box);
        Assert.False(box.IsTrigger);
        Assert.Equal(new Vector3(1, 2, 0), cube.Transform.Position);
    }

    [Fact]
    public void Giving_a_renderer_another_ones_material_copies_it()
    {
        using var rt = new Runtime().Load();
        var player = Primitives.CreateCube(rt, "Player").GetComponent<MeshRenderer>()!;
        player.Color = Color.Red;
        var debris = Enumerable.Range(0, 2).Select(i => Primitives.CreateCube(rt, $"LittleCube{i}").GetComponent<MeshRenderer>()!).ToArray();
        // The three renderers start from one material. If they shared it, fading one piece of
        // debris would also fade the player and the other piece.
        foreach (var d in debris) d.Material = player.Material;

        debris[0].Color = debris[0].Color with { A = 0.25f };

        Assert.Equal(Color.Red, player.Color);
        Assert.Equal(Color.Red, debris[1].Color);
        Assert.Equal(0.25f, debris[0].Color.A);
    }

    [Fact]
    public void Burst_particles_live_out_their_lifetime_and_are_gone()
    {
        using var rt = new Runtime().Load();
        var sparks = new GameObject(rt, "Collect").AddComponent<ParticleSet>();
        sparks.Emitting = false;
        sparks.Lifetime = 1f;
        sparks.Seed(3);
        sparks.Burst(40);
        var world = RenderWorld.Of(rt);

        // Lifetimes vary by a quarter either way, so a lifetime of 1 means 0.75 to 1.25. At 0.5
        // all 40 must still be there, and at 1.5 the longest-lived is gone.
        world.Advance(0.5f, 0.5f);
        Assert.Equal(40, sparks.Count);
        world.Advance(1.0f, 1.0f);
        Assert.Equal(0, sparks.Count);
    }

    [Fact]
    public void Steady_emission_follows_the_rate_and_stops_at_the_cap()
    {
        using var rt = new Runtime().Load();
        var dust = new GameObject(rt, "Dust").AddComponent<ParticleSet>();
        dust.Rate = 10;
        dust.Lifetime = 100;
        dust.MaxParticles = 25;

        for (var i = 0; i < 10; i++) dust.Step(0.1f);
        Assert.Equal(10, dust.Count);
        // Three more seconds at 10 a second would make 40, so the cap of 25 has to hold them back.
        // With a lifetime of 100 none die in the meantime to make room.
        for (var i = 0; i < 30; i++) dust.Step(0.1f);
        Assert.Equal(25, dust.Count);
    }

    /// <summary>
    /// A steady stream (the menu's dust: 20 a second living 6 s, give or take a quarter) keeps up to 150
    /// alive: its room is made once, at its first step, so a long run never grows it at some random frame.
    /// </summary>
    [Fact]
    public void A_steady_stream_allocates_nothing_after_its_first_step()
    {
        // a stream that grows its room allocates in every one of these runs; the runtime's own one-off work
        // on this thread (its compiler moving hot code to optimised code, whenever a busy machine gets to
        // it) lands in one run only
        var allocated = new List<long>();
        // Stops at the first run that allocates nothing; a single clean run is enough to pass.
        for (var attempt = 0; attempt < 3 && !allocated.Contains(0); attempt++)
        {
            using var rt = new Runtime().Load();
            var dust = new GameObject(rt, "Dust").AddComponent(new ParticleSet { Rate = 20, Lifetime = 6, MaxParticles = 500 });
            // Taken before the first reading, because this step is allowed to allocate the room.
            dust.Step(1 / 60f);
            var before = GC.GetAllocatedBytesForCurrentThread();
            // One minute of steps at 60 a second, ten times the average lifetime, so the stream is
            // long past filling up and particles are steadily replaced.
            for (var i = 0; i < 60 * 60; i++) dust.Step(1 / 60f);
            allocated.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            // The bounds are the rate times the shortest and longest life: 20 x 4.5 = 90 and 20 x
            // 7.5 = 150. They show that the stream was really running while nothing was allocated.
            Assert.InRange(dust.Count, 90, 150);
        }
        Assert.True(allocated.Contains(0), $"bytes allocated by a minute of steps, in each run: {string.Join(", ", allocated)}");
    }

    /// <summary>
    /// Neither set is given a seed of its own, so their positions depend on the runtime's seed
    /// alone. Comparing seeds 7 and 8 as well rules out a fixed sequence that would repeat whatever
    /// the seed.
    /// </summary>
    [Fact]
    public void Unseeded_particle_sets_draw_from_the_runtime_so_two_runs_with_one_seed_repeat()
    {
        static Vector3[] Births(int seed)
        {
            using var rt = new Runtime(new RuntimeOptions { Seed = seed }).Load();
            var sparks = new GameObject(rt, "Sparks").AddComponent(new ParticleSet { Shape = EmitterShape.Sphere, ShapeSize = Vector3.One });
            var dust = new GameObject(rt, "Dust").AddComponent(new ParticleSet { Shape = EmitterShape.Box, ShapeSize = Vector3.One });
            sparks.Burst(4);
            dust.Burst(4);
            // Both sets go into one array, so a difference in either one shows up in the
            // comparison.
            return [.. sparks.Particles.ToArray().Select(p => p.Position), .. dust.Particles.ToArray().Select(p => p.Position)];
        }

        Assert.Equal(Births(7), Births(7));
        Assert.NotEqual(Births(7), Births(8));
    }

    [Fact]
    public void Swirl_turns_particles_round_the_centre_and_pull_draws_them_in()
    {
        using var rt = new Runtime().Load();
        var hole = new GameObject(rt, "BlackHole");
        // Away from the origin, so that turning or pulling about the world's origin instead of the
        // object would give wrong distances.
        hole.Transform.Position = new Vector3(0, 10, 0);
        var swirl = hole.AddComponent<ParticleSet>();
        swirl.Emitting = false;
        swirl.Shape = EmitterShape.Ring;
        swirl.ShapeSize = new Vector3(2, 0, 0);
        // Without a starting speed or a steady stream, the single particle moves only by swirl and
        // pull.
        swirl.StartSpeed = 0;
        swirl.Lifetime = 100;
        swirl.Swirl = 0.25f;
        swirl.Seed(1);
        swirl.Burst(1);
        var before = swirl.Particles[0].Position - hole.Transform.Position;

        swirl.Step(1f);
        var after = swirl.Particles[0].Position - hole.Transform.Position;
        // A swirl of 0.25 is a quarter turn a second: after one second the particle is still 2
        // from the centre, and its old and new offsets are at right angles, which makes their dot
        // product 0.
        Assert.Equal(2f, after.Length(), 3);
        Assert.Equal(0f, Vector3.Dot(before, after), 2);

        // Swirl goes off first so that only the pull acts: 0.5 for one second brings the distance
        // from 2 to 1.5.
        swirl.Swirl = 0;
        swirl.Pull = 0.5f;
        swirl.Step(1f);
        Assert.Equal(1.5f, (swirl.Particles[0].Position - hole.Transform.Position).Length(), 3);
    }

    [Fact]
    public void View_shake_moves_the_drawn_view_for_a_moment_then_settles()
    {
        var shake = new ViewShake();
        shake.Start(0.2f);
        shake.Advance(0.013f);
        Assert.NotEqual(Vector3.Zero, shake.Offset);
        // The total is now 0.313, past the 0.2 the shake was started with, and the offset must be
        // exactly zero so that the view does not stay displaced.
        shake.Advance(0.3f);
        Assert.Equal(Vector3.Zero, shake.Offset);
        Assert.False(shake.IsShaking);
    }
}
