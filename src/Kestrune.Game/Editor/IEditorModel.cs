using Kestrune.Game.Content;

namespace Kestrune.Game.Editor;

public enum FieldKind { Number, Toggle, Choice }

/// <summary>One value of a part the inspector shows: its key, range, snap step and what it means.</summary>
public sealed class FieldInfo
{
    public string key = "", label = "", unit = "", tip = "";
    public FieldKind kind = FieldKind.Number;
    public float min, max = 1000f, step = 1f;
    public string[] choices = Array.Empty<string>();
    /// <summary>The value that means "as the whole track has it", shown by that name rather than as a number; null: none.</summary>
    public float? trackOwn;
}

/// <summary>A fault of the track, and the part it is about (<see cref="PartRef.None"/> for the track as a whole).</summary>
public readonly record struct EditorProblem(string text, PartRef part);

/// <summary>
/// What the editor's interface needs of the track being edited: its data, the selection, the values of each
/// part, edits that each make one undo step, and the problems. The interface never changes the data itself.
/// </summary>
public interface IEditorModel
{
    TrackTemplate Template { get; }
    IReadOnlyList<ViewItem> Items { get; }
    string Name { get; }
    PartRef Selection { get; }
    /// <summary>Moves on with every edit, undo and redo (not with selection).</summary>
    int Version { get; }
    void Select(PartRef part);
    IReadOnlyList<FieldInfo> Fields(PartRef part);
    string Get(PartRef part, string key);
    /// <summary>Sets a value of the selection (one undo step); false when refused.</summary>
    bool Set(string key, string value);
    /// <summary>Adds a segment after the selection (or at the end) with some values set, and selects it.</summary>
    bool AddSegment(string type, params (string key, string value)[] values);
    /// <summary>Sets values of the track itself (width, verge, drop, scenery, colors.KEY) as one undo step.</summary>
    bool SetTrack(params (string key, string value)[] values);
    /// <summary>Places an item on the selected segment (or at the road's end) and selects it.</summary>
    bool AddItem(string type);
    bool Delete();
    bool Undo();
    bool Redo();
    int UndoCount { get; }
    int RedoCount { get; }
    bool Verified { get; }
    float AuthorTime { get; }
    IReadOnlyList<EditorProblem> Problems { get; }
}
