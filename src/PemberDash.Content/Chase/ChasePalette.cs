/*
 * Gives the chase one shared set of fixed colours, so that a shade changed here changes wherever
 * it is used; ChaseScene, for one, takes Orange for the turntable's rim and Track for the
 * minimap's background.
 */
using PemberDash.Engine.Rendering;

namespace PemberDash.Content.Chase;

/// <summary>The chase's colours: night-blue panels, hot orange and gold.</summary>
internal static class ChasePalette
{
    /// <summary>
    /// The fourth byte is alpha: 0xE6 is 230 of 255, so about 90 per cent opaque, while Shade's
    /// 0xB0 comes to about 69 per cent.
    /// </summary>
    public static readonly Color Panel = Color.FromBytes(0x14, 0x1B, 0x2D, 0xE6);
    public static readonly Color PanelSolid = Color.FromBytes(0x1C, 0x25, 0x3B);
    public static readonly Color Shade = Color.FromBytes(0x05, 0x08, 0x12, 0xB0);
    public static readonly Color Orange = Color.FromBytes(0xFF, 0x6A, 0x1F);
    public static readonly Color Gold = Color.FromBytes(0xFF, 0xCC, 0x33);
    public static readonly Color Red = Color.FromBytes(0xF0, 0x3E, 0x3E);
    public static readonly Color Green = Color.FromBytes(0x4C, 0xD9, 0x64);
    public static readonly Color Sky = Color.FromBytes(0x3F, 0xB8, 0xFF);
    public static readonly Color Violet = Color.FromBytes(0x9B, 0x6B, 0xFF);
    public static readonly Color Text = Color.FromBytes(0xF4, 0xF6, 0xFA);
    public static readonly Color Muted = Color.FromBytes(0x9A, 0xA6, 0xBD);
    public static readonly Color Slate = Color.FromBytes(0x3A, 0x47, 0x63);
    public static readonly Color Track = Color.FromBytes(0x0B, 0x10, 0x1C);
}
