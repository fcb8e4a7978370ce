using System.Numerics;

namespace PemberDash.Engine.Input;

/// <summary>One finger on the screen: its id, position in screen pixels (origin top-left) and phase.</summary>
public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase, Vector2 Delta = default);
