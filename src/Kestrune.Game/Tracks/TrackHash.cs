using Kestrune.Game.Content;

namespace Kestrune.Game.Tracks;

/// <summary>The template hash of a custom track's road, as hex: the one hash every road has (<see cref="TemplateHash"/>), so a track's ghosts and its metadata agree.</summary>
static class TrackHash
{
    public static string Of(TrackTemplate t) => TemplateHash.Hex(TemplateHash.Of(t));
}
