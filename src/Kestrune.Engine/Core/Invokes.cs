/*
 * Keeps pending calls in a list that Step goes through in each unsuspended frame, running those
 * whose due time has come. Cancelling only marks an entry; Step takes marked entries out after its
 * pass and recycles them through the free list. Calls added while Step runs wait in a second list
 * and join afterwards, so the list being walked keeps its size and order.
 */
namespace Kestrune.Engine.Core;

/// <summary>Delayed and repeating calls by method name, on scaled game time.</summary>
public sealed class InvokeScheduler
{
    sealed class Entry
    {
        // Unset while the entry waits in the free list.
        public Component? owner;
        public string? name;
        public Action? action;
        public double due;
        /// <summary>
        /// Zero still repeats: Step moves the due time on by at least 1e-4 s.
        /// </summary>
        public float rate; // < 0: once
        public bool cancelled;
    }

    readonly Runtime _rt;
    // Room for a burst of calls made at once (a row of coins picked up within a second) without growing mid-run.
    const int Reserved = 64;
    readonly List<Entry> _entries = new(Reserved);
    readonly Stack<Entry> _free = new(Reserved);
    bool _running;
    readonly List<Entry> _added = new(Reserved);

    internal InvokeScheduler(Runtime rt)
    {
        _rt = rt;
        for (int i = 0; i < Reserved; i++) _free.Push(new Entry());
    }

    internal void Add(Component owner, string name, Action action, float delay, float rate)
    {
        var e = _free.Count > 0 ? _free.Pop() : new Entry();
        e.owner = owner; e.name = name; e.action = action; e.rate = rate; e.cancelled = false;
        e.due = _rt.Time.timeD + Math.Max(0f, delay);
        (_running ? _added : _entries).Add(e);
    }

    internal void Cancel(Component owner, string? name)
    {
        // Marked, not removed: an action run by Step may cancel, and a removal would shift the
        // indexes of that pass.
        foreach (var e in _entries) if (ReferenceEquals(e.owner, owner) && (name is null || e.name == name)) e.cancelled = true;
        foreach (var e in _added) if (ReferenceEquals(e.owner, owner) && (name is null || e.name == name)) e.cancelled = true;
    }

    internal void CancelAllOn(GameObject go)
    {
        foreach (var e in _entries) if (e.owner is not null && ReferenceEquals(e.owner.gameObject, go)) e.cancelled = true;
        foreach (var e in _added) if (e.owner is not null && ReferenceEquals(e.owner.gameObject, go)) e.cancelled = true;
    }

    internal bool IsInvoking(Component owner, string? name)
    {
        foreach (var e in _entries) if (!e.cancelled && ReferenceEquals(e.owner, owner) && (name is null || e.name == name)) return true;
        foreach (var e in _added) if (!e.cancelled && ReferenceEquals(e.owner, owner) && (name is null || e.name == name)) return true;
        return false;
    }

    internal void Step()
    {
        _running = true;
        double now = _rt.Time.timeD;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.cancelled || e.action is null) continue;
            // An inactive owner loses its calls for good; they are not paused until it is active
            // again.
            if (!EngineObject.IsAlive(e.owner) || !e.owner.gameObject.activeInHierarchy) { e.cancelled = true; continue; }
            // The tolerance absorbs rounding in the summed frame times.
            if (now + 1e-6 < e.due) continue;
            // Marked before the action runs, so IsInvoking is already false inside it. A repeat
            // counts from its due time, not from now: due 1.0 at rate 0.5, run at 1.6, is next due
            // at 1.5 and runs again in the next Step.
            if (e.rate < 0) e.cancelled = true;
            else e.due += Math.Max(e.rate, 1e-4);
            try { e.action(); }
            catch (Exception ex) { Log.Error($"Delayed call {e.owner.GetType().Name}.{e.name} failed: {ex}"); }
        }
        _running = false;
        // Backwards, so that RemoveAt shifts only entries already checked.
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (!e.cancelled) continue;
            _entries.RemoveAt(i);
            // A waiting entry must not keep a component or a closure alive.
            e.owner = null; e.action = null;
            _free.Push(e);
        }
        // Entries cancelled while in the second list move over too; the next Step skips and
        // recycles them.
        _entries.AddRange(_added);
        _added.Clear();
    }
}
