/*
 * Builds the result pages of a solo race under a canvas and gives the race controller handles to
 * them. Build makes each page through Page, which hides it at once, then fills it with UiKit
 * labels and buttons. The board page carries a TimeResult and the name page a LeaderboardSystem,
 * and Build stores the labels it makes in their fields for them to write to. The board's buttons
 * call the caller's callbacks, while the letter buttons call the LeaderboardSystem directly.
 */
using System.Numerics;
using PemberDash.Content.UI;
using PemberDash.Engine;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.UI;
using PemberDash.Game.Race;

namespace PemberDash.Content.Race;

/// <summary>What the result pages of a race scene hand back to the race controller.</summary>
public sealed record ResultPageSet(
    CanvasGroup Congratulation,
    CanvasGroup ArcadeBoard,
    CanvasGroup NameEntry,
    TimeResult Board,
    LeaderboardSystem Leaderboard,
    SceneObject RestartButton,
    SceneObject ValidateLetterButton);

/// <summary>
/// The pages shown after a solo race: the congratulation page, the Arcade board (four rows filled
/// as cars finish) and the time-trial name entry with its character wheel. Each page is a canvas
/// group under the given canvas, hidden until the race controller shows it.
/// </summary>
public static class ResultPages
{
    /// <summary>The wheel: letters, digits and a blank (a space); never a comma.</summary>
    public static readonly string[] Characters = BuildCharacters();

    private static readonly Color Ink = new(0.97f, 0.96f, 0.92f);
    private static readonly Color Gold = new(1f, 0.8f, 0.2f);
    private static readonly Color PanelColor = new(0.09f, 0.1f, 0.14f, 0.92f);
    private static readonly Color ButtonFace = new(0.95f, 0.55f, 0.12f);

    private static string[] BuildCharacters()
    {
        var list = new List<string>();
        for (var c = 'A'; c <= 'Z'; c++)
        {
            list.Add(c.ToString());
        }
        for (var c = '0'; c <= '9'; c++)
        {
            list.Add(c.ToString());
        }
        list.Add("");
        return list.ToArray();
    }

