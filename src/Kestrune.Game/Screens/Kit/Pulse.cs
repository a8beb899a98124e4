/*
 * Sets the transform's scale each frame from a sine of unscaled time; at speed 4 one full cycle
 * lasts 2π / 4, about 1.57 seconds.
 */
using System.Numerics;
using Kestrune.Engine.Core;

namespace Kestrune.Game.Screens.Kit;

/// <summary>Swells and shrinks a hint ring (real time).</summary>
public class Pulse : Component
{
    public float from = 0.9f, to = 1.15f, speed = 4f;

    protected override void Update()
    {
        float k = 0.5f + 0.5f * MathF.Sin(Time.unscaledTime * speed);
        transform.localScale = new Vector3(from + (to - from) * k, from + (to - from) * k, 1);
    }
}
