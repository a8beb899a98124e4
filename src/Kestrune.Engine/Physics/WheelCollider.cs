using System.Numerics;
using Jitter2.LinearMath;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;

namespace Kestrune.Engine.Physics;

/// <summary>
/// Tyre grip as a function of slip: rises to (extremumSlip, extremumValue), eases to (asymptoteSlip,
/// asymptoteValue), flat beyond; all times stiffness. The value times the wheel's load is the force.
/// </summary>
public struct WheelFrictionCurve
{
    public float extremumSlip, extremumValue, asymptoteSlip, asymptoteValue, stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        this.extremumSlip = extremumSlip; this.extremumValue = extremumValue;
        this.asymptoteSlip = asymptoteSlip; this.asymptoteValue = asymptoteValue; this.stiffness = stiffness;
    }

    /// <summary>The grip coefficient at a slip (sign ignored).</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float v;
        float es = MathF.Max(extremumSlip, 1e-4f);
        if (s <= es) v = extremumValue * (s / es);
        else if (s >= asymptoteSlip || asymptoteSlip <= es) v = asymptoteValue;
        else
        {
            float t = (s - es) / (asymptoteSlip - es);
            t = t * t * (3f - 2f * t);
            v = extremumValue + (asymptoteValue - extremumValue) * t;
        }
        return v * stiffness;
    }
}

/// <summary>Suspension spring: force per metre of compression and per metre per second.</summary>
public struct JointSpring
{
    public float spring, damper, targetPosition;
}

/// <summary>The ground contact of a wheel.</summary>
public struct WheelHit
{
    public Vector3 point, normal, forwardDir, sidewaysDir;
    public float force, forwardSlip, sidewaysSlip;
    /// <summary>The ground under the wheel; none only in an empty hit.</summary>
    public Collider? collider;
}

/// <summary>
/// A ray-cast wheel on the body above it: a spring-damper suspension, a spinning wheel driven by motor
/// and brake torque, and tyre friction from forward and sideways slip. Forces go in as impulses before
/// every substep, which keeps stiff springs stable. The object's position is the top of the travel.
/// </summary>
public sealed class WheelCollider : Component
{
    public float radius = 0.35f;
    public float mass = 20f;
    public float suspensionDistance = 0.25f;
    public JointSpring suspensionSpring = new() { spring = 35000f, damper = 3500f, targetPosition = 0.5f };
    public WheelFrictionCurve forwardFriction = new(0.05f, 1f, 0.25f, 0.75f, 1f);
    public WheelFrictionCurve sidewaysFriction = new(0.2f, 1f, 0.5f, 0.75f, 1f);
    /// <summary>Height above the contact where tyre forces act; near the centre of mass keeps the car from rolling over.</summary>
    public float forceAppPointDistance = 0.35f;
    public float motorTorque, brakeTorque;
    /// <summary>Degrees; positive turns right.</summary>
    public float steerAngle;

    internal PhysicsWorld? world;
    internal Rigidbody? host;
    internal bool needsAttach = true;
    Vector3 _anchor;             // top of travel in the body's axes (relative to its transform)
    float _omega, _spin;         // rad/s, rad
    float _compression;
    bool _grounded, _rayHit;
    Vector3 _hitPoint, _hitNormal;
    Collider? _hitCollider;
    WheelHit _last;
    int _groundedShare = 4;

    /// <summary>Turning rate in revolutions per minute.</summary>
    public float rpm => _omega * 60f / (2f * MathF.PI);

    /// <summary>Sets the wheel turning as if it rolled at <paramref name="groundSpeed"/> (m/s along the car), as after a hit.</summary>
    public void ResetSpin(float groundSpeed) => _omega = groundSpeed / MathF.Max(radius, 1e-3f);
    public bool isGrounded => _grounded;
    public Rigidbody? attachedRigidbody => host;
    public float compression => _compression;

    public bool GetGroundHit(out WheelHit hit) { hit = _last; return _grounded; }

