using Kestrune.Game.Content;

namespace Kestrune.Game.Tracks;

/// <summary>The template hash of a custom track's road, as hex: the same hash the levels' ghosts carry.</summary>
static class TrackHash
{
    public static string Of(TrackTemplate t) => TemplateHash.Hex(TemplateHash.Of(t));
}
