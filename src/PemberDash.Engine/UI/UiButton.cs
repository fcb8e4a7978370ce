namespace PemberDash.Engine.UI;

/// <summary>A button: a click of the pointer, or a submit while it is selected, raises <see cref="OnClick"/>.</summary>
public sealed class UiButton : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UiEvent OnClick { get; } = new();

    /// <summary>Clicks the button as a user would: nothing happens while it is not active or not interactable.</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        OnClick.Invoke();
    }

    public void OnPointerClick(PointerEventData data) => Press();

    public void OnSubmit()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            FlashPressed();
        }
        Press();
    }
}
