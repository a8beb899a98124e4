namespace Kestrune.Engine.Core;

/// <summary>Per-runtime registry of subsystems (store, input, audio, renderer) by type.</summary>
public sealed class Services
{
    readonly Dictionary<Type, object> _map = new();
    public void Set<T>(T service) where T : class => _map[typeof(T)] = service;
    public T Get<T>() where T : class => _map.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public IEnumerable<object> All => _map.Values.Distinct();
}
