/*
 * Keeps the colours shared by the leaderboard, the showcase and the service builders in one place,
 * so a change here reaches all of them. The opaque entries are given as bytes, and callers derive
 * fainter shades with WithAlpha.
 */
using PemberDash.Engine.Rendering;

namespace PemberDash.Content.Services;

/// <summary>The colours of the service screens: the menus' slate with ember, gold and sky accents.</summary>
public static class ServicePalette
{
    /// <summary>
    /// Alpha 0.8 dims the scene behind a screen but lets a fifth of it through.
    /// </summary>
    public static readonly Color Backdrop = new(0.02f, 0.03f, 0.05f, 0.8f);
    public static readonly Color Panel = Color.FromBytes(0x1F, 0x27, 0x37);
    public static readonly Color Row = Color.FromBytes(0x27, 0x31, 0x45);
    public static readonly Color RowMine = Color.FromBytes(0x3A, 0x2E, 0x22);
    public static readonly Color Ember = Color.FromBytes(0xFF, 0x7A, 0x2F);
    public static readonly Color Gold = Color.FromBytes(0xFF, 0xD3, 0x4D);
    public static readonly Color Silver = Color.FromBytes(0xC9, 0xD2, 0xE0);
    public static readonly Color Bronze = Color.FromBytes(0xD9, 0x8C, 0x4E);
    public static readonly Color Sky = Color.FromBytes(0x3F, 0xC3, 0xFF);
    public static readonly Color Mint = Color.FromBytes(0x5B, 0xE3, 0x7D);
    public static readonly Color Text = Color.FromBytes(0xF2, 0xF4, 0xF8);
    public static readonly Color Muted = Color.FromBytes(0x93, 0x9E, 0xB3);
}
