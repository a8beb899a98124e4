using System.Numerics;
using Kestrune.Game.Content;

namespace Kestrune.Game.Tracks;

/// <summary>
/// One thing wrong with a track: what to show, what it is about (select <see cref="Target"/> to go there),
/// and whether the game refuses to build the track because of it (<see cref="Blocking"/>: the loader's own
/// checks) or it only breaks a fairness rule of the level format.
/// </summary>
public sealed record TrackProblem(string Text, TrackSelection Target, bool Blocking);

/// <summary>
/// The problem list: the loader's checks (the same functions that check the thirty levels), then the
/// fairness rules every level keeps: a finish line, room after a jump's landing, a free line past every
/// hazard, road that does not run into itself, rollers on level straights.
/// </summary>
public static class TrackProblems
{
    const float Kerb = 0.6f, Lane = 3f;

    public static List<TrackProblem> Find(TrackDocument doc)
    {
        var list = new List<TrackProblem>();
        var map = new TrackFormat.ItemMap();
        var t = TrackFormat.ToTemplate(doc, map);

        if (doc.Settings.Width < 3f)
            list.Add(new($"The road width {doc.Settings.Width} m is too narrow for a car (3 m at least).", new(SelectionKind.Track, -1), true));
        for (int i = 0; i < t.segments.Count; i++)
            if (TrackTemplate.SegmentFault(t.segments[i], i) is { } f) list.Add(new(Sentence(f), TrackSelection.Segment(i), true));
        for (int i = 0; i < t.hazards.Count; i++)
            if (TrackTemplate.HazardFault(t.hazards[i], i) is { } f) list.Add(new(Sentence(f), TrackSelection.Item(map.Hazards[i]), true));
        foreach (var f in TrackBuilder.Faults(t))
        {
            int item = f.What switch
            {
                "finish" => map.Finish,
                "checkpoint" => map.Checkpoints[f.Index],
                "coin row" => map.Coins[f.Index],
                "hazard" => map.Hazards[f.Index],
                "fence" => map.Fences[f.Index],
                _ => -1,
            };
            list.Add(new(Sentence(f.Message), item >= 0 ? TrackSelection.Item(item) : new(SelectionKind.Track, -1), true));
        }

        if (map.Finish < 0)
            list.Add(new("The track has no finish line: place one (without it the run ends 25 m before the road does).", new(SelectionKind.Track, -1), false));
        Landings(doc, t, map, list);
        FreeLines(doc, t, map, list);
        Rollers(doc, t, map, list);
        Overlaps(doc, t, list);
        return list;
    }

    static string Sentence(string s) => s.Length > 0 && char.IsLower(s[0]) ? char.ToUpperInvariant(s[0]) + s[1..] : s;

    static bool Moves(TrackTemplate.Item h) => h.type is "crusher" or "hammer" or "roller" || h.amplitude != 0;

    /// <summary>A car lands at jump speed: 50 m of road before a moving hazard, 30 m before a still one.</summary>
    static void Landings(TrackDocument doc, TrackTemplate t, TrackFormat.ItemMap map, List<TrackProblem> list)
    {
        for (int g = 0; g < doc.Segments.Count; g++)
        {
            if (doc.Segments[g].Type != "gap") continue;
            float landing = doc.SegmentStart(g) + doc.Segments[g].RoadLength;
            for (int i = 0; i < t.hazards.Count; i++)
            {
                var h = t.hazards[i];
                float room = Moves(h) ? 50f : 30f;
                float reach = h.type == "roller" ? h.at - (h.length > 0 ? h.length : 30f) : h.at;
                if (reach >= landing - 0.01f && reach < landing + room)
                    list.Add(new($"Hazard {map.Hazards[i]} ({h.type} at {h.at:0.#} m) is {reach - landing:0.#} m after a jump's landing: leave {room:0} m to slow down or change lane.",
                        TrackSelection.Item(map.Hazards[i]), false));
            }
        }
    }

