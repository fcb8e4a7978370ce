using System.Numerics;

namespace PemberDash.Engine.UI;

/// <summary>What a pointer event carries: which pointer (-1 the mouse, else a finger's id), where it is and where it went down.</summary>
public sealed class PointerEventData
{
    public const int MousePointerId = -1;

    public int PointerId { get; internal set; } = MousePointerId;

    /// <summary>Screen pixels, origin top-left.</summary>
    public Vector2 Position { get; internal set; }

    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object under the pointer (the one whose graphic was hit).</summary>
    public SceneObject? Hit { get; internal set; }

    /// <summary>The object that took the press.</summary>
    public SceneObject? Pressed { get; internal set; }

    public bool IsTouch => PointerId != MousePointerId;
}