    /// <summary>Where the wheel mesh goes: centre and rotation (steer and spin included).</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion quat)
    {
        if (host is null || host.body is null) { pos = transform.position; quat = transform.rotation; return; }
        var t = host.transform;
        var rot = t.rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        pos = t.position + Vector3.Transform(_anchor, rot) - up * (suspensionDistance - _compression);
        quat = rot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * MathEx.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spin);
    }

    protected override void OnEnable() => PhysicsWorld.Of(Runtime.Current).AddWheel(this);
    protected override void OnDisable()
    {
        world?.RemoveWheel(this);
        _grounded = false;
        _omega = 0;
    }

    internal void Attach()
    {
        needsAttach = false;
        host = transform.parent?.gameObject.GetComponentInParent<Rigidbody>() ?? gameObject.GetComponent<Rigidbody>();
        if (host is null || host.body is null) { host = null; return; }
        var ht = host.transform;
        _anchor = Vector3.Transform(transform.position - ht.position, Quaternion.Inverse(ht.rotation));
    }

    static JVector Up(in JQuaternion q) => JVector.Transform(JVector.UnitY, q);

    /// <summary>Once per step: find the ground under the wheel with three rays along its tread.</summary>
    internal void CastRays()
    {
        _rayHit = false;
        if (host is null || host.body is null || host.isKinematic || world is null) return;
        var b = host.body;
        var rot = J.Q(b.Orientation);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(new Vector3(MathF.Sin(steerAngle * MathEx.Deg2Rad), 0, MathF.Cos(steerAngle * MathEx.Deg2Rad)), rot);
        var origin = J.V(b.Position) + Vector3.Transform(_anchor - host.centerOfMass, rot);
        float len = suspensionDistance + radius;
        float best = float.MaxValue;
        for (int i = -1; i <= 1; i++)
        {
            var o = origin + fwd * (i * radius * 0.5f);
            // rays start a little higher so a wheel resting on a face never starts inside it
            if (!world.RaycastRaw(o + up * 0.2f, -up, len + 0.2f + radius * 0.15f, out var hit, b)) continue;
            float d = hit.distance - 0.2f;
            if (d < best) { best = d; _hitPoint = hit.point; _hitNormal = hit.normal; _hitCollider = hit.collider; _rayHit = true; }
        }
    }

    /// <summary>Before each substep: suspension, tyre forces and wheel spin.</summary>
    internal void SubStep(float h)
    {
        if (host is null || host.body is null || host.isKinematic) { _grounded = false; return; }
        var b = host.body;
        float inertia = MathF.Max(0.5f * mass * radius * radius, 1e-3f);
        var rot = J.Q(b.Orientation);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var bodyPos = J.V(b.Position);
        var anchor = bodyPos + Vector3.Transform(_anchor - host.centerOfMass, rot);
        float t = float.MaxValue;
        if (_rayHit)
        {
            float denom = Vector3.Dot(up, _hitNormal);
            if (denom > 0.25f) t = Vector3.Dot(anchor - _hitPoint, _hitNormal) / denom;
        }
        float len = suspensionDistance + radius;
        if (t > len || t < -radius)
        {
            _grounded = false;
            _compression = 0;
            _omega += (motorTorque / inertia) * h;
            _omega = MoveTowards(_omega, 0, (brakeTorque / inertia + 0.5f) * h);
            return;
        }
        _grounded = true;
        _compression = Math.Clamp(len - t, 0, suspensionDistance);
        var contact = anchor - up * t;
        var vAnchor = J.V(b.Velocity) + Vector3.Cross(J.V(b.AngularVelocity), anchor - bodyPos);
        float compSpeed = -Vector3.Dot(vAnchor, up);
        float load = suspensionSpring.spring * _compression + suspensionSpring.damper * compSpeed;
        if (len - t > suspensionDistance) load += suspensionSpring.spring * 4f * (len - t - suspensionDistance); // bump stop
        load = Math.Clamp(load, 0f, 1e6f);

        var n = _hitNormal;
        float s = steerAngle * MathEx.Deg2Rad;
        var f = Vector3.Transform(new Vector3(MathF.Sin(s), 0, MathF.Cos(s)), rot);
        f -= n * Vector3.Dot(f, n);
        if (f.LengthSquared() < 1e-8f) return;
        f = Vector3.Normalize(f);
        var side = Vector3.Cross(n, f);
        var v = J.V(b.Velocity) + Vector3.Cross(J.V(b.AngularVelocity), contact - bodyPos);
        float vLong = Vector3.Dot(v, f);
        float vLat = Vector3.Dot(v, side);

        // wheel spin: drive and brake first, then tyre friction pulls it towards rolling without slip
        _omega += (motorTorque / inertia) * h;
        _omega = MoveTowards(_omega, 0, (brakeTorque / inertia) * h);
        float slipRef = MathF.Max(MathF.Abs(vLong), 2f);
        float slipF = (_omega * radius - vLong) / slipRef;
        float fx = MathF.Sign(slipF) * forwardFriction.Evaluate(slipF) * load;
        float omega0 = vLong / radius;
        float dOmega = fx * radius * h / inertia;
        if (MathF.Abs(dOmega) > MathF.Abs(_omega - omega0)) { fx = (_omega - omega0) * inertia / (radius * h); _omega = omega0; }
        else _omega -= dOmega;
        // Past the asymptote the grip is flat, so the tread slides at a steady slip: drive torque the tyre
        // cannot pass is lost there rather than spinning the wheel up without end (the rim speed, which
        // the speed read-out shows, stays near the ground speed).
        float slipMax = MathF.Max(forwardFriction.asymptoteSlip, forwardFriction.extremumSlip);
        _omega = Math.Clamp(_omega, (vLong - slipMax * slipRef) / radius, (vLong + slipMax * slipRef) / radius);
        // a braked (locked) wheel cannot pass more force than its grip
        float maxFx = forwardFriction.Evaluate(forwardFriction.extremumSlip) * load;
        fx = Math.Clamp(fx, -maxFx, maxFx);

        // Undriven and all but stopped, the tyre holds the car where it stands, as rolling resistance would.
        if (motorTorque == 0f && MathF.Abs(vLong) < 0.3f)
        {
            float hold = -vLong * host.mass / (_groundedShare * h);
            fx = Math.Clamp(fx + hold, -maxFx, maxFx);
        }

        float slipS = MathF.Atan2(MathF.Abs(vLat), MathF.Max(MathF.Abs(vLong), 1f));
        float fy = -MathF.Sign(vLat) * sidewaysFriction.Evaluate(slipS) * load;
        float maxFy = MathF.Abs(vLat) * host.mass / (_groundedShare * h);
        fy = Math.Clamp(fy, -maxFy, maxFy);

        var point = contact + up * forceAppPointDistance;
        var impulse = (up * load) * h;
        b.ApplyImpulse(J.V(impulse), J.V(contact), true);
        var tyre = (f * fx + side * fy) * h;
        b.ApplyImpulse(J.V(tyre), J.V(point), true);
        _last = new WheelHit { point = contact, normal = n, forwardDir = f, sidewaysDir = side, force = load, forwardSlip = slipF, sidewaysSlip = slipS, collider = _hitCollider };
    }

    internal void AfterStep(float dt)
    {
        _spin += _omega * dt;
        if (_spin > MathF.PI * 2f || _spin < -MathF.PI * 2f) _spin %= MathF.PI * 2f;
        int g = 0;
        if (world is not null) foreach (var w in world.wheels) if (ReferenceEquals(w.host, host) && w._grounded) g++;
        _groundedShare = Math.Max(1, g);
    }

    static float MoveTowards(float c, float target, float d) => MathF.Abs(target - c) <= d ? target : c + MathF.Sign(target - c) * d;
}
