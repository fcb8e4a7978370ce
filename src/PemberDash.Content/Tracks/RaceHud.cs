using System.Numerics;
using PemberDash.Content.Gallery;
using PemberDash.Engine;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.UI;
using PemberDash.Game.Menus;
using PemberDash.Game.Race;

namespace PemberDash.Content.Tracks;

/// <summary>
/// The race screen: each player's position and lap, the race clock, the countdown, the split
/// screen separator, and the pages of the race (pause, race view, the finish and placeholder
/// result pages).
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
        var (p1Panel, p1Caption, p1Position, p1Lap, p1LapBlock) = PlayerBlock(hud, "P1", new Vector2(20f, 20f), new Vector2(0f, 0f));
        var (p2Panel, p2Caption, p2Position, p2Lap, p2LapBlock) = PlayerBlock(hud, "P2", new Vector2(-20f, 20f), new Vector2(1f, 0f));

        var clockPanel = UiKit.Node(hud, "Clock", new Vector2(-20f, 20f), new Vector2(200f, 52f), new Vector2(1f, 0f), new Vector2(1f, 0f));
        UiKit.Image(clockPanel, Plate, Sprites.RoundedPanel, ImageType.Sliced);
        var clockText = UiKit.Fill(clockPanel, "Txt_Timer");
        var timer = Shadowed(UiKit.Label(clockText, "00:000", 30f, Ink, TextAnchor.MiddleCenter, bold: true));

        var countdownNode = UiKit.Node(hud, "Txt_Countdown", new Vector2(0f, -40f), new Vector2(600f, 220f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        var countdown = UiKit.Label(countdownNode, "", 150f, Accent, TextAnchor.MiddleCenter, bold: true);
        countdown.ShadowColor = Shadow;
        countdown.ShadowOffset = new Vector2(5f, 5f);

        var separator1 = UiKit.Node(hud, "LineSplitScreen_Part_01", Vector2.Zero, new Vector2(8f, 720f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        UiKit.Image(separator1, new Color(0.04f, 0.04f, 0.05f));
        var separator2 = UiKit.Node(hud, "LineSplitScreen_Part_02", Vector2.Zero, new Vector2(2f, 720f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        UiKit.Image(separator2, Accent);
        separator1.SetActive(false);
        separator2.SetActive(false);

        var pagesRoot = UiKit.Fill(canvasObject, "Pages");
        var menu = canvasObject.AddComponent<Menu_Manager>();
        var pages = new CanvasGroup[11];
        for (var i = 0; i < pages.Length; i++)
        {
            var page = UiKit.Fill(pagesRoot, "Page_" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture));
            pages[i] = page.AddComponent<CanvasGroup>();
            menu.List_GroupCanvas.Add(pages[i]);
        }

        // 0: pause.
        var pause = pages[Game_Manager.PagePause].SceneObject;
        UiKit.Image(UiKit.Fill(pause, "Dim"), new Color(0f, 0f, 0f, 0.5f));
        var pausePanel = Centred(pause, "Panel", new Vector2(420f, 250f));
        Title(pausePanel, "PAUSED", 52f, 30f);
        var resume = UiKit.Button(pausePanel, "btn_Resume", new Vector2(80f, 120f), new Vector2(260f, 60f), "Resume", Accent, () => { });
        resume.SceneObject.Tag = "btn_Pause";
        Line(pausePanel, "P, Esc or Start to resume", 18f, 200f);

        // 5: the race view.
        var race = pages[Game_Manager.PageRace].SceneObject;
        var hint = UiKit.Node(race, "Hint", new Vector2(0f, -12f), new Vector2(700f, 26f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        Shadowed(UiKit.Label(hint, "P pause   H respawn (player 2: C)", 17f, new Color(1f, 1f, 1f, 0.75f), TextAnchor.MiddleCenter));

        // 7: before the start.
        var loading = pages[Game_Manager.PageLoading].SceneObject;
        Title(Centred(loading, "Panel", new Vector2(520f, 120f)), design.Title, 44f, 30f);

        // 10: the finish.
        var finish = pages[Game_Manager.PageCongratulation].SceneObject;
        var finishPanel = Centred(finish, "Panel", new Vector2(560f, 150f));
        Title(finishPanel, "FINISH!", 70f, 35f);

        // 6: the race results (a placeholder board until the real one lands).
        var results = pages[Game_Manager.PageArcadeResults].SceneObject;
        var resultsPanel = Centred(results, "Panel", new Vector2(520f, 260f));
        Title(resultsPanel, "RACE OVER", 46f, 28f);
        Line(resultsPanel, "Well driven. The full results board comes next.", 19f, 110f);
        var again = UiKit.Button(resultsPanel, "btn_RestartGame", new Vector2(130f, 170f), new Vector2(260f, 58f), "Race again", Accent, () => World.Current.Scenes.Reload());

        // 9: the time-trial name entry (a placeholder until the real one lands).
        var entry = pages[Game_Manager.PageTimeTrialEntry].SceneObject;
        var entryPanel = Centred(entry, "Panel", new Vector2(520f, 260f));
        Title(entryPanel, "TIME TRIAL", 46f, 28f);
        Line(entryPanel, "Your time is in. The name entry comes next.", 19f, 110f);
        var validate = UiKit.Button(entryPanel, "btn_ValidateLetter", new Vector2(130f, 170f), new Vector2(260f, 58f), "Try again", Accent, () => World.Current.Scenes.Reload());

        foreach (var page in pages)
        {
            Menu_Manager.Hide(page);
        }
        // The race opens on the title page; the race controller turns to the race view when the cars stand on the grid.
        pages[Game_Manager.PageLoading].SceneObject.SetActive(true);
        pages[Game_Manager.PageLoading].Alpha = 1f;

        return new RaceHudParts(menu, p1Position, p1Panel, p1Caption, p2Position, p2Panel, p2Caption, p1Lap, p1LapBlock, p2Lap, p2LapBlock, timer, countdown,
            separator1, separator2, resume, again.SceneObject, validate.SceneObject);
    }

    private static (SceneObject Panel, SceneObject Caption, TextLabel Position, TextLabel Lap, SceneObject LapBlock) PlayerBlock(SceneObject hud, string name, Vector2 at, Vector2 anchor)
    {
        var side = anchor.X > 0.5f ? new Vector2(0.5f, 0f) : anchor;
        var left = anchor.X > 0.5f;
        var origin = left ? new Vector2(20f, at.Y) : at;
        var panel = UiKit.Node(hud, name + "_Position", origin, new Vector2(150f, 72f), side, new Vector2(0f, 0f));
        UiKit.Image(panel, Plate, Sprites.RoundedPanel, ImageType.Sliced);
        var number = UiKit.Fill(panel, "Txt_Position", 14f, 14f, 12f, 0f);
        var position = Shadowed(UiKit.Label(number, "4/4", 44f, Ink, TextAnchor.MiddleLeft, bold: true));
        var caption = UiKit.Node(hud, name + "_PositionCaption", origin + new Vector2(104f, 6f), new Vector2(44f, 20f), side, new Vector2(0f, 0f));
        Shadowed(UiKit.Label(caption, "POS", 15f, Accent, TextAnchor.MiddleCenter, bold: true));
        var lapNode = UiKit.Node(hud, name + "_LapCounter", origin + new Vector2(0f, 80f), new Vector2(150f, 36f), side, new Vector2(0f, 0f));
        UiKit.Image(lapNode, Plate, Sprites.RoundedPanel, ImageType.Sliced);
        var lapText = UiKit.Fill(lapNode, "Txt_Lap");
        var lap = Shadowed(UiKit.Label(lapText, "Lap 1/3", 22f, Ink, TextAnchor.MiddleCenter, bold: true));
        return (panel, caption, position, lap, lapNode);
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

    private static void Line(SceneObject panel, string text, float size, float top)
    {
        var node = UiKit.Node(panel, "Line", new Vector2(0f, top), new Vector2(480f, size * 1.5f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        UiKit.Label(node, text, size, new Color(0.85f, 0.87f, 0.92f), TextAnchor.MiddleCenter);
    }

    private static TextLabel Shadowed(TextLabel label)
    {
        label.ShadowColor = Shadow;
        return label;
    }
}
