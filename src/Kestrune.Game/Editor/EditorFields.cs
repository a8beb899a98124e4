using System.Globalization;
using Kestrune.Game.Content;

namespace Kestrune.Game.Editor;

/// <summary>
/// The values each kind of part shows in the inspector, with their ranges, snap steps (lengths 1 m, angles 5°,
/// distances 0.5 m) and tooltips; and reading and writing them on a template.
/// </summary>
public static class EditorFields
{
    static FieldInfo N(string key, string label, string unit, float min, float max, float step, string tip) =>
        new() { key = key, label = label, unit = unit, min = min, max = max, step = step, tip = tip };
    static FieldInfo TrackOwn(FieldInfo f, float value) { f.trackOwn = value; return f; }
    static FieldInfo B(string key, string label, string tip) => new() { key = key, label = label, kind = FieldKind.Toggle, min = 0, max = 1, step = 1, tip = tip };
    static FieldInfo C(string key, string label, string[] choices, string tip) => new() { key = key, label = label, kind = FieldKind.Choice, choices = choices, tip = tip };

    static readonly FieldInfo Width = TrackOwn(N("width", "Width", "m", 0, 40, 1, "Road width (0: the track's own)"), 0);
    static readonly FieldInfo Verge = TrackOwn(N("verge", "Verge", "m", -1, 40, 1, "Land beside the road, each side (-1: the track's own, 0: none)"), -1);
    static readonly FieldInfo Rise = N("rise", "Rise", "m", -60, 60, 1, "How much the road climbs (below 0: falls) over the segment");

    public static readonly FieldInfo[] Straight = { N("length", "Length", "m", 1, 500, 1, "Length of the straight"), Rise, Width, Verge };
    public static readonly FieldInfo[] Turn =
    {
        N("angle", "Angle", "°", -180, 180, 5, "How far the road turns: right above 0, left below"),
        N("radius", "Radius", "m", 8, 300, 1, "Radius of the bend (8 m at least)"),
        Rise, N("bank", "Bank", "°", 0, 45, 5, "How far the bend leans in"), Width, Verge,
    };
    public static readonly FieldInfo[] Ramp = { N("length", "Length", "m", 1, 200, 1, "Length of the ramp"), N("rise", "Rise", "m", -40, 40, 1, "Height the ramp climbs, evenly"), Width, Verge };
    public static readonly FieldInfo[] Gap =
    {
        N("length", "Length", "m", 1, 80, 1, "Length of the jump"), N("rise", "Rise", "m", -30, 30, 1, "Height of the far side against the near one"),
        B("water", "Water", "Water below the gap"), Width,
    };

    static readonly FieldInfo At = N("at", "At", "m", 0, 20000, 0.5f, "Distance from the start line");
    static readonly FieldInfo Offset = N("offset", "Offset", "m", -20, 20, 0.5f, "Sideways from the centre line: right above 0");
    public static readonly FieldInfo[] Coins =
    {
        At, Offset, N("count", "Count", "", 1, 50, 1, "How many coins in the row"), N("spacing", "Spacing", "m", 0.5f, 20, 0.5f, "Distance between coins"),
    };
    public static readonly FieldInfo[] Checkpoint = { At };
    public static readonly FieldInfo[] Finish = { At };
    public static readonly FieldInfo[] Fence =
    {
        At, N("to", "To", "m", 0, 20000, 0.5f, "Where the fence ends (0: past the finish)"),
        C("side", "Side", new[] { "left", "right", "both" }, "Which side of the road"),
    };
    static readonly FieldInfo HazardType = C("type", "Type", TrackTemplate.HazardTypes, "What the hazard is");
    static readonly FieldInfo Period = N("period", "Period", "s", 0, 30, 0.5f, "Seconds for one cycle of its motion");
    static readonly FieldInfo Phase = N("phase", "Phase", "", 0, 1, 0.05f, "Where in its cycle it starts (0 to 1)");
    static readonly FieldInfo Amplitude = N("amplitude", "Amplitude", "m", -20, 20, 0.5f, "How far it moves (degrees for a hammer)");
    public static readonly FieldInfo[] Hazard = { HazardType, At, Offset, N("width", "Width", "m", 0.5f, 20, 0.5f, "Width across the road"), Period, Phase, Amplitude };

