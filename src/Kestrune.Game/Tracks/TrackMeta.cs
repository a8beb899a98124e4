namespace Kestrune.Game.Tracks;

/// <summary>
/// What a custom track's file keeps beside the level data: its id (the file's name, letters, digits, '-'
/// and '_' only), author, dates, and the verification: the template hash the author finished and in what time.
/// A track is verified while its data still has that hash, so any change clears it and undoing the change
/// brings it back.
/// </summary>
public sealed class TrackMeta
{
    /// <summary>The format version this game writes; a file of a newer one is refused.</summary>
    public const int FormatVersion = 1;

    public string Id = "";
    public string Author = "Player";
    public DateTime Created = DateTime.UtcNow, Modified = DateTime.UtcNow;
    /// <summary>Seconds of the verifying run; 0 when there is none.</summary>
    public float AuthorTime;
    /// <summary>Template hash (hex) of the data the author finished; null when never verified.</summary>
    public string VerifiedHash;

    public TrackMeta Clone() => (TrackMeta)MemberwiseClone();

    /// <summary>Star limits from the author time, as the catalogue's from autopilot times: three stars under ⌈1.25 T⌉, two under ⌈1.6 T⌉, one under ⌈2.4 T⌉.</summary>
    public static (float three, float two, float one) StarLimits(float authorTime) =>
        (MathF.Ceiling(authorTime * 1.25f), MathF.Ceiling(authorTime * 1.6f), MathF.Ceiling(authorTime * 2.4f));

    /// <summary>Stars a time earns against an author time (0 past every limit).</summary>
    public static int Stars(float time, float authorTime)
    {
        if (authorTime <= 0 || time <= 0) return 0;
        var (three, two, one) = StarLimits(authorTime);
        return time < three ? 3 : time < two ? 2 : time < one ? 1 : 0;
    }

    /// <summary>Whether an id is one this game makes and accepts: 1 to 40 letters, digits, '-' or '_'.</summary>
    public static bool IsValidId(string id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 40) return false;
        foreach (char c in id) if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }
}
