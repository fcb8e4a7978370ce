namespace PemberDash.App.Hosting;

/// <summary>What the game's exit code tells a script or a launcher (the README lists them).</summary>
internal static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>Anything else went wrong; the reason is in the log.</summary>
    public const int Failed = 1;

    /// <summary>Options that do not make sense, or a scene that does not exist.</summary>
    public const int BadOptions = 2;

    /// <summary>A window was asked for and there is no display.</summary>
    public const int NoDisplay = 3;

    /// <summary>Another program holds the settings file locked; nothing was changed.</summary>
    public const int SettingsLocked = 4;

    /// <summary>The data folder cannot be made or used at all.</summary>
    public const int DataFolderUnusable = 5;
}
