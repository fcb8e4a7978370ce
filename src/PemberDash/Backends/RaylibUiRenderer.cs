using System.Numerics;
using PemberDash.App.Backends.Ui;
using PemberDash.Engine;
using PemberDash.Engine.Maths;
using PemberDash.Engine.UI;
using Raylib_cs;

namespace PemberDash.App.Backends;

/// <summary>
/// Draws the world's screen-space canvases over the 3D view, in sort order: images (colours,
/// sprites, fills, sliced panels), text in a TrueType font with rich-text colours, and the caret
/// of the field being edited, all faded by their canvas groups. It lays the canvases out at the
/// window's real size and gives the layout its font for measuring.
/// </summary>
internal sealed class RaylibUiRenderer : IDisposable
{
    private FontSet? fonts;
    private SpriteTextures? textures;
    private UiPainter? painter;

    /// <summary>The UI's fonts, for anything else the window writes on screen.</summary>
    public FontSet Fonts => fonts ??= new FontSet();

    /// <summary>Called every frame after the cameras have drawn, inside the window's drawing.</summary>
    public void Draw(World world)
    {
        fonts ??= new FontSet();
        textures ??= new SpriteTextures();
        painter ??= new UiPainter(fonts, textures);
        var context = UiContext.Of(world);
        context.Measurer = fonts;

        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var list = UiLayout.Build(world, screen);
        if (list.Canvases.Count > 0)
        {
            context.EventSystemOrNote();
        }

        Rect? clip = null;
        foreach (var item in list.Items)
        {
            if (item.Clip != clip)
            {
                if (clip is not null)
                {
                    Raylib.EndScissorMode();
                }
                clip = item.Clip;
                if (clip is { } c)
                {
                    Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                }
            }
            painter.Draw(item);
        }
        if (clip is not null)
        {
            Raylib.EndScissorMode();
        }
    }

    /// <summary>Frees the fonts and textures; call before the window closes.</summary>
    public void Dispose()
    {
        textures?.Dispose();
        fonts?.Dispose();
        textures = null;
        fonts = null;
        painter = null;
    }
}
