/*
 * Runs the hooks that go with each change in a component's life, over single components and whole
 * object trees. Wake takes a new component through created and enabled, and Enable queues it in
 * the world's HookLists, which later calls Start. ActivationChanged and EnabledChanged pair the
 * enabled and disabled hooks through the EnabledHookCalled flag. Destroyer ends lives through
 * DestroyTree and DestroyComponent. Hooks can change the tree while it is being walked, so the
 * walks that run them loop over copies.
 */
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Scenes;

namespace PemberDash.Engine;

/// <summary>Moves components through their life: wake, enable, disable and destroy.</summary>
internal static class Lifecycle
{
    /// <summary>Wakes a component on a live, active object: created, then enabled, then queued to start.</summary>
    internal static void Wake(Component component)
    {
        var obj = component.SceneObject;
        if (component.State != LifeState.New || !obj.IsLive || !obj.ActiveInHierarchy)
        {
            return;
        }
        // The state moves before any hook runs, so a nested Wake of the same component returns at
        // once.
        component.MoveTo(LifeState.Created);
        if (component is not Behaviour b)
        {
            component.InternalCreated();
            return;
        }
        b.InternalCreated();
        Call(b, static x => x.OnCreated(), "created");
        if (b.IsDestroyed)
        {
            return;
        }
        // Tested again because the created hook may have switched off the behaviour or its object;
        // the enabled hook then waits for EnabledChanged or Activate.
        if (b.Enabled && obj.ActiveInHierarchy)
        {
            Enable(b);
        }
    }

    internal static void WakeTree(SceneObject root)
    {
        if (!root.ActiveInHierarchy || !root.IsLive)
        {
            return;
        }
        foreach (var c in root.Components.ToArray())
        {
            if (c.State == LifeState.New)
            {
                Wake(c);
            }
        }
        foreach (var child in root.Transform.Children.ToArray())
        {
            WakeTree(child.SceneObject);
        }
    }

    internal static void ActivationChanged(SceneObject obj, bool active)
    {
        if (active)
        {
            Activate(obj);
        }
        else
        {
            Deactivate(obj);
        }
    }

    /// <summary>
    /// Looks at ActiveSelf only, so the objects above must already be active. A child that is
    /// itself switched off stays off with everything below it.
    /// </summary>
    private static void Activate(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }
        foreach (var c in obj.Components.ToArray())
        {
            if (c.State == LifeState.New)
            {
                Wake(c);
            }
            else if (c is Behaviour { Enabled: true, EnabledHookCalled: false } b && b.State is LifeState.Created or LifeState.Started)
            {
                Enable(b);
            }
        }
        foreach (var child in obj.Transform.Children.ToArray())
        {
            Activate(child.SceneObject);
        }
    }

    private static void Deactivate(SceneObject obj)
    {
        foreach (var c in obj.Components.ToArray())
        {
            if (c is Behaviour { EnabledHookCalled: true } b)
            {
                Disable(b);
            }
        }
        foreach (var child in obj.Transform.Children.ToArray())
        {
            // A child that was already off had its disabled hooks run when it was switched off.
            if (child.SceneObject.ActiveSelf)
            {
                Deactivate(child.SceneObject);
            }
        }
    }

    internal static void EnabledChanged(Behaviour b, bool enabled)
    {
        if (enabled && !b.EnabledHookCalled)
        {
            Enable(b);
        }
        else if (!enabled && b.EnabledHookCalled)
        {
            Disable(b);
        }
    }

    private static void Enable(Behaviour b)
    {
        // Set before the hook, so a behaviour that disables itself in OnEnabled still gets its
        // disabled hook. It is queued below all the same, but ProcessStarts passes over it while
        // it is off.
        b.EnabledHookCalled = true;
        Call(b, static x => x.OnEnabled(), "enabled");
        if (b.State == LifeState.Created && !b.IsDestroyed)
        {
            World.Current.Hooks.QueueStart(b);
        }
    }

    private static void Disable(Behaviour b)
    {
        b.EnabledHookCalled = false;
        Call(b, static x => x.OnDisabled(), "disabled");
    }

    internal static void Start(Behaviour b)
    {
        // Throws unless the state is Created, which ProcessStarts checks first. A started hook
        // that fails still leaves the behaviour started.
        b.MoveTo(LifeState.Started);
        Call(b, static x => x.OnStarted(), "started");
    }

    internal static void DestroyTree(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        // Children go first, while this object is not yet marked destroyed, so their hooks can
        // still reach it and each child detaches itself below.
        foreach (var child in obj.Transform.Children.ToArray())
        {
            DestroyTree(child.SceneObject);
        }
        foreach (var c in obj.Components.ToArray())
        {
            DestroyComponent(c);
        }
        obj.IsDestroyed = true;
        if (obj.Transform.ParentTransform is null)
        {
            obj.Scene?.RemoveRoot(obj);
        }
        else if (!obj.Transform.ParentTransform.SceneObject.IsDestroyed)
        {
            obj.Transform.DetachFromParentSilently();
        }
    }

    internal static void DestroyComponent(Component c)
    {
        // A component may be asked for twice, or together with its object; the second request ends
        // here.
        if (c.IsDestroyed)
        {
            return;
        }
        var wasAwake = c.State != LifeState.New;
        if (c is Behaviour b)
        {
            if (b.EnabledHookCalled)
            {
                Disable(b);
            }
            // A component that never woke gets no destroyed hook, as its created hook never ran.
            if (wasAwake)
            {
                Call(b, static x => x.OnDestroyed(), "destroyed");
            }
        }
        if (wasAwake)
        {
            c.InternalDestroyed();
        }
        // Comes after the hooks, so they still see a component that is alive and attached to its
        // object.
        c.MoveTo(LifeState.Destroyed);
        c.SceneObject.RemoveComponent(c);
    }

    internal static void MoveToScene(SceneObject obj, Scene? scene)
    {
        // The whole tree gets its scene before anything wakes, so a created hook finds it set on
        // children too. Components that woke earlier are not woken again.
        SetScene(obj, scene);
        if (scene is { IsLive: true })
        {
            WakeTree(obj);
        }
    }

    internal static void SetScene(SceneObject obj, Scene? scene)
    {
        obj.Scene = scene;
        // Inactive children are included, unlike in WakeTree, so they already have their scene
        // when they are activated later.
        foreach (var child in obj.Transform.Children)
        {
            SetScene(child.SceneObject, scene);
        }
    }

    /// <summary>
    /// Logs whatever a hook throws and returns normally, so the caller's remaining steps, such as
    /// removing a destroyed component, still happen.
    /// </summary>
    internal static void Call(Behaviour b, Action<Behaviour> hook, string what)
    {
        try
        {
            hook(b);
        }
        catch (Exception e)
        {
            Log.Error($"{b.GetType().Name} on '{b.Name}' failed when {what}", e);
        }
    }
}
