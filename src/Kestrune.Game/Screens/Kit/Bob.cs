using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;

namespace Kestrune.Game.Screens.Kit;

/// <summary>Bobs a hint arrow up and down (real time, so it moves on a paused screen too).</summary>
public class Bob : Component
{
    public float height = 18f, speed = 5f;
    RectTransform _rt;
    Vector2 _base;

    protected override void OnEnable()
    {
        _rt ??= GetComponent<RectTransform>();
        if (_rt) _base = _rt.anchoredPosition;
    }

    protected override void OnDisable() { if (_rt) _rt.anchoredPosition = _base; }

    protected override void Update()
    {
        if (_rt) _rt.anchoredPosition = _base + new Vector2(0, height * MathF.Abs(MathF.Sin(Time.unscaledTime * speed)));
    }
}
