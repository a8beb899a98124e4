using System.Globalization;
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.UI;
using Kestrune.Game.Audio;
using Kestrune.Game.Editor;
using Kestrune.Game.Screens.Kit;
using static Kestrune.Game.Screens.Editor.EditorKit;
using static Kestrune.Game.Screens.Kit.UiKit;
using static Kestrune.Game.Screens.Kit.UiStyle;
using Timer = Kestrune.Game.Core.Timer;

namespace Kestrune.Game.Screens.Editor;

/// <summary>A pop-up over a screen that keeps the keys to itself; Back closes it.</summary>
public sealed class PopupScope : FocusScope
{
    public Action close;
    public override bool HandleBack() { close?.Invoke(); return true; }
}

/// <summary>
/// The player's own tracks: a row each (a picture of the road, name, length, author time, best time and stars,
/// verified or not), NEW (an empty road or a copy of a level reached), IMPORT, and for the selected row EDIT, PLAY,
/// DUPLICATE, EXPORT and DELETE (which asks first).
/// </summary>
public partial class uiTracks : UIComponent, IItemList, Kestrune.Game.Tracks.ITrackScreens
{
    public ITrackShelf shelf;
    /// <summary>The editor screen this list opens.</summary>
    public uiEditor editor;
    /// <summary>The home screen this list goes back to.</summary>
    static UIComponent Home => ScreenRegistry.ins?.Home;
    public readonly List<(TrackListEntry entry, Button row)> rows = new();
    int _selected = -1;
    readonly Dictionary<string, (string stamp, Sprite sprite)> _thumbs = new();

    ITrackShelf Shelf => shelf ??= LibraryShelf.Of(Runtime.Current);

    public override void OnShow()
    {
        base.OnShow();
        if (objNew) objNew.SetActive(false);
        if (objImport) objImport.SetActive(false);
        if (objConfirm) objConfirm.SetActive(false);
        Rebuild();
        // a file dropped onto the window (or named with --import) since the list last showed says what came of it
        var shared = Kestrune.Game.Tracks.CustomTracks.Current.Shared;
        if (!_hearing) { _hearing = true; shared.Said += OnShared; }
        if (shared.LineCount != _shownLines) { _shownLines = shared.LineCount; Say(shared.LastLine); }
    }

    bool _hearing;
    int _shownLines;

    void OnShared(string line)
    {
        if (!this || !gameObject.activeSelf) return;
        _shownLines = Kestrune.Game.Tracks.CustomTracks.Current.Shared.LineCount;
        Rebuild();
        Say(line);
    }

    public override bool HandleBack() { BtnBack(); return true; }

    public Button GetItemButton(int index) => (uint)index < (uint)rows.Count ? rows[index].row : null;

