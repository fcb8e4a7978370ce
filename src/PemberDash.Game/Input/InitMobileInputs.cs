using PemberDash.Engine;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Input;

/// <summary>Connects the on-screen touch buttons to player 1's car.</summary>
public sealed class InitMobileInputs : Behaviour
{
    public CarController? carController;

    public void F_InitMobileButtons(SceneObject car) => carController = car.GetComponent<CarController>();
}
