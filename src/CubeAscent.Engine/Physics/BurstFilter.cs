using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace CubeAscent.Engine;

/// <summary>
/// Jitter2's broad-phase pair filter: two bodies of one young <see cref="Burst"/> are no candidate pair.
/// When the burst comes of age its shapes are put back into the tree, so the pairs left out are found
/// again wherever the pieces are by then.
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

    readonly List<Burst> _young = new();

    /// <summary>The tree filter: Jitter2's own (no pairs within one body), then ours.</summary>
    public static bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (!World.DefaultDynamicTreeFilter(a, b)) return false;
        return a is not RigidBodyShape { RigidBody.Tag: RigidBody { entry: { } bodyA } }
            || b is not RigidBodyShape { RigidBody.Tag: RigidBody { entry: { } bodyB } }
            || bodyA.Burst.Apart(bodyB.Burst);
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

    /// <summary>Before a step: bursts that come of age have their shapes' pairs looked for again.</summary>
    public void Age(DynamicTree tree, int step)
    {
        for (var i = _young.Count - 1; i >= 0; i--)
        {
            var burst = _young[i];
            if (step < burst.Ends) continue;
            burst.Young = false;
            _young.RemoveAt(i);
            foreach (var body in burst.Bodies)
            {
                // gone from the world since, or back in it with a new place
                if (body.Component.entry != body) continue;
                foreach (var c in body.Colliders)
                    if (c.entry is { } shape) tree.Update(shape.Shape);
            }
            burst.Bodies.Clear();
        }
    }
}
