using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CubeAscent.Engine;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CubeAscent.Desktop.Bench;

/// <summary>
/// Three cube bursts of 343 pieces each (1,029 bodies of edge 0.5/7) pushed apart and falling onto a
/// floor: time per physics step through our runtime, and for the same bodies stepped by bare Jitter2
/// with the same rules for sharing a step among threads and for how the threads wait between steps.
/// </summary>
/// <remarks>
/// The steps cover the burst, the fall and the tumbling on the floor (1.8 s), while every piece is awake.
/// Later the piles fall asleep at a moment that differs from run to run by tens of steps, which moved
/// a longer mean by more than the difference being measured.
/// </remarks>
public static class PhysicsBench
{
    const int Side = 7;
    const float Edge = 0.5f / Side;
    const float Step = 0.01f;
    const float Push = 100f;
    const float PushRadius = 1f;
    static readonly Vector3[] Centres = { new(-1.5f, 1f, 0), new(0, 1.5f, 0), new(1.5f, 1f, 0) };

    const int Rounds = 9;

    public static void Run(TextWriter output, int steps = 180)
    {
        // a whole untimed round of each first, so both paths run fully compiled code when timed
        RunOurs(steps);
        RunBare(steps);
        // then alternating rounds, so a change in the machine's load falls on both sides alike
        var ours = new List<Figures>();
        var bare = new List<Figures>();
        for (var r = 0; r < Rounds; r++)
        {
            if (r % 2 == 0)
            {
                bare.Add(RunBare(steps));
                ours.Add(RunOurs(steps));
            }
            else
            {
                ours.Add(RunOurs(steps));
                bare.Add(RunBare(steps));
            }
        }
        var bodies = Centres.Length * Side * Side * Side;
        var oursMean = Median(ours.Select(f => f.Mean));
        var bareMean = Median(bare.Select(f => f.Mean));
        // each round of ours against the bare round run right beside it, under the same load
        var paired = Median(ours.Zip(bare, (o, b) => o.Mean / b.Mean));
        var best = ours.Min(f => f.Mean) / bare.Min(f => f.Mean);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench physics: {bodies} bodies ({Centres.Length} bursts of {Side * Side * Side}, edge {Edge:F4}) onto a static floor, {steps} steps of {Step} s, on worker threads (busy between steps) while at least {WorkerPolicy.ParallelBodies} bodies are awake (both sides); {Rounds} alternating rounds after one untimed"));
        for (var r = 0; r < Rounds; r++)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  round {r + 1}: ours mean {ours[r].Mean:F3} ms (worst {ours[r].Worst:F3}), bare mean {bare[r].Mean:F3} ms (worst {bare[r].Worst:F3}), ratio {ours[r].Mean / bare[r].Mean:F3}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  ours (runtime frame with one physics step): median of round means {oursMean:F3} ms, worst {ours.Max(f => f.Worst):F3} ms per step, {ours.Average(f => f.BytesPerStep):F0} bytes allocated per step, {ours[0].Contacts} contact begins"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  bare Jitter2 (World.Step):                  median of round means {bareMean:F3} ms, worst {bare.Max(f => f.Worst):F3} ms per step, {bare.Average(f => f.BytesPerStep):F0} bytes allocated per step"));
        var jitter = Median(ours.Select(f => f.JitterMean));
        var own = Median(ours.Select(f => f.Mean - f.JitterMean));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  within our frames: Jitter2's own step {jitter:F3} ms, the runtime's work around it {own:F3} ms ({own / jitter * 100:F0}% on top)"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  ratio ours/bare: median of the rounds' ratios {paired:F3} (goal at most 1.15: {(paired <= 1.15 ? "met" : "not met")}); of the medians {oursMean / bareMean:F3}; of the fastest rounds {best:F3}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  mean step through our runtime {oursMean:F3} ms (goal under 8 ms: {(oursMean < 8 ? "met" : "not met")})"));
    }

    static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        var mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    readonly record struct Figures(double Mean, double Worst, double BytesPerStep, int Contacts, double JitterMean = 0);

    static IEnumerable<Vector3> Pieces(Vector3 centre)
    {
        for (var x = 0; x < Side; x++)
            for (var y = 0; y < Side; y++)
                for (var z = 0; z < Side; z++)
                    yield return centre + (new Vector3(x, y, z) - new Vector3((Side - 1) / 2f)) * Edge;
    }

    sealed class ContactCount : Behaviour
    {
        public int Begins;
        protected override void OnContactBegin(Contact contact) => Begins++;
    }

    static Figures RunOurs(int steps)
    {
        using var rt = new Runtime();
        rt.Time.PhysicsStep = Step;
        // the solver of live play, the same as the bare world's
        rt.Physics.Repeatable = false;
        ContactCount? counter = null;
        rt.Catalog.Add("Bench", _ =>
        {
            var floor = new GameObject(rt, "Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.Transform.LocalScale = new Vector3(20, 1, 20);
            floor.AddComponent<BoxCollider>();
            counter = floor.AddComponent<ContactCount>();
        });
        rt.Scenes.Load("Bench");
        foreach (var centre in Centres)
        {
            foreach (var p in Pieces(centre))
            {
                var piece = new GameObject(rt, "Debris");
                piece.Transform.Position = p;
                piece.Transform.LocalScale = new Vector3(Edge);
                piece.AddComponent<BoxCollider>();
                var rb = piece.AddComponent<Engine.RigidBody>();
                rb.AddExplosionForce(Push, centre, PushRadius);
            }
        }
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var (mean, worst) = Time(steps, () => rt.Frame(Step));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return new Figures(mean, worst, (double)allocated / steps, counter!.Begins, rt.Physics.JitterStepTime.TotalMilliseconds / steps);
    }

    static Figures RunBare(int steps)
    {
        // at the runtime's internal scale, as our side steps it
        const float s = PhysicsWorld.JitterScale;
        // the same worker pool as ours (a runtime limits it when it starts; this may run first)
        WorkerPolicy.LimitWorkers();
        using var world = new World { Gravity = new JVector(0, -9.81f * s, 0) };
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(20 * s, 1 * s, 20 * s));
        floor.Position = new JVector(0, -0.5f * s, 0);
        floor.MotionType = MotionType.Static;
        foreach (var centre in Centres)
        {
            foreach (var p in Pieces(centre))
            {
                var body = world.CreateRigidBody();
                body.AddShape(new BoxShape(Edge * s));
                body.Position = new JVector(p.X * s, p.Y * s, p.Z * s);
                body.SetMassInertia(1f);
                body.Damping = (0f, 0.005f);
                // the same one-step push our explosion gives
                var offset = p - centre;
                var d = offset.Length();
                var dv = d < PushRadius ? (d > 1e-6f ? offset / d : Vector3.UnitY) * (Push * (1 - d / PushRadius) * Step) : Vector3.Zero;
                body.Velocity = new JVector(dv.X * s, dv.Y * s, dv.Z * s);
            }
        }
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var (mean, worst) = Time(steps, () =>
        {
            // the one static body (the floor) sits in Jitter2's active list too
            var parallel = WorkerPolicy.StepsInParallel(world.RawData.ActiveRigidBodies.Length - 1);
            var workers = WorkerPolicy.WorkersBetweenSteps(parallel);
            if (world.ThreadModel != workers) world.ThreadModel = workers;
            world.Step(Step, multiThread: parallel);
        });
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // busy workers would spin on into the next round
        WorkerPolicy.LetWorkersRest(world);
        return new Figures(mean, worst, (double)allocated / steps, 0);
    }

    static (double Mean, double Worst) Time(int steps, Action step)
    {
        var total = 0.0;
        var worst = 0.0;
        var watch = new Stopwatch();
        for (var i = 0; i < steps; i++)
        {
            watch.Restart();
            step();
            var ms = watch.Elapsed.TotalMilliseconds;
            total += ms;
            worst = Math.Max(worst, ms);
        }
        return (total / steps, worst);
    }
}
