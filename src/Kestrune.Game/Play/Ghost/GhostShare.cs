using System.Globalization;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Storage;

namespace Kestrune.Game.Play.Ghost;

/// <summary>
/// Shared runs: a ".kghost" file is a recorded run with the road it belongs to (run key and template
/// hash), the car and colour, the time and the exporter's player name. Export writes one into
/// "exports/" in the data folder; import checks a file from anywhere (size cap, checksum, every value
/// in range, the road it belongs to) and keeps it among that key's imported ghosts. A bad file gives
/// one clear line and changes nothing.
/// </summary>
public static class GhostShare
{
    public const string Extension = ".kghost";
    /// <summary>Key-value store key of the player's name; the name a shared run carries.</summary>
    public const string PlayerNamePref = "PLAYER_NAME";
    public const string DefaultPlayerName = "Player";

    public static string ExportsFolder => Path.Combine(string.IsNullOrEmpty(Application.persistentDataPath) ? Path.GetTempPath() : Application.persistentDataPath, "exports");

    /// <summary>The player's name as a shared run carries it (trimmed, at most 32 characters, "Player" when empty).</summary>
    public static string PlayerName()
    {
        string s = Runtime.Current?.Services.Get<KeyValueStore>() is not null ? PlayerPrefs.GetString(PlayerNamePref, DefaultPlayerName) : DefaultPlayerName;
        return CleanName(s);
    }

    internal static string CleanName(string s)
    {
        var chars = (s ?? "").Where(c => !char.IsControl(c)).ToArray();
        var name = new string(chars).Trim();
        if (name.Length > GhostTrack.MaxNameLength) name = name[..GhostTrack.MaxNameLength].TrimEnd();
        return name.Length == 0 ? DefaultPlayerName : name;
    }

    /// <summary>
    /// Writes <paramref name="run"/> as a shared file, carrying the player's name: to <paramref name="path"/>,
    /// or when null to "exports/" under a name of its key, kind and the game's clock. Returns the path
    /// written, or null (one log line says why).
    /// </summary>
    public static string Export(GhostTrack run, string kind, string path = null)
    {
        if (run is null || run.Count == 0 || !GhostKeys.IsValid(run.key)) { Log.Warning("There is no run to export."); return null; }
        // Someone racing it would race a part of the road as if it were all of it.
        if (run.revived) { Log.Warning("A revived run starts at a checkpoint, so it cannot be shared; share a run from the start line."); return null; }
        var name = PlayerName();
        var before = run.playerName;
        byte[] bytes;
        // The player's own runs carry no name at home; the shared copy says who drove it.
        run.playerName = run.playerName.Length > 0 ? run.playerName : name;
        try { bytes = run.Encode(); }
        finally { run.playerName = before; }
        path ??= FreePath(Path.Combine(ExportsFolder, GhostKeys.FileStem(run.key) + "-" + kind + "-" + WallClock.LocalNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)));
        try
        {
            SafeFiles.WriteAtomic(path, bytes);
            Log.Info($"Run exported to {path}.");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The run could not be exported to {path} ({e.Message}).");
            return null;
        }
    }

    static string FreePath(string stem)
    {
        var p = stem + Extension;
        for (int i = 2; File.Exists(p); i++) p = stem + "-" + i.ToString(CultureInfo.InvariantCulture) + Extension;
        return p;
    }

    /// <summary>What an import did: the ghost kept, or the one line that says why not.</summary>
    public readonly record struct Result(ImportedGhost ghost, string message)
    {
        public bool ok => ghost is not null;
    }

    /// <summary>
    /// Imports a shared run from <paramref name="path"/>: kept under its key and player name (a newer
    /// run of the same player on the same road replaces the older). The result's message is the one
    /// line to show; the shared-file import that dispatches ".kghost" files here logs it.
    /// </summary>
    public static Result Import(string path)
    {
        string file = Path.GetFileName(path);
        byte[] data;
        try { data = SafeFiles.ReadBytes(path, GhostStore.MaxFileBytes); }
        catch (FileNotFoundException) { return Fail($"Ghost file {file} was not found."); }
        catch (DirectoryNotFoundException) { return Fail($"Ghost file {file} was not found."); }
        catch (FileRefusedException e) { return Fail($"Ghost file {file} was refused: {e.Message}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Fail($"Ghost file {file} cannot be read ({e.Message})."); }
        GhostTrack g;
        try { g = GhostTrack.Decode(data); }
        catch (InvalidDataException e) { return Fail($"Ghost file {file} is damaged or not a ghost ({e.Message}); nothing was imported."); }
        if (g.Count == 0 || !GhostKeys.IsValid(g.key)) return Fail($"Ghost file {file} holds no run of a level or track; nothing was imported.");
        if (g.ending != RunEnd.Finish) return Fail($"Ghost file {file} holds a run that did not finish; only finished runs can be raced.");
        if (g.revived) return Fail($"Ghost file {file} holds a run revived at a checkpoint; only runs from the start line can be raced.");
        string where = Where(g.key);
        if (!GhostStore.Matches(g)) return Fail($"Ghost file {file} was driven on another version of {where}; it cannot be raced.");
        if (g.playerName.Length == 0) g.playerName = DefaultPlayerName;
        g.playerName = CleanName(g.playerName);
        var target = GhostStore.ImportedPath(g.key, g.playerName);
        try { SafeFiles.WriteAtomic(target, g.Encode()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Fail($"Ghost file {file} could not be kept ({e.Message})."); }
        var msg = $"Imported {g.playerName}'s ghost of {where} ({Kestrune.Game.Core.GameHelper.FormatTimeMMSSMS(g.finishTime)}).";
        return new Result(new ImportedGhost(g.key, g.playerName, g.finishTime, target), msg);
    }

    static Result Fail(string line) => new(null, line);

    static string Where(string key)
    {
        int t = GhostKeys.TemplateOf(key);
        return t > 0 ? "level " + t.ToString(CultureInfo.InvariantCulture) : "track " + GhostKeys.TrackOf(key);
    }
}
