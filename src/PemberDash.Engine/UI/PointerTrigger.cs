namespace PemberDash.Engine.UI;

/// <summary>
/// Pointer events on any UI object (it needs a graphic that takes the pointer on itself or below):
/// down, up, enter, exit and click, each a list of listeners. Every finger is its own pointer, so
/// several touch buttons can be held at once.
/// </summary>
public sealed class PointerTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    private readonly HashSet<int> held = new();

    public UiEvent<PointerEventData> PointerDown { get; } = new();

    public UiEvent<PointerEventData> PointerUp { get; } = new();

    public UiEvent<PointerEventData> PointerEnter { get; } = new();

    public UiEvent<PointerEventData> PointerExit { get; } = new();

    public UiEvent<PointerEventData> PointerClick { get; } = new();

    /// <summary>Some pointer went down here and has not come up.</summary>
    public bool IsHeld => held.Count > 0;

    public UiEvent<PointerEventData> this[PointerEventKind kind] => kind switch
    {
        PointerEventKind.PointerDown => PointerDown,
        PointerEventKind.PointerUp => PointerUp,
        PointerEventKind.PointerEnter => PointerEnter,
        PointerEventKind.PointerExit => PointerExit,
        _ => PointerClick,
    };

    /// <summary>Adds a listener for one kind of event.</summary>
    public void Add(PointerEventKind kind, Action<PointerEventData> listener) => this[kind].AddListener(listener);

    public void OnPointerDown(PointerEventData data)
    {
        held.Add(data.PointerId);
        PointerDown.Invoke(data);
    }

    public void OnPointerUp(PointerEventData data)
    {
        held.Remove(data.PointerId);
        PointerUp.Invoke(data);
    }

    public void OnPointerEnter(PointerEventData data) => PointerEnter.Invoke(data);

    public void OnPointerExit(PointerEventData data) => PointerExit.Invoke(data);

    public void OnPointerClick(PointerEventData data) => PointerClick.Invoke(data);

    protected internal override void OnDisabled() => held.Clear();
}
