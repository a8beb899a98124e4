using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Play;

namespace Kestrune.Game.Screens;

/// <summary>Lights a drive pad up while it is pressed, whatever presses it (pointer, key or script).</summary>
public class DrivePadLight : Component
{
    public Image face, ring;
    public Transform visual;
    TarvixTouchInput _input;
    Color4 _faceColor, _ringColor;
    int _state = -1;

    protected override void Start()
    {
        _input = GetComponent<TarvixTouchInput>();
        if (face) _faceColor = face.color;
        if (ring) _ringColor = ring.color;
    }

    protected override void Update()
    {
        if (!_input) return;
        int s = _input.buttonPressed ? 1 : 0;
        if (s == _state) return;
        _state = s;
        if (face) face.color = s == 1 ? _faceColor.WithAlpha(1f).Shade(0.18f) : _faceColor;
        if (ring) ring.color = s == 1 ? new Color4(1, 1, 1, 0.75f) : _ringColor;
        if (visual) visual.localScale = new Vector3(s == 1 ? 0.92f : 1f);
    }
}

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

/// <summary>Swells and shrinks a hint ring (real time).</summary>
public class Pulse : Component
{
    public float from = 0.9f, to = 1.15f, speed = 4f;

    protected override void Update()
    {
        float k = 0.5f + 0.5f * MathF.Sin(Time.unscaledTime * speed);
        transform.localScale = new Vector3(from + (to - from) * k, from + (to - from) * k, 1);
    }
}
