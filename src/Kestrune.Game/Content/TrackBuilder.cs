using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Rendering;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Content;

/// <summary>One thing the loader objects to: the list it is in ("finish", "checkpoint", "coin row", "hazard", "fence"), its index there, and the message.</summary>
public readonly record struct TrackFault(string What, int Index, string Message);

/// <summary>
/// Builds a level template into the scene: road pieces (drawn strip plus a flat collision surface),
/// fences, coins, checkpoints (one always at the start line), start and finish triggers, deadly objects
/// tagged "die", a death volume under everything, scenery; and records the centre line on <see cref="TrackInfo"/>.
/// The start line is at the origin facing +Z, with a short run-up behind it.
/// </summary>
public static partial class TrackBuilder
{
    const float Step = 2f, RunUp = 12f, KerbWidth = 0.7f;

    internal struct Sample { public Vector3 p; public float heading, s, width, verge, bank; public bool paved; }

    public static void Build(GameObject root, TrackTemplate t)
    {
        var level = root.AddComponent<Level>();
        var info = root.AddComponent<TrackInfo>();
        info.startTime = Time.fixedTime;
        var samples = CentreLine(t);
        FillLine(info, t, samples);

        var look = root.AddComponent<WorldLook>();
        look.skyTop = t.skyTop;
        look.skyHorizon = t.skyHorizon;
        look.skyBottom = t.ground;
        look.fogStart = 80f;
        look.fogEnd = 420f;

        float landY = float.MaxValue;
        foreach (var x in samples) landY = MathF.Min(landY, x.p.Y);
        landY -= t.drop;

        BuildRoad(root, t, samples, landY);
        BuildFences(root, t, info);
        BuildCoins(root, t, info, level);
        BuildCheckpoints(root, t, info);
        BuildStartFinish(root, t, info);
        BuildHazards(root, t, info);
        BuildEndWall(root, t, info);
        BuildDeathVolume(root, t, info, samples, landY);
        BuildScenery(root, t, samples, landY);
    }

    /// <summary>Checks what the template places against its own road: a fault names the file and the entry.</summary>
    public static void Check(TrackTemplate t, string file)
    {
        var faults = Faults(t);
        if (faults.Count > 0) throw new ContentException($"{file}: {faults[0].Message}");
    }

    /// <summary>
    /// Every fault <see cref="Check"/> objects to, in the order it checks: the finish, each checkpoint, then
    /// coin rows, hazards and fences off the road. <see cref="TrackFault.What"/> names the list the entry is in.
    /// </summary>
    public static List<TrackFault> Faults(TrackTemplate t)
    {
        var faults = new List<TrackFault>();
        float length = t.RoadLength();
        var gaps = new List<(float a, float b)>();
        float at = 0;
        foreach (var seg in t.segments)
        {
            float l = TrackTemplate.SegmentLength(seg);
            if (seg.type == "gap") gaps.Add((at, at + l));
            at += l;
        }
        bool OverGap(float s, float margin) => gaps.Any(g => s > g.a - margin && s < g.b + margin);
        float finish = t.finish > 0 ? t.finish : length - 25f;
        if (finish <= 10f || finish > length - 10f) faults.Add(new("finish", 0, $"the finish at {t.finish} m must lie on the road, 10 m or more before its end ({length:F0} m)."));
        else if (OverGap(finish, 2f)) faults.Add(new("finish", 0, $"the finish at {finish} m lies over a gap."));
        for (int i = 0; i < t.checkpoints.Count; i++)
        {
            float c = t.checkpoints[i];
            if (c <= 0 || c >= finish) { faults.Add(new("checkpoint", i, $"checkpoint {i} at {c} m must lie between the start line and the finish ({finish} m).")); continue; }
            // a revive starts here: it needs road under it and some run before a jump
            if (OverGap(c, 0f) || gaps.Any(g => c < g.a && c > g.a - 25f)) { faults.Add(new("checkpoint", i, $"checkpoint {i} at {c} m lies over a gap or less than 25 m before one.")); continue; }
            // and standing on the centre line with room to see what comes
            for (int j = 0; j < t.hazards.Count; j++)
            {
                var h = t.hazards[j];
                if (h.type == "roller" || !ReachesCentre(h)) continue;
                if (c > h.at - 15f && c < h.at + 5f)
                {
                    faults.Add(new("checkpoint", i, $"checkpoint {i} at {c} m: a revive there starts on hazard {j} ({h.type} at {h.at} m) or less than 15 m before it."));
                    break;
                }
            }
        }
        void Range(List<TrackTemplate.Item> items, string what)
        {
            for (int i = 0; i < items.Count; i++)
                if (items[i].at < 0 || items[i].at > length) faults.Add(new(what, i, $"{what} {i} at {items[i].at} m is off the road (0 to {length:F0} m)."));
        }
        Range(t.coins, "coin row");
        Range(t.hazards, "hazard");
        Range(t.fences, "fence");
        return faults;
    }

