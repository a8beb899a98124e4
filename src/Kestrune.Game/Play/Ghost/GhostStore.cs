using System.Security.Cryptography;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Storage;
using Kestrune.Game.Content;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Play.Ghost;

/// <summary>Which of a key's own runs: the fastest finish, or the last run that ended (finish or death).</summary>
public enum GhostKind { Best, Last }

/// <summary>A ghost imported from a shared file, as the start card lists it.</summary>
public sealed record ImportedGhost(string key, string name, float time, string file)
{
    /// <summary>False for a ghost driven on another version of its level or track (kept, shown, never raced).</summary>
    public bool matches { get; init; } = true;
}

/// <summary>
/// Ghosts on disk under "ghosts/" in the data folder, per run key (<see cref="GhostKeys"/>): the best
/// run ("levelN.ghost", "track-ID.ghost"), the last run that ended ("….last.ghost") and imported runs
/// ("imported/….kghost"). Every file is written whole to a temporary file and renamed, so a crash
/// leaves the old ghost or the new one; every read is capped and checked, since a file may be damaged.
/// A ghost is kept only for the road it was driven on: a changed template drops it.
/// </summary>
public static class GhostStore
{
    /// <summary>No real ghost file comes near this (an hour of steps is about 5 MB).</summary>
    public const long MaxFileBytes = 16 << 20;
    /// <summary>Imported ghosts kept per key.</summary>
    public const int MaxImportedPerKey = 50;

    static readonly Dictionary<int, byte[]> s_legacy = new();

    /// <summary>
    /// The template hash of a custom track's road by id, or null when there is no such track
    /// (the track library provides it; without it track ghosts are kept unchecked).
    /// </summary>
    public static Func<string, byte[]> trackHash;

    public static string Folder => Path.Combine(string.IsNullOrEmpty(Application.persistentDataPath) ? Path.GetTempPath() : Application.persistentDataPath, "ghosts");
    public static string ImportedFolder => Path.Combine(Folder, "imported");

    /// <summary>The best ghost file of a 1-based level template.</summary>
    public static string PathOf(int template) => PathOf(GhostKeys.ForTemplate(template), GhostKind.Best);

    public static string PathOf(string key, GhostKind kind) =>
        Path.Combine(Folder, GhostKeys.FileStem(key) + (kind == GhostKind.Last ? ".last.ghost" : ".ghost"));

    /// <summary>The template hash of a 1-based level template (empty when there is none).</summary>
    public static byte[] TemplateHash(int template) => Content.TemplateHash.OfLevel(template);

    /// <summary>The template hash of the road a key stands for now; null when it cannot be told (a track the library does not know).</summary>
    public static byte[] HashOf(string key)
    {
        int t = GhostKeys.TemplateOf(key);
        if (t > 0) return TemplateHash(t);
        var id = GhostKeys.TrackOf(key);
        return id is null ? null : trackHash?.Invoke(id);
    }

    /// <summary>Whether a recorded run belongs to the road its key stands for now.</summary>
    public static bool Matches(GhostTrack g)
    {
        if (!GhostKeys.IsValid(g.key)) return false;
        var now = HashOf(g.key);
        if (now is null) return GhostKeys.TrackOf(g.key) is not null && trackHash is null;
        if (g.templateHash.AsSpan().SequenceEqual(now)) return true;
        // The first ghost files hashed the template's file bytes.
        int t = GhostKeys.TemplateOf(g.key);
        return t > 0 && g.templateHash.Length == 32 && g.templateHash.AsSpan().SequenceEqual(LegacyHash(t));
    }

    // One queue of writes per data folder: a read waits for the writes of its own folder only.
    static readonly Dictionary<string, System.Threading.Tasks.Task> s_writing = new();

    /// <summary>Runs a write of ghost files off the main thread, after every write queued before it for the same data folder.</summary>
    public static System.Threading.Tasks.Task Queue(Action write)
    {
        var folder = Folder;
        lock (s_writing)
        {
            var before = s_writing.TryGetValue(folder, out var t) ? t : System.Threading.Tasks.Task.CompletedTask;
            return s_writing[folder] = before.ContinueWith(_ =>
            {
                try { write(); }
                catch (Exception e) { Log.Warning($"A ghost could not be kept ({e.GetType().Name}: {e.Message})."); }
            }, System.Threading.Tasks.TaskScheduler.Default);
        }
    }

    /// <summary>Waits for the queued writes of this data folder (a read that must see the run just kept calls it first).</summary>
    public static void Flush()
    {
        System.Threading.Tasks.Task t;
        lock (s_writing) if (!s_writing.TryGetValue(Folder, out t)) return;
        t.Wait();
    }

    /// <summary>Waits for every queued write (the game calls it before it ends).</summary>
    public static void FlushAll()
    {
        System.Threading.Tasks.Task[] all;
        lock (s_writing) all = s_writing.Values.ToArray();
        System.Threading.Tasks.Task.WaitAll(all);
    }

