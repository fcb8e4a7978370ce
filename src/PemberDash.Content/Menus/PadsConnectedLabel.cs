using PemberDash.Engine;
using PemberDash.Engine.UI;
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
        + "  Player N drives with pad N. Players 1 and 2 also have keyboard keys (arrows; E S D F);\n"
        + "players 3 and 4 can give themselves keys on the Controls page.";
}
