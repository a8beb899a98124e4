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