    /// <summary>The best ghost of a 1-based level template, or null.</summary>
    public static GhostTrack Load(int template) => Load(GhostKeys.ForTemplate(template), GhostKind.Best);

    /// <summary>A key's best or last run, or null: none, damaged (one log line) or driven on an older road (dropped).</summary>
    public static GhostTrack Load(string key, GhostKind kind)
    {
        Flush();
        var path = PathOf(key, kind);
        var what = Describe(key, kind);
        var t = Read(path, what);
        if (t is null) return null;
        if (t.key != key || !Matches(t))
        {
            Log.Info($"{Cap(Describe(key, null))} has changed since its {(kind == GhostKind.Last ? "last run" : "ghost")} was driven; the {(kind == GhostKind.Last ? "run" : "ghost")} is dropped.");
            TryDelete(path);
            return null;
        }
        return t;
    }

    /// <summary>Keeps a run as its key's best.</summary>
    public static bool Save(GhostTrack track) => Save(track, GhostKind.Best);

    public static bool Save(GhostTrack track, GhostKind kind) => Write(PathOf(track.key, kind), track.Encode(), Describe(track.key, kind));

    /// <summary>Writes already coded run bytes as a key's best or last; <paramref name="source"/>: the run they code, when it was remembered (<see cref="RememberBest"/>).</summary>
    public static bool Write(string key, GhostKind kind, byte[] bytes, GhostTrack source = null)
    {
        var path = PathOf(key, kind);
        bool ok = Write(path, bytes, Describe(key, kind));
        lock (s_recent)
        {
            if (!s_recent.TryGetValue(path, out var r)) return ok;
            if (!ok || !ReferenceEquals(r.track, source)) { s_recent.Remove(path); return ok; }
            var info = new FileInfo(path);
            r.pending = false; r.length = info.Length; r.written = info.LastWriteTimeUtc;
        }
        return ok;
    }

    // Runs just kept as a key's best, by file: the next run of the key races the run in memory instead of
    // waiting for its write and reading it back, as long as the file is still the one written from it.
    sealed class Recent { public GhostTrack track; public bool pending = true; public long length; public DateTime written; }
    static readonly Dictionary<string, Recent> s_recent = new();

    /// <summary>Remembers a run about to be written as its key's best (before the write is queued).</summary>
    public static void RememberBest(GhostTrack track)
    {
        if (!GhostKeys.IsValid(track.key)) return;
        lock (s_recent) s_recent[PathOf(track.key, GhostKind.Best)] = new Recent { track = track };
    }

    /// <summary>The run last kept as a key's best in this game, while its file still holds it; no disk read.</summary>
    public static bool TryRecentBest(string key, out GhostTrack track)
    {
        track = null;
        if (!GhostKeys.IsValid(key)) return false;
        var path = PathOf(key, GhostKind.Best);
        lock (s_recent)
        {
            if (!s_recent.TryGetValue(path, out var r)) return false;
            if (!r.pending)
            {
                var info = new FileInfo(path);
                if (!info.Exists || info.Length != r.length || info.LastWriteTimeUtc != r.written) { s_recent.Remove(path); return false; }
            }
            track = r.track;
            return true;
        }
    }

