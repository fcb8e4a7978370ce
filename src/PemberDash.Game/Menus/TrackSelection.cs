using PemberDash.Engine;
using PemberDash.Engine.UI;
using PemberDash.Game.State;

namespace PemberDash.Game.Menus;

/// <summary>Fits the car page to the player count and mode when the player comes back to it from the track page.</summary>
public sealed class TrackSelection : Behaviour
{
    public SceneObject? J2;
    public SceneObject? J3;
    public SceneObject? J4;
    public CarSelection? carSelection;
    public SceneObject? button_Trial;
    public TextLabel? TextPlayer2;
    public SceneObject? Buttons_Choose_Car;

    // Slots 3 and 4, players 3 and 4 when that many race.
    public TextLabel? TextPlayer3;
    public TextLabel? TextPlayer4;
    public SceneObject? Buttons_Choose_Car_P3;
    public SceneObject? Buttons_Choose_Car_P4;

    public void BackFromTrackSelection()
    {
        var mode = StoredSettings.GetString(SettingKeys.WhichGameMode);
        if (mode == SettingKeys.ModeArcade || mode == SettingKeys.ModeTimeTrial)
        {
            var arcade = mode == SettingKeys.ModeArcade;
            J2?.SetActive(arcade);
            J3?.SetActive(arcade);
            J4?.SetActive(arcade);
        }
        var players = StoredSettings.GetInt(SettingKeys.HowManyPlayers);
        if (players is >= 1 and <= 4)
        {
            button_Trial?.SetActive(players == 1);
            // A time trial is player 1's run: the other players have no car to choose there.
            var trial = mode == SettingKeys.ModeTimeTrial;
            for (var slot = 1; slot < 4; slot++)
            {
                var human = slot < players;
                var (label, buttons) = Slot(slot);
                if (label is not null)
                {
                    label.Text = human ? "P" + (slot + 1) : "CPU";
                }
                buttons?.SetActive(human && !trial);
            }
        }
        carSelection?.initCarSelectionFromTrackSelection();
    }

    private (TextLabel? Label, SceneObject? Buttons) Slot(int slot) => slot switch
    {
        1 => (TextPlayer2, Buttons_Choose_Car),
        2 => (TextPlayer3, Buttons_Choose_Car_P3),
        _ => (TextPlayer4, Buttons_Choose_Car_P4),
    };
}
