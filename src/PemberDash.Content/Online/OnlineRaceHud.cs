/*
 * Builds the race overlay from code in one pass and hands the pieces that change during a race to
 * the `GameManager` through its fields. `Build` makes the canvas, badges, panels, countdown and
 * banner, then calls `BuildPickupPanel` and `BuildEndBoard`, which hang their own trees under the
 * same canvas. Nothing here runs per frame: afterwards the controller holds the references, and
 * the buttons call back into it through `LeaveRoom` and `UsePickup`. The badges, final-lap banner,
 * pickup panel and results board start inactive, while the countdown starts visible.
 */
using System.Numerics;
using PemberDash.Content.UI;
using PemberDash.Engine;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.UI;
using PemberDash.Game.Online;
using EngineInput = PemberDash.Engine.Input.Input;
using static PemberDash.Content.UI.UiKit;

namespace PemberDash.Content.Online;

/// <summary>
/// The online kart race's screen: place badge, lap and clock at the top, the countdown and
/// final-lap banner in the middle, the pickup panel with its four icons at the bottom right, and
/// the results board.
/// </summary>
internal static class OnlineRaceHud
{
    private static readonly string[] Places = ["1st", "2nd", "3rd", "4th"];
    /// <summary>
    /// Indexed by place minus one, in step with `Places`. The results board also reads it for its
    /// four rows, so it needs at least four entries and at least as many as `Places`.
    /// </summary>
    private static readonly Color[] PlaceColors =
    [
        Color.FromBytes(0xFF, 0xC9, 0x2E), Color.FromBytes(0xC9, 0xD3, 0xE0), Color.FromBytes(0xE0, 0x8A, 0x4A), Color.FromBytes(0x7D, 0x8B, 0xA3),
    ];

    /// <summary>Builds the screen and wires it into the race controller.</summary>
    public static void Build(GameManager race)
    {
        // Each call creates a new canvas and event system and overwrites the references held by
        // `race`, so a scene needs just one call.
        var canvasObject = new SceneObject("Canvas_Race");
        canvasObject.AddComponent<UiRect>();
        var canvas = canvasObject.AddComponent<Canvas>();
        // Positions and sizes below are in units of this 1280 by 720 layout. Y grows downward, so
        // an anchor of (1, 0) is the top right corner and (0, 1) the bottom left.
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.ScreenMatch = ScreenMatchMode.Expand;
        new SceneObject("EventSystem").AddComponent<EventSystem>();

        // Place badges, top left: one shows, for the local player's place.
        var badges = Node(canvasObject, "RankBadges", new Vector2(28f, 22f), new Vector2(150f, 150f));
        race.ranksIMG = new SceneObject?[Places.Length];
        for (var i = 0; i < Places.Length; i++)
        {
            var badge = Fill(badges, "Rank_" + (i + 1));
            Image(badge, new Color(0f, 0f, 0f, 0.4f), Sprites.Circle).RaycastTarget = false;
            Image(Fill(badge, "Ring", 8f, 8f, 8f, 8f), PlaceColors[i], Sprites.Ring).RaycastTarget = false;
            var text = Label(Fill(badge, "Text"), Places[i], 46f, PlaceColors[i], TextAnchor.MiddleCenter, bold: true);
            text.ShadowColor = new Color(0f, 0f, 0f, 0.6f);
            // The four badges fill the same rectangle, so they start hidden and must be shown one
            // at a time or they would overlap.
            badge.SetActive(false);
            race.ranksIMG[i] = badge;
        }

        var lapPanel = Pill(canvasObject, "LapPanel", new Vector2(0f, 24f), new Vector2(220f, 64f), new Vector2(0.5f, 0f));
        Label(Node(lapPanel, "Caption", new Vector2(22f, 0f), new Vector2(80f, 64f)), "LAP", 22f, UiPalette.Muted, bold: true);
        race.lapText = Label(Node(lapPanel, "LapText", new Vector2(92f, 0f), new Vector2(110f, 64f)), "1/3", 38f, UiPalette.Text, TextAnchor.MiddleLeft, bold: true);

        var clockPanel = Pill(canvasObject, "ClockPanel", new Vector2(-28f, 24f), new Vector2(200f, 64f), new Vector2(1f, 0f));
        Image(Node(clockPanel, "Icon", new Vector2(20f, 16f), new Vector2(32f, 32f)), UiPalette.Accent, Sprites.Flag).RaycastTarget = false;
        race.currentTimeText = Label(Node(clockPanel, "Time", new Vector2(62f, 0f), new Vector2(130f, 64f)), "00:00", 36f, UiPalette.Text, TextAnchor.MiddleLeft, bold: true);

        var hint = Node(canvasObject, "SteerHint", new Vector2(28f, -24f), new Vector2(420f, 40f), anchor: new Vector2(0f, 1f));
        Label(hint, "Steer with ← → or A / D  ·  the kart drives itself", 18f, new Color(1f, 1f, 1f, 0.75f)).ShadowColor = new Color(0f, 0f, 0f, 0.6f);

        var exit = Node(canvasObject, "ExitButton", new Vector2(-28f, 100f), new Vector2(56f, 56f), anchor: new Vector2(1f, 0f));
        // The circle keeps its raycast target while the icon on top gives its own up, so a click
        // on the picture still reaches the button.
        Image(exit, new Color(0f, 0f, 0f, 0.45f), Sprites.Circle);
        var exitButton = exit.AddComponent<UiButton>();
        exitButton.Colors = ButtonColors;
        exitButton.OnClick.AddListener(race.LeaveRoom);
        Image(Fill(exit, "Icon", 14f, 14f, 14f, 14f), UiPalette.Text, Sprites.Home).RaycastTarget = false;

        // The countdown.
        var counting = Fill(canvasObject, "CountingCanvas");
        var countingBack = Node(counting, "Back", Vector2.Zero, new Vector2(520f, 200f), anchor: new Vector2(0.5f, 0.42f));
        Image(countingBack, new Color(0f, 0f, 0f, 0.35f), Sprites.RoundedPanel, ImageType.Sliced).RaycastTarget = false;
        race.countingText = Label(Fill(countingBack, "CountingText"), "Setting up the race...", 110f, UiPalette.Gold, TextAnchor.MiddleCenter, bold: true);
        // One label must hold both this 22-character sentence and much shorter text inside a
        // 520-unit panel, so the font size may move between 24 and 120.
        race.countingText.BestFit = true;
        race.countingText.MinSize = 24f;
        race.countingText.MaxSize = 120f;
        race.countingText.ShadowColor = new Color(0f, 0f, 0f, 0.7f);
        race.countingText.ShadowOffset = new Vector2(4f, 4f);
        race.countingCanvas = counting;

        var finalLap = Fill(canvasObject, "FinalLapCanvas");
        var banner = Node(finalLap, "Banner", new Vector2(0f, 150f), new Vector2(1280f, 96f), anchor: new Vector2(0.5f, 0f));
        Image(banner, UiPalette.Accent.WithAlpha(0.85f)).RaycastTarget = false;
        Label(Fill(banner, "Text"), "FINAL LAP!", 64f, Color.White, TextAnchor.MiddleCenter, bold: true).ShadowColor = new Color(0f, 0f, 0f, 0.5f);
        finalLap.SetActive(false);
        race.finalLapCanvas = finalLap;

        BuildPickupPanel(canvasObject, race);
        BuildEndBoard(canvasObject, race);
    }

