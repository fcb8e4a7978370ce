using System.Numerics;
using PemberDash.App.Backends.Ui;
using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using Raylib_cs;

namespace PemberDash.App.Backends;

/// <summary>
/// What the window itself puts on screen over the game: the frame-time readout (bottom left, while
/// it is switched on) and short notes about the window's own keys ("Screenshot saved", "Full
/// screen"), which fade after a few seconds.
/// </summary>
internal sealed class DesktopOverlay
{
    private const float NoteSeconds = 2.5f;

    private string note = "";
    private double noteUntil;

    /// <summary>Shows a note for a few seconds.</summary>
    public void Note(string text)
    {
        note = text;
        noteUntil = Raylib.GetTime() + NoteSeconds;
    }

    /// <summary>The readout; drawn with the game's picture, so a screenshot shows it too.</summary>
    public static void DrawReadout(World world, FontSet fonts)
    {
        var times = FrameTimes.Of(world);
        if (times.Visible)
        {
            Box(fonts, times.Text, new Vector2(12f, Raylib.GetScreenHeight() - 40f), new Color(150, 255, 170, 255));
        }
    }

    /// <summary>The note; drawn after any screenshot was taken, so it is never in the picture.</summary>
    public void DrawNote(FontSet fonts)
    {
        var left = noteUntil - Raylib.GetTime();
        if (note.Length == 0 || left <= 0)
        {
            return;
        }
        var alpha = (byte)(255 * Math.Clamp(left / 0.5, 0, 1));
        var size = 20f;
        var width = fonts.Width(note, size, bold: true);
        Box(fonts, note, new Vector2((Raylib.GetScreenWidth() - width) * 0.5f, 16f), new Color((byte)255, (byte)255, (byte)255, alpha), size, alpha);
    }

    private static void Box(FontSet fonts, string text, Vector2 at, Color ink, float size = 18f, byte alpha = 255)
    {
        var width = fonts.Width(text, size, bold: true);
        Raylib.DrawRectangleRounded(new Rectangle(at.X - 10f, at.Y - 6f, width + 20f, size + 12f), 0.4f, 6, new Color((byte)10, (byte)12, (byte)18, (byte)(alpha * 0.8f)));
        Raylib.DrawTextEx(fonts.For(size, true), text, at, size, 0f, ink);
    }
}