    public static readonly FieldInfo[] Track =
    {
        N("width", "Width", "m", 3, 40, 1, "Road width of the whole track"),
        N("verge", "Verge", "m", 0, 40, 1, "Land beside the road, each side"),
        N("drop", "Drop", "m", 11, 200, 1, "How far below the road the landscape lies"),
        C("scenery", "Scenery", TrackTemplate.SceneryTypes, "What stands on the landscape"),
    };

    public static IReadOnlyList<FieldInfo> For(TrackTemplate t, IReadOnlyList<ViewItem> items, PartRef part)
    {
        if (part.kind == PartKind.Segment && (uint)part.index < (uint)t.segments.Count)
            return t.segments[part.index].type switch { "turn" => Turn, "ramp" => Ramp, "gap" => Gap, _ => Straight };
        if (part.kind == PartKind.Item && (uint)part.index < (uint)items.Count)
            return items[part.index].kind switch
            {
                TrackBuilder.PreviewItem.Coins => Coins,
                TrackBuilder.PreviewItem.Checkpoint => Checkpoint,
                TrackBuilder.PreviewItem.Fence => Fence,
                TrackBuilder.PreviewItem.Finish => Finish,
                _ => Hazard,
            };
        return Track;
    }

    static string S(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    public static string Get(TrackTemplate t, IReadOnlyList<ViewItem> items, PartRef part, string key)
    {
        if (part.kind == PartKind.Segment && (uint)part.index < (uint)t.segments.Count)
        {
            var s = t.segments[part.index];
            return key switch
            {
                "type" => s.type,
                "length" => S(s.length),
                "angle" => S(s.angle),
                "radius" => S(s.radius),
                "rise" => S(s.rise),
                "width" => S(s.width),
                "verge" => S(s.verge),
                "bank" => S(s.bank),
                "water" => s.water ? "true" : "false",
                _ => "",
            };
        }
        if (part.kind == PartKind.Item && (uint)part.index < (uint)items.Count)
        {
            var it = items[part.index];
            if (it.item is null) return key == "at" ? S(it.at) : "";
            var x = it.item;
            return key switch
            {
                "type" => x.type,
                "at" => S(x.at),
                "offset" => S(x.offset),
                "count" => x.count.ToString(CultureInfo.InvariantCulture),
                "spacing" => S(x.spacing),
                "to" => S(x.to),
                "side" => x.side,
                "width" => S(x.width),
                "period" => S(x.period),
                "phase" => S(x.phase),
                "amplitude" => S(x.amplitude),
                _ => "",
            };
        }
        return key switch { "width" => S(t.width), "verge" => S(t.verge), "drop" => S(t.drop), "scenery" => t.scenery, "name" => t.name, _ => "" };
    }

    /// <summary>Writes one value on a template; false for an unknown key or a value that does not read.</summary>
    public static bool Set(TrackTemplate t, IReadOnlyList<ViewItem> items, PartRef part, string key, string value) =>
        Set(t, items, part, key, value, float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v), v);

    /// <summary>Writes one number on a template (a grip being dragged: no text is made for it); false for a key that takes no number.</summary>
    public static bool Set(TrackTemplate t, IReadOnlyList<ViewItem> items, PartRef part, string key, float value) =>
        Set(t, items, part, key, null, true, value);

