using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;

namespace Kestrune.Game.Screens.Kit;

/// <summary>Shrinks a pop-up card (and its shadow) about its centre when the canvas is too narrow or low for it.</summary>
public class CanvasFit : Component
{
    public Vector2 size;
    public Transform shadow;
    /// <summary>Room kept at the canvas edges, and the ribbon and close button standing out above the card.</summary>
    const float Margin = 50f, Above = 50f;
    Vector2 _seen;
    Canvas _canvas;

    protected override void Update()
    {
        var c = _canvas ??= UISystem.CanvasOf(this);
        if (c is null || c.size == _seen) return;
        _seen = c.size;
        float s = MathF.Min(1f, MathF.Min((c.size.X - 2 * Margin) / size.X, (c.size.Y - 2 * Margin) / (size.Y + Above)));
        transform.localScale = new Vector3(s, s, 1);
        if (shadow is not null) shadow.localScale = new Vector3(s, s, 1);
    }
}
