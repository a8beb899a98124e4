/*
 * Builds a chain of cubic Bézier segments in one flat point list and places template copies along
 * it. Start runs Build, which fills the list from the marker positions, then PlaceCopies, which
 * reads it back segment by segment. The editing methods change the same list in place and rely on
 * anchors sitting at multiples of three. With automatic controls on, adding, splitting and moving
 * recompute the handles around the touched anchor and its neighbours.
 */
using System.Numerics;
using Kestrune.Engine.Core;

namespace Kestrune.Game.Toolkit;

/// <summary>
/// An editable piecewise-cubic Bézier path: anchor, control, control, anchor, ... (closed paths add two
/// controls back to the first anchor). On its first frame it runs through the markers in <see cref="trans"/>
/// and places copies of <see cref="obj_template"/> along each segment.
/// </summary>
public class Path2 : Component
{
    public Transform parentTrans;
    /// <summary>Copies to place on each segment.</summary>
    public int[] numPoint = Array.Empty<int>();
    /// <summary>The template copied along the path (our scene objects are made from templates).</summary>
    public Prefab obj_template;
    /// <summary>Anchor markers in order; at least two.</summary>
    public Transform[] trans = Array.Empty<Transform>();
    /// <summary>
    /// An open path of n segments holds 3n + 1 points and a closed one 3n, so Count / 3 gives n for
    /// both: 7 open or 6 closed points make 2 segments.
    /// </summary>
    public List<Vector3> points = new();
    public bool autoSetControlPoints;
    public bool isClosed;
    public List<Transform> listPoint = new();

    public bool AutoSetControlPoints
    {
        get => autoSetControlPoints;
        set
        {
            if (autoSetControlPoints == value) return;
            autoSetControlPoints = value;
            // Turning the mode on overwrites hand-placed handles at once; turning it off keeps the
            // current ones. An open path must already have a segment, since the end-handle step
            // indexes points 0 to 2.
            if (value) AutoSetAllControlPoints();
        }
    }

    public int NumPoints => points.Count;
    public int NumSegments => points.Count / 3;
    /// <summary>
    /// Adding the count once covers indices down to -NumPoints: with 12 points, -3 gives 9 and 12
    /// gives 0.
    /// </summary>
    public int LoopIndex(int i) => (i + NumPoints) % NumPoints;
    public Vector3 this[int i] => points[i];

    protected override void Start()
    {
        if (trans is null || trans.Length < 2) return;
        Build();
        PlaceCopies();
    }

    /// <summary>The path through the markers: a first segment sagging 50 units, then one segment per marker.</summary>
    public void Build()
    {
        points.Clear();
        var p0 = trans[0].position; var p1 = trans[1].position;
        var mid = (p0 + p1) / 2;
        points.Add(p0);
        // Controls sit at the quarter points, lowered by 50: markers at x = 0 and x = 100 give
        // (25, -50) and (75, -50). With automatic controls on, a third marker makes AddSegment
        // replace both.
        points.Add((mid + p0) / 2 - 50 * Vector3.UnitY);
        points.Add((mid + p1) / 2 - 50 * Vector3.UnitY);
        points.Add(p1);
        for (int i = 2; i < trans.Length; i++) AddSegment(trans[i].position);
    }

    void PlaceCopies()
    {
        if (obj_template is null) return;
        for (int s = 0; s < NumSegments && s < numPoint.Length; s++)
        {
            var seg = GetPointsInSegment(s);
            int n = numPoint[s];
            for (int j = 1; j <= n; j++)
            {
                // Dividing by n + 1 keeps copies off the anchors: n = 3 gives t = 0.25, 0.5 and
                // 0.75.
                var pos = Bezier.EvaluateCubic(seg[0], seg[1], seg[2], seg[3], j / (float)(n + 1));
                obj_template.Instantiate(parentTrans, pos, null);
            }
        }
    }

    public void AddSegment(Vector3 anchorPos)
    {
        var last = points[^1];
        // Mirrors the previous control through the shared anchor so the curve has no kink there:
        // anchor x = 100 and control x = 75 give 125.
        var c1 = 2 * last - points[^2];
        points.Add(c1);
        points.Add((c1 + anchorPos) / 2);
        points.Add(anchorPos);
        if (autoSetControlPoints) AutoSetAllAffectedControlPoints(NumPoints - 1);
    }

