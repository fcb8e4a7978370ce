namespace PemberDash.Engine.Settings;

/// <summary>Another program kept the settings file locked for longer than the game waits; nothing was changed.</summary>
public sealed class SettingsFileLockedException(string path, TimeSpan waited, Exception inner)
    : IOException($"Another program holds the settings file '{path}' (still locked after {waited.TotalSeconds:0.#} s). "
        + "Nothing was changed: close that program (or the other Pember Dash) and start again.", inner)
{
    public string FilePath { get; } = path;
}
