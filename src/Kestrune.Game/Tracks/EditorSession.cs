using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;

namespace Kestrune.Game.Tracks;

/// <summary>
/// One open editor: the document with its selection and history, and what the view keeps across a test drive.
/// It autosaves one second after the last change (a track that never changed is not saved). A test drive
/// leaves the session as it is and hands it back to the editor when the run ends.
/// </summary>
public sealed class EditorSession : IDisposable
{
    /// <summary>Seconds after the last change that the track is written.</summary>
    public const double AutosaveDelay = 1.0;

    readonly CustomTracks _owner;
    GameObject _ticker;
    double _dueAt = -1;

    public TrackDocument Document { get; }

    /// <summary>Whatever the editor's view wants back after a test drive (its camera pose); the session only keeps it.</summary>
    public object ViewState;

    /// <summary>A test drive of this session is running.</summary>
    public bool TestDriving { get; internal set; }

    /// <summary>How the last test drive ended (null before the first).</summary>
    public TestDriveResult LastTestDrive { get; internal set; }

    /// <summary>The last save's problem (disk full ...), or null.</summary>
    public string SaveProblem { get; private set; }

    internal EditorSession(CustomTracks owner, TrackDocument doc)
    {
        _owner = owner;
        Document = doc;
        doc.Changed += OnChanged;
        // the autosave runs on the frame clock, across scene changes (a test drive)
        _ticker = new GameObject("TrackAutosave");
        EngineObject.DontDestroyOnLoad(_ticker);
        _ticker.AddComponent<Ticker>().session = this;
    }

    /// <summary>Names a new track before its first change (the name alone does not make it worth saving).</summary>
    public void NameNew(string name) => Document.SetInitialName(name);

    void OnChanged(TrackChange _)
    {
        if (Document.EverChanged) _dueAt = Time.unscaledTime + AutosaveDelay;
    }

    /// <summary>Writes the track now if it changed since the last write.</summary>
    public bool SaveIfChanged()
    {
        _dueAt = -1;
        if (!Document.EverChanged || (!Document.Dirty && !string.IsNullOrEmpty(Document.Meta.Id) && _owner.Library.Exists(Document.Meta.Id))) return false;
        return Save();
    }

    /// <summary>Writes the track now (a new track gets its id).</summary>
    public bool Save()
    {
        _dueAt = -1;
        try
        {
            if (string.IsNullOrEmpty(Document.Meta.Author)) Document.Meta.Author = CustomTracks.PlayerName;
            _owner.Library.Save(Document);
            SaveProblem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // kept in memory and tried again at the next change; the log says why once per problem
            if (SaveProblem != e.Message) Log.Warning($"Track \"{Document.Settings.Name}\" cannot be saved ({e.Message}); it stays open and is tried again.");
            SaveProblem = e.Message;
            _dueAt = Time.unscaledTime + 5.0;
            return false;
        }
    }

    internal void Tick(double now)
    {
        if (_dueAt >= 0 && now >= _dueAt) SaveIfChanged();
    }

    public void Dispose()
    {
        Document.Changed -= OnChanged;
        if (_ticker) EngineObject.Destroy(_ticker);
        _ticker = null;
    }

    sealed class Ticker : Component
    {
        public EditorSession session;
        protected override void Update() => session?.Tick(Time.unscaledTime);
        // leaving the game (or its window going to the background) writes what is not written yet
        protected override void OnApplicationQuit() => session?.SaveIfChanged();
        protected override void OnApplicationPause(bool paused) { if (paused) session?.SaveIfChanged(); }
    }
}
