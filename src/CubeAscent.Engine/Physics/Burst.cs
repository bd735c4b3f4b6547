namespace CubeAscent.Engine;

/// <summary>
/// The bodies that joined the world between two steps. A crowd of them (a burst of debris filling a box)
/// is not tested against itself for its first steps: packed together, every piece would otherwise be a
/// candidate pair with each of its neighbours at once, the stutter of a burst.
/// </summary>
internal sealed class Burst
{
    public readonly List<WorldBody> Bodies = new();
    /// <summary>While true, and the crowd is big enough, pairs of its own bodies are not tested.</summary>
    public bool Young = true;
    /// <summary>The step from which its pairs are tested again.</summary>
    public int Ends;

    /// <summary>Whether a pair of the two bodies is tested: not while both are pieces of one young burst not yet put back into the tree.</summary>
    public static bool Apart(WorldBody a, WorldBody b) =>
        !ReferenceEquals(a.Burst, b.Burst) || !a.Burst.Young || a.Aged || b.Aged || a.Burst.Bodies.Count < BurstFilter.Crowd;
}