    /// <summary>Every key that has a ghost file (best, last or imported), levels first in order, then tracks.</summary>
    public static List<string> Keys()
    {
        var keys = new SortedSet<string>(Comparer<string>.Create(static (a, b) =>
        {
            int ta = GhostKeys.TemplateOf(a), tb = GhostKeys.TemplateOf(b);
            if (ta > 0 && tb > 0) return ta.CompareTo(tb);
            if (ta > 0 != tb > 0) return ta > 0 ? -1 : 1;
            return string.CompareOrdinal(a, b);
        }));
        try
        {
            if (Directory.Exists(Folder))
                foreach (var f in Directory.GetFiles(Folder, "*.ghost")) AddStem(keys, Path.GetFileName(f));
            if (Directory.Exists(ImportedFolder))
                foreach (var f in Directory.GetFiles(ImportedFolder, "*.kghost")) AddStem(keys, Path.GetFileName(f));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return keys.ToList();
    }

    static void AddStem(SortedSet<string> keys, string file)
    {
        int dot = file.IndexOf('.');
        if (dot <= 0) return;
        var stem = file[..dot];
        string key = stem.StartsWith("level", StringComparison.Ordinal) && int.TryParse(stem.AsSpan(5), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int t)
            ? GhostKeys.ForTemplate(t)
            : stem.StartsWith("track-", StringComparison.Ordinal) ? GhostKeys.ForTrack(stem[6..]) : null;
        if (key is not null && GhostKeys.IsValid(key) && GhostKeys.FileStem(key) == stem) keys.Add(key);
    }

    /// <summary>Whether a key's best or last file holds exactly <paramref name="bytes"/>.</summary>
    public static bool Holds(string key, GhostKind kind, byte[] bytes)
    {
        try { return SafeFiles.ReadBytes(PathOf(key, kind), MaxFileBytes).AsSpan().SequenceEqual(bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    // ---------------- imported ----------------

    /// <summary>The imported ghosts of a key, fastest first (damaged or outdated files are left out, with one log line each).</summary>
    /// <param name="includeMismatched">Also the ones whose level or track has changed since (with <c>matches</c> false), for a list that says why they cannot be raced.</param>
    public static List<ImportedGhost> Imported(string key, bool includeMismatched = false)
    {
        Flush();
        var list = new List<ImportedGhost>();
        if (!GhostKeys.IsValid(key)) return list;
        string[] files;
        try { files = Directory.Exists(ImportedFolder) ? Directory.GetFiles(ImportedFolder, GhostKeys.FileStem(key) + ".*.kghost") : Array.Empty<string>(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return list; }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            var g = Read(f, "Imported ghost " + Path.GetFileName(f), headerOnly: true);
            if (g is null || g.key != key) continue;
            bool matches = Matches(g);
            if (!matches && !includeMismatched) continue;
            list.Add(new ImportedGhost(key, g.playerName, g.finishTime, f) { matches = matches });
        }
        list.Sort((a, b) => a.time.CompareTo(b.time));
        return list;
    }

    /// <summary>The imported ghost of a key by its player's name, or null.</summary>
    public static GhostTrack LoadImported(string key, string name)
    {
        if (!GhostKeys.IsValid(key) || name is null) return null;
        var path = ImportedPath(key, name);
        var g = Read(path, "Imported ghost of " + name);
        return g is not null && g.key == key && g.playerName == name && Matches(g) ? g : null;
    }

    /// <summary>Where an imported run of <paramref name="name"/> for a key lives: one per name and key, so a newer import of the same player replaces the older.</summary>
    public static string ImportedPath(string key, string name) =>
        Path.Combine(ImportedFolder, GhostKeys.FileStem(key) + "." + Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(name)).AsSpan(0, 8)) + ".kghost");

    // ---------------- which ghost is raced ----------------

    /// <summary>Key-value store key of the ghost raced on a run key: "best" or "imported:NAME".</summary>
    public static string RacePrefKey(string key) => "GHOST_RACE_" + key;

    /// <summary>The ghost the player races on a key: "best" (the default) or "imported:NAME". Main thread.</summary>
    public static string RaceChoice(string key)
    {
        var s = PlayerPrefs.GetString(RacePrefKey(key), "best");
        return s.StartsWith("imported:", StringComparison.Ordinal) ? s : "best";
    }

    public static void SetRaceChoice(string key, string choice) => PlayerPrefs.SetString(RacePrefKey(key), choice);

    /// <summary>The ghost raced on a key for a choice from <see cref="RaceChoice"/> (the best when the imported one is gone).</summary>
    public static GhostTrack LoadRaced(string key, string choice)
    {
        if (choice is not null && choice.StartsWith("imported:", StringComparison.Ordinal))
        {
            var g = LoadImported(key, choice["imported:".Length..]);
            if (g is not null) return g;
        }
        return Load(key, GhostKind.Best);
    }

    // ---------------- files ----------------

    /// <summary>A key's best or last run as a list shows it (header only, no steps), or null: none, damaged, or driven on an older road.</summary>
    public static GhostTrack Peek(string key, GhostKind kind)
    {
        Flush();
        var t = Read(PathOf(key, kind), Describe(key, kind), headerOnly: true);
        return t is not null && t.key == key && Matches(t) ? t : null;
    }

    internal static GhostTrack Read(string path, string what, bool headerOnly = false)
    {
        byte[] data;
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path)) return null; // a folder in its place is refused below, out loud
            // Only a regular file under the cap: a device in its place would never end, a huge file would take all memory.
            data = SafeFiles.ReadBytes(path, MaxFileBytes);
        }
        catch (FileNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{what} cannot be read ({e.Message}); it is ignored.");
            return null;
        }
        try { return headerOnly ? GhostTrack.DecodeHeader(data) : GhostTrack.Decode(data); }
        catch (InvalidDataException e)
        {
            Log.Warning($"{what} is damaged ({e.Message}); it is ignored.");
            return null;
        }
    }

    static bool Write(string path, byte[] bytes, string what)
    {
        try
        {
            SafeFiles.WriteAtomic(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{what} could not be saved ({e.Message}).");
            return false;
        }
    }

    static string Describe(string key, GhostKind? kind)
    {
        int t = GhostKeys.TemplateOf(key);
        string of = t > 0 ? $"level template {t}" : $"track {GhostKeys.TrackOf(key)}";
        return kind switch { GhostKind.Best => "Ghost of " + of, GhostKind.Last => "Last run of " + of, _ => of };
    }

    static string Cap(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    static byte[] LegacyHash(int template)
    {
        lock (s_legacy)
        {
            if (s_legacy.TryGetValue(template, out var h)) return h;
            var file = Path.Combine(Catalogue.ContentRoot(), "levels", $"level{template}.json");
            try { h = SHA256.HashData(SafeFiles.ReadBytes(file, TrackInstaller.TemplateMaxBytes)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { h = Array.Empty<byte>(); }
            return s_legacy[template] = h;
        }
    }

    internal static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
