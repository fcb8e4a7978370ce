namespace PemberDash.Engine.UI;

public enum NavigationMode
{
    /// <summary>Moves go to the nearest widget in the direction.</summary>
    Automatic,

    /// <summary>Only left and right moves, to the nearest widget.</summary>
    Horizontal,

    /// <summary>Only up and down moves, to the nearest widget.</summary>
    Vertical,

    /// <summary>Moves go to the widgets named in <see cref="Selectable"/>'s explicit targets.</summary>
    Explicit,

    /// <summary>No moves from here, and moves never land here.</summary>
    None,
}
