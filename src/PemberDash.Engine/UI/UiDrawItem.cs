using PemberDash.Engine.Maths;
using PemberDash.Engine.Rendering;

namespace PemberDash.Engine.UI;

public enum UiDrawKind
{
    Image,
    Text,

    /// <summary>The caret of a focused input field, a thin bar.</summary>
    Caret,
}

/// <summary>
/// One thing to draw, in order: its graphic, its rectangle in screen pixels, its final colour, the
/// multiplier for colours of its own (rich-text runs: tint times group alpha), the pixels per canvas
/// unit and an optional clip rectangle.
/// </summary>
public readonly record struct UiDrawItem(UiDrawKind Kind, UiGraphic Graphic, Rect Rect, Color Color, Color Multiplier, float Scale, Rect? Clip)
{
    /// <summary>A colour of the graphic's own (a text run's) with the tint and alpha applied.</summary>
    public Color Apply(Color own) => new(own.R * Multiplier.R, own.G * Multiplier.G, own.B * Multiplier.B, own.A * Multiplier.A);
}

/// <summary>A graphic the pointer can hit, with its rectangle and clip.</summary>
public readonly record struct UiHitTarget(UiGraphic Graphic, Rect Rect, Rect? Clip);
