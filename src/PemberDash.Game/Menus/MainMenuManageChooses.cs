using PemberDash.Engine;
using PemberDash.Game.State;

namespace PemberDash.Game.Menus;

/// <summary>Stores the player count and the game mode chosen on the menu.</summary>
public sealed class MainMenuManageChooses : Behaviour
{
    public string b_ModeSoloMulti = "Solo";
    public string b_GameMode = SettingKeys.ModeArcade;

    public void Choose_Solo_Or_Multi(string newMode)
    {
        b_ModeSoloMulti = newMode;
        if (newMode == "Solo")
        {
            StoredSettings.SetInt(SettingKeys.HowManyPlayers, 1);
        }
        else if (newMode == "Multi")
        {
            StoredSettings.SetInt(SettingKeys.HowManyPlayers, 2);
        }
    }

    public void Choose_GameMode(string newMode)
    {
        b_GameMode = newMode;
        if (newMode is SettingKeys.ModeArcade or SettingKeys.ModeTimeTrial)
        {
            StoredSettings.SetString(SettingKeys.WhichGameMode, newMode);
        }
    }
}
