using Kestrune.Engine.Core;

namespace Kestrune.Game.Core;

/// <summary>
/// Base of the managers with one reachable instance. A second instance destroys its own object on
/// creation; a destroyed instance reads as null through the engine's identity rule, so nothing clears it.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    public static T ins;

    public static bool Exists() => ins;

    protected override void Awake()
    {
        if (ins) { Destroy(gameObject); return; }
        ins = (T)this;
    }
}

/// <summary>A plain object with one lazily created instance.</summary>
public abstract class Singleton<T> where T : class, new()
{
    public static T instance;
    public static T Instance => instance ??= new T();
    public static void ResetKey() => instance = new T();
}

/// <summary>Keeps its object alive across scene loads.</summary>
public sealed class DontDestroy : Component
{
    protected override void Awake() => DontDestroyOnLoad(gameObject);
}
