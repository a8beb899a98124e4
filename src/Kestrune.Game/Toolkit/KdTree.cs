using System.Collections;
using System.Numerics;
using Kestrune.Engine.Core;

namespace Kestrune.Game.Toolkit;

/// <summary>One element of a <see cref="KdTree{T}"/>: a tree node and a link of the insertion-order list.</summary>
public sealed class KdNode<T> where T : Component
{
    public T component;
    public int level;
    public KdNode<T> left, right, next;
    // The element's transform, looked up once: searches read positions live but skip the component hops.
    internal Transform tf;
    internal KdNode<T> _oldRef;
}

/// <summary>
/// Scene components by world position, for "which one is nearest to this point?" without a scan.
/// Positions are read from the components when needed, so moved components make the tree stale
/// until <see cref="UpdatePositions()"/> rebuilds it. In 2D mode it works on the ground plane (x, z).
/// </summary>
public class KdTree<T> : ICollection<T> where T : Component
{
    protected KdNode<T> _root, _last;
    protected int _count;
    protected bool _just2D;
    protected float _LastUpdate = -1f;
    protected KdNode<T>[] _open;
    // Entries of _open written by the last search; only those are cleared before the next one.
    int _openUsed;
    // For each queued node: how far the query is, on each axis, outside the region of space under it
    // (zero on the axes it is not outside). The squared length is a lower bound of the distance to anything there.
    Vector3[] _outside;

    public float AverageSearchLength;
    public float AverageSearchDeep;

    public KdTree(bool just2D = false) { _just2D = just2D; }

    public int Count => _count;
    public bool IsReadOnly => false;

    public T this[int key]
    {
        get
        {
            if (key >= _count) throw new ArgumentOutOfRangeException(nameof(key), key, "past the last element");
            if (key < 0) key = 0;
            var n = _root;
            for (int i = 0; i < key; i++) n = n.next;
            return n.component;
        }
    }

    public void Add(T item) => _add(new KdNode<T> { component = item });

    public void AddAll(List<T> items) { foreach (var i in items) Add(i); }

    public T Find(Predicate<T> match)
    {
        for (var n = _root; n is not null; n = n.next) if (match(n.component)) return n.component;
        return null;
    }

    public KdTree<T> FindAll(Predicate<T> match)
    {
        var t = new KdTree<T>(_just2D);
        for (var n = _root; n is not null; n = n.next) if (match(n.component)) t.Add(n.component);
        return t;
    }

    public int CountAll(Predicate<T> match)
    {
        int c = 0;
        for (var n = _root; n is not null; n = n.next) if (match(n.component)) c++;
        return c;
    }

    public void RemoveAt(int i)
    {
        var list = new List<KdNode<T>>(_iterate());
        list.RemoveAt(i);
        _readd(list);
    }

    public void RemoveAll(Predicate<T> match)
    {
        var list = new List<KdNode<T>>(_iterate());
        list.RemoveAll(n => match(n.component));
        _readd(list);
    }

    public void Clear() { _root = null; _last = null; _count = 0; }

    /// <summary>Rebuilds from the components' current positions, keeping the insertion order.</summary>
    public void UpdatePositions()
    {
        KdNode<T> prev = null;
        for (var n = _root; n is not null; n = n.next)
        {
            if (prev is not null) prev._oldRef = n;
            prev = n;
        }
        if (prev is not null) prev._oldRef = null;
        var first = _root;
        _root = null; _last = null; _count = 0;
        for (var n = first; n is not null;)
        {
            var nextOld = n._oldRef;
            n.next = null;
            _add(n);
            n = nextOld;
        }
    }

    /// <summary>Rebuilds at most <paramref name="rate"/> times a second (scene time).</summary>
    public void UpdatePositions(float rate)
    {
        float now = Time.timeSinceLevelLoad;
        if (_LastUpdate >= 0 && now - _LastUpdate < 1f / rate) return;
        _LastUpdate = now;
        UpdatePositions();
    }

    public T FindClosest(Vector3 position) => _findClosest(position, null);

    public List<T> FindClose(Vector3 position)
    {
        var list = new List<T>();
        _findClosest(position, list);
        return list;
    }

    // ---------------- ICollection ----------------

    public bool Contains(T item) => Find(c => ReferenceEquals(c, item)) is not null;

    public void CopyTo(T[] array, int arrayIndex)
    {
        for (var n = _root; n is not null; n = n.next) array[arrayIndex++] = n.component;
    }

    public bool Remove(T item)
    {
        int i = 0;
        for (var n = _root; n is not null; n = n.next, i++)
            if (ReferenceEquals(n.component, item)) { RemoveAt(i); return true; }
        return false;
    }

