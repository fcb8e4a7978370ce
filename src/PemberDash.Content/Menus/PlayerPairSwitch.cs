using PemberDash.Engine;
using PemberDash.Engine.UI;

namespace PemberDash.Content.Menus;

/// <summary>
/// The controls page shows two players' rows at a time, side by side: players 1 and 2, or 3 and 4.
/// The button beside the title switches to the other two, says which they are, and hands the
/// highlight to the first of them, ready for their rows.
/// </summary>
public sealed class PlayerPairSwitch : Behaviour
{
    /// <summary>The players' panels, player 1 first.</summary>
    public List<SceneObject> Panels = new();

    public TextLabel? Caption;

    /// <summary>Each player's first widget (the device button), player 1 first.</summary>
    public List<SceneObject> FirstWidgets = new();

    /// <summary>The pair shown: 0 for players 1 and 2, 1 for players 3 and 4.</summary>
    public int Shown { get; private set; }

    public void Show(int pair)
    {
        Shown = Panels.Count > 2 ? Math.Clamp(pair, 0, (Panels.Count - 1) / 2) : 0;
        for (var p = 0; p < Panels.Count; p++)
        {
            Panels[p].SetActive(p / 2 == Shown);
        }
        if (Caption is not null)
        {
            Caption.Text = Shown == 0 ? "Players 3 and 4" : "Players 1 and 2";
        }
    }

    public void Swap()
    {
        Show(Shown == 0 ? 1 : 0);
        var first = Shown * 2;
        if (first < FirstWidgets.Count && SceneObject.Find("EventSystem")?.GetComponent<EventSystem>() is { } events)
        {
            events.SetSelected(FirstWidgets[first]);
        }
    }
}
