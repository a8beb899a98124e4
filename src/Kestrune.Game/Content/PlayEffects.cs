/*
 * Supplies particle effects: Make prefers the registered prefab of a name and otherwise builds an
 * object whose particle system is set up by the given callback. CoinBurst, Firework and Explosion
 * fit that callback; each adjusts the settings made by Burst and then adds its own bursts.
 */
using System.Numerics;
using Kestrune.Engine.Rendering;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Content;

/// <summary>The level's own effects: coin pick-up sparkle, finish fireworks, the car's explosion.</summary>
public static class PlayEffects
{
    /// <summary>The shared effect of that resource name under <paramref name="parent"/>, or a plain one of ours.</summary>
    public static Kestrune.Engine.Core.GameObject Make(string resource, Kestrune.Engine.Core.Transform parent, Action<ParticleSystem> fallback)
    {
        var prefab = Kestrune.Engine.Core.Resources.Load<Kestrune.Engine.Core.Prefab>(resource);
        if (prefab is not null)
        {
            var made = prefab.Instantiate(parent);
            // Inactive children count too. A prefab without a particle system is destroyed at
            // once, and the plain effect takes its place.
            if (made.GetComponentInChildren<ParticleSystem>(true) is not null) return made;
            Kestrune.Engine.Core.EngineObject.DestroyImmediate(made);
        }
        var go = new Kestrune.Engine.Core.GameObject(resource, parent);
        var ps = go.AddComponent<ParticleSystem>();
        fallback(ps);
        // Set after the callback, so this value wins over any the callback chose.
        ps.playOnAwake = true;
        return go;
    }

    static ParticleSettings Burst(Color a, Color b, float speed, float size, float life, float gravity)
    {
        var s = ParticleSettings.Default;
        // At a rate of 0 nothing is emitted over time, so each caller must set bursts. Speed, size
        // and life are upper limits: speed 4 gives 2 to 4.
        s.looping = false; s.duration = 1f; s.rateOverTime = 0f; s.shape = ParticleShape.Sphere;
        s.startColor = a; s.startColorB = b; s.endColor = b.WithAlpha(0f);
        s.startSpeed = new FloatRange(speed * 0.5f, speed); s.startSize = new FloatRange(size * 0.6f, size);
        s.startLifetime = new FloatRange(life * 0.6f, life); s.gravity = gravity; s.drag = 1.5f; s.blend = ParticleBlend.Additive;
        s.maxParticles = 60;
        return s;
    }

    public static void CoinBurst(ParticleSystem ps)
    {
        ps.settings = Burst(new Color(1f, 0.9f, 0.3f), new Color(1f, 0.6f, 0.1f), 4f, 0.25f, 0.6f, 0.3f);
        ps.bursts = new[] { new ParticleBurst(0f, 24) };
    }

    public static void Firework(ParticleSystem ps)
    {
        var s = Burst(new Color(1f, 0.3f, 0.3f), new Color(0.3f, 0.6f, 1f), 9f, 0.35f, 1.4f, 0.4f);
        s.looping = true; s.duration = 0.8f;
        ps.settings = s;
        ps.bursts = new[] { new ParticleBurst(0f, 60) };
    }

    public static void Explosion(ParticleSystem ps)
    {
        var s = Burst(new Color(1f, 0.75f, 0.2f), new Color(0.9f, 0.25f, 0.05f), 10f, 1.2f, 1.2f, -0.2f);
        // The two bursts add up to 120 particles, more than the cap of 60 set by Burst.
        s.endSizeFactor = 2.5f; s.maxParticles = 200;
        ps.settings = s;
        ps.bursts = new[] { new ParticleBurst(0f, 80), new ParticleBurst(0.15f, 40) };
        ps.playOnAwake = false;
    }
}
