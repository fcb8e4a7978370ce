namespace PemberDash.Engine.Services.Links;

/// <summary>A push message: its data table of strings, or none.</summary>
public sealed record PushMessage(IReadOnlyDictionary<string, string>? Data);