    public void SplitSegment(Vector3 anchorPos, int segmentIndex)
    {
        // Inserting between the two controls leaves each beside its old anchor. The zero vectors
        // are placeholders overwritten just below: splitting segment 0 puts the anchor at index 3
        // and its handles at 2 and 4.
        points.InsertRange(segmentIndex * 3 + 2, new[] { Vector3.Zero, anchorPos, Vector3.Zero });
        if (autoSetControlPoints) AutoSetAllAffectedControlPoints(segmentIndex * 3 + 3);
        else AutoSetAnchorControlPoints(segmentIndex * 3 + 3);
    }

    public void DeleteSegment(int anchorIndex)
    {
        if (NumSegments <= 2 && (isClosed || NumSegments <= 1)) return;
        if (anchorIndex == 0)
        {
            // The closing segment will end at old anchor 3, so it takes the control leading into
            // that anchor, before the removal shifts the indices.
            if (isClosed) points[^1] = points[2];
            points.RemoveRange(0, 3);
        }
        else if (anchorIndex == NumPoints - 1 && !isClosed) points.RemoveRange(anchorIndex - 2, 3);
        else points.RemoveRange(anchorIndex - 1, 3);
    }

    public Vector3[] GetPointsInSegment(int i) =>
        new[] { points[i * 3], points[i * 3 + 1], points[i * 3 + 2], points[LoopIndex(i * 3 + 3)] };

    public void MovePoint(int i, Vector3 pos)
    {
        bool anchor = i % 3 == 0;
        if (!anchor && autoSetControlPoints) return;
        var delta = pos - points[i];
        points[i] = pos;
        if (autoSetControlPoints) { AutoSetAllAffectedControlPoints(i); return; }

        if (anchor)
        {
            if (i + 1 < NumPoints || isClosed) points[LoopIndex(i + 1)] += delta;
            if (i - 1 >= 0 || isClosed) points[LoopIndex(i - 1)] += delta;
            return;
        }

        // Handles 2 and 4 are partners around anchor 3. Moving one turns the other to the opposite
        // side while keeping its length; the outermost handles of an open path have no partner.
        bool nextIsAnchor = (i + 1) % 3 == 0;
        int partner = nextIsAnchor ? i + 2 : i - 2;
        int shared = nextIsAnchor ? i + 1 : i - 1;
        if ((partner < 0 || partner >= NumPoints) && !isClosed) return;
        partner = LoopIndex(partner); shared = LoopIndex(shared);
        float dist = (points[shared] - points[partner]).Length();
        points[partner] = points[shared] + dist * Unit(points[shared] - pos);
    }

    public void AutoSetAnchorControlPoints(int anchorIndex)
    {
        var a = points[anchorIndex];
        var dir = Vector3.Zero;
        Span<float> distances = stackalloc float[2];
        if (anchorIndex - 3 >= 0 || isClosed)
        {
            var offset = points[LoopIndex(anchorIndex - 3)] - a;
            dir += Unit(offset);
            distances[0] = offset.Length();
        }
        if (anchorIndex + 3 < NumPoints || isClosed)
        {
            var offset = points[LoopIndex(anchorIndex + 3)] - a;
            dir -= Unit(offset);
            // The direction points backwards, so the negative length sends the second handle
            // forwards. With neighbours at -10 and +20 on a line, the handles land at -5 and +10.
            distances[1] = -offset.Length();
        }
        dir = Unit(dir);
        for (int k = 0; k < 2; k++)
        {
            int c = anchorIndex + (k == 0 ? -1 : 1);
            if ((c >= 0 && c < NumPoints) || isClosed) points[LoopIndex(c)] = a + dir * distances[k] * 0.5f;
        }
    }

    public void AutoSetStartAndEndControls()
    {
        if (isClosed) return;
        // Must follow the per-anchor pass, because each end handle is placed halfway to the inner
        // control set there.
        points[1] = (points[0] + points[2]) / 2;
        points[NumPoints - 2] = (points[NumPoints - 1] + points[NumPoints - 3]) / 2;
    }

    public void AutoSetAllAffectedControlPoints(int updatedAnchorIndex)
    {
        for (int i = updatedAnchorIndex - 3; i <= updatedAnchorIndex + 3; i += 3)
            if ((i >= 0 && i < NumPoints) || isClosed) AutoSetAnchorControlPoints(LoopIndex(i));
        AutoSetStartAndEndControls();
    }

    public void AutoSetAllControlPoints()
    {
        for (int i = 0; i < NumPoints; i += 3) AutoSetAnchorControlPoints(i);
        AutoSetStartAndEndControls();
    }

    static Vector3 Unit(Vector3 v)
    {
        float l = v.Length();
        // Coincident points give a zero direction instead of dividing by zero and spreading NaN
        // through the path.
        return l <= 0.00001f ? Vector3.Zero : v / l;
    }
}
