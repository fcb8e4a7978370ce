namespace PemberDash.Engine.UI;

/// <summary>
/// An on/off switch. Its <see cref="Graphic"/> (a check mark) shows while it is on. Setting
/// <see cref="IsOn"/> from code raises <see cref="OnValueChanged"/> just as a click does.
/// </summary>
public sealed class UiToggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool isOn;
    private UiGraphic? graphic;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while on.</summary>
    public UiGraphic? Graphic
    {
        get => graphic;
        set
        {
            graphic = value;
            ShowGraphic();
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData data) => Flip();

    public void OnSubmit()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            FlashPressed();
        }
        Flip();
    }

    private void Flip()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            IsOn = !IsOn;
        }
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            return;
        }
        isOn = value;
        ShowGraphic();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void ShowGraphic()
    {
        if (graphic is not null)
        {
            graphic.Enabled = isOn;
        }
    }
}
