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
        _seg = -1; _slowTime = 0; _reverseTime = 0; _lane = 0; _launch = false; _committed = float.NaN;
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

        // Hazards: pick a free lane through the nearest group ahead, or hold back until a moving one clears.
        float width = info.WidthAt(s);
        for (float d = 8f; d <= 32f; d += 8f) width = MathF.Min(width, info.WidthAt(s + d));
        float edge = MathF.Max(width * 0.5f - 1.3f, 0f);
        bool wait = false;
        _movingAhead = NextMover(info, s, out var gate);
        float target = Math.Clamp(ChooseLane(info, s, v, edge, out float blockAhead, ref wait), -edge, edge);
        if (_movingAhead)
        {
            info.Project(pos, _seg, out _, out float lateral);
            bool committed = _committed == gate.s;
            if (!committed && SafeToPass(gate, s, v, lateral) && gate.s - gate.halfLength - s < 14f) { _committed = gate.s; committed = true; }
            if (!committed && !SafeToPass(gate, s, v, lateral))
            {
                // hold short of it until its cycle lets the car through
                wait = true;
                blockAhead = MathF.Min(blockAhead, gate.s - gate.halfLength - s - 1f);
            }
            else _launch = v < 14f;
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
        // A jump needs its speed: never arrive at a gap slower than it asks.
        for (int i = info.IndexAt(s), n = info.Count; i < n && info.distances[i] < s + 60f; i++)
        {
            if (info.paved[i]) continue;
            float gapStart = info.distances[i - 1], gapEnd = gapStart;
            while (i < n && !info.paved[i]) gapEnd = info.distances[i++];
            plan = MathF.Max(plan, MathF.Min(vMax, 12f + 1.3f * (gapEnd - gapStart)));
            break;
        }
        // through hazards at a speed that leaves time to change lanes
        if (_hazardAhead < 40f) plan = MathF.Min(plan, 20f);
        if (wait)
        {
            // stop short of a hazard that blocks every lane until its cycle opens one
            float room = MathF.Max(blockAhead - 6f, 0f);
            plan = MathF.Min(plan, MathF.Sqrt(2f * 3f * room));
        }
        float cap = car._originMaxSpeed / 3.6f;
        bool straight = MathF.Abs(desired) < 0.2f && plan > cap + 2f;

        // Stuck against something: back off for a moment.
        if (_reverseTime > 0f) { _reverseTime -= Time.deltaTime; Set(_up, false); Set(_nitro, false); Set(_down, true); return; }
        if (!wait && MathF.Abs(v) < 0.7f && s > 3f) { _slowTime += Time.deltaTime; if (_slowTime > 2.5f) { _slowTime = 0; _reverseTime = 1.0f; } }
        else _slowTime = 0f;

        bool brake = wait && v > plan + 1.5f;
        Set(_down, brake);
        bool go = !brake && v < plan - 0.5f;
        Set(_up, go);
        // nitro on straights, and to launch through a moving hazard's opening
        Set(_nitro, go && (straight && v > 5f || _launch));
    }

    bool _launch, _movingAhead;
    /// <summary>The moving hazard the car has set off to pass: it goes through without second thoughts.</summary>
    float _committed = float.NaN;

    /// <summary>The nearest moving hazard (other than a roller, which keeps its lane) within 45 m ahead.</summary>
    static bool NextMover(TrackInfo info, float s, out TrackInfo.Hazard gate)
    {
        gate = default;
        float best = float.MaxValue;
        foreach (var h in info.hazards)
        {
            if (h.mover is null || h.mover.kind == MovingHazard.Kind.Roll) continue;
            float near = h.s - h.halfLength - s, far = h.s + h.halfLength - s;
            if (far < -2.8f || near > 45f || near >= best) continue;
            best = near; gate = h;
        }
        return best != float.MaxValue;
    }

    /// <summary>
    /// Whether driving on from here, at the present speed or picking up speed from a crawl, takes the car
    /// past a moving hazard in its present lane while the hazard is clear of it, with time to spare both ways.
    /// </summary>
    static bool SafeToPass(in TrackInfo.Hazard h, float s, float v, float lateral)
    {
        float near = h.s - h.halfLength - s - 2.6f, far = h.s + h.halfLength - s + 2.6f;
        if (far <= 0f) return true;
        float tIn = near <= 0f ? 0f : Earliest(near, v) - 0.3f, tOut = Latest(far, v) + 0.3f;
        var m = h.mover;
        float now = Time.fixedTime, margin = h.halfWidth + 1.3f;
        for (int k = 0; k <= 24; k++)
        {
            float t = now + MathF.Max(tIn, 0f) + (tOut - MathF.Max(tIn, 0f)) * k / 24f;
            if (m.DangerousAt(t) && MathF.Abs(lateral - m.LateralAt(t)) < margin) return false;
        }
        return true;
    }

    static float Earliest(float d, float v) => v > 14f ? d / (v * 1.2f) : Cover(d, v, 8f);
    static float Latest(float d, float v) => v > 14f ? d / (v * 0.85f) : Cover(d, v, 4f);
    static float Cover(float d, float v, float a) { float u = MathF.Max(v, 0f); return (-u + MathF.Sqrt(u * u + 2f * a * d)) / a; }
    float _hazardAhead = float.MaxValue;
    float _lane;

    /// <summary>
    /// The sideways offset to drive at. Looks at the nearest hazard ahead and those within 10 m beyond it;
    /// for a moving one, where it will be while the car passes (at its present speed, or accelerating from
    /// a crawl). Prefers the lane it already holds. Sets <paramref name="wait"/> when no lane is free.
    /// </summary>
    float ChooseLane(TrackInfo info, float s, float v, float edge, out float blockAhead, ref bool wait)
    {
        blockAhead = float.MaxValue;
        _launch = false;
        float first = float.MaxValue;
        foreach (var h in info.hazards)
        {
            float near = h.s - h.halfLength - s, far = h.s + h.halfLength - s;
            if (far < -3f || near > 50f) continue;
            if (h.mover is { } mv && mv.kind != MovingHazard.Kind.Roll) continue;
            first = MathF.Min(first, MathF.Max(near, 0f));
        }
        _hazardAhead = first;
        if (first == float.MaxValue)
        {
            _lane = MoveTowards(_lane, _movingAhead ? (_lane < 0f ? -edge : edge) : 0f, 0.05f);
            return _lane;
        }
        float now = Time.fixedTime;
        float best = float.NaN, bestCost = float.MaxValue;
        for (float c = -edge; c <= edge + 0.01f; c += MathF.Max(edge / 6f, 0.1f))
        {
            bool blocked = false;
            foreach (var h in info.hazards)
            {
                float near = h.s - h.halfLength - s, far = h.s + h.halfLength - s;
                if (far < -3f || near > first + 10f + 0.6f * MathF.Max(v, 0f)) continue;
                float margin = h.halfWidth + 1.6f;
                var m = h.mover;
                if (m is null || m.kind == MovingHazard.Kind.Roll) blocked = MathF.Abs(c - h.offset) < margin;
                if (blocked) { blockAhead = MathF.Min(blockAhead, near); break; }
            }
            if (blocked) continue;
            // before a moving hazard, an edge lane: the sweep reaches it least
            float cost = MathF.Abs(c - _lane) + (_movingAhead ? 0.3f * (edge - MathF.Abs(c)) : 0.3f * MathF.Abs(c));
            if (cost < bestCost) { bestCost = cost; best = c; }
        }
        if (float.IsNaN(best)) { wait = true; _launch = false; return _lane; }
        _lane = best;
        return best;
    }

    /// <summary>Seconds to drive <paramref name="d"/> metres from speed <paramref name="v"/>, picking up speed when slow.</summary>
    static float TimeToCover(float d, float v)
    {
        if (d <= 0f) return 0f;
        if (v > 14f) return d / v;
        const float a = 3.5f;
        float u = MathF.Max(v, 0f);
        return (-u + MathF.Sqrt(u * u + 2f * a * d)) / a;
    }

    static float MoveTowards(float c, float t, float d) => MathF.Abs(t - c) <= d ? t : c + MathF.Sign(t - c) * d;
}
