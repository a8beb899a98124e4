/*
 * Creates particle effects in code. Each builder starts from Base, adjusts the settings and
 * attaches a system with Add; effects of several layers put the extra systems on child objects.
 * The Effects table pairs names with builders, while Trail wraps BuildTrail in a prefab for one
 * id. Smoke, dust, coin and fireworks play on awake, whereas explosion and trails are built with
 * playOnAwake off and stay silent until something plays them. DustSettings is also used for the
 * dust system built into each car.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Rendering;

namespace Kestrune.Game.Content;

/// <summary>
/// Particle effects of the level: drift smoke, dust, coin pick-up, explosion, fireworks
/// ("fx/smoke", "fx/dust", "fx/coin", "fx/explosion", "fx/fireworks") and the six nitro trails ("trails/trail_{id}").
/// Nitro trails shoot backwards along the holder's -Z and stay behind in the world while the car moves on;
/// they wait for Play (the car plays them while nitro is held or it drifts), so spawning one shows nothing.
/// </summary>
public static class EffectPrefabs
{
    /// <summary>
    /// Has to equal the length of s_trails; valid ids are 0 to 5, because BuildTrail uses the id
    /// directly as an index.
    /// </summary>
    public const int TrailCount = 6;
    public static string TrailName(int id) => $"trails/trail_{id}";

    /// <summary>
    /// Takes three min/max pairs and leaves the rest at the engine's defaults, so a builder must
    /// set whatever else it depends on. Speeds may be negative, and then the minimum is the more
    /// negative one.
    /// </summary>
    static ParticleSettings Base(float lifeMin, float lifeMax, float speedMin, float speedMax, float sizeMin, float sizeMax)
    {
        var s = ParticleSettings.Default;
        s.startLifetime = new FloatRange(lifeMin, lifeMax);
        s.startSpeed = new FloatRange(speedMin, speedMax);
        s.startSize = new FloatRange(sizeMin, sizeMax);
        return s;
    }

    /// <summary>Low brown puffs kicked up from the ground.</summary>
    public static ParticleSettings DustSettings(float scale = 1f)
    {
        // Scale changes speed, size and emitter radius but not lifetime or rate. At 0.6 the speed
        // is 0.3 to 0.96 and the size 0.24 to 0.48, while the number of puffs stays the same.
        var s = Base(0.6f, 1.1f, 0.5f * scale, 1.6f * scale, 0.4f * scale, 0.8f * scale);
        s.shape = ParticleShape.Hemisphere; s.shapeRadius = 0.4f * scale;
        s.startColor = new Color(0.62f, 0.52f, 0.38f, 0.55f); s.startColorB = new Color(0.72f, 0.64f, 0.5f, 0.45f);
        // The end alpha of 0 makes a puff fade out instead of vanishing at the end of its life.
        s.endColor = new Color(0.75f, 0.68f, 0.55f, 0f);
        // At 18 puffs a second living at most 1.1 s, about 20 exist at once, well under the limit
        // of 60.
        s.endSizeFactor = 2.2f; s.rateOverTime = 18f; s.gravity = -0.02f; s.drag = 1.5f; s.maxParticles = 60;
        return s;
    }

    /// <summary>White-grey tyre smoke that billows and drifts up.</summary>
    public static ParticleSettings SmokeSettings()
    {
        var s = Base(1.0f, 1.7f, 0.4f, 1.2f, 0.5f, 0.9f);
        s.shape = ParticleShape.Hemisphere; s.shapeRadius = 0.25f;
        s.startColor = new Color(0.92f, 0.92f, 0.92f, 0.5f); s.startColorB = new Color(0.8f, 0.8f, 0.82f, 0.45f);
        s.endColor = new Color(0.9f, 0.9f, 0.92f, 0f);
        // At most 28 x 1.7, about 48 particles, are alive at once, so the limit of 80 does not cut
        // the smoke off.
        s.endSizeFactor = 3.2f; s.rateOverTime = 28f; s.gravity = -0.05f; s.drag = 1.2f; s.maxParticles = 80;
        return s;
    }

    static GameObject Child(GameObject parent, string name, Vector3 pos)
    {
        var go = new GameObject(name, parent.transform);
        go.transform.localPosition = pos;
        return go;
    }

    /// <summary>
    /// Without bursts the array is empty and emission comes from the rates alone; the one-shot
    /// effects do the reverse, with a rate of 0 and bursts.
    /// </summary>
    static ParticleSystem Add(GameObject go, ParticleSettings s, bool playOnAwake, params ParticleBurst[] bursts)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.settings = s;
        ps.playOnAwake = playOnAwake;
        ps.bursts = bursts;
        return ps;
    }

    static void BuildSmoke(GameObject go) => Add(go, SmokeSettings(), true);
    static void BuildDust(GameObject go) => Add(go, DustSettings(), true);

    static void BuildCoin(GameObject go)
    {
        var s = Base(0.35f, 0.7f, 2.5f, 5f, 0.12f, 0.26f);
        // No looping and no rate: the single burst of 28 below is the whole effect, and it fits
        // the limit of 40.
        s.looping = false; s.duration = 0.6f; s.rateOverTime = 0f; s.shape = ParticleShape.Sphere; s.shapeRadius = 0.3f;
        s.startColor = new Color(1f, 0.9f, 0.3f); s.startColorB = new Color(1f, 1f, 0.75f);
        s.endColor = new Color(1f, 0.75f, 0.1f, 0f); s.endSizeFactor = 0.3f; s.gravity = 0.4f; s.drag = 2.5f;
        s.blend = ParticleBlend.Additive; s.maxParticles = 40;
        Add(go, s, true, new ParticleBurst(0f, 28));
        // A single particle without speed or radius, so it stays in the centre and only grows,
        // from 1.4 by the factor 2.4 to about 3.4.
        var ring = Base(0.25f, 0.3f, 0f, 0f, 1.4f, 1.4f);
        ring.looping = false; ring.duration = 0.3f; ring.rateOverTime = 0f; ring.shape = ParticleShape.Sphere; ring.shapeRadius = 0f;
        ring.startColor = ring.startColorB = new Color(1f, 0.95f, 0.6f, 0.8f); ring.endColor = new Color(1f, 0.8f, 0.2f, 0f);
        // Local space keeps the flash attached to its holder if that moves.
        ring.endSizeFactor = 2.4f; ring.blend = ParticleBlend.Additive; ring.maxParticles = 2; ring.simulationSpace = SimulationSpace.Local;
        Add(Child(go, "Flash", Vector3.Zero), ring, true, new ParticleBurst(0f, 1));
    }

    static void BuildExplosion(GameObject go)
    {
        var fire = Base(0.4f, 0.9f, 3f, 8f, 1.0f, 2.0f);
        fire.looping = false; fire.duration = 1f; fire.rateOverTime = 0f; fire.shape = ParticleShape.Sphere; fire.shapeRadius = 0.8f;
        fire.startColor = new Color(1f, 0.75f, 0.2f); fire.startColorB = new Color(1f, 0.35f, 0.05f);
        fire.endColor = new Color(0.6f, 0.1f, 0.02f, 0f); fire.endSizeFactor = 2.2f; fire.drag = 3f; fire.gravity = -0.15f;
        // The limit equals the two bursts together, 50 + 20. The first particles live at least 0.4
        // s, so all 50 are still there when the second burst comes at 0.12 s; a lower limit would
        // leave no room for part of it.
        fire.blend = ParticleBlend.Additive; fire.maxParticles = 70;
        Add(go, fire, false, new ParticleBurst(0f, 50), new ParticleBurst(0.12f, 20));

        var smoke = Base(1.4f, 2.4f, 1.5f, 4f, 1.2f, 2.2f);
        smoke.looping = false; smoke.duration = 1f; smoke.rateOverTime = 0f; smoke.shape = ParticleShape.Hemisphere; smoke.shapeRadius = 1f;
        smoke.startColor = new Color(0.2f, 0.18f, 0.17f, 0.75f); smoke.startColorB = new Color(0.35f, 0.33f, 0.32f, 0.6f);
        smoke.endColor = new Color(0.4f, 0.4f, 0.4f, 0f); smoke.endSizeFactor = 2.6f; smoke.drag = 1.5f; smoke.gravity = -0.12f;
        // The short delay lets the fire show before the dark smoke covers it.
        smoke.maxParticles = 40; smoke.startDelay = 0.08f;
        Add(Child(go, "Smoke", Vector3.Zero), smoke, false, new ParticleBurst(0f, 36));

        var sparks = Base(0.8f, 1.5f, 6f, 13f, 0.12f, 0.22f);
        sparks.looping = false; sparks.duration = 1f; sparks.rateOverTime = 0f; sparks.shape = ParticleShape.Hemisphere; sparks.shapeRadius = 0.5f;
        sparks.startColor = new Color(1f, 0.9f, 0.5f); sparks.startColorB = new Color(1f, 0.6f, 0.2f);
        // Full gravity makes the sparks fall, in contrast to fire and smoke, whose negative values
        // let them rise.
        sparks.endColor = new Color(1f, 0.3f, 0.05f, 0f); sparks.gravity = 1f; sparks.drag = 0.5f; sparks.endSizeFactor = 0.5f;
        sparks.blend = ParticleBlend.Additive; sparks.maxParticles = 60;
        Add(Child(go, "Sparks", Vector3.Zero), sparks, false, new ParticleBurst(0f, 45));
    }

    static readonly Color[] s_fireworkColors =
    {
        new(1f, 0.25f, 0.3f), new(0.3f, 0.8f, 1f), new(1f, 0.85f, 0.2f), new(0.5f, 1f, 0.4f), new(0.85f, 0.4f, 1f), new(1f, 0.55f, 0.15f),
    };

    /// <summary>Shells bursting above the finish line in turns, for as long as the object is active.</summary>
    static void BuildFireworks(GameObject go)
    {
        for (int i = 0; i < 6; i++)
        {
            // Two rows of three, the second moved by 3: x = -6, 0, 6 and then -3, 3, 9.
            float x = (i % 3 - 1) * 6f + (i >= 3 ? 3f : 0f);
            // The remainder scatters the heights in a fixed pattern, the same each time: i = 0 to
            // 5 gives 9, 11, 13, 10, 12, 9. The depth alternates between 2 and 5.
            var shell = Child(go, "Shell" + i, new Vector3(x, 9f + (i * 37 % 5), 2f + (i % 2) * 3f));
            var s = Base(1.0f, 1.6f, 5f, 7.5f, 0.25f, 0.4f);
            // Six shells started 0.4 s apart (0 to 2.0) fill the 2.4 s loop evenly; with another
            // number of shells, change the duration or the step as well.
            s.looping = true; s.duration = 2.4f; s.rateOverTime = 0f; s.startDelay = i * 0.4f;
            s.shape = ParticleShape.Sphere; s.shapeRadius = 0.2f;
            var c = s_fireworkColors[i % s_fireworkColors.Length];
            s.startColor = c; s.startColorB = Color.Lerp(c, Color.White, 0.5f);
            s.endColor = c.WithAlpha(0f); s.gravity = 0.25f; s.drag = 1.6f; s.endSizeFactor = 0.4f;
            // A particle lives at most 1.6 s of the 2.4 s loop, so one burst of 80 is gone before
            // the next and 90 is enough.
            s.blend = ParticleBlend.Additive; s.maxParticles = 90;
            Add(shell, s, true, new ParticleBurst(0f, 80));
        }
    }

    /// <summary>
    /// The values spark and gravity matter only when sparks is true; a look that leaves it out,
    /// like the first one, gets no spark system.
    /// </summary>
    struct TrailLook { public Color core, coreB, flame, flameB, end; public bool sparks; public Color spark; public float gravity; }

    /// <summary>
    /// The index is the trail id, so reordering changes which trail a name shows.
    /// </summary>
    static readonly TrailLook[] s_trails =
    {
        new() { core = new(0.8f, 0.95f, 1f), coreB = new(0.5f, 0.8f, 1f), flame = new(0.15f, 0.45f, 1f), flameB = new(0.3f, 0.7f, 1f), end = new(0.1f, 0.2f, 0.9f, 0f) },
        new() { core = new(1f, 0.9f, 0.5f), coreB = new(1f, 0.7f, 0.3f), flame = new(1f, 0.35f, 0.05f), flameB = new(1f, 0.55f, 0.1f), end = new(0.6f, 0.1f, 0f, 0f), sparks = true, spark = new(1f, 0.6f, 0.2f), gravity = 0.6f },
        new() { core = new(0.8f, 1f, 0.85f), coreB = new(0.5f, 1f, 0.6f), flame = new(0.1f, 0.85f, 0.35f), flameB = new(0.3f, 1f, 0.5f), end = new(0f, 0.5f, 0.2f, 0f), sparks = true, spark = new(0.7f, 1f, 0.7f), gravity = -0.2f },
        new() { core = new(0.95f, 0.85f, 1f), coreB = new(0.8f, 0.6f, 1f), flame = new(0.55f, 0.15f, 1f), flameB = new(0.8f, 0.3f, 1f), end = new(0.3f, 0f, 0.6f, 0f), sparks = true, spark = new(0.9f, 0.9f, 1f), gravity = 0f },
        new() { core = new(1f, 0.97f, 0.7f), coreB = new(1f, 0.9f, 0.45f), flame = new(1f, 0.75f, 0.1f), flameB = new(1f, 0.85f, 0.3f), end = new(0.8f, 0.5f, 0f, 0f), sparks = true, spark = new(1f, 0.9f, 0.4f), gravity = 0.8f },
        new() { core = new(1f, 1f, 1f), coreB = new(1f, 0.9f, 0.9f), flame = new(1f, 0.2f, 0.2f), flameB = new(0.2f, 0.4f, 1f), end = new(0.5f, 1f, 0.3f, 0f), sparks = true, spark = new(1f, 1f, 0.3f), gravity = 0.1f },
    };

    /// <summary>A nitro effect: a short local glow at the pipe, a flame stream left behind, and sparks for some looks.</summary>
    static void BuildTrail(GameObject go, int id)
    {
        // Ids outside the table fall back to the nearest look: -1 uses the first and 9 the last.
        var look = s_trails[Math.Clamp(id, 0, s_trails.Length - 1)];
        // Negative speeds drive the particles against the cone's direction, which sends the stream
        // backwards along -Z.
        var flame = Base(0.25f, 0.45f, -7f, -4f, 0.35f, 0.55f);
        flame.shape = ParticleShape.Cone; flame.coneAngle = 8f; flame.shapeRadius = 0.05f;
        // The rate per distance keeps the stream dense at speed: at 20 m/s it adds 100 particles a
        // second to the 70 per second.
        flame.rateOverTime = 70f; flame.rateOverDistance = 5f;
        flame.startColor = look.flame; flame.startColorB = look.flameB; flame.endColor = look.end;
        // The stream blends normally so its colour reads true over bright grass and pale sand alike;
        // the core and sparks add light on top.
        flame.startColor = Color.Lerp(look.flame, Color.White, 0.3f).WithAlpha(0.9f); flame.startColorB = look.flameB.WithAlpha(0.85f);
        // At 30 m/s about 220 particles a second live up to 0.45 s, roughly 99 at once, so 160
        // leaves room for higher speeds.
        flame.endSizeFactor = 0.25f; flame.blend = ParticleBlend.Alpha; flame.maxParticles = 160;
        Add(go, flame, false);

        var core = Base(0.08f, 0.14f, -5f, -3.5f, 0.22f, 0.3f);
        core.shape = ParticleShape.Cone; core.coneAngle = 3f; core.shapeRadius = 0.02f; core.rateOverTime = 60f;
        core.startColor = look.core; core.startColorB = look.coreB; core.endColor = look.flame.WithAlpha(0f);
        // Local space holds the core at the pipe, while the flame stream is left behind in the
        // world.
        core.endSizeFactor = 0.5f; core.blend = ParticleBlend.Additive; core.maxParticles = 20; core.simulationSpace = SimulationSpace.Local;
        Add(Child(go, "Core", Vector3.Zero), core, false);

        if (id == 5)
        {
            // the rainbow: one more stream per colour band
            Color[] bands = { new(1f, 0.6f, 0.1f), new(1f, 0.95f, 0.2f), new(0.3f, 1f, 0.35f), new(0.7f, 0.3f, 1f) };
            for (int i = 0; i < bands.Length; i++)
            {
                // Each band keeps the flame's cone and speed and blends towards the next band's
                // colour; the remainder makes the last band, i = 3, take the first colour.
                var b = flame; b.startColor = bands[i].WithAlpha(0.9f); b.startColorB = bands[(i + 1) % bands.Length].WithAlpha(0.85f); b.endColor = bands[i].WithAlpha(0f);
                // Lower rates than the main flame's, because four bands run beside it: at 20 m/s
                // one emits 65 a second for up to 0.55 s, about 36 alive out of 60.
                b.rateOverTime = 25f; b.rateOverDistance = 2f; b.maxParticles = 60; b.startLifetime = new FloatRange(0.3f, 0.55f);
                // Stacks the bands at -0.075, -0.025, 0.025 and 0.075. The 1.5 centres exactly
                // four bands, so another count needs (count - 1) / 2.
                Add(Child(go, "Band" + i, new Vector3(0, 0.05f * (i - 1.5f), 0)), b, false);
            }
        }
        if (look.sparks)
        {
            var sp = Base(0.3f, 0.7f, -6f, -2f, 0.06f, 0.12f);
            // The cone is much wider than the flame's 8 degrees, so the sparks spray out around
            // the stream.
            sp.shape = ParticleShape.Cone; sp.coneAngle = 30f; sp.rateOverTime = 30f;
            sp.startColor = look.spark; sp.startColorB = Color.White; sp.endColor = look.spark.WithAlpha(0f);
            // The sign comes from the look: 0.6 lets the sparks fall, -0.2 lets them rise.
            sp.gravity = look.gravity; sp.blend = ParticleBlend.Additive; sp.maxParticles = 40;
            Add(Child(go, "Sparks", Vector3.Zero), sp, false);
        }
    }

    /// <summary>
    /// The lambda keeps the id, and the objects are built only when the prefab's callback runs on a
    /// holder.
    /// </summary>
    public static Prefab Trail(int id) => new(TrailName(id), go => BuildTrail(go, id));

    /// <summary>
    /// A new named effect needs an entry here with its builder; trails are left out because their
    /// builder also takes an id.
    /// </summary>
    public static readonly (string name, Action<GameObject> build)[] Effects =
    {
        ("fx/smoke", BuildSmoke), ("fx/dust", BuildDust), ("fx/coin", BuildCoin), ("fx/explosion", BuildExplosion), ("fx/fireworks", BuildFireworks),
    };
}
