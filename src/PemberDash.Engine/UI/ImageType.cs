namespace PemberDash.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Corners kept at their size, edges and middle stretched (by the sprite's border).</summary>
    Sliced,

    /// <summary>Only part drawn, by <see cref="UiImage.FillAmount"/>.</summary>
    Filled,
}
