using System.Numerics;

namespace Kestrune.Engine.Rendering;

/// <summary>
/// Collects faceted geometry (each face with its own vertices and normal) into one mesh.
/// Faces are given with an outward hint, so a caller cannot get the winding wrong.
/// <see cref="transform"/> applies to everything added after it is set.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _v = new(), _n = new();
    readonly List<Color> _c = new();
    readonly List<int> _i = new();
    public Matrix4x4 transform = Matrix4x4.Identity;

    public int VertexCount => _v.Count;

    /// <summary>Adds a flat polygon (convex, 3+ points in order) facing the side of <paramref name="outward"/>.</summary>
    public MeshBuilder AddPolygon(ReadOnlySpan<Vector3> pts, Color color, Vector3 outward)
    {
        if (pts.Length < 3) return this;
        int b = _v.Count;
        for (int k = 0; k < pts.Length; k++) _v.Add(Vector3.Transform(pts[k], transform));
        var n = Vector3.Zero;
        for (int k = 1; k + 1 < pts.Length; k++) n += Vector3.Cross(_v[b + k] - _v[b], _v[b + k + 1] - _v[b]);
        if (n.LengthSquared() < 1e-16f) { _v.RemoveRange(b, pts.Length); return this; }
        bool flip = Vector3.Dot(n, Vector3.TransformNormal(outward, transform)) < 0f;
        var wn = Vector3.Normalize(flip ? -n : n);
        for (int k = 0; k < pts.Length; k++) { _n.Add(wn); _c.Add(color); }
        for (int k = 1; k + 1 < pts.Length; k++)
        {
            if (!flip) { _i.Add(b); _i.Add(b + k); _i.Add(b + k + 1); }
            else { _i.Add(b); _i.Add(b + k + 1); _i.Add(b + k); }
        }
        return this;
    }

    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 outward) =>
        AddPolygon(stackalloc[] { a, b, c }, color, outward);

    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 outward) =>
        AddPolygon(stackalloc[] { a, b, c, d }, color, outward);

    /// <summary>Adds a quad facing away from <paramref name="inside"/> (a point inside the solid).</summary>
    public MeshBuilder AddQuadOut(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 inside) =>
        AddQuad(a, b, c, d, color, (a + b + c + d) * 0.25f - inside);

    /// <summary>An axis-aligned box centred on <paramref name="center"/>, optionally rotated.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null)
    {
        var h = size * 0.5f;
        var q = rotation ?? Quaternion.Identity;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int k = 0; k < 8; k++)
            c[k] = center + Vector3.Transform(new Vector3((k & 1) != 0 ? h.X : -h.X, (k & 2) != 0 ? h.Y : -h.Y, (k & 4) != 0 ? h.Z : -h.Z), q);
        AddQuadOut(c[0], c[1], c[3], c[2], color, center); // -Z
        AddQuadOut(c[4], c[5], c[7], c[6], color, center); // +Z
        AddQuadOut(c[0], c[2], c[6], c[4], color, center); // -X
        AddQuadOut(c[1], c[3], c[7], c[5], color, center); // +X
        AddQuadOut(c[0], c[1], c[5], c[4], color, center); // -Y
        AddQuadOut(c[2], c[3], c[7], c[6], color, center); // +Y
        return this;
    }

    /// <summary>
    /// A convex block from a bottom and a top rectangle (each given as centre and size in X/Z),
    /// for tapered car bodies and cabins.
    /// </summary>
    public MeshBuilder AddFrustumBlock(Vector3 bottomCenter, Vector2 bottomSize, Vector3 topCenter, Vector2 topSize, Color color, Color? topColor = null)
    {
        Span<Vector3> b = stackalloc Vector3[4], t = stackalloc Vector3[4];
        Corners(bottomCenter, bottomSize, b); Corners(topCenter, topSize, t);
        var inside = (bottomCenter + topCenter) * 0.5f;
        AddQuadOut(b[0], b[1], b[2], b[3], color, inside);
        AddQuadOut(t[0], t[1], t[2], t[3], topColor ?? color, inside);
        for (int k = 0; k < 4; k++) { int j = (k + 1) & 3; AddQuadOut(b[k], b[j], t[j], t[k], color, inside); }
        return this;

        static void Corners(Vector3 c, Vector2 s, Span<Vector3> o)
        {
            float x = s.X * 0.5f, z = s.Y * 0.5f;
            o[0] = c + new Vector3(-x, 0, -z); o[1] = c + new Vector3(x, 0, -z); o[2] = c + new Vector3(x, 0, z); o[3] = c + new Vector3(-x, 0, z);
        }
    }

    /// <summary>A ramp: full height at +Z, zero at -Z, on the ground at y = center.Y - size.Y/2.</summary>
    public MeshBuilder AddWedge(Vector3 center, Vector3 size, Color color)
    {
        var h = size * 0.5f;
        var a = center + new Vector3(-h.X, -h.Y, -h.Z); var b = center + new Vector3(h.X, -h.Y, -h.Z);
        var c = center + new Vector3(-h.X, -h.Y, h.Z); var d = center + new Vector3(h.X, -h.Y, h.Z);
        var e = center + new Vector3(-h.X, h.Y, h.Z); var f = center + new Vector3(h.X, h.Y, h.Z);
        var inside = center + new Vector3(0, -h.Y * 0.4f, h.Z * 0.3f);
        AddQuadOut(a, b, d, c, color, inside);        // bottom
        AddQuadOut(c, d, f, e, color, inside);        // back wall
        AddQuadOut(a, b, f, e, color.Scaled(1.05f), inside); // slope
        AddTriangle(a, c, e, color, -Vector3.UnitX);
        AddTriangle(b, d, f, color, Vector3.UnitX);
        return this;
    }

    /// <summary>A prism around an axis (+Y by default, rotate for others) with flat caps.</summary>
    public MeshBuilder AddCylinder(Vector3 center, float radius, float height, int segments, Color color, Quaternion? rotation = null, Color? capColor = null, float topRadius = -1f)
    {
        segments = Math.Max(3, segments);
        float rt = topRadius < 0f ? radius : topRadius;
        var q = rotation ?? Quaternion.Identity;
        float hy = height * 0.5f;
        Vector3 P(float ang, float r, float y) => center + Vector3.Transform(new Vector3(MathF.Cos(ang) * r, y, MathF.Sin(ang) * r), q);
        var top = center + Vector3.Transform(new Vector3(0, hy, 0), q);
        var bot = center + Vector3.Transform(new Vector3(0, -hy, 0), q);
        var cap = capColor ?? color;
        Span<Vector3> topRing = segments <= 64 ? stackalloc Vector3[segments] : new Vector3[segments];
        Span<Vector3> botRing = segments <= 64 ? stackalloc Vector3[segments] : new Vector3[segments];
        for (int k = 0; k < segments; k++)
        {
            float a = k * MathF.Tau / segments;
            topRing[k] = P(a, rt, hy); botRing[k] = P(a, radius, -hy);
        }
        for (int k = 0; k < segments; k++)
        {
            int j = (k + 1) % segments;
            AddQuadOut(botRing[k], botRing[j], topRing[j], topRing[k], color, center);
        }
        if (rt > 1e-4f) AddPolygon(topRing, cap, top - center);
        if (radius > 1e-4f) AddPolygon(botRing, cap, bot - center);
        return this;
    }

    /// <summary>A faceted sphere (latitude/longitude bands).</summary>
    public MeshBuilder AddSphere(Vector3 center, float radius, int segments, Color color)
    {
        int rings = Math.Max(2, segments / 2), seg = Math.Max(3, segments);
        for (int r = 0; r < rings; r++)
        {
            float t0 = MathF.PI * r / rings, t1 = MathF.PI * (r + 1) / rings;
            for (int s = 0; s < seg; s++)
            {
                float p0 = MathF.Tau * s / seg, p1 = MathF.Tau * (s + 1) / seg;
                Vector3 S(float t, float p) => center + new Vector3(MathF.Sin(t) * MathF.Cos(p), MathF.Cos(t), MathF.Sin(t) * MathF.Sin(p)) * radius;
                Vector3 a = S(t0, p0), b = S(t0, p1), c = S(t1, p1), d = S(t1, p0);
                if (r == 0) AddTriangle(a, c, d, color, (a + c + d) / 3f - center);
                else if (r == rings - 1) AddTriangle(a, b, c, color, (a + b + c) / 3f - center);
                else AddQuadOut(a, b, c, d, color, center);
            }
        }
        return this;
    }

    /// <summary>Copies another mesh in, through <paramref name="m"/> (after <see cref="transform"/>), optionally tinted.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4 m, Color? tint = null)
    {
        var full = m * transform;
        bool mirrored = full.GetDeterminant() < 0f;
        int b = _v.Count;
        for (int k = 0; k < mesh.vertices.Length; k++)
        {
            _v.Add(Vector3.Transform(mesh.vertices[k], full));
            var n = Vector3.TransformNormal(mesh.normals[k], full);
            _n.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
            _c.Add(tint.HasValue ? mesh.colors[k] * tint.Value : mesh.colors[k]);
        }
        for (int k = 0; k + 2 < mesh.indices.Length; k += 3)
        {
            if (mirrored) { _i.Add(b + mesh.indices[k]); _i.Add(b + mesh.indices[k + 2]); _i.Add(b + mesh.indices[k + 1]); }
            else { _i.Add(b + mesh.indices[k]); _i.Add(b + mesh.indices[k + 1]); _i.Add(b + mesh.indices[k + 2]); }
        }
        return this;
    }

    /// <summary>Multiplies the colours of the vertices from <paramref name="from"/> on by <paramref name="tint"/>.</summary>
    public MeshBuilder Tint(int from, Color tint)
    {
        for (int k = from; k < _c.Count; k++) _c[k] *= tint;
        return this;
    }

    /// <summary>Empties the builder and resets <see cref="transform"/>, keeping its storage for the next mesh.</summary>
    public void Clear()
    {
        _v.Clear(); _n.Clear(); _c.Clear(); _i.Clear();
        transform = Matrix4x4.Identity;
    }

    /// <summary>
    /// Writes what was built into <paramref name="mesh"/>, keeping its arrays where they hold it: the spare tail is
    /// filled with empty triangles on the last vertex, which draw nothing and leave the bounds as they are. A mesh
    /// rebuilt again and again (a road being dragged longer and shorter) then keeps its size, so neither its arrays
    /// nor its GPU buffers are made anew. When the arrays are too small, or far too big, they are made with room to
    /// grow by half (an empty mesh gets exactly what it needs).
    /// </summary>
    public Mesh WriteInto(Mesh mesh)
    {
        int nv = _v.Count, ni = _i.Count;
        int capV = mesh.vertices.Length, capI = mesh.indices.Length;
        bool fits = nv <= capV && ni <= capI && nv * 4 >= capV && ni * 4 >= capI
            && mesh.normals.Length == capV && mesh.colors.Length == capV && nv > 0;
        if (!fits)
        {
            // a first build is exact; room to grow goes only to a mesh that is being rebuilt
            bool first = capV == 0;
            capV = first ? nv : nv + nv / 2; capI = first ? ni : ni + ni / 2;
            capI -= capI % 3;
            mesh.vertices = new Vector3[capV]; mesh.normals = new Vector3[capV]; mesh.colors = new Color[capV]; mesh.indices = new int[capI];
        }
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_v).CopyTo(mesh.vertices);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_n).CopyTo(mesh.normals);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_c).CopyTo(mesh.colors);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_i).CopyTo(mesh.indices);
        if (nv > 0)
        {
            mesh.vertices.AsSpan(nv).Fill(_v[nv - 1]);
            mesh.normals.AsSpan(nv).Fill(_n[nv - 1]);
            mesh.colors.AsSpan(nv).Fill(_c[nv - 1]);
        }
        mesh.indices.AsSpan(ni).Fill(Math.Max(0, nv - 1));
        mesh.RecalculateBounds();
        mesh.MarkChanged();
        return mesh;
    }

    public Mesh ToMesh(string name = "Mesh")
    {
        var m = new Mesh(name) { vertices = _v.ToArray(), normals = _n.ToArray(), colors = _c.ToArray(), indices = _i.ToArray() };
        m.RecalculateBounds();
        return m;
    }
}
