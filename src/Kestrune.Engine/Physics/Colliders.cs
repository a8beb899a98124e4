using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Kestrune.Engine.Core;

namespace Kestrune.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest body up its hierarchy, or, without one,
/// to a static body of its own (track geometry). Triggers report overlaps and never push.
/// </summary>
public abstract class Collider : Component
{
    static int s_nextId;
    internal readonly int id = Interlocked.Increment(ref s_nextId);
    bool _trigger;
    internal PhysicsWorld? world;
    internal Rigidbody? host;                // null: own static body
    internal Jitter2.Dynamics.RigidBody? staticBody;
    internal readonly List<RigidBodyShape> shapes = new(1);
    internal bool dirty;

    /// <summary>Offset of the shape in the object's own axes.</summary>
    public Vector3 center;
    /// <summary>Surface friction of a solid collider.</summary>
    public float friction = 0.6f;

    public bool isTrigger
    {
        get => _trigger;
        set { if (_trigger == value) return; _trigger = value; world?.MarkDirty(this); }
    }

    /// <summary>The body this collider moves with, or null for static geometry.</summary>
    public Rigidbody? attachedRigidbody => host;

    /// <summary>Applies changed sizes or offsets at the next physics step.</summary>
    public void Refresh() => world?.MarkDirty(this);

    /// <summary>Builds the shapes in the object's own axes, scaled; <paramref name="offset"/> already includes <see cref="center"/>.</summary>
    internal abstract void BuildShapes(Vector3 scale, List<RigidBodyShape> into);
    internal virtual bool IsMesh => false;

    protected override void OnEnable() => PhysicsWorld.Of(Runtime.Current).AddCollider(this);
    protected override void OnDisable() => world?.RemoveCollider(this);
}

/// <summary>A box of full size <see cref="size"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var s = Vector3.Abs(size * scale);
        into.Add(new BoxShape(MathF.Max(s.X, 1e-3f), MathF.Max(s.Y, 1e-3f), MathF.Max(s.Z, 1e-3f)));
    }
}

/// <summary>A sphere (loose tyres, coins).</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;
    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into) =>
        into.Add(new SphereShape(MathF.Max(1e-3f, radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)))));
}

/// <summary>A convex hull of points (wedges, ramps, car bodies).</summary>
public sealed class ConvexCollider : Collider
{
    public Vector3[] points = Array.Empty<Vector3>();

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        if (points.Length < 4) return;
        var pts = new JVector[points.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = J.V(points[i] * scale);
        var shape = new PointCloudShape(pts);
        // Keep the shape in the object's axes (the point cloud would otherwise centre itself).
        shape.Shift = JVector.Zero;
        shape.UpdateShape();
        into.Add(shape);
    }
}

/// <summary>A static triangle mesh (roads, ramps). Front faces wind counter-clockwise.</summary>
public sealed class MeshCollider : Collider
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    public int[] indices = Array.Empty<int>();

    internal override bool IsMesh => true;

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        if (indices.Length < 3) return;
        var v = new Vector3[vertices.Length];
        for (int i = 0; i < v.Length; i++) v[i] = vertices[i] * scale + center * scale;
        var mesh = TriangleMesh.Create<Vector3>(v, indices, true);
        foreach (var t in TriangleShape.CreateAllShapes(mesh)) into.Add(t);
    }
}
