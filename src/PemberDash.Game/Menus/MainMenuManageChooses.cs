using PemberDash.Engine;
using PemberDash.Game.State;

namespace PemberDash.Game.Menus;

/// <summary>Stores the player count and the game mode chosen on the menu.</summary>
public sealed class MainMenuManageChooses : Behaviour
{
    public string b_ModeSoloMulti = "Solo";
    public string b_GameMode = SettingKeys.ModeArcade;

    /// <summary>"Solo" stores one player, "Multi" two, "Multi3" three and "Multi4" four; any other word stores nothing.</summary>
    public void Choose_Solo_Or_Multi(string newMode)
    {
        b_ModeSoloMulti = newMode;
        var players = newMode switch
        {
            "Solo" => 1,
            "Multi" => 2,
            "Multi3" => 3,
            "Multi4" => 4,
            _ => 0,
        };
        if (players > 0)
        {
            StoredSettings.SetInt(SettingKeys.HowManyPlayers, players);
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
