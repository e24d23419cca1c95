/*
 * Keeps one instance per type argument; a lookup for a missing one gives null from Get and an
 * exception from Require.
 */
namespace CityDrive.Engine;

/// <summary>Platform services of a runtime by interface (game services, remote configuration...).</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = new();

    /// <summary>
    /// The key is the compile-time T, not the object's own class; registering T again replaces the
    /// earlier instance.
    /// </summary>
    public void Register<T>(T service) where T : class => services[typeof(T)] = service;

    /// <summary>
    /// The cast holds because Register stores only a T under typeof(T).
    /// </summary>
    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException("No " + typeof(T).Name + " service is registered.");

    public void Remove<T>() where T : class => services.Remove(typeof(T));
}
