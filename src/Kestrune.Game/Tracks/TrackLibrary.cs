using System.Globalization;
using System.Text;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Storage;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Tracks;

/// <summary>One saved track as the list shows it.</summary>
public sealed record TrackEntry(string Id, string Name, string Author, bool Verified, float? AuthorTime, float Length, int Segments, string File, DateTime Modified);

/// <summary>
/// The player's tracks, one file each: <c>&lt;data&gt;/tracks/&lt;id&gt;.json</c> (the level format plus
/// "meta"), written whole to a temporary file and renamed. Every file is read as untrusted: a regular file
/// under <see cref="TrackFormat.MaxFileBytes"/>, checked entry by entry; a file that does not read is moved
/// aside (<c>&lt;id&gt;.json.damaged-YYYYMMDD-HHMMSS</c>) with one log line and the list goes on. Ids are
/// made here (letters and digits); nothing read from a file ever becomes a path.
/// </summary>
public sealed class TrackLibrary
{
    readonly string _folder;
    readonly Func<DateTime> _now;
    readonly Random _rng;

    /// <summary>Raised after a track's file was deleted (its ghosts go with it).</summary>
    public event Action<string> Deleted;
    /// <summary>Raised after a track was saved.</summary>
    public event Action<string> Saved;

    /// <param name="dataFolder">The data folder (the tracks live in its "tracks" folder).</param>
    public TrackLibrary(string dataFolder, Func<DateTime> now = null, Random rng = null)
    {
        _folder = Path.Combine(dataFolder, "tracks");
        _now = now ?? (() => WallClock.LocalNow.ToUniversalTime());
        _rng = rng ?? new Random();
    }

    public string Folder => _folder;

    /// <summary>The file of a track id (only ids that pass <see cref="TrackMeta.IsValidId"/>).</summary>
    public string PathOf(string id)
    {
        if (!TrackMeta.IsValidId(id)) throw new ArgumentException($"'{id}' is not a track id", nameof(id));
        return Path.Combine(_folder, id + ".json");
    }

    public bool Exists(string id) => TrackMeta.IsValidId(id) && File.Exists(PathOf(id));

    /// <summary>Every saved track that reads, newest change first; damaged files are moved aside on the way.</summary>
    public List<TrackEntry> List()
    {
        var list = new List<TrackEntry>();
        if (!Directory.Exists(_folder)) return list;
        foreach (var path in Directory.GetFiles(_folder, "*.json").OrderBy(p => p, StringComparer.Ordinal))
        {
            var id = Path.GetFileNameWithoutExtension(path);
            if (!TrackMeta.IsValidId(id)) continue;
            var doc = TryRead(id);
            if (doc is null) continue;
            list.Add(new TrackEntry(id, doc.Settings.Name, doc.Meta.Author, doc.Verified, doc.AuthorTime, doc.RoadLength, doc.Segments.Count,
                Path.GetFileName(path), doc.Meta.Modified));
        }
        list.Sort((a, b) => b.Modified.CompareTo(a.Modified) is var c && c != 0 ? c : string.CompareOrdinal(a.Id, b.Id));
        return list;
    }

    /// <summary>Reads a saved track; null (and the file moved aside, one log line) when it does not read.</summary>
    public TrackDocument TryRead(string id)
    {
        var path = PathOf(id);
        string file = id + ".json";
        try
        {
            var doc = TrackFormat.Read(SafeFiles.ReadText(path, TrackFormat.MaxFileBytes), file);
            // the file's name is the id; an id inside that disagrees does not move it
            doc.Meta.Id = id;
            return doc;
        }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
        catch (NewerTrackFormatException e)
        {
            // a later game's track stays where it is, for that game
            Log.Warning($"Track {file} is skipped: {e.Message}");
            return null;
        }
        catch (Exception e) when (e is ContentException or FileRefusedException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            KeepAside(path, e.Message);
            return null;
        }
    }

    /// <summary>Loads a saved track for editing or playing; refused with a message when it is missing or does not read.</summary>
    public TrackDocument Load(string id)
    {
        if (!Exists(id)) throw new TrackEditException($"there is no track \"{TrackParams.CleanName(id, "?")}\".");
        return TryRead(id) ?? throw new TrackEditException($"track {id} cannot be read (see the log).");
    }

    /// <summary>Writes the track (a new one gets its id now) and marks the document saved.</summary>
    public void Save(TrackDocument doc)
    {
        if (string.IsNullOrEmpty(doc.Meta.Id)) doc.Meta.Id = NewId();
        doc.Meta.Modified = _now();
        Directory.CreateDirectory(_folder);
        var text = TrackFormat.Write(doc);
        SafeFiles.WriteAtomic(PathOf(doc.Meta.Id), Encoding.UTF8.GetBytes(text));
        doc.MarkSaved();
        Saved?.Invoke(doc.Meta.Id);
    }

    /// <summary>A copy of a saved track under a new id, named "... copy", not verified; returns the new id.</summary>
    public string Duplicate(string id)
    {
        var src = Load(id);
        var copy = TrackFormat.Read(TrackFormat.Write(src), id + ".json");
        copy.Meta.Id = NewId();
        copy.Meta.Created = _now();
        copy.Meta.VerifiedHash = null;
        copy.Meta.AuthorTime = 0;
        copy.SetTrack("name", TrackParams.CleanName(src.Settings.Name + " copy"));
        Save(copy);
        return copy.Meta.Id;
    }

    /// <summary>Deletes a saved track's file; false when there was none.</summary>
    public bool Delete(string id)
    {
        if (!Exists(id)) return false;
        File.Delete(PathOf(id));
        Deleted?.Invoke(id);
        return true;
    }

    /// <summary>A new empty road (one straight), not yet saved, by <paramref name="author"/>.</summary>
    public TrackDocument NewEmpty(string author)
    {
        var doc = new TrackDocument(new TrackMeta { Author = author, Created = _now(), Modified = _now() });
        return doc;
    }

    /// <summary>A new track copying level template <paramref name="level"/> (1-based), to remix; not yet saved.</summary>
    public TrackDocument NewFromLevel(int level, string author)
    {
        var doc = TrackFormat.FromLevel(level);
        doc.Meta.Author = author;
        doc.Meta.Created = doc.Meta.Modified = _now();
        doc.Meta.Id = "";
        return doc;
    }

    /// <summary>A fresh id: 10 lower-case letters and digits, not used yet.</summary>
    public string NewId()
    {
        const string chars = "abcdefghijklmnopqrstuvwxyz0123456789";
        while (true)
        {
            var sb = new StringBuilder(10);
            lock (_rng) for (int i = 0; i < 10; i++) sb.Append(chars[_rng.Next(chars.Length)]);
            var id = sb.ToString();
            if (!File.Exists(PathOf(id))) return id;
        }
    }

    /// <summary>Moves a file that does not read out of the way, so the list goes on and the file can be sent in.</summary>
    public static string KeepAside(string path, string why)
    {
        var aside = path + ".damaged-" + WallClock.LocalNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            if (File.Exists(aside)) aside += "-" + Guid.NewGuid().ToString("N")[..6];
            File.Move(path, aside);
            Log.Warning($"{Path.GetFileName(path)} does not read ({why}); kept as {Path.GetFileName(aside)}.");
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{Path.GetFileName(path)} does not read ({why}) and cannot be moved aside ({e.Message}).");
            return null;
        }
    }
}
