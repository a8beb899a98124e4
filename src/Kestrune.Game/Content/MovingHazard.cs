using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Content;

/// <summary>
/// Moves a deadly part of the track on a fixed cycle, counted from the level's build, so where it is
/// at any moment is known in advance (the autopilot reads the same sums). It moves its own object in
/// the axes of its parent, which stands on the road facing along it:
/// slide (x = amplitude × sin), crush (y drops and lifts), swing (a pendulum about the forward axis,
/// amplitude in degrees), roll (z runs from 0 to −length, towards the oncoming car, and starts again).
/// </summary>
public class MovingHazard : Component
{
    public enum Kind { Slide, Crush, Swing, Roll }

    public Kind kind;
    public float amplitude, period = 2f, phase;
    /// <summary>Crush: height of the raised block's bottom. Swing: height of the pivot and length of the arm. Roll: run length.</summary>
    public float height = 4.5f, arm = 5.5f, length = 30f;
    /// <summary>Height of the dangerous part's bottom when lowest (crush) and its half height.</summary>
    public float halfHeight = 0.7f;
    /// <summary>The road offset of the parent (the hazard's resting line).</summary>
    public float offset;
    public float startTime;
    /// <summary>Something that turns as it moves (a rolling barrel, a saw blade).</summary>
    public Transform spin;
    public float spinDegreesPerMetre;

    /// <summary>Highest bottom of the moving part that still catches a car's roof.</summary>
    public const float CarHeight = 1.75f;

    float Cycle(float time) { float x = (time - startTime) / MathF.Max(period, 0.05f) + phase; return x - MathF.Floor(x); }

    /// <summary>Sideways offset of the moving part from the road's centre line at a game time.</summary>
    public float LateralAt(float time) => kind switch
    {
        Kind.Slide => offset + amplitude * MathF.Sin(Cycle(time) * MathF.Tau),
        Kind.Swing => offset + arm * MathF.Sin(SwingAngle(time)),
        _ => offset,
    };

    /// <summary>Whether the moving part is low enough to hit a car at a game time.</summary>
    public bool DangerousAt(float time) => kind switch
    {
        Kind.Crush => CrushBottom(Cycle(time)) < CarHeight,
        Kind.Swing => height - arm * MathF.Cos(SwingAngle(time)) - halfHeight < CarHeight,
        _ => true,
    };

    /// <summary>How far along the road (from its resting line, towards the start) the part is: only rollers move so.</summary>
    public float BackAt(float time) => kind == Kind.Roll ? length * Cycle(time) : 0f;

    float SwingAngle(float time) => amplitude * MathEx.Deg2Rad * MathF.Sin(Cycle(time) * MathF.Tau);

    /// <summary>Crusher: waits up, drops fast, rests on the road a moment, lifts slowly.</summary>
    float CrushBottom(float c)
    {
        const float wait = 0.45f, drop = 0.1f, rest = 0.15f;
        const float low = 0.05f;
        if (c < wait) return height;
        if (c < wait + drop) { float k = (c - wait) / drop; return height + (low - height) * k * k; }
        if (c < wait + drop + rest) return low;
        float u = (c - wait - drop - rest) / (1f - wait - drop - rest);
        return low + (height - low) * u;
    }

    /// <summary>Places the part where it stood <paramref name="sinceBuild"/> seconds of the hazards' clock after the level's build (a replay drives it so; the hazard is disabled meanwhile).</summary>
    public void PlaceSinceBuild(float sinceBuild) => Place(startTime + sinceBuild);

    protected override void Start() => Place(Time.fixedTime);

    protected override void FixedUpdate() => Place(Time.fixedTime);

    void Place(float time)
    {
        var t = transform;
        switch (kind)
        {
            case Kind.Slide: t.localPosition = new Vector3(LateralAt(time) - offset, 0, 0); break;
            case Kind.Crush: t.localPosition = new Vector3(0, CrushBottom(Cycle(time)), 0); break;
            case Kind.Swing: t.localPosition = new Vector3(0, height, 0); t.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, SwingAngle(time)); break;
            case Kind.Roll: t.localPosition = new Vector3(0, 0, -BackAt(time)); break;
        }
        if (spin)
        {
            float travel = kind == Kind.Roll ? BackAt(time) : LateralAt(time);
            spin.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -travel * spinDegreesPerMetre * MathEx.Deg2Rad);
        }
    }
}
