using System.Globalization;
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.Storage;
using Kestrune.Game.Audio;
using Kestrune.Game.Content;
using Kestrune.Game.Core;
using Kestrune.Game.Play;
using Kestrune.Game.Play.Ghost;
using Kestrune.Game.Services;
using Kestrune.Game.Tracks;

namespace Kestrune.Game.Flow;

/// <summary>
/// Runs on custom tracks: the test drive from the editor (from the start or from the selected segment, back
/// to the editor as it was when the run ends or on Escape; a finish from the start without a revive verifies
/// the track), and the play of a verified track from the list (as a level, but no gold, no level progress,
/// no level play count, no level events: "track_play" and "track_finish" instead, and no interstitial at the start).
/// </summary>
public static class TrackRuns
{
    /// <summary>Fade of a test drive's way in and out: the car drives within half a second of the key.</summary>
    public const float TestDriveFade = 0.2f;

    /// <summary>The custom run in progress (or loading), or null in a level.</summary>
    public static TrackRun Current => Runtime.CurrentOrNull is { } rt ? CustomTracks.For(rt).Run : null;

    /// <summary>Hooks the shared-file import, the ghost code and the end of a test drive to this runtime's tracks.</summary>
    public static void Install()
    {
        var ct = CustomTracks.Current;
        ct.Shared.GhostFinishes = GhostFinishesTrack;
        ct.Shared.StoreAuthorGhost = StoreAuthorGhost;
        ct.Shared.AuthorGhostOf = AuthorGhostOf;
        ct.EndTestDrive = static escaped => EndTestDrive(escaped);
        // the ghost code asks through process-wide hooks; they answer for the runtime that asks
        GhostRace.trackRunKey = static () => Runtime.CurrentOrNull is { } rt && CustomTracks.For(rt).Run is { } r ? r.RunKey : null;
        GhostStore.trackHash = static id => Runtime.CurrentOrNull is { } rt ? HashOfTrack(CustomTracks.For(rt), id) : null;
        ct.Shared.Register(GhostShare.Extension, static path => GhostShare.Import(path).message);
        if (ct.RunsHooked) return;
        ct.RunsHooked = true;
        ct.Library.Deleted += static id => TryDelete(AuthorGhostPath(id));
    }

    // ---- test drive ----

    /// <summary>
    /// Test-drives the open editor's track from its start, or from the selected segment when
    /// <paramref name="fromSelection"/> (and one is selected). False, with why, when it cannot start.
    /// </summary>
    public static bool TestDrive(bool fromSelection, out string why) => TestDrive(null, fromSelection, out why);

    /// <summary>Test-drives <paramref name="doc"/> (the open editor's when null), its session kept for the way back.</summary>
    public static bool TestDrive(TrackDocument doc, bool fromSelection, out string why)
    {
        var ct = CustomTracks.Current;
        var session = doc is null ? ct.Editor : ct.SessionOf(doc);
        why = null;
        if (session is null) { why = "No track is open in the editor."; return false; }
        if (session.TestDriving || ct.Run is not null || SceneChange.Pending) { why = "A run is already under way."; return false; }
        doc = session.Document;
        foreach (var p in doc.Problems)
            if (p.Blocking) { why = "Fix this first: " + p.Text; return false; }
        if (string.IsNullOrEmpty(doc.Meta.Id)) doc.Meta.Id = ct.Library.NewId();
        float start = 0;
        if (fromSelection && doc.Selection.Kind == SelectionKind.Segment) start = doc.SegmentStart(doc.Selection.Index);
        else if (fromSelection && doc.Selection.Kind == SelectionKind.Item) start = doc.SegmentStart(doc.ItemSegment(doc.Selection.Index));
        // the unsaved edits are on disk before the run (a crash in it loses nothing)
        session.SaveIfChanged();
        ct.Run = MakeRun(TrackRunKind.TestDrive, doc);
        ct.Run.StartDistance = start;
        session.TestDriving = true;
        Begin(ct.Run, TestDriveFade);
        return true;
    }

    /// <summary>The road a track id stands for now: the run being driven, the track open in the editor, else the saved one.</summary>
    static byte[] HashOfTrack(CustomTracks ct, string id)
    {
        if (ct.Run is { } r && r.Id == id) return Convert.FromHexString(r.Hash);
        if (ct.Editor is { } s && s.Document.Meta.Id == id) return Convert.FromHexString(s.Document.ContentHash());
        if (!ct.Library.Exists(id)) return null;
        var doc = ct.Library.TryRead(id);
        return doc is null ? null : Convert.FromHexString(doc.ContentHash());
    }

