using System.Numerics;
using Kestrune.Engine.Core;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Kestrune.Engine.Rendering.Gpu;

public sealed partial class WorldRenderer
{
    // A cached delegate: sorting through an IComparer would wrap it in a new delegate every frame.
    static readonly Comparison<DrawItem> s_compare = static (a, b) => a.key != b.key ? a.key.CompareTo(b.key) : b.depth.CompareTo(a.depth);

    int _opaqueCount;

    int IdOf<T>(Dictionary<T, int> map, T o) where T : class
    {
        if (!map.TryGetValue(o, out int id)) { id = map.Count + 1; map[o] = id; }
        return id;
    }

    /// <summary>
    /// How many pixels one cell of a far copy may cover (<see cref="MeshLod"/>): each triangle costs a software
    /// rasteriser its set-up however small it is, and at two pixels the copies still read the same.
    /// </summary>
    public float LodPixels { get; set; } = 2f;
    /// <summary>Meshes whose bounding sphere covers less than this many pixels across are not drawn.</summary>
    public float SmallestPixels { get; set; } = 0.75f;

    /// <param name="pixelAngle">Metres one pixel spans per metre of distance.</param>
    void Collect(RenderWorld world, Matrix4x4 viewProj, Vector3 camPos, float pixelAngle)
    {
        Span<Vector4> planes = stackalloc Vector4[6];
        var m = viewProj;
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c3 + c0; planes[1] = c3 - c0; planes[2] = c3 + c1; planes[3] = c3 - c1; planes[4] = c3 + c2; planes[5] = c3 - c2;
        for (int i = 0; i < 6; i++) { var p = planes[i]; float len = new Vector3(p.X, p.Y, p.Z).Length(); planes[i] = p / MathF.Max(len, 1e-6f); }

        // Forget ids now and then so the tables do not keep old levels' meshes alive.
        if (_meshIds.Count > 4096) _meshIds.Clear();
        if (_matIds.Count > 1024) _matIds.Clear();

        var list = world.renderers.Items;
        _itemCount = 0;
        int culled = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.mesh;
            if (mesh is null || mesh.indices.Length == 0) continue;
            var mat = r.material ?? Material.Default;
            // Every enabled renderer keeps its mesh on the GPU, seen or not: uploads happen when a scene
            // appears (under its fade), not as the camera turns, and nothing in use is ever evicted.
            var gpu = _meshes.Get(mesh);
            var w = r.transform.localToWorldMatrix;
            var center = Vector3.Transform(mesh.bounds.center, w);
            float sx = new Vector3(w.M11, w.M12, w.M13).Length(), sy = new Vector3(w.M21, w.M22, w.M23).Length(), sz = new Vector3(w.M31, w.M32, w.M33).Length();
            float scale = MathF.Max(sx, MathF.Max(sy, sz));
            float radius = mesh.boundingRadius * scale;
            float dist = Vector3.Distance(center, camPos), near = MathF.Max(dist - radius, 0.01f);
            // The far copy is picked (and made, the first time) seen or not, and every copy stays uploaded with
            // its mesh: turning the camera then neither builds nor uploads anything.
            var lod = MeshLod.Pick(mesh, LodPixels * pixelAngle * near / scale);
            if (mesh.lods is MeshLod.Set set)
                foreach (var level in set.levels) if (level is not null) _meshes.Get(level);
            bool visible = true;
            for (int k = 0; k < 6; k++)
            {
                var p = planes[k];
                if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius) { visible = false; break; }
            }
            if (!visible) { culled++; continue; }
            // Wholly past the fog's end a mesh has the colour of the sky behind it; too small, it would be a speck.
            if ((_look.fog && mat.fog && near > _look.fogEnd) || radius * 2f < SmallestPixels * pixelAngle * dist) { culled++; continue; }
            if (!ReferenceEquals(lod, mesh)) { mesh = lod; gpu = _meshes.Get(lod); }
            if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            ref var it = ref _items[_itemCount++];
            it.mesh = mesh; it.material = mat; it.world = w;
            it.gpu = gpu;
            it.depth = Vector3.DistanceSquared(center, camPos);
            long matId = IdOf(_matIds, mat), meshId = IdOf(_meshIds, mesh);
            // Big opaque pieces (ground, long roads) go after the small ones, so the depth test
            // rejects the ground hidden under road and props before it is shaded.
            long big = !mat.transparent && radius > 40f ? 1L << 61 : 0L;
            it.key = (mat.transparent ? 1L << 62 : 0L) | big | (mat.transparent ? 0 : (matId << 31) | meshId);
        }
        Stats.meshesCulled = culled;
        _items.AsSpan(0, _itemCount).Sort(s_compare);
        _opaqueCount = 0;
        while (_opaqueCount < _itemCount && !_items[_opaqueCount].material.transparent) _opaqueCount++;
    }

    unsafe void ApplyMaterial(ref Raylib_cs.Material rm, Shader sh, SurfaceLocs l, Material m)
    {
        if (ReferenceEquals(l.lastMaterial, m)) return;
        l.lastMaterial = m;
        var c = m.color;
        rm.Maps[0].Color = new RlColor(B(c.r), B(c.g), B(c.b), B(c.a));
        Set3(sh, l.emission, new Vector3(m.emission.r, m.emission.g, m.emission.b));
        Set3(sh, l.matParams, new Vector3(m.unlit ? 1f : 0f, m.gloss, m.doubleSided ? 1f : 0f));
        bool fog = _look.fog && m.fog;
        Set3(sh, l.fog, new Vector3(_look.fogStart, _look.fogEnd, fog ? 1f : 0f));
    }

    static byte B(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    unsafe void DrawItems(bool opaque)
    {
        int from = opaque ? 0 : _opaqueCount, to = opaque ? _opaqueCount : _itemCount;
        if (!opaque && to > from) Rlgl.SetBlendMode(BlendMode.Alpha);
        int i = from;
        while (i < to)
        {
            ref var first = ref _items[i];
            int j = i + 1;
            if (opaque) while (j < to && ReferenceEquals(_items[j].mesh, first.mesh) && ReferenceEquals(_items[j].material, first.material)) j++;
            int n = j - i;
            var mat = first.material;
            var gpu = first.gpu;
            if (mat.doubleSided) Rlgl.DisableBackfaceCulling();
            if (opaque && n >= InstancingThreshold)
            {
                ApplyMaterial(ref _matInst, _instanced, _li, mat);
                if (_instanceBuf.Length < n) _instanceBuf = new Matrix4x4[Math.Max(n, _instanceBuf.Length * 2)];
                for (int k = 0; k < n; k++) _instanceBuf[k] = Matrix4x4.Transpose(_items[i + k].world);
                fixed (Matrix4x4* p = _instanceBuf)
                    foreach (var part in gpu.parts) { Raylib.DrawMeshInstanced(part, _matInst, p, n); Stats.drawCalls++; Stats.triangles += part.TriangleCount * n; }
                Stats.instancedBatches++;
            }
            else
            {
                ApplyMaterial(ref _mat, _surface, _ls, mat);
                for (int k = i; k < j; k++)
                {
                    var w = Matrix4x4.Transpose(_items[k].world);
                    foreach (var part in gpu.parts) { Raylib.DrawMesh(part, _mat, w); Stats.drawCalls++; Stats.triangles += part.TriangleCount; }
                }
            }
            if (mat.doubleSided) { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(0); }
            Stats.meshesDrawn += n;
            i = j;
        }
    }
}
