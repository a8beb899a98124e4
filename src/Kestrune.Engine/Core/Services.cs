namespace Kestrune.Engine.Core;

/// <summary>Per-runtime registry of subsystems (store, input, audio, renderer) by type.</summary>
public sealed class Services
{
    readonly Dictionary<Type, object> _map = new();
    public void Set<T>(T service) where T : class => _map[typeof(T)] = service;
    public T? Get<T>() where T : class => _map.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>An engine subsystem the host builds (physics, interface, tweens, render registry): an error when missing.</summary>
    public T Require<T>(string what) where T : class => Get<T>() ?? throw new InvalidOperationException(
        $"This runtime has no {what}: the host builds the engine's systems (a bare runtime needs EngineSystems.Install).");

    /// <summary>
    /// The service of type T, made (and hooked up) by <paramref name="make"/> on first use.
    /// Pass a static lambda: callers sit on hot paths, and the state argument saves a closure per call.
    /// </summary>
    public T GetOrAdd<T, TState>(TState state, Func<TState, T> make) where T : class
    {
        if (_map.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = make(state);
        _map[typeof(T)] = made;
        return made;
    }
    public IEnumerable<object> All => _map.Values.Distinct();
}
