using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Physics;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Content;

/// <summary>
/// What the track builder recorded about a level: the centre line (points every couple of metres with
/// heading and distance from the start line), the road width, the hazards and the track's triggers.
/// The autopilot and the scenario's track events read it.
/// </summary>
public class TrackInfo : Component
{
    /// <summary>
    /// Something deadly on the road: centred at distance <see cref="s"/> and offset <see cref="offset"/>,
    /// <see cref="halfWidth"/> across and <see cref="halfLength"/> along the road. A moving one has its
    /// <see cref="mover"/>, which tells where it is at a given time.
    /// </summary>
    public struct Hazard { public float s, offset, halfWidth, halfLength; public MovingHazard mover; }

    public Vector3[] points = Array.Empty<Vector3>();
    /// <summary>Heading of each point in degrees (0 = +Z, positive turns right).</summary>
    public float[] headings = Array.Empty<float>();
    /// <summary>Distance of each point from the start line along the road (negative before it).</summary>
    public float[] distances = Array.Empty<float>();
    /// <summary>False where the road is absent (a jump).</summary>
    public bool[] paved = Array.Empty<bool>();
    /// <summary>Road width (kerbs not counted), level land beside it, and bank angle (degrees, positive lifts the left edge) at each point.</summary>
    public float[] widths = Array.Empty<float>(), verges = Array.Empty<float>(), banks = Array.Empty<float>();
    /// <summary>The template's road width (the widest usual width; see <see cref="WidthAt"/>).</summary>
    public float roadWidth = 9f;
    /// <summary>Game time when the level was built: moving hazards count their cycles from it.</summary>
    public float startTime;
    public float finishDistance;
    public readonly List<Hazard> hazards = new();
    public readonly List<Collider> coins = new(), checkpoints = new(), deadly = new();
    public Collider startTrigger, finishTrigger, deathVolume;
    public readonly List<Collider> fences = new();

    /// <summary>
    /// How many centre-line points are in use. A level's arrays hold exactly these; the editor's view refills the same
    /// arrays edit after edit, so there they may be longer (read only the first <see cref="Count"/>).
    /// </summary>
    public int Count { get; private set; }

    /// <summary>Makes room for <paramref name="n"/> points: a first fill is exact, a refill keeps arrays that hold it.</summary>
    internal void Resize(int n)
    {
        int cap = points.Length;
        if (n > cap || n * 4 < cap || headings.Length != cap || distances.Length != cap || paved.Length != cap
            || widths.Length != cap || verges.Length != cap || banks.Length != cap)
        {
            cap = cap == 0 ? n : n + n / 2;
            points = new Vector3[cap]; headings = new float[cap]; distances = new float[cap]; paved = new bool[cap];
            widths = new float[cap]; verges = new float[cap]; banks = new float[cap];
        }
        Count = n;
    }

    /// <summary>Nearest centre-line segment to a point, searched around a hint (pass -1 for a full search).</summary>
    public int Nearest(Vector3 p, int hint = -1)
    {
        int n = Count;
        if (n < 2) return 0;
        int a = 0, b = n - 2;
        if (hint >= 0) { a = Math.Max(0, hint - 12); b = Math.Min(n - 2, hint + 24); }
        int best = a; float bestD = float.MaxValue;
        for (int i = a; i <= b; i++)
        {
            float d = DistanceToSegmentSq(p, points[i], points[i + 1], out _);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>Distance along the road and signed sideways offset (positive to the right) of a point.</summary>
    public void Project(Vector3 p, int seg, out float s, out float lateral)
    {
        seg = Math.Clamp(seg, 0, Math.Max(0, Count - 2));
        var a = points[seg]; var b = points[seg + 1];
        DistanceToSegmentSq(p, a, b, out float t);
        var c = Vector3.Lerp(a, b, t);
        s = distances[seg] + (distances[seg + 1] - distances[seg]) * t;
        var dir = b - a; dir.Y = 0;
        if (dir.LengthSquared() < 1e-8f) dir = Vector3.UnitZ;
        dir = Vector3.Normalize(dir);
        var right = Vector3.Cross(Vector3.UnitY, dir);
        var d = p - c; d.Y = 0;
        lateral = Vector3.Dot(d, right);
    }

    /// <summary>The point on the road surface at a distance, moved sideways by an offset (banked roads tilt it).</summary>
    public Vector3 PointAt(float s, float lateral = 0f)
    {
        int i = IndexAt(s);
        float span = distances[i + 1] - distances[i];
        float t = span > 1e-5f ? Math.Clamp((s - distances[i]) / span, 0f, 1f) : 0f;
        var c = Vector3.Lerp(points[i], points[i + 1], t);
        var dir = points[i + 1] - points[i]; dir.Y = 0;
        if (dir.LengthSquared() < 1e-8f) dir = Vector3.UnitZ;
        var right = Vector3.Cross(Vector3.UnitY, Vector3.Normalize(dir));
        float bank = Lerp(banks, i, t) * MathEx.Deg2Rad;
        return c + right * (lateral * MathF.Cos(bank)) - Vector3.UnitY * (lateral * MathF.Sin(bank));
    }

    /// <summary>Road width at a distance (kerbs not counted).</summary>
    public float WidthAt(float s) { int i = IndexAt(s); return Count > i ? MathF.Min(widths[i], widths[Math.Min(i + 1, Count - 1)]) : roadWidth; }

    /// <summary>Level land beside the road at a distance, metres each side (0 = a drop at the kerb).</summary>
    public float VergeAt(float s) { int i = IndexAt(s); return Count > i ? verges[i] : 0f; }

    float Lerp(float[] a, int i, float t) => Count > i + 1 ? a[i] + (a[i + 1] - a[i]) * t : 0f;

    public float HeadingAt(float s) => headings[IndexAt(s)];

    public int IndexAt(float s)
    {
        int lo = 0, hi = Count - 2;
        if (hi < 0) return 0;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (distances[mid] <= s) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    static float DistanceToSegmentSq(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        t = len2 < 1e-9f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector3.DistanceSquared(p, a + ab * t);
    }
}
