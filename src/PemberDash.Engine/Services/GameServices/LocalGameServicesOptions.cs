namespace PemberDash.Engine.Services.GameServices;

/// <summary>How the local game services behave.</summary>
public sealed class LocalGameServicesOptions
{
    /// <summary>Real seconds a sign-in takes.</summary>
    public float SignInSeconds { get; set; } = 1.2f;

    /// <summary>The board the leaderboard screen shows.</summary>
    public string DefaultBoard { get; set; } = "Pember Kings";

    /// <summary>How many scores a board keeps.</summary>
    public int MaxEntries { get; set; } = 10;

    /// <summary>The stored-settings key of the player's name, and the name used when it is not set.</summary>
    public string PlayerNameKey { get; set; } = "NickName";

    public string DefaultPlayerName { get; set; } = "You";
}
