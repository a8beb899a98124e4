using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Game.Content;
using Kestrune.Game.Flow;
using Kestrune.Game.Progression;
using Kestrune.Game.Tracks;

namespace Kestrune.Game.Editor;

/// <summary>
/// The player's saved tracks as the list and the editor use them: the runtime's custom tracks (library, editor
/// session with its autosave, shared files) and the runs of them (test drive, play).
/// </summary>
public sealed class LibraryShelf : ITrackShelf
{
    readonly CustomTracks _ct;

    public LibraryShelf(CustomTracks ct) { _ct = ct; }

    public static LibraryShelf Of(Runtime rt) => new(CustomTracks.For(rt));

    public CustomTracks Tracks => _ct;

    public IReadOnlyList<TrackListEntry> List()
    {
        var list = new List<TrackListEntry>();
        foreach (var e in _ct.Library.List())
        {
            var doc = _ct.Library.TryRead(e.Id);
            list.Add(new TrackListEntry
            {
                id = e.Id, name = e.Name, length = e.Length, verified = e.Verified, authorTime = e.AuthorTime ?? 0,
                bestTime = TrackRuns.BestTime(e.Id), stars = TrackRuns.BestStars(e.Id),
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

    /// <summary>Opens the editor on a new track (the screens show it through the session).</summary>
    public IEditorModel New(int copyOf)
    {
        TrackDocument doc;
        try { doc = copyOf > 0 ? _ct.Library.NewFromLevel(copyOf, CustomTracks.PlayerName) : _ct.Library.NewEmpty(CustomTracks.PlayerName); }
        catch (Exception e) when (e is TrackEditException or ContentException or IOException)
        {
            Log.Warning($"A copy of level {copyOf} could not be made: {e.Message}");
            doc = _ct.Library.NewEmpty(CustomTracks.PlayerName);
        }
        return new DocumentModel(_ct.OpenEditor(doc).Document);
    }

    public IEditorModel Edit(string id)
    {
        try { return new DocumentModel(_ct.OpenSaved(id).Document); }
        catch (TrackEditException e) { Log.Warning($"Track {id} cannot be opened: {e.Message}"); return null; }
    }

    /// <summary>The session saves a second after the last change by itself; this writes now.</summary>
    public void Save(IEditorModel model) => _ct.Editor?.SaveIfChanged();

    public void Close(IEditorModel model) => _ct.CloseEditor();

    public bool Play(string id, out string why) => TrackRuns.Play(id, out why);

    public string Duplicate(string id) => _ct.Library.Duplicate(id);
    public void Delete(string id) => _ct.Library.Delete(id);
    public string Export(string id) => _ct.Shared.Export(id);
    public IReadOnlyList<string> Importable() => _ct.Shared.Importable();
    public string Import(string name) => _ct.Shared.ImportFromExports(name);

    public bool TestDrive(IEditorModel model, bool fromSelection, out string why) => TrackRuns.TestDrive(fromSelection, out why);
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
            try { if (File.Exists(file)) list.Add((n, TrackTemplate.Parse(TrackInstaller.TemplateText(n), n).name)); }
            catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException) { }
        }
        return list;
    }
}
