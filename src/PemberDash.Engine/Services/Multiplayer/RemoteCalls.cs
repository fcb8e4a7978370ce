/*
 * Dispatches a named remote call to the matching methods of an object's components through
 * reflection. Invoke goes through the components in order and takes each one's handlers from a
 * static cache, which Lookup fills the first time a component type and method name meet.
 * TryConvert then fits the received values to a handler's parameter types before the method runs.
 * Mismatches, refused senders and exceptions thrown by a handler are logged and passed over, so
 * the remaining handlers still get their turn.
 */
using System.Collections.Concurrent;
using System.Reflection;
using PemberDash.Engine.Diagnostics;

namespace PemberDash.Engine.Services.Multiplayer;

/// <summary>
/// Runs a remote call on the components of an object: every method marked <see cref="RemoteCallAttribute"/>
/// with that name and that many parameters (not counting a last <see cref="RemoteCallInfo"/>).
/// </summary>
public static class RemoteCalls
{
    /// <summary>
    /// Keyed by the component's runtime type and the method name. A name without a handler is
    /// stored too, as an empty array, so reflection is not repeated for it.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Handler[]> Cache = new();

    /// <summary>Runs the call; returns how many handlers ran.</summary>
    public static int Invoke(SceneObject target, string methodName, IReadOnlyList<object> parameters, RemoteCallInfo info)
    {
        if (target.IsDestroyed)
        {
            return 0;
        }
        var ran = 0;
        // Handlers can change the component list while they run, so the loop walks a copy; the
        // check below then skips components destroyed by an earlier handler.
        foreach (var component in target.Components.ToArray())
        {
            if (component.IsDestroyed)
            {
                continue;
            }
            foreach (var handler in Cache.GetOrAdd((component.GetType(), methodName), static key => Lookup(key.Item1, key.Item2)))
            {
                if (handler.Parameters.Length != parameters.Count)
                {
                    continue;
                }
                // The extra last slot is for the call info; TryConvert fills only the slots before
                // it.
                var args = new object?[handler.Parameters.Length + (handler.TakesInfo ? 1 : 0)];
                if (!TryConvert(parameters, handler.Parameters, args))
                {
                    Log.Warning($"Remote call {component.GetType().Name}.{methodName} cannot take ({string.Join(", ", parameters.Select(p => p.GetType().Name))}).");
                    continue;
                }
                if (handler.TakesInfo)
                {
                    args[^1] = info;
                }
                // Counted before the sender check and the invocation, so a call that is refused or
                // throws still counts as having found its handler and does not cause the warning
                // at the end.
                ran++;
                if (handler.MasterClientOnly && info.Sender is not { IsMasterClient: true })
                {
                    Log.Warning($"Remote call {methodName} on '{target.Name}' from player {info.Sender?.ActorNumber}, who is not the master client: ignored.");
                    continue;
                }
                try
                {
                    // Reflection wraps what the handler throws, so the inner exception is the one
                    // logged.
                    handler.Method.Invoke(component, args);
                }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    Log.Error($"remote call {component.GetType().Name}.{methodName}", e.InnerException);
                }
            }
        }
        if (ran == 0)
        {
            Log.Warning($"Remote call {methodName}({parameters.Count} parameters) found no handler on '{target.Name}'.");
        }
        return ran;
    }

    private static bool TryConvert(IReadOnlyList<object> parameters, Type[] types, object?[] args)
    {
        for (var i = 0; i < types.Length; i++)
        {
            var p = parameters[i];
            if (types[i].IsInstanceOfType(p))
            {
                args[i] = p;
                continue;
            }
            // Numbers turn into numbers (an int reaches a float handler); nothing else is guessed.
            var numeric = p is int or float && (types[i] == typeof(int) || types[i] == typeof(float));
            if (!numeric)
            {
                return false;
            }
            args[i] = Messages.Convert(p, types[i]);
        }
        return true;
    }

    /// <summary>
    /// Walks from the runtime type up to its bases, reading only what each declares, because
    /// reflection on a derived type leaves out the private methods of its base classes.
    /// </summary>
    private static Handler[] Lookup(Type type, string name)
    {
        var found = new List<Handler>();
        var seen = new HashSet<MethodInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.GetCustomAttribute<RemoteCallAttribute>(inherit: true) is not { } mark)
                {
                    continue;
                }
                // An override and the method it overrides share one base definition. The most
                // derived is met first and kept, so the call does not run twice.
                if (!seen.Add(m.GetBaseDefinition()))
                {
                    continue;
                }
                var ps = m.GetParameters().Select(p => p.ParameterType).ToArray();
                var takesInfo = ps.Length > 0 && ps[^1] == typeof(RemoteCallInfo);
                found.Add(new Handler(m, takesInfo ? ps[..^1] : ps, takesInfo, mark.MasterClientOnly));
            }
        }
        return found.ToArray();
    }

    private sealed record Handler(MethodInfo Method, Type[] Parameters, bool TakesInfo, bool MasterClientOnly);
}
