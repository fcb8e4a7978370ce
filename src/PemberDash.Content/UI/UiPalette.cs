using PemberDash.Engine.Rendering;

namespace PemberDash.Content.UI;

/// <summary>The menus' colours: deep slate panels, warm ember accents.</summary>
public static class UiPalette
{
    public static readonly Color Background = Color.FromBytes(0x12, 0x17, 0x22);
    public static readonly Color Panel = Color.FromBytes(0x1F, 0x27, 0x37);
    public static readonly Color Field = Color.FromBytes(0x0E, 0x13, 0x1C);
    public static readonly Color Slate = Color.FromBytes(0x3A, 0x47, 0x63);
    public static readonly Color Accent = Color.FromBytes(0xFF, 0x7A, 0x2F);
    public static readonly Color Sky = Color.FromBytes(0x3F, 0xC3, 0xFF);
    public static readonly Color Good = Color.FromBytes(0x5B, 0xE3, 0x7D);
    public static readonly Color Gold = Color.FromBytes(0xFF, 0xD3, 0x4D);
    public static readonly Color Rose = Color.FromBytes(0xFF, 0x5C, 0x7A);
    public static readonly Color Text = Color.FromBytes(0xF2, 0xF4, 0xF8);
    public static readonly Color Muted = Color.FromBytes(0x93, 0x9E, 0xB3);
    public static readonly Color Focus = Color.FromBytes(0xFF, 0xD3, 0x4D);

    /// <summary>Each local player's colour, player 1 first: on the controls page, the car page, the race HUD and the track map.</summary>
    public static readonly IReadOnlyList<Color> Players = [Accent, Sky, Good, Rose];
}
