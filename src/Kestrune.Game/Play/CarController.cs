/*
 * Each physics step turns the first two wheels from the horizontal axis, passes the throttle to
 * all wheels as torque, and derives drag and engine pitch from the body's speed. Trigger contacts
 * react by tag: "Finish" brakes the wheels, while "die" raises drag and turns the tires into loose
 * bodies, and both schedule a delayed sound.
 */
using Kestrune.Engine.Audio;
using Kestrune.Engine.Core;
using Kestrune.Engine.Physics;
using Kestrune.Game.Audio;
using Kestrune.Game.Core;
using Kestrune.Game.Progression;
using Timer = Kestrune.Game.Core.Timer;

namespace Kestrune.Game.Play;

/// <summary>
/// A simpler car component kept from an earlier model. Nothing spawns it and its throttle input is never
/// written, so it steers and drags but applies no drive torque.
/// </summary>
public class CarController : Component, ITriggerHandler, ICollisionHandler
{
    public WheelCollider[] wheelColliders = Array.Empty<WheelCollider>();
    public Rigidbody rb;
    public float throttle;
    public float dragAmount = 0.1f;
    public AudioSource engineSound;
    public Collider[] tireColliders = Array.Empty<Collider>();
    public Rigidbody[] tirerbs = Array.Empty<Rigidbody>();

    protected override void Awake() => rb = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        // Tripling the axis before the clamp gives full lock from a third of its travel: 0.2
        // steers 18 degrees, 0.5 the full 30.
        float steer = Math.Clamp(3f * SteeringWheelInput.GetAxis("Horizontal"), -1f, 1f) * 30f;
        for (int i = 0; i < wheelColliders.Length; i++)
        {
            if (i < 2) wheelColliders[i].steerAngle = steer;
            wheelColliders[i].motorTorque = 500f * throttle;
        }
        if (!rb) return;
        float kmh = rb.velocity.Length() * 3.6f;
        rb.drag = throttle > 0.5f ? dragAmount + kmh / 60f : 0.05f;
        // Pitch is 1 at rest and 2 at 40 km/h; at a height of -10 or lower it keeps its last
        // value.
        if (engineSound && transform.position.Y > -10f) engineSound.pitch = kmh / 40f + 1f;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Finish"))
        {
            foreach (var w in wheelColliders) w.brakeTorque = 1500f;
            if (rb) rb.drag = 1f;
            // The lambda looks up the sound manager when the timer fires, not when it is
            // scheduled.
            Timer.Schedule(this, 1f, static () => SoundManager.PlayEfxSound(SoundManager.ins?.hazardSound));
        }
        else if (other.gameObject.CompareTag("die"))
        {
            if (rb) rb.drag = 5f;
            var rng = GameHelper.rng ?? new Random();
            // Colliders and bodies pair up by index, so the shorter array ends the loop.
            for (int i = 0; i < 4 && i < tireColliders.Length && i < tirerbs.Length; i++)
            {
                tireColliders[i].enabled = true;
                // Cleared before the push, since a kinematic body does not respond to forces.
                tirerbs[i].isKinematic = false;
                tirerbs[i].useGravity = true;
                tirerbs[i].AddForce(new System.Numerics.Vector3(rng.Next(-1, 1), rng.Next(-1, 1), rng.Next(-1, 1)) * 500f);
            }
            Timer.Schedule(this, 2f, static () => SoundManager.PlayEfxSound(SoundManager.ins?.fail));
        }
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject && collision.gameObject.CompareTag("fence")) SoundManager.PlayEfxSound(SoundManager.ins?.impact);
    }
}
