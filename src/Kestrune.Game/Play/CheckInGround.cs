/*
 * Awake caches the particle system and parent body; Update then reconciles the effect's playing
 * state with a fresh ground ray.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Rendering;

namespace Kestrune.Game.Play;

/// <summary>Ground dust: plays its effect while a short ray down from it touches something.</summary>
public class CheckInGround : Component
{
    public int layer;
    public ParticleSystem objFx;
    Rigidbody _own;

    protected override void Awake()
    {
        objFx = GetComponent<ParticleSystem>();
        _own = GetComponentInParent<Rigidbody>();
    }

    protected override void Update()
    {
        if (!objFx) return;
        // Casts along world down, so tilting the object does not tilt the ray.
        bool hit = Physics.Raycast(transform.position, -Vector3.UnitY, out _, 0.5f, _own);
        // Checking isPlaying limits Play and Stop to changes of contact, not every frame.
        if (hit && !objFx.isPlaying) objFx.Play();
        else if (!hit && objFx.isPlaying) objFx.Stop();
    }
}
