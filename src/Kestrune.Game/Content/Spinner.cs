/*
 * Composes a turn scaled by frame time onto the local rotation each Update, so speed is
 * independent of frame rate; axis must be unit length.
 */
using System.Numerics;
using Kestrune.Engine.Core;

namespace Kestrune.Game.Content;

/// <summary>Turns its object steadily (coins, saw blades).</summary>
public sealed class Spinner : Component
{
    public Vector3 axis = Vector3.UnitY;
    public float degreesPerSecond = 90f;
    protected override void Update() =>
        transform.localRotation = transform.localRotation * Quaternion.CreateFromAxisAngle(axis, degreesPerSecond * MathEx.Deg2Rad * Time.deltaTime);
}
