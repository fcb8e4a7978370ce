namespace PemberDash.Engine.Input;

public enum MouseAxis
{
    None,

    /// <summary>Horizontal movement, right positive.</summary>
    X,

    /// <summary>Vertical movement, up positive.</summary>
    Y,

    /// <summary>The wheel, away from the user positive.</summary>
    Wheel,
}
