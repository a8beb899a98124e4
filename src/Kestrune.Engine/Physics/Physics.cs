/*
 * Forwards gravity and ray casts to the physics world of the current runtime. The world is looked
 * up again on each access, so calls follow a change of runtime, and a runtime without one gives an
 * error.
 */
using System.Numerics;
using Kestrune.Engine.Core;

namespace Kestrune.Engine.Physics;

/// <summary>Queries against the current runtime's physics world.</summary>
public static class Physics
{
    static PhysicsWorld W => PhysicsWorld.Of(Runtime.Current);

    public static Vector3 gravity { get => W.gravity; set => W.gravity = value; }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance) => W.Raycast(origin, direction, maxDistance, out _);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, Rigidbody? ignore = null) =>
        W.Raycast(origin, direction, maxDistance, out hit, ignore);
}
