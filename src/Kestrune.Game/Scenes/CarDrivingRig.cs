/*
 * Fits a finished car model with what it needs to be driven. Decorate looks up the tuning for the
 * model's id through For, then adds the body, chassis box, four wheel colliders, controller,
 * sounds and loose tyres to the same root object. The tuning's mass goes to both the body and the
 * wheel mounts, and its grip to the wheel friction curves, so these values belong together. The
 * controller receives its references by field, so a part added here does nothing for it until it
 * is assigned there too.
 */
using System.Numerics;
using Kestrune.Engine.Audio;
using Kestrune.Engine.Core;
using Kestrune.Engine.Physics;
using Kestrune.Game.Audio;
using Kestrune.Game.Content;
using Kestrune.Game.Play;

namespace Kestrune.Game.Scenes;

/// <summary>
/// Turns a visual model from <see cref="CarModelBuilder"/> into a drivable car: body and chassis collider, four wheel colliders under the visible wheels,
/// loose tyres for the explosion, the driving controller with this model's tuning, engine sound.
/// </summary>
public static class CarDrivingRig
{
    public sealed class Tuning
    {
        /// <summary>
        /// For leaves maxReverseSpeed and maxSteeringAngle unset, so these two defaults apply to
        /// each tuning it returns.
        /// </summary>
        public int maxSpeed = 90, maxReverseSpeed = 45, maxSteeringAngle = 27, brakeForce = 350;
        public float accelerationMultiplier = 2f, mass = 1000f, grip = 1f;
    }

    // Brake torque per wheel of each model: about 8 m/s² of braking for its mass on its wheel size, so every
    // car stops from 60 km/h in about 2 s, well inside what coasting needs.
    static readonly int[] BrakeForces = { 640, 960, 740, 810, 1110, 870 };

    /// <summary>Per model: later cars are a little faster and quicker.</summary>
    public static Tuning For(int idCar) => new()
    {
        brakeForce = idCar >= 1 && idCar <= BrakeForces.Length ? BrakeForces[idCar - 1] : 350,
        maxSpeed = 90 + (idCar - 1) * 6,
        accelerationMultiplier = 2f + (idCar - 1) * 0.15f,
        mass = 1000f + (idCar - 1) * 40f,
        grip = 1f + (idCar - 1) * 0.03f,
    };

    /// <summary>
    /// Spring feeds both the suspension and the resting height worked out in Decorate, so a stiffer
    /// spring also moves the wheel mounts.
    /// </summary>
    const float SuspensionDistance = 0.25f, Spring = 35000f, Damper = 3800f;

    public static void Decorate(GameObject root, CarModelParts parts)
    {
        // Values grow by a fixed step per id, while braking comes from the table. Id 3 gives a top
        // speed of 102, acceleration 2.3, mass 1080, grip 1.06 and brake force 740. An id outside
        // 1 to 6 gets brake force 350, but the other values still follow the steps.
        var tune = For(parts.idCar);
        root.tag = "Player";
        var focus = new GameObject("focus", root.transform);
        // Above the roof: the close chase preset then looks ahead over the car.
        focus.transform.localPosition = new Vector3(0, 1.7f, 0.6f);

        var rb = root.AddComponent<Rigidbody>();
        rb.mass = tune.mass;
        rb.angularDrag = 0.3f;
        var chassis = root.AddComponent<BoxCollider>();
        chassis.center = parts.bodyCenter;
        chassis.size = parts.bodySize;
        chassis.friction = 0.2f;

        // How far a spring sinks under a quarter of the car's weight: 1000 * 9.81 / 4 / 35000 is
        // about 0.07 for the first car.
        float rest = tune.mass * 9.81f / 4f / Spring;
        WheelCollider Wheel(Transform mesh, string name)
        {
            var go = new GameObject(name, root.transform);
            // Raises the mount by the travel left after sinking, about 0.18 for the first car, so
            // the loaded wheel hangs level with its mesh. The mesh's local position is reused
            // under root, which needs the mesh's parent to share root's frame.
            go.transform.localPosition = mesh.localPosition + Vector3.UnitY * (SuspensionDistance - rest);
            var w = go.AddComponent<WheelCollider>();
            w.radius = parts.wheelRadius;
            w.suspensionDistance = SuspensionDistance;
            w.suspensionSpring = new JointSpring { spring = Spring, damper = Damper, targetPosition = 0.5f };
            w.mass = 20f;
            w.forceAppPointDistance = 0.3f;
            w.forwardFriction = new WheelFrictionCurve(0.05f, 1f, 0.12f, 0.8f, tune.grip);
            w.sidewaysFriction = new WheelFrictionCurve(0.2f, 1f, 0.5f, 0.75f, tune.grip);
            return w;
        }

        var car = root.AddComponent<TarvixCarController>();
        car.maxSpeed = tune.maxSpeed;
        car.maxReverseSpeed = tune.maxReverseSpeed;
        car.accelerationMultiplier = tune.accelerationMultiplier;
        car.maxSteeringAngle = tune.maxSteeringAngle;
        car.brakeForce = tune.brakeForce;
        car.bodyMassCenter = new Vector3(0, 0.3f, 0.05f);
        car.frontLeftMesh = parts.wheelFL?.gameObject; car.frontLeftCollider = Wheel(parts.wheelFL, "ColliderFL");
        car.frontRightMesh = parts.wheelFR?.gameObject; car.frontRightCollider = Wheel(parts.wheelFR, "ColliderFR");
        car.rearLeftMesh = parts.wheelRL?.gameObject; car.rearLeftCollider = Wheel(parts.wheelRL, "ColliderRL");
        car.rearRightMesh = parts.wheelRR?.gameObject; car.rearRightCollider = Wheel(parts.wheelRR, "ColliderRR");
        car.ObjLight = parts.lights;
        car.transFx1 = parts.trailLeft; car.transFx2 = parts.trailRight;
        car.RLWTireSkid = parts.skidLeft; car.RRWTireSkid = parts.skidRight;
        car.useEffects = true;
        car.useUI = true;
        car.useSounds = true;
        car.useTouchControls = true;

        var bank = SoundBank.Shared;
        var engine = root.AddComponent<AudioSource>();
        engine.clip = bank.carEngine;
        engine.loop = true;
        // Both audio sources sit on the same object, so the controller is told which is which by
        // field.
        car.carEngineSound = engine;
        var screech = root.AddComponent<AudioSource>();
        screech.clip = bank.tireScreech;
        screech.loop = true;
        car.tireScreechSound = screech;

        var cols = new Collider[4];
        var rbs = new Rigidbody[4];
        for (int i = 0; i < 4; i++)
        {
            // Slot i holds the same tyre in both arrays, and looseTyres needs at least four
            // entries.
            var tyre = parts.looseTyres[i];
            // A model without this loose tyre gets an empty object, which keeps four usable
            // entries in both arrays.
            if (!tyre) { tyre = new GameObject("Tyre" + i, root.transform); }
            var trb = tyre.AddComponent<Rigidbody>();
            // Kinematic and with its collider off, the tyre rides along with the car without being
            // pushed by forces or touching anything.
            trb.isKinematic = true;
            trb.mass = 3f;
            var sc = tyre.AddComponent<SphereCollider>();
            sc.radius = parts.wheelRadius * 0.9f;
            sc.enabled = false;
            cols[i] = sc; rbs[i] = trb;
        }
        car.tireColliders = cols;
        car.tirerbs = rbs;

        if (parts.dust) parts.dust.gameObject.AddComponent<CheckInGround>();
    }
}
