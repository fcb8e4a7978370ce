/*
 * Builds the controls page and wires its widgets to a SetupInputs component, which does the
 * remapping. Build makes a panel for each player, with a device button and nine binding rows, and
 * registers the widgets in lists whose positions stand for player and row. SetupInputs and
 * PlayerPairSwitch share one object outside the page, which lets Open reach the switch through the
 * setup component. Open prepares the page before it is shown, and the Back button undoes that
 * before it calls the caller's onBack.
 */
using System.Numerics;
using PemberDash.Content.UI;
using PemberDash.Engine;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.UI;
using PemberDash.Game.Input;
using static PemberDash.Content.UI.UiKit;

namespace PemberDash.Content.Menus;

/// <summary>
/// The input page: the rows of bindings of the four players, two at a time (players 1 and 2, or 3
/// and 4, with a button to switch), their device buttons, the default-values button and the way back.
/// </summary>
public static class InputPage
{
    /// <summary>
    /// Captions and Icons are matched by position, and the same position goes into
    /// SetupInputs.RowName as the row number. Moving a caption therefore means moving its icon and
    /// checking which binding that row number stands for.
    /// </summary>
    private static readonly string[] Captions = ["Steer left", "Steer right", "Accelerate", "Brake", "Other", "Respawn", "Validate", "Back", "Pause"];

    private static readonly Sprite[] Icons =
    [
        Sprites.ArrowLeft, Sprites.ArrowRight, Sprites.ArrowUp, Sprites.ArrowDown, Sprites.Plus,
        Sprites.Flag, Sprites.Check, Sprites.Cross, Sprites.Pause,
    ];

    /// <summary>The keys that always work, whatever the bindings.</summary>
    public const string DesktopKeys = "Esc  back    F11 or Alt+Enter  full screen\nF12  screenshot    F3  frame time";

