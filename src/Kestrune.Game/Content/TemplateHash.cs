using System.Security.Cryptography;
using System.Text;

namespace Kestrune.Game.Content;

/// <summary>
/// The identity of a road as a car drives it: SHA-256 over a canonical writing of the parsed template
/// (the road, its widths and drops, every coin row, hazard, fence and checkpoint, the finish). Spacing,
/// comments, key order and number spellings of the file do not change it; neither do the name, the
/// number or the colours, since a recolored track is driven the same way. A recorded run belongs to
/// the road of this hash: level ghosts, track metadata and shared ghost files all compare it.
/// A field added to <see cref="TrackTemplate"/> that changes how the road drives belongs here too.
/// </summary>
public static class TemplateHash
{
    /// <summary>Length of a hash in bytes.</summary>
    public const int Size = 32;

    static readonly Dictionary<int, byte[]> s_levels = new();

    /// <summary>The hash of a parsed template (32 bytes).</summary>
    public static byte[] Of(TrackTemplate t)
    {
        using var ms = new MemoryStream(1024);
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write("kestrune-road-1");
            F(w, t.width); F(w, t.verge); F(w, t.drop); F(w, t.finish);
            w.Write(t.scenery ?? "");
            w.Write(t.segments.Count);
            foreach (var s in t.segments)
            {
                w.Write(s.type ?? "");
                F(w, s.length); F(w, s.angle); F(w, s.radius); F(w, s.rise); F(w, s.width); F(w, s.verge); F(w, s.bank);
                w.Write(s.water);
            }
            Items(w, t.coins); Items(w, t.hazards); Items(w, t.fences);
            w.Write(t.checkpoints.Count);
            foreach (var c in t.checkpoints) F(w, c);
        }
        return SHA256.HashData(ms.GetBuffer().AsSpan(0, (int)ms.Length));
    }

    /// <summary>The hash of level template <paramref name="number"/> (1-based, content/levels/levelN.json); empty when it cannot be read.</summary>
    public static byte[] OfLevel(int number)
    {
        lock (s_levels)
        {
            if (s_levels.TryGetValue(number, out var h)) return h;
            try { h = Of(TrackTemplate.Parse(TrackInstaller.TemplateText(number), number)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or Kestrune.Game.Progression.ContentException) { h = Array.Empty<byte>(); }
            return s_levels[number] = h;
        }
    }

    /// <summary>Lower-case hexadecimal, as files and metadata write it.</summary>
    public static string Hex(ReadOnlySpan<byte> hash) => Convert.ToHexStringLower(hash);

    static void Items(BinaryWriter w, List<TrackTemplate.Item> items)
    {
        w.Write(items.Count);
        foreach (var i in items)
        {
            w.Write(i.type ?? ""); w.Write(i.side ?? ""); w.Write(i.count);
            F(w, i.at); F(w, i.offset); F(w, i.width); F(w, i.to); F(w, i.spacing);
            F(w, i.amplitude); F(w, i.period); F(w, i.phase); F(w, i.length); F(w, i.height);
        }
    }

    // One spelling per value: -0 is 0.
    static void F(BinaryWriter w, float x) => w.Write(x == 0f ? 0f : x);
}
