using System.Security.Cryptography;
using System.Text;
using Kestrune.Game.Content;

namespace Kestrune.Game.Tracks;

/// <summary>The template hash of a custom track's road, as hex.</summary>
static class TrackHash
{
    public static string Of(TrackTemplate t)
    {
        var sb = new StringBuilder(4096);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        sb.Append(inv, $"{t.width}|{t.verge}|{t.drop}|{t.finish}|{t.scenery}|");
        foreach (var s in t.segments) sb.Append(inv, $"{s.type},{s.length},{s.angle},{s.radius},{s.rise},{s.width},{s.verge},{s.bank},{s.water};");
        foreach (var list in new[] { t.coins, t.hazards, t.fences })
        {
            sb.Append('|');
            foreach (var i in list) sb.Append(inv, $"{i.type},{i.side},{i.count},{i.at},{i.offset},{i.width},{i.to},{i.spacing},{i.amplitude},{i.period},{i.phase},{i.length},{i.height};");
        }
        foreach (var c in t.checkpoints) sb.Append(inv, $"{c};");
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }
}
