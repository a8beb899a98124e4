using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;

namespace Kestrune.Game.Screens.Kit;

/// <summary>
/// Moves an element by <see cref="shift"/> while the canvas is narrower than <see cref="minWidth"/> (a portrait or
/// 4:3 window), so a row that fits side by side on a wide window stacks instead of overlapping.
/// </summary>
public class NarrowShift : Component
{
    public float minWidth;
    public Vector2 shift;
    Vector2 _home;
    bool _homeSet;
    float _seen = -1;
    Canvas _canvas;

    protected override void Update()
    {
        var c = _canvas ??= UISystem.CanvasOf(this);
        var rt = GetComponent<RectTransform>();
        if (c is null || rt is null || c.size.X == _seen) return;
        if (!_homeSet) { _home = rt.anchoredPosition; _homeSet = true; }
        _seen = c.size.X;
        rt.anchoredPosition = c.size.X < minWidth ? _home + shift : _home;
    }
}
