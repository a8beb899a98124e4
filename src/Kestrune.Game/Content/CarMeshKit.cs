/*
 * Adds simple solids to mesh builders that the caller owns, so many pieces of a car end up in a
 * few meshes. The lamp and exhaust helpers do two jobs at once: they draw the lens or pipe into
 * the body and note in a Layout where the glow or the trail belongs. CarModelBuilder reads that
 * layout after the design's build delegate has run. Positions are in the car's own space, with +Z
 * forward and y = 0 at the wheels' feet.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Rendering;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Content;

/// <summary>Mesh pieces shared by the car designs of <see cref="CarModelBuilder"/>: beams, lamps, bumpers, wings (geometry only, no objects).</summary>
internal static class CarMeshKit
{
    /// <summary>
    /// Colours go in with each piece, so paint, trim, chrome and lenses share one body mesh and one
    /// white material.
    /// </summary>
    public static readonly Color Trim = new(0.11f, 0.11f, 0.12f);
    public static readonly Color Chrome = new(0.8f, 0.82f, 0.86f);
    public static readonly Color Glass = new(0.16f, 0.22f, 0.3f);
    public static readonly Color HeadLens = new(0.85f, 0.86f, 0.8f);
    public static readonly Color TailLens = new(0.5f, 0.05f, 0.05f);
    public static readonly Color Plate = new(0.93f, 0.93f, 0.9f);

    /// <summary>A square bar from a to b.</summary>
    public static void Beam(MeshBuilder b, Vector3 from, Vector3 to, float thickness, Color c)
    {
        var d = to - from;
        float len = d.Length();
        // Returns before d / len, which would yield NaN for two equal points.
        if (len < 1e-4f) return;
        // A look rotation needs an up vector that is not parallel to the direction. Within about
        // 18 degrees of vertical (cosine above 0.95) Z takes over: an upright such as d = (0,
        // 0.55, 0) gives a dot product of 1.
        var up = MathF.Abs(Vector3.Dot(d / len, Vector3.UnitY)) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        // The box is long in its local Z and centred on the midpoint, so turning Z onto d makes
        // its ends land on from and to.
        b.AddBox((from + to) * 0.5f, new Vector3(thickness, thickness, len), c, MathEx.LookRotation(d, up));
    }

    /// <summary>Lamps as a mirrored pair at ±x.</summary>
    public static void Pair(MeshBuilder b, float x, float y, float z, Vector3 size, Color c)
    {
        b.AddBox(new Vector3(-x, y, z), size, c);
        b.AddBox(new Vector3(x, y, z), size, c);
    }

    /// <summary>Where a car's lamps, exhausts and details sit, collected while its body is built.</summary>
    public sealed class Layout
    {
        public readonly List<(Vector3 pos, Vector3 size)> head = new(), tail = new();
        public Vector3 exhaustL, exhaustR;
    }

    public static void HeadLamps(MeshBuilder body, Layout lay, float x, float y, float z, Vector3 size)
    {
        Pair(body, x, y, z, size, HeadLens);
        // The glow sits 0.012 in front of the lens so their faces do not coincide and flicker.
        // Tail lamps shift the other way, since they face -Z.
        lay.head.Add((new Vector3(-x, y, z + 0.012f), size));
        lay.head.Add((new Vector3(x, y, z + 0.012f), size));
    }

    public static void TailLamps(MeshBuilder body, Layout lay, float x, float y, float z, Vector3 size)
    {
        Pair(body, x, y, z, size, TailLens);
        lay.tail.Add((new Vector3(-x, y, z - 0.012f), size));
        lay.tail.Add((new Vector3(x, y, z - 0.012f), size));
    }

    public static void Exhausts(MeshBuilder body, Layout lay, float x, float y, float z)
    {
        // A quarter turn about X brings the cylinder's Y axis onto Z, so the pipes lie along the
        // car.
        var along = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        body.AddCylinder(new Vector3(-x, y, z), 0.05f, 0.22f, 8, Chrome, along);
        body.AddCylinder(new Vector3(x, y, z), 0.05f, 0.22f, 8, Chrome, along);
        // Half the pipe is 0.11 long, so 0.12 puts the trail anchor 0.01 behind its open end.
        lay.exhaustL = new Vector3(-x, y, z - 0.12f);
        lay.exhaustR = new Vector3(x, y, z - 0.12f);
    }

    /// <summary>
    /// A glass cabin with a painted roof and pillars: the glass block runs from the belt line to the roof,
    /// its top smaller and offset so the screens slope.
    /// </summary>
    public static void Cabin(MeshBuilder body, MeshBuilder glass, float beltY, float roofY, float bottomZ0, float bottomZ1, float topZ0, float topZ1,
        float bottomWidth, float topWidth, Color paint, float pillar = 0.07f)
    {
        var bc = new Vector3(0, beltY, (bottomZ0 + bottomZ1) * 0.5f);
        var tc = new Vector3(0, roofY, (topZ0 + topZ1) * 0.5f);
        // Z0 is the rear edge and Z1 the front, so Z1 must be the larger or the block's length
        // turns negative.
        glass.AddFrustumBlock(bc, new Vector2(bottomWidth, bottomZ1 - bottomZ0), tc, new Vector2(topWidth, topZ1 - topZ0), Glass);
        // Half of the 0.07 thickness is added to roofY, so the roof rests on the glass: roofY =
        // 1.2 gives a top at 1.27. Anything laid on the roof must clear that height.
        body.AddBox(tc + new Vector3(0, 0.035f, 0), new Vector3(topWidth + 0.04f, 0.07f, topZ1 - topZ0 + 0.06f), paint);
        float bx = bottomWidth * 0.5f, tx = topWidth * 0.5f;
        foreach (float s in stackalloc[] { -1f, 1f })
        {
            Beam(body, new Vector3(s * bx, beltY, bottomZ1), new Vector3(s * tx, roofY, topZ1), pillar, paint); // A
            Beam(body, new Vector3(s * bx, beltY, bottomZ0), new Vector3(s * tx, roofY, topZ0), pillar, paint); // C
            Beam(body, new Vector3(s * (bx + tx) * 0.5f, beltY, (bottomZ0 + bottomZ1) * 0.5f), new Vector3(s * tx, roofY, (topZ0 + topZ1) * 0.5f), pillar * 0.8f, paint); // B
        }
    }

    /// <summary>A rear wing on two struts.</summary>
    public static void Wing(MeshBuilder body, float width, float y, float z, float chord, Color c, float strutH = 0.2f)
    {
        body.AddBox(new Vector3(0, y, z), new Vector3(width, 0.05f, chord), c);
        body.AddBox(new Vector3(-width * 0.5f, y, z), new Vector3(0.04f, 0.16f, chord + 0.04f), c);
        body.AddBox(new Vector3(width * 0.5f, y, z), new Vector3(0.04f, 0.16f, chord + 0.04f), c);
        // Struts hang from the blade's centre line: y = 0.95 with strutH = 0.2 spans 0.95 down to
        // 0.75.
        body.AddBox(new Vector3(-width * 0.3f, y - strutH * 0.5f, z), new Vector3(0.05f, strutH, 0.1f), Trim);
        body.AddBox(new Vector3(width * 0.3f, y - strutH * 0.5f, z), new Vector3(0.05f, strutH, 0.1f), Trim);
    }

    public static void Mirrors(MeshBuilder body, float x, float y, float z, Color c)
    {
        Pair(body, x, y, z, new Vector3(0.12f, 0.08f, 0.1f), c);
    }
}
