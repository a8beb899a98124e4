using System.Numerics;
using Kestrune.Engine.Platform;

namespace Kestrune.Engine.Rendering;

/// <summary>
/// Generated low-poly meshes. Each is faceted (flat-shaded), centred on the origin unless stated,
/// with vertex colours; a material's colour multiplies them.
/// </summary>
public static class Shapes
{
    static readonly Quaternion AlongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
    static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    public static Mesh Box(Vector3 size, Color? color = null) =>
        new MeshBuilder().AddBox(Vector3.Zero, size, color ?? Color.White).ToMesh("Box");

    public static Mesh Cube => Box(Vector3.One);

    /// <summary>A ramp rising from nothing at -Z to full height at +Z, base centred on the origin's XZ with its bottom at y = 0.</summary>
    public static Mesh Wedge(Vector3 size, Color? color = null) =>
        new MeshBuilder().AddWedge(new Vector3(0, size.Y * 0.5f, 0), size, color ?? Color.White).ToMesh("Wedge");

    /// <summary>An upright prism (axis +Y) centred on the origin.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 12, Color? color = null, Color? capColor = null) =>
        new MeshBuilder().AddCylinder(Vector3.Zero, radius, height, segments, color ?? Color.White, null, capColor).ToMesh("Cylinder");

    /// <summary>An upright cone: base at y = 0, tip at y = height.</summary>
    public static Mesh Cone(float radius, float height, int segments = 10, Color? color = null) =>
        new MeshBuilder().AddCylinder(new Vector3(0, height * 0.5f, 0), radius, height, segments, color ?? Color.White, null, null, 0f).ToMesh("Cone");

    /// <summary>A traffic cone: orange body with a white band on a square foot.</summary>
    public static Mesh TrafficCone(float height = 0.7f)
    {
        var b = new MeshBuilder();
        var orange = new Color(1f, 0.42f, 0.05f);
        float r = height * 0.28f;
        b.AddBox(new Vector3(0, 0.02f, 0), new Vector3(r * 2.4f, 0.04f, r * 2.4f), orange.Scaled(0.8f));
        b.AddCylinder(new Vector3(0, height * 0.25f + 0.04f, 0), r, height * 0.5f, 10, orange, null, null, r * 0.55f);
        b.AddCylinder(new Vector3(0, height * 0.62f + 0.04f, 0), r * 0.55f, height * 0.24f, 10, Color.White, null, null, r * 0.3f);
        b.AddCylinder(new Vector3(0, height * 0.87f + 0.04f, 0), r * 0.3f, height * 0.26f, 10, orange, null, null, 0f);
        return b.ToMesh("TrafficCone");
    }

    public static Mesh Sphere(float radius, int segments = 10, Color? color = null) =>
        new MeshBuilder().AddSphere(Vector3.Zero, radius, segments, color ?? Color.White).ToMesh("Sphere");

    /// <summary>
    /// Longest side of a plane's grid cell, and the most cells along a side: fog is worked out per vertex, so a big
    /// plane needs inner vertices, but a few hundred metres per cell already read the same as per pixel.
    /// </summary>
    public const float PlaneCell = 50f;
    public const int PlaneMaxCells = 32;

