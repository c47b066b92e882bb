namespace Game.Platform;

/// <summary>
/// Per-engine singletons by type, for state that belongs to one game client rather than to the
/// process (for example the game's event channels), so two clients in one process stay apart.
/// </summary>
public sealed class EngineServices
{
    private readonly Dictionary<Type, object> services = new();

    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out var existing)) return (T)existing;
        var created = create();
        services[typeof(T)] = created;
        return created;
    }

    public void Set<T>(T service) where T : class => services[typeof(T)] = service;

    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var found) ? (T)found : null;
}
