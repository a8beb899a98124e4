using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Rendering;

namespace Kestrune.Game.Content;

/// <summary>
/// The track as the editor shows it, piece by piece, from the same builders a level uses: each segment's
/// road, land and piers in the segment's own frame (so a change before it only moves it), and each item
/// on its own, without triggers or bodies.
/// </summary>
public static partial class TrackBuilder
{
    /// <summary>
    /// The centre line of a template and where each segment starts on it. <see cref="Line(TrackTemplate, TrackInfo, PreviewLine)"/>
    /// refills one in place: its arrays may be longer than <see cref="SegmentCount"/>.
    /// </summary>
    public sealed class PreviewLine
    {
        internal readonly List<Sample> samples = new();
        internal readonly List<int> starts = new();
        /// <summary>Start pose of each segment: position, heading (degrees) and distance from the start line.</summary>
        public Vector3[] startPosition = Array.Empty<Vector3>();
        public float[] startHeading = Array.Empty<float>(), startDistance = Array.Empty<float>();
        /// <summary>Where the road ends (distance from the start line, metres).</summary>
        public float length;
        /// <summary>Height of the landscape under the road.</summary>
        public float landY;
        public Vector3 min, max;
        public int SegmentCount { get; private set; }

        internal void Resize(int n)
        {
            if (startPosition.Length < n)
            {
                int cap = startPosition.Length == 0 ? n : Math.Max(n, startPosition.Length * 2);
                startPosition = new Vector3[cap]; startHeading = new float[cap]; startDistance = new float[cap];
            }
            SegmentCount = n;
        }

        /// <summary>The segment that holds distance <paramref name="s"/> (the last one past the end, 0 before the start).</summary>
        public int SegmentAt(float s)
        {
            int lo = 0, hi = SegmentCount - 1;
            if (hi < 0) return -1;
            while (lo < hi)
            {
                int mid = (lo + hi + 1) >> 1;
                if (startDistance[mid] <= s) lo = mid; else hi = mid - 1;
            }
            return lo;
        }

        /// <summary>Centre-line points of segment <paramref name="index"/> (its first is the previous one's last).</summary>
        public int SampleRange(int index, out int first)
        {
            first = starts[index];
            int end = index + 1 < starts.Count ? starts[index + 1] : samples.Count - 1;
            return end - first + 1;
        }

        public Vector3 SamplePoint(int i) => samples[i].p;
        public float SampleWidth(int i) => samples[i].width;
        public float SampleHeading(int i) => samples[i].heading;
        public float SampleBank(int i) => samples[i].bank;
        public bool SamplePaved(int i) => samples[i].paved;
        public int SampleCount => samples.Count;
    }

    /// <summary>Computes the centre line of <paramref name="t"/> and records it on <paramref name="info"/> as a level build would.</summary>
    public static PreviewLine Line(TrackTemplate t, TrackInfo info) => Line(t, info, new PreviewLine());

    /// <summary>
    /// <see cref="Line(TrackTemplate, TrackInfo)"/> into <paramref name="line"/>, whose buffers (and the info's) are
    /// kept: an editor refilling the same line edit after edit allocates nothing once they are big enough.
    /// </summary>
    public static PreviewLine Line(TrackTemplate t, TrackInfo info, PreviewLine line)
    {
        CentreLine(t, line.samples, line.starts);
        var samples = line.samples;
        line.length = MathF.Max(0f, FillLine(info, t, samples));
        int n = line.starts.Count;
        line.Resize(n);
        for (int i = 0; i < n; i++)
        {
            var sm = samples[line.starts[i]];
            line.startPosition[i] = sm.p; line.startHeading[i] = sm.heading; line.startDistance[i] = MathF.Max(0f, sm.s);
        }
        line.min = new Vector3(float.MaxValue); line.max = new Vector3(float.MinValue);
        for (int i = 0; i < samples.Count; i++) { var p = samples[i].p; line.min = Vector3.Min(line.min, p); line.max = Vector3.Max(line.max, p); }
        line.landY = line.min.Y - t.drop;
        return line;
    }

