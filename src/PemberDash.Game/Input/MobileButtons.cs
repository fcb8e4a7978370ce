/*
 * Turns pointer events on this object into calls on the car, chosen by the btn_ flags. The car is
 * looked up when an event arrives, through the InitMobileInputs that holds player 1's car. While
 * no car is known, the event is dropped.
 */
using PemberDash.Engine;
using PemberDash.Engine.UI;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Input;

/// <summary>One touch button: forwards its press and release to player 1's car.</summary>
public sealed class MobileButtons : Behaviour
{
    public InitMobileInputs? grpInputs;
    public CarController? carController;
    public bool btn_Left;
    public bool btn_Right;
    public bool btn_Accelerate;
    public bool btn_Break;
    public bool btn_Respawn;

    protected override void OnStarted()
    {
        var trigger = GetComponent<PointerTrigger>() ?? SceneObject.AddComponent<PointerTrigger>();
        trigger.PointerDown.AddListener(OnPointerDownDelegate);
        trigger.PointerUp.AddListener(OnPointerUpDelegate);
    }

    /// <summary>
    /// The flags are tested independently, so a button with btn_Left and btn_Accelerate set steers
    /// and accelerates with one touch.
    /// </summary>
    public void OnPointerDownDelegate(PointerEventData? data)
    {
        var car = Car();
        if (car is null)
        {
            return;
        }
        if (btn_Left)
        {
            car.Btn_LeftActivate();
        }
        if (btn_Right)
        {
            car.Btn_RightActivate();
        }
        if (btn_Accelerate)
        {
            car.Btn_AccelerationActivate();
        }
        if (btn_Break)
        {
            car.Btn_BreakActivate();
        }
        if (btn_Respawn)
        {
            car.Btn_Respawn();
        }
    }

    /// <summary>
    /// Releases the four held controls; respawn acts on the press alone and has nothing to undo.
    /// </summary>
    public void OnPointerUpDelegate(PointerEventData? data)
    {
        var car = Car();
        if (car is null)
        {
            return;
        }
        if (btn_Left)
        {
            car.Btn_LeftDeactivate();
        }
        if (btn_Right)
        {
            car.Btn_RightDeactivate();
        }
        if (btn_Accelerate)
        {
            car.Btn_AccelerationDeactivate();
        }
        if (btn_Break)
        {
            car.Btn_BreakDeactivate();
        }
    }

    private CarController? Car()
    {
        // A live cached car is kept even if grpInputs has since been given another; only a missing
        // or destroyed one is looked up again.
        if (carController is null || carController.IsDestroyed)
        {
            carController = grpInputs?.carController;
        }
        return carController;
    }
}
