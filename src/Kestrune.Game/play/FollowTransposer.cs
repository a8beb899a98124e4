using System.Numerics;

namespace Kestrune.Game.Play;

/// <summary>The virtual camera's body: where it sits relative to the followed target.</summary>
public sealed class FollowTransposer
{
    /// <summary>Offset in the target's heading (x right, y up, z forward; negative z is behind).</summary>
    public Vector3 followOffset = new(0f, 2.3f, -4.5f);
    /// <summary>Seconds to close most of the gap, sideways, up and along the heading.</summary>
    public float xDamping = 0.12f, yDamping = 0.2f, zDamping = 0.15f;
}
