using PemberDash.Engine;
using PemberDash.Game.State;

namespace PemberDash.Content.Tracks;

/// <summary>
/// The choices a track scene falls back on when the menus have stored none: a one-player
/// "Arcade" race with the first car of every slot.
/// </summary>
public static class RaceDefaults
{
    public static void Apply()
    {
        if (!StoredSettings.HasKey(SettingKeys.WhichGameMode))
        {
            StoredSettings.SetString(SettingKeys.WhichGameMode, SettingKeys.ModeArcade);
        }
        if (!StoredSettings.HasKey(SettingKeys.HowManyPlayers))
        {
            StoredSettings.SetInt(SettingKeys.HowManyPlayers, 1);
        }
        for (var k = 0; k < 4; k++)
        {
            if (!StoredSettings.HasKey(SettingKeys.CarLastSelection(k)))
            {
                StoredSettings.SetInt(SettingKeys.CarLastSelection(k), 0);
            }
        }
    }
}
