using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;

namespace Kestrune.Engine.Rendering;

/// <summary>
/// The runtime's registry of enabled renderers, cameras, lights and effects, and the frame system
/// that advances particles and trails (before drawing, also headless, so their state is right without a window).
/// Created on first use for the current runtime.
/// </summary>
public sealed class RenderWorld : IFrameSystem
{
    internal readonly SwapList<MeshRenderer> renderers = new();
    internal readonly SwapList<Camera> cameras = new();
    internal readonly SwapList<Light> lights = new();
    internal readonly SwapList<ParticleSystem> particles = new();
    internal readonly SwapList<TrailRenderer> trails = new();

    public int RendererCount => renderers.Count;
    public int ParticleSystemCount => particles.Count;
    public int TrailCount => trails.Count;
    public IReadOnlyList<Camera> Cameras => cameras.Items;
    /// <summary>This world's sky, ambient light and fog.</summary>
    public readonly RenderSettings settings = new();

    /// <summary>The registry of <paramref name="runtime"/> (default: the current one; the host makes it); an error on a runtime without one.</summary>
    public static RenderWorld Of(Runtime? runtime = null) => (runtime ?? Runtime.Current).Services.Require<RenderWorld>("render registry");

    /// <summary>Makes the runtime's registry; the host hooks it into the frame (EngineSystems).</summary>
    internal static RenderWorld Create(Runtime rt)
    {
        var w = new RenderWorld();
        rt.Services.Set(w);
        return w;
    }

    public void RunFrame(Runtime runtime, FrameStage stage)
    {
        float dt = runtime.Time.deltaTime, udt = runtime.Time.unscaledDeltaTime;
        var ps = particles.Items;
        for (int i = 0; i < ps.Count; i++) ps[i].Simulate(ps[i].settings.unscaledTime ? udt : dt);
        var tr = trails.Items;
        float now = runtime.Time.time;
        for (int i = 0; i < tr.Count; i++) tr[i].Sample(now);
    }

    /// <summary>The camera that draws the world: the first enabled one tagged "MainCamera", else the first enabled one.</summary>
    public Camera? MainCamera
    {
        get
        {
            var cams = cameras.Items;
            for (int i = 0; i < cams.Count; i++) if (cams[i].CompareTag("MainCamera")) return cams[i];
            return cams.Count > 0 ? cams[0] : null;
        }
    }

    /// <summary>The first enabled directional light, or null (the renderer then uses a default sun).</summary>
    public Light? Sun => lights.Count > 0 ? lights.Items[0] : null;
}

/// <summary>A list with O(1) removal by a slot index the item keeps; order is not preserved.</summary>
internal sealed class SwapList<T> where T : class, ISwapListItem
{
    readonly List<T> _items = new();
    public IReadOnlyList<T> Items => _items;
    public int Count => _items.Count;

    public void Add(T item)
    {
        if (item.Slot >= 0) return;
        item.Slot = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        int i = item.Slot;
        if (i < 0 || i >= _items.Count || !ReferenceEquals(_items[i], item)) return;
        int last = _items.Count - 1;
        if (i != last) { _items[i] = _items[last]; _items[i].Slot = i; }
        _items.RemoveAt(last);
        item.Slot = -1;
    }
}

internal interface ISwapListItem { int Slot { get; set; } }
