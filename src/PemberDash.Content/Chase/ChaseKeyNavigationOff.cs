using PemberDash.Engine;
using PemberDash.Engine.UI;

namespace PemberDash.Content.Chase;

/// <summary>
/// While its screen shows, the menus' key navigation stands aside and nothing keeps the focus: in
/// the garage the arrows page the cars and in a run they steer, so one press must neither move a
/// highlight nor leave a button behind that Return or Space would press (the HUD's pause button).
/// </summary>
public sealed class ChaseKeyNavigationOff : Behaviour
{
    protected override void OnEnabled() => Switch(false);

    protected override void OnDisabled() => Switch(true);

    private static void Switch(bool navigation)
    {
        if (World.CurrentOrNull is null || EventSystem.Current is not { } events)
        {
            return;
        }
        events.NavigationEnabled = navigation;
        if (!navigation)
        {
            events.SetSelected(null);
        }
    }
}
