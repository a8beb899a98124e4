namespace Kestrune.Engine.Core;

/// <summary>
/// A value that reads like a static but is kept per runtime: a manager's single instance, a seeded
/// random, an axis set by a widget. Several runtimes in one process (tests run side by side) each see
/// their own. Reading or writing it without a bound runtime is an error (see <see cref="Runtime.Current"/>).
/// </summary>
public sealed class RuntimeLocal<T> where T : class
{
    readonly int _index = RuntimeLocalSlots.Next();
    readonly Func<T>? _make;

    /// <param name="make">Makes the runtime's value on first read; without it the value starts null.</param>
    public RuntimeLocal(Func<T>? make = null) => _make = make;

    /// <summary>The value of the current runtime.</summary>
    public T? Value
    {
        get => Of(Runtime.Current);
        set => Runtime.Current.Local(_index) = value;
    }

    /// <summary>The value of the current runtime for a local made with a maker, which is never null.</summary>
    public T Made => Of(Runtime.Current) ?? throw new InvalidOperationException("This runtime-local value has no maker and is unset.");

    /// <summary>The value of a given runtime.</summary>
    public T? Of(Runtime runtime)
    {
        ref object? slot = ref runtime.Local(_index);
        if (slot is null && _make is not null) slot = _make();
        return (T?)slot;
    }
}

static class RuntimeLocalSlots
{
    static int s_next = -1;
    public static int Next() => Interlocked.Increment(ref s_next);
}
