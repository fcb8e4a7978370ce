namespace PemberDash.Engine.UI;

/// <summary>How a canvas that scales with the screen picks its scale.</summary>
public enum ScreenMatchMode
{
    /// <summary>Follow the width, the height or a blend (<see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,

    /// <summary>The smaller of the two ratios: the whole reference area always fits on screen.</summary>
    Expand,

    /// <summary>The larger of the two ratios: the reference area always covers the screen.</summary>
    Shrink,
}
