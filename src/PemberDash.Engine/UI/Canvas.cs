using System.Numerics;
using PemberDash.Engine.Maths;

namespace PemberDash.Engine.UI;

/// <summary>
/// A screen-space layer of UI drawn over the 3D view. With <see cref="ScaleWithScreenSize"/> its
/// children are laid out in units of <see cref="ReferenceResolution"/> and scaled to the screen,
/// following the width (<see cref="MatchWidthOrHeight"/> 0), the height (1) or a blend, or so that
/// the reference area just fits (<see cref="ScreenMatchMode.Expand"/>) or just covers the screen. Canvases
/// draw in ascending <see cref="SortOrder"/>; a canvas inside another canvas is part of it.
/// </summary>
public sealed class Canvas : Behaviour
{
    private Rect pixelRect;

    private float scaleFactor = 1f;

    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    public bool ScaleWithScreenSize { get; set; } = true;

    public ScreenMatchMode ScreenMatch { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 follows the screen's width, 1 its height, in between a blend (in log space).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Pixels per unit when the canvas does not scale with the screen.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    public int SortOrder { get; set; }

    /// <summary>Pixels per canvas unit at the last layout.</summary>
    public float ScaleFactor
    {
        get
        {
            UiContext.RefreshIfStale();
            return scaleFactor;
        }
        internal set => scaleFactor = value;
    }

    /// <summary>The screen rectangle of the last layout.</summary>
    public Rect PixelRect
    {
        get
        {
            UiContext.RefreshIfStale();
            return pixelRect;
        }
        internal set => pixelRect = value;
    }

    internal int RegistrationOrder { get; set; }

    /// <summary>Pixels per canvas unit for a screen of this size.</summary>
    public float ComputeScale(Vector2 screen)
    {
        if (!ScaleWithScreenSize)
        {
            return ConstantScaleFactor > 0f ? ConstantScaleFactor : 1f;
        }
        if (ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f || screen.X <= 0f || screen.Y <= 0f)
        {
            return 1f;
        }
        var widthRatio = screen.X / ReferenceResolution.X;
        var heightRatio = screen.Y / ReferenceResolution.Y;
        if (ScreenMatch == ScreenMatchMode.Expand)
        {
            return MathF.Min(widthRatio, heightRatio);
        }
        if (ScreenMatch == ScreenMatchMode.Shrink)
        {
            return MathF.Max(widthRatio, heightRatio);
        }
        var logWidth = MathF.Log2(screen.X / ReferenceResolution.X);
        var logHeight = MathF.Log2(screen.Y / ReferenceResolution.Y);
        var match = MathOps.Clamp01(MatchWidthOrHeight);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRoot => SceneObject.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null;

    protected internal override void OnEnabled() => UiContext.Of(World).AddCanvas(this);

    protected internal override void OnDisabled() => UiContext.Of(World).RemoveCanvas(this);
}
