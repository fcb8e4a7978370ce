using PemberDash.Engine.Input;
using PemberDash.Engine.Rendering;

namespace PemberDash.Engine.UI;

/// <summary>
/// A one-line text box. A click, or a submit while it is selected, starts editing; then typed
/// characters go in at the caret (up to <see cref="CharacterLimit"/>, 0 for no limit), backspace and
/// delete remove, the arrows, Home and End move the caret, Return submits and ends the edit, Escape
/// puts the text back as it was and ends the edit. The text shows in <see cref="TextComponent"/>;
/// <see cref="Placeholder"/> shows while the text is empty.
/// </summary>
public sealed class UiInputField : Selectable, IPointerClickHandler, ISubmitHandler
{
    private string text = "";
    private int characterLimit;
    private int caret;
    private string textBeforeEdit = "";
    private float blinkStart;
    private TextLabel? textComponent;
    private UiGraphic? placeholder;

    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised when editing ends, by Return, Escape, a click elsewhere or code.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Raised when Return is pressed while editing.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    public TextLabel? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            ShowText();
        }
    }

    public UiGraphic? Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value;
            ShowText();
        }
    }

    /// <summary>The text, cut to the character limit.</summary>
    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    /// <summary>The most characters the field holds; 0 for no limit. Lowering it cuts the text.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            SetText(text, notify: true);
        }
    }

    /// <summary>The caret's place: the number of characters before it.</summary>
    public int CaretPosition
    {
        get => caret;
        set
        {
            caret = Math.Clamp(value, 0, text.Length);
            RestartBlink();
        }
    }

    public bool IsFocused { get; private set; }

    public Color CaretColor { get; set; } = new(0.12f, 0.12f, 0.14f);

    /// <summary>In canvas units.</summary>
    public float CaretWidth { get; set; } = 2f;

    /// <summary>Blinks per second.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Starts editing (if interactable), with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (IsFocused || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        IsFocused = true;
        textBeforeEdit = text;
        caret = text.Length;
        RestartBlink();
    }

    /// <summary>Ends editing and raises <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused)
        {
            return;
        }
        IsFocused = false;
        OnEndEdit.Invoke(text);
    }

    /// <summary>Whether the caret shows at this real time.</summary>
    public bool CaretVisibleAt(float realTime)
    {
        if (!IsFocused)
        {
            return false;
        }
        if (CaretBlinkRate <= 0f)
        {
            return true;
        }
        var phase = (realTime - blinkStart) * CaretBlinkRate;
        return phase - MathF.Floor(phase) < 0.5f;
    }

    public void OnPointerClick(PointerEventData data)
    {
        if (!IsInteractable())
        {
            return;
        }
        Select();
        ActivateInputField();
    }

    void ISubmitHandler.OnSubmit() => ActivateInputField();

    public override void OnDeselect() => DeactivateInputField();

    protected internal override void OnCreated() => ShowText();

    protected internal override void OnDisabled()
    {
        DeactivateInputField();
        base.OnDisabled();
    }

    /// <summary>Takes this frame's typed text and editing keys; the event system calls it while the field is focused.</summary>
    internal void ProcessKeys(InputSystem input)
    {
        foreach (var c in input.InputString)
        {
            if (!IsFocused)
            {
                return;
            }
            switch (c)
            {
                case '\b':
                    if (caret > 0)
                    {
                        caret--;
                        SetText(text.Remove(caret, 1), notify: true);
                    }
                    break;
                case '\n' or '\r':
                    OnSubmit.Invoke(text);
                    DeactivateInputField();
                    return;
                default:
                    if (c >= ' ' && c != '\u007f' && (characterLimit == 0 || text.Length < characterLimit))
                    {
                        var at = caret;
                        SetText(text.Insert(at, c.ToString()), notify: true);
                        caret = Math.Min(at + 1, text.Length);
                    }
                    break;
            }
            RestartBlink();
        }
        if (!IsFocused)
        {
            return;
        }
        if (input.GetKeyDown(KeyCode.Escape))
        {
            SetText(textBeforeEdit, notify: true);
            DeactivateInputField();
            return;
        }
        if (input.GetKeyDown(KeyCode.Delete) && caret < text.Length)
        {
            SetText(text.Remove(caret, 1), notify: true);
        }
        if (input.GetKeyDown(KeyCode.LeftArrow))
        {
            CaretPosition = caret - 1;
        }
        if (input.GetKeyDown(KeyCode.RightArrow))
        {
            CaretPosition = caret + 1;
        }
        if (input.GetKeyDown(KeyCode.Home))
        {
            CaretPosition = 0;
        }
        if (input.GetKeyDown(KeyCode.End))
        {
            CaretPosition = text.Length;
        }
    }

    private void SetText(string? value, bool notify)
    {
        var v = value ?? "";
        if (characterLimit > 0 && v.Length > characterLimit)
        {
            v = v[..characterLimit];
        }
        var changed = v != text;
        text = v;
        caret = Math.Clamp(caret, 0, text.Length);
        ShowText();
        if (changed && notify)
        {
            OnValueChanged.Invoke(text);
        }
    }

    private void ShowText()
    {
        if (textComponent is not null)
        {
            textComponent.RichText = false;
            textComponent.Text = text;
        }
        if (placeholder is not null)
        {
            placeholder.Enabled = text.Length == 0;
        }
    }

    private void RestartBlink()
    {
        if (State is LifeState.Created or LifeState.Started && World.CurrentOrNull is { } w)
        {
            blinkStart = w.Clock.RealTime;
        }
    }
}