    static bool Set(TrackTemplate t, IReadOnlyList<ViewItem> items, PartRef part, string key, string value, bool num, float v)
    {
        if (part.kind == PartKind.Segment && (uint)part.index < (uint)t.segments.Count)
        {
            var s = t.segments[part.index];
            switch (key)
            {
                case "length" when num: s.length = v; return true;
                case "angle" when num: s.angle = v; return true;
                case "radius" when num: s.radius = v; return true;
                case "rise" when num: s.rise = v; return true;
                case "width" when num: s.width = v; return true;
                case "verge" when num: s.verge = v; return true;
                case "bank" when num: s.bank = v; return true;
                case "water" when value is not null: s.water = value is "true" or "1"; return true;
                case "type" when Array.IndexOf(TrackTemplate.SegmentTypes, value) >= 0: s.type = value; return true;
            }
            return false;
        }
        if (part.kind == PartKind.Item && (uint)part.index < (uint)items.Count)
        {
            var it = items[part.index];
            if (it.item is null)
            {
                if (key != "at" || !num) return false;
                if (it.kind == TrackBuilder.PreviewItem.Finish) t.finish = v;
                else { int i = t.checkpoints.IndexOf(it.at); if (i < 0) return false; t.checkpoints[i] = v; }
                return true;
            }
            var x = it.item;
            switch (key)
            {
                case "at" when num: x.at = v; return true;
                case "offset" when num: x.offset = v; return true;
                case "count" when num: x.count = (int)v; return true;
                case "spacing" when num: x.spacing = v; return true;
                case "to" when num: x.to = v; return true;
                case "width" when num: x.width = v; return true;
                case "period" when num: x.period = v; return true;
                case "phase" when num: x.phase = v; return true;
                case "amplitude" when num: x.amplitude = v; return true;
                case "side" when value is "left" or "right" or "both": x.side = value; return true;
                case "type" when Array.IndexOf(TrackTemplate.HazardTypes, value) >= 0: x.type = value; return true;
            }
            return false;
        }
        switch (key)
        {
            case "width" when num: t.width = v; return true;
            case "verge" when num: t.verge = v; return true;
            case "drop" when num: t.drop = v; return true;
            case "scenery" when Array.IndexOf(TrackTemplate.SceneryTypes, value) >= 0: t.scenery = value; return true;
        }
        return false;
    }

    /// <summary>Writes one of the track's own values, colours as colors.KEY=#rrggbb.</summary>
    public static bool SetTrack(TrackTemplate t, string key, string value)
    {
        if (key.StartsWith("colors.", StringComparison.Ordinal))
        {
            if (!TryColor(value, out var c)) return false;
            switch (key[7..])
            {
                case "road": t.road = c; return true;
                case "kerbA": t.kerbA = c; return true;
                case "kerbB": t.kerbB = c; return true;
                case "side": t.side = c; return true;
                case "ground": t.ground = c; return true;
                case "fence": t.fence = c; return true;
                case "fenceB": t.fenceB = c; return true;
                case "skyTop": t.skyTop = c; return true;
                case "skyHorizon": t.skyHorizon = c; return true;
                case "water": t.water = c; return true;
                case "verge": t.vergeColor = c; return true;
                case "prop": t.prop = c; return true;
                case "hazard": t.hazard = c; return true;
            }
            return false;
        }
        if (key == "name") { t.name = value; return true; }
        return Set(t, Array.Empty<ViewItem>(), PartRef.None, key, value);
    }

    static bool TryColor(string s, out Kestrune.Engine.Rendering.Color c)
    {
        c = default;
        if (s is null || s.Length != 7 || s[0] != '#') return false;
        if (!int.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int v)) return false;
        c = new Kestrune.Engine.Rendering.Color(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
        return true;
    }

    /// <summary>A value snapped to its field's step (free when <paramref name="snap"/> is off) and held in its range.</summary>
    public static float Snap(FieldInfo f, float v, bool snap)
    {
        if (snap && f.step > 0) v = MathF.Round(v / f.step) * f.step;
        return Math.Clamp(v, f.min, f.max);
    }
}
