namespace TankArena.Platform.Services;

/// <summary>
/// The world's optional services, found by type: the engine's own (the settings file, web requests) and any
/// the game or its host adds. Core services have their own properties on the world; this holds the rest.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));

    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service was set up for this world.");
}