    /// <summary>The road's centre line as the builder lays it, a point every 2 m or so, run-up first: position, heading (degrees), distance from the start line, road or gap, road width.</summary>
    public static (Vector3 p, float heading, float s, bool paved, float width)[] CentreLinePoints(TrackTemplate t) =>
        CentreLine(t).Select(x => (x.p, x.heading, x.s, x.paved, x.width)).ToArray();

    /// <summary>Whether a hazard moves, or stands close enough to the centre line to catch a car there.</summary>
    public static bool ReachesCentre(TrackTemplate.Item h)
    {
        if (h.type is "crusher" or "hammer" || h.amplitude != 0) return true;
        float half = h.type switch { "spikes" => h.width * 0.5f, "block" => (h.width > 1f ? h.width : 2.2f) * 0.5f, _ => 0.5f };
        return MathF.Abs(h.offset) < half + 1.2f;
    }

    /// <param name="segmentStarts">When given, receives the index of the sample each segment starts at.</param>
    /// <summary>The road's centre line as the run reads it, and where the finish lies on it; returns the road's length.</summary>
    static float FillLine(TrackInfo info, TrackTemplate t, List<Sample> samples)
    {
        info.roadWidth = t.width;
        info.Resize(samples.Count);
        for (int i = 0; i < samples.Count; i++)
        {
            var x = samples[i];
            info.points[i] = x.p; info.headings[i] = x.heading; info.distances[i] = x.s; info.paved[i] = x.paved;
            info.widths[i] = x.width; info.verges[i] = x.verge; info.banks[i] = x.bank;
        }
        float end = samples[^1].s;
        info.finishDistance = t.finish > 0 ? Math.Min(t.finish, end - 10f) : end - 25f;
        return end;
    }

    static List<Sample> CentreLine(TrackTemplate t, List<int> segmentStarts = null)
    {
        var list = new List<Sample>();
        CentreLine(t, list, segmentStarts);
        return list;
    }

    /// <summary>Fills <paramref name="list"/> (emptied first) with the centre line: a list kept from one rebuild to the next allocates nothing.</summary>
    internal static void CentreLine(TrackTemplate t, List<Sample> list, List<int> segmentStarts)
    {
        list.Clear();
        segmentStarts?.Clear();
        var p = new Vector3(0, 0, -RunUp);
        float heading = 0, s = -RunUp;
        list.Add(new Sample { p = p, heading = 0, s = s, width = t.width, verge = t.verge, paved = true });
        void Advance(float len, float turnDeg, float rise, bool linear, bool paved, float width, float verge, float bank)
        {
            int n = Math.Max(1, (int)MathF.Ceiling(len / Step));
            float y0 = p.Y;
            for (int i = 1; i <= n; i++)
            {
                float f = (float)i / n;
                float hPrev = heading;
                heading += turnDeg / n;
                float hMid = (hPrev + heading) * 0.5f * MathEx.Deg2Rad;
                var dir = new Vector3(MathF.Sin(hMid), 0, MathF.Cos(hMid));
                p += dir * (len / n);
                float k = linear ? f : f * f * (3 - 2 * f);
                p.Y = y0 + rise * k;
                s += len / n;
                // a banked bend leans in over its first fifth and out over its last
                float lean = MathF.Min(1f, MathF.Min(f, 1f - f) * 5f);
                list.Add(new Sample { p = p, heading = heading, s = s, paved = paved, width = width, verge = paved ? verge : 0f, bank = bank * lean });
            }
        }
        Advance(RunUp, 0, 0, false, true, t.width, t.verge, 0);
        foreach (var seg in t.segments)
        {
            segmentStarts?.Add(list.Count - 1);
            float w = seg.width > 0 ? seg.width : t.width;
            float v = seg.verge >= 0 ? seg.verge : t.verge;
            switch (seg.type)
            {
                case "turn":
                    Advance(TrackTemplate.SegmentLength(seg), seg.angle, seg.rise, false, true, w, v, MathF.Sign(seg.angle) * MathF.Abs(seg.bank));
                    break;
                case "ramp": Advance(seg.length, 0, seg.rise, true, true, w, v, 0); break;
                case "gap": Advance(seg.length, 0, seg.rise, true, false, w, 0, 0); break;
                default: Advance(seg.length, 0, seg.rise, false, true, w, v, 0); break;
            }
        }
    }

