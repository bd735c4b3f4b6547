using System.Numerics;
using static CubeAscent.Engine.Tests.Physics.PhysicsFixture;

namespace CubeAscent.Engine.Tests.Physics;

public class PairTableTests
{
    /// <summary>
    /// A world starts with a small table of candidate pairs (Jitter2's own has 16,384 slots, read whole at
    /// every step); a pile of touching pieces needs more pairs than it holds, the table grows, and every
    /// piece still comes to rest on the floor or on another piece, none sunk through.
    /// </summary>
    [Fact]
    public void A_world_starts_with_a_small_pair_table_that_grows_with_a_pile()
    {
        using var rt = World();
        Assert.Equal(PairTable.StartSlots, rt.Physics.PairSlots);
        Box(rt, "Floor", Vector3.Zero, new Vector3(20, 1, 20));
        var pieces = new List<RigidBody>();
        // 20 x 20 pieces side by side, each touching its neighbours: well over the small table's 256 pairs
        for (var x = 0; x < 20; x++)
            for (var z = 0; z < 20; z++)
                pieces.Add(Body(Box(rt, $"Piece {x} {z}", new Vector3((x - 9.5f) * 0.3f, 0.65f, (z - 9.5f) * 0.3f), new Vector3(0.3f))));
        Steps(rt, 60);
        Assert.True(rt.Physics.PairSlots > PairTable.StartSlots, $"the table kept {rt.Physics.PairSlots} slots");
        Assert.All(pieces, p => Assert.InRange(p.Position.Y, 0.6f, 0.7f));
    }
}
