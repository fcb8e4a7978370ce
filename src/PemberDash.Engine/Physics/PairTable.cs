using System.Reflection;
using Jitter2.Collision;
using PemberDash.Engine.Diagnostics;

namespace PemberDash.Engine.Physics;

/// <summary>
/// Keeps the simulator's table of broad-phase pairs sized to the pairs it holds. Jitter2 keeps the
/// pairs whose boxes overlap in an open-addressed table of at least 16,384 slots and walks every
/// slot each step to find the pairs to test: about 17 µs a step on this machine whatever the
/// number of pairs, where a four-car race has under a hundred. The library offers no setting for
/// the size, so the table is resized here by the library's own resize method (reached by
/// reflection), the way the library trims a table above its minimum: when under an eighth of the
/// slots are taken, to four times the pairs. The table still grows by itself as pairs come, and is
/// walked, pruned and rehashed by the library's code as ever; only the walk of a nearly empty table
/// gets shorter. Should a later version of the library lay the table out differently, the world
/// keeps the library's own size and says so once.
/// </summary>
internal static class PairTable
{
    /// <summary>
    /// The fewest slots the table is given. At least 128: the library prunes stale pairs at 1/128
    /// of the slots a step.
    /// </summary>
    public const int MinimumSlots = 256;

    private static readonly FieldInfo? PairsField = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);

    private static readonly MethodInfo? ResizeMethod = PairsField?.FieldType.GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [typeof(int)]);

    private static bool failed;

    /// <summary>Shrinks the tree's pair table when most of it is empty; true when it was resized.</summary>
    public static bool Trim(DynamicTree tree)
    {
        var (slots, count) = tree.HashSetInfo;
        if (failed || slots <= MinimumSlots || count * 8 > slots)
        {
            return false;
        }
        var target = MinimumSlots;
        while (target < count * 4)
        {
            target *= 2;
        }
        if (target >= slots)
        {
            return false;
        }
        try
        {
            if (PairsField?.GetValue(tree) is { } table && ResizeMethod is not null)
            {
                ResizeMethod.Invoke(table, [target]);
            }
        }
        catch (TargetInvocationException)
        {
            // Left as the library made it; reported below.
        }
        var (after, kept) = tree.HashSetInfo;
        if (after == target && kept == count)
        {
            return true;
        }
        failed = true;
        Log.Warning($"The physics library's pair table could not be sized ({slots} slots kept): each step walks all of them.");
        return false;
    }
}
