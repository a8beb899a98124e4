using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;

namespace Kestrune.Game.Screens.Kit;

/// <summary>
/// In a portrait window the canvas keeps its 1920 width and grows tall, so a pop-up made for 1080 lines
/// would read small: this scales its content up to use the width (never above <see cref="maxScale"/>).
/// </summary>
public class PortraitFit : Component
{
    /// <summary>Width the content needs at scale 1, offsets included.</summary>
    public float contentWidth = 1000, contentHeight = 800;
    public float maxScale = 1.8f;
    Vector2 _seen;
    Canvas _canvas;

    protected override void Update()
    {
        var c = _canvas ??= UISystem.CanvasOf(this);
        if (c is null || c.size == _seen) return;
        _seen = c.size;
        float s = 1f;
        if (c.size.Y > c.size.X)
            s = Math.Clamp(MathF.Min(c.size.X * 0.94f / contentWidth, c.size.Y * 0.8f / contentHeight), 1f, maxScale);
        transform.localScale = new Vector3(s, s, 1);
    }
}
