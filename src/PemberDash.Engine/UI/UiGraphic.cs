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
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplies the colour; widgets use it for their highlighted, pressed and disabled looks.</summary>
    public Color Tint { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>The rectangle in screen pixels from the last layout.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>The alpha of its canvas groups at the last layout.</summary>
    public float GroupAlpha { get; internal set; } = 1f;

    /// <summary>Pixels per canvas unit at the last layout.</summary>
    public float PixelScale { get; internal set; } = 1f;

    public UiRect? Rect => GetComponent<UiRect>();

    public Canvas? Canvas => GetComponentInParent<Canvas>();
}