    /// <summary>Every hazard leaves a free line: a still one a lane of 3 m, a moving one the road open a second each cycle.</summary>
    static void FreeLines(TrackDocument doc, TrackTemplate t, TrackFormat.ItemMap map, List<TrackProblem> list)
    {
        var hz = t.hazards;
        for (int i = 0; i < hz.Count; i++)
        {
            var h = hz[i];
            if (TrackTemplate.HazardFault(h, i) is not null) continue;
            int seg = doc.SegmentAtDistance(h.at);
            float width = doc.Segments[seg].Width > 0 ? doc.Segments[seg].Width : t.width;
            float half = width * 0.5f + Kerb;
            // still hazards within 2 m along the road close lanes together
            var still = new List<(float a, float b)>();
            for (int j = 0; j < hz.Count; j++)
                if (!Moves(hz[j]) && MathF.Abs(hz[j].at - h.at) < 2f) still.Add(Span(hz[j], width));
            if (!Moves(h))
            {
                if (FreeLane(still, half, default) < Lane)
                {
                    // report a blocked row once, on its first hazard
                    bool first = true;
                    for (int j = 0; j < i; j++) if (!Moves(hz[j]) && MathF.Abs(hz[j].at - h.at) < 2f) first = false;
                    if (first)
                        list.Add(new($"Hazard {map.Hazards[i]} ({h.type} at {h.at:0.#} m) leaves no free lane of {Lane:0} m: move it aside or narrow it.",
                            TrackSelection.Item(map.Hazards[i]), false));
                }
                continue;
            }
            if (h.type == "roller")
            {
                still.Add(Span(h, width));
                if (FreeLane(still, half, default) < Lane)
                    list.Add(new($"Hazard {map.Hazards[i]} (roller at {h.at:0.#} m) leaves no free lane of {Lane:0} m beside its run.", TrackSelection.Item(map.Hazards[i]), false));
                continue;
            }
            float open = LongestOpen(h, width, half, still);
            if (open < 1f)
                list.Add(new($"Hazard {map.Hazards[i]} ({h.type} at {h.at:0.#} m) opens the road for {open:0.0} s a cycle: give it a second at least (a longer period or less reach).",
                    TrackSelection.Item(map.Hazards[i]), false));
        }
    }

    /// <summary>Sideways extent of a still hazard (or a roller's lane).</summary>
    static (float a, float b) Span(TrackTemplate.Item h, float road)
    {
        float half = h.type switch
        {
            "spikes" => h.width * 0.5f,
            "block" => (h.width > 1f ? h.width : 2.2f) * 0.5f,
            "roller" => 0.65f,
            "saw" => 0.5f,
            _ => 0.5f,
        };
        return (h.offset - half, h.offset + half);
    }

    /// <summary>The widest free stretch of road between the blocked spans (plus one more).</summary>
    static float FreeLane(List<(float a, float b)> blocked, float half, (float a, float b) extra)
    {
        var spans = new List<(float a, float b)>(blocked);
        if (extra.b > extra.a) spans.Add(extra);
        spans.Sort((x, y) => x.a.CompareTo(y.a));
        float best = 0, edge = -half;
        foreach (var (a, b) in spans)
        {
            best = MathF.Max(best, MathF.Min(a, half) - edge);
            edge = MathF.Max(edge, b);
        }
        return MathF.Max(best, half - edge);
    }

    /// <summary>Longest stretch of a moving hazard's cycle, in seconds, in which a car finds a free lane.</summary>
    static float LongestOpen(TrackTemplate.Item h, float road, float half, List<(float a, float b)> still)
    {
        const int N = 240;
        float period = MathF.Max(h.period, 0.05f);
        Span<bool> open = stackalloc bool[N];
        for (int k = 0; k < N; k++)
        {
            float c = (k + 0.5f) / N;
            (float a, float b) part;
            bool dangerous = true;
            switch (h.type)
            {
                case "crusher":
                {
                    float w = h.width > 1f ? MathF.Min(h.width, road) : road;
                    float top = h.height > 0 ? h.height : 4.2f;
                    dangerous = CrushBottom(c, top) < 1.75f;
                    part = (h.offset - w * 0.5f, h.offset + w * 0.5f);
                    break;
                }
                case "hammer":
                {
                    float pivot = h.height > 0 ? h.height : 7f, arm = pivot - 1.2f;
                    float amp = (h.amplitude != 0 ? h.amplitude : 55f) * MathF.PI / 180f;
                    float angle = amp * MathF.Sin(c * MathF.Tau);
                    dangerous = pivot - arm * MathF.Cos(angle) - 0.7f < 1.75f;
                    float x = h.offset + arm * MathF.Sin(angle);
                    part = (x - 0.7f, x + 0.7f);
                    break;
                }
                default:
                {
                    float x = h.offset + h.amplitude * MathF.Sin(c * MathF.Tau);
                    float w = h.type == "block" ? (h.width > 1f ? h.width : 2.2f) * 0.5f : 0.5f;
                    part = (x - w, x + w);
                    break;
                }
            }
            open[k] = !dangerous ? FreeLane(still, half, default) >= Lane : FreeLane(still, half, part) >= Lane;
        }
        int best = 0, run = 0;
        for (int k = 0; k < 2 * N; k++)
        {
            run = open[k % N] ? run + 1 : 0;
            best = Math.Max(best, Math.Min(run, N));
        }
        return best * period / N;
    }

