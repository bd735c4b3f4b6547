using System.Numerics;
using static CubeAscent.Engine.Tests.Physics.PhysicsFixture;

namespace CubeAscent.Engine.Tests.Physics;

/// <summary>Scenes with enough awake bodies that a step is shared among worker threads.</summary>
public class CrowdTests
{
    // 16 x 16 x 2 = 512 pieces, over the parallel threshold
    const int Across = 16;
    const int Layers = 2;

    [Fact]
    public void A_crowd_stepped_on_worker_threads_reports_every_trigger_pass_and_heard_contact_once()
    {
        Assert.True(Across * Across * Layers >= WorkerPolicy.ParallelBodies);
        using var rt = World();
        var floor = Box(rt, "Floor", Vector3.Zero, new Vector3(20, 1, 20));
        var floorLog = floor.AddComponent<PhysicsRecorder>();
        // a thin trigger slab that everything falls through on its way to the floor
        var gate = Box(rt, "Gate", new Vector3(0, 2, 0), new Vector3(20, 0.2f, 20), trigger: true);
        var gateLog = gate.AddComponent<PhysicsRecorder>();
        for (var x = 0; x < Across; x++)
            for (var y = 0; y < Layers; y++)
                for (var z = 0; z < Across; z++)
                {
                    // pieces with gaps between them, in two layers: the piles stay well under the gate
                    var piece = Box(rt, $"Piece {x} {y} {z}", new Vector3((x - 7.5f) * 0.4f, 3 + y * 0.5f, (z - 7.5f) * 0.4f), new Vector3(0.2f));
                    Body(piece);
                }
        var probe = Box(rt, "Probe", new Vector3(6, 3, 6), new Vector3(0.5f));
        Body(probe);
        var probeLog = probe.AddComponent<PhysicsRecorder>();

        Steps(rt, 250);

        Assert.True(rt.Physics.Workers.SharedSteps > 0, "no step ran on worker threads");
        var bodies = Across * Across * Layers + 1;
        Assert.Equal(bodies, gateLog.Count("enter"));
        Assert.Equal(bodies, gateLog.Count("leave"));
        Assert.Equal(0, gateLog.LowestBalance);
        Assert.Equal(new[] { "enter Gate", "leave Gate", "begin Floor" }, probeLog.Lines);
        Assert.Equal(0, floorLog.LowestBalance);
        Assert.Equal(1, floorLog.Touching["Probe"]);
        // every piece came to rest on the floor or on other pieces; those on the floor are heard there
        Assert.InRange(floorLog.Touching.Where(t => t.Key.StartsWith("Piece")).Sum(t => t.Value), Across * Across, bodies);
    }

    [Fact]
    public void Workers_wait_busy_only_while_steps_are_shared_and_rest_when_the_game_pauses_or_ends()
    {
        using var rt = World();
        Box(rt, "Floor", Vector3.Zero, new Vector3(20, 1, 20));
        for (var x = 0; x < Across; x++)
            for (var z = 0; z < Across * Layers; z++)
                Body(Box(rt, $"Piece {x} {z}", new Vector3((x - 7.5f) * 0.4f, 1 + z * 0.01f, (z - 15.5f) * 0.2f), new Vector3(0.1f)));

        Steps(rt, 5);
        Assert.True(rt.Physics.Workers.Busy);
        // paused: no step runs, and after a moment the workers sleep
        rt.Time.TimeScale = 0;
        for (var i = 0; i < 3; i++) rt.Frame(1f / 60f);
        Assert.True(rt.Physics.Workers.Busy);
        for (var i = 0; i < 6; i++) rt.Frame(1f / 60f);
        Assert.False(rt.Physics.Workers.Busy);
        rt.Time.TimeScale = 1;
        Steps(rt, 1);
        Assert.True(rt.Physics.Workers.Busy);
        // the pieces come to rest: too few awake bodies to share a step
        for (var i = 0; i < 1000 && rt.Physics.Workers.Busy; i++) Steps(rt, 1);
        Assert.False(rt.Physics.Workers.Busy);

        using var again = World();
        for (var i = 0; i < WorkerPolicy.ParallelBodies; i++) Body(Box(again, $"Loose {i}", new Vector3(i, 5, 0), new Vector3(0.5f)));
        Steps(again, 2);
        Assert.True(again.Physics.Workers.Busy);
        again.Dispose();
        Assert.False(again.Physics.Workers.Busy);
    }

    [Fact]
    public void Many_static_colliders_and_one_cube_step_on_the_main_thread()
    {
        using var rt = World();
        for (var i = 0; i < WorkerPolicy.ParallelBodies + 50; i++)
            Box(rt, $"Block {i}", new Vector3(i * 2, 0, 0), Vector3.One);
        var cube = Box(rt, "Cube", new Vector3(0, 1.5f, 0), new Vector3(0.5f));
        Body(cube);
        Steps(rt, 50);
        Assert.Equal(0, rt.Physics.Workers.SharedSteps);
        Assert.InRange(cube.Transform.Position.Y, 0.7f, 0.8f);
    }

    [Fact]
    public void A_behaviour_added_to_a_touching_object_hears_the_begin_and_its_removal_leaves_no_debt()
    {
        using var rt = World();
        Box(rt, "Floor", Vector3.Zero, new Vector3(10, 1, 10));
        var cube = Box(rt, "Cube", new Vector3(0, 0.76f, 0), new Vector3(0.5f));
        var rb = Body(cube);
        Steps(rt, 20);

        // nobody listened while it landed; a listener added now hears the contact that is there
        var log = cube.AddComponent<PhysicsRecorder>();
        rb.WakeUp();
        Steps(rt, 2);
        Assert.Equal(new[] { "begin Floor" }, log.Lines);

        rt.DestroyNow(log);
        var later = cube.AddComponent<PhysicsRecorder>();
        rb.Velocity = new Vector3(0, 4, 0);
        Steps(rt, 200);
        Assert.Equal(new[] { "begin Floor", "end Floor", "begin Floor" }, later.Lines);
        Assert.Equal(0, later.LowestBalance);
    }
}
