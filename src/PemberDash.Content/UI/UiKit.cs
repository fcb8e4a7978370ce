using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.UI;

namespace PemberDash.Content.UI;

/// <summary>Small builders for UI objects: rectangles, panels with shadows, labels, buttons, toggles, sliders and fields.</summary>
public static class UiKit
{
    public static readonly ColorBlock ButtonColors = new(
        new Color(0.86f, 0.86f, 0.86f),
        Color.White,
        new Color(0.68f, 0.68f, 0.68f),
        Color.White,
        new Color(0.55f, 0.55f, 0.55f, 0.55f),
        FadeDuration: 0.08f);

    /// <summary>A child with a rectangle at a point of its parent (top-left by default), sized in canvas units.</summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var obj = parent.AddChild(name);
        obj.AddComponent<UiRect>().Place(anchor ?? Vector2.Zero, position, size, pivot ?? anchor ?? Vector2.Zero);
        return obj;
    }

    /// <summary>A child filling its parent, with margins.</summary>
    public static SceneObject Fill(SceneObject parent, string name, float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        var obj = parent.AddChild(name);
        obj.AddComponent<UiRect>().Stretch(left, top, right, bottom);
        return obj;
    }

    public static UiImage Image(SceneObject obj, Color color, Sprite? sprite = null, ImageType type = ImageType.Simple)
    {
        var image = obj.AddComponent<UiImage>();
        image.Color = color;
        image.Sprite = sprite;
        image.Type = type;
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
        return label;
    }

    /// <summary>A rounded panel with a soft shadow; returns the panel's face (put content in it).</summary>
    public static SceneObject Panel(SceneObject parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var root = Node(parent, name, position, size);
        var shadow = Fill(root, "Shadow", -14f, -10f, -14f, -20f);
        Image(shadow, new Color(0f, 0f, 0f, 0.55f), Sprites.Shadow, ImageType.Sliced).RaycastTarget = false;
        var face = Fill(root, "Face");
        Image(face, color, Sprites.RoundedPanel, ImageType.Sliced);
        return face;
    }

    /// <summary>A rounded tag with a centred bold caption (an "AD" mark, a call to action); it takes no pointer.</summary>
    public static TextLabel Pill(SceneObject parent, string name, Vector2 position, Vector2 size, Color face, string caption, float fontSize, Color ink, Vector2? anchor = null)
    {
        var obj = Node(parent, name, position, size, anchor);
        var image = Image(obj, face, Sprites.RoundedPanel, ImageType.Sliced);
        image.BorderScale = 0.5f;
        image.RaycastTarget = false;
        return Label(Fill(obj, "Text", 10f, 0f, 10f, 0f), caption, fontSize, ink, TextAnchor.MiddleCenter, bold: true);
    }

    /// <summary>A button with a shaded face, a caption, an optional icon and a frame that shows while it is selected.</summary>
    public static UiButton Button(SceneObject parent, string name, Vector2 position, Vector2 size, string caption, Color face, Action onClick, Sprite? icon = null, bool interactable = true)
    {
        var obj = Node(parent, name, position, size);
        var image = Image(obj, face, Sprites.ButtonFace, ImageType.Sliced);
        image.BorderScale = 0.75f;
        var button = obj.AddComponent<UiButton>();
        button.TargetGraphic = image;
        button.Colors = ButtonColors;
        button.OnClick.AddListener(onClick);
        var text = Fill(obj, "Text", icon is null ? 12f : 52f, 0f, 12f, 0f);
        var ink = interactable ? UiPalette.Text : UiPalette.Muted;
        button.Interactable = interactable;
        var label = Label(text, caption, 22f, ink, icon is null ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft, bold: true);
        label.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        label.ShadowOffset = new Vector2(0f, 2f);
        if (icon is not null)
        {
            var iconObj = Node(obj, "Icon", new Vector2(16f, 0f), new Vector2(28f, 28f), anchor: new Vector2(0f, 0.5f), pivot: new Vector2(0f, 0.5f));
            Image(iconObj, ink, icon).RaycastTarget = false;
        }
        SelectionFrame(obj, button);
        return button;
    }

    /// <summary>A check box with a caption to its right.</summary>
    public static UiToggle Toggle(SceneObject parent, string name, Vector2 position, string caption, bool isOn)
    {
        var obj = Node(parent, name, position, new Vector2(300f, 40f));
        var box = Node(obj, "Box", Vector2.Zero, new Vector2(40f, 40f));
        var boxImage = Image(box, UiPalette.Field, Sprites.RoundedPanel, ImageType.Sliced);
        boxImage.BorderScale = 0.5f;
        var check = Fill(box, "Check", 6f, 6f, 6f, 6f);
        var checkImage = Image(check, UiPalette.Good, Sprites.Check);
        checkImage.RaycastTarget = false;
        var text = Fill(obj, "Text", 54f);
        Label(text, caption, 21f, UiPalette.Text);
        // The row itself takes the pointer, so the caption is clickable too.
        Image(obj, Color.Clear);
        var toggle = obj.AddComponent<UiToggle>();
        toggle.TargetGraphic = boxImage;
        toggle.Colors = ButtonColors;
        toggle.Graphic = checkImage;
        toggle.SetIsOnWithoutNotify(isOn);
        SelectionFrame(box, toggle);
        return toggle;
    }

    /// <summary>A slider with a rounded track, an orange fill and a round handle.</summary>
    public static UiSlider Slider(SceneObject parent, string name, Vector2 position, Vector2 size, float min, float max, float value, bool wholeNumbers)
    {
        var obj = Node(parent, name, position, size);
        var track = Fill(obj, "Track", 0f, size.Y * 0.3f, 0f, size.Y * 0.3f);
        var trackImage = Image(track, UiPalette.Field, Sprites.Circle, ImageType.Sliced);
        trackImage.BorderScale = 0.1f;
        var fillArea = Fill(track, "FillArea");
        var fill = fillArea.AddChild("Fill");
        var fillRect = fill.AddComponent<UiRect>();
        fillRect.SizeDelta = Vector2.Zero;
        var fillImage = Image(fill, UiPalette.Accent, Sprites.Circle, ImageType.Sliced);
        fillImage.BorderScale = 0.1f;
        fillImage.RaycastTarget = false;
        var handleArea = Fill(obj, "HandleArea", size.Y * 0.5f, 0f, size.Y * 0.5f, 0f);
        var handle = handleArea.AddChild("Handle");
        var handleRect = handle.AddComponent<UiRect>();
        handleRect.SizeDelta = new Vector2(size.Y + 6f, 6f);
        var handleImage = Image(handle, Color.White, Sprites.Circle);
        Image(obj, Color.Clear);
        var slider = obj.AddComponent<UiSlider>();
        slider.TargetGraphic = handleImage;
        slider.Colors = ButtonColors;
        slider.FillRect = fillRect;
        slider.HandleRect = handleRect;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = wholeNumbers;
        slider.SetValueWithoutNotify(value);
        SelectionFrame(handle, slider);
        return slider;
    }

    /// <summary>A one-line text field with a placeholder.</summary>
    public static UiInputField Field(SceneObject parent, string name, Vector2 position, Vector2 size, string placeholder, int characterLimit)
    {
        // The field clips what is inside it, so its selection frame sits beside it in a holder.
        var holder = Node(parent, name, position, size);
        var obj = Fill(holder, "Field");
        var background = Image(obj, UiPalette.Field, Sprites.RoundedPanel, ImageType.Sliced);
        background.BorderScale = 0.6f;
        var field = obj.AddComponent<UiInputField>();
        field.TargetGraphic = background;
        field.Colors = ButtonColors;
        field.CaretColor = UiPalette.Accent;
        var hint = Fill(obj, "Placeholder", 16f, 0f, 16f, 0f);
        var hintLabel = Label(hint, placeholder, 21f, UiPalette.Muted);
        hintLabel.Wrap = false;
        var text = Fill(obj, "Text", 16f, 0f, 16f, 0f);
        var textLabel = Label(text, "", 21f, UiPalette.Text);
        textLabel.Wrap = false;
        field.TextComponent = textLabel;
        field.Placeholder = hintLabel;
        field.CharacterLimit = characterLimit;
        SelectionFrame(holder, field);
        return field;
    }

    /// <summary>An outline drawn around a widget while it is selected, so keyboard and pad users see where they are.</summary>
    public static void SelectionFrame(SceneObject around, Selectable selectable)
    {
        var frame = Fill(around, "SelectionFrame", -5f, -5f, -5f, -5f);
        var image = Image(frame, UiPalette.Focus, Sprites.RoundedOutline, ImageType.Sliced);
        image.RaycastTarget = false;
        image.BorderScale = 0.75f;
        frame.AddComponent<SelectionFrame>().Target = selectable;
    }
}