    private static void BuildPickupPanel(SceneObject canvas, GameManager race)
    {
        var panel = Node(canvas, "CratePickupUI", new Vector2(-28f, -28f), new Vector2(150f, 150f), anchor: new Vector2(1f, 1f));
        Image(panel, new Color(0f, 0f, 0f, 0.45f), Sprites.RoundedPanel, ImageType.Sliced).RaycastTarget = false;
        Image(Fill(panel, "Frame"), UiPalette.Gold, Sprites.RoundedOutline, ImageType.Sliced).RaycastTarget = false;
        (string Name, string Caption, Sprite Icon, Color Color)[] pickups =
        [
            ("Pickup_Bomb", "BOMB", Sprites.Circle, new Color(0.15f, 0.15f, 0.18f)),
            ("Pickup_Shield", "SHIELD", Sprites.Ring, UiPalette.Sky),
            ("Pickup_TNT", "TNT", Sprites.RoundedPanel, new Color(0.85f, 0.12f, 0.1f)),
            ("Pickup_Rocket", "ROCKET", Sprites.ArrowUp, UiPalette.Accent),
        ];
        // The position in `pickups` is the shared key: slot i of this array is the icon that calls
        // `UsePickup(i)`. Reordering the list changes what each index means to the controller and
        // also misplaces the `i == 0` and `i == 2` extras below.
        race.CratePickupRandoms = new SceneObject?[pickups.Length];
        for (var i = 0; i < pickups.Length; i++)
        {
            var icon = Fill(panel, pickups[i].Name, 12f, 12f, 12f, 12f);
            // The transparent image gives the button a surface to hit across the whole icon, since
            // the art drawn over it does not take raycasts.
            Image(icon, Color.Clear);
            var art = Fill(icon, "Art", 18f, 10f, 18f, 34f);
            // Only the rounded panel sprite is sliced, which keeps its corners from stretching;
            // the circle, ring and arrow are scaled whole.
            var image = Image(art, pickups[i].Color, pickups[i].Icon, pickups[i].Icon == Sprites.RoundedPanel ? ImageType.Sliced : ImageType.Simple);
            image.RaycastTarget = false;
            if (i == 0)
            {
                // A fuse on the bomb.
                Image(Node(art, "Fuse", new Vector2(44f, -10f), new Vector2(16f, 16f)), UiPalette.Gold, Sprites.Star).RaycastTarget = false;
            }
            if (i == 2)
            {
                Label(Fill(art, "Text"), "TNT", 24f, UiPalette.Gold, TextAnchor.MiddleCenter, bold: true);
            }
            Label(Node(icon, "Caption", new Vector2(0f, -4f), new Vector2(126f, 26f), anchor: new Vector2(0.5f, 1f)), pickups[i].Caption, 18f, UiPalette.Text, TextAnchor.MiddleCenter, bold: true);
            var button = icon.AddComponent<UiButton>();
            button.Colors = ButtonColors;
            // A `for` variable is shared by all its lambdas. Without this copy every button would
            // pass the loop's final value, 4, instead of its own index.
            var index = i;
            button.OnClick.AddListener(() => race.UsePickup(index));
            icon.SetActive(false);
            race.CratePickupRandoms[i] = icon;
        }
        var hint = Node(panel, "Hint", new Vector2(0f, -30f), new Vector2(220f, 26f), anchor: new Vector2(0.5f, 0f), pivot: new Vector2(0.5f, 0.5f));
        // The device type is read once, while the panel is built, so the wording does not follow a
        // later change. The hint is a child of the panel and hides with it.
        Label(hint, EngineInput.IsTouchDevice ? "tap to use" : "Space or click to use", 17f, UiPalette.Text, TextAnchor.MiddleCenter, bold: true).ShadowColor = new Color(0f, 0f, 0f, 0.7f);
        // Panel and icons are switched separately, so an icon is seen only when both it and the
        // panel are active.
        panel.SetActive(false);
        race.CratePickupUI = panel;
    }

