using PemberDash.Engine.Scenes;

namespace PemberDash.Engine;

/// <summary>
/// A named object of a scene: a transform, a tag, a layer, an active flag and its components.
/// A new object joins the parent's scene, or the world's active scene when it has no parent;
/// an object made detached (templates, prototypes) joins no scene and runs no lifecycle.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = new();
    private bool activeSelf = true;

    /// <summary>Creates an object in the parent's scene, or at the root of the active scene.</summary>
    public SceneObject(string name = "SceneObject", SceneObject? parent = null)
        : this(name, parent, detached: false)
    {
    }

    private SceneObject(string name, SceneObject? parent, bool detached)
    {
        Name = name;
        Transform = new Transform(this);
        if (parent is not null)
        {
            Layer = parent.Layer;
            Transform.SetParent(parent.Transform, keepWorldPose: false);
        }
        else if (!detached)
        {
            World.CurrentOrNull?.Scenes.Active?.AddRoot(this);
        }
    }

    /// <summary>Creates an object that belongs to no scene until it is placed.</summary>
    public static SceneObject CreateDetached(string name) => new(name, null, detached: true);

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Physics and camera layer, 0 to 31.</summary>
    public int Layer { get; set; }

    /// <summary>
    /// Scenery that never moves: when its scene opens, its meshes are merged with the other still
    /// scenery of the same material (<see cref="Rendering.StaticBatching"/>), so moving, hiding or
    /// recolouring it afterwards does not show.
    /// </summary>
    public bool IsStatic { get; set; }

    public Transform Transform { get; }

    public Scene? Scene { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Set once destruction has been asked for; the object goes at the end of the frame.</summary>
    public bool IsDestroyRequested { get; internal set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.ParentTransform)
            {
                if (!t.SceneObject.activeSelf)
                {
                    return false;
                }
            }
            return !IsDestroyed;
        }
    }

    /// <summary>True when the object is in a scene that runs (not a template or a prototype).</summary>
    public bool IsLive => Scene is { IsLive: true } && !IsDestroyed;

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }
        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive && IsLive)
        {
            Lifecycle.ActivationChanged(this, isActive);
        }
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    /// <summary>Adds a component and lets the caller set its fields before it wakes.</summary>
    public T AddComponent<T>(Action<T> setup)
        where T : Component, new()
    {
        var component = new T();
        component.AttachTo(this);
        components.Add(component);
        setup(component);
        if (IsLive)
        {
            Lifecycle.Wake(component);
        }
        return component;
    }

    public Component AddComponent(Component component)
    {
        Attach(component);
        return component;
    }

    private void Attach(Component component)
    {
        component.AttachTo(this);
        components.Add(component);
        if (IsLive)
        {
            Lifecycle.Wake(component);
        }
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        return list;
    }

    /// <summary>The first component of this type on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !activeSelf)
        {
            return;
        }
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        foreach (var child in Transform.Children)
        {
            child.SceneObject.CollectInChildren(list, includeInactive);
        }
    }

    /// <summary>The first component of this type on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.ParentTransform)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>A child or descendant by path, such as "Base/TextScore".</summary>
    public SceneObject? FindChild(string path) => Transform.Find(path)?.SceneObject;

    /// <summary>Makes a child object.</summary>
    public SceneObject AddChild(string name) => new(name, this);

    /// <summary>Sends a message by operation name to every component of this object.</summary>
    public void SendMessage(string operation, object? argument = null) => Messages.Send(this, operation, argument);

    public void SendMessageUpwards(string operation, object? argument = null)
    {
        for (var t = Transform; t is not null; t = t.ParentTransform)
        {
            Messages.Send(t.SceneObject, operation, argument);
        }
    }

    public void BroadcastMessage(string operation, object? argument = null)
    {
        Messages.Send(this, operation, argument);
        foreach (var child in Transform.Children.ToArray())
        {
            child.SceneObject.BroadcastMessage(operation, argument);
        }
    }

    /// <summary>The first active object with this name in any loaded scene.</summary>
    public static SceneObject? Find(string name) => World.Current.Scenes.FindObject(name);

    /// <summary>The first active object with this tag.</summary>
    public static SceneObject? FindWithTag(string tag) => World.Current.Scenes.FindAllWithTag(tag).FirstOrDefault();

    /// <summary>Every active object with this tag, in scene order.</summary>
    public static SceneObject[] FindAllWithTag(string tag) => World.Current.Scenes.FindAllWithTag(tag).ToArray();

    /// <summary>Asks for destruction at the end of this frame (or after a delay in scaled seconds).</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }
        World.Current.Destroyer.Request(obj, delay);
    }

    /// <summary>Destroys at once, skipping the end-of-frame queue (scene unloads, tests).</summary>
    public static void DestroyNow(SceneObject obj) => Lifecycle.DestroyTree(obj);

    /// <summary>Keeps this object (a root) alive across scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject obj) => World.Current.Scenes.KeepAcrossLoads(obj);

    public override string ToString() => Name;

    internal void BeforeReparent()
    {
        if (Transform.ParentTransform is null)
        {
            Scene?.RemoveRoot(this);
        }
    }

    internal void AfterReparent()
    {
        var parent = Transform.ParentTransform;
        if (parent is null)
        {
            // Back at the root: stays in its scene (or joins the active one if it had none).
            var target = Scene ?? World.CurrentOrNull?.Scenes.Active;
            if (target is not null)
            {
                target.AddRoot(this);
            }
            return;
        }
        var parentScene = parent.SceneObject.Scene;
        if (parentScene != Scene)
        {
            Lifecycle.MoveToScene(this, parentScene);
        }
    }
}

public static class AliveExtensions
{
    /// <summary>True for an object that exists and has not been destroyed.</summary>
    public static bool IsAlive(this SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>True for a component that exists and has not been destroyed.</summary>
    public static bool IsAlive(this Component? component) => component is not null && !component.IsDestroyed;
}
