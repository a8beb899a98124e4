using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Kestrune.Engine.Rendering.Gpu;

/// <summary>One mesh's copy on the GPU: one or more raylib meshes (16-bit indices, so big meshes are split).</summary>
internal sealed class GpuMesh
{
    public RlMesh[] parts;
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
        else Unload(gpu);
        gpu.parts = Upload(mesh);
        gpu.version = mesh.version;
        gpu.lastFrame = _frame;
        return gpu;
    }

    static void Unload(GpuMesh gpu)
    {
        if (gpu.parts is null) return;
        foreach (var p in gpu.parts) Raylib.UnloadMesh(p);
        gpu.parts = null;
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
        if (idx.Length == 0 || m.vertices.Length == 0) return Array.Empty<RlMesh>();
        if (m.vertices.Length <= 65535)
        {
            parts.Add(Build(m, idx, 0, idx.Length, null, m.vertices.Length));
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
                parts.Add(Build(m, idx, start, t - start, remap, order.Count, order));
                remap.Clear(); order.Clear(); start = t;
            }
            for (int k = 0; k < 3; k++) if (!remap.ContainsKey(idx[t + k])) { remap[idx[t + k]] = order.Count; order.Add(idx[t + k]); }
        }
        if (idx.Length > start) parts.Add(Build(m, idx, start, idx.Length - start, remap, order.Count, order));
        return parts.ToArray();
    }

    static unsafe RlMesh Build(Mesh m, int[] idx, int start, int count, Dictionary<int, int> remap, int vcount, List<int> order = null)
    {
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
            n[i] = m.normals.Length > src ? m.normals[src] : System.Numerics.Vector3.UnitY;
            var col = m.colors.Length > src ? m.colors[src] : Color.White;
            c[i] = new Raylib_cs.Color(ToByte(col.r), ToByte(col.g), ToByte(col.b), ToByte(col.a));
        }
        for (int i = 0; i < count; i++) ix[i] = (ushort)(remap is null ? idx[start + i] : remap[idx[start + i]]);
        Raylib.UploadMesh(ref r, false);
        return r;
    }

    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
