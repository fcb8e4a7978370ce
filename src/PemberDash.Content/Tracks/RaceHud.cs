using System.Numerics;
using PemberDash.Content.Race;
using PemberDash.Content.UI;
using PemberDash.Engine;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.UI;
using PemberDash.Game.Menus;
using PemberDash.Game.Race;

namespace PemberDash.Content.Tracks;

/// <summary>
/// The race screen: each player's position and lap (in the top-left corner of that player's half
/// or quarter), the race clock, the countdown, the split screen separators, the standings of the
/// quarter three players leave free, and the pages of the race (pause, race view, the finish and
/// placeholder result pages).
/// </summary>
public static class RaceHud
{
    private static readonly Color Ink = Color.White;
    private static readonly Color Plate = new(0.05f, 0.06f, 0.09f, 0.72f);
    private static readonly Color Accent = new(1f, 0.78f, 0.15f);
    private static readonly Color Shadow = new(0f, 0f, 0f, 0.8f);

    public static RaceHudParts Build(TrackDesign design)
    {
        var canvasObject = new SceneObject("Canvas_MainMenu");
        canvasObject.AddComponent<UiRect>();
        canvasObject.AddComponent<Canvas>();

        var hud = UiKit.Fill(canvasObject, "HUD");
        // Each player's corner: the top left of the view, whichever share of the screen it has.
        Vector2[] corners = [new(0f, 0f), new(0.5f, 0f), new(0f, 0.5f), new(0.5f, 0.5f)];
        var players = new List<PlayerHud>();
        for (var p = 0; p < corners.Length; p++)
        {
            var block = PlayerBlock(hud, "P" + (p + 1), corners[p], UiPalette.Players[p]);
            if (p >= 2)
            {
                // Players 3 and 4 appear when the race has them.
                block.PositionPanel.SetActive(false);
                block.PositionCaption.SetActive(false);
                block.LapBlock.SetActive(false);
            }
            players.Add(block);
        }

        var clockPanel = UiKit.Node(hud, "Clock", new Vector2(-20f, 20f), new Vector2(200f, 52f), new Vector2(1f, 0f), new Vector2(1f, 0f));
        UiKit.Image(clockPanel, Plate, Sprites.RoundedPanel, ImageType.Sliced);
        var clockText = UiKit.Fill(clockPanel, "Txt_Timer");
        var timer = Shadowed(UiKit.Label(clockText, "00:000", 30f, Ink, TextAnchor.MiddleCenter, bold: true));

        // The mouse's way into the pause page (a touch screen has its own button on the touch canvas).
        var pauseButton = UiKit.Button(hud, "btn_Pause", new Vector2(-232f, 20f), new Vector2(60f, 52f), "", Plate, () =>
            SceneObject.Find("PauseManager")?.GetComponent<RacePauseKeys>()?.TogglePause(), Sprites.Pause);
        pauseButton.SceneObject.GetComponent<UiRect>()!.Place(new Vector2(1f, 0f), new Vector2(-232f, 20f), new Vector2(60f, 52f), new Vector2(1f, 0f));
        var pauseIcon = pauseButton.SceneObject.FindChild("Icon")!.GetComponent<UiRect>()!;
        pauseIcon.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26f, 26f));
        pauseButton.SceneObject.Tag = Game.Input.CheckForInputs.PauseTag;
        // Clicked, it must not keep the highlight: the keys' pause and the menus' moves stay free.
        pauseButton.Navigation = NavigationMode.None;
        pauseButton.SceneObject.SetActive(!Engine.Input.Input.IsTouchDevice);
        // Under the clock: the gap to the time trial's ghost at each split and at the line.
        var gapPanel = UiKit.Node(hud, "GhostGap", new Vector2(-20f, 80f), new Vector2(200f, 64f), new Vector2(1f, 0f), new Vector2(1f, 0f));
        UiKit.Image(gapPanel, Plate, Sprites.RoundedPanel, ImageType.Sliced);
        var gapCaption = Shadowed(UiKit.Label(UiKit.Fill(gapPanel, "Txt_GhostCaption", 12f, 6f, 12f, 38f), "GHOST", 15f, Accent, TextAnchor.MiddleCenter, bold: true));
        var gap = Shadowed(UiKit.Label(UiKit.Fill(gapPanel, "Txt_GhostGap", 12f, 22f, 12f, 4f), "", 30f, Ink, TextAnchor.MiddleCenter, bold: true));
        gapPanel.SetActive(false);

        // The separators run the whole height (and for four the whole width) of any window.
        // Both dark lines first, then both bright ones, so the crossing reads as one cut.
        var separator1 = Line(hud, "LineSplitScreen_Part_01", down: true, 8f, new Color(0.04f, 0.04f, 0.05f));
        var across1 = Line(hud, "LineSplitScreenFourWay_Part_01", down: false, 8f, new Color(0.04f, 0.04f, 0.05f));
        var separator2 = Line(hud, "LineSplitScreen_Part_02", down: true, 2f, Accent);
        var across2 = Line(hud, "LineSplitScreenFourWay_Part_02", down: false, 2f, Accent);
        var (freeQuarter, ranks, names, laps) = Standings(hud);

        // Over the separators, so the digits of a split screen's countdown are not cut by the line.
        var countdownNode = UiKit.Node(hud, "Txt_Countdown", new Vector2(0f, -40f), new Vector2(600f, 220f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        var countdown = UiKit.Label(countdownNode, "", 150f, Accent, TextAnchor.MiddleCenter, bold: true);
        countdown.ShadowColor = Shadow;
        countdown.ShadowOffset = new Vector2(5f, 5f);

        var pagesRoot = UiKit.Fill(canvasObject, "Pages");
        var menu = canvasObject.AddComponent<Menu_Manager>();
        // The finish, the Arcade board and the time-trial name entry; their lap counter is set by the track.
        var results = ResultPages.Build(pagesRoot, null, () => World.Current.Scenes.Reload(), () => World.Current.Scenes.Load(0));
        var pages = new CanvasGroup[11];
        for (var i = 0; i < pages.Length; i++)
        {
            pages[i] = i switch
            {
                Game_Manager.PageArcadeResults => results.ArcadeBoard,
                Game_Manager.PageTimeTrialEntry => results.NameEntry,
                Game_Manager.PageCongratulation => results.Congratulation,
                _ => UiKit.Fill(pagesRoot, "Page_" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture)).AddComponent<CanvasGroup>(),
            };
            menu.List_GroupCanvas.Add(pages[i]);
        }

        // 0: pause, 1: its input page.
        var pause = RacePausePage.Build(pages[Game_Manager.PagePause].SceneObject, pages[RacePausePage.InputsPage].SceneObject);

        // 5: the race view.
        var race = pages[Game_Manager.PageRace].SceneObject;
        // The race controller moves it to the foot of player 1's view when the screen is shared.
        var hint = UiKit.Node(race, "Hint", new Vector2(0f, -12f), new Vector2(700f, 26f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        var hintText = Shadowed(UiKit.Label(hint, Game_Manager.HintAlone, 17f, new Color(1f, 1f, 1f, 0.75f), TextAnchor.MiddleCenter));

        // 7: before the start.
        var loading = pages[Game_Manager.PageLoading].SceneObject;
        Title(Centred(loading, "Panel", new Vector2(520f, 120f)), design.Title, 44f, 30f);

        foreach (var page in pages)
        {
            Menu_Manager.Hide(page);
        }
        // The race opens on the title page; the race controller turns to the race view when the cars stand on the grid.
        pages[Game_Manager.PageLoading].SceneObject.SetActive(true);
        pages[Game_Manager.PageLoading].Alpha = 1f;

        canvasObject.AddComponent<HudVisibility>(v =>
        {
            v.Menu = menu;
            v.Hud = hud;
            v.MenuPages.AddRange([Game_Manager.PagePause, RacePausePage.InputsPage, Game_Manager.PageArcadeResults, Game_Manager.PageTimeTrialEntry]);
        });

        return new RaceHudParts(menu, players, timer, countdown, separator1, separator2, across1, across2, freeQuarter, ranks, names, laps,
            pause, results, gapPanel, gapCaption, gap, hintText);
    }

    /// <summary>A player's position and lap at the top-left corner of the player's view, with a strip of the player's colour.</summary>
    private static PlayerHud PlayerBlock(SceneObject hud, string name, Vector2 corner, Color colour)
    {
        var origin = new Vector2(20f, 20f);
        var panel = UiKit.Node(hud, name + "_Position", origin, new Vector2(150f, 72f), corner, new Vector2(0f, 0f));
        UiKit.Image(panel, Plate, Sprites.RoundedPanel, ImageType.Sliced);
        var strip = UiKit.Node(panel, "PlayerColour", new Vector2(4f, 10f), new Vector2(5f, 52f));
        UiKit.Image(strip, colour, Sprites.RoundedPanel, ImageType.Sliced).RaycastTarget = false;
        var number = UiKit.Fill(panel, "Txt_Position", 14f, 14f, 12f, 0f);
        var position = Shadowed(UiKit.Label(number, "4/4", 44f, Ink, TextAnchor.MiddleLeft, bold: true));
        var caption = UiKit.Node(hud, name + "_PositionCaption", origin + new Vector2(104f, 6f), new Vector2(44f, 20f), corner, new Vector2(0f, 0f));
        Shadowed(UiKit.Label(caption, "POS", 15f, Accent, TextAnchor.MiddleCenter, bold: true));
        var lapNode = UiKit.Node(hud, name + "_LapCounter", origin + new Vector2(0f, 80f), new Vector2(150f, 36f), corner, new Vector2(0f, 0f));
        UiKit.Image(lapNode, Plate, Sprites.RoundedPanel, ImageType.Sliced);
        var lapText = UiKit.Fill(lapNode, "Txt_Lap");
        var lap = Shadowed(UiKit.Label(lapText, "Lap 1/3", 22f, Ink, TextAnchor.MiddleCenter, bold: true));
        return new PlayerHud(position, panel, caption, lap, lapNode);
    }

    /// <summary>A separator line through the middle of the screen, down or across, hidden until the race cuts the screen.</summary>
    private static SceneObject Line(SceneObject hud, string name, bool down, float thickness, Color colour)
    {
        var line = hud.AddChild(name);
        var rect = line.AddComponent<UiRect>();
        if (down)
        {
            rect.Span(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(-thickness / 2f, 0f), new Vector2(thickness / 2f, 0f));
        }
        else
        {
            rect.Span(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, -thickness / 2f), new Vector2(0f, thickness / 2f));
        }
        UiKit.Image(line, colour).RaycastTarget = false;
        line.SetActive(false);
        return line;
    }

    /// <summary>The standings beside the track map in the free bottom-right quarter: rank, who, and lap or finishing time.</summary>
    private static (SceneObject Quarter, TextLabel Ranks, TextLabel Names, TextLabel Laps) Standings(SceneObject hud)
    {
        var quarter = hud.AddChild("FreeQuarter");
        quarter.AddComponent<UiRect>().Span(new Vector2(0.5f, 0.5f), new Vector2(1f, 1f));
        var panel = UiKit.Node(quarter, "Standings", new Vector2(-18f, 0f), new Vector2(230f, 210f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f));
        UiKit.Image(panel, Plate, Sprites.RoundedPanel, ImageType.Sliced);
        Shadowed(UiKit.Label(UiKit.Node(panel, "Title", new Vector2(16f, 10f), new Vector2(200f, 28f)), "STANDINGS", 18f, Accent, bold: true));
        var ranks = Shadowed(UiKit.Label(UiKit.Node(panel, "Txt_Ranks", new Vector2(16f, 46f), new Vector2(30f, 150f)), "", 22f, Ink, TextAnchor.UpperLeft, bold: true));
        var names = Shadowed(UiKit.Label(UiKit.Node(panel, "Txt_Names", new Vector2(46f, 46f), new Vector2(70f, 150f)), "", 22f, Ink, TextAnchor.UpperLeft, bold: true));
        var laps = Shadowed(UiKit.Label(UiKit.Node(panel, "Txt_Laps", new Vector2(104f, 46f), new Vector2(112f, 150f)), "", 22f, Ink, TextAnchor.UpperRight));
        quarter.SetActive(false);
        return (quarter, ranks, names, laps);
    }

    private static SceneObject Centred(SceneObject parent, string name, Vector2 size)
    {
        var node = UiKit.Node(parent, name, Vector2.Zero, size, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        UiKit.Image(node, new Color(0.07f, 0.08f, 0.12f, 0.92f), Sprites.RoundedPanel, ImageType.Sliced);
        return node;
    }

    private static void Title(SceneObject panel, string text, float size, float top)
    {
        var node = UiKit.Node(panel, "Title", new Vector2(0f, top), new Vector2(500f, size * 1.3f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        Shadowed(UiKit.Label(node, text, size, Accent, TextAnchor.MiddleCenter, bold: true));
    }

    private static TextLabel Shadowed(TextLabel label)
    {
        label.ShadowColor = Shadow;
        return label;
    }
}
