/*
 * Carries behaviours from their enabled hook to their per-frame calls. Lifecycle hands them to
 * QueueStart; ProcessStarts then runs the started hook and sorts each one into the lists its class
 * needs. The three Run methods share Walk, which calls the hooks in the order the behaviours were
 * started. Destroyer marks the lists dirty after a flush, and Compact then drops the dead. Walk
 * goes by index, so Compact must not run inside one.
 */
using System.Collections.Concurrent;
using System.Reflection;
using PemberDash.Engine.Diagnostics;

namespace PemberDash.Engine;

/// <summary>
/// The started behaviours of a world, one list per per-frame hook. A behaviour joins only the lists
/// of the hooks its class overrides; new behaviours join at the start of the next frame and dead
/// ones leave after the frame, never in the middle of a walk.
/// </summary>
internal sealed class HookLists
{
    /// <summary>
    /// Shared by all worlds, as the answer depends only on the class; the reflection in
    /// FindOverrides is not repeated for every instance.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Hooks> Overrides = new();

    private readonly List<Behaviour> pendingStart = new();
    private readonly HashSet<Behaviour> queued = new();
    private readonly List<Behaviour> frame = new();
    private readonly List<Behaviour> physics = new();
    private readonly List<Behaviour> afterFrame = new();
    private bool dirty;

    [Flags]
    private enum Hooks
    {
        None = 0,
        Frame = 1,
        Physics = 2,
        AfterFrame = 4,
    }

    public int StartedCount { get; private set; }

    internal void QueueStart(Behaviour b)
    {
        // A behaviour switched off and on again before its start is enabled twice but must be
        // started once; the set stops the second entry.
        if (queued.Add(b))
        {
            pendingStart.Add(b);
        }
    }

    internal void ProcessStarts()
    {
        if (pendingStart.Count == 0)
        {
            return;
        }
        // Started hooks may enable other behaviours, which queues them. Working on a copy with the
        // queue already emptied leaves those for the next call instead of changing the list under
        // the loop.
        var batch = pendingStart.ToArray();
        pendingStart.Clear();
        queued.Clear();
        foreach (var b in batch)
        {
            // The state test also drops a behaviour that was queued again during an earlier batch
            // and has since been started.
            if (b.State != LifeState.Created || !b.IsActiveAndEnabled)
            {
                // A disabled behaviour is queued again when it is next enabled.
                continue;
            }
            Lifecycle.Start(b);
            if (b.IsDestroyed)
            {
                continue;
            }
            var hooks = Overrides.GetOrAdd(b.GetType(), FindOverrides);
            if (hooks.HasFlag(Hooks.Frame))
            {
                frame.Add(b);
            }
            if (hooks.HasFlag(Hooks.Physics))
            {
                physics.Add(b);
            }
            if (hooks.HasFlag(Hooks.AfterFrame))
            {
                afterFrame.Add(b);
            }
            b.InHookLists = true;
            StartedCount++;
        }
    }

    internal void RunFrame() => Walk(frame, static b => b.OnFrame(), "frame");

    internal void RunPhysics() => Walk(physics, static b => b.OnPhysicsStep(), "physics step");

    internal void RunAfterFrame() => Walk(afterFrame, static b => b.OnAfterFrame(), "after frame");

    internal void MarkDirty() => dirty = true;

    /// <summary>Drops destroyed behaviours from the lists.</summary>
    internal void Compact()
    {
        if (!dirty)
        {
            return;
        }
        dirty = false;
        frame.RemoveAll(static b => b.IsDestroyed);
        physics.RemoveAll(static b => b.IsDestroyed);
        afterFrame.RemoveAll(static b => b.IsDestroyed);
        StartedCount = frame.Union(physics).Union(afterFrame).Count();
    }

    private void Walk(List<Behaviour> list, Action<Behaviour> hook, string what)
    {
        // The count is fixed up front, so a behaviour added during the walk waits for the next
        // one.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (b.IsDestroyed)
            {
                dirty = true;
                continue;
            }
            // A disabled behaviour keeps its place in the list and is called again once enabled,
            // without another start.
            if (!b.IsActiveAndEnabled)
            {
                continue;
            }
            // Caught for each behaviour, so one failing hook does not keep the rest from running.
            try
            {
                hook(b);
            }
            catch (Exception e)
            {
                Log.Error($"{b.GetType().Name} on '{b.Name}' failed in its {what}", e);
            }
        }
    }

    private static Hooks FindOverrides(Type type)
    {
        var result = Hooks.None;
        if (Overridden(type, nameof(Behaviour.OnFrame)))
        {
            result |= Hooks.Frame;
        }
        if (Overridden(type, nameof(Behaviour.OnPhysicsStep)))
        {
            result |= Hooks.Physics;
        }
        if (Overridden(type, nameof(Behaviour.OnAfterFrame)))
        {
            result |= Hooks.AfterFrame;
        }
        return result;
    }

    private static bool Overridden(Type type, string name)
    {
        // The hooks are not public, so NonPublic is needed to find them. The declaring type is the
        // class nearest to this one that overrides the hook: if A overrides OnFrame and B derives
        // from A without doing so, B yields A and still joins the frame list.
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return method is not null && method.DeclaringType != typeof(Behaviour);
    }
}
