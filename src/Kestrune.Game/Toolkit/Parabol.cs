using System.Collections;
using System.Numerics;
using Kestrune.Engine.Core;

namespace Kestrune.Game.Toolkit;

/// <summary>Flies <see cref="Tf"/> from <see cref="Begin"/> to <see cref="End"/> on a ballistic arc, over and over.</summary>
public class Parabol : Component
{
    public Transform Begin, End, Tf;
    /// <summary>Launch elevation in degrees.</summary>
    public float firingAngle = 45f;
    public float gravity = 20f;

    Action _again;

    protected override void Start()
    {
        _again ??= Start;
        if (Begin is null || End is null || Tf is null) return;
        StartCoroutine(SimulateProjectile(_again));
    }

    /// <summary>Launch speed, its two components and the flight time for a target <paramref name="distance"/> away.</summary>
    public static (float v, float vx, float vy, float duration) Launch(float distance, float angleDegrees, float gravity)
    {
        float a = angleDegrees * MathF.PI / 180f;
        float v = MathF.Sqrt(distance / (MathF.Sin(2 * a) / gravity));
        float vx = v * MathF.Cos(a), vy = v * MathF.Sin(a);
        return (v, vx, vy, distance / vx);
    }

    public IEnumerator SimulateProjectile(Action callBack)
    {
        Tf.position = Begin.position;
        yield return Yielders.Get(0.25f);
        float distance = Vector3.Distance(Tf.position, End.position);
        var (_, vx, vy, flightDuration) = Launch(distance, firingAngle, gravity);
        Tf.LookAt(End.position);
        float elapsed = 0;
        while (elapsed < flightDuration)
        {
            float dt = Time.deltaTime;
            Tf.position += Tf.TransformDirection(new Vector3(0, (vy - gravity * elapsed) * dt, vx * dt));
            elapsed += dt;
            yield return null;
        }
        callBack?.Invoke();
    }
}
