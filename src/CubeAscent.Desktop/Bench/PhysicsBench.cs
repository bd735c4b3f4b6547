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
/// floor: time per physics step through our runtime, and for the same bodies stepped by bare Jitter2.
/// </summary>
public static class PhysicsBench
{
    const int Side = 7;
    const float Edge = 0.5f / Side;
    const float Step = 0.01f;
    const float Push = 100f;
    const float PushRadius = 1f;
    static readonly Vector3[] Centres = { new(-1.5f, 1f, 0), new(0, 1.5f, 0), new(1.5f, 1f, 0) };

    public static void Run(TextWriter output, int steps = 300)
    {
        // warm both paths up so the first measured steps do not pay for the JIT
        RunOurs(30);
        RunBare(30);
        var bare = RunBare(steps);
        var ours = RunOurs(steps);
        var bodies = Centres.Length * Side * Side * Side;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench physics: {bodies} bodies ({Centres.Length} bursts of {Side * Side * Side}, edge {Edge:F4}) onto a static floor, {steps} steps of {Step} s, single-threaded"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  ours (runtime frame with one physics step): mean {ours.Mean:F3} ms, worst {ours.Worst:F3} ms per step, {ours.BytesPerStep:F0} bytes allocated per step, {ours.Contacts} contact begins"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  bare Jitter2 (World.Step):                  mean {bare.Mean:F3} ms, worst {bare.Worst:F3} ms per step, {bare.BytesPerStep:F0} bytes allocated per step"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  ratio ours/bare (mean): {ours.Mean / bare.Mean:F3} (goal at most 1.15); mean step {ours.Mean:F3} ms (goal under 8 ms)"));
    }

    readonly record struct Figures(double Mean, double Worst, double BytesPerStep, int Contacts);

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
        return new Figures(mean, worst, (double)allocated / steps, counter!.Begins);
    }

    static Figures RunBare(int steps)
    {
        using var world = new World();
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(20, 1, 20));
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;
        foreach (var centre in Centres)
        {
            foreach (var p in Pieces(centre))
            {
                var body = world.CreateRigidBody();
                body.AddShape(new BoxShape(Edge));
                body.Position = new JVector(p.X, p.Y, p.Z);
                body.SetMassInertia(1f);
                body.Damping = (0f, 0.005f);
                // the same one-step push our explosion gives
                var offset = p - centre;
                var d = offset.Length();
                var dv = d < PushRadius ? (d > 1e-6f ? offset / d : Vector3.UnitY) * (Push * (1 - d / PushRadius) * Step) : Vector3.Zero;
                body.Velocity = new JVector(dv.X, dv.Y, dv.Z);
            }
        }
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var (mean, worst) = Time(steps, () => world.Step(Step, multiThread: false));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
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