    static TrackRun MakeRun(TrackRunKind kind, TrackDocument doc) => new()
    {
        Kind = kind, Id = doc.Meta.Id, Name = doc.Settings.Name, Template = TrackFormat.ToTemplate(doc), Hash = doc.ContentHash(),
        AuthorTime = doc.AuthorTime ?? 0f, RoadLength = doc.RoadLength,
    };

    static void Begin(TrackRun run, float fade)
    {
        var gm = GameManager.ins;
        if (gm) { gm.isRevive = false; gm.isRevived = false; }
        SoundManager.StopMusicBg();
        UpperServices.FlowScreens?.HideAll();
        SceneChange.FadeOnly(Constant.SCENE_GAMEPLAY, static () => UpperServices.FlowScreens.RunControls, fade, run.Kind == TrackRunKind.Play ? static () =>
        {
            if (Current is { } r) Event("track_play", r, null);
        }
        : null);
    }

    /// <summary>The end of a test drive: the result is kept, a finish from the start without a revive verifies, and the editor comes back as it was.</summary>
    public static void EndTestDrive(bool escaped)
    {
        var ct = CustomTracks.Current;
        var run = ct.Run;
        var session = ct.Editor;
        if (run is null || run.Kind != TrackRunKind.TestDrive) return;
        var im = IngameManager.ins;
        var gm = GameManager.ins;
        bool revived = run.Revived;
        bool verified = false;
        if (!escaped && run.Finished && run.FromStart && !revived && session is not null && session.Document.ContentHash() == run.Hash)
        {
            var doc = session.Document;
            float time = run.Time;
            // a slower finish of the same road keeps the better author time (and its ghost)
            bool better = !doc.Verified || time < doc.Meta.AuthorTime;
            if (better)
            {
                doc.MarkVerified(time);
                var race = GhostRace.ins;
                if (race && race.EndedRun() is { Count: > 0 } rec) SaveAuthorGhost(doc.Meta.Id, rec.Encode());
                session.Save();
                Log.Info($"Track \"{doc.Settings.Name}\" verified: author time {time.ToString("0.00", CultureInfo.InvariantCulture)} s.");
            }
            verified = true;
        }
        if (session is not null)
            session.LastTestDrive = new TestDriveResult(run.Finished, run.FromStart, revived, run.Time, verified, escaped);
        ReturnToEditor();
    }

    /// <summary>Back from a test drive to the editor (its document, selection, history and view state untouched).</summary>
    public static void ReturnToEditor()
    {
        if (SceneChange.Pending) return;
        Time.timeScale = 1f;
        SceneChange.FadeOnly(Constant.SCENE_HOME, static () =>
        {
            var ct = CustomTracks.Current;
            ct.Run = null;
            if (GameManager.ins) { GameManager.ins.isRevive = false; GameManager.ins.isRevived = false; }
            if (ct.Editor is { } s) s.TestDriving = false;
            // without the editor's screens (headless) the home screen stands in
            if (ct.Screens is null) return UpperServices.FlowScreens.Home;
            if (ct.Editor is { } open) ct.Screens.ShowEditor(open);
            else ct.Screens.ShowTrackList();
            return null;
        }, TestDriveFade);
    }

    // ---- play ----

    /// <summary>Plays a saved, verified track as its list's PLAY does. False, with why, when it cannot.</summary>
    public static bool Play(string id, out string why)
    {
        var ct = CustomTracks.Current;
        why = null;
        if (ct.Run is not null || SceneChange.Pending) { why = "A run is already under way."; return false; }
        TrackDocument doc;
        try { doc = ct.Library.Load(id); }
        catch (TrackEditException e) { why = char.ToUpperInvariant(e.Message[0]) + e.Message[1..]; return false; }
        if (!doc.Verified) { why = $"\"{doc.Settings.Name}\" is not verified yet: finish a test drive of it from the start."; return false; }
        if (!doc.Buildable) { why = $"\"{doc.Settings.Name}\" cannot be built."; return false; }
        if (ct.Editor is not null) ct.CloseEditor(showList: false);
        ct.Run = MakeRun(TrackRunKind.Play, doc);
        SoundManager.BtnClick();
        Begin(ct.Run, 0.5f);
        return true;
    }

    /// <summary>A finished play: the track's best time and stars in the store, the "track_finish" event. Returns the stars.</summary>
    public static int FinishPlay(float time)
    {
        var run = Current;
        if (run is null || run.Kind != TrackRunKind.Play) return 0;
        int stars = TrackMeta.Stars(time, run.AuthorTime);
        bool revived = run.Revived || (GameManager.ins && GameManager.ins.isRevived);
        if (!revived)
        {
            float best = BestTime(run.Id);
            if (best <= 0 || time < best) PlayerPrefs.SetFloat(BestKey(run.Id), time);
            if (stars > PlayerPrefs.GetInt(StarsKey(run.Id), 0)) PlayerPrefs.SetInt(StarsKey(run.Id), stars);
        }
        Event("track_finish", run, time);
        return stars;
    }

