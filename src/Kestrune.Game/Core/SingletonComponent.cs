using Kestrune.Engine.Core;

namespace Kestrune.Game.Core;

/// <summary>
/// Base of the managers with one reachable instance. A second instance destroys its own object on
/// creation; a destroyed instance reads as null through the engine's identity rule, so nothing clears it.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    // Kept per runtime, so several games in one process (tests side by side) each have their own.
    static readonly RuntimeLocal<T> s_ins = new();
    public static T ins { get => s_ins.Value; set => s_ins.Value = value; }

    public static bool Exists() => ins;

    protected override void Awake()
    {
        if (ins) { Destroy(gameObject); return; }
        ins = (T)this;
    }
}
