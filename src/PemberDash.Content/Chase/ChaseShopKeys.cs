using PemberDash.Engine;
using PemberDash.Engine.UI;

namespace PemberDash.Content.Chase;

/// <summary>
/// While the garage is open it reads the arrows and the buy key itself, so the menus' own key
/// navigation stands aside: otherwise one press would page the car and move the focus too.
/// </summary>
public sealed class ChaseShopKeys : Behaviour
{
    protected override void OnEnabled() => Switch(false);

    protected override void OnDisabled() => Switch(true);

    private static void Switch(bool navigation)
    {
        if (World.CurrentOrNull is not null && EventSystem.Current is { } events)
        {
            events.NavigationEnabled = navigation;
        }
    }
}
