using System.Numerics;

namespace Kestrune.Game.Play.Ghost;

/// <summary>The car's pose at one physics step: body, the four wheels (front left, front right, rear left, rear right), nitro.</summary>
public struct GhostSample
{
    /// <summary>When the run had this pose, on the run's clock (its <c>timeRun</c>).</summary>
    public float time;
    public Vector3 position;
    public Quaternion rotation;
    /// <summary>Steering angle of each wheel in degrees.</summary>
    public Vector4 steer;
    /// <summary>Rolling angle of each wheel in degrees, 0..360.</summary>
    public Vector4 spin;
    public bool nitro;

    public static GhostSample Lerp(in GhostSample a, in GhostSample b, float t) => new()
    {
        time = a.time + (b.time - a.time) * t,
        position = Vector3.Lerp(a.position, b.position, t),
        rotation = Quaternion.Slerp(a.rotation, b.rotation, t),
        steer = Vector4.Lerp(a.steer, b.steer, t),
        spin = LerpAngles(a.spin, b.spin, t),
        nitro = t < 0.5f ? a.nitro : b.nitro,
    };

    static Vector4 LerpAngles(Vector4 a, Vector4 b, float t) =>
        new(LerpAngle(a.X, b.X, t), LerpAngle(a.Y, b.Y, t), LerpAngle(a.Z, b.Z, t), LerpAngle(a.W, b.W, t));

    static float LerpAngle(float a, float b, float t)
    {
        float d = ((b - a) % 360f + 540f) % 360f - 180f;
        return a + d * t;
    }
}
