using System.Collections;

namespace Kestrune.Engine.Core;

/// <summary>Handle of a running routine.</summary>
public sealed class Coroutine
{
    // None on a routine that never started (its owner was inactive).
    internal Component? owner;
    internal readonly Stack<IEnumerator> stack = new(2);
    internal object? wait;
    internal double waitStart;
    internal bool done;
    /// <summary>True until the routine ends or is stopped.</summary>
    public bool IsRunning => !done;
}

/// <summary>
/// Runs resumable routines. A routine yields <c>null</c> (next frame), a wait object,
/// a nested <see cref="IEnumerator"/> (runs inside it), or another <see cref="Coroutine"/> (waits for it).
/// A routine stops when its owner is destroyed or its object is deactivated.
/// </summary>
public sealed class RoutineRunner
{
    readonly Runtime _rt;
    readonly List<Coroutine> _active = new();
    readonly List<Coroutine> _added = new();
    bool _running;

    internal RoutineRunner(Runtime rt) { _rt = rt; }

    public int Count => _active.Count + _added.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!EngineObject.IsAlive(owner) || !owner.gameObject.activeInHierarchy)
        {
            Log.Warning($"Routine not started: '{owner?.name}' is inactive.");
            return new Coroutine { done = true };
        }
        var co = new Coroutine { owner = owner };
        co.stack.Push(routine);
        Advance(co);
        if (!co.done) (_running ? _added : _active).Add(co);
        return co;
    }

    public void Stop(Coroutine? co)
    {
        if (co is null) return;
        co.done = true;
        co.stack.Clear();
    }

    public void StopAll(Component owner)
    {
        foreach (var c in _active) if (ReferenceEquals(c.owner, owner)) Stop(c);
        foreach (var c in _added) if (ReferenceEquals(c.owner, owner)) Stop(c);
    }

    internal void StopAllOn(GameObject go)
    {
        foreach (var c in _active) if (!c.done && c.owner is not null && ReferenceEquals(c.owner.gameObject, go)) Stop(c);
        foreach (var c in _added) if (!c.done && c.owner is not null && ReferenceEquals(c.owner.gameObject, go)) Stop(c);
    }

    /// <summary>Resumes every routine whose wait is over (frame step 5).</summary>
    internal void Step()
    {
        _running = true;
        var clock = _rt.Time;
        for (int i = 0; i < _active.Count; i++)
        {
            var co = _active[i];
            if (co.done) continue;
            if (!EngineObject.IsAlive(co.owner) || !co.owner.gameObject.activeInHierarchy) { Stop(co); continue; }
            if (!WaitOver(co, clock)) continue;
            try { Advance(co); }
            catch (Exception e) { Stop(co); Log.Error($"Routine of '{co.owner.name}' failed: {e}"); }
        }
        _running = false;
        _active.RemoveAll(static c => c.done);
        _active.AddRange(_added);
        _added.Clear();
    }

    static bool WaitOver(Coroutine co, Clock clock)
    {
        const double eps = 1e-6;
        switch (co.wait)
        {
            case null: return true;
            case WaitForSeconds w: return clock.timeD - co.waitStart + eps >= w.seconds;
            case WaitForSecondsRealtime w: return clock.unscaledTimeD - co.waitStart + eps >= w.seconds;
            case WaitUntil w: return w.condition();
            case WaitWhile w: return !w.condition();
            case Coroutine other: return other.done;
            default: return true;
        }
    }

    void Advance(Coroutine co)
    {
        while (co.stack.Count > 0)
        {
            var top = co.stack.Peek();
            bool more = top.MoveNext();
            if (co.done) return; // stopped from inside (its last step may deactivate its own object)
            if (!more)
            {
                if (co.done) return; // its last step stopped it (it deactivated its own object)
                co.stack.Pop();
                continue;
            }
            var cur = top.Current;
            if (cur is IEnumerator nested) { co.stack.Push(nested); continue; }
            co.wait = cur;
            if (cur is WaitForSeconds) co.waitStart = _rt.Time.timeD;
            else if (cur is WaitForSecondsRealtime) co.waitStart = _rt.Time.unscaledTimeD;
            return;
        }
        co.done = true;
    }
}
