/*
 * Turns a track template into a centre line of samples, lays the road along it and then calls the
 * builders for everything on and around the road. Build runs first: CentreLine walks the segments
 * into samples, which are copied to TrackInfo before any builder is called. BuildRoad makes the
 * drawn and solid road from the samples. Pose, Place and Trigger are the helpers the other
 * builders use to put objects at a distance along the road.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Rendering;
using Kestrune.Game.Play;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Content;

/// <summary>
/// Builds a level template into the scene: road pieces (drawn strip plus a flat collision surface),
/// fences, coins, checkpoints (one always at the start line), start and finish triggers, deadly objects
/// tagged "die", a death volume under everything, scenery; and records the centre line on <see cref="TrackInfo"/>.
/// The start line is at the origin facing +Z, with a short run-up behind it.
/// </summary>
public static partial class TrackBuilder
{
    /// <summary>
    /// Step is the longest spacing between samples, and RunUp is the road behind the start line,
    /// where distances are negative. KerbWidth is shared by the road mesh, its collider, the fences
    /// and the gate, so they move together.
    /// </summary>
    const float Step = 2f, RunUp = 12f, KerbWidth = 0.7f;

    /// <summary>
    /// Heading is in degrees, and s is the distance from the start line measured on the level. The
    /// paved flag belongs to the step that ends at this sample.
    /// </summary>
    sealed class Sample { public Vector3 p; public float heading, s; public bool paved = true; }

    public static void Build(GameObject root, TrackTemplate t)
    {
        var level = root.AddComponent<Level>();
        var info = root.AddComponent<TrackInfo>();
        info.roadWidth = t.width;
        var samples = CentreLine(t);
        // The four arrays run in parallel: one index means the same sample in each.
        info.points = samples.Select(x => x.p).ToArray();
        info.headings = samples.Select(x => x.heading).ToArray();
        info.distances = samples.Select(x => x.s).ToArray();
        info.paved = samples.Select(x => x.paved).ToArray();
        float end = samples[^1].s;
        // A finish of zero or less is put 25 m before the road's end, and a set one is kept at
        // least 10 m before it. On a 400 m track, 0 gives 375 and 395 gives 390.
        info.finishDistance = t.finish > 0 ? Math.Min(t.finish, end - 10f) : end - 25f;

        var look = root.AddComponent<WorldLook>();
        look.skyTop = t.skyTop;
        look.skyHorizon = t.skyHorizon;
        look.skyBottom = t.ground;
        look.fogStart = 80f;
        look.fogEnd = 420f;

        BuildRoad(root, t, samples);
        BuildFences(root, t, info);
        BuildCoins(root, t, info, level);
        BuildCheckpoints(root, t, info);
        BuildStartFinish(root, t, info);
        BuildHazards(root, t, info);
        BuildEndWall(root, t, info);
        BuildDeathVolume(root, t, info, samples);
        BuildScenery(root, t, samples);
    }

    static List<Sample> CentreLine(TrackTemplate t)
    {
        var list = new List<Sample>();
        var p = new Vector3(0, 0, -RunUp);
        float heading = 0, s = -RunUp;
        list.Add(new Sample { p = p, heading = 0, s = s });
        // Appends one stretch and moves the shared p, heading and s to its end, so each stretch
        // starts where the last one stopped.
        void Advance(float len, float turnDeg, float rise, bool linear, bool paved)
        {
            // Rounding up keeps steps within 2 m: a length of 5 becomes three steps of 1.67 m.
            int n = Math.Max(1, (int)MathF.Ceiling(len / Step));
            float y0 = p.Y;
            for (int i = 1; i <= n; i++)
            {
                float f = (float)i / n;
                float hPrev = heading;
                heading += turnDeg / n;
                // Stepping along the average of the old and new heading follows the chord of the
                // arc. Using either end alone would skew the curve.
                float hMid = (hPrev + heading) * 0.5f * MathEx.Deg2Rad;
                var dir = new Vector3(MathF.Sin(hMid), 0, MathF.Cos(hMid));
                p += dir * (len / n);
                // The eased curve is level at both ends, so hills join smoothly: a quarter of the
                // way along, only about 16% of the rise is done. The linear form holds its slope
                // right up to the end.
                float k = linear ? f : f * f * (3 - 2 * f);
                p.Y = y0 + rise * k;
                s += len / n;
                list.Add(new Sample { p = p, heading = heading, s = s, paved = paved });
            }
        }
        // Brings p to the origin and s to 0, so the template's distances count from the start
        // line.
        Advance(RunUp, 0, 0, false, true);
        foreach (var seg in t.segments)
        {
            switch (seg.type)
            {
                case "turn":
                    float arc = MathF.Abs(seg.angle) * MathEx.Deg2Rad * MathF.Max(seg.radius, 5f);
                    Advance(arc, seg.angle, seg.rise, false, true);
                    break;
                case "ramp": Advance(seg.length, 0, seg.rise, true, true); break;
                case "gap": Advance(seg.length, 0, seg.rise, true, false); break;
                default: Advance(seg.length, 0, seg.rise, false, true); break;
            }
        }
        return list;
    }

    /// <summary>
    /// The level unit vector to the right of a heading in degrees: 0 gives +X and 90 gives -Z.
    /// </summary>
    static Vector3 Right(float heading) { float h = heading * MathEx.Deg2Rad; return new Vector3(MathF.Cos(h), 0, -MathF.Sin(h)); }

    static void BuildRoad(GameObject root, TrackTemplate t, List<Sample> samples)
    {
        var style = Shapes.RoadStyle.Default;
        style.width = t.width; style.road = t.road; style.kerbA = t.kerbA; style.kerbB = t.kerbB; style.side = t.side; style.kerbWidth = KerbWidth;
        var roads = new GameObject("Road", root.transform);
        int piece = 0;
        int i = 0;
        while (i < samples.Count - 1)
        {
            if (!samples[i + 1].paved) { i++; continue; }
            // The piece starts at the sample where the last gap ended, although that sample is
            // itself flagged unpaved. Otherwise the road would begin one step late.
            int a = i;
            while (i < samples.Count - 1 && samples[i + 1].paved) i++;
            var pts = new List<Vector3>();
            for (int k = a; k <= i; k++) pts.Add(samples[k].p);
            var go = new GameObject("Piece" + piece++, roads.transform) { tag = "road" };
            MeshRenderer.Add(go, Shapes.RoadStrip(pts, style), Material.Default);
            AddRoadCollider(go, pts, t.width * 0.5f + KerbWidth);
        }
    }

    static void AddRoadCollider(GameObject go, List<Vector3> all, float hw)
    {
        // Straight, even stretches become one long quad: fewer shapes for the broad phase to keep.
        var pts = new List<Vector3> { all[0] };
        for (int k = 1; k + 1 < all.Count; k++)
        {
            var a = Vector3.Normalize(all[k] - all[k - 1]);
            var b = Vector3.Normalize(all[k + 1] - all[k]);
            // Keeps a point only where direction or slope changes by more than about 0.08 degrees
            // between neighbouring steps.
            if (Vector3.Dot(a, b) < 0.999999f) pts.Add(all[k]);
        }
        pts.Add(all[^1]);
        int n = pts.Count;
        var v = new Vector3[n * 2];
        for (int k = 0; k < n; k++)
        {
            // Taken from the previous point to the next, or one-sided at the ends. Dropping Y
            // keeps each cross-section level, and neighbouring quads share its two vertices, so
            // the surface has no cracks.
            var tan = pts[Math.Min(k + 1, n - 1)] - pts[Math.Max(k - 1, 0)]; tan.Y = 0;
            // With no level direction left, normalizing would give NaN vertices.
            if (tan.LengthSquared() < 1e-8f) tan = Vector3.UnitZ;
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Vector3.Normalize(tan)));
            v[k * 2] = pts[k] - side * hw;      // left
            v[k * 2 + 1] = pts[k] + side * hw;  // right
        }
        var idx = new int[(n - 1) * 6];
        for (int k = 0; k + 1 < n; k++)
        {
            int l0 = k * 2, r0 = k * 2 + 1, l1 = k * 2 + 2, r1 = k * 2 + 3, o = k * 6;
            // upward-facing winding: l0, l1, r1 and l0, r1, r0
            idx[o] = l0; idx[o + 1] = l1; idx[o + 2] = r1; idx[o + 3] = l0; idx[o + 4] = r1; idx[o + 5] = r0;
        }
        var mc = go.AddComponent<MeshCollider>();
        mc.vertices = v;
        mc.indices = idx;
        mc.friction = 0.2f;
    }

    /// <summary>The pose on the road at a distance and offset, facing along it.</summary>
    static (Vector3 pos, Quaternion rot) Pose(TrackInfo info, float s, float offset)
    {
        var p = info.PointAt(s, offset);
        var rot = MathEx.FromEuler(0, info.HeadingAt(s), 0);
        return (p, rot);
    }

    static GameObject Place(Transform parent, string name, TrackInfo info, float s, float offset, string tag = "Untagged")
    {
        var go = new GameObject(name, parent) { tag = tag };
        var (p, r) = Pose(info, s, offset);
        go.transform.SetPositionAndRotation(p, r);
        return go;
    }

    /// <summary>
    /// Size and centre are in the object's own frame, so the box turns with the road heading that
    /// Place gave it.
    /// </summary>
    static BoxCollider Trigger(GameObject go, Vector3 size, Vector3 center)
    {
        var b = go.AddComponent<BoxCollider>();
        b.size = size; b.center = center; b.isTrigger = true;
        return b;
    }
}
