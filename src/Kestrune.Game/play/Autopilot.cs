using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Play;

/// <summary>
/// Drives the run's car with the player's own five buttons along the track's recorded centre line:
/// pure-pursuit steering on the button axis, a speed plan from the bends ahead (coasting is the car's
/// strongest brake), hazards passed on the free side, nitro on straights.
/// </summary>
public class Autopilot : Component
{
    /// <summary>Top cruising speed in m/s on straights with nitro.</summary>
    public float cruiseLimit = 42f;
    /// <summary>Sideways acceleration the plan allows in bends, m/s².</summary>
    public float lateralGrip = 5.5f;
    TarvixTouchInput _up, _down, _left, _right, _nitro;
    int _seg = -1;
    float _slowTime, _reverseTime;

    protected override void OnEnable()
    {
        _up = DriveButtons.For("throttle"); _down = DriveButtons.For("reverse");
        _left = DriveButtons.For("left"); _right = DriveButtons.For("right"); _nitro = DriveButtons.For("nitro");
        _seg = -1; _slowTime = 0; _reverseTime = 0;
    }

    protected override void OnDisable() => ReleaseAll();

    void ReleaseAll()
    {
        Set(_up, false); Set(_down, false); Set(_left, false); Set(_right, false); Set(_nitro, false);
    }

    static void Set(TarvixTouchInput b, bool on)
    {
        if (!b || b.buttonPressed == on) return;
        if (on) b.ButtonDown(); else b.ButtonUp();
    }

    protected override void Update()
    {
        var im = IngameManager.ins;
        if (!im || !im.carController || im.finish || !im.currentLevel) { ReleaseAll(); return; }
        var info = im.currentLevel.GetComponent<TrackInfo>();
        var car = im.carController;
        if (!info || !car.carRigidbody || !car._canControl) { ReleaseAll(); return; }
        var t = car.transform;
        var pos = t.position;
        _seg = info.Nearest(pos, _seg);
        info.Project(pos, _seg, out float s, out _);
        float v = Vector3.Dot(car.carRigidbody.velocity, t.forward);

        // Hazards: take the free side of the nearest one ahead.
        float target = 0f, edge = info.roadWidth * 0.5f - 1.3f;
        float nearest = float.MaxValue;
        foreach (var h in info.hazards)
        {
            float ahead = h.s - s;
            if (ahead < -3f || ahead > 45f || ahead >= nearest) continue;
            nearest = ahead;
            float left = h.offset - h.halfWidth - 2.2f, right = h.offset + h.halfWidth + 2.2f;
            bool leftFits = left >= -edge, rightFits = right <= edge;
            target = leftFits && (!rightFits || MathF.Abs(left) <= MathF.Abs(right)) ? left : right;
            target = Math.Clamp(target, -edge, edge);
        }

        // Steering: pure pursuit on a point ahead, matched on the button axis.
        float look = 5f + MathF.Max(v, 0f) * 0.4f;
        var aim = info.PointAt(MathF.Min(s + look, info.finishDistance + 30f), target);
        var local = t.InverseTransformPoint(aim);
        float desired = Math.Clamp(MathF.Atan2(local.X, local.Z) * MathEx.Rad2Deg / MathF.Max(1, car.maxSteeringAngle), -1f, 1f);
        float axis = car.steeringAxis;
        Set(_right, desired > axis + 0.06f);
        Set(_left, desired < axis - 0.06f);

        // Speed plan: the slowest bend within reach, plus what coasting sheds per metre.
        float vMax = MathF.Min(cruiseLimit, (car._originMaxSpeed + 150) / 3.6f);
        float plan = vMax;
        for (float d = 0f; d < 90f; d += 4f)
        {
            float a = info.HeadingAt(s + d), b = info.HeadingAt(s + d + 8f);
            float k = MathF.Abs(MathEx.DeltaAngle(a, b)) * MathEx.Deg2Rad / 8f;
            if (k < 1e-4f) continue;
            float vk = MathF.Sqrt(lateralGrip / k);
            plan = MathF.Min(plan, vk + 0.4f * d);
        }
        float cap = car._originMaxSpeed / 3.6f;
        bool straight = MathF.Abs(desired) < 0.2f && plan > cap + 2f;

        // Stuck against something: back off for a moment.
        if (_reverseTime > 0f) { _reverseTime -= Time.deltaTime; Set(_up, false); Set(_nitro, false); Set(_down, true); return; }
        if (MathF.Abs(v) < 0.7f && s > 3f) { _slowTime += Time.deltaTime; if (_slowTime > 2.5f) { _slowTime = 0; _reverseTime = 1.0f; } }
        else _slowTime = 0f;

        Set(_down, false);
        bool go = v < plan - 0.5f;
        Set(_up, go);
        Set(_nitro, go && straight && v > 5f);
    }
}
