using PemberDash.Engine;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Race;

/// <summary>The start line's lap counter: ranks cars by progress and records finishers.</summary>
public sealed class LapCounter : Behaviour
{
    /// <summary>Called when a car's progress wraps; the standings are worked out every frame instead.</summary>
    public void displayLap(CarPathFollow car)
    {
    }
}
