using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Game.Content;
using Kestrune.Game.Core;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Play;

/// <summary>
/// Drives the run's car with the player's own five buttons along the track's recorded centre line:
/// pure-pursuit steering on the button axis, a speed plan from the bends ahead (coasting is the car's
/// strongest brake), still hazards passed on the free side, moving ones met at a speed and in a lane
/// that take the car through while they are clear, straight take-offs, nitro on straights.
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
        _seg = -1; _slowTime = 0; _reverseTime = 0; _lane = 0; _committed = float.NaN;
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

    /// <summary>What this frame's decisions agree on: the speed to hold, the lane to aim for, and whether to stop short.</summary>
    struct Plan
    {
        public float speed, lane, blockAhead;
        public bool wait;
    }

    protected override void Update()
    {
        if (!ActiveRun(out var info, out var car)) return;
        var t = car.transform;
        var pos = t.position;
        _seg = info.Nearest(pos, _seg);
        info.Project(pos, _seg, out float s, out _);
        float v = Vector3.Dot(car.carRigidbody.velocity, t.forward);

        float edge = LaneEdge(info, s);
        var plan = ChoosePlan(info, car, pos, s, v, edge);
        float desired = Steer(info, car, s, v, plan.lane);
        if (plan.wait)
        {
            // stop short of a hazard that blocks every lane until its cycle opens one
            float room = MathF.Max(plan.blockAhead - 6f, 0f);
            plan.speed = MathF.Min(plan.speed, MathF.Sqrt(2f * 3f * room));
        }
        Pedals(car, s, v, desired, plan);
    }

    /// <summary>The run to drive, or false (with every button let go) while there is none to drive yet.</summary>
    bool ActiveRun(out TrackInfo info, out TarvixCarController car)
    {
        info = null; car = null;
        var im = IngameManager.ins;
        if (!im || !im.carController || im.finish || !im.currentLevel) { ReleaseAll(); return false; }
        // An offer over the level start is closed first, as a player does to drive on.
        if (UpperServices.Screens is { CoversRun: true } screens) { screens.CloseRunCover(); return false; }
        info = im.currentLevel.GetComponent<TrackInfo>();
        car = im.carController;
        if (!info || !car.carRigidbody || !car._canControl) { ReleaseAll(); return false; }
        return true;
    }

    /// <summary>How far from the centre line the car may aim: the narrowest road just ahead, less a margin.</summary>
    static float LaneEdge(TrackInfo info, float s)
    {
        float width = info.WidthAt(s);
        for (float d = 8f; d <= 32f; d += 8f) width = MathF.Min(width, info.WidthAt(s + d));
        return MathF.Max(width * 0.5f - 1.3f, 0f);
    }

    /// <summary>Lane and speed: a free lane through the hazards ahead, the bends' speeds, the moving hazards' timing, the jumps' take-off speeds.</summary>
    Plan ChoosePlan(TrackInfo info, TarvixCarController car, Vector3 pos, float s, float v, float edge)
    {
        // Hazards: pick a free lane through the nearest group ahead, or hold back until a moving one clears.
        var plan = new Plan();
        _movingAhead = NextMover(info, s, out var gate);
        _timed = false;
        float laneBefore = _lane;
        plan.lane = Math.Clamp(ChooseLane(info, s, v, edge, out plan.blockAhead, ref plan.wait), -edge, edge);
        // Speed plan: the slowest bend within reach, plus what coasting sheds per metre.
        float vMax = MathF.Min(cruiseLimit, (car._originMaxSpeed + 150) / 3.6f);
        plan.speed = vMax;
        for (float d = 0f; d < 90f; d += 4f) plan.speed = MathF.Min(plan.speed, BendSpeed(info, s + d, s + d) + 0.4f * d);
        // through hazards at a speed that leaves time to change lanes
        // (one beyond a moving hazard waits until that is passed: the pass keeps its timed speed and lane)
        float gateFar = _movingAhead ? gate.s + gate.halfLength - s + 4f : float.MinValue;
        bool stillFirst = _hazardAhead < gateFar || !_movingAhead;
        if (_hazardAhead < 40f && stillFirst) plan.speed = MathF.Min(plan.speed, 20f);
        if (_movingAhead) TimeMovingHazard(info, gate, pos, s, v, edge, laneBefore, stillFirst, ref plan);
        StopShortOfUntimedMovers(info, s, ref plan);
        TakeOffForJumps(info, s, vMax, ref plan);
        return plan;
    }

    /// <summary>
    /// Moving hazards: meet the next one at a speed that takes the car through while it is clear of the
    /// car's lane; once close enough, keep that speed and lane whatever the guess said before.
    /// </summary>
    void TimeMovingHazard(TrackInfo info, in TrackInfo.Hazard gate, Vector3 pos, float s, float v, float edge, float laneBefore, bool stillFirst, ref Plan plan)
    {
        info.Project(pos, _seg, out _, out float lateral);
        float room = gate.s - gate.halfLength - s - 5f;
        // with no still hazard to steer round, the lane is the timing's to pick
        bool pickLane = !stillFirst;
        if (pickLane && _hazardAhead != float.MaxValue) plan.lane = _lane = Math.Clamp(laneBefore, -edge, edge);
        if (_committed != gate.s)
        {
            // no faster than the bends on the way let it go
            // (bends beyond it count too, less what coasting sheds on the way)
            float pastGate = gate.s + gate.halfLength + 3f, uMax = plan.speed;
            for (float d = s; d < pastGate + 90f; d += 4f)
                uMax = MathF.Min(uMax, BendSpeed(info, d, d) + 0.4f * MathF.Max(d - pastGate, 0f));
            float u = PassSpeed(gate, s, v, lateral, plan.lane, uMax), lane = plan.lane;
            // a little in from the edge lane: the timing must not cost the road
            float side = MathF.Min(MathF.Max(info.WidthAt(gate.s) * 0.5f - 1.7f, 0f), edge);
            if (pickLane)
                foreach (float c in stackalloc[] { -side, 0f, side })
                {
                    float uc = PassSpeed(gate, s, v, lateral, c, uMax);
                    if (uc > u + 0.5f) { u = uc; lane = c; }
                }
            // close enough that the timing holds: go at that speed whatever the guess said before
            if (u > 0f && room <= StopDistance(v) + 6f) { _committed = gate.s; _commitSpeed = u; _commitLane = lane; }
            else if (u > 0f) { plan.speed = MathF.Min(plan.speed, u); if (pickLane) plan.lane = _lane = lane; }
            else
            {
                plan.wait |= room < 3f;
                plan.blockAhead = MathF.Min(plan.blockAhead, room + 5f);
            }
        }
        if (_committed == gate.s)
        {
            plan.speed = MathF.Min(plan.speed, _commitSpeed);
            if (pickLane) plan.lane = _lane = Math.Clamp(_commitLane, -edge, edge);
            _timed = true;
        }
    }

    /// <summary>Never come closer to a moving hazard the car has not timed than it can stop in.</summary>
    void StopShortOfUntimedMovers(TrackInfo info, float s, ref Plan plan)
    {
        foreach (var h in info.hazards)
        {
            if (h.mover is null || h.mover.kind == MovingHazard.Kind.Roll || h.s == _committed) continue;
            float room = h.s - h.halfLength - s - 5f;
            if (room < -8f || room > 160f) continue;
            plan.speed = MathF.Min(plan.speed, StopSpeed(room));
        }
    }

    /// <summary>A jump needs its speed: never arrive at a gap slower than it asks, whatever waits beyond it.</summary>
    void TakeOffForJumps(TrackInfo info, float s, float vMax, ref Plan plan)
    {
        for (int i = info.IndexAt(s), n = info.Count; i < n && info.distances[i] < s + 60f; i++)
        {
            if (info.paved[i]) continue;
            float gapStart = info.distances[i - 1], gapEnd = gapStart;
            while (i < n && !info.paved[i]) gapEnd = info.distances[i++];
            plan.speed = MathF.Max(plan.speed, MathF.Min(vMax, 12f + 1.3f * (gapEnd - gapStart)));
            // take off straight down the middle: a jump begun on a slant lands sideways
            if (gapStart - s < 40f && _hazardAhead > gapEnd - s + 30f) plan.lane = 0f;
            break;
        }
    }

    /// <summary>Steering: pure pursuit on a point ahead in the chosen lane, matched on the button axis; returns the axis wanted.</summary>
    float Steer(TrackInfo info, TarvixCarController car, float s, float v, float lane)
    {
        float look = 7f + MathF.Max(v, 0f) * 0.4f;
        var aim = info.PointAt(MathF.Min(s + look, info.finishDistance + 30f), lane);
        var local = car.transform.InverseTransformPoint(aim);
        float desired = Math.Clamp(MathF.Atan2(local.X, local.Z) * MathEx.Rad2Deg / MathF.Max(1, car.maxSteeringAngle), -1f, 1f);
        float axis = car.steeringAxis;
        Set(_right, desired > axis + 0.06f);
        Set(_left, desired < axis - 0.06f);
        return desired;
    }

    /// <summary>Throttle, brake and nitro to hold the planned speed; backs off for a moment when stuck against something.</summary>
    void Pedals(TarvixCarController car, float s, float v, float desired, in Plan plan)
    {
        float cap = car._originMaxSpeed / 3.6f;
        bool straight = MathF.Abs(desired) < 0.2f && plan.speed > cap + 2f;

        // Stuck against something: back off for a moment.
        if (_reverseTime > 0f) { _reverseTime -= Time.deltaTime; Set(_up, false); Set(_nitro, false); Set(_down, true); return; }
        if (!plan.wait && MathF.Abs(v) < 0.7f && s > 3f) { _slowTime += Time.deltaTime; if (_slowTime > 2.5f) { _slowTime = 0; _reverseTime = 1.0f; } }
        else _slowTime = 0f;

        // Coasting sheds speed faster than the brakes above a crawl: brake only when slow.
        bool brake = v > plan.speed + 1.5f && v < 8f;
        Set(_down, brake);
        bool go = !brake && v < plan.speed - 0.5f;
        Set(_up, go);
        // nitro on straights, and when timed through a moving hazard (the timing counts on its pull)
        Set(_nitro, go && (straight && v > 5f || _timed));
    }

    bool _movingAhead, _timed;
    /// <summary>The moving hazard the car has set off to pass: it goes through without second thoughts.</summary>
    float _committed = float.NaN;

    /// <summary>The nearest moving hazard (other than a roller, which keeps its lane) within 60 m ahead.</summary>
    static bool NextMover(TrackInfo info, float s, out TrackInfo.Hazard gate)
    {
        gate = default;
        float best = float.MaxValue;
        foreach (var h in info.hazards)
        {
            if (h.mover is null || h.mover.kind == MovingHazard.Kind.Roll) continue;
            float near = h.s - h.halfLength - s, far = h.s + h.halfLength - s;
            if (far < -2.8f || near > 60f || near >= best) continue;
            best = near; gate = h;
        }
        return best != float.MaxValue;
    }

    /// <summary>
    /// The fastest speed, up to <paramref name="uMax"/>, at which the car, changing to it from
    /// <paramref name="v"/>, passes a moving hazard in its present lane while the hazard is clear of it,
    /// with time to spare both ways; 0 when no speed does this cycle.
    /// </summary>
    static float PassSpeed(in TrackInfo.Hazard h, float s, float v, float lateral, float lane, float uMax)
    {
        for (float u = MathF.Floor(uMax); u >= 4f; u -= 1f)
            if (ClearAt(h, s, v, u, lateral, lane)) return u;
        return 0f;
    }

    /// <summary>Whether the pass at speed <paramref name="u"/> is clear, the car drifting from its lateral to the lane at about 2.5 m/s.</summary>
    static bool ClearAt(in TrackInfo.Hazard h, float s, float v, float u, float lateral, float lane)
    {
        float near = h.s - h.halfLength - s - 2.6f, far = h.s + h.halfLength - s + 2.6f;
        if (far <= 0f) return true;
        float tIn = near <= 0f ? 0f : Travel(near, v, u, true) * 0.95f - 0.2f, tOut = Travel(far, v, u, false) * 1.05f + 0.2f;
        tIn = MathF.Max(tIn, 0f);
        var m = h.mover;
        float now = Time.fixedTime, margin = h.halfWidth + 1.3f;
        int steps = Math.Clamp((int)((tOut - tIn) * 20f), 4, 60);
        for (int k = 0; k <= steps; k++)
        {
            float dt = tIn + (tOut - tIn) * k / steps;
            float at = lateral + Math.Clamp(lane - lateral, -2.5f * dt, 2.5f * dt);
            if (m.DangerousAt(now + dt) && MathF.Abs(at - m.LateralAt(now + dt)) < margin) return false;
        }
        return true;
    }

    /// <summary>
    /// Seconds to cover <paramref name="d"/> metres from <paramref name="v"/> m/s while changing to
    /// <paramref name="u"/>: nitro pulls about 8 m/s², coasting sheds about 0.49 m/s a metre. The early
    /// guess takes the quicker end of each, the late one the slower.
    /// </summary>
    static float Travel(float d, float v, float u, bool early)
    {
        v = MathF.Max(v, 0.3f);
        if (u >= v)
        {
            float a = early ? 9.5f : 6.5f, ramp = (u * u - v * v) / (2f * a);
            return d <= ramp ? (-v + MathF.Sqrt(v * v + 2f * a * d)) / a : (u - v) / a + (d - ramp) / u;
        }
        float k = early ? 0.4f : 0.6f, shed = (v - u) / k;
        return d <= shed ? MathF.Log(v / (v - k * d)) / k : MathF.Log(v / u) / k + (d - shed) / u;
    }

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
                float margin = h.halfWidth + 2.0f;
                var m = h.mover;
                if (m is null || m.kind == MovingHazard.Kind.Roll) blocked = MathF.Abs(c - h.offset) < margin;
                if (blocked) { blockAhead = MathF.Min(blockAhead, near); break; }
            }
            if (blocked) continue;
            // before a moving hazard, an edge lane: the sweep reaches it least
            float cost = MathF.Abs(c - _lane) + (_movingAhead ? 0.3f * (edge - MathF.Abs(c)) : 0.3f * MathF.Abs(c));
            if (cost < bestCost) { bestCost = cost; best = c; }
        }
        if (float.IsNaN(best)) { wait = true; return _lane; }
        _lane = best;
        return best;
    }

    /// <summary>Metres the car needs to stop from <paramref name="v"/> m/s: coasting sheds about 0.45 m/s a metre, the brakes 3 m/s² at a crawl.</summary>
    static float StopDistance(float v) => v <= 6f ? MathF.Max(v, 0f) * v / 6f : 6f + (v - 6f) / 0.45f;

    /// <summary>The speed from which the car stops within <paramref name="d"/> metres.</summary>
    static float StopSpeed(float d) => d <= 0f ? 0f : d <= 6f ? MathF.Sqrt(6f * d) : 6f + 0.45f * (d - 6f);

    float _commitSpeed, _commitLane;

    /// <summary>The slowest speed the bends between two distances allow.</summary>
    float BendSpeed(TrackInfo info, float from, float to)
    {
        float v = float.MaxValue;
        for (float d = from; d <= to; d += 4f)
        {
            float k = MathF.Abs(MathEx.DeltaAngle(info.HeadingAt(d), info.HeadingAt(d + 8f))) * MathEx.Deg2Rad / 8f;
            if (k > 1e-4f) v = MathF.Min(v, MathF.Sqrt(lateralGrip / k));
        }
        return v;
    }

    static float MoveTowards(float c, float t, float d) => MathF.Abs(t - c) <= d ? t : c + MathF.Sign(t - c) * d;
}
