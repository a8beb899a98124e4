using System.Numerics;
using Kestrune.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kestrune.Engine.Physics;

/// <summary>
/// A simulated body. Colliders on its object and on children without a body of their own give it its shape.
/// Kinematic bodies follow their transform; dynamic ones move it after every physics step.
/// </summary>
public sealed class Rigidbody : Component
{
    float _mass = 1f;
    Vector3 _com;
    bool _kinematic, _gravity = true;
    internal JBody? body;
    internal PhysicsWorld? world;
    internal int shapeCount;
    internal Vector3 lastPos;
    internal Quaternion lastRot;
    internal Vector3 pendingForce, pendingTorque;

    /// <summary>Linear and angular drag per second (0 = none).</summary>
    public float drag, angularDrag = 0.05f;

    public float mass
    {
        get => _mass;
        set { _mass = MathF.Max(1e-3f, value); world?.RefreshMass(this); }
    }

    /// <summary>Centre of mass in the body's own axes, relative to its transform.</summary>
    public Vector3 centerOfMass
    {
        get => _com;
        set { if (_com == value) return; _com = value; world?.RebuildShapes(this); }
    }

    public bool isKinematic
    {
        get => _kinematic;
        set { if (_kinematic == value) return; _kinematic = value; world?.RefreshMotion(this); }
    }

    public bool useGravity
    {
        get => _gravity;
        set { _gravity = value; if (body is not null) body.AffectedByGravity = value; }
    }

    public Vector3 velocity
    {
        get => body is null ? Vector3.Zero : J.V(body.Velocity);
        set { if (body is not null) body.Velocity = J.V(value); }
    }

    public Vector3 angularVelocity
    {
        get => body is null ? Vector3.Zero : J.V(body.AngularVelocity);
        set { if (body is not null) body.AngularVelocity = J.V(value); }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 worldCenterOfMass => body is null ? transform.TransformPoint(_com) : J.V(body.Position);

    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (body is null) return Vector3.Zero;
        return J.V(body.Velocity) + Vector3.Cross(J.V(body.AngularVelocity), worldPoint - J.V(body.Position));
    }

    /// <summary>Adds a force (or impulse, by mode) at the centre of mass; forces act over the next step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (body is null || _kinematic) return;
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingForce += force * _mass; break;
            case ForceMode.Impulse: body.Velocity += J.V(force / _mass); break;
            case ForceMode.VelocityChange: body.Velocity += J.V(force); break;
        }
    }

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (body is null || _kinematic) return;
        if (mode == ForceMode.Impulse) { body.ApplyImpulse(J.V(force), J.V(position), true); return; }
        AddForce(force, mode);
        if (mode == ForceMode.Force) pendingTorque += Vector3.Cross(position - J.V(body.Position), force);
    }

    public void AddTorque(Vector3 torque) { if (body is not null && !_kinematic) pendingTorque += torque; }

    /// <summary>Puts the body at a pose at once (its transform follows).</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        transform.SetPositionAndRotation(position, rotation);
        world?.SyncFromTransform(this, keepVelocity: false);
    }

    protected override void OnEnable() => PhysicsWorld.Of(Runtime.Current).AddBody(this);
    protected override void OnDisable() => world?.RemoveBody(this);
}
