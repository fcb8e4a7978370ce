namespace PemberDash.Game.State;

/// <summary>
/// Every key the game stores, spelled exactly as it is stored. Composed keys are built by the
/// functions below: the variable part is written in decimal with no padding, and an empty part
/// still makes a valid key.
/// </summary>
public static class SettingKeys
{
    // Solo racing choices and results.
    public const string HowManyPlayers = "HowManyPlayers";
    public const string WhichGameMode = "Which_GameMode";
    public const string DifficultyChoise = "DifficultyChoise";
    public const string WeAreOnTrack = "WeAreOnTrack";
    public const string LastTableLoaded = "LastTableLoaded";
    public const string CurrentScore = "CurrentScore";
    public const string LastTimeTrialPlayer = "LastTimeTrialPlayer";

    /// <summary>int: 1 (or missing) = time trials race the ghost of the track's best lap, 0 = no ghost.</summary>
    public const string TimeTrialGhost = "TimeTrialGhost";

    // Endless chase and shop.
    public const string Money = "Money";
    public const string CurrentCar = "CurrentCar";
    public const string MusicVolume = "MusicVolume";
    public const string SoundVolume = "SoundVolume";

    // Audio.
    public const string GlobalVolume = "GlobalVolume";

    // Online race.
    public const string NickName = "NickName";
    public const string MultiplayerCar = "MultiplayerCar";
    public const string MultiplayerCarName = "MultiplayerCarName";

    /// <summary>string: the room server chosen in the online menu as "host:port"; "" = the game's own server (missing: as the game was started).</summary>
    public const string OnlineServer = "OnlineServer";

    /// <summary>int: 1 = the game's own server hosts this computer's networks, 0 = this computer alone.</summary>
    public const string OnlineServerOnNetwork = "OnlineServerOnNetwork";

    // Game modes stored under "Which_GameMode".
    public const string ModeArcade = "Arcade";
    public const string ModeTimeTrial = "TimeTrial";

    /// <summary>The marker that the binding keys of players 1 and 2 exist (players 3 and 4 came later and are filled in on their own).</summary>
    public const string BindingsMarker = "PP_1_Desktop_Left";

    /// <summary>"PP_" + player + "_" + device + "_" + action, e.g. "PP_1_Desktop_Left".</summary>
    public static string Binding(int player, string device, string action) => "PP_" + player + "_" + device + "_" + action;

    /// <summary>"Player_" + slot + "_CarLastSelection", slot 0 to 3.</summary>
    public static string CarLastSelection(int slot) => "Player_" + slot + "_CarLastSelection";

    /// <summary>"Player_" + slot + "_Car": the name of the chosen car.</summary>
    public static string CarName(int slot) => "Player_" + slot + "_Car";

    /// <summary>Track scene name + "_Lock"; "Unlocked" when the track is playable.</summary>
    public static string TrackLock(string trackScene) => trackScene + "_Lock";

    /// <summary>Track scene name + "_Lead": the track's time-trial leaderboard records.</summary>
    public static string TrackLeaderboard(string trackScene) => trackScene + "_Lead";

    /// <summary>Active scene name + "HighScore": best chase score of that scene.</summary>
    public static string HighScore(string sceneName) => sceneName + "HighScore";

    /// <summary>Car template name + "(Clone)": 1 when the shop car is owned.</summary>
    public static string Owned(string carTemplateName) => carTemplateName + "(Clone)";

    /// <summary>The value a track's "_Lock" key holds when the track is playable.</summary>
    public const string UnlockedValue = "Unlocked";
}
