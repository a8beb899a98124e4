using System.Globalization;
using System.Text;
using Kestrune.Game.Content;

namespace Kestrune.Game.Tracks;

/// <summary>
/// The keys an edit may set on a segment, an item or the track, with their ranges and snapping grids:
/// lengths snap to 1 m, angles to 5°, distances to 0.5 m. A value outside its range, an unknown key or a
/// word where a number belongs is refused with a <see cref="TrackEditException"/>; a value in range that
/// the loader or the fairness rules object to is taken and shows in the problem list.
/// </summary>
public static class TrackParams
{
    /// <summary>How a key's value reads and snaps.</summary>
    public enum Kind { Number, Integer, Bool, Choice, Text }

    /// <summary>One key: its range and snapping step (0: none), or its choices.</summary>
    public sealed record Key(string Name, Kind Type, float Min, float Max, float Snap, string[] Choices = null);

    public const float LengthStep = 1f, AngleStep = 5f, DistanceStep = 0.5f;
    public const int MaxSegments = 2000, MaxItems = 2000, MaxNameLength = 48;

    public static readonly string[] ItemKinds = { "coins", "checkpoint", "hazard", "fence", "finish" };
    public static readonly string[] Sides = { "left", "right", "both" };

    static Key N(string name, float min, float max, float snap) => new(name, Kind.Number, min, max, snap);

    /// <summary>Keys of every segment type (a turn reads angle, radius and bank; the others length).</summary>
    public static readonly Key[] SegmentKeys =
    {
        new("type", Kind.Choice, 0, 0, 0, TrackTemplate.SegmentTypes),
        N("length", 0f, 2000f, LengthStep), N("angle", -360f, 360f, AngleStep), N("radius", 0f, 2000f, LengthStep),
        N("rise", -200f, 200f, DistanceStep), N("bank", -60f, 60f, AngleStep),
        N("width", 0f, 60f, DistanceStep), N("verge", -1f, 200f, DistanceStep), new("water", Kind.Bool, 0, 1, 0),
    };

    static readonly Key At = N("at", -1000f, 100000f, DistanceStep);

    /// <summary>Keys of each item kind.</summary>
    public static readonly Dictionary<string, Key[]> ItemKeys = new()
    {
        ["coins"] = new[] { At, new Key("count", Kind.Integer, 1, 200, 1), N("spacing", 0.5f, 100f, DistanceStep), N("offset", -60f, 60f, DistanceStep) },
        ["checkpoint"] = new[] { At },
        ["finish"] = new[] { At },
        ["hazard"] = new[]
        {
            new Key("type", Kind.Choice, 0, 0, 0, TrackTemplate.HazardTypes), At, N("offset", -60f, 60f, DistanceStep),
            N("width", 0.1f, 60f, DistanceStep), N("amplitude", -180f, 180f, DistanceStep), N("period", 0f, 120f, 0.1f),
            N("phase", 0f, 1f, 0.05f), N("length", 0f, 1000f, LengthStep), N("height", 0f, 100f, DistanceStep),
        },
        ["fence"] = new[] { At, N("to", -1000f, 100000f, DistanceStep), new Key("side", Kind.Choice, 0, 0, 0, Sides) },
    };

    /// <summary>Keys of the track's own settings; colours are "colors.KEY" with KEY one of <see cref="TrackTemplate.ColorKeys"/>.</summary>
    public static readonly Key[] TrackKeys =
    {
        new("name", Kind.Text, 0, MaxNameLength, 0), N("width", 0.5f, 60f, DistanceStep), N("verge", 0f, 200f, DistanceStep),
        N("drop", 0f, 500f, DistanceStep), new("scenery", Kind.Choice, 0, 0, 0, TrackTemplate.SceneryTypes),
        new("theme", Kind.Integer, 1, 30, 1),
    };

    public static Key Find(Key[] keys, string name, string what)
    {
        foreach (var k in keys) if (k.Name == name) return k;
        throw new TrackEditException($"{what} has no key \"{name}\" (one of {string.Join(", ", keys.Select(k => k.Name))}).");
    }

    /// <summary>The value snapped to the key's grid (a hammer's swing is in degrees and snaps as an angle).</summary>
    public static float Snap(Key key, float value, string hazardType = null)
    {
        float step = key.Name == "amplitude" && hazardType == "hammer" ? AngleStep : key.Snap;
        if (step <= 0) return value;
        float s = MathF.Round(value / step) * step;
        // 0.1-steps carry float noise; keep what a person would type
        return MathF.Round(s * 1000f) / 1000f;
    }

    /// <summary>Reads a number for <paramref name="key"/>, range-checked; <paramref name="snap"/> puts it on the key's grid first.</summary>
    public static float Number(Key key, string text, bool snap, string hazardType = null)
    {
        if (key.Type == Kind.Bool)
            return text switch { "true" or "1" => 1f, "false" or "0" => 0f, _ => throw new TrackEditException($"\"{key.Name}\" is true or false, not \"{text}\".") };
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new TrackEditException($"\"{key.Name}\" takes a number, not \"{text}\".");
        return Check(key, v, snap, hazardType);
    }

    /// <summary>A number for <paramref name="key"/>, range-checked (after snapping when asked).</summary>
    public static float Check(Key key, float v, bool snap, string hazardType = null)
    {
        if (!float.IsFinite(v)) throw new TrackEditException($"\"{key.Name}\" takes a number.");
        if (snap) v = Snap(key, v, hazardType);
        if (key.Type == Kind.Integer && v != MathF.Round(v)) throw new TrackEditException($"\"{key.Name}\" takes a whole number, not {v.ToString(CultureInfo.InvariantCulture)}.");
        if (v < key.Min || v > key.Max)
            throw new TrackEditException($"\"{key.Name}\" = {v.ToString(CultureInfo.InvariantCulture)} is out of range ({key.Min.ToString(CultureInfo.InvariantCulture)} to {key.Max.ToString(CultureInfo.InvariantCulture)}).");
        return v == 0f ? 0f : v;
    }

    /// <summary>One of the key's choices.</summary>
    public static string Choice(Key key, string text)
    {
        if (Array.IndexOf(key.Choices, text) < 0) throw new TrackEditException($"unknown {key.Name} \"{text}\" (one of {string.Join(", ", key.Choices)}).");
        return text;
    }

    /// <summary>
    /// A name fit to show: control and formatting characters dropped, runs of spaces made one, trimmed, at
    /// most <see cref="MaxNameLength"/> characters. Never used as a path.
    /// </summary>
    public static string CleanName(string text, string fallback = "Track")
    {
        if (string.IsNullOrEmpty(text)) return fallback;
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, MaxNameLength));
        bool space = false;
        foreach (var rune in text.EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(rune);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator) continue;
            if (Rune.IsWhiteSpace(rune)) { space = sb.Length > 0; continue; }
            if (space) { if (sb.Length + 1 >= MaxNameLength) break; sb.Append(' '); space = false; }
            if (sb.Length + rune.Utf16SequenceLength > MaxNameLength) break;
            sb.Append(rune.ToString());
        }
        return sb.Length == 0 ? fallback : sb.ToString();
    }
}
