using PemberDash.Engine;

namespace PemberDash.Game.Vehicle;

/// <summary>The computer driver: steers a car through its touch flags and yaw rate.</summary>
public sealed class CarAI : Behaviour
{
    /// <summary>Unsigned angle in degrees between the car's forward direction and its aim point.</summary>
    public float angle;

    /// <summary>The backing-up routine is running.</summary>
    public bool b_endBackward;

    /// <summary>Drive forward (false: back up).</summary>
    public bool CarMoveForward = true;

    /// <summary>Draws new random variations for the car.</summary>
    public void F_RandomCarValues()
    {
    }
}
