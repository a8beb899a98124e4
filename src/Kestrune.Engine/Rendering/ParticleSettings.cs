using System.Numerics;
using Kestrune.Engine.Platform;

namespace Kestrune.Engine.Rendering;

/// <summary>A value picked uniformly between min and max.</summary>
public struct FloatRange(float min, float max)
{
    public float min = min, max = max;
    public FloatRange(float value) : this(value, value) { }
    public static implicit operator FloatRange(float v) => new(v, v);
}

public enum ParticleShape
{
    /// <summary>From the origin in every direction.</summary>
    Sphere,
    /// <summary>From the origin within <see cref="ParticleSettings.coneAngle"/> of +Z (the object's forward).</summary>
    Cone,
    /// <summary>Anywhere in a box of <see cref="ParticleSettings.boxSize"/>, moving along +Y.</summary>
    Box,
    /// <summary>The upper half of a sphere (dust, smoke).</summary>
    Hemisphere,
}

public enum SimulationSpace
{
    /// <summary>Particles move with the object (a glow that follows its holder).</summary>
    Local,
    /// <summary>Particles stay where they were born (smoke and trails left behind).</summary>
    World,
}

public enum ParticleBlend { Alpha, Additive }

/// <summary>A number of particles emitted at a time after the start of each cycle.</summary>
public struct ParticleBurst(float time, int count, int cycles = 1, float interval = 0.1f)
{
    public float time = time;
    public int count = count;
    public int cycles = cycles;
    public float interval = interval;
}

/// <summary>The tunable behaviour of a particle effect.</summary>
public struct ParticleSettings
{
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float duration;
    /// <summary>Starts the next cycle when one ends; otherwise the effect stops emitting after one cycle.</summary>
    public bool looping;
    /// <summary>Delay in seconds from Play to the first emission.</summary>
    public float startDelay;
    public FloatRange startLifetime;
    public FloatRange startSpeed;
    public FloatRange startSize;
    /// <summary>Size at the end of life as a factor of the start size (1 = unchanged).</summary>
    public float endSizeFactor;
    /// <summary>Colour at birth (a random mix between the two) and at death; alpha fades along.</summary>
    public Color startColor, startColorB, endColor;
    /// <summary>Gravity factor: 1 falls like a stone, negative rises (smoke).</summary>
    public float gravity;
    /// <summary>Slows particles by this fraction per second (air drag).</summary>
    public float drag;
    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime;
    /// <summary>Particles per metre the holder moves while emitting.</summary>
    public float rateOverDistance;
    public int maxParticles;
    public ParticleShape shape;
    public float shapeRadius;
    public float coneAngle;
    public Vector3 boxSize;
    public SimulationSpace simulationSpace;
    public ParticleBlend blend;
    /// <summary>Counts time in real seconds (effects on paused screens).</summary>
    public bool unscaledTime;
    /// <summary>Velocity that every particle inherits, added in world space (wind, a drift).</summary>
    public Vector3 constantVelocity;

    public static ParticleSettings Default => new()
    {
        duration = 1f, looping = true, startLifetime = 1f, startSpeed = 2f, startSize = 0.3f, endSizeFactor = 1f,
        startColor = Color.White, startColorB = Color.White, endColor = Color.White.WithAlpha(0f),
        gravity = 0f, drag = 0f, rateOverTime = 10f, maxParticles = 200, shape = ParticleShape.Cone,
        shapeRadius = 0.1f, coneAngle = 25f, boxSize = Vector3.One, simulationSpace = SimulationSpace.World,
        blend = ParticleBlend.Alpha,
    };
}

/// <summary>One live particle (world or local position per the simulation space).</summary>
public struct Particle
{
    public Vector3 position, velocity;
    public float age, lifetime, size;
    public Color color;
}