    /// <summary>Lays out a row per saved track, keeping the selection on the same track where it still is.</summary>
    public void Rebuild()
    {
        string keep = _selected >= 0 && _selected < rows.Count ? rows[_selected].entry.id : null;
        foreach (var (_, b) in rows) Destroy(b.gameObject);
        rows.Clear();
        var list = Shelf.List();
        _selected = -1;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            var b = BuildRow(transContent.transform, out var thumb, out var name, out var figures, out var badge);
            b.gameObject.name = "Track" + i;
            name.text = e.name;
            figures.text = Figures(e);
            badge.text = e.verified ? "VERIFIED" : "NOT VERIFIED";
            badge.color = e.verified ? Green : TextMuted;
            thumb.sprite = Thumbnail(e);
            // the picture stands on the track's own landscape
            if (e.template is { } tt) thumb.transform.parent.gameObject.GetComponent<Image>().color = new Color4(tt.ground.r * 0.8f, tt.ground.g * 0.8f, tt.ground.b * 0.8f);
            int k = i;
            b.onClick.AddListener(() => SelectRow(k));
            rows.Add((e, b));
            if (e.id == keep) _selected = i;
        }
        if (_selected < 0 && rows.Count > 0) _selected = 0;
        txtEmpty.gameObject.SetActive(rows.Count == 0);
        txtCount.text = rows.Count == 0 ? "" : rows.Count == 1 ? "1 track" : $"{rows.Count} tracks";
        RefreshSelection();
    }

    static string Figures(TrackListEntry e)
    {
        var ci = CultureInfo.InvariantCulture;
        string len = e.length >= 1000 ? (e.length / 1000f).ToString("0.0", ci) + " km" : e.length.ToString("0", ci) + " m";
        string author = e.verified ? "author " + e.authorTime.ToString("0.00", ci) + " s" : "no author time";
        int stars = Math.Clamp(e.stars, 0, 3);
        string best = e.bestTime > 0 ? "best " + e.bestTime.ToString("0.00", ci) + " s, " + (stars == 1 ? "1 star" : stars + " stars") : "not raced yet";
        return $"{len}  ·  {author}  ·  {best}";
    }

    Sprite Thumbnail(TrackListEntry e)
    {
        if (_thumbs.TryGetValue(e.id, out var have) && have.stamp == e.stamp) return have.sprite;
        var sprite = TrackThumbnails.Sketch(e.template, "ui/track_" + e.id);
        TrackThumbnails.Photograph(e.template, sprite);
        _thumbs[e.id] = (e.stamp, sprite);
        return sprite;
    }

    void SelectRow(int i)
    {
        _selected = i;
        RefreshSelection();
    }

    void RefreshSelection()
    {
        for (int i = 0; i < rows.Count; i++)
        {
            var face = rows[i].row.GetComponent<Image>();
            bool sel = i == _selected;
            face.outlineColor = sel ? Orange : new Color4(1, 1, 1, 0.1f);
            face.outlineWidth = sel ? 5 : 3;
            face.color = sel ? ToolHot : Tool;
        }
        bool any = _selected >= 0;
        foreach (var b in new[] { btnEdit, btnDuplicate, btnExport, btnDelete }) b.interactable = any;
        btnPlay.interactable = any && rows[_selected].entry.verified;
    }

    TrackListEntry Selected => _selected >= 0 && _selected < rows.Count ? rows[_selected].entry : null;

    void Say(string line) => txtMessage.text = line ?? "";

    // ---------------- buttons ----------------

    public void BtnBack()
    {
        if (Leaving) return;
        SoundManager.BtnClick();
        OnHide();
        // owned by the canvas, which stays up while this screen hides
        var h = Home;
        if (h) Timer.Schedule(UISystem.CanvasOf(this), 0.05f, h.OnShow);
    }

    public void BtnNew()
    {
        if (Leaving) return;
        SoundManager.BtnClick();
        foreach (var c in newContent.GetComponentsInChildren<Button>(true)) Destroy(c.gameObject);
        foreach (var (number, name) in Shelf.Remixable())
        {
            var b = ToolButton(newContent.transform, "level" + number, number.ToString(CultureInfo.InvariantCulture) + " · " + name.ToUpperInvariant(), "Start from a copy of level " + number, new Vector2(370, 84), Blue, 28);
            int n = number;
            b.onClick.AddListener(() => NewFrom(n));
        }
        objNew.SetActive(true);
        var scope = objNew.GetComponent<PopupScope>() ?? objNew.AddComponent<PopupScope>();
        scope.close = CloseNew;
    }

    public void CloseNew() => objNew.SetActive(false);

    /// <summary>Opens the editor on a new track: an empty road (0) or a copy of level template <paramref name="number"/>.</summary>
    public void NewFrom(int number)
    {
        if (Leaving) return;
        SoundManager.BtnClick();
        objNew.SetActive(false);
        Shelf.New(number); // the session shows the editor
    }

    public void BtnEdit()
    {
        if (Leaving || Selected is not { } e) return;
        SoundManager.BtnClick();
        if (Shelf.Edit(e.id) is null) Say("That track could not be opened.");
    }

    /// <summary>The session's editor, shown: when it opens and when a test drive comes back (with the camera as it was).</summary>
    public void ShowEditor(Kestrune.Game.Tracks.EditorSession session) =>
        OpenEditor(new DocumentModel(session.Document), session.ViewState as OrbitPose?, session);

    /// <summary>The list again (the editor closed, a custom run ended).</summary>
    public void ShowTrackList()
    {
        var ed = editor;
        if (ed && ed.gameObject.activeSelf) ed.CloseView();
        if (Home) Home.OnHideImmediately();
        OnShow();
    }

    /// <summary>Shows the editor on <paramref name="m"/>; its Back saves and comes back here.</summary>
    public void OpenEditor(IEditorModel m, OrbitPose? pose = null, Kestrune.Game.Tracks.EditorSession session = null)
    {
        var ed = editor;
        OnHideImmediately();
        if (Home) Home.OnHideImmediately();
        ed.testDrive = fromSel =>
        {
            // the camera comes back exactly as it is now
            if (session is not null) session.ViewState = ed.Pose;
            if (!Shelf.TestDrive(m, fromSel, out var why)) ed.Say(why);
        };
        ed.autosave = session is null ? null : () => session.SaveIfChanged();
        ed.closed = () =>
        {
            if (session is not null) Shelf.Close(m); // the session closes and the list shows
            else OnShow();
        };
        ed.Open(m, pose);
        if (session?.LastTestDrive is { } r && pose is not null)
            ed.Say(r.Verified ? $"Verified: author time {r.Time:0.00} s." : r.Escaped ? "Test drive left." : r.Finished ? (r.FromStart ? r.Revived ? "Finished after a revive: not verified." : "Finished." : "Finished from a segment: drive it from the start to verify.") : "The car was lost. Try again!");
    }

    public void BtnPlay()
    {
        if (Leaving || Selected is not { } e) return;
        SoundManager.BtnClick();
        if (!Shelf.Play(e.id, out var why)) Say(why);
    }

    public void BtnDuplicate()
    {
        if (Leaving || Selected is not { } e) return;
        SoundManager.BtnClick();
        Shelf.Duplicate(e.id);
        Rebuild();
        Say($"\"{e.name}\" copied.");
    }

    public void BtnExport()
    {
        if (Leaving || Selected is not { } e) return;
        SoundManager.BtnClick();
        try { Say("Exported to " + Shelf.Export(e.id)); }
        catch (Exception x) { Say("Not exported: " + x.Message); }
    }

    public void BtnDelete()
    {
        if (Leaving || Selected is not { } e) return;
        SoundManager.BtnClick();
        txtConfirm.text = $"Delete \"{e.name}\"? Its best runs go with it.";
        objConfirm.SetActive(true);
        var scope = objConfirm.GetComponent<PopupScope>() ?? objConfirm.AddComponent<PopupScope>();
        scope.close = BtnDeleteNo;
    }

    public void BtnDeleteYes()
    {
        objConfirm.SetActive(false);
        if (Selected is not { } e) return;
        SoundManager.BtnClick();
        Shelf.Delete(e.id);
        _thumbs.Remove(e.id);
        Rebuild();
        Say($"\"{e.name}\" deleted.");
    }

    public void BtnDeleteNo() { SoundManager.BtnClick(); objConfirm.SetActive(false); }

    public void BtnImport()
    {
        if (Leaving) return;
        SoundManager.BtnClick();
        foreach (var c in importContent.GetComponentsInChildren<Button>(true)) Destroy(c.gameObject);
        var files = Shelf.Importable();
        foreach (var f in files)
        {
            var b = ToolButton(importContent.transform, "file", f, "Import this track", new Vector2(1100, 72), Blue, 30);
            string name = f;
            b.onClick.AddListener(() => ImportFile(name));
        }
        txtImportEmpty.gameObject.SetActive(files.Count == 0);
        objImport.SetActive(true);
        var scope = objImport.GetComponent<PopupScope>() ?? objImport.AddComponent<PopupScope>();
        scope.close = CloseImport;
    }

    public void CloseImport() => objImport.SetActive(false);

    public void ImportFile(string name)
    {
        SoundManager.BtnClick();
        objImport.SetActive(false);
        Say(Shelf.Import(name));
        Rebuild();
    }
}
