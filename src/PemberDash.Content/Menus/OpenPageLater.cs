using System.Collections;
using PemberDash.Engine;
using PemberDash.Game.Menus;

namespace PemberDash.Content.Menus;

/// <summary>
/// Opens one page of the main menu a moment after the menu has set itself up: the showcase scenes
/// "MainMenu_Page_N" use it so every page can be looked at (and photographed) straight away.
/// </summary>
public sealed class OpenPageLater : Behaviour
{
    public int page;

    protected override void OnStarted() => StartRoutine(Open());

    private IEnumerator Open()
    {
        yield return null;
        yield return null;
        if (SceneObject.Find("Canvas_MainMenu")?.GetComponent<Menu_Manager>() is { } menu)
        {
            menu.GoToOtherPageWithHisNumber(page);
        }
    }
}
