/*
 * Drives coroutine-style sequences by calling MoveNext on their iterators and turning each yielded
 * value into a recorded wait. Starting a routine runs it at once up to its first wait; later the
 * frame, physics-step and end-of-frame passes find the routines whose wait is over and push them
 * on. Stopping only clears IsRunning, so every pass checks that flag, and stopped entries stay
 * listed until the end-of-frame pass sweeps them out. Nested iterators live on the routine's
 * stack, and only the top one moves.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using PemberDash.Engine.Diagnostics;

namespace PemberDash.Engine.Routines;

/// <summary>Runs every routine of a world: resumes them at their waits, on the world's thread.</summary>
public sealed class RoutineScheduler
{
    /// <summary>
    /// Keyed by the owner's runtime type and the method name. Failed lookups are stored as null, so
    /// a wrong name is searched for only once.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    private readonly World world;
    /// <summary>
    /// In start order. Routines may be appended while a pass is running, which is why the passes
    /// loop by index and not with foreach.
    /// </summary>
    private readonly List<Routine> routines = new();
    private int physicsStepCount;

    internal RoutineScheduler(World world)
    {
        this.world = world;
    }

    public int Count => routines.Count(r => r.IsRunning);

    /// <summary>
    /// The returned routine may already be finished, if its body ended or failed before reaching a
    /// wait. For an inactive or destroyed owner it comes back stopped and is never listed.
    /// </summary>
    internal Routine Start(Behaviour owner, IEnumerator body, string? name)
    {
        var routine = new Routine(owner, body, name);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine {routine.Name} could not start because '{owner.Name}' is inactive.");
            routine.IsRunning = false;
            return routine;
        }
        // Listed before its first step, so a body that stops its own routine by name or through
        // StopAll is found.
        routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal Routine? StartByName(Behaviour owner, string methodName, object? argument)
    {
        var method = MethodCache.GetOrAdd((owner.GetType(), methodName), static key => FindRoutineMethod(key.Item1, key.Item2));
        if (method is null)
        {
            Log.Warning($"Routine '{methodName}' was not found on {owner.GetType().Name}.");
            return null;
        }
        var parameters = method.GetParameters();
        object?[] args = parameters.Length == 0 ? [] : [Messages.Convert(argument, parameters[0].ParameterType)];
        // Invoking an iterator method only creates the enumerator; its body first runs inside
        // Start.
        if (method.Invoke(owner, args) is not IEnumerator body)
        {
            return null;
        }
        return Start(owner, body, methodName);
    }

    internal void Stop(Behaviour owner, string name)
    {
        foreach (var r in routines)
        {
            if (r.Owner == owner && r.Name == name)
            {
                r.IsRunning = false;
            }
        }
    }

    internal static void Stop(Routine routine) => routine.IsRunning = false;

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in routines)
        {
            if (r.Owner == owner)
            {
                r.IsRunning = false;
            }
        }
    }

    /// <summary>Stops routines whose owners died or whose objects went inactive.</summary>
    internal void StopOrphans()
    {
        foreach (var r in routines)
        {
            if (r.IsRunning && (r.Owner.IsDestroyed || !r.Owner.SceneObject.ActiveInHierarchy))
            {
                r.IsRunning = false;
            }
        }
    }

    internal void ResumeFrame() => Resume(endOfFrame: false);

    internal void ResumeEndOfFrame() => Resume(endOfFrame: true);

    /// <summary>
    /// The counter goes up before the check, so a wait needs a new step. A routine that yielded at
    /// count 4 resumes when the count reaches 5, is stamped 5, and if it waits again must see 6.
    /// </summary>
    internal void ResumeAfterPhysicsStep()
    {
        physicsStepCount++;
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.IsRunning && r.Kind == WaitKind.PhysicsStep && r.LastPhysicsStep < physicsStepCount)
            {
                Advance(r);
            }
        }
    }

    private void Resume(bool endOfFrame)
    {
        StopOrphans();
        var frame = world.Clock.FrameCount;
        // Taken once, so routines started during this pass are not visited until a later one.
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.IsRunning)
            {
                continue;
            }
            if (IsReady(r, endOfFrame, frame))
            {
                Advance(r);
            }
        }
        if (endOfFrame)
        {
            routines.RemoveAll(r => !r.IsRunning);
        }
    }

    private bool IsReady(Routine r, bool endOfFrame, int frame)
    {
        if (endOfFrame)
        {
            return r.Kind == WaitKind.EndOfFrame;
        }
        // Timed waits also need a later frame: a zero-second wait made in frame 10 is due at once
        // but resumes in frame 11 at the earliest. A routine waiting on another can go on in the
        // same pass if the awaited one is listed earlier and ends there. End-of-frame and physics
        // waits give false here, as their own passes resume them.
        return r.Kind switch
        {
            WaitKind.Frame => r.LastFrame < frame,
            WaitKind.ScaledTime => world.Clock.Time >= r.ResumeAt && r.LastFrame < frame,
            WaitKind.RealTime => world.Clock.RealTime >= r.ResumeAt && r.LastFrame < frame,
            WaitKind.Condition => SafeCondition(r),
            WaitKind.Routine => r.Awaited is null || !r.Awaited.IsRunning,
            _ => false,
        };
    }

    /// <summary>
    /// A condition that throws ends its routine, so the error is logged once and not every frame. A
    /// missing condition counts as met.
    /// </summary>
    private static bool SafeCondition(Routine r)
    {
        try
        {
            return r.Condition?.Invoke() ?? true;
        }
        catch (Exception e)
        {
            Log.Error($"routine {r.Name} condition", e);
            r.IsRunning = false;
            return false;
        }
    }

    /// <summary>
    /// Runs the routine until it has to wait, ends, throws or is stopped; one call may take several
    /// steps.
    /// </summary>
    private void Advance(Routine r)
    {
        r.LastFrame = world.Clock.FrameCount;
        r.LastPhysicsStep = physicsStepCount;
        while (r.IsRunning)
        {
            if (r.Stack.Count == 0)
            {
                r.IsRunning = false;
                return;
            }
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"routine {r.Name} on '{SafeName(r.Owner)}'", e);
                r.IsRunning = false;
                return;
            }
            // The body may have stopped its own routine during the step; what it yielded is then
            // ignored.
            if (!r.IsRunning)
            {
                return;
            }
            // A finished nested iterator hands control back to its parent within the same call, so
            // no frame is lost. When the last one is popped, the empty stack ends the routine.
            if (!moved)
            {
                r.Stack.Pop();
                continue;
            }
            if (SetWait(r, top.Current))
            {
                return;
            }
        }
    }

    /// <summary>Records what the routine now waits for; false when it should go on at once.</summary>
    private bool SetWait(Routine r, object? yielded)
    {
        r.Condition = null;
        r.Awaited = null;
        switch (yielded)
        {
            case null:
                r.Kind = WaitKind.Frame;
                return true;
            case WaitSeconds s:
                r.Kind = WaitKind.ScaledTime;
                // At time 12 a wait of 1.5 gives 13.5, and the first frame pass at or past that
                // resumes it.
                r.ResumeAt = world.Clock.Time + s.Duration;
                return true;
            case WaitRealSeconds s:
                r.Kind = WaitKind.RealTime;
                r.ResumeAt = world.Clock.RealTime + s.Duration;
                return true;
            case WaitUntil u:
                if (u.Condition())
                {
                    return false;
                }
                r.Kind = WaitKind.Condition;
                r.Condition = u.Condition;
                return true;
            // Matched by reference ahead of the general Wait case, which would otherwise treat
            // both special instances as frame waits.
            case Wait w when ReferenceEquals(w, Wait.EndOfFrame):
                r.Kind = WaitKind.EndOfFrame;
                return true;
            case Wait w when ReferenceEquals(w, Wait.PhysicsStep):
                r.Kind = WaitKind.PhysicsStep;
                return true;
            case Wait:
                r.Kind = WaitKind.Frame;
                return true;
            case Routine other:
                if (!other.IsRunning)
                {
                    return false;
                }
                r.Kind = WaitKind.Routine;
                r.Awaited = other;
                return true;
            case IEnumerator nested:
                // Returning false makes Advance loop again, so the nested iterator takes its first
                // step immediately.
                r.Stack.Push(nested);
                return false;
            default:
                r.Kind = WaitKind.Frame;
                return true;
        }
    }

    private static string SafeName(Behaviour b) => b.State == LifeState.New ? b.GetType().Name : b.Name;

    private static MethodInfo? FindRoutineMethod(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            // Searching one type at a time from the most derived lets a redeclared method win, and
            // also reaches private methods of base classes, which a lookup on the derived type
            // leaves out.
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && typeof(IEnumerator).IsAssignableFrom(m.ReturnType) && m.GetParameters().Length <= 1)
                {
                    return m;
                }
            }
        }
        return null;
    }
}
