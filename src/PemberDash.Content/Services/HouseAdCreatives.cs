/*
 * Holds the fixed list of house ads that a HouseAdNetwork can be given as its Creatives.
 */
using PemberDash.Content.Services.HouseAds;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Services.Ads;
using PemberDash.Engine.UI;

namespace PemberDash.Content.Services;

/// <summary>The house ads: the game advertising its own modes between runs.</summary>
public static class HouseAdCreatives
{
    /// <summary>
    /// Order matters: the network's Present takes entries from the first on and wraps, so the fifth
    /// full-screen ad is the first entry again. BannerCreative takes the one last presented, or,
    /// before any, index (0 + 4 - 1) % 4 = 3, the last entry here.
    /// </summary>
    public static IReadOnlyList<HouseAdCreative> All { get; } =
    [
        new("Outrun the pack", "The endless chase: dodge the rammers, grab the power-ups, buy a faster car with what you earn.", Color.FromBytes(0x2B, 0x16, 0x3B), ServicePalette.Ember, "PLAY THE CHASE", Sprites.SteeringWheel),
        new("Race your friends", "Online kart races for two to four players, with rockets, bombs and shields from the crates.", Color.FromBytes(0x10, 0x2A, 0x3F), ServicePalette.Sky, "GO ONLINE", Sprites.Flag),
        new("Beat your best lap", "Time trial on every circuit: put your name on the track's leaderboard.", Color.FromBytes(0x18, 0x33, 0x22), ServicePalette.Mint, "TIME TRIAL", Sprites.Star),
        new("Pember Kings", "Climb the chase leaderboard and keep your crown.", Color.FromBytes(0x3A, 0x2A, 0x10), ServicePalette.Gold, "SEE THE BOARD", Sprites.Coin),
    ];
}
