namespace PemberDash.Engine;

/// <summary>The state a component's life is in; moves only forward.</summary>
public enum LifeState
{
    /// <summary>Made, not yet woken (its object is detached or inactive).</summary>
    New,

    /// <summary>Woken: its created hook ran.</summary>
    Created,

    /// <summary>Its started hook ran.</summary>
    Started,

    Destroyed,
}

/// <summary>A part of a scene object.</summary>
public abstract class Component
{
    private SceneObject? owner;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    public LifeState State { get; private set; } = LifeState.New;

    public bool IsDestroyed => State == LifeState.Destroyed;

    internal void AttachTo(SceneObject obj)
    {
        if (owner is not null)
        {
            throw new InvalidOperationException($"{GetType().Name} already belongs to '{owner.Name}'.");
        }
        owner = obj;
    }

    internal void MoveTo(LifeState next)
    {
        var allowed = (State, next) switch
        {
            (LifeState.New, LifeState.Created) => true,
            (LifeState.Created, LifeState.Started) => true,
            (_, LifeState.Destroyed) => State != LifeState.Destroyed,
            _ => false,
        };
        if (!allowed)
        {
            throw new InvalidOperationException($"{GetType().Name} on '{owner?.Name}' cannot go from {State} to {next}.");
        }
        State = next;
    }

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => SceneObject.GetComponentInParent<T>();

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>Removes this component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed)
        {
            return;
        }
        World.Current.Destroyer.Request(component);
    }

    /// <summary>Called by the lifecycle when the component wakes.</summary>
    internal virtual void InternalCreated()
    {
    }

    internal virtual void InternalDestroyed()
    {
    }

    public override string ToString() => $"{owner?.Name ?? "?"} ({GetType().Name})";
}
