using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;

namespace Kestrune.Engine.Rendering;

/// <summary>An axis-aligned box.</summary>
public struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 center = center;
    public Vector3 extents = size * 0.5f;
    public readonly Vector3 size => extents * 2f;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;
    public readonly bool Contains(Vector3 p) => Vector3.Abs(p - center) is var d && d.X <= extents.X && d.Y <= extents.Y && d.Z <= extents.Z;
}

/// <summary>
/// Triangle geometry with per-vertex normals and colours. A triangle (a, b, c) faces the side its
/// normal cross(b - a, c - a) points to (the same rule as the physics' triangle meshes).
/// Change the arrays, then call <see cref="MarkChanged"/> so the renderer uploads them again.
/// </summary>
public sealed class Mesh : Asset
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Color[] colors = Array.Empty<Color>();
    public int[] indices = Array.Empty<int>();
    public Bounds bounds;

    /// <summary>Raised by <see cref="MarkChanged"/>; the renderer re-uploads a mesh whose version moved.</summary>
    public int version { get; private set; }

    /// <summary>The renderer's GPU copy (window mode only).</summary>
    internal object? gpu;

    /// <summary>Coarser copies for far away (<see cref="MeshLod"/>), made when first wanted.</summary>
    internal object? lods;

    public Mesh(string name = "Mesh") { this.name = name; }

    public int vertexCount => vertices.Length;
    public int triangleCount => indices.Length / 3;

    public void MarkChanged() { version++; }

    /// <summary>Face normals averaged per vertex (shared vertices smooth, split vertices stay faceted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            var fn = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        MarkChanged();
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { bounds = default; return; }
        Vector3 lo = vertices[0], hi = vertices[0];
        foreach (var v in vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        bounds = new Bounds((lo + hi) * 0.5f, hi - lo);
    }

    /// <summary>Radius of the sphere around the bounds' centre that holds every vertex.</summary>
    public float boundingRadius => bounds.extents.Length();

    /// <summary>Throws when the arrays do not describe a well-formed indexed mesh.</summary>
    public void Validate()
    {
        if (normals.Length != vertices.Length) throw new InvalidOperationException($"{name}: {normals.Length} normals for {vertices.Length} vertices");
        if (colors.Length != vertices.Length) throw new InvalidOperationException($"{name}: {colors.Length} colours for {vertices.Length} vertices");
        if (indices.Length % 3 != 0) throw new InvalidOperationException($"{name}: index count {indices.Length} is not a multiple of 3");
        foreach (var i in indices) if ((uint)i >= (uint)vertices.Length) throw new InvalidOperationException($"{name}: index {i} out of range");
    }

    /// <summary>
    /// One mesh from several, each moved by its matrix and tinted by its colour (multiplied into the vertex colours),
    /// so pieces that share a plain material draw with one call.
    /// </summary>
    public static Mesh Combine(IReadOnlyList<(Mesh mesh, Matrix4x4 toSpace, Color tint)> parts, string name = "Combined") =>
        CombineInto(new Mesh(name), parts);

    /// <summary>
    /// <see cref="Combine"/> into an existing mesh: its arrays are kept and overwritten where they already have the
    /// size the parts need (a piece rebuilt with the same shape allocates nothing), and the mesh is marked changed so
    /// its GPU copy follows.
    /// </summary>
    public static Mesh CombineInto(Mesh r, IReadOnlyList<(Mesh mesh, Matrix4x4 toSpace, Color tint)> parts)
    {
        int nv = 0, ni = 0;
        for (int p = 0; p < parts.Count; p++) { nv += parts[p].mesh.vertices.Length; ni += parts[p].mesh.indices.Length; }
        if (r.vertices.Length != nv) r.vertices = new Vector3[nv];
        if (r.normals.Length != nv) r.normals = new Vector3[nv];
        if (r.colors.Length != nv) r.colors = new Color[nv];
        if (r.indices.Length != ni) r.indices = new int[ni];
        int v = 0, i = 0;
        for (int p = 0; p < parts.Count; p++)
        {
            var (m, w, tint) = parts[p];
            bool hasN = m.normals.Length == m.vertices.Length, hasC = m.colors.Length == m.vertices.Length;
            for (int k = 0; k < m.vertices.Length; k++)
            {
                r.vertices[v + k] = Vector3.Transform(m.vertices[k], w);
                r.normals[v + k] = hasN ? Vector3.Normalize(Vector3.TransformNormal(m.normals[k], w)) : Vector3.UnitY;
                var c = hasC ? m.colors[k] : Color.White;
                r.colors[v + k] = new Color(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a);
            }
            for (int k = 0; k < m.indices.Length; k++) r.indices[i + k] = m.indices[k] + v;
            v += m.vertices.Length; i += m.indices.Length;
        }
        r.RecalculateBounds();
        r.MarkChanged();
        return r;
    }
}
