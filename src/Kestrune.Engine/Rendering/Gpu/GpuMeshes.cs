using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Kestrune.Engine.Rendering.Gpu;

/// <summary>One mesh's copy on the GPU: one or more raylib meshes (16-bit indices, so big meshes are split).</summary>
internal sealed class GpuMesh
{
    public RlMesh[] parts = Array.Empty<RlMesh>(); // none until uploaded and once unloaded
    public int version;
    public long lastFrame;
}

/// <summary>
/// Uploads meshes on first draw, re-uploads them when their version moves, and frees those not drawn
/// for a while (a level's road after the level is gone).
/// </summary>
internal sealed class GpuMeshes
{
    readonly List<(Mesh mesh, GpuMesh gpu)> _all = new();
    long _frame;
    const int EvictAfterFrames = 600;

    public void BeginFrame(long frame)
    {
        _frame = frame;
        if (frame % 120 != 0) return;
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            var (mesh, gpu) = _all[i];
            if (frame - gpu.lastFrame < EvictAfterFrames) continue;
            Unload(gpu);
            if (ReferenceEquals(mesh.gpu, gpu)) mesh.gpu = null;
            _all[i] = _all[^1];
            _all.RemoveAt(_all.Count - 1);
        }
    }

    public GpuMesh Get(Mesh mesh)
    {
        var gpu = mesh.gpu as GpuMesh;
        if (gpu is not null && gpu.version == mesh.version) { gpu.lastFrame = _frame; return gpu; }
        if (gpu is null) { gpu = new GpuMesh(); mesh.gpu = gpu; _all.Add((mesh, gpu)); }
        else if (UpdateInPlace(mesh, gpu)) { gpu.version = mesh.version; gpu.lastFrame = _frame; return gpu; }
        else Unload(gpu);
        // Culling needs the bounds; meshes filled by hand often never computed them.
        mesh.RecalculateBounds();
        gpu.parts = Upload(mesh);
        gpu.version = mesh.version;
        gpu.lastFrame = _frame;
        return gpu;
    }

    /// <summary>
    /// A changed mesh of the same size as its GPU copy (a piece rebuilt with the same shape, one draw part) is
    /// written into the buffers it already has: no new GPU buffers, no managed allocation.
    /// </summary>
    static unsafe bool UpdateInPlace(Mesh m, GpuMesh gpu)
    {
        if (gpu.parts is not { Length: 1 }) return false;
        ref var r = ref gpu.parts[0];
        var idx = m.indices;
        if (r.VertexCount != m.vertices.Length || r.TriangleCount * 3 != idx.Length || idx.Length == 0
            || m.normals.Length != m.vertices.Length || r.Vertices == null || r.Normals == null || r.Colors == null || r.Indices == null) return false;
        for (int k = 0; k < idx.Length; k++) if ((uint)idx[k] >= (uint)m.vertices.Length) return false;
        m.RecalculateBounds();
        var v = r.VerticesAs<System.Numerics.Vector3>();
        var n = r.NormalsAs<System.Numerics.Vector3>();
        var c = r.ColorsAs<Raylib_cs.Color>();
        var ix = r.IndicesAs<ushort>();
        for (int i = 0; i < m.vertices.Length; i++)
        {
            v[i] = m.vertices[i];
            n[i] = m.normals[i];
            var col = m.colors.Length > i ? m.colors[i] : Color.White;
            c[i] = new Raylib_cs.Color(ToByte(col.r), ToByte(col.g), ToByte(col.b), ToByte(col.a));
        }
        for (int i = 0; i < idx.Length; i++) ix[i] = (ushort)idx[i];
        int nv = m.vertices.Length;
        // raylib's buffer slots: 0 positions, 2 normals, 3 colours, 6 indices
        Raylib.UpdateMeshBuffer(r, 0, r.Vertices, nv * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(r, 2, r.Normals, nv * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(r, 3, r.Colors, nv * 4, 0);
        Raylib.UpdateMeshBuffer(r, 6, r.Indices, idx.Length * sizeof(ushort), 0);
        return true;
    }

    static void Unload(GpuMesh gpu)
    {
        foreach (var p in gpu.parts) Raylib.UnloadMesh(p);
        gpu.parts = Array.Empty<RlMesh>();
    }

    public void Clear()
    {
        foreach (var (mesh, gpu) in _all) { Unload(gpu); if (ReferenceEquals(mesh.gpu, gpu)) mesh.gpu = null; }
        _all.Clear();
    }

    static unsafe RlMesh[] Upload(Mesh m)
    {
        var parts = new List<RlMesh>();
        var idx = m.indices;
        var normals = m.normals.Length == m.vertices.Length ? m.normals : FaceNormals(m);
        if (idx.Length == 0 || m.vertices.Length == 0) return Array.Empty<RlMesh>();
        // A bad index would make the GPU read past the buffer: such a mesh is not drawn.
        foreach (var i in idx)
            if ((uint)i >= (uint)m.vertices.Length)
            {
                Kestrune.Engine.Core.Log.Warning($"Mesh '{m.name}' has index {i} for {m.vertices.Length} vertices; not drawn.");
                return Array.Empty<RlMesh>();
            }
        if (m.vertices.Length <= 65535)
        {
            parts.Add(Build(m, normals, idx, 0, idx.Length, null, m.vertices.Length));
            return parts.ToArray();
        }
        // Split into chunks whose vertices fit 16-bit indices.
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        int start = 0;
        for (int t = 0; t < idx.Length; t += 3)
        {
            if (order.Count > 65535 - 3)
            {
                parts.Add(Build(m, normals, idx, start, t - start, remap, order.Count, order));
                remap.Clear(); order.Clear(); start = t;
            }
            for (int k = 0; k < 3; k++) if (!remap.ContainsKey(idx[t + k])) { remap[idx[t + k]] = order.Count; order.Add(idx[t + k]); }
        }
        if (idx.Length > start) parts.Add(Build(m, normals, idx, start, idx.Length - start, remap, order.Count, order));
        return parts.ToArray();
    }

    static unsafe RlMesh Build(Mesh m, System.Numerics.Vector3[] normals, int[] idx, int start, int count, Dictionary<int, int>? remap, int vcount, List<int>? order = null)
    {
        count -= count % 3; // whole triangles only
        var r = new RlMesh(vcount, count / 3);
        r.AllocVertices(); r.AllocNormals(); r.AllocColors(); r.AllocIndices();
        var v = r.VerticesAs<System.Numerics.Vector3>();
        var n = r.NormalsAs<System.Numerics.Vector3>();
        var c = r.ColorsAs<Raylib_cs.Color>();
        var ix = r.IndicesAs<ushort>();
        for (int i = 0; i < vcount; i++)
        {
            int src = order is null ? i : order[i];
            v[i] = m.vertices[src];
            n[i] = normals[src];
            var col = m.colors.Length > src ? m.colors[src] : Color.White;
            c[i] = new Raylib_cs.Color(ToByte(col.r), ToByte(col.g), ToByte(col.b), ToByte(col.a));
        }
        for (int i = 0; i < count; i++) ix[i] = (ushort)(remap is null ? idx[start + i] : remap[idx[start + i]]);
        Raylib.UploadMesh(ref r, false);
        return r;
    }

    /// <summary>Normals for a mesh that has none, without touching the mesh (that would bump its version).</summary>
    static System.Numerics.Vector3[] FaceNormals(Mesh m)
    {
        var n = new System.Numerics.Vector3[m.vertices.Length];
        var v = m.vertices; var ix = m.indices;
        for (int i = 0; i + 2 < ix.Length; i += 3)
        {
            var f = System.Numerics.Vector3.Cross(v[ix[i + 1]] - v[ix[i]], v[ix[i + 2]] - v[ix[i]]);
            n[ix[i]] += f; n[ix[i + 1]] += f; n[ix[i + 2]] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? System.Numerics.Vector3.Normalize(n[i]) : System.Numerics.Vector3.UnitY;
        return n;
    }

    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
