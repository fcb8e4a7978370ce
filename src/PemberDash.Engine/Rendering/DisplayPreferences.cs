using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Settings;

namespace PemberDash.Engine.Rendering;

/// <summary>
/// The player's screen size, full screen and graphics quality, kept in the stored settings so the
/// game opens the way it was left. Only the player's own changes are kept: the command line may set
/// any of them for one run without storing it. A stored value that makes no sense is logged and
/// read as missing.
/// </summary>
public static class DisplayPreferences
{
    public const string WidthKey = "Screen_Width";
    public const string HeightKey = "Screen_Height";
    public const string FullScreenKey = "Screen_FullScreen";
    public const string QualityKey = "Quality_Level";

    /// <summary>The smallest and largest window sides the game opens with.</summary>
    public const int MinWidth = 320;
    public const int MinHeight = 200;
    public const int MaxSide = 16384;

    /// <summary>The stored window size, or null when none (or a nonsensical one) is stored.</summary>
    public static (int Width, int Height)? StoredSize(IStoredSettings settings)
    {
        if (!settings.HasKey(WidthKey) || !settings.HasKey(HeightKey))
        {
            return null;
        }
        var w = settings.GetInt(WidthKey);
        var h = settings.GetInt(HeightKey);
        if (w is < MinWidth or > MaxSide || h is < MinHeight or > MaxSide)
        {
            Log.Warning($"The stored screen size {w}x{h} makes no sense; the default is used.");
            return null;
        }
        return (w, h);
    }

    /// <summary>The stored full-screen choice, or null when none is stored.</summary>
    public static bool? StoredFullScreen(IStoredSettings settings) =>
        settings.HasKey(FullScreenKey) ? settings.GetInt(FullScreenKey) == 1 : null;

    /// <summary>The stored quality level's name, or null when none (or an unknown one) is stored.</summary>
    public static string? StoredQuality(IStoredSettings settings, QualitySettings quality)
    {
        var name = settings.GetString(QualityKey);
        if (name.Length == 0)
        {
            return null;
        }
        if (!quality.Levels.Any(l => string.Equals(l.Name, name, StringComparison.OrdinalIgnoreCase)))
        {
            Log.Warning($"The stored quality level '{name}' does not exist ({string.Join(", ", quality.Names)}); the default is used.");
            return null;
        }
        return name;
    }

    public static void StoreScreen(IStoredSettings settings, int width, int height, bool fullScreen)
    {
        settings.SetInt(WidthKey, width);
        settings.SetInt(HeightKey, height);
        settings.SetInt(FullScreenKey, fullScreen ? 1 : 0);
    }

    /// <summary>
    /// From now on, every quality change is stored, and so is a level the player picks that is
    /// already in force (one the command line lent this run becomes the player's own).
    /// </summary>
    public static void KeepQuality(World world)
    {
        var settings = world.Settings;
        var quality = QualitySettings.Of(world);
        void Keep(QualityLevel level)
        {
            settings.SetString(QualityKey, level.Name);
            Log.Info($"Quality set to {level.Name}.");
        }
        quality.Changed += Keep;
        quality.Chosen += level =>
        {
            // A change has just been kept; only a level already in force is news here.
            if (settings.GetString(QualityKey) != level.Name)
            {
                Keep(level);
            }
        };
    }
}
