using System.Numerics;

namespace Kestrune.Engine.Rendering;

/// <summary>
/// Coarser copies of a mesh for when it is seen from far away: its vertices snapped together in a grid of cells
/// (one cell no bigger than a pixel where the copy is drawn), the triangles that collapse dropped and those that
/// land on the same three cells merged. Each cell takes the area-weighted colour of every triangle touching it, so
/// fine stripes blend as the eye would blend them; faces stay flat-shaded.
/// </summary>
public static class MeshLod
{
    /// <summary>Cell of the finest copy, in the mesh's own units; each further copy doubles it.</summary>
    public const float FirstCell = 0.5f;
    public const int Levels = 6;
    /// <summary>Meshes with fewer triangles are drawn as they are at any distance.</summary>
    public const int MinTriangles = 64;

    /// <summary>The copies of a mesh, finest first; a level that saved too little holds the finer one's copy.</summary>
    internal sealed class Set
    {
        public int version;
        public readonly Mesh?[] levels = new Mesh?[Levels];
    }

    /// <summary>The copy to draw when one cell may be <paramref name="cell"/> units big, or the mesh itself.</summary>
    public static Mesh Pick(Mesh mesh, float cell)
    {
        if (cell < FirstCell || mesh.indices.Length < MinTriangles * 3) return mesh;
        int level = Math.Min(Levels - 1, (int)MathF.Floor(MathF.Log2(cell / FirstCell)));
        if (mesh.lods is not Set set || set.version != mesh.version)
        {
            // all levels at once: a camera moving about then only picks among them, allocating nothing
            set = new Set { version = mesh.version };
            Mesh finer = mesh;
            for (int k = 0; k < Levels; k++)
            {
                var m = Simplify(finer, FirstCell * (1 << k));
                // keep a copy only when it saves a quarter of the triangles
                if (m.indices.Length * 4 <= finer.indices.Length * 3) finer = m;
                set.levels[k] = ReferenceEquals(finer, mesh) ? null : finer;
            }
            mesh.lods = set;
        }
        return set.levels[level] ?? mesh;
    }

    /// <summary>A flat-shaded copy of <paramref name="src"/> with its vertices clustered in cells of <paramref name="cell"/>.</summary>
    public static Mesh Simplify(Mesh src, float cell)
    {
        var v = src.vertices; var ix = src.indices; var col = src.colors;
        var clusterOf = new Dictionary<(int, int, int), int>();
        var sums = new List<Vector3>();
        var counts = new List<int>();
        var map = new int[v.Length];
        float inv = 1f / cell;
        for (int i = 0; i < v.Length; i++)
        {
            var key = ((int)MathF.Floor(v[i].X * inv), (int)MathF.Floor(v[i].Y * inv), (int)MathF.Floor(v[i].Z * inv));
            if (!clusterOf.TryGetValue(key, out int c)) { c = sums.Count; clusterOf[key] = c; sums.Add(Vector3.Zero); counts.Add(0); }
            sums[c] += v[i]; counts[c]++;
            map[i] = c;
        }
        var at = new Vector3[sums.Count];
        for (int c = 0; c < at.Length; c++) at[c] = sums[c] / counts[c];

        var tint = new Vector4[at.Length];
        var weight = new float[at.Length];
        // triangles keyed by their cells, turned so the smallest comes first (the winding, so the facing, is kept)
        var faceOf = new HashSet<(int, int, int)>();
        var faces = new List<(int a, int b, int c)>();
        for (int t = 0; t + 2 < ix.Length; t += 3)
        {
            int a = map[ix[t]], b = map[ix[t + 1]], c = map[ix[t + 2]];
            var p0 = v[ix[t]]; var p1 = v[ix[t + 1]]; var p2 = v[ix[t + 2]];
            float area = Vector3.Cross(p1 - p0, p2 - p0).Length() + 1e-6f;
            var colour = (C(col, ix[t]) + C(col, ix[t + 1]) + C(col, ix[t + 2])) * (area / 3f);
            tint[a] += colour; tint[b] += colour; tint[c] += colour;
            weight[a] += area; weight[b] += area; weight[c] += area;
            if (a == b || b == c || a == c) continue;
            if (b < a && b < c) (a, b, c) = (b, c, a);
            else if (c < a && c < b) (a, b, c) = (c, a, b);
            if (faceOf.Add((a, b, c))) faces.Add((a, b, c));
        }
        for (int k = 0; k < tint.Length; k++) tint[k] = weight[k] > 0 ? tint[k] / weight[k] : Vector4.One;

        var outV = new Vector3[faces.Count * 3];
        var outN = new Vector3[outV.Length];
        var outC = new Color[outV.Length];
        var outI = new int[outV.Length];
        int n = 0;
        for (int f = 0; f < faces.Count; f++)
        {
            var (a, b, c) = faces[f];
            var fn = Vector3.Cross(at[b] - at[a], at[c] - at[a]);
            if (fn.LengthSquared() < 1e-12f) continue; // squashed flat by the snapping
            fn = Vector3.Normalize(fn);
            var k = (tint[a] + tint[b] + tint[c]) / 3f;
            var colour = new Color(k.X, k.Y, k.Z, k.W);
            foreach (int q in stackalloc[] { a, b, c })
            {
                outV[n] = at[q]; outN[n] = fn; outC[n] = colour; outI[n] = n; n++;
            }
        }
        if (n < outV.Length) { Array.Resize(ref outV, n); Array.Resize(ref outN, n); Array.Resize(ref outC, n); Array.Resize(ref outI, n); }
        var m = new Mesh(src.name + "-lod") { vertices = outV, normals = outN, colors = outC, indices = outI };
        m.RecalculateBounds();
        return m;
    }

    static Vector4 C(Color[] col, int i) => i < col.Length ? new Vector4(col[i].r, col[i].g, col[i].b, col[i].a) : Vector4.One;
}
