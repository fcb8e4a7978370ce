namespace PemberDash.Engine.Settings;

/// <summary>Where the game keeps its data: the user's data folder unless a folder is given.</summary>
public static class DataFolder
{
    public const string GameFolderName = "PemberDash";

    public const string SettingsFileName = "settings.db";

    public const string LogFileName = "pemberdash.log";

    /// <summary>XDG data home on Linux, the roaming application data folder on Windows.</summary>
    public static string Default()
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), GameFolderName);
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg) || !Path.IsPathRooted(xdg))
        {
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(xdg, GameFolderName);
    }

    /// <summary>The folder given, made absolute, or the default when none is given; a blank name is refused, never taken for the default.</summary>
    public static string Resolve(string? overrideFolder)
    {
        if (overrideFolder is not null && string.IsNullOrWhiteSpace(overrideFolder))
        {
            throw new ArgumentException("A data folder needs a name.", nameof(overrideFolder));
        }
        return Path.GetFullPath(overrideFolder ?? Default());
    }
}