    /// <summary>The landscape's props along the whole road, as a level places them.</summary>
    public static void BuildSceneryPreview(GameObject root, TrackTemplate t, PreviewLine line) => BuildScenery(root, t, line.samples, line.landY);

    /// <summary>The centre line's points, run-up first (for sketches of the road).</summary>
    public static Vector3[] PreviewPoints(TrackTemplate t)
    {
        var line = CentreLine(t);
        var pts = new Vector3[line.Count];
        for (int i = 0; i < pts.Length; i++) pts[i] = line[i].p;
        return pts;
    }

    /// <summary>The frame a segment's preview is built in: its start point, facing along the road.</summary>
    public static Matrix4x4 SegmentFrame(PreviewLine line, int index) =>
        Matrix4x4.CreateFromQuaternion(MathEx.FromEuler(0, line.startHeading[index], 0)) * Matrix4x4.CreateTranslation(line.startPosition[index]);

    /// <summary>
    /// Builds segment <paramref name="index"/>'s road under <paramref name="root"/>, which must stand at
    /// <see cref="SegmentFrame"/>: the strip, the land beside it and piers reaching far down (the landscape hides
    /// what is below it, so the piece does not depend on where the rest of the road lies), as one mesh in plain
    /// colours. Gaps build nothing. A root that already holds a built segment gets the new road in that segment's
    /// mesh, whose arrays are kept where they hold it: a dragged segment rebuilds without allocating.
    /// </summary>
    public static void BuildSegmentPreview(GameObject root, TrackTemplate t, PreviewLine line, int index, Material vergeMat, Material pillarMat)
    {
        int count = line.SampleRange(index, out int first);
        if (count < 2 || !line.samples[first + 1].paved)
        {
            if (root.GetComponent<MeshRenderer>() is { } old) EngineObject.DestroyImmediate(old);
            return;
        }
        var frame = SegmentFrame(line, index);
        Matrix4x4.Invert(frame, out var inv);
        float h0 = line.startHeading[index];
        var sc = Scratch;
        var local = sc.local;
        local.Clear();
        for (int k = 0; k < count; k++)
        {
            var sm = line.samples[first + k];
            local.Add(new Sample { p = Vector3.Transform(sm.p, inv), heading = sm.heading - h0, s = sm.s, width = sm.width, verge = sm.verge, bank = sm.bank, paved = true });
        }
        sc.Room(count);
        var style = Shapes.RoadStyle.Default;
        style.width = t.width; style.road = t.road; style.kerbA = t.kerbA; style.kerbB = t.kerbB; style.side = t.side; style.kerbWidth = KerbWidth;
        // the land's cliff only where the road really stops: at its ends and beside a jump, not between two pieces
        bool capStart = index == 0 || t.segments[index - 1].type == "gap";
        bool capEnd = index == t.segments.Count - 1 || t.segments[index + 1].type == "gap";
        float landY = -PreviewDepth(line, index);

        // the road, its land and its piers in one mesh, in the order a level's piece holds them
        var mb = sc.mesh;
        mb.Clear();
        AddRoad(mb, style, local);
        mb.Tint(0, Material.Default.color);
        int i = 0;
        while (NextVerge(local, ref i, out int a))
            for (int sign = -1; sign <= 1; sign += 2)
            {
                int from = mb.VertexCount;
                AddVerge(mb, t, local, a, i, sign, landY, capStart, capEnd, sc.inner, sc.outer);
                mb.Tint(from, vergeMat.color);
            }
        float next = float.MinValue;
        for (int k = 0; k < local.Count; k++)
            if (Pier(local[k], landY, ref next, out var at, out var rot, out var size))
                mb.AddMesh(s_unitBox.Value, Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(at), pillarMat.color);

        var have = root.GetComponent<MeshRenderer>();
        if (have is not null && have.mesh is { } mesh)
        {
            mb.WriteInto(mesh);
            have.material = Material.Default;
        }
        else MeshRenderer.Add(root, mb.WriteInto(new Mesh("Segment" + index)), Material.Default);
    }

    /// <summary>
    /// How deep under a segment's start its land and piers reach in the editor: past the landscape, in steps of 20 m,
    /// so the piece stays the same while the road elsewhere moves a little.
    /// </summary>
    public static float PreviewDepth(PreviewLine line, int index) =>
        MathF.Ceiling((line.startPosition[index].Y - line.landY) / 20f) * 20f + 10f;

