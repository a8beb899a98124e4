using System.Numerics;

namespace Kestrune.Game.Screens.Kit;

/// <summary>
/// Where the ads sit on the 1920 × 1080 reference canvas, so that no control is laid out under them:
/// the banner along the bottom edge (centred) and the medium rectangle at the centre-left.
/// </summary>
public static class AdZones
{
    public const float BannerHeight = 130f;
    /// <summary>Left edge distance, size and vertical centre offset of the medium rectangle (anchored left-middle).</summary>
    public const float MrecLeft = 30f;
    public static readonly Vector2 MrecSize = new(640, 540);

    /// <summary>Left edge of a card kept clear of the medium rectangle (anchored left).</summary>
    public const float RightOfMrec = MrecLeft + 640 + 50;
}
