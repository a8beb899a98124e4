using System.Numerics;

namespace Kestrune.Game.Play;

/// <summary>The virtual camera's body: where it sits relative to the followed target.</summary>
public sealed class FollowTransposer
{
    /// <summary>Where the camera sits when cruising: the car about a sixth of a 16:9 window's width, the road ahead in view.</summary>
    public static readonly Vector3 CruiseOffset = new(0f, 3.3f, -7.8f);
    /// <summary>Offset in the target's heading (x right, y up, z forward; negative z is behind).</summary>
    public Vector3 followOffset = CruiseOffset;
    /// <summary>Seconds to close most of the gap, sideways, up and along the heading.</summary>
    public float xDamping = 0.12f, yDamping = 0.2f, zDamping = 0.15f;
}