    static Vector3 Right(float heading) { float h = heading * MathEx.Deg2Rad; return new Vector3(MathF.Cos(h), 0, -MathF.Sin(h)); }

    /// <summary>Flat and banked side directions and the surface normal at each sample.</summary>
    static void Frame(List<Sample> pts, int k, out Vector3 flat, out Vector3 side, out Vector3 up)
    {
        int n = pts.Count;
        var tan = pts[Math.Min(k + 1, n - 1)].p - pts[Math.Max(k - 1, 0)].p; tan.Y = 0;
        if (tan.LengthSquared() < 1e-8f) tan = Vector3.UnitZ;
        tan = Vector3.Normalize(tan);
        flat = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, tan));
        float b = pts[k].bank * MathEx.Deg2Rad;
        side = flat * MathF.Cos(b) - Vector3.UnitY * MathF.Sin(b);
        up = Vector3.Normalize(Vector3.Cross(tan, side));
    }

    static void BuildRoad(GameObject root, TrackTemplate t, List<Sample> samples, float landY)
    {
        var style = Shapes.RoadStyle.Default;
        style.width = t.width; style.road = t.road; style.kerbA = t.kerbA; style.kerbB = t.kerbB; style.side = t.side; style.kerbWidth = KerbWidth;
        var roads = new GameObject("Road", root.transform);
        var vergeMat = new Material("verge", Color.White);
        var pillarMat = new Material("pillar", t.side.Scaled(0.85f));
        int piece = 0;
        int i = 0;
        while (i < samples.Count - 1)
        {
            if (!samples[i + 1].paved) { i++; continue; }
            int a = i;
            while (i < samples.Count - 1 && samples[i + 1].paved) i++;
            var pts = samples.GetRange(a, i - a + 1);
            var go = new GameObject("Piece" + piece++, roads.transform) { tag = "road" };
            BuildPiece(go, t, style, pts, landY, vergeMat, pillarMat, colliders: true);
        }
    }

    /// <summary>One stretch of paved road: the strip, the land beside it and the piers under it.</summary>
    static void BuildPiece(GameObject go, TrackTemplate t, in Shapes.RoadStyle style, List<Sample> pts, float landY, Material vergeMat, Material pillarMat, bool colliders, bool capStart = true, bool capEnd = true)
    {
        var mb = Scratch.mesh;
        mb.Clear();
        AddRoad(mb, style, pts);
        MeshRenderer.Add(go, mb.ToMesh("Road"), Material.Default);
        if (colliders) AddRoadCollider(go, pts);
        BuildVerges(go, t, pts, landY, vergeMat, colliders, capStart, capEnd);
        BuildPillars(go, pts, landY, pillarMat);
    }

    /// <summary>
    /// Buffers a piece's geometry is made in, kept from one build to the next (one set per thread: tests build
    /// tracks side by side), so the editor's rebuild of a dragged piece allocates nothing.
    /// </summary>
    sealed class PieceScratch
    {
        public readonly MeshBuilder mesh = new();
        public readonly List<Sample> local = new();
        public Vector3[] centre = Array.Empty<Vector3>(), inner = Array.Empty<Vector3>(), outer = Array.Empty<Vector3>();
        public float[] widths = Array.Empty<float>(), banks = Array.Empty<float>();

        public void Room(int n)
        {
            if (centre.Length >= n) return;
            n = Math.Max(n, centre.Length * 2);
            centre = new Vector3[n]; inner = new Vector3[n]; outer = new Vector3[n];
            widths = new float[n]; banks = new float[n];
        }
    }

    [ThreadStatic] static PieceScratch t_scratch;
    static PieceScratch Scratch => t_scratch ??= new PieceScratch();

    /// <summary>The road strip along <paramref name="pts"/>, added to <paramref name="mb"/>.</summary>
    static void AddRoad(MeshBuilder mb, in Shapes.RoadStyle style, List<Sample> pts)
    {
        var sc = Scratch;
        int n = pts.Count;
        sc.Room(n);
        for (int k = 0; k < n; k++) { var x = pts[k]; sc.centre[k] = x.p; sc.widths[k] = x.width; sc.banks[k] = x.bank; }
        Shapes.AddRoadStrip(mb, sc.centre.AsSpan(0, n), style, sc.widths.AsSpan(0, n), sc.banks.AsSpan(0, n));
    }

    static void AddRoadCollider(GameObject go, List<Sample> all)
    {
        var keep = KeyRows(all, 0, all.Count);
        int n = keep.Count;
        var v = new Vector3[n * 2];
        for (int j = 0; j < n; j++)
        {
            int k = keep[j];
            Frame(all, k, out _, out var side, out _);
            float hw = all[k].width * 0.5f + KerbWidth;
            v[j * 2] = all[k].p - side * hw;      // left
            v[j * 2 + 1] = all[k].p + side * hw;  // right
        }
        var mc = go.AddComponent<MeshCollider>();
        mc.vertices = v;
        mc.indices = StripIndices(n);
        mc.friction = 0.2f;
    }

    /// <summary>
    /// The samples in [a, b) a collider needs: straight, even stretches become one long quad, so the
    /// broad phase keeps fewer shapes and the wheels' rays test fewer triangles.
    /// </summary>
    static List<int> KeyRows(List<Sample> all, int a, int b)
    {
        var keep = new List<int> { a };
        for (int k = a + 1; k + 1 < b; k++)
        {
            var u = Vector3.Normalize(all[k].p - all[k - 1].p);
            var w = Vector3.Normalize(all[k + 1].p - all[k].p);
            bool Even(Func<Sample, float> f) => f(all[k]) == f(all[k - 1]) && f(all[k]) == f(all[k + 1]);
            bool same = Vector3.Dot(u, w) >= 0.999999f && Even(x => x.width) && Even(x => x.bank) && Even(x => x.verge);
            if (!same) keep.Add(k);
        }
        keep.Add(b - 1);
        return keep;
    }

    /// <summary>Upward-facing triangles between a left (even) and right (odd) row of vertices.</summary>
    static int[] StripIndices(int n)
    {
        var idx = new int[(n - 1) * 6];
        for (int k = 0; k + 1 < n; k++)
        {
            int l0 = k * 2, r0 = k * 2 + 1, l1 = k * 2 + 2, r1 = k * 2 + 3, o = k * 6;
            idx[o] = l0; idx[o + 1] = l1; idx[o + 2] = r1; idx[o + 3] = l0; idx[o + 4] = r1; idx[o + 5] = r0;
        }
        return idx;
    }

    /// <summary>
    /// Level land beside the road where the template asks for it: flush with the kerbs, solid, so a car
    /// that runs wide can drive back; its outer edge is a cliff down to the landscape, so the drop shows.
    /// </summary>
    static void BuildVerges(GameObject piece, TrackTemplate t, List<Sample> pts, float landY, Material mat, bool colliders = true, bool capStart = true, bool capEnd = true)
    {
        var sc = Scratch;
        sc.Room(pts.Count);
        var mb = sc.mesh;
        int i = 0;
        while (NextVerge(pts, ref i, out int a))
            for (int sign = -1; sign <= 1; sign += 2)
            {
                mb.Clear();
                AddVerge(mb, t, pts, a, i, sign, landY, capStart, capEnd, sc.inner, sc.outer);
                var go = new GameObject(sign < 0 ? "VergeL" : "VergeR", piece.transform) { tag = "road" };
                MeshRenderer.Add(go, mb.ToMesh("Verge"), mat);
                if (!colliders) continue;
                var rows = KeyRows(pts, a, i);
                var v = new Vector3[rows.Count * 2];
                for (int j = 0; j < rows.Count; j++)
                {
                    int k = rows[j] - a;
                    // left row first so the triangles face up on both sides
                    v[j * 2] = sign < 0 ? sc.outer[k] : sc.inner[k];
                    v[j * 2 + 1] = sign < 0 ? sc.inner[k] : sc.outer[k];
                }
                var mc = go.AddComponent<MeshCollider>();
                mc.vertices = v;
                mc.indices = StripIndices(rows.Count);
                mc.friction = 0.5f;
            }
    }

    /// <summary>The next run [a, i) of two or more points with land beside the road, from <paramref name="i"/> on.</summary>
    static bool NextVerge(List<Sample> pts, ref int i, out int a)
    {
        while (i < pts.Count)
        {
            if (pts[i].verge <= 0.01f) { i++; continue; }
            a = i;
            while (i < pts.Count && pts[i].verge > 0.01f) i++;
            if (i - a >= 2) return true;
        }
        a = i;
        return false;
    }

    /// <summary>One side's land over the run [a, i): its top, its outer cliff and the cliffs across its ends; fills its inner and outer edges.</summary>
    static void AddVerge(MeshBuilder mb, TrackTemplate t, List<Sample> pts, int a, int i, int sign, float landY, bool capStart, bool capEnd, Vector3[] inner, Vector3[] outer)
    {
        int n = i - a;
        for (int k = 0; k < n; k++)
        {
            var sm = pts[a + k];
            Frame(pts, a + k, out var flat, out var side, out _);
            var edge = sm.p + side * (sign * (sm.width * 0.5f + KerbWidth)) - Vector3.UnitY * 0.01f;
            inner[k] = edge;
            outer[k] = edge + flat * (sign * sm.verge);
        }
        var top = t.vergeColor;
        var cliff = t.side.Scaled(0.9f);
        for (int k = 0; k + 1 < n; k++)
        {
            mb.AddQuad(inner[k], inner[k + 1], outer[k + 1], outer[k], top, Vector3.UnitY);
            var o0 = outer[k]; var o1 = outer[k + 1];
            var outward = (o0 + o1) * 0.5f - (inner[k] + inner[k + 1]) * 0.5f;
            mb.AddQuad(o0, o1, new Vector3(o1.X, landY, o1.Z), new Vector3(o0.X, landY, o0.Z), cliff, outward);
        }
        // the cliff across each end, where the land stops before a jump or at the end of the road
        if (a != 0 || capStart) VergeEnd(mb, pts, a, inner[0], outer[0], -1f, landY, cliff);
        if (a + n - 1 != pts.Count - 1 || capEnd) VergeEnd(mb, pts, a + n - 1, inner[n - 1], outer[n - 1], 1f, landY, cliff);
    }

    static void VergeEnd(MeshBuilder mb, List<Sample> pts, int k, Vector3 p0, Vector3 p1, float dirSign, float landY, Color cliff)
    {
        Frame(pts, k, out var flat, out _, out _);
        var along = Vector3.Cross(flat, Vector3.UnitY) * dirSign;
        mb.AddQuad(p0, p1, new Vector3(p1.X, landY, p1.Z), new Vector3(p0.X, landY, p0.Z), cliff.Scaled(0.85f), along);
    }

    static readonly Lazy<Mesh> s_unitBox = new(() => Shapes.Box(Vector3.One));

    /// <summary>Piers under road that stands over the drop, so a bridge reads as one.</summary>
    static void BuildPillars(GameObject piece, List<Sample> pts, float landY, Material mat)
    {
        float next = float.MinValue;
        for (int k = 0; k < pts.Count; k++)
        {
            if (!Pier(pts[k], landY, ref next, out var at, out var rot, out var size)) continue;
            var go = new GameObject("Pier", piece.transform);
            go.transform.SetPositionAndRotation(at, rot);
            go.transform.localScale = size;
            MeshRenderer.Add(go, s_unitBox.Value, mat);
        }
    }

    /// <summary>Where a pier stands under sample <paramref name="sm"/>, if one does: one every 14 m where there is no land and the drop is over a metre.</summary>
    static bool Pier(in Sample sm, float landY, ref float next, out Vector3 at, out Quaternion rot, out Vector3 size)
    {
        at = default; rot = default; size = default;
        if (sm.verge > 0.01f || sm.s < next) return false;
        next = sm.s + 14f;
        float top = sm.p.Y - 0.6f, h = top - landY;
        if (h < 1f) return false;
        at = new Vector3(sm.p.X, landY + h * 0.5f, sm.p.Z);
        rot = MathEx.FromEuler(0, sm.heading, 0);
        size = new Vector3(MathF.Min(2.4f, sm.width * 0.4f), h, 1.4f);
        return true;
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

    static BoxCollider Trigger(GameObject go, Vector3 size, Vector3 center)
    {
        var b = go.AddComponent<BoxCollider>();
        b.size = size; b.center = center; b.isTrigger = true;
        return b;
    }
}
