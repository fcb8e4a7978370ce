using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Game.State;

namespace PemberDash.Game.Race;

/// <summary>
/// What a race is made of: the game mode, the number of human players and the car of each slot.
/// The menus store these choices; a race reads them back once, and a choice the player never made
/// falls back on the track's own default, in memory only, so that opening a track directly
/// stores nothing in the player's settings.
/// </summary>
public sealed class RaceChoices
{
    public const int Slots = 4;

    /// <summary>Most local players a race takes: one per car slot, each on a quarter of the screen.</summary>
    public const int MaxPlayers = 4;

    public string Which_GameMode = "";
    public int HowManyPlayers;

    /// <summary>Index of each slot's car in that slot's car list.</summary>
    public int[] CarLastSelection = new int[Slots];

    /// <summary>Which of the values above came from the fallback rather than from the store.</summary>
    public List<string> FromDefaults { get; } = new();

    /// <summary>A one-player "Arcade" race with a different car in every slot, as the car page would pick them.</summary>
    public static RaceChoices QuickRace() => new()
    {
        Which_GameMode = SettingKeys.ModeArcade,
        HowManyPlayers = 1,
        CarLastSelection = [0, 1, 2, 3],
    };

    /// <summary>The stored choices; each one missing from the store is taken from the fallback (or is empty or 0 without one).</summary>
    public static RaceChoices Read(RaceChoices? fallback)
    {
        var choices = new RaceChoices();
        if (StoredSettings.HasKey(SettingKeys.WhichGameMode) || fallback is null)
        {
            choices.Which_GameMode = StoredSettings.GetString(SettingKeys.WhichGameMode);
        }
        else
        {
            choices.Which_GameMode = fallback.Which_GameMode;
            choices.FromDefaults.Add(SettingKeys.WhichGameMode);
        }
        if (StoredSettings.HasKey(SettingKeys.HowManyPlayers) || fallback is null)
        {
            choices.HowManyPlayers = StoredSettings.GetInt(SettingKeys.HowManyPlayers);
        }
        else
        {
            choices.HowManyPlayers = fallback.HowManyPlayers;
            choices.FromDefaults.Add(SettingKeys.HowManyPlayers);
        }
        if (choices.HowManyPlayers is < 0 or > MaxPlayers)
        {
            Log.Warning("The stored HowManyPlayers = " + choices.HowManyPlayers + " is not a player count from 1 to " + MaxPlayers + "; the race is for one player.");
            choices.HowManyPlayers = 1;
        }
        for (var k = 0; k < Slots; k++)
        {
            var key = SettingKeys.CarLastSelection(k);
            if (StoredSettings.HasKey(key) || fallback is null || k >= fallback.CarLastSelection.Length)
            {
                choices.CarLastSelection[k] = StoredSettings.GetInt(key);
            }
            else
            {
                choices.CarLastSelection[k] = fallback.CarLastSelection[k];
                choices.FromDefaults.Add(key);
            }
        }
        return choices;
    }

    /// <summary>The human players the car page and the menus deal with: the stored count, 1 to 4 (1 when none is stored).</summary>
    public static int StoredHumans() => Math.Clamp(StoredSettings.GetInt(SettingKeys.HowManyPlayers), 1, MaxPlayers);

    public override string ToString() =>
        "Which_GameMode = " + Which_GameMode + ", HowManyPlayers = " + HowManyPlayers
        + ", cars = " + string.Join(" ", CarLastSelection)
        + (FromDefaults.Count > 0 ? " (the track's defaults for " + string.Join(", ", FromDefaults) + ")" : "");
}
