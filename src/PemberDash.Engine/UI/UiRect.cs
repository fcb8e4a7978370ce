using System.Numerics;
using PemberDash.Engine.Maths;

namespace PemberDash.Engine.UI;

/// <summary>
/// Where a UI object sits inside its parent's rectangle. UI space is the screen's: x right, y down,
/// (0, 0) the parent's top-left corner and (1, 1) its bottom-right. The anchors are fractions of the
/// parent's rectangle; the corners sit at the anchors plus the offsets, in canvas units (pixels of
/// the canvas's reference resolution). <see cref="AnchoredPosition"/> places the pivot relative to
/// the anchors and <see cref="SizeDelta"/> is the size beyond the anchors' span. The object's
/// transform scale (x, y) scales it about its pivot, children included. Objects under a canvas
/// without a UiRect fill their parent's rectangle.
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 pixelScale = Vector2.One;

    private Rect screenRect;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the rectangle that <see cref="AnchoredPosition"/> places, (0, 0) top-left.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The rectangle in screen pixels, from the last layout of its canvas.</summary>
    public Rect ScreenRect
    {
        get
        {
            UiContext.RefreshIfStale();
            return screenRect;
        }
        internal set => screenRect = value;
    }

    /// <summary>Screen pixels per canvas unit at this object (the canvas scale times the transform scales).</summary>
    public Vector2 PixelScale
    {
        get
        {
            UiContext.RefreshIfStale();
            return pixelScale;
        }
        internal set => pixelScale = value;
    }

    /// <summary>The top-left corner's offset from the anchor-min point.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var max = OffsetMax;
            SetOffsets(value, max);
        }
    }

    /// <summary>The bottom-right corner's offset from the anchor-max point.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            SetOffsets(min, value);
        }
    }

    /// <summary>Fills the parent, with margins in canvas units.</summary>
    public UiRect Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SetOffsets(new Vector2(left, top), new Vector2(-right, -bottom));
        return this;
    }

    /// <summary>A fixed size at an anchor point of the parent; the pivot defaults to the anchor.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Anchors spanning part of the parent, with offsets in canvas units.</summary>
    public UiRect Span(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin = default, Vector2 offsetMax = default)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        SetOffsets(offsetMin, offsetMax);
        return this;
    }

    public void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        SizeDelta = offsetMax - offsetMin;
        AnchoredPosition = offsetMin + SizeDelta * Pivot;
    }

    /// <summary>The rectangle inside a parent rectangle (pixels) at a scale (pixels per canvas unit).</summary>
    public Rect Resolve(Rect parent, Vector2 scale, Vector2 ownScale)
    {
        var anchorMinPoint = parent.Min + AnchorMin * parent.Size;
        var anchorMaxPoint = parent.Min + AnchorMax * parent.Size;
        var span = anchorMaxPoint - anchorMinPoint;
        var size = span + SizeDelta * scale;
        var pivotPoint = anchorMinPoint + span * Pivot + AnchoredPosition * scale;
        size *= ownScale;
        var min = pivotPoint - size * Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }
}
