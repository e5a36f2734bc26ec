namespace Gyrotops.Engine.Services;

/// <summary>
/// The runtime's ports to the outside (audio, haptics, ads, publisher, analytics...), by
/// interface type. The host registers real implementations; tests register headless ones.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = [];

    public void Register<T>(T implementation) where T : class => services[typeof(T)] = implementation;

    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered.");

    public bool Has<T>() where T : class => services.ContainsKey(typeof(T));
}
