using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;

namespace Kestrune.Engine.Rendering;

/// <summary>
/// Pictures of 3D models for the UI (shop items, thumbnails): the window's renderer photographs the
/// mesh renderers under a model at its next frame, on a clear background, into the given sprite's
/// texture. Headless runs take no pictures, so sprites keep their own vector shapes.
/// </summary>
public sealed class ModelPictures
{
    internal readonly List<Request> pending = new();

    internal sealed class Request
    {
        public required GameObject model;
        public required Sprite into;
        public int width, height;
        public Vector3 from;
        public float fieldOfView;
        public float zoom = 1f;
        public Action? done;
    }

    /// <summary>The pictures service of <paramref name="runtime"/> (default: the current one).</summary>
    public static ModelPictures Of(Runtime? runtime = null)
    {
        runtime ??= Runtime.Current;
        return runtime.Services.GetOrAdd(runtime, static _ => new ModelPictures());
    }

    /// <summary>True when a renderer is there to take pictures (a window is open).</summary>
    public bool CanTake { get; set; }

    /// <summary>Pictures asked for and not taken yet.</summary>
    public int Pending => pending.Count;

    /// <summary>
    /// Photographs <paramref name="model"/> as it stands at the next drawn frame, seen from the direction
    /// <paramref name="from"/> (towards the centre of its bounds) and framed to fill the picture, into
    /// <paramref name="into"/>'s texture; then calls <paramref name="done"/> (the model may be removed then).
    /// </summary>
    /// <param name="zoom">Above 1 comes closer than the bounding sphere's fit (a long, flat model fills the picture).</param>
    public void Take(GameObject model, Sprite into, int width, int height, Vector3 from, Action? done = null, float fieldOfView = 28f, float zoom = 1f)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(into);
        pending.Add(new Request
        {
            model = model, into = into, width = Math.Max(8, width), height = Math.Max(8, height),
            from = from.LengthSquared() < 1e-8f ? -Vector3.UnitZ : Vector3.Normalize(from), fieldOfView = fieldOfView, done = done,
            zoom = MathF.Max(0.1f, zoom),
        });
    }

    /// <summary>The centre and radius of a sphere around every enabled mesh under <paramref name="model"/>.</summary>
    public static (Vector3 center, float radius) Bounds(GameObject model, List<MeshRenderer> scratch)
    {
        scratch.Clear();
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>()) if (r.isActiveAndEnabled && r.mesh is not null && r.mesh.vertices.Length > 0) scratch.Add(r);
        if (scratch.Count == 0) return (model.transform.position, 1f);
        var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
        foreach (var r in scratch)
        {
            if (r.mesh is null) continue; // kept only with one
            var w = r.transform.localToWorldMatrix;
            var b = r.mesh.bounds;
            for (int i = 0; i < 8; i++)
            {
                var c = b.center + new Vector3((i & 1) == 0 ? -b.extents.X : b.extents.X, (i & 2) == 0 ? -b.extents.Y : b.extents.Y, (i & 4) == 0 ? -b.extents.Z : b.extents.Z);
                var p = Vector3.Transform(c, w);
                lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p);
            }
        }
        return ((lo + hi) * 0.5f, MathF.Max(0.01f, (hi - lo).Length() * 0.5f));
    }
}