    /// <summary>A flat rectangle on y = 0 facing up, a grid of cells (see <see cref="PlaneCell"/>).</summary>
    public static Mesh Plane(float sizeX, float sizeZ, Color? color = null)
    {
        int nx = Math.Clamp((int)MathF.Ceiling(sizeX / PlaneCell), 1, PlaneMaxCells), nz = Math.Clamp((int)MathF.Ceiling(sizeZ / PlaneCell), 1, PlaneMaxCells);
        int cols = nx + 1;
        var v = new Vector3[cols * (nz + 1)];
        for (int j = 0; j <= nz; j++)
            for (int i = 0; i <= nx; i++)
                v[j * cols + i] = new Vector3((i / (float)nx - 0.5f) * sizeX, 0, (j / (float)nz - 0.5f) * sizeZ);
        var idx = new int[nx * nz * 6];
        int k = 0;
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                int a = j * cols + i, b = a + 1, c = a + cols + 1, d = a + cols;
                // cross(b - a, c - a) points up
                idx[k++] = a; idx[k++] = d; idx[k++] = c; idx[k++] = a; idx[k++] = c; idx[k++] = b;
            }
        var n = new Vector3[v.Length];
        Array.Fill(n, Vector3.UnitY);
        var col = new Color[v.Length];
        Array.Fill(col, color ?? Color.White);
        var m = new Mesh("Plane") { vertices = v, normals = n, colors = col, indices = idx };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// A wheel on the X axle: a tyre with a tread, a rim on both faces and spokes, so turning it reads clearly.
    /// </summary>
    public static Mesh Wheel(float radius, float width, Color? tyre = null, Color? rim = null, int segments = 14, int spokes = 5)
    {
        var b = new MeshBuilder();
        var tc = tyre ?? new Color(0.09f, 0.09f, 0.1f);
        var rc = rim ?? new Color(0.78f, 0.8f, 0.84f);
        b.AddCylinder(Vector3.Zero, radius, width, segments, tc, AlongX, tc.Scaled(1.3f));
        float rr = radius * 0.62f;
        foreach (float side in stackalloc[] { -1f, 1f })
        {
            float x = side * (width * 0.5f + 0.004f);
            b.AddCylinder(new Vector3(x, 0, 0), rr, 0.012f, segments, rc, AlongX);
            b.AddCylinder(new Vector3(x + side * 0.01f, 0, 0), rr * 0.28f, 0.03f, 8, rc.Scaled(0.7f), AlongX);
            for (int s = 0; s < spokes; s++)
            {
                float a = s * MathF.Tau / spokes;
                var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);
                var c = new Vector3(x + side * 0.008f, 0, 0) + Vector3.Transform(new Vector3(0, rr * 0.6f, 0), q);
                b.AddBox(c, new Vector3(0.02f, rr * 0.75f, rr * 0.16f), rc.Scaled(0.55f), q);
            }
        }
        return b.ToMesh("Wheel");
    }

    /// <summary>An oil barrel: body with two darker bands; bottom at y = 0.</summary>
    public static Mesh Barrel(float radius = 0.4f, float height = 1.1f, Color? color = null, Color? band = null)
    {
        var b = new MeshBuilder();
        var c = color ?? new Color(0.85f, 0.18f, 0.1f);
        var bc = band ?? c.Scaled(0.6f);
        b.AddCylinder(new Vector3(0, height * 0.5f, 0), radius, height, 12, c, null, c.Scaled(0.8f));
        b.AddCylinder(new Vector3(0, height * 0.3f, 0), radius * 1.03f, height * 0.06f, 12, bc);
        b.AddCylinder(new Vector3(0, height * 0.7f, 0), radius * 1.03f, height * 0.06f, 12, bc);
        return b.ToMesh("Barrel");
    }

    /// <summary>A gate: two pillars and a round-topped beam spanning <paramref name="width"/> along X; bottom at y = 0.</summary>
    public static Mesh Arch(float width, float height, float thickness = 0.6f, float depth = 0.8f, Color? color = null, int segments = 10)
    {
        var b = new MeshBuilder();
        var c = color ?? Color.White;
        float r = width * 0.5f;
        float pillar = MathF.Max(0f, height - r);
        float hx = width * 0.5f + thickness * 0.5f;
        if (pillar > 0f)
        {
            b.AddBox(new Vector3(-hx, pillar * 0.5f, 0), new Vector3(thickness, pillar, depth), c);
            b.AddBox(new Vector3(hx, pillar * 0.5f, 0), new Vector3(thickness, pillar, depth), c);
        }
        // half ring above the pillars
        float ri = r, ro = r + thickness;
        float hz = depth * 0.5f;
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.PI * s / segments, a1 = MathF.PI * (s + 1) / segments;
            Vector3 P(float a, float rad, float z) => new(MathF.Cos(a) * rad, pillar + MathF.Sin(a) * rad, z);
            var mid = P((a0 + a1) * 0.5f, (ri + ro) * 0.5f, 0);
            var shade = s % 2 == 0 ? c : c.Scaled(0.9f);
            b.AddQuadOut(P(a0, ro, -hz), P(a1, ro, -hz), P(a1, ro, hz), P(a0, ro, hz), shade, mid);
            b.AddQuadOut(P(a0, ri, -hz), P(a1, ri, -hz), P(a1, ri, hz), P(a0, ri, hz), shade, mid);
            b.AddQuadOut(P(a0, ri, -hz), P(a1, ri, -hz), P(a1, ro, -hz), P(a0, ro, -hz), shade, mid);
            b.AddQuadOut(P(a0, ri, hz), P(a1, ri, hz), P(a1, ro, hz), P(a0, ro, hz), shade, mid);
        }
        return b.ToMesh("Arch");
    }

    /// <summary>Colours and sizes of a generated road.</summary>
    public struct RoadStyle
    {
        public float width, kerbWidth, kerbHeight, kerbLength, thickness, stripeLength, stripeWidth;
        public Color road, kerbA, kerbB, stripe, side;
        public bool kerbs, stripes;

        public static RoadStyle Default => new()
        {
            width = 8f, kerbWidth = 0.7f, kerbHeight = 0.06f, kerbLength = 2f, thickness = 0.6f, stripeLength = 3f, stripeWidth = 0.18f,
            road = new Color(0.27f, 0.28f, 0.31f), kerbA = new Color(0.86f, 0.14f, 0.12f), kerbB = new Color(0.95f, 0.95f, 0.95f),
            stripe = new Color(0.95f, 0.92f, 0.8f), side = new Color(0.42f, 0.38f, 0.34f), kerbs = true, stripes = true,
        };
    }

    /// <summary>
    /// A road along a centre line (points on the road surface, in order): a slab of tarmac with sides
    /// and a bottom, red/white kerbs along both edges and a dashed centre line. Optional per-point road
    /// widths (else <see cref="RoadStyle.width"/>) and bank angles in degrees (positive lifts the left
    /// edge, as a right-hand bend is banked); without them the cross-section stays level.
    /// </summary>
    public static Mesh RoadStrip(IReadOnlyList<Vector3> centre, RoadStyle style, IReadOnlyList<float>? widths = null, IReadOnlyList<float>? banks = null)
    {
        var b = new MeshBuilder();
        if (centre.Count < 2) return b.ToMesh("Road");
        var c = new Vector3[centre.Count];
        for (int i = 0; i < c.Length; i++) c[i] = centre[i];
        float[]? w = null, k = null;
        if (widths is not null) { w = new float[c.Length]; for (int i = 0; i < w.Length; i++) w[i] = widths[i]; }
        if (banks is not null) { k = new float[c.Length]; for (int i = 0; i < k.Length; i++) k[i] = banks[i]; }
        AddRoadStrip(b, c, style, w, k);
        return b.ToMesh("Road");
    }

    /// <summary>
    /// <see cref="RoadStrip(IReadOnlyList{Vector3}, RoadStyle, IReadOnlyList{float}, IReadOnlyList{float})"/> added to
    /// <paramref name="b"/>: a builder reused from one rebuild to the next makes the road without allocating.
    /// Empty <paramref name="widths"/> or <paramref name="banks"/> mean the style's width and no bank.
    /// </summary>
    public static void AddRoadStrip(MeshBuilder b, ReadOnlySpan<Vector3> centre, in RoadStyle style, ReadOnlySpan<float> widths, ReadOnlySpan<float> banks)
    {
        int n = centre.Length;
        if (n < 2) return;
        var sideBuf = System.Buffers.ArrayPool<Vector3>.Shared.Rent(n);
        var upBuf = System.Buffers.ArrayPool<Vector3>.Shared.Rent(n);
        var hwBuf = System.Buffers.ArrayPool<float>.Shared.Rent(n);
        var side = sideBuf.AsSpan(0, n);
        var ups = upBuf.AsSpan(0, n);
        var hws = hwBuf.AsSpan(0, n);
        for (int i = 0; i < n; i++)
        {
            var t = centre[Math.Min(i + 1, n - 1)] - centre[Math.Max(i - 1, 0)];
            t.Y = 0;
            if (t.LengthSquared() < 1e-8f) t = Vector3.UnitZ;
            t = Vector3.Normalize(t);
            var flat = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, t)); // +X for a road heading +Z
            float bank = banks.IsEmpty ? 0f : banks[i] * MathF.PI / 180f;
            side[i] = flat * MathF.Cos(bank) - Vector3.UnitY * MathF.Sin(bank);
            ups[i] = Vector3.Normalize(Vector3.Cross(t, side[i]));
            hws[i] = (widths.IsEmpty ? style.width : widths[i]) * 0.5f;
        }
        float kw = style.kerbs ? style.kerbWidth : 0f;
        float dist = 0f;
        for (int i = 0; i + 1 < n; i++)
        {
            Vector3 c0 = centre[i], c1 = centre[i + 1];
            Vector3 s0 = side[i], s1 = side[i + 1];
            Vector3 u0 = ups[i], u1 = ups[i + 1], up = Vector3.Normalize(u0 + u1);
            float hw0 = hws[i], hw1 = hws[i + 1];
            float segLen = Vector3.Distance(c0, c1);
            Vector3 l0 = c0 - s0 * hw0, r0 = c0 + s0 * hw0, l1 = c1 - s1 * hw1, r1 = c1 + s1 * hw1;
            b.AddQuad(l0, l1, r1, r0, style.road, up);
            // outer edges (with kerbs) and slab sides and bottom
            Vector3 L0 = l0 - s0 * kw, L1 = l1 - s1 * kw, R0 = r0 + s0 * kw, R1 = r1 + s1 * kw;
            Vector3 kh0 = style.kerbs ? u0 * style.kerbHeight : Vector3.Zero, kh1 = style.kerbs ? u1 * style.kerbHeight : Vector3.Zero;
            if (style.kerbs)
            {
                int band = (int)MathF.Floor((dist + segLen * 0.5f) / MathF.Max(style.kerbLength, 0.1f));
                var kc = band % 2 == 0 ? style.kerbA : style.kerbB;
                b.AddQuad(L0 + kh0, L1 + kh1, l1 + kh1, l0 + kh0, kc, up);
                b.AddQuad(r0 + kh0, r1 + kh1, R1 + kh1, R0 + kh0, kc, up);
                b.AddQuad(l0, l1, l1 + kh1, l0 + kh0, kc.Scaled(0.8f), s0);   // inner lips face the road
                b.AddQuad(r0, r1, r1 + kh1, r0 + kh0, kc.Scaled(0.8f), -s0);
            }
            Vector3 d0 = -u0 * style.thickness, d1 = -u1 * style.thickness;
            b.AddQuad(L0 + d0, L1 + d1, L1 + kh1, L0 + kh0, style.side, -s0);
            b.AddQuad(R0 + kh0, R1 + kh1, R1 + d1, R0 + d0, style.side, s0);
            b.AddQuad(L0 + d0, R0 + d0, R1 + d1, L1 + d1, style.side.Scaled(0.7f), -up);
            if (style.stripes && style.stripeLength > 0f)
            {
                // dashes: on for one stripe length, off for the next
                float a = dist, e = dist + segLen, per = style.stripeLength * 2f;
                for (float s = MathF.Floor(a / per) * per; s < e; s += per)
                {
                    float t0 = Math.Clamp((s - a) / segLen, 0f, 1f), t1 = Math.Clamp((s + style.stripeLength - a) / segLen, 0f, 1f);
                    if (t1 - t0 < 1e-3f) continue;
                    var p0 = Vector3.Lerp(c0, c1, t0) + up * 0.02f; var p1 = Vector3.Lerp(c0, c1, t1) + up * 0.02f;
                    var q0 = Vector3.Normalize(Vector3.Lerp(s0, s1, t0)) * (style.stripeWidth * 0.5f);
                    var q1 = Vector3.Normalize(Vector3.Lerp(s0, s1, t1)) * (style.stripeWidth * 0.5f);
                    b.AddQuad(p0 - q0, p1 - q1, p1 + q1, p0 + q0, style.stripe, up);
                }
            }
            dist += segLen;
        }
        // end caps
        RoadCap(b, style, centre[0], side[0], ups[0], hws[0] + kw, -1f);
        RoadCap(b, style, centre[n - 1], side[n - 1], ups[n - 1], hws[n - 1] + kw, 1f);
        System.Buffers.ArrayPool<Vector3>.Shared.Return(sideBuf);
        System.Buffers.ArrayPool<Vector3>.Shared.Return(upBuf);
        System.Buffers.ArrayPool<float>.Shared.Return(hwBuf);
    }

    static void RoadCap(MeshBuilder b, in RoadStyle style, Vector3 c, Vector3 s, Vector3 up, float w, float dir)
    {
        var down = -up * style.thickness;
        var fwd = Vector3.Cross(s, up) * dir; // along the road, outward at this end
        b.AddQuad(c - s * w, c + s * w, c + s * w + down, c - s * w + down, style.side, fwd);
    }

    /// <summary>A road along a centre line with the default style and the given width.</summary>
    public static Mesh RoadStrip(IReadOnlyList<Vector3> centre, float width)
    {
        var s = RoadStyle.Default; s.width = width;
        return RoadStrip(centre, s);
    }

    /// <summary>A camera-facing quad is drawn for particles; this is a flat coin disc standing on its edge (axis Z).</summary>
    public static Mesh Coin(float radius = 0.45f, float thickness = 0.08f, Color? color = null)
    {
        var c = color ?? new Color(1f, 0.8f, 0.15f);
        var b = new MeshBuilder();
        b.AddCylinder(Vector3.Zero, radius, thickness, 14, c.Scaled(0.85f), AlongZ, c);
        b.AddCylinder(Vector3.Zero, radius * 0.65f, thickness * 1.4f, 14, c.Scaled(1.1f), AlongZ);
        return b.ToMesh("Coin");
    }
}
