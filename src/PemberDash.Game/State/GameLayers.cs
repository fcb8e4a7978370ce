using PemberDash.Engine.Physics;

namespace PemberDash.Game.State;

/// <summary>The physics layers the game names, and the masks its rays use.</summary>
public static class GameLayers
{
    /// <summary>Every collider of a car lives here so that the car's own wheel rays never see it.</summary>
    public const int Car = 8;

    public const string CarName = "Car";

    /// <summary>Names the game's layers in the current world.</summary>
    public static void Register()
    {
        if (Layers.LayerToName(Car) != CarName)
        {
            Layers.SetName(Car, CarName);
        }
    }

    /// <summary>What wheel rays hit: the world, never cars and never the ignore-raycast layer.</summary>
    public static int WheelMask => ~((1 << Car) | (1 << Layers.IgnoreRaycast));

    /// <summary>What the computer driver's feelers see: the world and other cars.</summary>
    public static int ObstacleMask => ~(1 << Layers.IgnoreRaycast);
}
