using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;

namespace Kestrune.Engine.Physics;

/// <summary>A component told when a trigger volume starts or stops overlapping its collider or body.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
    void OnTriggerExit(Collider other) { }
}

/// <summary>A component told when a solid contact begins or ends on its collider or body.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision);
    void OnCollisionExit(Collision collision) { }
}

/// <summary>
/// A contact as seen from one side: everything is about the other object. The physics world refills one
/// record for every callback, so keep what you need from it, not the record.
/// </summary>
public sealed class Collision
{
    public Collider? collider { get; internal set; }
    public Rigidbody? rigidbody { get; internal set; }
    /// <summary>The other body's object (or the other collider's object when it has no body).</summary>
    public GameObject? gameObject { get; internal set; }
    public Transform? transform => gameObject?.transform;
    public string? tag => gameObject?.tag;
    public Vector3 point { get; internal set; }
    public Vector3 normal { get; internal set; }
    public Vector3 relativeVelocity { get; internal set; }
}

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    /// <summary>What was hit; none only in an empty hit.</summary>
    public Collider? collider;
    public Rigidbody? rigidbody => collider?.attachedRigidbody;
    public Transform? transform => collider?.transform;
}

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

public static class CollisionFactory
{
    /// <summary>A contact with <paramref name="other"/> as its collision callbacks would see it (tools, tests).</summary>
    public static Collision With(GameObject other, Collider? collider = null) =>
        new() { gameObject = other, collider = collider ?? other?.GetComponent<Collider>(), rigidbody = other?.GetComponent<Rigidbody>() };
}
