/*
 * Turns one draw item at a time into Raylib calls: images as plain, nine-piece or partly filled
 * pictures, text as positioned runs, and the caret as a bare rectangle. Draw picks the branch;
 * textures come from SpriteTextures on demand, while fonts serve both to lay text out and to draw
 * it. Items paint over whatever was drawn before, so the caller's order decides what ends up on
 * top.
 */
using System.Numerics;
using PemberDash.Engine.Maths;
using PemberDash.Engine.UI;
using Raylib_cs;
using static PemberDash.App.Backends.Ui.RaylibColors;

namespace PemberDash.App.Backends.Ui;

/// <summary>Draws the items of a UI draw list with Raylib.</summary>
internal sealed class UiPainter(FontSet fonts, SpriteTextures textures)
{
    // Raylib starts a fresh, untextured batch when the draw mode changes, so triangles go out as
    // quads with the last corner doubled, as Raylib's own shapes do.
    private const int Quads = 0x0007;

    /// <summary>
    /// The graphic must match the kind: an Image item whose Graphic is not a UiImage matches no
    /// case and draws nothing.
    /// </summary>
    public void Draw(UiDrawItem item)
    {
        switch (item.Kind)
        {
            case UiDrawKind.Image when item.Graphic is UiImage image:
                DrawImage(image, item);
                break;
            case UiDrawKind.Text when item.Graphic is TextLabel label:
                DrawText(label, item);
                break;
            case UiDrawKind.Caret:
                Raylib.DrawRectangleRec(ToRaylib(item.Rect), ToRaylib(item.Color));
                break;
        }
    }

    private void DrawImage(UiImage image, UiDrawItem item)
    {
        var color = ToRaylib(item.Color);
        // Tested on the converted byte, so an alpha under about 0.002 counts as invisible too.
        // Leaving here also spares the texture upload for an image that cannot be seen.
        if (color.A == 0 || item.Rect.Width <= 0f || item.Rect.Height <= 0f)
        {
            return;
        }
        var rect = image.DrawRect(item.Rect);
        var sprite = image.Sprite;
        if (image.Type == ImageType.Filled)
        {
            if (image.FillMethod == FillMethod.Radial360)
            {
                var triangles = FillGeometry.Radial(rect, image.FillOrigin, image.FillAmount, image.FillClockwise);
                DrawTriangles(triangles, sprite is null ? null : textures.Get(sprite), color);
                return;
            }
            var (area, uv) = FillGeometry.Linear(rect, image.FillMethod, image.FillOrigin, image.FillAmount);
            if (area.Width <= 0f || area.Height <= 0f)
            {
                return;
            }
            if (sprite is null)
            {
                Raylib.DrawRectangleRec(ToRaylib(area), color);
                return;
            }
            // The fill's uv is a fraction of the sprite but Raylib wants source pixels: a uv width
            // of 0.25 on a 64-pixel sprite becomes 16.
            var source = new Rectangle(uv.X * sprite.Width, uv.Y * sprite.Height, uv.Width * sprite.Width, uv.Height * sprite.Height);
            Raylib.DrawTexturePro(textures.Get(sprite), source, ToRaylib(area), Vector2.Zero, 0f, color);
            return;
        }
        if (sprite is null)
        {
            Raylib.DrawRectangleRec(ToRaylib(rect), color);
            return;
        }
        var texture = textures.Get(sprite);
        // A sliced image without a border has no corners to keep, so it falls through and is
        // stretched whole like a plain one.
        if (image.Type == ImageType.Sliced && sprite.Border != Vector4.Zero)
        {
            DrawSliced(texture, sprite, rect, item.Scale * image.BorderScale, color);
            return;
        }
        Raylib.DrawTexturePro(texture, new Rectangle(0f, 0f, sprite.Width, sprite.Height), ToRaylib(rect), Vector2.Zero, 0f, color);
    }

