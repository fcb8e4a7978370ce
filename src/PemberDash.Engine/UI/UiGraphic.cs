using PemberDash.Engine.Maths;
using PemberDash.Engine.Rendering;

namespace PemberDash.Engine.UI;

/// <summary>
/// Something a canvas draws: an image or a text label. Its final colour is
/// <see cref="Color"/> times <see cref="Tint"/> (set by a button for its state) times the alpha of
/// its canvas groups. The pointer finds the topmost graphic with <see cref="RaycastTarget"/>.
/// </summary>
public abstract class UiGraphic : Behaviour
{
    private float pixelScale = 1f;

    private float groupAlpha = 1f;

    private Rect screenRect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplies the colour; widgets use it for their highlighted, pressed and disabled looks.</summary>
    public Color Tint { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>The rectangle in screen pixels from the last layout.</summary>
    public Rect ScreenRect
    {
        get
        {
            UiContext.RefreshIfStale();
            return screenRect;
        }
        internal set => screenRect = value;
    }

    /// <summary>The alpha of its canvas groups at the last layout.</summary>
    public float GroupAlpha
    {
        get
        {
            UiContext.RefreshIfStale();
            return groupAlpha;
        }
        internal set => groupAlpha = value;
    }

    /// <summary>Pixels per canvas unit at the last layout.</summary>
    public float PixelScale
    {
        get
        {
            UiContext.RefreshIfStale();
            return pixelScale;
        }
        internal set => pixelScale = value;
    }

    public UiRect? Rect => GetComponent<UiRect>();

    public Canvas? Canvas => GetComponentInParent<Canvas>();
}
