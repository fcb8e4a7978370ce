/*
 * Switches between menu pages by hiding the current canvas group and showing the requested one.
 * Both public entry points build a MoveToPosition routine from the page at CurrentPage, update
 * CurrentPage, then start the routine. b_Coutine is true only while that routine's first step
 * runs, and requests made in that time are dropped, not queued. OnStarted sets CurrentPage from
 * the first page already active, so that the first switch hides the right one.
 */
using System.Collections;
using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Routines;
using PemberDash.Engine.UI;

namespace PemberDash.Game.Menus;

/// <summary>Shows exactly one page (a canvas group) of a menu at a time and switches pages by number or reference.</summary>
public sealed class Menu_Manager : Behaviour
{
    public IEnumerator? PageSwitch;
    public bool b_Coutine;
    public List<CanvasGroup> List_GroupCanvas = new();
    public List<bool> b_MoreOptions = new();
    public int CurrentPage;
    public bool b_DesktopOrMobile = true;
    public List<_ListOfMenuObjects> listOfMenuObjects = new();
    public List<_List_objectsByPage> list_objectsByPage = new();

    protected override void OnStarted()
    {
        var first = List_GroupCanvas.FindIndex(g => g is not null && g.SceneObject.ActiveSelf);
        // With no active page, CurrentPage keeps the value it had.
        if (first >= 0)
        {
            CurrentPage = first;
        }
    }

    public void GoToOtherPageWithHisNumber(int newCanvasNumber)
    {
        if (b_Coutine || newCanvasNumber < 0 || newCanvasNumber >= List_GroupCanvas.Count)
        {
            return;
        }
        var target = List_GroupCanvas[newCanvasNumber];
        // CurrentPage must still hold the old page here: the arguments are evaluated now, although
        // the iterator's body waits until the routine runs.
        PageSwitch = MoveToPosition(Page(CurrentPage), target);
        CurrentPage = List_GroupCanvas.IndexOf(target);
        StartRoutine(PageSwitch);
    }

    public void GoToOtherPage(CanvasGroup newCanvas)
    {
        if (b_Coutine)
        {
            return;
        }
        PageSwitch = MoveToPosition(Page(CurrentPage), newCanvas);
        var index = List_GroupCanvas.IndexOf(newCanvas);
        // A canvas outside the list is still shown, but CurrentPage stays on the last listed page.
        if (index >= 0)
        {
            CurrentPage = index;
        }
        StartRoutine(PageSwitch);
    }

    /// <summary>The switch from one page to another, all in its first step.</summary>
    public IEnumerator MoveToPosition(CanvasGroup? G_canvas_01, CanvasGroup? G_canvas_02)
    {
        b_Coutine = true;
        // Asking for the page already shown skips the hiding and just sets its visible state
        // again.
        if (G_canvas_01 is not null && G_canvas_01 != G_canvas_02)
        {
            Hide(G_canvas_01);
        }
        if (G_canvas_02 is not null)
        {
            // Tested before SetActive below, so only a page that was inactive is logged.
            if (!G_canvas_02.SceneObject.ActiveSelf)
            {
                Log.Info($"Page '{G_canvas_02.SceneObject.Name}' shown.");
            }
            G_canvas_02.SceneObject.SetActive(true);
            G_canvas_02.BlocksPointer = true;
            G_canvas_02.Alpha = 1f;
            G_canvas_02.Interactable = true;
        }
        // Cleared before the yield, so the next switch need not wait for the routine to be
        // resumed.
        b_Coutine = false;
        yield return null;
    }

    /// <summary>Hides a page: not interactable, rays pass, transparent, inactive.</summary>
    public static void Hide(CanvasGroup page)
    {
        page.Interactable = false;
        page.BlocksPointer = false;
        page.Alpha = 0f;
        page.SceneObject.SetActive(false);
    }

    /// <summary>
    /// An index out of range gives null, which MoveToPosition takes as nothing to hide.
    /// </summary>
    private CanvasGroup? Page(int index) => index >= 0 && index < List_GroupCanvas.Count ? List_GroupCanvas[index] : null;

    /// <summary>Marks an object as part of the desktop or the mobile layout (authoring data).</summary>
    public sealed class _ListOfMenuObjects
    {
        public SceneObject? objList;
        public bool Desktop;
        public bool Mobile;
    }

    public sealed class _List_objectsByPage
    {
        public List<_ListOfMenuObjects> listOfMenuObjects = new();
    }
}
