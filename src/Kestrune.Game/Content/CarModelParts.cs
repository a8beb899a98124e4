using Kestrune.Engine.Core;
using Kestrune.Engine.Rendering;

namespace Kestrune.Game.Content;

/// <summary>
/// The parts of a built car model that the driving controller and the death sequence need.
/// Everything hangs under <see cref="root"/>; the car faces +Z with its wheels on y = 0.
/// </summary>
public sealed class CarModelParts
{
    public int idCar, idColor;
    public GameObject root;
    /// <summary>Body, cabin, windows and bumpers (one object, so it can be hidden or tinted at once).</summary>
    public GameObject body;
    /// <summary>Head and tail lamps' glow; the controller's <c>ObjLight</c>. Starts inactive.</summary>
    public GameObject lights;
    /// <summary>Visible wheel meshes (the wheel poses go here): front-left, front-right, rear-left, rear-right.</summary>
    public Transform wheelFL, wheelFR, wheelRL, wheelRR;
    /// <summary>Left and right rear anchors of the nitro trail effect (<c>transFx1</c>, <c>transFx2</c>).</summary>
    public Transform trailLeft, trailRight;
    /// <summary>Skid mark ribbons under the rear wheels, emitting off.</summary>
    public TrailRenderer skidLeft, skidRight;
    /// <summary>Ground dust under the car (not playing), for the ground-contact effect.</summary>
    public ParticleSystem dust;
    /// <summary>
    /// Four loose tyres (FL, FR, RL, RR) sitting inside the visible wheels, slightly smaller so they stay hidden
    /// while driving; the death sequence gives them colliders and bodies and throws them.
    /// </summary>
    public GameObject[] looseTyres = new GameObject[4];
    public float wheelRadius, wheelWidth;
    /// <summary>Body box for a chassis collider: centre and full size in the root's space.</summary>
    public System.Numerics.Vector3 bodyCenter, bodySize;

    public Transform[] Wheels => new[] { wheelFL, wheelFR, wheelRL, wheelRR };
}
