using Kestrune.Engine.Core;

namespace Kestrune.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform while enabled and active.</summary>
public sealed class MeshRenderer : Component, ISwapListItem
{
    public Mesh? mesh; // nothing is drawn without one
    public Material material = Material.Default;
    int ISwapListItem.Slot { get; set; } = -1;

    protected override void OnEnable() => RenderWorld.Of().renderers.Add(this);
    protected override void OnDisable() => RenderWorld.Of().renderers.Remove(this);

    /// <summary>Adds a renderer to <paramref name="go"/> (one line for builders).</summary>
    public static MeshRenderer Add(GameObject go, Mesh mesh, Material material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material ?? Material.Default;
        return r;
    }
}