    /// <summary>Builds the three pages; <paramref name="onRestart"/> and <paramref name="onLeave"/> are the board's buttons.</summary>
    public static ResultPageSet Build(SceneObject canvas, LapCounter? lapCounter, Action onRestart, Action onLeave)
    {
        // Congratulation page: only a banner, with no component or button of its own, so the
        // player can't leave from here and the code that shows it must also move on.
        var congratulation = Page(canvas, "Page_Congratulation");
        var banner = UiKit.Node(congratulation.SceneObject, "Banner", new Vector2(0f, -60f), new Vector2(900f, 140f), new Vector2(0.5f, 0.5f));
        var text = UiKit.Label(banner, "Congratulations!", 72f, Gold, TextAnchor.MiddleCenter, bold: true);
        text.ShadowColor = new Color(0f, 0f, 0f, 0.7f);

        var board = Page(canvas, "Page_ArcadeResults");
        var panel = UiKit.Panel(board.SceneObject, "Panel", new Vector2(340f, 110f), new Vector2(600f, 470f), PanelColor);
        UiKit.Label(UiKit.Node(panel, "Title", new Vector2(0f, 18f), new Vector2(600f, 56f)), "Results", 40f, Gold, TextAnchor.MiddleCenter, bold: true);
        var result = board.SceneObject.AddComponent<TimeResult>();
        // May be null: the parameter is nullable and is handed on as it came.
        result.lapCounter = lapCounter;
        // Each pass appends one entry to all three lists of the TimeResult, so index r means the
        // same row in each. Adding to one list without the others would shift names against times.
        for (var row = 0; row < 4; row++)
        {
            // Rows start at y 96, 166, 236 and 306. The last ends at 306 + 56 = 362, which leaves
            // 28 above the buttons at 390; a fifth row would start at 376 and run into them.
            var y = 96f + row * 70f;
            // The three columns share the row without overlapping: rank from x 40 to 110, name
            // from 110 to 330, time from 330 to 560. Widening one means moving the next.
            UiKit.Label(UiKit.Node(panel, "Rank_" + (row + 1), new Vector2(40f, y), new Vector2(70f, 56f)), (row + 1) + ".", 34f, Gold, TextAnchor.MiddleLeft, bold: true);
            result.Player_Name.Add(UiKit.Label(UiKit.Node(panel, "Name_" + (row + 1), new Vector2(110f, y), new Vector2(220f, 56f)), "", 34f, Ink, TextAnchor.MiddleLeft, bold: true));
            result.Player_Time.Add(UiKit.Label(UiKit.Node(panel, "Time_" + (row + 1), new Vector2(330f, y), new Vector2(230f, 56f)), "", 34f, Ink, TextAnchor.MiddleRight));
            // The row starts as not yet calculated, matching its empty name and time labels.
            result.TimeIsCalulated.Add(false);
        }
        // Kept in a variable because its object goes into the returned set; the Menu button is not
        // handed back.
        var restart = UiKit.Button(panel, "Button_Restart", new Vector2(60f, 390f), new Vector2(220f, 56f), "Restart", ButtonFace, onRestart);
        UiKit.Button(panel, "Button_Menu", new Vector2(320f, 390f), new Vector2(220f, 56f), "Menu", ButtonFace, onLeave);

        var entry = Page(canvas, "Page_TimeTrialName");
        var face = UiKit.Panel(entry.SceneObject, "Panel", new Vector2(290f, 80f), new Vector2(700f, 540f), PanelColor);
        UiKit.Label(UiKit.Node(face, "Title", new Vector2(0f, 18f), new Vector2(700f, 50f)), "Your time", 34f, Gold, TextAnchor.MiddleCenter, bold: true);
        var leaderboard = entry.SceneObject.AddComponent<LeaderboardSystem>();
        // The shared static array itself, not a copy, so writing to it through the component would
        // change it for every later Build.
        leaderboard.arrChara = Characters;
        leaderboard.txt_Leaderboard_Score = UiKit.Label(UiKit.Node(face, "Score", new Vector2(0f, 70f), new Vector2(700f, 70f)), "", 56f, Ink, TextAnchor.MiddleCenter, bold: true);
        leaderboard.txt_PlayerName = UiKit.Label(UiKit.Node(face, "PlayerName", new Vector2(0f, 150f), new Vector2(700f, 64f)), "-", 50f, Gold, TextAnchor.MiddleCenter, bold: true);
        const int slots = 9;
        // Integer division: 9 / 2 = 4, so four slots lie on either side of the centre one at index
        // 4. The count should stay odd, or the wheel has no true middle.
        leaderboard.OffsetLetter = slots / 2;
        // The array must have its full length before the loop below, which fills it by index.
        leaderboard.txt_Center = new TextLabel?[slots];
        for (var i = 0; i < slots; i++)
        {
            // The same index as OffsetLetter, so the slot drawn large and gold is the one the
            // LeaderboardSystem is told is the centre.
            var selected = i == slots / 2;
            // Slots are 56 wide at a step of 60, which leaves a gap of 4. Slot 4 starts at 80 +
            // 240 = 320, so its middle is at 348, next to the middle of the 700 wide panel.
            var node = UiKit.Node(face, "Wheel_" + i, new Vector2(80f + i * 60f, 240f), new Vector2(56f, 72f));
            if (selected)
            {
                // A faint gold plate behind the centre letter. It is decoration only, so it is
                // taken out of pointer hits.
                UiKit.Image(node, new Color(1f, 0.8f, 0.2f, 0.25f), Sprites.RoundedPanel, ImageType.Sliced).RaycastTarget = false;
            }
            leaderboard.txt_Center[i] = UiKit.Label(node, "", selected ? 50f : 36f, selected ? Gold : new Color(0.7f, 0.7f, 0.72f), TextAnchor.MiddleCenter, bold: selected);
        }
        UiKit.Button(face, "Button_LastLetter", new Vector2(60f, 330f), new Vector2(130f, 56f), "<", ButtonFace, leaderboard.Display_Last_Letter);
        // Kept for the returned set, where it fills ValidateLetterButton: that member is this
        // "Add" button, not the "Validate" button below.
        var add = UiKit.Button(face, "Button_AddLetter", new Vector2(210f, 330f), new Vector2(130f, 56f), "Add", ButtonFace, leaderboard.AddLetter);
        UiKit.Button(face, "Button_DeleteLetter", new Vector2(360f, 330f), new Vector2(130f, 56f), "Delete", ButtonFace, leaderboard.SupprLetter);
        UiKit.Button(face, "Button_NextLetter", new Vector2(510f, 330f), new Vector2(130f, 56f), ">", ButtonFace, leaderboard.Display_Next_Letter);
        // Validate must come before onLeave, the callback the board's Menu button also uses. If
        // Validate throws, onLeave is not reached and the page stays.
        UiKit.Button(face, "Button_Validate", new Vector2(210f, 430f), new Vector2(280f, 60f), "Validate", ButtonFace, () =>
        {
            leaderboard.Validate();
            onLeave();
        });

        return new ResultPageSet(congratulation, board, entry, result, leaderboard, restart.SceneObject, add.SceneObject);
    }

    /// <summary>
    /// Adds a new object on each call and doesn't look for an existing page, so a second Build on
    /// the same canvas would make a second set.
    /// </summary>
    private static CanvasGroup Page(SceneObject canvas, string name)
    {
        var obj = UiKit.Fill(canvas, name);
        var group = obj.AddComponent<CanvasGroup>();
        Game.Menus.Menu_Manager.Hide(group);
        return group;
    }
}
