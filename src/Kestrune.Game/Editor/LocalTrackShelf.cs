/*
 * Keeps editor tracks in a list of id and model pairs that lasts as long as the shelf object. New
 * and Duplicate add models under fresh ids, and the other methods find them by id. Edit hands out
 * the stored model itself, so changes show in the next List without a save.
 */
using Kestrune.Game.Content;

namespace Kestrune.Game.Editor;

/// <summary>Tracks kept in memory for this run only: what the list works on where no saved library stands behind it.</summary>
public sealed class LocalTrackShelf : ITrackShelf
{
    readonly List<(string id, LocalEditorModel model)> _tracks = new();
    /// <summary>
    /// Only grows, so a deleted track's id is not handed out again.
    /// </summary>
    int _next = 1;

    public IReadOnlyList<TrackListEntry> List() => _tracks.Select(x => new TrackListEntry
    {
        id = x.id, name = x.model.Template.name, length = x.model.Template.RoadLength(), template = x.model.Template, stamp = x.model.Version.ToString(),
    }).ToList();

    public IReadOnlyList<(int number, string name)> Remixable() => EditorThemes.All.Select(t => (t.number, t.name)).ToList();

    public IEditorModel New(int copyOf)
    {
        TrackTemplate t;
        // A number that matches no theme falls through to a blank track.
        var theme = EditorThemes.All.FirstOrDefault(x => x.number == copyOf);
        if (theme is not null) { t = LocalEditorModel.Clone(theme); t.name = theme.name + " remix"; }
        else
        {
            // Read before the id is made: with _next at 3, "Track 3" gets id "t3".
            t = new TrackTemplate { name = "Track " + _next };
            t.vergeColor = t.ground;
            // TrackView.Sync returns early on a template without segments, so a blank track starts
            // with one.
            t.segments.Add(new TrackTemplate.Segment { type = "straight", length = 80 });
        }
        var m = new LocalEditorModel(t, t.name);
        _tracks.Add(("t" + _next++, m));
        return m;
    }

    /// <summary>
    /// An unknown id yields the default tuple, whose model is null.
    /// </summary>
    public IEditorModel Edit(string id) => _tracks.FirstOrDefault(x => x.id == id).model;
    public void Save(IEditorModel model) { }
    public void Close(IEditorModel model) { }
    public bool Play(string id, out string why) { why = "Play a track once it is saved and verified."; return false; }
    public string Duplicate(string id)
    {
        var m = _tracks.FirstOrDefault(x => x.id == id).model;
        if (m is null) return null;
        var t = LocalEditorModel.Clone(m.Template);
        t.name += " copy";
        // Taken once, so the stored id and the returned one agree.
        string nid = "t" + _next++;
        _tracks.Add((nid, new LocalEditorModel(t, t.name)));
        return nid;
    }
    public void Delete(string id) => _tracks.RemoveAll(x => x.id == id);
    /// <summary>
    /// Throws, where Play and TestDrive return false with a reason.
    /// </summary>
    public string Export(string id) => throw new InvalidOperationException("tracks kept in memory cannot be shared");
    public IReadOnlyList<string> Importable() => Array.Empty<string>();
    public string Import(string name) => "Nothing imported.";
    public bool TestDrive(IEditorModel model, bool fromSelection, out string why) { why = "Test drives need a saved track."; return false; }
}
