namespace Kestrune.Game.Play.Ghost;

/// <summary>
/// Run keys: what a ghost belongs to. A level is its index, "0" to "29" (a level of index 30 or more
/// plays one of the templates, and counts as that template's level: template N is key N−1); a custom
/// track is "track:ID". Keys become file names only through <see cref="FileStem"/>.
/// </summary>
public static class GhostKeys
{
    public const int MaxLength = 80;
    public const string TrackPrefix = "track:";

    /// <summary>The key of level index <paramref name="levelIndex"/> when it played template <paramref name="template"/> (1-based).</summary>
    public static string ForLevel(int levelIndex, int template) => levelIndex < IngameManager.TemplateCount ? Num(levelIndex) : ForTemplate(template);

    /// <summary>The key of a level template (1-based).</summary>
    public static string ForTemplate(int template) => Num(template - 1);

    /// <summary>The key of a custom track.</summary>
    public static string ForTrack(string id) => TrackPrefix + id;

    /// <summary>The level template (1-based) of a level key, or 0 for a track key or anything else.</summary>
    public static int TemplateOf(string key) =>
        key is not null && key.Length is > 0 and <= 3 && int.TryParse(key, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)
        && n < IngameManager.TemplateCount && Num(n) == key ? n + 1 : 0;

    /// <summary>The track id of a track key, or null.</summary>
    public static string TrackOf(string key) => key is not null && key.StartsWith(TrackPrefix, StringComparison.Ordinal) && IsTrackId(key.AsSpan(TrackPrefix.Length)) ? key[TrackPrefix.Length..] : null;

    /// <summary>A level key "0".."29" or a track key with an id of letters, digits, '-' and '_'.</summary>
    public static bool IsValid(string key) => TemplateOf(key) > 0 || TrackOf(key) is not null;

    /// <summary>
    /// The file stem of a key's ghosts: "levelN" with N the 1-based template (the name the first ghost
    /// files had), or "track-ID". Only keys that pass <see cref="IsValid"/> get one, so no outside text
    /// ever becomes a path.
    /// </summary>
    public static string FileStem(string key)
    {
        int t = TemplateOf(key);
        if (t > 0) return "level" + t.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var id = TrackOf(key) ?? throw new ArgumentException($"'{key}' is not a run key", nameof(key));
        return "track-" + id;
    }

    static bool IsTrackId(ReadOnlySpan<char> id)
    {
        if (id.Length is 0 or > MaxLength - 6) return false;
        foreach (char c in id) if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }

    static string Num(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
