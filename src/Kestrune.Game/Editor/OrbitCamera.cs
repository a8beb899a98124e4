using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Rendering;

namespace Kestrune.Game.Editor;

/// <summary>Where the editor's camera looks from: the point it circles, its two angles and its distance.</summary>
public struct OrbitPose
{
    public Vector3 target;
    /// <summary>Degrees: yaw round the vertical (0 looks along +Z), pitch down from the horizon.</summary>
    public float yaw, pitch, distance;

    public static OrbitPose Default => new() { target = new Vector3(0, 0, 40), yaw = 20f, pitch = 35f, distance = 90f };
}

/// <summary>
/// The editor's camera: it circles a point, glides to the pose it is asked for (so framing and keys feel
/// smooth) and never goes under the ground or too close. Moves are in the camera's own terms: orbit,
/// pan across the view, zoom towards the point.
/// </summary>
public sealed class OrbitCamera : Component
{
    public const float MinPitch = 5f, MaxPitch = 89f, MinDistance = 6f, MaxDistance = 2500f;

    /// <summary>The pose the camera glides to.</summary>
    public OrbitPose goal = OrbitPose.Default;
    /// <summary>The pose it shows now.</summary>
    public OrbitPose current = OrbitPose.Default;
    /// <summary>How fast the shown pose closes on the goal (per second); 0 jumps.</summary>
    public float smoothing = 14f;
    Camera _cam;

    public Camera Camera => _cam ??= gameObject.GetComponent<Camera>();

    protected override void Awake()
    {
        _cam = gameObject.GetComponent<Camera>() ?? gameObject.AddComponent<Camera>();
        _cam.fieldOfView = 55f; _cam.nearClipPlane = 0.3f; _cam.farClipPlane = 3000f;
        Place();
    }

    public void Orbit(float dYaw, float dPitch)
    {
        goal.yaw += dYaw;
        goal.pitch = Math.Clamp(goal.pitch + dPitch, MinPitch, MaxPitch);
    }

    /// <summary>Moves the point across the view: x to the right, y up the screen (world units, scaled by the distance).</summary>
    public void Pan(float dx, float dy)
    {
        float yaw = goal.yaw * MathEx.Deg2Rad;
        var right = new Vector3(MathF.Cos(yaw), 0, -MathF.Sin(yaw));
        var fwd = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        goal.target += (right * dx + fwd * dy) * (goal.distance * 0.0015f);
    }

    /// <summary>Zooms in (steps above 0) or out, each step a seventh of the distance.</summary>
    public void Zoom(float steps) => goal.distance = Math.Clamp(goal.distance * MathF.Pow(0.87f, steps), MinDistance, MaxDistance);

    /// <summary>Puts the point at <paramref name="centre"/> and backs off until a sphere of <paramref name="radius"/> fits the view.</summary>
    public void Frame(Vector3 centre, float radius, float aspect)
    {
        goal.target = centre;
        float fov = Camera.fieldOfView * MathEx.Deg2Rad * 0.5f;
        float fovX = MathF.Atan(MathF.Tan(fov) * MathF.Max(0.2f, aspect));
        float half = MathF.Min(fov, fovX);
        goal.distance = Math.Clamp(radius / MathF.Sin(half) * 1.05f, MinDistance, MaxDistance);
    }

    /// <summary>Shows the goal at once (after a jump, or when a saved pose comes back).</summary>
    public void Snap()
    {
        current = goal;
        Place();
    }

    protected override void LateUpdate()
    {
        float dt = Time.unscaledDeltaTime;
        float k = smoothing <= 0 ? 1f : 1f - MathF.Exp(-smoothing * dt);
        current.target = Vector3.Lerp(current.target, goal.target, k);
        current.yaw += (goal.yaw - current.yaw) * k;
        current.pitch += (goal.pitch - current.pitch) * k;
        current.distance = MathF.Exp(MathF.Log(current.distance) + (MathF.Log(goal.distance) - MathF.Log(current.distance)) * k);
        Place();
    }

    /// <summary>The eye's position for a pose.</summary>
    public static Vector3 Eye(in OrbitPose p)
    {
        float yaw = p.yaw * MathEx.Deg2Rad, pitch = p.pitch * MathEx.Deg2Rad;
        var back = new Vector3(-MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), -MathF.Cos(yaw) * MathF.Cos(pitch));
        return p.target + back * p.distance;
    }

    void Place()
    {
        transform.SetPositionAndRotation(Eye(current), MathEx.FromEuler(current.pitch, current.yaw, 0));
    }
}