    /// <summary>Leaves a custom run for the track list (the result's or the pause's Home).</summary>
    public static void ToTrackList()
    {
        if (SceneChange.Pending) return;
        Time.timeScale = 1f;
        SceneChange.Covered(Constant.SCENE_HOME, static () =>
        {
            var ct = CustomTracks.Current;
            ct.Run = null;
            if (ct.Screens is null) return UpperServices.FlowScreens.Home;
            ct.Screens.ShowTrackList();
            return null;
        });
    }

    /// <summary>The player's best finish of a track (0: none).</summary>
    public static float BestTime(string id) => PlayerPrefs.GetFloat(BestKey(id), 0f);
    /// <summary>The most stars the player earned on a track.</summary>
    public static int BestStars(string id) => PlayerPrefs.GetInt(StarsKey(id), 0);

    static string BestKey(string id) => "TRACK_BEST_" + id;
    static string StarsKey(string id) => "TRACK_STARS_" + id;

    static void Event(string name, TrackRun run, float? time)
    {
        if (FirebaseManager.ins is { } fb) fb.TrackEvent(name, run.Id, run.RoadLength, time);
    }

    // ---- the run in the level scene ----

    // ---- author ghosts ----

    static string AuthorGhostPath(string id) => Path.Combine(CustomTracks.Current.Library.Folder, id + ".author");

    static void SaveAuthorGhost(string id, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(CustomTracks.Current.Library.Folder);
            SafeFiles.WriteAtomic(AuthorGhostPath(id), bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The author's run of track {id} cannot be kept ({e.Message}).");
        }
    }

    /// <summary>The author's run of a track as shared: it carries the author's name.</summary>
    static byte[] AuthorGhostOf(string id)
    {
        try
        {
            var g = GhostTrack.Decode(SafeFiles.ReadBytes(AuthorGhostPath(id), GhostStore.MaxFileBytes));
            if (g.playerName.Length == 0)
                g.playerName = CustomTracks.Current.Library.TryRead(id)?.Meta.Author ?? CustomTracks.PlayerName;
            return g.Encode();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { return null; }
    }

    /// <summary>An imported track's author run: kept as its author run and raced as its first ghost, under the id it came in as.</summary>
    static void StoreAuthorGhost(string id, byte[] bytes)
    {
        var g = GhostTrack.Decode(bytes);
        g.key = GhostKeys.ForTrack(id);
        var rekeyed = g.Encode();
        SaveAuthorGhost(id, rekeyed);
        GhostStore.Queue(() => GhostStore.Write(g.key, GhostKind.Best, rekeyed)).Wait();
    }

    /// <summary>
    /// Whether a run finishes a road from its start, without a revive, in the given time: the run says so, and
    /// what it drove shows it (it starts at the start line, passes the finish line at that time, and no step
    /// moves faster than a car can).
    /// </summary>
    static bool GhostFinishesTrack(byte[] bytes, TrackDocument doc, float time)
    {
        var g = GhostTrack.Decode(bytes);
        if (g.Count < 2 || g.ending != RunEnd.Finish || g.revived || g.finishTime <= 0 || MathF.Abs(g.finishTime - time) > 0.02f) return false;
        // driven on this very road
        if (!g.templateHash.AsSpan().SequenceEqual(Convert.FromHexString(doc.ContentHash()))) return false;
        var t = TrackFormat.ToTemplate(doc);
        var pts = TrackBuilder.CentreLinePoints(t);
        float length = t.RoadLength();
        float finish = t.finish > 0 ? MathF.Min(t.finish, length - 10f) : length - 25f;
        Vector3 finishPoint = Vector3.Zero;
        foreach (var p in pts) if (p.s <= finish) finishPoint = p.p;
        if (Vector3.Distance(g[0].position, Vector3.Zero) > t.width + 6f) return false;
        float dt = g.stepSeconds > 0 ? g.stepSeconds : 1f / 60f;
        // a car tops out far below 150 m/s
        for (int i = 1; i < g.Count; i++)
            if (Vector3.Distance(g[i].position, g[i - 1].position) > 150f * dt) return false;
        // it reaches the finish line
        for (int i = 0; i < g.Count; i++)
            if (Vector3.Distance(g[i].position, finishPoint) < t.width * 0.5f + 4f) return true;
        return false;
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"{Path.GetFileName(path)} cannot be deleted ({e.Message})."); }
    }
}
