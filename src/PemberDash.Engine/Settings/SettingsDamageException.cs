namespace PemberDash.Engine.Settings;

/// <summary>A file that opens as a database but is not the game's settings file (another shape, damaged pages).</summary>
public sealed class SettingsDamageException(string message) : Exception(message);
