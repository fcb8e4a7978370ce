/*
 * Delivers calls by method name to components through reflection. Send filters the receivers and
 * hands each to Invoke, which takes the candidate methods from a cache filled by Lookup, lets Pick
 * choose one, fits the argument with Convert and makes the call. The cache is shared by all
 * callers and keyed by runtime type and name, so a type is scanned again only for a new name.
 */
using System.Collections.Concurrent;
using System.Reflection;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Maths;

namespace PemberDash.Engine;

/// <summary>
/// Messages by operation name: every component of an object with a method of that name (no
/// parameter, or one) runs it with the argument. No receiver changes nothing.
/// </summary>
public static class Messages
{
    /// <summary>
    /// An empty array is stored too, so a type without the method is not searched again on later
    /// sends.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    public static void Send(SceneObject target, string operation, object? argument)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return;
        }
        // Loops over a copy, since a receiver may add or remove components and changing the live
        // list would break the enumeration.
        foreach (var component in target.Components.ToArray())
        {
            // Checked at each turn because an earlier receiver may have destroyed or disabled this
            // one.
            if (component.IsDestroyed || component is Behaviour { Enabled: false })
            {
                continue;
            }
            Invoke(component, operation, argument);
        }
    }

    /// <summary>Runs the named method on one component; returns whether one was found.</summary>
    public static bool Invoke(Component component, string operation, object? argument)
    {
        var methods = Cache.GetOrAdd((component.GetType(), operation), static key => Lookup(key.Item1, key.Item2));
        if (methods.Length == 0)
        {
            return false;
        }
        var method = Pick(methods, argument);
        if (method is null)
        {
            Log.Warning($"{component.GetType().Name}.{operation} cannot take a {argument?.GetType().Name ?? "null"}.");
            return false;
        }
        var parameters = method.GetParameters();
        object?[] args = parameters.Length == 0 ? [] : [Convert(argument, parameters[0].ParameterType)];
        try
        {
            method.Invoke(component, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Reflection wraps what the receiver threw, so the inner exception is logged. Send
            // then carries on with the next component, and the result is still true because a
            // method was found.
            Log.Error($"{component.GetType().Name}.{operation}", e.InnerException);
        }
        return true;
    }

    /// <summary>Turns an argument into the receiver's type; a float reaching an int rounds halves to even.</summary>
    public static object? Convert(object? argument, Type target)
    {
        if (argument is null)
        {
            return target.IsValueType ? Activator.CreateInstance(target) : null;
        }
        if (target.IsInstanceOfType(argument))
        {
            return argument;
        }
        // The double 2.5 becomes 2 and 3.5 becomes 4; true becomes 1. Strings reach this branch
        // only from direct callers of Convert, as Convertible refuses them for numbers.
        if (target == typeof(int))
        {
            return argument switch
            {
                float f => MathOps.RoundToInt(f),
                double d => (int)Math.Round(d, MidpointRounding.ToEven),
                bool b => b ? 1 : 0,
                IConvertible c => System.Convert.ToInt32(c, System.Globalization.CultureInfo.InvariantCulture),
                _ => 0,
            };
        }
        if (target == typeof(float))
        {
            return argument is IConvertible c ? System.Convert.ToSingle(c, System.Globalization.CultureInfo.InvariantCulture) : 0f;
        }
        if (target == typeof(string))
        {
            return argument.ToString();
        }
        return target.IsValueType ? Activator.CreateInstance(target) : null;
    }

    private static MethodInfo? Pick(MethodInfo[] methods, object? argument)
    {
        // Prefer an exact one-parameter match, then any one-parameter method that converts, then none.
        if (argument is not null)
        {
            foreach (var m in methods)
            {
                var p = m.GetParameters();
                if (p.Length == 1 && p[0].ParameterType.IsInstanceOfType(argument))
                {
                    return m;
                }
            }
            foreach (var m in methods)
            {
                var p = m.GetParameters();
                if (p.Length == 1 && Convertible(argument, p[0].ParameterType))
                {
                    return m;
                }
            }
        }
        // A parameterless method also serves a non-null argument that nothing else accepts; the
        // argument is then dropped.
        foreach (var m in methods)
        {
            if (m.GetParameters().Length == 0)
            {
                return m;
            }
        }
        // Null fits any single parameter: Convert turns it into the default for a value type, such
        // as 0 for an int.
        if (argument is null)
        {
            return methods.FirstOrDefault(m => m.GetParameters().Length == 1);
        }
        return null;
    }

    private static bool Convertible(object argument, Type target) =>
        (target == typeof(int) || target == typeof(float)) && argument is IConvertible and not string
        || target == typeof(string);

    private static MethodInfo[] Lookup(Type type, string name)
    {
        var found = new List<MethodInfo>();
        // Walks up type by type because reflection on a derived type leaves out private methods of
        // its bases. Derived methods come first, so they win in Pick among equal fits.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // An override shares its base definition with the method it overrides, so only the
                // most derived one is kept.
                if (m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition && !found.Any(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                {
                    found.Add(m);
                }
            }
        }
        return found.ToArray();
    }
}
