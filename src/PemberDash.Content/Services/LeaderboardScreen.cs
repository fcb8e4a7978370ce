/*
 * Shows a leaderboard view as a canvas built afresh on each call. Show removes any earlier screen,
 * sizes a centred panel to the number of entries, lets Row draw each one, then wires the Close
 * button and the Escape key to the same Close method. ServicesContent hands Show to the local game
 * services as their screen. Everything made here hangs under one root object, so destroying the
 * root takes the whole screen away.
 */
using System.Globalization;
using System.Numerics;
using PemberDash.Content.UI;
using PemberDash.Engine;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Services.GameServices;
using PemberDash.Engine.UI;
using static PemberDash.Content.UI.UiKit;

namespace PemberDash.Content.Services;

/// <summary>
/// The game services' leaderboard screen: a canvas over the scene listing a board's best scores,
/// medals for the first three, the player's own rows warmed up, and a close button (Escape closes
/// too). Showing it again refreshes it.
/// </summary>
public static class LeaderboardScreen
{
    public const string ObjectName = "Leaderboard_Screen";
    private const float RowHeight = 38f;

    public static void Show(LeaderboardView view)
    {
        // Showing again rebuilds instead of updating: the old root goes at once, not through the
        // Destroy that Close uses, so two screens with this name and two Escape listeners don't
        // overlap.
        if (SceneObject.Find(ObjectName) is { } old)
        {
            SceneObject.DestroyNow(old);
        }
        var root = new SceneObject(ObjectName);
        root.AddComponent<UiRect>();
        var canvas = root.AddComponent<Canvas>();
        canvas.ScreenMatch = ScreenMatchMode.Expand;
        canvas.SortOrder = 800;
        Image(Fill(root, "Backdrop"), ServicePalette.Backdrop).RaycastTarget = true;

        // 170 units cover the header and the button, plus 38 per row; an empty board counts as one
        // row to leave space for its message. Five entries give 360: the rows run from 96 to 286
        // and Close sits from 296 to 342.
        var height = 170f + Math.Max(1, view.Entries.Count) * RowHeight;
        var panel = Panel(root, "Board", new Vector2(-330f, -height / 2f), new Vector2(660f, height), ServicePalette.Panel);
        // Panel returns an inner object, so the frame to centre is its parent. This placement
        // replaces the top-left one given above.
        panel.Transform.Parent!.SceneObject.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(660f, height), new Vector2(0.5f, 0.5f));

        Image(Node(panel, "Crown", new Vector2(28f, 22f), new Vector2(44f, 44f)), ServicePalette.Gold, Sprites.Star).RaycastTarget = false;
        Label(Node(panel, "Title", new Vector2(86f, 18f), new Vector2(540f, 34f)), view.Board, 32f, ServicePalette.Text, bold: true);
        Label(Node(panel, "Subtitle", new Vector2(86f, 52f), new Vector2(540f, 24f)), "Best chase scores on this machine", 17f, ServicePalette.Muted);

        if (view.Entries.Count == 0)
        {
            Label(Node(panel, "Empty", new Vector2(28f, 96f), new Vector2(604f, RowHeight)), "No scores yet: finish a chase run to get on the board.", 20f, ServicePalette.Muted, TextAnchor.MiddleCenter);
        }
        for (var i = 0; i < view.Entries.Count; i++)
        {
            Row(panel, view.Entries[i], view.Player, 96f + i * RowHeight);
        }

        var close = Button(panel, "Close", new Vector2(230f, height - 64f), new Vector2(200f, 46f), "Close", ServicePalette.Ember, () => Close(root), Sprites.Cross);
        root.AddComponent<LeaderboardScreenKeys>(k => k.OnClose = () => Close(root));
        // An event system already in the scene is reused. One made here is a child of the root and
        // so disappears with the screen.
        var events = UiContext.Of(World.Current).EventSystem;
        if (events is null)
        {
            events = root.AddChild("EventSystem").AddComponent<EventSystem>();
        }
        events.SetSelected(close.SceneObject);
    }

    /// <summary>
    /// Draws one entry at height y inside the panel. The row is 34 units tall in a pitch of 38,
    /// which leaves a gap of 4 between neighbours.
    /// </summary>
    private static void Row(SceneObject panel, LeaderboardEntry entry, string player, float y)
    {
        // Ownership is decided by an exact, case-sensitive name match, so several rows can be
        // highlighted when the same player holds several scores.
        var mine = entry.Player == player;
        var row = Node(panel, "Row " + entry.Rank, new Vector2(24f, y), new Vector2(612f, RowHeight - 4f));
        var face = Image(row, mine ? ServicePalette.RowMine : ServicePalette.Row, Sprites.RoundedPanel, ImageType.Sliced);
        face.BorderScale = 0.4f;
        face.RaycastTarget = false;
        var medal = entry.Rank switch
        {
            1 => ServicePalette.Gold,
            2 => ServicePalette.Silver,
            3 => ServicePalette.Bronze,
            _ => ServicePalette.Muted.WithAlpha(0.35f),
        };
        var badge = Node(row, "Rank", new Vector2(8f, 3f), new Vector2(28f, 28f));
        Image(badge, medal, Sprites.Circle).RaycastTarget = false;
        // Ranks 1 to 3 put dark text on a bright medal; from rank 4 the badge is faint, so the
        // number turns light to stay readable.
        Label(Fill(badge, "Text"), entry.Rank.ToString(CultureInfo.InvariantCulture), 16f, entry.Rank <= 3 ? ServicePalette.Panel : ServicePalette.Text, TextAnchor.MiddleCenter, bold: true);
        Label(Node(row, "Player", new Vector2(50f, 0f), new Vector2(250f, RowHeight - 4f)), entry.Player, 20f, ServicePalette.Text, bold: mine);
        Label(Node(row, "Date", new Vector2(300f, 0f), new Vector2(140f, RowHeight - 4f)), entry.Date.ToString("d MMM yyyy", CultureInfo.InvariantCulture), 16f, ServicePalette.Muted);
        Label(Node(row, "Score", new Vector2(440f, 0f), new Vector2(156f, RowHeight - 4f)), entry.Score.ToString("N0", CultureInfo.InvariantCulture), 22f, mine ? ServicePalette.Gold : ServicePalette.Text, TextAnchor.MiddleRight, bold: true);
    }

    private static void Close(SceneObject root)
    {
        // The button and Escape both lead here, so a second request for a root already gone or on
        // its way out is ignored.
        if (root.IsAlive() && !root.IsDestroyRequested)
        {
            SceneObject.Destroy(root);
        }
    }
}