    private static void BuildEndBoard(SceneObject canvas, GameManager race)
    {
        var end = Fill(canvas, "EndRaceCanvas");
        // Unlike the decorative images, the dim layer stays a raycast target, so it can catch
        // clicks meant for the HUD behind the board.
        Image(Fill(end, "Dim"), new Color(0.02f, 0.03f, 0.06f, 0.6f));
        var board = Panel(end, "Board", new Vector2(390f, 110f), new Vector2(500f, 470f), UiPalette.Panel);
        Image(Node(board, "Icon", new Vector2(30f, 26f), new Vector2(40f, 40f)), UiPalette.Gold, Sprites.Flag).RaycastTarget = false;
        Label(Node(board, "Title", new Vector2(84f, 20f), new Vector2(380f, 52f)), "RACE RESULTS", 34f, UiPalette.Text, bold: true);
        var rows = Node(board, "EndRanks", new Vector2(30f, 92f), new Vector2(440f, 280f));
        for (var i = 0; i < 4; i++)
        {
            // Rows are 60 high at a step of 70, giving tops at 0, 70, 140 and 210 with gaps of 10
            // inside the 280-high container.
            var row = Node(rows, "Row_" + (i + 1), new Vector2(0f, i * 70f), new Vector2(440f, 60f));
            Image(row, UiPalette.Field, Sprites.RoundedPanel, ImageType.Sliced).BorderScale = 0.5f;
            // The name label comes first, with the time label inside it.
            var name = Node(row, "Name", new Vector2(70f, 0f), new Vector2(200f, 60f));
            Label(name, "...", 26f, UiPalette.Text, bold: true);
            // Placed relative to the name, not the row: 70 + 200 puts its left edge at 270 in the
            // row and its right edge at 430 of 440.
            var time = Node(name, "Time", new Vector2(200f, 0f), new Vector2(160f, 60f));
            Label(time, "", 26f, UiPalette.Gold, TextAnchor.MiddleRight, bold: true);
            var place = Node(row, "Place", new Vector2(8f, 6f), new Vector2(48f, 48f));
            Image(place, PlaceColors[i], Sprites.Circle).RaycastTarget = false;
            Label(Fill(place, "Text"), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 26f, UiPalette.Field, TextAnchor.MiddleCenter, bold: true);
            // Each row stays hidden until it is activated on its own; showing the board alone
            // leaves the list empty.
            row.SetActive(false);
        }
        race.endRanksObj = rows;
        Button(board, "Btn_Leave", new Vector2(30f, 392f), new Vector2(440f, 56f), "Back to the menu", UiPalette.Accent, race.LeaveRoom, Sprites.Home);
        end.SetActive(false);
        race.endRaceCanvas = end;
    }

    private static SceneObject Pill(SceneObject parent, string name, Vector2 position, Vector2 size, Vector2 anchor)
    {
        // Using the anchor as the pivot too makes `position` the distance between matching points
        // of panel and parent. The clock, 200 wide at x = -28 with anchor x = 1, spans 1052 to
        // 1252 on a 1280-wide canvas, while the lap panel with 0.5 is centred at 640.
        var obj = Node(parent, name, position, size, anchor: anchor, pivot: anchor);
        Image(obj, new Color(0.05f, 0.07f, 0.12f, 0.7f), Sprites.RoundedPanel, ImageType.Sliced).RaycastTarget = false;
        return obj;
    }
}