    static float CrushBottom(float c, float height)
    {
        const float wait = 0.45f, drop = 0.1f, rest = 0.15f, low = 0.05f;
        if (c < wait) return height;
        if (c < wait + drop) { float k = (c - wait) / drop; return height + (low - height) * k * k; }
        if (c < wait + drop + rest) return low;
        float u = (c - wait - drop - rest) / (1f - wait - drop - rest);
        return low + (height - low) * u;
    }

    /// <summary>A roller runs down its lane over its length before its distance: lay that on level straights.</summary>
    static void Rollers(TrackDocument doc, TrackTemplate t, TrackFormat.ItemMap map, List<TrackProblem> list)
    {
        for (int i = 0; i < t.hazards.Count; i++)
        {
            var h = t.hazards[i];
            if (h.type != "roller") continue;
            float from = h.at - (h.length > 0 ? h.length : 30f);
            for (int s = doc.SegmentAtDistance(MathF.Max(from, 0f)); s < doc.Segments.Count && doc.SegmentStart(s) < h.at; s++)
            {
                var seg = doc.Segments[s];
                if (seg.Type == "straight" && seg.Rise == 0) continue;
                list.Add(new($"Hazard {map.Hazards[i]} (roller at {h.at:0.#} m) runs over segment {s} ({seg.Type}{(seg.Rise != 0 ? ", rising" : "")}): lay it on a level straight.",
                    TrackSelection.Item(map.Hazards[i]), false));
                break;
            }
        }
    }

    /// <summary>Road that runs into road it already laid (closer than both half widths and kerbs, and less than 5 m above or below).</summary>
    static void Overlaps(TrackDocument doc, TrackTemplate t, List<TrackProblem> list)
    {
        // the centre line and the grid are kept from one edit to the next: the list is worked out after every change
        var o = t_overlaps ??= new OverlapBuffers();
        var pts = o.line;
        TrackBuilder.CentreLine(t, pts, null);
        const float cell = 12f;
        var grid = o.grid;
        foreach (var cellList in grid.Values) { cellList.Clear(); o.spare.Push(cellList); }
        grid.Clear();
        var seen = o.seen;
        seen.Clear();
        var line = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pts);
        for (int k = 0; k < line.Length; k++)
        {
            ref readonly var pk = ref line[k];
            var p = pk.p; float s = pk.s, w = pk.width;
            if (!pk.paved) continue;
            int cx = (int)MathF.Floor(p.X / cell), cz = (int)MathF.Floor(p.Z / cell);
            for (int dx = -1; dx <= 1; dx++)
                for (int dz = -1; dz <= 1; dz++)
                {
                    if (!grid.TryGetValue(Cell(cx + dx, cz + dz), out var cellList)) continue;
                    foreach (int j in cellList)
                    {
                        ref readonly var q = ref line[j];
                        // neighbours along the road are close by nature (the test below never passes within 12 m): skipped first, they are most of the grid's
                        if (s - q.s < 12f) continue;
                        var d = new Vector2(p.X - q.p.X, p.Z - q.p.Z).Length();
                        if (d >= (w + q.width) * 0.5f + 2 * Kerb + 0.2f || MathF.Abs(p.Y - q.p.Y) >= 5f) continue;
                        // road that comes back is not
                        if (s - q.s < d * 1.5f + 12f) continue;
                        int a = doc.SegmentAtDistance(q.s), b = doc.SegmentAtDistance(s);
                        if (seen.Add((a, b)))
                            list.Add(new($"Segment {b} runs into segment {a}: the road crosses itself (at {s:0} m and {MathF.Max(q.s, 0):0} m).", TrackSelection.Segment(b), false));
                    }
                }
            if (!grid.TryGetValue(Cell(cx, cz), out var own)) grid[Cell(cx, cz)] = own = o.spare.Count > 0 ? o.spare.Pop() : new List<int>();
            own.Add(k);
        }
    }

    static long Cell(int x, int z) => ((long)x << 32) | (uint)z;

    sealed class OverlapBuffers
    {
        public readonly List<TrackBuilder.Sample> line = new();
        public readonly Dictionary<long, List<int>> grid = new();
        public readonly Stack<List<int>> spare = new();
        public readonly HashSet<(int, int)> seen = new();
    }

    [ThreadStatic] static OverlapBuffers t_overlaps;
}