    public List<T> ToList()
    {
        var l = new List<T>(_count);
        for (var n = _root; n is not null; n = n.next) l.Add(n.component);
        return l;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Insertion order; cannot be reset.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        readonly KdTree<T> _tree;
        KdNode<T> _current;
        bool _started;
        internal Enumerator(KdTree<T> tree) { _tree = tree; _current = null; _started = false; }
        public T Current => _current.component;
        object IEnumerator.Current => Current;
        public bool MoveNext()
        {
            _current = _started ? _current?.next : _tree._root;
            _started = true;
            return _current is not null;
        }
        public void Reset() => throw new NotSupportedException("a k-d tree enumeration cannot be reset");
        public void Dispose() { }
    }

    // ---------------- tree ----------------

    IEnumerable<KdNode<T>> _iterate()
    {
        for (var n = _root; n is not null; n = n.next) yield return n;
    }

    void _readd(List<KdNode<T>> nodes)
    {
        Clear();
        foreach (var n in nodes) { n.next = null; n._oldRef = null; }
        foreach (var n in nodes) _add(n);
    }

    protected void _add(KdNode<T> node)
    {
        _count++;
        node.left = null; node.right = null; node.level = 0;
        node.tf = node.component.transform;
        var pos = node.tf.position;
        var parent = _findParent(pos);
        if (_last is not null) _last.next = node;
        _last = node;
        if (parent is null) { _root = node; return; }
        node.level = parent.level + 1;
        if (_getSplitValue(parent) > _getSplitValue(parent.level, pos)) parent.left = node;
        else parent.right = node;
    }

    KdNode<T> _findParent(Vector3 pos)
    {
        KdNode<T> parent = null;
        var n = _root;
        while (n is not null)
        {
            parent = n;
            n = _getSplitValue(n) > _getSplitValue(n.level, pos) ? n.left : n.right;
        }
        return parent;
    }

    T _findClosest(Vector3 position, List<T> traversed)
    {
        if (_root is null) return null;
        if (_open is null || _open.Length < _count)
        {
            _open = new KdNode<T>[_count]; _outside = new Vector3[_count]; _openUsed = 0;
        }
        Array.Clear(_open, 0, _openUsed);

        // The walk is breadth-first. A far child is queued when the best so far is farther than its
        // split plane; by the time it comes out of the queue the best has usually shrunk below that
        // distance, and then nothing under it can be strictly closer, so the nearest query skips it
        // (the same answer, a quarter of the nodes). The bound adds up how far the query lies outside the
        // subtree's region on each axis. The examined list of FindClose is the whole walk.
        bool prune = traversed is null;
        int tail = 0;
        _open[tail] = _root; _outside[tail++] = Vector3.Zero;
        float bestDist = float.MaxValue;
        KdNode<T> best = null;
        int examined = 0;
        for (int i = 0; i < _open.Length && _open[i] is not null; i++)
        {
            if (prune && _outside[i].LengthSquared() >= bestDist) continue;
            var cur = _open[i];
            examined++;
            traversed?.Add(cur.component);
            var at = cur.tf.position;
            float d = _distance(position, at);
            if (d < bestDist) { bestDist = d; best = cur; }
            float s = _getSplitValue(cur.level, at), t = _getSplitValue(cur.level, position);
            float gap = (s - t) * (s - t);
            // The far child lies beyond this node's plane: the query is outside its region on this axis by at
            // least |s - t|, and still by whatever its ancestors' planes put it outside on the other axes.
            var outside = _outside[i];
            KdNode<T> near = s > t ? cur.left : cur.right, far = s > t ? cur.right : cur.left;
            if (near is not null) { _open[tail] = near; _outside[tail++] = outside; }
            if (bestDist > gap && far is not null)
            {
                float o = MathF.Abs(s - t);
                switch (_axis(cur.level))
                {
                    case 0: outside.X = MathF.Max(outside.X, o); break;
                    case 1: outside.Y = MathF.Max(outside.Y, o); break;
                    default: outside.Z = MathF.Max(outside.Z, o); break;
                }
                _open[tail] = far; _outside[tail++] = outside;
            }
        }
        _openUsed = tail;

        AverageSearchLength = (examined + 99 * AverageSearchLength) / 100;
        AverageSearchDeep = (best.level + 99 * AverageSearchDeep) / 100;
        return best.component;
    }

    protected float _getSplitValue(KdNode<T> node) => _getSplitValue(node.level, node.tf.position);

    int _axis(int level) => _just2D ? ((level & 1) == 0 ? 0 : 2) : level % 3;

    protected float _getSplitValue(int level, Vector3 position)
    {
        if (_just2D) return (level & 1) == 0 ? position.X : position.Z;
        return (level % 3) switch { 0 => position.X, 1 => position.Y, _ => position.Z };
    }

    protected float _distance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        if (_just2D) return dx * dx + dz * dz;
        float dy = a.Y - b.Y;
        return dx * dx + dy * dy + dz * dz;
    }
}
