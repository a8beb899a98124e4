using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Play;

namespace Kestrune.Game.Screens.Run;

/// <summary>
/// The on-screen steering wheel: turned by dragging around its centre, it gives the "Horizontal" axis
/// (its angle over <see cref="maxSteerAngle"/>) and springs back to straight when let go. While nobody
/// holds it, it shows the axis as set elsewhere (the scenario's wheel step).
/// </summary>
public class SteeringWheel : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IImmediateDrag
{
    public float maxSteerAngle = 200f;
    /// <summary>Degrees per second of the spring back.</summary>
    public float returnSpeed = 600f;
    /// <summary>The drawn wheel: its picture is the frame nearest the angle.</summary>
    public Image graphic;
    public Sprite[] frames = Array.Empty<Sprite>();
    public float frameStep = 5f;
    public Transform transSteering;

    bool _held, _returning;
    float _angle, _lastPointerAngle;
    int _frame = -1;

    public float angle => _angle;
    public bool isHeld => _held;

    public void OnPointerDown(PointerEventData e)
    {
        _held = true;
        _returning = false;
        _angle = SteeringWheelInput.Horizontal * maxSteerAngle;
        _lastPointerAngle = PointerAngle(e.position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_held) return;
        float a = PointerAngle(e.position);
        // Clockwise on screen (y up) steers right; unwrap so crossing ±180° does not jump.
        float d = _lastPointerAngle - a;
        if (d > 180f) d -= 360f; else if (d < -180f) d += 360f;
        _lastPointerAngle = a;
        _angle = Math.Clamp(_angle + d, -maxSteerAngle, maxSteerAngle);
        SteeringWheelInput.Horizontal = _angle / maxSteerAngle;
    }

    public void OnPointerUp(PointerEventData e) => Release();

    /// <summary>Lets go: the wheel springs back to straight.</summary>
    public void Release()
    {
        if (!_held) return;
        _held = false;
        _returning = true;
    }

    float PointerAngle(Vector2 p)
    {
        var r = GetComponent<RectTransform>().canvasRect;
        var c = new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
        return MathF.Atan2(p.Y - c.Y, p.X - c.X) * 180f / MathF.PI;
    }

    protected override void OnDisable()
    {
        // Hidden controls steer nothing.
        if (_held || _returning) SteeringWheelInput.Horizontal = 0;
        _held = _returning = false;
    }

    protected override void Update()
    {
        if (_returning)
        {
            float step = returnSpeed * Time.unscaledDeltaTime;
            _angle = MathF.Abs(_angle) <= step ? 0f : _angle - MathF.Sign(_angle) * step;
            SteeringWheelInput.Horizontal = _angle / maxSteerAngle;
            if (_angle == 0f) _returning = false;
        }
        else if (!_held) _angle = SteeringWheelInput.Horizontal * maxSteerAngle;
        Show();
    }

    void Show()
    {
        if (transSteering) transSteering.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -_angle * MathF.PI / 180f);
        if (!graphic || frames.Length == 0) return;
        int half = frames.Length / 2;
        int f = Math.Clamp(half + (int)MathF.Round(_angle / frameStep), 0, frames.Length - 1);
        if (f == _frame) return;
        _frame = f;
        graphic.sprite = frames[f];
    }
}
