using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Rendering;

namespace Kestrune.Game.Play;

/// <summary>
/// A virtual follow camera: keeps its body's offset behind the followed target (in the target's heading,
/// world up kept), aims at the look-at target and drives the rendering camera after every frame.
/// </summary>
public class VirtualFollowCamera : Component
{
    public Transform Follow;
    public Transform LookAt;
    /// <summary>The camera it moves (the one that draws the level).</summary>
    public Camera outputCamera;
    public float lookAtHeight = 1.5f;
    /// <summary>Vertical field of view on a 16:9 window; narrower and portrait windows see wider, so the road keeps its width.</summary>
    public float fieldOfView = 62f;
    public float aimDamping = 0.06f;
    readonly FollowTransposer _body = new();
    Vector3 _aim;

    public FollowTransposer GetBody() => _body;

    /// <summary>Jumps to the goal pose at once (a new run, a revive).</summary>
    public void SnapToTarget()
    {
        if (Follow is null || !Follow) return;
        transform.position = Goal();
        _aim = AimPoint();
        Apply();
    }

    Vector3 Goal()
    {
        var fwd = Follow.forward;
        fwd.Y = 0;
        if (fwd.LengthSquared() < 1e-6f) fwd = Vector3.UnitZ;
        fwd = Vector3.Normalize(fwd);
        var right = Vector3.Cross(Vector3.UnitY, fwd);
        var o = _body.followOffset;
        return Follow.position + right * o.X + Vector3.UnitY * o.Y + fwd * o.Z;
    }

    Vector3 AimPoint() => (LookAt ?? Follow).position + Vector3.UnitY * lookAtHeight;

    protected override void LateUpdate()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) { Apply(); return; }
        if (Follow is not null && Follow)
        {
            var goal = Goal();
            var p = transform.position;
            // damping in the target's heading frame
            var fwd = Follow.forward; fwd.Y = 0;
            fwd = fwd.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(fwd);
            var right = Vector3.Cross(Vector3.UnitY, fwd);
            var d = goal - p;
            float dx = Vector3.Dot(d, right), dy = d.Y, dz = Vector3.Dot(d, fwd);
            dx *= K(_body.xDamping, dt); dy *= K(_body.yDamping, dt); dz *= K(_body.zDamping, dt);
            transform.position = p + right * dx + Vector3.UnitY * dy + fwd * dz;
        }
        if ((LookAt ?? Follow) is { } t && t) _aim += (AimPoint() - _aim) * K(aimDamping, dt);
        Apply();
    }

    static float K(float damping, float dt) => damping <= 0f ? 1f : 1f - MathF.Exp(-dt / damping);

    void Apply()
    {
        var dir = _aim - transform.position;
        if (dir.LengthSquared() > 1e-6f) transform.rotation = MathEx.LookRotation(dir, Vector3.UnitY);
        if (outputCamera)
        {
            outputCamera.transform.SetPositionAndRotation(transform.position, transform.rotation);
            outputCamera.fieldOfView = VerticalFov(fieldOfView, (float)Math.Max(1, Screen.width) / Math.Max(1, Screen.height));
        }
    }

    /// <summary>The vertical angle that shows at least what <paramref name="fov"/> shows on 16:9 at <paramref name="aspect"/> (narrower windows see more).</summary>
    public static float VerticalFov(float fov, float aspect)
    {
        const float wide = 16f / 9f;
        if (aspect >= wide) return fov;
        float t = MathF.Tan(fov * MathF.PI / 360f) * wide / aspect;
        return MathF.Min(100f, MathF.Atan(t) * 360f / MathF.PI);
    }
}
