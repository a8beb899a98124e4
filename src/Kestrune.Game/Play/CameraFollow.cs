/*
 * Turns first and moves second, so each step's turn is worked out from the position the previous
 * step left; with no live target both are skipped and the camera stays where it is.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Play;

/// <summary>A smoothed chase camera: each physics step it turns towards the car and eases to a point in the car's axes.</summary>
public class CameraFollow : Component
{
    public Transform transToFollow;
    public float lookSpeed = 10f;
    public float followSpeed = 10f;
    public Vector3 offset = new(0, 2.2f, -5f);

    protected override void FixedUpdate()
    {
        if (transToFollow is null || !transToFollow) return;
        LookAtCar();
        FollowCar();
    }

    public void LookAtCar()
    {
        var dir = (transToFollow.position - transform.position) + Vector3.UnitY * 1.9f;
        // A camera sitting on the aim point has no direction to look in, so it keeps its rotation.
        if (dir.LengthSquared() < 1e-8f) return;
        var goal = MathEx.LookRotation(dir, Vector3.UnitY);
        transform.rotation = Quaternion.Lerp(transform.rotation, goal, Math.Clamp(lookSpeed * Time.fixedDeltaTime, 0f, 1f));
    }

    public void FollowCar()
    {
        var t = transToFollow;
        var goal = t.position + t.right * offset.X + t.forward * offset.Z + t.up * offset.Y;
        var p = transform.position;
        // At speed 10 and a 0.02 s step this closes a fifth of the gap; the clamp prevents
        // overshooting.
        transform.position = p + (goal - p) * Math.Clamp(followSpeed * Time.fixedDeltaTime, 0f, 1f);
    }
}
