using System.Text;
using System.Text.Json;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Storage;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Tracks;

/// <summary>
/// Files the player shares: one import for every way a file comes in (dropped onto the window, named with
/// <c>--import</c>, picked from <c>&lt;data&gt;/exports/</c>), dispatched by extension to the handler that
/// reads that kind (".ktrack" here; ".kghost" is registered by the ghost code). A ".ktrack" is one JSON
/// object: the track file (level data and "meta") and the author's ghost run, base64. Every file is untrusted:
/// a regular file under <see cref="MaxFileBytes"/>, checked entry by entry; a file that does not read is kept
/// aside with one line; a newer format version is refused with a line.
/// </summary>
public sealed class SharedFiles
{
    public const string TrackExtension = ".ktrack";
    public const long MaxFileBytes = 1 << 20;
    public const int FormatVersion = 1;

    readonly CustomTracks _owner;
    readonly Dictionary<string, Func<string, string>> _handlers = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Whether a ghost run (as its file's bytes) finishes the given road from the start, without a revive, in
    /// the given time; set by the run code, which can read ghosts. Unset, no import is believed verified.
    /// </summary>
    public Func<byte[], TrackDocument, float, bool> GhostFinishes;
    /// <summary>Stores a verified track's author run as its first ghost (run key "track:ID"); set by the run code.</summary>
    public Action<string, byte[]> StoreAuthorGhost;
    /// <summary>The author run of a track (file bytes) to share, or null; set by the run code.</summary>
    public Func<string, byte[]> AuthorGhostOf;

    /// <summary>Raised after a track came in (new id).</summary>
    public event Action<string> TrackImported;

    internal SharedFiles(CustomTracks owner, string dataFolder)
    {
        _owner = owner;
        ExportsFolder = Path.Combine(dataFolder, "exports");
        Register(TrackExtension, ImportTrack);
    }

    /// <summary>Where EXPORT writes and IMPORT picks from.</summary>
    public string ExportsFolder { get; }

    /// <summary>Adds the reader of one extension (".kghost"); it returns the line to show, or throws with one.</summary>
    public void Register(string extension, Func<string, string> handler) => _handlers[extension] = handler;

    /// <summary>The extensions an import takes.</summary>
    public IEnumerable<string> Extensions => _handlers.Keys;

    /// <summary>
    /// Imports one file by its extension and returns the line that says what came of it (also logged). Never
    /// throws for a bad file: the line says why, and a damaged file is kept aside.
    /// </summary>
    public string Import(string path)
    {
        string name = TrackParams.CleanName(Path.GetFileName(path ?? ""), "file");
        string line;
        if (string.IsNullOrEmpty(path)) line = "No file to import.";
        else if (!_handlers.TryGetValue(Path.GetExtension(path), out var handler))
            line = $"{name}: not a shared track or ghost (the game takes {string.Join(", ", _handlers.Keys.Order(StringComparer.Ordinal))}).";
        else
        {
            try { line = handler(path); }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { line = $"{name}: no such file."; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { line = $"{name} cannot be read ({e.Message})."; }
        }
        Log.Info(line);
        LastLine = line;
        LineCount++;
        Said?.Invoke(line);
        return line;
    }

    /// <summary>What the last import said, and how many imports have spoken (a screen shows a line it has not shown).</summary>
    public string LastLine { get; private set; } = "";
    public int LineCount { get; private set; }

    /// <summary>Every import's line, as it comes (a file dropped onto the window, --import, the list's IMPORT).</summary>
    public event Action<string> Said;

    /// <summary>Every file in the exports folder an import takes, by name.</summary>
    public List<string> Importable()
    {
        var list = new List<string>();
        if (!Directory.Exists(ExportsFolder)) return list;
        foreach (var f in Directory.GetFiles(ExportsFolder).OrderBy(x => x, StringComparer.Ordinal))
            if (_handlers.ContainsKey(Path.GetExtension(f))) list.Add(Path.GetFileName(f));
        return list;
    }

    /// <summary>Imports a file of the exports folder picked by name (a name, never a path).</summary>
    public string ImportFromExports(string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName != Path.GetFileName(fileName) || fileName is "." or "..")
            return $"{TrackParams.CleanName(fileName, "file")}: pick a file of the exports folder by its name.";
        return Import(Path.Combine(ExportsFolder, fileName));
    }

    // ---- export ----

    /// <summary>The .ktrack text of a saved track: the track file and its author ghost.</summary>
    public byte[] ExportBytes(string id)
    {
        var doc = _owner.Library.Load(id);
        var ghost = doc.Verified ? AuthorGhostOf?.Invoke(id) : null;
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(8192);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("ktrack", FormatVersion);
            w.WritePropertyName("track");
            using (var track = JsonDocument.Parse(TrackFormat.Write(doc))) track.RootElement.WriteTo(w);
            if (ghost is not null) w.WriteBase64String("ghost", ghost); else w.WriteNull("ghost");
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Writes a track's .ktrack to <paramref name="path"/>, or into the exports folder (named after the id) when null; returns where.</summary>
    public string Export(string id, string path = null)
    {
        var bytes = ExportBytes(id);
        if (path is null)
        {
            Directory.CreateDirectory(ExportsFolder);
            path = Path.Combine(ExportsFolder, id + TrackExtension);
        }
        else
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        SafeFiles.WriteAtomic(path, bytes);
        Log.Info($"Track \"{_owner.Library.Load(id).Settings.Name}\" exported to {path}.");
        return path;
    }

    // ---- import of a .ktrack ----

    string ImportTrack(string path)
    {
        string file = TrackParams.CleanName(Path.GetFileName(path), "file");
        TrackDocument doc;
        byte[] ghost = null;
        try
        {
            var bytes = SafeFiles.ReadBytes(path, MaxFileBytes);
            using var jd = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
            var r = jd.RootElement;
            if (r.ValueKind != JsonValueKind.Object || !r.TryGetProperty("ktrack", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int version))
                throw new ContentException($"{file}: not a shared track (no \"ktrack\" version).");
            if (version > FormatVersion) return $"{file} was shared by a newer version of the game (format {version}); update the game to import it.";
            if (!r.TryGetProperty("track", out var t)) throw new ContentException($"{file}: no \"track\" in it.");
            doc = TrackFormat.Read(t, file);
            if (r.TryGetProperty("ghost", out var g) && g.ValueKind == JsonValueKind.String)
            {
                if (!g.TryGetBytesFromBase64(out ghost)) throw new ContentException($"{file}: \"ghost\" is not base64.");
            }
        }
        catch (NewerTrackFormatException e) { return e.Message + " Update the game to import it."; }
        catch (Exception e) when (e is FileRefusedException or JsonException or ContentException or DecoderFallbackException or InvalidOperationException or FormatException)
        {
            return KeptAside(path, file, e.Message);
        }

        // verified only if the author's run shows it: it finishes this road from the start in the author time
        bool claimed = doc.Verified;
        float authorTime = doc.Meta.AuthorTime;
        bool believed = claimed && ghost is not null && GhostFinishes is not null && SafeCheck(ghost, doc, authorTime);
        if (!believed) { doc.Meta.VerifiedHash = null; doc.Meta.AuthorTime = 0; }

        string name = doc.Settings.Name;
        var lib = _owner.Library;
        string id = doc.Meta.Id;
        if (TrackMeta.IsValidId(id) && lib.Exists(id))
        {
            var mine = lib.TryRead(id);
            if (mine is not null && TrackFormat.Write(mine, withMeta: false) == TrackFormat.Write(doc, withMeta: false))
                return $"\"{name}\" is already among your tracks; nothing was added.";
            id = lib.NewId();
        }
        if (!TrackMeta.IsValidId(id)) id = lib.NewId();
        doc.Meta.Id = id;
        lib.Save(doc);
        if (believed && ghost is not null) StoreAuthorGhost?.Invoke(id, ghost);
        TrackImported?.Invoke(id);
        string by = string.IsNullOrEmpty(doc.Meta.Author) ? "" : $" by {doc.Meta.Author}";
        return believed
            ? $"Track \"{name}\"{by} imported, verified in {authorTime:0.00} s: race its author's ghost."
            : claimed
                ? $"Track \"{name}\"{by} imported, not verified: its author's run does not finish it in the time given."
                : $"Track \"{name}\"{by} imported (not verified yet).";
    }

    bool SafeCheck(byte[] ghost, TrackDocument doc, float time)
    {
        try { return GhostFinishes(ghost, doc, time); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or EndOfStreamException)
        {
            Log.Warning($"The author's run of \"{doc.Settings.Name}\" does not read ({e.Message}).");
            return false;
        }
    }

    /// <summary>A file of the exports folder that does not read is moved aside (the list goes on); one elsewhere is the player's and stays where it is.</summary>
    string KeptAside(string path, string file, string why)
    {
        var full = Path.GetFullPath(path);
        bool ours = full.StartsWith(Path.GetFullPath(ExportsFolder) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        if (!ours || !File.Exists(full))
        {
            Log.Warning($"{file} is not imported: {why}");
            return $"{file} is not imported: {why}";
        }
        var aside = TrackLibrary.KeepAside(path, why);
        return aside is null ? $"{file} does not read ({why})." : $"{file} does not read ({why}); kept as {Path.GetFileName(aside)}.";
    }
}
