using PemberDash.Engine;
using PemberDash.Engine.UI;

namespace PemberDash.Content.Tracks;

/// <summary>One player's corner of the race HUD: the position with its caption, and the lap.</summary>
public sealed record PlayerHud(TextLabel Position, SceneObject PositionPanel, SceneObject PositionCaption, TextLabel Lap, SceneObject LapBlock);