    /// <summary>The materials a segment preview uses for the land and the piers of a template.</summary>
    public static (Material verge, Material pillar) PreviewMaterials(TrackTemplate t) =>
        (new Material("verge", Color.White), new Material("pillar", t.side.Scaled(0.85f)));

    public enum PreviewItem { Coins, Checkpoint, Hazard, Fence, Finish, Start }

    static readonly Lazy<Material> s_previewGold = new(() => new Material("coin", new Color(1f, 0.8f, 0.15f), 0.6f) { emission = new Color(0.25f, 0.18f, 0f) });
    static readonly Lazy<Material> s_previewCheck = new(() => new Material("checkpoint", new Color(0.25f, 0.75f, 1f)) { emission = new Color(0.05f, 0.2f, 0.3f) });
    static readonly Lazy<Material> s_previewStart = new(() => new Material("start", new Color(0.3f, 0.9f, 0.45f)) { emission = new Color(0.05f, 0.25f, 0.1f) });

    /// <summary>
    /// Builds one item as a level shows it, in world space under <paramref name="parent"/>: coins, a checkpoint
    /// arch, a hazard (moving ones move), a fence, the finish gate or the start arch. No trigger, collider or body is
    /// made live: the pieces are built inactive and stripped of them first.
    /// </summary>
    public static GameObject BuildItemPreview(Transform parent, TrackTemplate t, TrackInfo info, PreviewItem kind, TrackTemplate.Item item, float at)
    {
        var holder = new GameObject("Item", parent);
        holder.SetActive(false);
        switch (kind)
        {
            case PreviewItem.Coins:
                for (int i = 0; i < Math.Max(1, item.count); i++)
                {
                    var go = Place(holder.transform, "Coin", info, item.at + i * item.spacing, item.offset);
                    go.transform.position += Vector3.UnitY * 0.9f;
                    var visual = new GameObject("Visual", go.transform);
                    MeshRenderer.Add(visual, s_coin.Value, s_previewGold.Value);
                    visual.AddComponent<Spinner>().degreesPerSecond = 180f;
                }
                break;
            case PreviewItem.Hazard:
                BuildHazard(holder, info, item, new Material("hazard", t.hazard));
                break;
            case PreviewItem.Fence:
            {
                int n = 0;
                BuildFence(holder, info, item, new Material("fence", t.fence), new Material("fenceB", t.fenceB), ref n);
                break;
            }
            case PreviewItem.Finish:
            {
                var go = Place(holder.transform, "Finish", info, at, 0f);
                FinishGate(go, info, at);
                break;
            }
            case PreviewItem.Checkpoint:
            case PreviewItem.Start:
            {
                var go = Place(holder.transform, kind == PreviewItem.Start ? "Start" : "CheckPoint", info, at, 0f);
                var mat = kind == PreviewItem.Start ? s_previewStart.Value : s_previewCheck.Value;
                float hw = info.WidthAt(at) * 0.5f + KerbWidth + 0.6f;
                foreach (var x in new[] { -hw, hw })
                {
                    var post = new GameObject("Post", go.transform);
                    post.transform.localPosition = new Vector3(x, 2.75f, 0);
                    post.transform.localScale = new Vector3(0.6f, 1f, 0.6f);
                    MeshRenderer.Add(post, s_post.Value, mat);
                }
                var bar = new GameObject("Bar", go.transform);
                bar.transform.localPosition = new Vector3(0, 5.3f, 0);
                bar.transform.localScale = new Vector3(hw * 2f + 0.4f, 0.5f, 0.6f);
                MeshRenderer.Add(bar, s_unitBox.Value, mat);
                break;
            }
        }
        foreach (var c in holder.GetComponentsInChildren<Collider>(true)) DestroyNow(c);
        foreach (var b in holder.GetComponentsInChildren<Rigidbody>(true)) DestroyNow(b);
        holder.SetActive(true);
        return holder;
    }

    static void DestroyNow(EngineObject o) => EngineObject.DestroyImmediate(o);
}