    /// <summary>Nine pieces: corners at the border's size times the scale, edges and middle stretched.</summary>
    private static void DrawSliced(Texture2D texture, Sprite sprite, Rect rect, float scale, Color color)
    {
        // The border's X, Y, Z and W are the left, top, right and bottom widths in sprite pixels.
        var b = sprite.Border;
        float left = b.X * scale, top = b.Y * scale, right = b.Z * scale, bottom = b.W * scale;
        // Borders never overlap: a small panel shrinks them together.
        var fitX = left + right > rect.Width && left + right > 0f ? rect.Width / (left + right) : 1f;
        var fitY = top + bottom > rect.Height && top + bottom > 0f ? rect.Height / (top + bottom) : 1f;
        // One factor serves both axes so that corners keep their proportions. Borders of 30 and 30
        // on a panel 40 wide give 40 / 60, so each shrinks to 20 and the middle column has no
        // width left.
        var fit = MathF.Min(fitX, fitY);
        left *= fit;
        right *= fit;
        top *= fit;
        bottom *= fit;

        // The source cuts use the unscaled border and the target cuts the scaled one. With a
        // border of 10, a scale of 2 and a panel 100 wide at 0, sx starts 0, 10 while dx is 0, 20,
        // 80, 100.
        float[] sx = [0f, b.X, sprite.Width - b.Z, sprite.Width];
        float[] sy = [0f, b.Y, sprite.Height - b.W, sprite.Height];
        float[] dx = [rect.X, rect.X + left, rect.XMax - right, rect.XMax];
        float[] dy = [rect.Y, rect.Y + top, rect.YMax - bottom, rect.YMax];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var dw = dx[col + 1] - dx[col];
                var dh = dy[row + 1] - dy[row];
                var sw = sx[col + 1] - sx[col];
                var sh = sy[row + 1] - sy[row];
                // Empty pieces are skipped; a negative source size, from borders wider than the
                // sprite, would make Raylib mirror the piece.
                if (dw <= 0.01f || dh <= 0.01f || sw <= 0f || sh <= 0f)
                {
                    continue;
                }
                Raylib.DrawTexturePro(texture, new Rectangle(sx[col], sy[row], sw, sh), new Rectangle(dx[col], dy[row], dw, dh), Vector2.Zero, 0f, color);
            }
        }
    }

    /// <summary>
    /// Takes three vertices per triangle with no sharing between triangles; one or two left over at
    /// the end are ignored.
    /// </summary>
    private static void DrawTriangles(List<FillVertex> vertices, Texture2D? texture, Color color)
    {
        if (vertices.Count < 3)
        {
            return;
        }
        // Without a sprite, Raylib's default white texture is bound, so the vertex colour comes
        // out unchanged.
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 0; i + 2 < vertices.Count; i += 3)
        {
            var a = vertices[i];
            var b = vertices[i + 1];
            var c = vertices[i + 2];
            // Raylib keeps triangles wound one way on screen; turn the others round.
            var cross = (b.Position.X - a.Position.X) * (c.Position.Y - a.Position.Y) - (b.Position.Y - a.Position.Y) * (c.Position.X - a.Position.X);
            // With y pointing down, (0,0), (10,0), (0,10) gives a cross of 100 and is swapped to
            // (0,0), (0,10), (10,0). Left as it was, back-face culling would drop it.
            if (cross > 0f)
            {
                (b, c) = (c, b);
            }
            Vertex(a);
            Vertex(b);
            Vertex(c);
            Vertex(c);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(FillVertex v)
    {
        // The texture coordinate must be set first, since Vertex2f stores the current one with the
        // vertex.
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    private void DrawText(TextLabel label, UiDrawItem item)
    {
        // Both alphas must be zero to skip: a run or shadow with a colour of its own can show even
        // when the item's colour is transparent.
        if (item.Color.A <= 0f && item.Multiplier.A <= 0f)
        {
            return;
        }
        var layout = label.GetLayout(item.Rect.Size, item.Scale, fonts);
        // The shadow is drawn first so the text covers it, and in one shade, whatever colours the
        // runs have.
        if (label.ShadowColor is { } shadow)
        {
            var offset = label.ShadowOffset * item.Scale;
            var shade = ToRaylib(item.Apply(shadow));
            DrawRuns(layout, item.Rect, offset, _ => shade);
        }
        DrawRuns(layout, item.Rect, Vector2.Zero, run => ToRaylib(run.Color is { } own ? item.Apply(own) : item.Color));
    }

    /// <summary>
    /// Draws each visible run at its place in the layout, asking colorOf for its colour. In a line
    /// at 0 with height 30 and font size 20, a run of size 20 starts at 15 + 10 - 20 = 5 and one of
    /// size 12 at 13, so both end at 25.
    /// </summary>
    private void DrawRuns(TextLayoutResult layout, Rect rect, Vector2 offset, Func<PlacedRun, Color> colorOf)
    {
        foreach (var line in layout.Lines)
        {
            foreach (var run in line.Runs)
            {
                if (run.Text.Length == 0 || run.Text.All(c => c == ' '))
                {
                    continue;
                }
                var color = colorOf(run);
                if (color.A == 0)
                {
                    continue;
                }
                // Runs of different sizes share the line's bottom; one size sits in the middle of its line.
                var top = line.Y + line.Height * 0.5f + line.FontSize * 0.5f - run.FontSize;
                // The offset is added before rounding to whole pixels, so a shadow offset under
                // one pixel comes out as either none or one.
                var position = new Vector2(MathF.Round(rect.X + run.X + offset.X), MathF.Round(rect.Y + top + offset.Y));
                Raylib.DrawTextEx(fonts.For(run.FontSize, run.Bold), run.Text, position, run.FontSize, 0f, color);
            }
        }
    }
}
