using System.Security.Cryptography;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Storage;
using Kestrune.Game.Content;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Play.Ghost;

/// <summary>
/// Ghosts on disk, one file per level template under "ghosts/" in the data folder, written whole to a
/// temporary file and renamed, so a crash leaves the old ghost or the new one, never half of either.
/// </summary>
public static class GhostStore
{
    static readonly Dictionary<int, byte[]> s_hashes = new();

    /// <summary>A ghost of the longest level is well under a megabyte.</summary>
    public const long MaxFileBytes = 16 << 20;

    public static string Folder => Path.Combine(string.IsNullOrEmpty(Application.persistentDataPath) ? Path.GetTempPath() : Application.persistentDataPath, "ghosts");

    public static string PathOf(int template) => Path.Combine(Folder, $"level{template}.ghost");

    /// <summary>SHA-256 of the template's data file (empty when there is none).</summary>
    public static byte[] TemplateHash(int template)
    {
        lock (s_hashes)
        {
            if (s_hashes.TryGetValue(template, out var h)) return h;
            var file = Path.Combine(Catalogue.ContentRoot(), "levels", $"level{template}.json");
            try { h = SHA256.HashData(SafeFiles.ReadBytes(file, TrackInstaller.TemplateMaxBytes)); }
            catch (IOException) { h = Array.Empty<byte>(); }
            catch (UnauthorizedAccessException) { h = Array.Empty<byte>(); }
            return s_hashes[template] = h;
        }
    }

    /// <summary>The stored ghost of a template, or null: none, damaged (one log line) or driven on an older template.</summary>
    public static GhostTrack Load(int template)
    {
        var path = PathOf(template);
        byte[] data;
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path)) return null; // a folder in its place is refused below, out loud
            // Only a regular file under the cap: a device in its place would never end, a huge file would take all memory.
            data = SafeFiles.ReadBytes(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Ghost of level template {template} cannot be read ({e.Message}); racing without it.");
            return null;
        }
        GhostTrack t;
        try { t = GhostTrack.Decode(data); }
        catch (InvalidDataException e)
        {
            Log.Warning($"Ghost of level template {template} is damaged ({e.Message}); it is ignored.");
            return null;
        }
        if (t.template != template || !t.templateHash.AsSpan().SequenceEqual(TemplateHash(template)))
        {
            Log.Info($"Level template {template} has changed since its ghost was driven; the ghost is dropped.");
            TryDelete(path);
            return null;
        }
        return t;
    }

    public static bool Save(GhostTrack track)
    {
        var path = PathOf(track.template);
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            var bytes = track.Encode();
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Ghost of level template {track.template} could not be saved ({e.Message}).");
            TryDelete(tmp);
            return false;
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
