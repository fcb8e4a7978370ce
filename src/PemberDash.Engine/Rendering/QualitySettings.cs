using PemberDash.Engine.Diagnostics;

namespace PemberDash.Engine.Rendering;

/// <summary>
/// The graphics quality levels of one world and the one in force. The window reads the level every
/// frame, so a change shows at once.
/// </summary>
public sealed class QualitySettings
{
    public static readonly IReadOnlyList<QualityLevel> DefaultLevels =
    [
        new("Low", RenderScale: 0.5f, Shadows: false, Fog: false, DrawDistance: 150f, ParticleDensity: 0.25f, Highlights: false, PixelLighting: false),
        new("Medium", RenderScale: 1f, Shadows: true, Fog: true, DrawDistance: 350f, ParticleDensity: 0.6f, Highlights: true),
        new("High", RenderScale: 1f, Shadows: true, Fog: true, DrawDistance: 900f, ParticleDensity: 1f, Highlights: true, Antialiasing: true),
    ];

    public QualitySettings(IReadOnlyList<QualityLevel>? levels = null, int? startLevel = null)
    {
        Levels = levels is { Count: > 0 } ? levels : DefaultLevels;
        LevelIndex = Math.Clamp(startLevel ?? Levels.Count - 1, 0, Levels.Count - 1);
    }

    public static QualitySettings Of(World world) => WorldServices.GetOrAdd(world, _ => new QualitySettings());

    /// <summary>The current world's quality settings.</summary>
    public static QualitySettings Active => Of(World.Current);

    /// <summary>Raised after the level changed.</summary>
    public event Action<QualityLevel>? Changed;

    /// <summary>Raised when the player picks a level (<see cref="Choose"/>), also the one already in force.</summary>
    public event Action<QualityLevel>? Chosen;

    public IReadOnlyList<QualityLevel> Levels { get; }

    public string[] Names => Levels.Select(l => l.Name).ToArray();

    public int LevelIndex { get; private set; }

    public QualityLevel Level => Levels[LevelIndex];

    /// <summary>True when the last change asked for the expensive parts (all of them apply at once here).</summary>
    public bool LastChangeApplied { get; private set; } = true;

    /// <summary>The player's pick of a level (a button of the options page): applied, then announced as chosen.</summary>
    public void Choose(int index, bool applyExpensiveChanges = true)
    {
        SetLevel(index, applyExpensiveChanges);
        if (index == LevelIndex)
        {
            Chosen?.Invoke(Level);
        }
    }

    /// <summary>Applies a level by index; an index outside the list is logged and ignored.</summary>
    public void SetLevel(int index, bool applyExpensiveChanges = true)
    {
        if (index < 0 || index >= Levels.Count)
        {
            Log.Warning($"Quality level {index} does not exist (0 to {Levels.Count - 1}).");
            return;
        }
        LastChangeApplied = applyExpensiveChanges;
        if (index == LevelIndex)
        {
            return;
        }
        LevelIndex = index;
        Changed?.Invoke(Level);
    }

    /// <summary>Applies a level by name; false when no level has it.</summary>
    public bool SetLevel(string name)
    {
        for (var i = 0; i < Levels.Count; i++)
        {
            if (string.Equals(Levels[i].Name, name, StringComparison.OrdinalIgnoreCase))
            {
                SetLevel(i);
                return true;
            }
        }
        Log.Warning($"Quality level '{name}' does not exist ({string.Join(", ", Names)}).");
        return false;
    }
}
