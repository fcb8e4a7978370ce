using PemberDash.Engine;

namespace PemberDash.Game.Vehicle;

/// <summary>
/// The computer drivers' presets, one per difficulty level (indexed by the stored difficulty
/// choice). Every list of a preset holds one value per computer car: index 0 is car 2, 1 car 3,
/// 2 car 4.
/// </summary>
public sealed class DifficultyManager : Behaviour
{
    public bool SeeInspector;

    /// <summary>Not used: the stored difficulty choice picks the preset.</summary>
    public int selectedDifficulties;

    public List<_difficulties> difficulties = new();

    /// <summary>The preset of a level when it exists and has values for computer car <paramref name="car"/>.</summary>
    public bool TryGetPreset(int level, int car, out _difficulties preset)
    {
        preset = null!;
        if (level < 0 || level >= difficulties.Count || car < 0 || !difficulties[level].Covers(car))
        {
            return false;
        }
        preset = difficulties[level];
        return true;
    }

    /// <summary>One difficulty level: what each computer car gets.</summary>
    public sealed class _difficulties
    {
        public List<float> addGlobalSpeedOffset = new();
        public List<int> waypointSuccesRate = new();
        public List<float> waypointMinTarget = new();
        public List<float> waypointMaxTarget = new();
        public List<int> speedSuccesRate = new();
        public List<float> speedOffset = new();
        public List<int> rotationSuccesRate = new();
        public List<float> rotationOffset = new();

        /// <summary>Every list has an entry for computer car <paramref name="car"/>.</summary>
        public bool Covers(int car) =>
            car < addGlobalSpeedOffset.Count && car < waypointSuccesRate.Count && car < waypointMinTarget.Count
            && car < waypointMaxTarget.Count && car < speedSuccesRate.Count && car < speedOffset.Count
            && car < rotationSuccesRate.Count && car < rotationOffset.Count;
    }
}
