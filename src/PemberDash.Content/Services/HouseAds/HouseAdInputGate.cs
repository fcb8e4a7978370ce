using PemberDash.Engine;
using PemberDash.Engine.Input;
using PemberDash.Engine.Services.Ads;

namespace PemberDash.Content.Services.HouseAds;

/// <summary>
/// While a full-screen ad shows it has the player's whole attention, as on a phone: right after
/// input is sampled, this reads the ad's own controls (Cancel skips or closes, Submit closes once
/// allowed, a click or tap on its button does what the button says) and then blanks the input for
/// the rest of the frame, so the game under the ad never sees the key that skipped it.
/// </summary>
internal sealed class HouseAdInputGate(HouseAdNetwork network) : IWorldSystem
{
    /// <summary>Just after the input system samples the devices.</summary>
    public int Order => -900;

    public void BeginFrame(World world)
    {
        if (network.IsDisposed || network.Overlay is not { } overlay || overlay.IsDestroyed)
        {
            return;
        }
        var input = InputSystem.Of(world);
        var wants = input.GetButtonDown("Cancel")
            || (overlay.TimeIsUp && input.GetButtonDown("Submit"))
            || Pressed(input, overlay);
        input.ResetInputAxes();
        if (wants)
        {
            overlay.Dismiss();
        }
    }

    public void EndFrame(World world)
    {
    }

    private static bool Pressed(InputSystem input, HouseAdOverlay overlay)
    {
        var button = overlay.ActionRect;
        if (button.Width <= 0f)
        {
            return false;
        }
        if (input.GetMouseButtonDown(0) && button.Contains(input.MousePosition))
        {
            return true;
        }
        foreach (var touch in input.Touches)
        {
            if (touch.Phase == TouchPhase.Began && button.Contains(touch.Position))
            {
                return true;
            }
        }
        return false;
    }
}
