using Kestrune.Game.Content;

namespace Kestrune.Game.Editor;

/// <summary>A saved track as the list shows it.</summary>
public sealed class TrackListEntry
{
    public string id = "", name = "";
    public float length, authorTime, bestTime;
    public int stars;
    public bool verified;
    /// <summary>Moves on whenever the track is saved (thumbnails are remade then).</summary>
    public string stamp = "";
    public TrackTemplate template;
}

/// <summary>What the track list needs of the player's tracks: list them, make, open, play, copy, delete, share.</summary>
public interface ITrackShelf
{
    IReadOnlyList<TrackListEntry> List();
    /// <summary>Levels the player may copy to remix (1-based template numbers and names).</summary>
    IReadOnlyList<(int number, string name)> Remixable();
    /// <summary>A new track: an empty road, or a copy of level template <paramref name="copyOf"/> (0 for none).</summary>
    IEditorModel New(int copyOf);
    IEditorModel Edit(string id);
    /// <summary>Saves what changed (the editor calls it a second after the last change).</summary>
    void Save(IEditorModel model);
    /// <summary>Ends an editing session: saves what changed.</summary>
    void Close(IEditorModel model);
    /// <summary>Starts a run on a verified track; false (with a reason) when it cannot.</summary>
    bool Play(string id, out string why);
    string Duplicate(string id);
    void Delete(string id);
    /// <summary>Writes the track's shared file; returns where, or throws with a reason.</summary>
    string Export(string id);
    /// <summary>The shared files waiting in the exports folder (names only).</summary>
    IReadOnlyList<string> Importable();
    /// <summary>Takes in one of them; returns the line to show.</summary>
    string Import(string name);
    /// <summary>Starts a test drive of the track being edited (from the selected segment when asked).</summary>
    bool TestDrive(IEditorModel model, bool fromSelection, out string why);
}
