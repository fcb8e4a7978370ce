namespace PemberDash.Engine.Settings;

/// <summary>The stored settings a session got, how the file was found, and what to tell the player (null when all is well).</summary>
public sealed record SettingsFileResult(IStoredSettings Store, SettingsFileState State, string? Notice);
