using PemberDash.Engine;
using PemberDash.Engine.UI;
using PemberDash.Game.Input;
using EngineInput = PemberDash.Engine.Input.Input;

namespace PemberDash.Content.Menus;

/// <summary>
/// Tells the players on the player-count page how many pads are plugged in and who drives with
/// what, so that three or four friends know before the race whether everybody has a way to drive.
/// </summary>
public sealed class PadsConnectedLabel : Behaviour
{
    public TextLabel? Label;

    /// <summary>How often the count is looked at again, seconds of real time.</summary>
    public float RefreshSeconds = 0.5f;

    private float since = float.MaxValue;

    protected override void OnFrame()
    {
        since += Time.UnscaledDeltaTime;
        if (Label is null || since < RefreshSeconds)
        {
            return;
        }
        since = 0f;
        Label.Text = Describe(EngineInput.GetJoystickNames().Count(n => n.Length > 0));
    }

    public static string Describe(int pads) =>
        (pads == 0 ? "No pad connected." : pads == 1 ? "1 pad connected." : pads + " pads connected.")
        + "  Player N drives with pad N. Players 1 and 2 also have keyboard keys (" + DrivingKeys(1) + "; " + DrivingKeys(2) + ");\n"
        + LaterPlayers();

    /// <summary>Players 3 and 4's keys once they gave themselves some on the Controls page, else where to do it.</summary>
    private static string LaterPlayers()
    {
        var three = HasKeys(3);
        var four = HasKeys(4);
        return (three, four) switch
        {
            (true, true) => "players 3 and 4 have keys too (" + DrivingKeys(3) + "; " + DrivingKeys(4) + ").",
            (true, false) => "player 3 has keys too (" + DrivingKeys(3) + "); player 4 can give themselves keys on the Controls page.",
            (false, true) => "player 4 has keys too (" + DrivingKeys(4) + "); player 3 can give themselves keys on the Controls page.",
            _ => "players 3 and 4 can give themselves keys on the Controls page.",
        };
    }

    private static bool HasKeys(int player) =>
        new[] { InputActions.Acceleration, InputActions.Left, InputActions.Break, InputActions.Right }
            .Any(a => InputDefaults.Read(player, InputActions.Desktop, a).Length > 0);

    /// <summary>
    /// A player's stored accelerate, left, brake and right keys as the note names them: "arrows"
    /// for the arrow keys, otherwise the keys themselves ("E S D F", "W \u2190 \u2193 \u2192"), as changed on the Controls page.
    /// </summary>
    public static string DrivingKeys(int player)
    {
        int[] order = [InputActions.Acceleration, InputActions.Left, InputActions.Break, InputActions.Right];
        var keys = order.Select(a => InputDefaults.Read(player, InputActions.Desktop, a)).ToList();
        if (keys.SequenceEqual(["UpArrow", "LeftArrow", "DownArrow", "RightArrow"]))
        {
            return "arrows";
        }
        return string.Join(' ', keys.Select(Short));
    }

    /// <summary>A key as the note names it: the arrow keys as arrows, so the line keeps to its box.</summary>
    private static string Short(string key) => key switch
    {
        "" => "-",
        "UpArrow" => "\u2191",
        "DownArrow" => "\u2193",
        "LeftArrow" => "\u2190",
        "RightArrow" => "\u2192",
        _ => key,
    };
}
