using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Storage;
using Kestrune.Game.Content;
using Kestrune.Game.Progression;
using Kestrune.Game.Tracks;

namespace Kestrune.Game.Editor;

/// <summary>The player's saved tracks (the library in the data folder) as the track list and the editor use them.</summary>
public sealed class LibraryShelf : ITrackShelf
{
    readonly TrackLibrary _lib;

    public LibraryShelf(TrackLibrary lib) { _lib = lib; }

    /// <summary>The runtime's library, made on first use over its data folder.</summary>
    public static LibraryShelf Of(Runtime rt)
    {
        var lib = rt.Services.Get<TrackLibrary>();
        if (lib is null)
        {
            var dir = rt.Services.Get<GameRunSettings>()?.DataDir ?? DataFolder.DefaultPath();
            lib = new TrackLibrary(dir);
            rt.Services.Set(lib);
        }
        return new LibraryShelf(lib);
    }

    static string Author => PlayerPrefs.GetString("PLAYER_NAME", "Player");

    public IReadOnlyList<TrackListEntry> List()
    {
        var list = new List<TrackListEntry>();
        foreach (var e in _lib.List())
        {
            var doc = _lib.TryRead(e.Id);
            list.Add(new TrackListEntry
            {
                id = e.Id, name = e.Name, length = e.Length, verified = e.Verified, authorTime = e.AuthorTime ?? 0,
                stamp = e.Modified.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture),
                template = doc is null ? null : TrackFormat.ToTemplate(doc),
            });
        }
        return list;
    }

    public IReadOnlyList<(int number, string name)> Remixable()
    {
        // every level the player has reached (1-based template numbers)
        int reached = DataManager.ins ? Math.Max(1, DataManager.ins.playerData.lastest_levelMode_1) : 1;
        var list = new List<(int, string)>();
        foreach (var t in TrackNames.All)
            if (t.number <= reached) list.Add((t.number, t.name));
        return list;
    }

    public IEditorModel New(int copyOf)
    {
        try { return new DocumentModel(copyOf > 0 ? _lib.NewFromLevel(copyOf, Author) : _lib.NewEmpty(Author)); }
        catch (Exception e) when (e is TrackEditException or ContentException or IOException)
        {
            Log.Warning($"A copy of level {copyOf} could not be made: {e.Message}");
            return new DocumentModel(_lib.NewEmpty(Author));
        }
    }

    public IEditorModel Edit(string id)
    {
        var doc = _lib.TryRead(id);
        return doc is null ? null : new DocumentModel(doc);
    }

    /// <summary>Saves a changed track (a new one that was never changed is not kept).</summary>
    public void Save(IEditorModel model)
    {
        if (model is not DocumentModel m || !m.doc.EverChanged || !m.doc.Dirty && !string.IsNullOrEmpty(m.doc.Meta.Id)) return;
        try
        {
            _lib.Save(m.doc);
            Log.Info($"Track {m.doc.Meta.Id} saved: {m.doc.Segments.Count} segments, {m.doc.RoadLength:0} m.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"The track could not be saved: {e.Message}"); }
    }

    public void Close(IEditorModel model) => Save(model);

    public bool Play(string id, out string why) { why = "Playing a saved track comes with the next version of the game."; return false; }

    public string Duplicate(string id) => _lib.Duplicate(id);
    public void Delete(string id) => _lib.Delete(id);
    public string Export(string id) => throw new InvalidOperationException("sharing comes with the next version of the game");
    public IReadOnlyList<string> Importable() => Array.Empty<string>();
    public string Import(string name) => "Nothing imported.";
    public bool TestDrive(IEditorModel model, bool fromSelection, out string why) { why = "Test drives come with the next version of the game."; return false; }
}

/// <summary>The names of the game's level templates, read once from their files.</summary>
public static class TrackNames
{
    static List<(int number, string name)> s_all;

    public static IReadOnlyList<(int number, string name)> All => s_all ??= Load();

    static List<(int, string)> Load()
    {
        var list = new List<(int, string)>();
        string dir;
        try { dir = Path.Combine(Catalogue.ContentRoot(), "levels"); }
        catch (ContentException) { return list; }
        for (int n = 1; n <= 30; n++)
        {
            var file = Path.Combine(dir, $"level{n}.json");
            try { if (File.Exists(file)) list.Add((n, TrackTemplate.Parse(File.ReadAllText(file), n).name)); }
            catch (ContentException) { }
        }
        return list;
    }
}
