using System.Numerics;
using PemberDash.Engine.Maths;

namespace PemberDash.Engine.UI;

/// <summary>
/// A coloured rectangle or a sprite. Filled images draw only <see cref="FillAmount"/> of
/// themselves, horizontally, vertically or as a sweep around the centre; sliced images keep the
/// sprite's border at its pixel size (times the canvas scale).
/// </summary>
public sealed class UiImage : UiGraphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 to 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : MathOps.Clamp01(value);
    }

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>Radial fills sweep clockwise on screen from their origin.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Keep the sprite's proportions, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sliced borders are multiplied by this (a rounder or tighter panel from one sprite).</summary>
    public float BorderScale { get; set; } = 1f;

    /// <summary>Sizes the object's rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite is not null && Rect is { } rect)
        {
            rect.AnchorMax = rect.AnchorMin;
            rect.SizeDelta = Sprite.Size;
        }
    }

    /// <summary>Where the picture is drawn inside the layout rectangle (smaller when the aspect is kept).</summary>
    public Rect DrawRect(Rect rect)
    {
        if (!PreserveAspect || Sprite is null || rect.Width <= 0f || rect.Height <= 0f)
        {
            return rect;
        }
        var spriteAspect = Sprite.Width / (float)Sprite.Height;
        var rectAspect = rect.Width / rect.Height;
        if (spriteAspect > rectAspect)
        {
            var h = rect.Width / spriteAspect;
            return new Rect(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h);
        }
        var w = rect.Height * spriteAspect;
        return new Rect(rect.X + (rect.Width - w) * 0.5f, rect.Y, w, rect.Height);
    }

    public Vector2 NativeSize => Sprite?.Size ?? Vector2.Zero;
}
