using System.Numerics;
using PemberDash.Engine.Diagnostics;

namespace PemberDash.Engine.UI;

/// <summary>
/// The UI of one world: its canvases, selectable widgets and event systems, the text measurer the
/// layout uses, and the draw list of the last layout.
/// </summary>
public sealed class UiContext
{
    private readonly List<Canvas> canvases = new();
    private readonly List<Selectable> selectables = new();
    private readonly List<EventSystem> eventSystems = new();
    private int canvasCounter;
    private bool noEventSystemNoted;

    /// <summary>Measures text; the window's renderer puts its font here.</summary>
    public ITextMeasurer Measurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>The result of the last <see cref="UiLayout.Build"/>.</summary>
    public UiDrawList DrawList { get; } = new();

    /// <summary>The UI may have changed since the last layout, which nothing needed since: the next read of a layout result lays it out again.</summary>
    internal bool Stale { get; private set; }

    /// <summary>True while a layout runs: its own reads of the rectangles it writes must not start another.</summary>
    internal bool Building { get; set; }

    private Vector2 staleScreen;

    /// <summary>The layout is out of date; a read of its results lays the world's UI out on a screen of this size.</summary>
    internal void MarkStale(Vector2 screen)
    {
        Stale = true;
        staleScreen = screen;
    }

    internal void MarkFresh() => Stale = false;

    /// <summary>Lays the UI of the current world out again if it is out of date: called by whatever reads a layout result.</summary>
    internal static void RefreshIfStale()
    {
        if (World.CurrentOrNull is { } world && world.Services.Find<UiContext>() is { Stale: true, Building: false } context)
        {
            UiLayout.Build(world, context.staleScreen);
        }
    }

    public IReadOnlyList<Canvas> Canvases => canvases;

    public IReadOnlyList<Selectable> Selectables => selectables;

    /// <summary>The event system in charge: the first one enabled.</summary>
    public EventSystem? EventSystem => eventSystems.Count > 0 ? eventSystems[0] : null;

    public static UiContext Of(World world)
    {
        var context = world.Services.Find<UiContext>();
        if (context is null)
        {
            context = new UiContext();
            world.Services.Register(context);
        }
        return context;
    }

    /// <summary>The event system, or null with a note in the log the first time there is none.</summary>
    public EventSystem? EventSystemOrNote()
    {
        var current = EventSystem;
        if (current is null && !noEventSystemNoted)
        {
            noEventSystemNoted = true;
            Log.Info("UI: the scene has no EventSystem, so the pointer, keys and pads reach no widget.");
        }
        return current;
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvas.RegistrationOrder = canvasCounter++;
            canvases.Add(canvas);
        }
    }

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    internal void AddSelectable(Selectable selectable)
    {
        if (!selectables.Contains(selectable))
        {
            selectables.Add(selectable);
        }
    }

    internal void RemoveSelectable(Selectable selectable) => selectables.Remove(selectable);

    /// <summary>Adds an event system; false when another one is already in charge.</summary>
    internal bool AddEventSystem(EventSystem system)
    {
        if (eventSystems.Contains(system))
        {
            return eventSystems[0] == system;
        }
        eventSystems.Add(system);
        if (eventSystems.Count > 1)
        {
            Log.Warning($"UI: '{system.Name}' is a second EventSystem in this world; '{eventSystems[0].Name}' stays in charge.");
            return false;
        }
        return true;
    }

    internal void RemoveEventSystem(EventSystem system) => eventSystems.Remove(system);
}
