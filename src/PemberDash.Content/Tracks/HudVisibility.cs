using PemberDash.Engine;
using PemberDash.Game.Menus;

namespace PemberDash.Content.Tracks;

/// <summary>
/// Shows the race HUD (places, laps, clock, countdown, pause button) only while no menu page is
/// up: the pause page, its controls page and the result boards stand on their own.
/// </summary>
public sealed class HudVisibility : Behaviour
{
    public Menu_Manager? Menu;
    public SceneObject? Hud;
    public List<int> MenuPages = new();

    protected override void OnAfterFrame()
    {
        if (Menu is null || Hud is null)
        {
            return;
        }
        var show = !MenuPages.Contains(Menu.CurrentPage);
        if (Hud.ActiveSelf != show)
        {
            Hud.SetActive(show);
        }
    }
}
