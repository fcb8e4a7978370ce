using System.Collections;
using PemberDash.Engine.Physics;
using PemberDash.Engine.Routines;

namespace PemberDash.Engine;

/// <summary>
/// A component with an enabled flag and the lifecycle hooks the world calls: created, enabled,
/// started, every frame, every physics step, after all frame updates, trigger and collision
/// contacts, disabled and destroyed. Hooks that a class does not override cost nothing per frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    /// <summary>True between the enabled hook and the disabled hook.</summary>
    internal bool EnabledHookCalled { get; set; }

    internal bool InHookLists { get; set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            if (State is LifeState.Created or LifeState.Started && SceneObject.ActiveInHierarchy)
            {
                Lifecycle.EnabledChanged(this, value);
            }
        }
    }

    public bool IsActiveAndEnabled => enabled && State is LifeState.Created or LifeState.Started && SceneObject.ActiveInHierarchy;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Part of every component's surface, like SceneObject and Transform.")]
    protected World World => World.Current;

    protected internal virtual void OnCreated()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnStarted()
    {
    }

    /// <summary>Every frame, after the physics steps.</summary>
    protected internal virtual void OnFrame()
    {
    }

    /// <summary>Every physics step, before the physics world moves.</summary>
    protected internal virtual void OnPhysicsStep()
    {
    }

    /// <summary>Every frame, after all frame hooks and routines.</summary>
    protected internal virtual void OnAfterFrame()
    {
    }

    protected internal virtual void OnTriggerBegin(Collider other)
    {
    }

    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    protected internal virtual void OnTriggerEnd(Collider other)
    {
    }

    protected internal virtual void OnCollisionBegin(Collision collision)
    {
    }

    protected internal virtual void OnCollisionStay(Collision collision)
    {
    }

    protected internal virtual void OnCollisionEnd(Collision collision)
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Current.Routines.Start(this, routine, null);

    /// <summary>Starts the routine method of this name, with at most one argument.</summary>
    public Routine? StartRoutine(string methodName, object? argument = null) => World.Current.Routines.StartByName(this, methodName, argument);

    /// <summary>Stops every routine of this behaviour started from the method of that name.</summary>
    public void StopRoutine(string methodName) => World.Current.Routines.Stop(this, methodName);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Pairs with StartRoutine on the component, which components call on themselves.")]
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null)
        {
            RoutineScheduler.Stop(routine);
        }
    }

    public void StopAllRoutines() => World.Current.Routines.StopAll(this);

    /// <summary>Calls the method of this name after a delay in scaled seconds.</summary>
    public void CallLater(string methodName, float delay) => World.Current.TimedCalls.Add(this, methodName, delay, 0f);

    /// <summary>Calls the method after a delay, then every period, in scaled seconds.</summary>
    public void CallRepeating(string methodName, float delay, float period) => World.Current.TimedCalls.Add(this, methodName, delay, period);

    public void CancelCall(string methodName) => World.Current.TimedCalls.Cancel(this, methodName);

    public void CancelAllCalls() => World.Current.TimedCalls.Cancel(this, null);

    public bool IsCallPending(string methodName) => World.Current.TimedCalls.IsPending(this, methodName);

    /// <summary>Makes a copy of a template; the copy's name is the template name + "(Clone)".</summary>
    public static SceneObject Instantiate(Template template) => template.Instantiate();

    public static SceneObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        template.Instantiate(position, rotation, parent);
}
