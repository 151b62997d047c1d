namespace Zeb.Engine.Services;

/// <summary>
/// The services of one run by interface type. Hosts register the local implementations; a test
/// registers its fakes before the scene loads.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();
    private readonly Dictionary<Type, Func<object>> _factories = new();

    public void Register<T>(T instance) where T : class => _services[typeof(T)] = instance;

    /// <summary>Registers a factory used the first time the service is asked for.</summary>
    public void RegisterLazy<T>(Func<T> factory) where T : class => _factories[typeof(T)] = factory;

    public T Get<T>() where T : class
        => TryGet<T>() ?? throw new InvalidOperationException("No service " + typeof(T).Name + " is registered.");

    public T? TryGet<T>() where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        if (_factories.Remove(typeof(T), out var f))
        {
            var made = (T)f();
            _services[typeof(T)] = made;
            return made;
        }
        return null;
    }

    /// <summary>The service of type T, made by <paramref name="create"/> the first time it is asked for.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        var s = TryGet<T>();
        if (s != null) return s;
        var made = create();
        _services[typeof(T)] = made;
        return made;
    }

    public bool Has<T>() where T : class => _services.ContainsKey(typeof(T)) || _factories.ContainsKey(typeof(T));

    /// <summary>True once the service exists (registered as an instance, or its factory has run).</summary>
    public bool IsCreated<T>() where T : class => _services.ContainsKey(typeof(T));
}
