using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Race;

/// <summary>One car's place in the standings: its progress in millimetres driven.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1036", Justification = "Only the sorting order: two cars with the same progress are still two cars.")]
public sealed class progressionCompare : IComparable<progressionCompare>
{
    public CarPathFollow? car;
    public int total;

    public progressionCompare(CarPathFollow? car, int total)
    {
        this.car = car;
        this.total = total;
    }

    /// <summary>The difference of the totals; a missing record counts as smaller.</summary>
    public int CompareTo(progressionCompare? other)
    {
        if (other is null)
        {
            return 1;
        }
        var difference = (long)total - other.total;
        return (int)Math.Clamp(difference, int.MinValue, int.MaxValue);
    }
}
