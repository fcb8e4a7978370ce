/*
 * Maps each service type to one instance, keyed by the type argument at the call rather than the
 * object's own class, so lookups must name the same type that Register was given.
 */
namespace PemberDash.Engine.Services;

/// <summary>The outside services of one world, found by their interface.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = new();

    /// <summary>
    /// Registering again under the same T replaces the earlier service without an error.
    /// </summary>
    public void Register<T>(T service)
        where T : class => services[typeof(T)] = service;

    public T? Find<T>()
        where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Get<T>()
        where T : class => Find<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is registered.");

    public bool Has<T>()
        where T : class => services.ContainsKey(typeof(T));

    public void Remove<T>()
        where T : class => services.Remove(typeof(T));

    internal IEnumerable<object> All => services.Values;
}
