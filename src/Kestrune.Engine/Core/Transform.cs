/*
 * Keeps a tree of local poses and derives world poses from it on demand. Writes to position,
 * rotation or scale end up in the three local fields, and each write marks the node and its
 * subtree dirty. A world read calls UpdateWorld, which pulls the parent's world values first and
 * so refreshes stale ancestors on the way up. SetParent relinks the tree, converts the pose if
 * asked, and then reports a changed active state to the runtime.
 */
using System.Numerics;

namespace Kestrune.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent.
/// Axes: +Y up, +Z forward, +X right; Euler angles are degrees applied Z, then X, then Y.
/// World values are cached and recomputed only after a change up the hierarchy.
/// </summary>
public sealed class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    internal readonly List<Transform> children = new();

    bool _worldDirty = true;
    Matrix4x4 _localToWorld = Matrix4x4.Identity;
    Quaternion _worldRotation = Quaternion.Identity;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int childCount => children.Count;
    public Transform GetChild(int i) => children[i];
    public Transform root { get { var t = this; while (t._parent is not null) t = t._parent; return t; } }

    public int GetSiblingIndex() => _parent is null ? 0 : _parent.children.IndexOf(this);
    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        // Removal comes first, so the clamp uses the reduced count: among three siblings,
        // int.MaxValue becomes 2, which appends.
        _parent.children.Remove(this);
        index = Math.Clamp(index, 0, _parent.children.Count);
        _parent.children.Insert(index, this);
    }
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, _parent)) return;
        // Checked before anything is modified, so a throw leaves the tree intact; a cycle would
        // make the walks up and down it endless.
        for (Transform? p = newParent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot be its own ancestor.");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // World values depend on the parent chain, so they must be read before the link changes.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        bool wasActive = attached && gameObject.activeInHierarchy;
        _parent?.children.Remove(this);
        bool wasRoot = _parent is null;
        _parent = newParent;
        newParent?.children.Add(this);
        if (attached) gameObject.OnParentChanged(wasRoot);
        if (worldPositionStays)
        {
            position = wp; rotation = wr;
            var ps = newParent is null ? Vector3.One : newParent.lossyScale;
            // Undoes the product in lossyScale: a world scale of 2 under a parent scale of 4 gives
            // a local scale of 0.5.
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        else MarkDirty();
        // Compares with the state sampled before relinking; as the two differ here, the new state
        // is !wasActive.
        if (attached && !gameObject.pendingActivation && wasActive != gameObject.activeInHierarchy)
            Runtime.Current.OnHierarchyActiveChanged(gameObject, !wasActive);
    }

    /// <summary>
    /// A zero parent scale yields 0 instead of infinity or NaN.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalizing on write stops repeated Rotate calls from accumulating length error.
    /// </summary>
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    public Vector3 localEulerAngles { get => MathEx.ToEuler(_localRotation); set => localRotation = MathEx.FromEuler(value); }

    public Vector3 position
    {
        get { UpdateWorld(); return _localToWorld.Translation; }
        set
        {
            if (_parent is null) localPosition = value;
            else
            {
                Matrix4x4.Invert(_parent.localToWorldMatrix, out var inv);
                localPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        // World rotation is parent * local, so the parent's inverse goes on the left.
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles { get => MathEx.ToEuler(rotation); set => rotation = MathEx.FromEuler(value); }

    /// <summary>
    /// Multiplied per axis up the chain on each read, not cached, and parent rotation is ignored.
    /// </summary>
    public Vector3 lossyScale => _parent is null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Matrix4x4 localToWorldMatrix { get { UpdateWorld(); return _localToWorld; } }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformPoint(Vector3 p) { Matrix4x4.Invert(localToWorldMatrix, out var inv); return Vector3.Transform(p, inv); }
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }
    public void Translate(Vector3 d) => position += d;
    /// <summary>
    /// Multiplying on the right turns about the object's own axes.
    /// </summary>
    public void Rotate(Vector3 euler) => localRotation = _localRotation * MathEx.FromEuler(euler);

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathEx.LookRotation(dir, worldUp);
    }

    /// <summary>Finds a descendant by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Only direct children of the current node are tested and the first match wins,
            // without backtracking: for "A/B" with two children named A, only the first is
            // searched for B.
            foreach (var c in t.children) if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    void MarkDirty()
    {
        // A dirty node's descendants are already dirty, because refreshing a child cleans its
        // ancestors too, so the walk can stop here.
        if (_worldDirty) return;
        _worldDirty = true;
        foreach (var c in children) c.MarkDirty();
    }

    void UpdateWorld()
    {
        if (!_worldDirty) return;
        // Vectors are rows here, so the leftmost factor applies first: scale, rotation,
        // translation, then the parent's matrix.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null) { _localToWorld = local; _worldRotation = _localRotation; }
        else { _localToWorld = local * _parent.localToWorldMatrix; _worldRotation = _parent.rotation * _localRotation; }
        _worldDirty = false;
    }
}
