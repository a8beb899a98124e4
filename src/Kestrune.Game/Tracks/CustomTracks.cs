using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Storage;

namespace Kestrune.Game.Tracks;

/// <summary>
/// What the interface shows of the tracks; the screens register it on <see cref="CustomTracks.Screens"/>.
/// Without one (headless, or before the screens are built) the flows run the same without showing anything.
/// </summary>
public interface ITrackScreens
{
    /// <summary>Shows the editor on a session: when it opens, and when a test drive returns (its <see cref="EditorSession.ViewState"/> as the view left it).</summary>
    void ShowEditor(EditorSession session);
    /// <summary>Shows the list of the player's tracks (the editor closed, a custom run ended).</summary>
    void ShowTrackList();
}

/// <summary>
/// The player's custom tracks in this run of the game: the library on disk, the editor session if one is open,
/// the custom run in progress (test drive or play), shared-file import, and the player name tracks are signed
/// with. One per runtime: <see cref="Current"/>.
/// </summary>
public sealed class CustomTracks
{
    /// <summary>Key-value store key of the player's name, the author of their tracks and shared runs.</summary>
    public const string PlayerNameKey = "PLAYER_NAME";
    public const string DefaultPlayerName = "Player";

    public TrackLibrary Library { get; }
    public SharedFiles Shared { get; }

    /// <summary>The open editor session, or null.</summary>
    public EditorSession Editor { get; private set; }

    /// <summary>The custom-track run being driven or about to load (a test drive or a play), or null in a level.</summary>
    public TrackRun Run
    {
        get => _run;
        set
        {
            _run = value;
            // however a run ends (back to the editor, home, a level), the editor is no longer test driving
            if (value is null && Editor is { } s) s.TestDriving = false;
        }
    }
    TrackRun _run;

    /// <summary>The interface's side; null headless or before the screens exist.</summary>
    public ITrackScreens Screens { get; set; }

    /// <summary>Ends the test drive in progress (true: the player left it): back to the editor. Set by the run code.</summary>
    public Action<bool> EndTestDrive { get; set; }

    internal bool RunsHooked;

    /// <summary>An editor session opened or closed.</summary>
    public event Action<EditorSession> EditorOpened, EditorClosed;

    public CustomTracks(string dataFolder, TrackLibrary library = null)
    {
        Library = library ?? new TrackLibrary(dataFolder, rng: new Random(Runtime.CurrentOrNull?.Seed ?? Environment.TickCount));
        Shared = new SharedFiles(this, dataFolder);
    }

    /// <summary>This runtime's tracks (made on first use over the data folder).</summary>
    public static CustomTracks Current => For(Runtime.Current);

    public static CustomTracks For(Runtime rt) =>
        rt.Services.GetOrAdd(rt, static rt =>
        {
            var dir = Application.persistentDataPath;
            var ct = new CustomTracks(string.IsNullOrEmpty(dir) ? Path.GetTempPath() : dir, rt.Services.Get<TrackLibrary>());
            // one library per runtime, whoever asks first
            rt.Services.Set(ct.Library);
            return ct;
        });

    /// <summary>The player's name as set in Settings (cleaned for display), "Player" until set.</summary>
    public static string PlayerName
    {
        get
        {
            var raw = Runtime.CurrentOrNull?.Services.Get<KeyValueStore>() is null ? null : PlayerPrefs.GetString(PlayerNameKey, DefaultPlayerName);
            return TrackParams.CleanName(raw, DefaultPlayerName);
        }
        set => PlayerPrefs.SetString(PlayerNameKey, TrackParams.CleanName(value, DefaultPlayerName));
    }

    /// <summary>Opens the editor on a document (a new one is saved only once it changes); an open session is closed first.</summary>
    public EditorSession OpenEditor(TrackDocument doc)
    {
        if (Editor is not null) CloseEditor();
        Editor = new EditorSession(this, doc);
        EditorOpened?.Invoke(Editor);
        Screens?.ShowEditor(Editor);
        return Editor;
    }

    /// <summary>
    /// The session of <paramref name="doc"/>: the open one when it edits that document, else a new one made
    /// without showing anything (for an interface that opened the document itself).
    /// </summary>
    public EditorSession SessionOf(TrackDocument doc)
    {
        if (Editor?.Document == doc) return Editor;
        if (Editor is not null) CloseEditor(showList: false);
        Editor = new EditorSession(this, doc);
        EditorOpened?.Invoke(Editor);
        return Editor;
    }

    /// <summary>Opens the editor on a new empty road, as the track list's NEW does.</summary>
    public EditorSession OpenNew() => OpenEditor(Library.NewEmpty(PlayerName));

    /// <summary>Opens the editor on a saved track.</summary>
    public EditorSession OpenSaved(string id) => OpenEditor(Library.Load(id));

    /// <summary>Closes the editor session, saving what changed; the track list shows.</summary>
    public void CloseEditor(bool showList = true)
    {
        var s = Editor;
        if (s is null) return;
        s.SaveIfChanged();
        s.Dispose();
        Editor = null;
        EditorClosed?.Invoke(s);
        if (showList) Screens?.ShowTrackList();
    }
}

/// <summary>Which kind of custom-track run.</summary>
public enum TrackRunKind { TestDrive, Play }

/// <summary>
/// A custom-track run: what the level scene builds instead of a level template, and how it ends. A test drive
/// returns to the editor; a play shows the result. Neither pays gold, counts as a level play or sends level events.
/// </summary>
public sealed class TrackRun
{
    public TrackRunKind Kind;
    /// <summary>The track's id (the run key is "track:ID").</summary>
    public string Id = "";
    public string Name = "";
    public Content.TrackTemplate Template;
    /// <summary>The template hash of the road driven (hex).</summary>
    public string Hash = "";
    /// <summary>Distance from the start line where the car starts (0: the start line; a test drive may start at a segment).</summary>
    public float StartDistance;
    /// <summary>Author time of a verified track (0: none): the stars follow from it.</summary>
    public float AuthorTime;
    public float RoadLength;

    public bool FromStart => StartDistance <= 0f;

    /// <summary>Builds the road in the level scene, as a template prefab would.</summary>
    public Engine.Core.GameObject Build() =>
        new Engine.Core.Prefab("custom/" + Id, go => Content.TrackBuilder.Build(go, Template)).Instantiate();
    public string RunKey => "track:" + Id;

    // how it ended, filled in by the run
    public bool Finished, Died, Revived;
    public float Time;
}

/// <summary>How the last test drive ended, for the editor to say.</summary>
public sealed record TestDriveResult(bool Finished, bool FromStart, bool Revived, float Time, bool Verified, bool Escaped);
