using PemberDash.Game.Vehicle;

namespace PemberDash.Content.Race;

/// <summary>
/// The three difficulty levels of the computer cars, indexed like the stored difficulty choice:
/// 0 "Easy", 1 "Medium", 2 "Expert". Easy cars are slower and wander off the line (wide aim
/// offsets, speed and turn-rate losses most of the time); Expert cars run near their top speed,
/// keep the line and rarely lose rate. Within a level the three cars differ a little so they
/// spread out.
/// </summary>
public static class DifficultyPresets
{
    public static readonly string[] Names = ["Easy", "Medium", "Expert"];

    public static List<DifficultyManager._difficulties> All() =>
    [
        Preset(speed: [-8f, -7f, -7.5f], aimRate: [40, 45, 35], aim: 3.5f, speedRate: [40, 50, 45], speedLoss: -3f, turnRate: [40, 45, 50], turnLoss: -25f),
        Preset(speed: [-3.5f, -3f, -4f], aimRate: [65, 70, 60], aim: 2.2f, speedRate: [70, 65, 75], speedLoss: -2f, turnRate: [70, 75, 70], turnLoss: -15f),
        Preset(speed: [0f, -0.5f, -1f], aimRate: [92, 95, 90], aim: 1f, speedRate: [95, 92, 95], speedLoss: -0.8f, turnRate: [95, 95, 92], turnLoss: -6f),
    ];

    /// <summary>Puts the presets on a race scene's difficulty manager.</summary>
    public static DifficultyManager Attach(Engine.SceneObject gameManager)
    {
        var manager = gameManager.GetComponent<DifficultyManager>() ?? gameManager.AddComponent<DifficultyManager>();
        manager.difficulties = All();
        return manager;
    }

    private static DifficultyManager._difficulties Preset(float[] speed, int[] aimRate, float aim, int[] speedRate, float speedLoss, int[] turnRate, float turnLoss) => new()
    {
        addGlobalSpeedOffset = speed.ToList(),
        waypointSuccesRate = aimRate.ToList(),
        waypointMinTarget = [-aim, -aim, -aim],
        waypointMaxTarget = [aim, aim, aim],
        speedSuccesRate = speedRate.ToList(),
        speedOffset = [speedLoss, speedLoss, speedLoss],
        rotationSuccesRate = turnRate.ToList(),
        rotationOffset = [turnLoss, turnLoss, turnLoss],
    };
}
