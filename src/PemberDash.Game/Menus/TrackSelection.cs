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
        if (players == 1)
        {
            button_Trial?.SetActive(true);
            if (TextPlayer2 is not null)
            {
                TextPlayer2.Text = "CPU";
            }
            Buttons_Choose_Car?.SetActive(false);
        }
        else if (players == 2)
        {
            button_Trial?.SetActive(false);
            if (TextPlayer2 is not null)
            {
                TextPlayer2.Text = "P2";
            }
            Buttons_Choose_Car?.SetActive(true);
        }
        carSelection?.initCarSelectionFromTrackSelection();
    }
}
