using PemberDash.Engine.Maths;

namespace PemberDash.Game.Race;

/// <summary>
/// How the screen is shared between the local players: one player has it all, two have a half
/// each (player 1 on the left), three or four have a quarter each: players 1 and 2 on the top row,
/// 3 and 4 below, reading order. With three the bottom-right quarter is free for the track map.
/// Viewports are in 0..1 screen units with y up from the bottom, as cameras take them.
/// </summary>
public static class SplitScreen
{
    public const int MaxPlayers = 4;

    /// <summary>The viewport of the player at this place (0 = the first human) among this many.</summary>
    public static Rect Viewport(int place, int players)
    {
        if (players <= 1)
        {
            return Rect.Unit;
        }
        if (players == 2)
        {
            return new Rect(place == 0 ? 0f : 0.5f, 0f, 0.5f, 1f);
        }
        var column = place % 2;
        var row = place / 2;
        return new Rect(column * 0.5f, row == 0 ? 0.5f : 0f, 0.5f, 0.5f);
    }

    /// <summary>The quarter no player takes when three share the screen.</summary>
    public static Rect FreeQuarter => Viewport(3, 4);

    /// <summary>The screen is cut in four for this many players.</summary>
    public static bool IsFourWay(int players) => players >= 3;
}