    /// <summary>Builds the page's content; returns its remapping component and the widget to select first.</summary>
    public static (SetupInputs Setup, UiButton First) Build(SceneObject page, Action onBack)
    {
        MenuKit.Veil(page, 0.82f);
        MenuKit.Title(page, "Controls", new Vector2(60f, 30f), 40f, "Select a row and press Return (keyboard) or a pad button (gamepad), then the new key.");

        // Outside the page, so it starts (and writes missing bindings) even while the page is hidden.
        var holder = new SceneObject("InputSettings");
        var setup = holder.AddComponent<SetupInputs>();
        var pairs = holder.AddComponent<PlayerPairSwitch>();
        UiButton? first = null;
        for (var p = 0; p < InputActions.Players; p++)
        {
            // One entry per player goes into this list and one into the visualization list in the
            // same pass, so index p means the same player in both.
            setup.ListOfInputs.Add(new DefaultInputsValues._ListOfInputs());
            var view = new SetupInputs._ListOfVisualizationObjects();
            setup.ListOfVisualizationObjects.Add(view);
            // Players 1 and 3 share x 60, and players 2 and 4 share x 660. The panels of the two
            // pairs lie on top of each other, so only one pair may be shown at a time.
            var panel = Panel(page, "Panel_J" + (p + 1), new Vector2(60f + p % 2 * 600f, 132f), new Vector2(560f, 508f), UiPalette.Panel);
            // The pair switch gets the parent of the returned node, so what lies around the
            // content is shown and hidden along with it.
            pairs.Panels.Add(panel.Transform.Parent!.SceneObject);
            var head = Node(panel, "Header", new Vector2(22f, 14f), new Vector2(200f, 40f));
            Label(head, "Player " + (p + 1), 26f, UiPalette.Players[p], bold: true);
            var device = MenuKit.Button(panel, "Btn_Choose_Controller_J" + (p + 1), new Vector2(300f, 12f), new Vector2(236f, 44f), "", UiPalette.Slate, () => { }, Sprites.SteeringWheel);
            // A for loop has a single p for all its passes. Without this copy each device button
            // would act on the value p holds after the loop, not on its own player.
            var player = p;
            device.OnClick.AddListener(() => setup.ControllerType(player));
            device.SceneObject.Tag = SetupInputs.NavigationTag;
            // The label is looked up under the name the button kit gives it and then renamed, so a
            // later search on this button must ask for txt. The binding rows below do the same.
            device.SceneObject.FindChild("Text")!.Name = "txt";
            pairs.FirstWidgets.Add(device.SceneObject);
            if (p == 0)
            {
                first = device;
            }
            for (var row = 0; row < Captions.Length; row++)
            {
                // Rows are 44 apart from y 68. The ninth starts at 420 and ends at 460, just above
                // the info line at 466, so a tenth would run into it.
                var y = 68f + row * 44f;
                var shadow = Node(panel, "Shadow_" + row, new Vector2(16f, y), new Vector2(528f, 40f));
                Image(shadow, UiPalette.Field.WithAlpha(0.6f), Sprites.RoundedPanel, ImageType.Sliced).RaycastTarget = false;
                var icon = Node(shadow, "Icon", new Vector2(12f, 8f), new Vector2(24f, 24f));
                Image(icon, UiPalette.Muted, Icons[row]).RaycastTarget = false;
                var caption = Node(panel, "Caption_" + row, new Vector2(60f, y), new Vector2(200f, 40f));
                var captionLabel = Label(caption, Captions[row], 20f, UiPalette.Text);
                var rowButton = UiKit.Button(panel, SetupInputs.RowName(row, p + 1), new Vector2(286f, y + 3f), new Vector2(250f, 34f), "", UiPalette.Slate, () => { });
                var rowObj = rowButton.SceneObject;
                rowObj.Tag = SetupInputs.RemapTag;
                var txt = rowObj.FindChild("Text")!;
                txt.Name = "txt";
                var txtLabel = txt.GetComponent<TextLabel>()!;
                txtLabel.FontSize = 19f;
                txtLabel.Color = UiPalette.Gold;
                // rowObj is declared inside the loop body, so each handler keeps its own row.
                rowButton.OnClick.AddListener(() => setup.RowClicked(rowObj));
                view.Names.Add(captionLabel);
                view.Buttons.Add(rowObj);
                view.Shadow.Add(shadow);
                view.InputNames.Add(txtLabel);
            }
            var info = Node(panel, "Info", new Vector2(22f, 466f), new Vector2(516f, 30f));
            view.Info = Label(info, "", 19f, UiPalette.Rose, TextAnchor.MiddleCenter, bold: true);
        }
        // Two players' rows at a time; this button brings the other two.
        var swap = MenuKit.Button(page, "Btn_OtherPlayers", new Vector2(920f, 44f), new Vector2(300f, 56f), "", UiPalette.Slate, pairs.Swap, Sprites.SteeringWheel);
        pairs.Caption = swap.SceneObject.FindChild("Text")?.GetComponent<TextLabel>();
        // Runs after the panels, first widgets and caption have been registered, so the switch has
        // its full lists when it picks players 1 and 2.
        pairs.Show(0);
        // The window's own keys, which no row can rebind.
        var keys = Node(page, "DesktopKeys", new Vector2(380f, 650f), new Vector2(520f, 54f));
        Label(keys, DesktopKeys, 16f, UiPalette.Muted, TextAnchor.MiddleCenter);
        MenuKit.Button(page, "Btn_DefaultValue", new Vector2(60f, 652f), new Vector2(300f, 48f), "Default keys", UiPalette.Slate, setup.DefaultInputsParameters, Sprites.Gear)
            .SceneObject.Tag = SetupInputs.NavigationTag;
        MenuKit.Button(page, "Btn_Back_Inputs", new Vector2(920f, 652f), new Vector2(300f, 48f), "Back", UiPalette.Accent, () =>
        {
            // Running routines are stopped before input setup is switched off and the page is
            // left, so a remapping still waiting for a key does not carry on behind another page.
            setup.StopAllRoutines();
            setup.EnableDisabled_SetupInput(false);
            onBack();
        }, Sprites.ChevronLeft);
        return (setup, first!);
    }

    /// <summary>What the button that opens the page does.</summary>
    public static void Open(SetupInputs setup)
    {
        // Each visit starts with players 1 and 2, whichever pair was showing when the page was
        // left.
        setup.GetComponent<PlayerPairSwitch>()?.Show(0);
        setup.InitWhenButtonInputsIsPressed();
        setup.EnableDisabled_SetupInput(true);
    }
}
