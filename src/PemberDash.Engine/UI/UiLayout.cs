/*
 * Turns a tree of scene objects into screen rectangles, a back-to-front list of draw items and a
 * list of pointer targets. Build does this for the world's root canvases into the context's shared
 * list, while LayoutCanvas does one canvas into a new list. Both go through Walk, which sets the
 * canvas scale, and Visit, which recurses depth first. Each object's rectangle, scale, alpha and
 * clip derive from its parent's Branch, so parents must be resolved before their children. Results
 * are also written back to the UiRect and UiGraphic components.
 */
using System.Numerics;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Rendering;

namespace PemberDash.Engine.UI;

/// <summary>
/// Lays canvases out into screen rectangles and lists what they draw. It needs no window: a test
/// lays a canvas out into any rectangle and reads the rectangles of its children.
/// </summary>
public static class UiLayout
{
    /// <summary>Lays out every active top canvas of the world over the whole screen, in sort order; the list is kept in the world's <see cref="UiContext"/>.</summary>
    public static UiDrawList Build(World world, Vector2 screenSize)
    {
        var context = UiContext.Of(world);
        var list = context.DrawList;
        // The same list instance is refilled by each call, so a result kept from an earlier Build
        // changes with the next one.
        list.Clear();
        // Visit reads label.ScreenRect, whose getter calls UiContext.RefreshIfStale, so the
        // context is marked before the walk starts.
        context.MarkFresh();
        context.Building = true;
        try
        {
            var roots = context.Canvases
                .Where(c => c.IsActiveAndEnabled && c.IsRoot)
                .OrderBy(c => c.SortOrder)
                .ThenBy(c => c.RegistrationOrder)
                .ToList();
            var screen = new Rect(0f, 0f, screenSize.X, screenSize.Y);
            var time = world.Clock.RealTime;
            foreach (var canvas in roots)
            {
                Walk(canvas, screen, list, context.Measurer, time);
            }
        }
        finally
        {
            context.Building = false;
        }
        return list;
    }

    /// <summary>Lays out one canvas into a rectangle of the screen (pixels) and lists what it draws.</summary>
    public static UiDrawList LayoutCanvas(Canvas canvas, Rect screenRect, ITextMeasurer? measurer = null)
    {
        // A separate list leaves the one held by the context untouched. With no current world the
        // time is 0.
        var list = new UiDrawList();
        var time = World.CurrentOrNull?.Clock.RealTime ?? 0f;
        // The caller lays this canvas out and reads what it laid out: no later read redoes it.
        if (World.CurrentOrNull?.Services.Find<UiContext>() is { } context)
        {
            context.MarkFresh();
        }
        Walk(canvas, screenRect, list, measurer ?? ApproximateTextMeasurer.Instance, time);
        return list;
    }

    private static void Walk(Canvas canvas, Rect screenRect, UiDrawList list, ITextMeasurer measurer, float time)
    {
        var scale = canvas.ComputeScale(screenRect.Size);
        canvas.ScaleFactor = scale;
        canvas.PixelRect = screenRect;
        list.AddCanvas(canvas);
        var state = new Branch(screenRect, new Vector2(scale, scale), 1f, true, null);
        Visit(canvas.SceneObject, state, list, measurer, time, isCanvas: true);
    }

    /// <summary>
    /// What an object hands down to its children: Rect and Clip in pixels, Scale in pixels per
    /// canvas unit, and whether graphics below may take the pointer. A null Clip means unclipped.
    /// Being immutable, it cannot carry changes from one sibling to the next.
    /// </summary>
    private readonly record struct Branch(Rect Rect, Vector2 Scale, float Alpha, bool Blocks, Rect? Clip);

