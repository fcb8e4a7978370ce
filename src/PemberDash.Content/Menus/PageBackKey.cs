using PemberDash.Engine;
using PemberDash.Engine.UI;
using PemberDash.Game.Menus;
using EngineInput = PemberDash.Engine.Input.Input;

namespace PemberDash.Content.Menus;

/// <summary>
/// Escape (or a pad's east button, the menus' cancel) goes back one page: it presses the back
/// button of the page on show, exactly as a click on it would. While the page is busy with a key
/// of its own (the controls page capturing a key turns the menus' navigation off) it leaves the
/// key alone.
/// </summary>
public sealed class PageBackKey : Behaviour
{
    public Menu_Manager? Menu;
    public EventSystem? Events;

    /// <summary>The back button of each page, by page number; a page without one ignores the key.</summary>
    public Dictionary<int, UiButton> BackButtons = new();

    public string CancelInputName = "Cancel";

    protected override void OnFrame()
    {
        if (Menu is null || Events is { NavigationEnabled: false } || !EngineInput.GetButtonDown(CancelInputName))
        {
            return;
        }
        if (BackButtons.TryGetValue(Menu.CurrentPage, out var back) && !back.IsDestroyed)
        {
            back.Press();
        }
    }
}
