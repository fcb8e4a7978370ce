using PemberDash.Engine;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Input;

/// <summary>After the input page of a race was used, every car reloads its bindings.</summary>
public sealed class UpdateCarSettingInUI : Behaviour
{
    public void updateAllCarInputsWhenExitInputMenu()
    {
        foreach (var car in SceneObject.FindAllWithTag("Car"))
        {
            car.GetComponent<CarController>()?.UpdateCarInputs();
        }
    }
}
