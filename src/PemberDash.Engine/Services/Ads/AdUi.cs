/*
 * Builds the object trees that house ads are drawn with. Canvas makes the root, Node and Fill add
 * child rectangles, and Image and Label put a graphic on an object they are given. Pill and Button
 * combine these into a sliced background with a stretched text child. No state is kept here:
 * callers hold on to the returned components to update them later.
 */
using System.Numerics;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.UI;

namespace PemberDash.Engine.Services.Ads;

/// <summary>Small builders for the house ads' canvases (top-left anchored rectangles in canvas units).</summary>
internal static class AdUi
{
    public static readonly Color Ink = Color.FromBytes(0xF2, 0xF4, 0xF8);
    public static readonly Color Muted = Color.FromBytes(0xB8, 0xC0, 0xD0);

    /// <summary>A root canvas (1280x720 reference, fitting the screen) built detached, to be placed by the caller.</summary>
    public static (SceneObject Root, Canvas Canvas) Canvas(string name, int sortOrder)
    {
        // The tree can be filled in completely before it joins a scene; a live scene wakes it as
        // soon as it is added as a root.
        var root = SceneObject.CreateDetached(name);
        root.AddComponent<UiRect>();
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.ScreenMatch = ScreenMatchMode.Expand;
        canvas.SortOrder = sortOrder;
        return (root, canvas);
    }

    public static SceneObject Node(SceneObject parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var obj = parent.AddChild(name);
        // The pivot follows the anchor unless given, so a box anchored to a corner lies inside it:
        // anchor (1, 0) with position (-24, 20) puts the box's top-right corner 24 units left of
        // and 20 below the parent's.
        obj.AddComponent<UiRect>().Place(anchor ?? Vector2.Zero, position, size, pivot ?? anchor ?? Vector2.Zero);
        return obj;
    }

    public static SceneObject Fill(SceneObject parent, string name, float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        var obj = parent.AddChild(name);
        // The values are insets from the parent's edges, so negative ones reach outside it, as a
        // shadow of -18 on the left does.
        obj.AddComponent<UiRect>().Stretch(left, top, right, bottom);
        return obj;
    }

    public static UiImage Image(SceneObject obj, Color color, Sprite? sprite = null, ImageType type = ImageType.Simple, bool takesPointer = false)
    {
        var image = obj.AddComponent<UiImage>();
        image.Color = color;
        image.Sprite = sprite;
        image.Type = type;
        // Off by default, so decoration does not take clicks meant for a control beneath it.
        image.RaycastTarget = takesPointer;
        return image;
    }

    public static TextLabel Label(SceneObject obj, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleLeft, bool bold = false)
    {
        var label = obj.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.Bold = bold;
        // Captions come from ad data and are shown literally, with no markup read from them.
        label.RichText = false;
        return label;
    }

    /// <summary>A rounded pill with a caption.</summary>
    public static (SceneObject Obj, TextLabel Caption) Pill(SceneObject parent, string name, Vector2 position, Vector2 size, Color face, string caption, float fontSize, Color ink, Vector2? anchor = null)
    {
        var obj = Node(parent, name, position, size, anchor);
        var image = Image(obj, face, Sprites.RoundedPanel, ImageType.Sliced);
        image.BorderScale = 0.5f;
        var label = Label(Fill(obj, "Text", 10f, 0f, 10f, 0f), caption, fontSize, ink, TextAnchor.MiddleCenter, bold: true);
        return (obj, label);
    }

    /// <summary>A button with a rounded face and a caption.</summary>
    public static (UiButton Button, TextLabel Caption, UiImage Face) Button(SceneObject parent, string name, Vector2 position, Vector2 size, Color face, string caption, Vector2? anchor = null)
    {
        var obj = Node(parent, name, position, size, anchor);
        // The face must accept the pointer, since it is the button's own graphic and the caption
        // is only a child label.
        var image = Image(obj, face, Sprites.ButtonFace, ImageType.Sliced, takesPointer: true);
        image.BorderScale = 0.7f;
        var button = obj.AddComponent<UiButton>();
        button.TargetGraphic = image;
        var label = Label(Fill(obj, "Text", 8f, 0f, 8f, 0f), caption, 24f, Ink, TextAnchor.MiddleCenter, bold: true);
        label.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        label.ShadowOffset = new Vector2(0f, 2f);
        return (button, label, image);
    }
}
