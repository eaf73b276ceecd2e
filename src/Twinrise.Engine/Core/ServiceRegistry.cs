namespace Twinrise.Engine.Core;

/// <summary>
/// Engine-wide services by interface (audio backend, platform services, asset database). The host
/// registers real ones, tests register fakes or local ones.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = [];

    public void Register<T>(T service) where T : class => _services[typeof(T)] = service;

    public T Get<T>() where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException($"No service of type {typeof(T).Name} is registered.");

    public T? TryGet<T>() where T : class => _services.TryGetValue(typeof(T), out var service) ? (T)service : null;

    public bool Remove<T>() where T : class => _services.Remove(typeof(T));
}
