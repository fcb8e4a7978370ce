namespace PemberDash.Engine;

/// <summary>
/// The values of every <see cref="WorldStatic{T}"/> for one world. The world owns it and empties it
/// when it ends, so a manager's instance can never outlive its world, whichever thread runs next.
/// Like the rest of a world it is used from the world's thread only.
/// </summary>
internal sealed class WorldStatics
{
    private static int slotCount;
    private object?[] values = [];

    /// <summary>A fresh slot number, one per <see cref="WorldStatic{T}"/> in the program.</summary>
    internal static int NewSlot() => Interlocked.Increment(ref slotCount) - 1;

    internal object? Get(int slot) => slot < values.Length ? values[slot] : null;

    internal void Set(int slot, object? value)
    {
        if (slot >= values.Length)
        {
            if (value is null)
            {
                return;
            }
            Array.Resize(ref values, Math.Max(slot + 1, Math.Max(8, values.Length * 2)));
        }
        values[slot] = value;
    }

    internal void Clear() => values = [];
}
