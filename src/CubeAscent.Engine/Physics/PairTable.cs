using System.Reflection;
using Jitter2.Collision;

namespace CubeAscent.Engine;

/// <summary>
/// Jitter2's table of candidate pairs starts at 16,384 slots and is walked whole at every step, so an idle
/// level with a handful of pairs spent half its step reading empty slots. A new world's table is swapped
/// for a small one; Jitter2 doubles it as pairs come (straight back to its own size once past half full)
/// and never trims it below that. The slots a pair lands in already differ from process to process
/// (the pair hash is seeded per process), so steps do not depend on the table's size.
/// </summary>
internal static class PairTable
{
    /// <summary>Slots of a new world's table: room for 256 candidate pairs before Jitter2 grows it.</summary>
    public const int StartSlots = 512;

    static readonly FieldInfo? PairsField = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);

    /// <summary>Gives an empty tree's pair table <see cref="StartSlots"/> slots; false (nothing changed) where Jitter2 keeps its table otherwise.</summary>
    public static bool Shrink(DynamicTree tree)
    {
        if (PairsField?.GetValue(tree) is not { } pairs) return false;
        var type = pairs.GetType();
        if (type.GetField("Slots") is not { FieldType.IsArray: true } slots || type.GetProperty("Count")?.GetValue(pairs) is not 0) return false;
        slots.SetValue(pairs, Array.CreateInstance(slots.FieldType.GetElementType()!, StartSlots));
        return true;
    }

    /// <summary>The slots of the tree's pair table (for tests and benchmarks).</summary>
    public static int Slots(DynamicTree tree) => tree.HashSetInfo.TotalSize;
}
