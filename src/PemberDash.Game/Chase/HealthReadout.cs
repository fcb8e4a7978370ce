using System.Globalization;

namespace PemberDash.Game.Chase;

/// <summary>
/// Health as the player reads it. Rocks and spikes take small bites every physics step, so the
/// stored value carries float noise; the label shows it rounded to one decimal (whole numbers stay
/// whole), never below zero, and a car alive on a sliver of health never reads 0. A power-up's
/// huge health reads as unlimited.
/// </summary>
public static class HealthReadout
{
    /// <summary>Health at or above this reads as unlimited (the robot and VX1 carry 99999999).</summary>
    public const float Unlimited = 1_000_000f;

    public const string UnlimitedText = "\u221E";

    public static string Text(float health, float healthMax)
    {
        if (healthMax >= Unlimited && health >= Unlimited)
        {
            return UnlimitedText;
        }
        if (!(health > 0f))
        {
            return "0";
        }
        var tenths = MathF.Round(health * 10f, MidpointRounding.AwayFromZero);
        return (MathF.Max(1f, tenths) / 10f).ToString("0.#", CultureInfo.InvariantCulture);
    }
}
