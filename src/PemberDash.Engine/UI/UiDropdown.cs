/*
 * Keeps a chosen index into a list of texts and lets the user change it through a temporary list
 * of buttons. Clicks and submits go through Toggle to Show, which builds a child object with one
 * button per option, or to Hide, which destroys it. A button's click runs Choose, which closes the
 * list and then sets Value. Set clamps the index, updates the caption and raises OnValueChanged
 * only if the index moved.
 */
using System.Numerics;
using PemberDash.Engine.Rendering;

namespace PemberDash.Engine.UI;

/// <summary>
/// A drop-down list: shows the chosen option in <see cref="CaptionText"/>; a click or a submit
/// opens the list of options under it (as a child, drawn over what comes before it), a click or a
/// submit on an option chooses it and closes the list, Cancel closes it. Setting
/// <see cref="Value"/> from code raises <see cref="OnValueChanged"/> just as choosing does.
/// </summary>
public sealed class UiDropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    private readonly List<string> options = new();
    private readonly List<UiButton> items = new();
    /// <summary>
    /// Null while the list is closed; IsExpanded reads nothing else, so Show and Hide must keep it
    /// in step with items.
    /// </summary>
    private SceneObject? list;
    /// <summary>
    /// Stays within 0 to options.Count - 1, and is 0 when there are no options.
    /// </summary>
    private int value;

    public UiEvent<int> OnValueChanged { get; } = new();

    public IReadOnlyList<string> Options => options;

    /// <summary>Shows the chosen option's text.</summary>
    public TextLabel? CaptionText { get; set; }

    public Color ListColor { get; set; } = Color.FromBytes(0x1F, 0x27, 0x37);

    public Color ItemColor { get; set; } = Color.FromBytes(0x2A, 0x34, 0x48);

    public Color ItemTextColor { get; set; } = Color.White;

    public Color ChosenItemColor { get; set; } = Color.FromBytes(0xFF, 0x7A, 0x2F);

    public float ItemHeight { get; set; } = 40f;

    public float FontSize { get; set; } = 20f;

    public bool IsExpanded => list is not null;

    /// <summary>The option buttons while the list is open.</summary>
    public IReadOnlyList<UiButton> Items => items;

    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int index) => Set(index, notify: false);

    public void SetOptions(IEnumerable<string> texts)
    {
        options.Clear();
        options.AddRange(texts);
        // The chosen index is kept where possible, without raising OnValueChanged: index 4 with
        // three new texts becomes 2.
        value = Math.Clamp(value, 0, Math.Max(0, options.Count - 1));
        RefreshCaption();
    }

    public void OnPointerClick(PointerEventData data) => Toggle();

    public void OnSubmit()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            FlashPressed();
        }
        Toggle();
    }

    public void OnCancel() => Hide();

    /// <summary>Opens the list, with the chosen option selected.</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || !IsInteractable() || options.Count == 0)
        {
            return;
        }
        list = SceneObject.AddChild("List");
        // The extra 8 units are 4 of padding above and below the rows: three options at 40 give
        // 128.
        var height = options.Count * ItemHeight + 8f;
        var listRect = list.AddComponent<UiRect>();
        if (OpensUpwards(height))
        {
            // Both anchors lie on the dropdown's top edge, so a height of 128 spans -132 to -4,
            // leaving a gap of 4.
            listRect.Span(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0f, -4f - height), new Vector2(0f, -4f));
        }
        else
        {
            listRect.Span(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 4f), new Vector2(0f, 4f + height));
        }
        var back = list.AddComponent<UiImage>();
        back.Color = ListColor;
        back.Sprite = Sprites.RoundedPanel;
        back.Type = ImageType.Sliced;
        back.BorderScale = 0.5f;
        items.Clear();
        for (var i = 0; i < options.Count; i++)
        {
            // A for loop's variable is shared by the lambdas made in it; without this copy each
            // button would choose options.Count.
            var index = i;
            var item = list.AddChild("Item " + i + ": " + options[i]);
            // Rows start ItemHeight apart but are 2 units shorter: at 40, row 0 spans 4 to 42 and
            // row 1 spans 44 to 82.
            item.AddComponent<UiRect>().Span(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(4f, 4f + i * ItemHeight), new Vector2(-4f, 4f + (i + 1) * ItemHeight - 2f));
            var face = item.AddComponent<UiImage>();
            face.Color = i == value ? ChosenItemColor : ItemColor;
            face.Sprite = Sprites.RoundedPanel;
            face.Type = ImageType.Sliced;
            face.BorderScale = 0.35f;
            var button = item.AddComponent<UiButton>();
            button.TargetGraphic = face;
            button.Colors = Colors;
            button.OnClick.AddListener(() => Choose(index));
            var textObj = item.AddChild("Text");
            textObj.AddComponent<UiRect>().Stretch(14f, 0f, 14f, 0f);
            var label = textObj.AddComponent<TextLabel>();
            label.Text = options[i];
            label.FontSize = FontSize;
            label.Color = ItemTextColor;
            label.Alignment = TextAnchor.MiddleLeft;
            label.RichText = false;
            items.Add(button);
        }
        // Moves and submits go to the selected object, so selecting the chosen row lets them start
        // from there.
        if (UiContext.Of(World).EventSystem is { } events && value < items.Count)
        {
            events.SetSelected(items[value].SceneObject);
        }
    }

    public void Hide()
    {
        if (list is null)
        {
            return;
        }
        // Must be read before the items are cleared. Selection returns to the dropdown only if a
        // row held it, so closing the list does not take it from another object.
        var wasSelectingItem = items.Exists(i => i.IsSelected);
        SceneObject.Destroy(list);
        list = null;
        items.Clear();
        if (wasSelectingItem)
        {
            Select();
        }
    }

    protected internal override void OnFrame()
    {
        base.OnFrame();
        if (IsExpanded && PemberDash.Engine.Input.Input.GetKeyDown(PemberDash.Engine.Input.KeyCode.Escape))
        {
            Hide();
        }
    }

    protected internal override void OnDisabled()
    {
        Hide();
        base.OnDisabled();
    }

    /// <summary>The list opens above when it does not fit below but has more room above (from the last layout).</summary>
    private bool OpensUpwards(float height)
    {
        var canvas = GetComponentInParent<Canvas>();
        var rect = GetComponent<UiRect>();
        if (canvas is null || rect is null || canvas.PixelRect.Height <= 0f)
        {
            return false;
        }
        // Canvas units become pixels here, to compare with the screen rectangles. A height of 128
        // at scale 2 needs 264 pixels: with 200 below and 500 above it opens upwards, with 200 and
        // 150 downwards.
        var needed = (height + 4f) * rect.PixelScale.Y;
        var below = canvas.PixelRect.YMax - rect.ScreenRect.YMax;
        var above = rect.ScreenRect.Y - canvas.PixelRect.Y;
        return below < needed && above > below;
    }

    private void Toggle()
    {
        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    private void Choose(int index)
    {
        // Closing first means OnValueChanged listeners run with the list already gone. Choosing
        // the current option closes the list and raises nothing.
        Hide();
        Value = index;
    }

    private void Set(int index, bool notify)
    {
        var clamped = Math.Clamp(index, 0, Math.Max(0, options.Count - 1));
        if (clamped == value)
        {
            RefreshCaption();
            return;
        }
        // Index and caption are updated before the event, so a listener reading Value sees the new
        // choice.
        value = clamped;
        RefreshCaption();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void RefreshCaption()
    {
        if (CaptionText is not null)
        {
            CaptionText.Text = value < options.Count ? options[value] : "";
        }
    }
}
