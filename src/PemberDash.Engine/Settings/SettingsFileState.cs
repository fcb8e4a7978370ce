namespace PemberDash.Engine.Settings;

/// <summary>How the settings file was found when the game opened it.</summary>
public enum SettingsFileState
{
    /// <summary>A healthy file, read and written as usual.</summary>
    Opened,

    /// <summary>The file was damaged: it was set aside with its side files and a fresh one started.</summary>
    StartedAfresh,

    /// <summary>The file cannot be written (or cannot be used at all): the session keeps its changes in memory only.</summary>
    SessionOnly,
}
