using System.Numerics;
using PemberDash.Engine.Input;

namespace PemberDash.Engine.UI;

/// <summary>
/// Routes the pointer, the keys and the pads to the widgets, once a frame: it lays out the canvases,
/// sends hover, press, release, click and drag to the topmost graphic under each pointer (the mouse
/// and every finger), keeps the selected object, moves the selection with the
/// <see cref="HorizontalInputName"/> and <see cref="VerticalInputName"/> inputs (at once, then again
/// after <see cref="RepeatDelay"/>, then <see cref="RepeatRate"/> times a second), and submits the
/// selected object with <see cref="SubmitInputName"/>. While <see cref="NavigationEnabled"/> is off
/// it neither moves, submits nor cancels, and a direction still held when it comes back on moves
/// nothing until it is let go. One event system serves a world; a second one stays idle.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private readonly Dictionary<int, PointerRecord> pointers = new();
    private SceneObject? selected;
    private bool selecting;
    private MoveDirection lastMove = MoveDirection.None;
    private Vector2 laidOutScreen;
    private float nextMoveTime;

    /// <summary>The event system of the current world; null (with a note in the log the first time) when the scene has none.</summary>
    public static EventSystem? Current => World.CurrentOrNull is { } w ? UiContext.Of(w).EventSystemOrNote() : null;

    /// <summary>Selected when the event system starts.</summary>
    public SceneObject? FirstSelected { get; set; }

    /// <summary>The selected object, or null; a destroyed object reads as null.</summary>
    public SceneObject? SelectedObject => selected.IsAlive() ? selected : null;

    /// <summary>Moves, submits and cancels from the keys and pads are sent while this is on.</summary>
    public bool NavigationEnabled { get; set; } = true;

    /// <summary>The same switch as <see cref="NavigationEnabled"/>.</summary>
    public bool SendNavigationEvents
    {
        get => NavigationEnabled;
        set => NavigationEnabled = value;
    }

    public string HorizontalInputName { get; set; } = "Horizontal";

    public string VerticalInputName { get; set; } = "Vertical";

    public string SubmitInputName { get; set; } = "Submit";

    public string CancelInputName { get; set; } = "Cancel";

    /// <summary>Seconds a direction is held before it repeats.</summary>
    public float RepeatDelay { get; set; } = 0.5f;

    /// <summary>Moves per second while a direction stays held after the delay.</summary>
    public float RepeatRate { get; set; } = 8f;

    /// <summary>An axis must pass this to count as a move.</summary>
    public float MoveThreshold { get; set; } = 0.5f;

    /// <summary>True for the event system that serves the world.</summary>
    public bool IsInCharge => State is LifeState.Created or LifeState.Started && UiContext.Of(World).EventSystem == this;

    /// <summary>The object under the mouse, or null.</summary>
    public SceneObject? HoveredObject => pointers.TryGetValue(PointerEventData.MousePointerId, out var p) ? p.Hit : null;

    /// <summary>Whether a pointer (-1 the mouse, else a finger's id) is over a graphic that takes the pointer.</summary>
    public bool IsPointerOverUi(int pointerId = PointerEventData.MousePointerId) => pointers.TryGetValue(pointerId, out var p) && p.Hit is not null;

    /// <summary>The object whose graphic is topmost under a screen point, from the last layout.</summary>
    public SceneObject? RaycastAt(Vector2 point)
    {
        UiContext.RefreshIfStale();
        return UiContext.Of(World).DrawList.Raycast(point)?.SceneObject;
    }

    /// <summary>Selects an object (null for none): the old one is told it lost the selection, the new one that it has it.</summary>
    public void SetSelected(SceneObject? obj)
    {
        if (selecting || obj == SelectedObject)
        {
            return;
        }
        selecting = true;
        try
        {
            var old = SelectedObject;
            selected = obj;
            if (old is not null)
            {
                Send<IDeselectHandler>(old, h => h.OnDeselect());
            }
            if (obj is not null)
            {
                Send<ISelectHandler>(obj, h => h.OnSelect());
            }
        }
        finally
        {
            selecting = false;
        }
    }

    protected internal override void OnEnabled() => UiContext.Of(World).AddEventSystem(this);

    protected internal override void OnStarted()
    {
        if (IsInCharge && FirstSelected.IsAlive())
        {
            SetSelected(FirstSelected);
        }
    }

    protected internal override void OnDisabled()
    {
        UiContext.Of(World).RemoveEventSystem(this);
        foreach (var record in pointers.Values)
        {
            foreach (var obj in record.HoverChain)
            {
                Send<IPointerExitHandler>(obj, h => h.OnPointerExit(record.Data));
            }
        }
        pointers.Clear();
    }

    protected internal override void OnFrame()
    {
        if (!IsInCharge)
        {
            return;
        }
        var input = InputSystem.Of(World);
        var context = UiContext.Of(World);
        if (PointerAtRest(input, context))
        {
            // Nothing for the pointer to do: no layout now. What reads the layout (the keys'
            // navigation, a widget's rectangle) lays it out again when it asks.
            context.MarkStale(input.ScreenSize);
        }
        else
        {
            var list = UiLayout.Build(World, input.ScreenSize);
            laidOutScreen = input.ScreenSize;
            ProcessPointers(input, list);
        }
        ProcessKeys(input);
    }

    /// <summary>
    /// The mouse alone, where it was, not pressed, over nothing, on a screen of the same size, and
    /// nothing under it in the last layout drawn (the window draws one every frame, so a widget
    /// that appears under a still mouse is hovered): the pointers' events would all be empty.
    /// </summary>
    private bool PointerAtRest(InputSystem input, UiContext context)
    {
        if (input.Touches.Count > 0 || pointers.Count != 1 || input.ScreenSize != laidOutScreen
            || !pointers.TryGetValue(PointerEventData.MousePointerId, out var mouse))
        {
            return false;
        }
        return !mouse.Down && !input.RawMouseButton(0) && mouse.HoverChain.Count == 0 && mouse.Position == input.RawMousePosition
            && context.DrawList.Raycast(mouse.Position) is null;
    }

    private void ProcessPointers(InputSystem input, UiDrawList list)
    {
        var seen = new HashSet<int> { PointerEventData.MousePointerId };
        Process(Record(PointerEventData.MousePointerId), input.RawMousePosition, input.RawMouseButton(0), list);
        foreach (var touch in input.Touches)
        {
            if (!seen.Add(touch.Id))
            {
                continue;
            }
            Process(Record(touch.Id), touch.Position, touch.Phase != TouchPhase.Ended, list);
        }
        foreach (var id in pointers.Keys.Where(id => !seen.Contains(id)).ToList())
        {
            var record = pointers[id];
            Process(record, record.Position, down: false, list);
            foreach (var obj in record.HoverChain)
            {
                Send<IPointerExitHandler>(obj, h => h.OnPointerExit(record.Data));
            }
            pointers.Remove(id);
        }
    }

    private PointerRecord Record(int id)
    {
        if (!pointers.TryGetValue(id, out var record))
        {
            record = new PointerRecord(id);
            pointers[id] = record;
        }
        return record;
    }

    private void Process(PointerRecord record, Vector2 position, bool down, UiDrawList list)
    {
        var data = record.Data;
        data.Delta = position - record.Position;
        data.Position = position;
        record.Position = position;
        var hit = list.Raycast(position)?.SceneObject;
        record.Hit = hit;
        data.Hit = hit;

        var chain = Chain(hit);
        foreach (var obj in record.HoverChain)
        {
            if (!chain.Contains(obj))
            {
                Send<IPointerExitHandler>(obj, h => h.OnPointerExit(data));
            }
        }
        foreach (var obj in chain)
        {
            if (!record.HoverChain.Contains(obj))
            {
                Send<IPointerEnterHandler>(obj, h => h.OnPointerEnter(data));
            }
        }
        record.HoverChain = chain;

        if (down && !record.Down)
        {
            data.PressPosition = position;
            if (Handler<ISelectHandler>(hit) != SelectedObject)
            {
                // Pressing anything but the selected widget (or nothing) drops the selection.
                SetSelected(null);
            }
            var pressed = Handler<IPointerDownHandler>(hit);
            record.Click = Handler<IPointerClickHandler>(hit);
            record.Press = pressed ?? record.Click;
            record.Drag = Handler<IDragHandler>(hit);
            data.Pressed = record.Press;
            if (pressed is not null)
            {
                Send<IPointerDownHandler>(pressed, h => h.OnPointerDown(data));
            }
        }
        else if (down && record.Down)
        {
            if (record.Drag is not null && data.Delta != Vector2.Zero)
            {
                Send<IDragHandler>(record.Drag, h => h.OnDrag(data));
            }
        }
        else if (!down && record.Down)
        {
            if (record.Press is not null)
            {
                Send<IPointerUpHandler>(record.Press, h => h.OnPointerUp(data));
            }
            if (record.Click is not null && Handler<IPointerClickHandler>(hit) == record.Click)
            {
                Send<IPointerClickHandler>(record.Click, h => h.OnPointerClick(data));
            }
            record.Press = null;
            record.Click = null;
            record.Drag = null;
            data.Pressed = null;
        }
        record.Down = down;
    }

    private void ProcessKeys(InputSystem input)
    {
        var current = SelectedObject;
        if (current?.GetComponent<UiInputField>() is { IsFocused: true } field)
        {
            // While a field is being edited the keys are typing, not navigating.
            field.ProcessKeys(input);
            lastMove = MoveDirection.None;
            return;
        }
        if (!NavigationEnabled)
        {
            // A key held while navigation is off (the key a remapping page just captured) counts
            // as used: it moves nothing when navigation comes back, only a fresh press does.
            lastMove = ReadMove(input);
            nextMoveTime = float.PositiveInfinity;
            return;
        }
        var direction = ReadMove(input);
        var now = World.Clock.RealTime;
        if (direction == MoveDirection.None)
        {
            lastMove = MoveDirection.None;
        }
        else if (direction != lastMove)
        {
            lastMove = direction;
            nextMoveTime = now + RepeatDelay;
            Move(direction);
        }
        else if (now >= nextMoveTime)
        {
            nextMoveTime = now + (RepeatRate > 0f ? 1f / RepeatRate : RepeatDelay);
            Move(direction);
        }

        current = SelectedObject;
        if (current is not null && current.ActiveInHierarchy && input.GetButtonDown(SubmitInputName))
        {
            Send<ISubmitHandler>(current, h => h.OnSubmit());
        }
        current = SelectedObject;
        if (current is not null && current.ActiveInHierarchy && input.GetButtonDown(CancelInputName))
        {
            Send<ICancelHandler>(current, h => h.OnCancel());
        }
    }

    private MoveDirection ReadMove(InputSystem input)
    {
        var h = input.GetAxisRaw(HorizontalInputName);
        var v = input.GetAxisRaw(VerticalInputName);
        if (MathF.Abs(h) < MoveThreshold && MathF.Abs(v) < MoveThreshold)
        {
            return MoveDirection.None;
        }
        if (MathF.Abs(h) >= MathF.Abs(v))
        {
            return h > 0f ? MoveDirection.Right : MoveDirection.Left;
        }
        return v > 0f ? MoveDirection.Up : MoveDirection.Down;
    }

    private void Move(MoveDirection direction)
    {
        var current = SelectedObject;
        if (current is not null && current.ActiveInHierarchy && current.GetComponents<IMoveHandler>().Count > 0)
        {
            Send<IMoveHandler>(current, h => h.OnMove(direction));
            return;
        }
        // Nothing usable is selected: a move picks a widget to start from.
        var start = FirstSelected?.GetComponent<Selectable>();
        if (start is null || !start.IsActiveAndEnabled || !start.IsInteractable())
        {
            start = UiContext.Of(World).Selectables.FirstOrDefault(s => s.IsActiveAndEnabled && s.IsInteractable() && s.Navigation != NavigationMode.None);
        }
        if (start is not null)
        {
            SetSelected(start.SceneObject);
        }
    }

    /// <summary>The object and its parents up to the top, for enter and exit.</summary>
    private static List<SceneObject> Chain(SceneObject? obj)
    {
        var chain = new List<SceneObject>();
        for (var t = obj?.Transform; t is not null; t = t.Parent)
        {
            chain.Add(t.SceneObject);
        }
        return chain;
    }

    /// <summary>The first object, from this one upwards, with an active component taking this kind of event.</summary>
    private static SceneObject? Handler<T>(SceneObject? obj)
        where T : class
    {
        for (var t = obj?.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T && Usable(components[i]))
                {
                    return t.SceneObject;
                }
            }
        }
        return null;
    }

    /// <summary>Calls every active component of the object that takes this kind of event.</summary>
    private static void Send<T>(SceneObject obj, Action<T> call)
        where T : class
    {
        if (!obj.IsAlive() || !obj.ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in obj.Components.ToArray())
        {
            if (c is T handler && Usable(c))
            {
                try
                {
                    call(handler);
                }
                catch (Exception e)
                {
                    Diagnostics.Log.Error($"{c.GetType().Name} on '{obj.Name}'", e);
                }
            }
        }
    }

    private static bool Usable(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    private sealed class PointerRecord(int id)
    {
        public PointerEventData Data { get; } = new() { PointerId = id };

        public Vector2 Position { get; set; }

        public bool Down { get; set; }

        public SceneObject? Hit { get; set; }

        public List<SceneObject> HoverChain { get; set; } = new();

        public SceneObject? Press { get; set; }

        public SceneObject? Click { get; set; }

        public SceneObject? Drag { get; set; }
    }
}
