using PemberDash.Engine;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Race;

/// <summary>The start line's lap counter: ranks cars by progress and records finishers.</summary>
public sealed class LapCounter : Behaviour
{
    public List<CarController?> carController = new();
    public List<float> carTime = new();
    public List<bool> raceFinished = new();
    public List<int> carPosition = new();

    /// <summary>Called when a car's progress wraps; the standings are worked out every frame instead.</summary>
    public void displayLap(CarPathFollow car)
    {
    }
}
