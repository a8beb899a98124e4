using System.Numerics;
using Kestrune.Engine.Core;

namespace Kestrune.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>The whole reference area always fits: the canvas grows along the longer side.</summary>
    Expand,
    /// <summary>Blend of width and height matching (0: width, 1: height), as a log average.</summary>
    MatchWidthOrHeight,
}

/// <summary>
/// Root of a UI tree: its children are laid out over a canvas of the reference resolution
/// (1920×1080 unless set) scaled to the window, drawn in hierarchy order above the 3D world.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(1920, 1080);
    public CanvasScaleMode scaleMode = CanvasScaleMode.Expand;
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Canvases draw in ascending order; later ones are above and take input first.</summary>
    public int sortingOrder;
    /// <summary>
    /// A notice about the picture itself ("screenshot saved"): drawn after screen captures are taken and
    /// still shown while the interface is hidden.
    /// </summary>
    public bool notice;

    /// <summary>Window pixels per canvas unit, as of the last layout pass.</summary>
    public float scaleFactor { get; internal set; } = 1f;
    /// <summary>The canvas size in canvas units, as of the last layout pass.</summary>
    public Vector2 size { get; internal set; } = new(1920, 1080);

    internal RectTransform? rt; // found or added on awake

    /// <summary>
    /// A canvas inside another UI tree lays out and draws with it; one under a plain scene object (an
    /// overlay kept with the object that owns it) is a root of its own.
    /// </summary>
    internal bool IsRoot => transform.parent is not { } p || UIKind.RectOf(p.gameObject) is null;

    protected override void Awake()
    {
        rt = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        UISystem.For(Runtime.Current).AddCanvas(this);
    }

    protected override void OnDestroy() => UISystem.For(Runtime.Current).RemoveCanvas(this);

    /// <summary>The scale factor for a window size.</summary>
    public float ScaleFor(float w, float h)
    {
        float rw = w / referenceResolution.X, rh = h / referenceResolution.Y;
        if (scaleMode == CanvasScaleMode.Expand) return MathF.Max(1e-4f, MathF.Min(rw, rh));
        float lw = MathF.Log2(MathF.Max(rw, 1e-4f)), lh = MathF.Log2(MathF.Max(rh, 1e-4f));
        return MathF.Pow(2, lw + (lh - lw) * matchWidthOrHeight);
    }
}
