using System.Diagnostics.CodeAnalysis;

namespace Kestrune.Engine.Core;

/// <summary>
/// Base of everything the engine can destroy. A destroyed object compares equal to null,
/// so game code can hold a reference to a manager and test it without tracking lifetimes.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;

    /// <summary>Display name.</summary>
    public virtual string name { get; set; } = "";

    /// <summary>True while the object exists (not destroyed).</summary>
    public static bool IsAlive([NotNullWhen(true)] EngineObject? o) => o is not null && !o.destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aAlive = IsAlive(a), bAlive = IsAlive(b);
        if (!aAlive && !bAlive) return true;
        if (!aAlive || !bAlive) return false;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool([NotNullWhen(true)] EngineObject? o) => IsAlive(o);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && !IsAlive(this);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{GetType().Name}({name})";

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? o) => Runtime.CurrentOrNull?.Destroy(o);

    /// <summary>Destroys the object at once.</summary>
    public static void DestroyImmediate(EngineObject? o) => Runtime.CurrentOrNull?.DestroyNow(o);

    /// <summary>Keeps a scene object (and its children) alive across scene switches.</summary>
    public static void DontDestroyOnLoad(EngineObject? o)
    {
        var go = o as GameObject ?? (o as Component)?.gameObject;
        if (IsAlive(go)) go.MarkKeepAcrossLoads();
    }
}
