using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace CubeAscent.Engine;

/// <summary>
/// Jitter2's broad-phase pair filter: two bodies of one young <see cref="Burst"/> are no candidate pair.
/// When the burst comes of age its shapes are put back into the tree, a share of them at each of a few
/// steps, so the pairs left out are found again wherever the pieces are by then.
/// </summary>
internal sealed class BurstFilter
{
    /// <summary>From this many bodies joining between two steps, they are a burst.</summary>
    public const int Crowd = 64;

    /// <summary>
    /// Steps a burst's own pairs are left out: the pieces fly apart from touching in that time, and
    /// Jitter2 puts a moving piece back into its tree (finding its pairs again) within a few steps.
    /// </summary>
    public const int QuietSteps = 6;

    /// <summary>
    /// Steps over which a burst's shapes are put back into the tree, every sixth piece at each: all 343
    /// pieces at once took 3-8 ms of re-insertion and as much again of Jitter2's pair scan in that one step.
    /// </summary>
    public const int AgingSteps = 6;

    readonly List<Burst> _young = new();

    /// <summary>The tree filter: Jitter2's own (no pairs within one body), then ours.</summary>
    public static bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (!World.DefaultDynamicTreeFilter(a, b)) return false;
        return a is not RigidBodyShape { RigidBody.Tag: RigidBody { entry: { } bodyA } }
            || b is not RigidBodyShape { RigidBody.Tag: RigidBody { entry: { } bodyB } }
            || Burst.Apart(bodyA, bodyB);
    }

    /// <summary>Before a step: the bodies that joined since the last one become a burst if they are a crowd.</summary>
    public void Joined(Burst joined, int step)
    {
        if (joined.Bodies.Count < Crowd)
        {
            joined.Young = false;
            joined.Bodies.Clear();
            return;
        }
        joined.Ends = step + QuietSteps;
        _young.Add(joined);
    }

    /// <summary>
    /// Before a step: bursts coming of age have a share of their shapes' pairs looked for again (pieces put
    /// back into the tree), the last share at the step <see cref="AgingSteps"/> - 1 after their quiet steps.
    /// </summary>
    public void Age(DynamicTree tree, int step)
    {
        for (var i = _young.Count - 1; i >= 0; i--)
        {
            var burst = _young[i];
            var share = step - burst.Ends;
            if (share < 0) continue;
            var bodies = burst.Bodies;
            for (var k = share; k < bodies.Count; k += AgingSteps)
            {
                var body = bodies[k];
                body.Aged = true;
                // gone from the world since, or back in it with a new place
                if (body.Component.entry != body) continue;
                foreach (var c in body.Colliders)
                    if (c.entry is { } shape) tree.Update(shape.Shape);
            }
            if (share < AgingSteps - 1) continue;
            burst.Young = false;
            _young.RemoveAt(i);
            bodies.Clear();
        }
    }
}
