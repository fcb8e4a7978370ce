using PemberDash.Engine;
using PemberDash.Engine.UI;
using EngineInput = PemberDash.Engine.Input.Input;

namespace PemberDash.Content.Chase;

/// <summary>Escape (the "Cancel" input) on a chase screen presses its way-back button: the garage's BACK, the menu's HUB.</summary>
public sealed class ChaseBackKey : Behaviour
{
    public UiButton? back;
    public string cancelButton = "Cancel";

    protected override void OnFrame()
    {
        if (back is not null && back.IsActiveAndEnabled && back.IsInteractable() && EngineInput.GetButtonDown(cancelButton))
        {
            back.OnClick.Invoke();
        }
    }
}
