using PemberDash.Engine;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Input;

/// <summary>After the input page of a race was used, every car reloads its bindings and the keys line names them.</summary>
public sealed class UpdateCarSettingInUI : Behaviour
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "The input page's back action: it calls it on this component.")]
    public void updateAllCarInputsWhenExitInputMenu()
    {
        foreach (var car in SceneObject.FindAllWithTag("Car"))
        {
            car.GetComponent<CarController>()?.UpdateCarInputs();
        }
        Race.Game_Manager.instance?.RefreshKeysHint();
    }
}
