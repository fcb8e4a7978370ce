using PemberDash.Engine;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Input;

/// <summary>The touch canvas ("Canvas_MobileButtons"): knows player 1's car for its buttons.</summary>
public sealed class InitMobileInputs : Behaviour
{
    public CarController? carController;

    /// <summary>Called by player 1's car each time it loads its bindings.</summary>
    public void F_InitMobileButtons(SceneObject car) => carController = car.GetComponent<CarController>();
}
