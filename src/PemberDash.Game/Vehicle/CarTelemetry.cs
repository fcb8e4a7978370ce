/*
 * Each frame formats a car's live values into one text label, in invariant culture so decimals
 * keep a point; with no car, no label or a destroyed car, the label keeps its last text.
 */
using System.Globalization;
using PemberDash.Engine;
using PemberDash.Engine.UI;

namespace PemberDash.Game.Vehicle;

/// <summary>A line of numbers about a car for tuning: speed, grounded wheels, steering and throttle.</summary>
public sealed class CarTelemetry : Behaviour
{
    public CarController? car;
    public TextLabel? label;

    protected override void OnFrame()
    {
        if (car is null || label is null || car.IsDestroyed)
        {
            return;
        }
        // A car whose rb is null shows speed 0.
        var speed = car.rb?.Velocity.Length() ?? 0f;
        label.Text = string.Format(CultureInfo.InvariantCulture,
            "P{0}  speed {1,5:F1} / {2:F0}   wheels {3}/4   steer {4,5:F2}   throttle {5,5:F2}   grip {6:F2}",
            car.playerNumber, speed, car.SpeedCap, car.NumberOfWheelThatTouchGround, car.btn_Rotation, car.Input_Acceleration, car.CoeffZ);
    }
}