    private static void Visit(SceneObject obj, Branch parent, UiDrawList list, ITextMeasurer measurer, float time, bool isCanvas)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }
        var alpha = parent.Alpha;
        var blocks = parent.Blocks;
        foreach (var component in obj.Components)
        {
            // Groups are gathered in a pass of their own, so a graphic listed before its
            // CanvasGroup still gets the group's alpha. Under a parent alpha of 0.5, a group of
            // 0.5 gives 0.25, or 0.5 if it ignores parent groups.
            if (component is CanvasGroup { Enabled: true, IsDestroyed: false } group)
            {
                if (group.IgnoreParentGroups)
                {
                    alpha = group.Alpha;
                    blocks = group.BlocksPointer;
                }
                else
                {
                    alpha *= group.Alpha;
                    blocks &= group.BlocksPointer;
                }
            }
        }

        var rect = parent.Rect;
        var scale = parent.Scale;
        var uiRect = obj.GetComponent<UiRect>();
        var ownScale = new Vector2(obj.Transform.LocalScale.X, obj.Transform.LocalScale.Y);
        if (isCanvas)
        {
            // The canvas being walked takes the given rectangle whatever its anchors say; canvases
            // deeper in the tree are resolved like other objects.
            if (uiRect is not null)
            {
                uiRect.ScreenRect = rect;
                uiRect.PixelScale = scale;
            }
        }
        else if (uiRect is not null)
        {
            // Resolve takes the parent's scale and the object's own separately; multiplying them
            // beforehand would apply the own scale twice. At parent scale 2 and own scale 0.5, a
            // fixed 100-unit width gives 100 pixels, and children get scale 1.
            rect = uiRect.Resolve(parent.Rect, parent.Scale, ownScale);
            scale *= ownScale;
            uiRect.ScreenRect = rect;
            uiRect.PixelScale = scale;
        }

        // Fully faded objects are not drawn, but they still get their rectangles and can still be
        // pointer targets.
        var visible = alpha > 0.001f;
        UiInputField? field = null;
        var clip = parent.Clip;
        foreach (var component in obj.Components)
        {
            if (component is UiGraphic graphic && graphic.Enabled && !graphic.IsDestroyed)
            {
                graphic.ScreenRect = rect;
                graphic.GroupAlpha = alpha;
                graphic.PixelScale = scale.Y;
                if (visible)
                {
                    var multiplier = graphic.Tint with { A = graphic.Tint.A * alpha };
                    var color = Multiply(graphic.Color, multiplier);
                    var kind = graphic is TextLabel ? UiDrawKind.Text : UiDrawKind.Image;
                    // The parent's clip is used, so a mask or input field limits what is below it
                    // and not its own graphics, whatever the component order.
                    list.AddItem(new UiDrawItem(kind, graphic, rect, color, multiplier, scale.Y, parent.Clip));
                }
                if (blocks && graphic.RaycastTarget)
                {
                    list.AddHit(new UiHitTarget(graphic, rect, parent.Clip));
                }
            }
            else if (component is UiInputField { Enabled: true, IsDestroyed: false } f)
            {
                field = f;
            }
            else if (component is UiMask { Enabled: true, IsDestroyed: false })
            {
                clip = Intersect(clip, rect);
            }
        }
        if (field is not null)
        {
            // An input field clips its children as a mask would, so long text stays inside the
            // box.
            clip = Intersect(clip, rect);
        }

        var child = new Branch(rect, scale, alpha, blocks, clip);
        foreach (var t in obj.Transform.Children)
        {
            Visit(t.SceneObject, child, list, measurer, time, isCanvas: false);
        }

        // The caret comes after the children so that it draws over the text, and so that a label
        // below the field already has this layout's rectangle and scale.
        if (field is not null && visible && field.IsFocused && field.CaretVisibleAt(time) && field.TextComponent is { } label && label.Enabled && label.SceneObject.ActiveInHierarchy)
        {
            var layout = label.GetLayout(label.ScreenRect.Size, label.PixelScale, measurer);
            var (x, y, h) = layout.Caret(field.CaretPosition, measurer);
            // Never thinner than one pixel: 2 units at scale 0.25 would be 0.5, so 1 is used.
            var width = MathF.Max(1f, field.CaretWidth * label.PixelScale);
            var caretRect = new Rect(label.ScreenRect.X + x - width * 0.5f, label.ScreenRect.Y + y, width, h);
            var multiplier = Color.White with { A = label.GroupAlpha };
            list.AddItem(new UiDrawItem(UiDrawKind.Caret, label, caretRect, Multiply(field.CaretColor, multiplier), multiplier, label.PixelScale, clip));
        }
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static Rect Intersect(Rect? clip, Rect rect)
    {
        if (clip is not { } c)
        {
            return rect;
        }
        var min = Vector2.Max(c.Min, rect.Min);
        var max = Vector2.Min(c.Max, rect.Max);
        // Rectangles that do not meet give an empty one, not a negative size: x spans 0 to 100 and
        // 150 to 200 give 150 to 150.
        return Rect.FromMinMax(min, Vector2.Max(min, max));
    }
}
