using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.UI;
using Kestrune.Game.Audio;
using Kestrune.Game.Content;
using Kestrune.Game.Core;
using Kestrune.Game.Flow;
using Kestrune.Game.Play;
using Kestrune.Game.Play.Ghost;
using Kestrune.Game.Play.Replay;
using Kestrune.Game.Screens.Kit;

namespace Kestrune.Game.Screens.Replay;

/// <summary>
/// The replay viewer: plays a run back in its level with a time line (drag it; ←/→ one second, Shift five),
/// play and pause, frame steps, speeds from a quarter to four times, restart, the cameras, photo mode and
/// F12 pictures of the level alone. Escape (pad B) goes back to where it was opened.
/// </summary>
public partial class uiReplay : UIComponent
{
    public static readonly float[] Speeds = { 0.25f, 0.5f, 1f, 2f, 4f };
    public const int NormalSpeed = 2;
    /// <summary>How long an arrow or frame key is held before it repeats, and how often it then does.</summary>
    public const float RepeatDelay = 0.4f, RepeatEvery = 0.1f;

    /// <summary>The replay on screen (null while the viewer is closed).</summary>
    public ReplayDirector playback { get; private set; }
    public ReplayCameras cameras { get; private set; }
    public int speedIndex { get; private set; } = NormalSpeed;
    public bool IsOpen => playback is not null;
    /// <summary>The replay may be heard: at normal speed, playing, not being scrubbed.</summary>
    public bool SoundOn => IsOpen && !playback.Paused && speedIndex == NormalSpeed && !scrub.scrubbing;

    bool _resumeAfterScrub;
    float _repeatAt;
    InputAction _held = InputAction.Count;
    float _shownTime = -1, _shownLength = -1;
    readonly List<float> _markFractions = new(32);

    // Only the pad moves the focus over the controls: Space and the arrows keep their meaning in the replay,
    // and pad A presses what is focused (play/pause until the d-pad moves the focus).
    public uiReplay() { navigable = true; padOnly = true; }

    /// <summary>
    /// Shows the viewer over a replay that has begun in the level on screen. What it covers of a run watched in
    /// place (the victory or fail screen, the run's controls) comes back as it was when the replay closes.
    /// </summary>
    public void Attach(ReplayDirector replay)
    {
        if (IsOpen) Detach();
        playback = replay;
        var im = IngameManager.ins;
        var track = im && im.currentLevel ? im.currentLevel.GetComponent<TrackInfo>() : null;
        cameras = ReplayCameras.Create(replay.Car, track);
        cameras.Select((ReplayCameraKind)(int)replay.camera);
        _covered.Clear();
        if (replay.inPlace && ScreenRegistry.ins is { } screens) Cover(screens);
        _views = null;
        foreach (var cv in Runtime.Current.FindAll<CameraViews>()) { _views = cv; cv.enabled = false; }
        int speed = Array.IndexOf(Speeds, replay.Speed);
        if (speed < 0) SetSpeed(NormalSpeed); else speedIndex = speed;
        _markFractions.Clear();
        float len = Math.Max(1e-3f, replay.Length);
        foreach (var t in replay.Checkpoints) _markFractions.Add(t / len);
        scrub.SetMarks(_markFractions);
        objDeathMark.SetActive(replay.EndsInDeath);
        // Only a run finished from the start line can be raced by someone else.
        btnExport.gameObject.SetActive(replay.playback.ending == RunEnd.Finish && !replay.playback.run.revived);
        objFinishMark.SetActive(!replay.EndsInDeath);
        var (title, detail) = Describe(replay);
        txtTitle.text = title;
        txtDetail.text = detail;
        _shownTime = _shownLength = -1;
        if (PhotoShots.ins) PhotoShots.ins.worldOnly = true;
        PhotoMode.On = replay.photo;
        cameras.Step(replay.Time);
        OnShow();
        if (UISystem.CanvasOf(this) is { } canvas) Arrange(canvas.size);
        Refresh();
    }

    // In a run watched in place: the screens of the run's end and its controls.
    void Cover(IScreenRegistry ui)
    {
        foreach (var s in new UIComponent[] { ui.Victory, ui.Fail, ui.Revive, ui.BonusReward, ui.Controls, ui.Pause })
            if (s && s.gameObject.activeSelf) { _covered.Add(s); s.OnHideImmediately(); }
    }

    readonly List<UIComponent> _covered = new(4);
    CameraViews _views;

    static (string title, string detail) Describe(ReplayDirector d)
    {
        var p = d.playback;
        int template = GhostKeys.TemplateOf(p.key);
        string title = template > 0 ? "LEVEL " + GameHelper.ConvertNumber(template) : "TRACK";
        string what = p.source switch
        {
            ReplaySource.Best => "YOUR BEST",
            ReplaySource.Last => "YOUR LAST RUN",
            ReplaySource.Imported => (p.playerName.Length > 0 ? p.playerName : "IMPORTED").ToUpperInvariant() + "'S GHOST",
            _ => "THE RUN JUST DRIVEN",
        };
        string end = p.ending == RunEnd.Death ? "ENDED IN A CRASH" : p.finishTime >= 0 ? GameHelper.FormatTimeMMSSMS(p.finishTime) : "";
        return (title, end.Length > 0 ? what + "  ·  " + end : what);
    }

    /// <summary>Leaves the viewer: the replay closes and the viewer goes back to where it was opened.</summary>
    public void BtnExit()
    {
        if (!IsOpen) return;
        SoundManager.BtnClick();
        // Closing the replay tells the viewer (Detach), in place or on the way back to Home.
        ReplayStart.Close();
        if (IsOpen) Detach();
    }

    /// <summary>The replay has closed: interface back, the covered screens shown again as they were.</summary>
    public void Detach()
    {
        if (!IsOpen) return;
        PhotoMode.On = false;
        if (PhotoShots.ins) PhotoShots.ins.worldOnly = false;
        if (cameras) Destroy(cameras.gameObject);
        if (_views) _views.enabled = true;
        playback = null;
        cameras = null;
        _views = null;
        gameObject.SetActive(false);
        foreach (var s in _covered) if (s) s.ShowAgain();
        _covered.Clear();
    }

    // A scene change hides every screen: the replay goes with its level, and nothing is shown again.
    public override void OnHideImmediately()
    {
        _covered.Clear();
        if (IsOpen) Detach();
        base.OnHideImmediately();
    }

    // ---------------- the controls ----------------

    public void BtnPlayPause()
    {
        if (!IsOpen) return;
        if (playback.Paused && playback.Time >= playback.Length - 1e-4f) playback.Seek(0);
        playback.Paused = !playback.Paused;
    }

    public void Play() { if (IsOpen && playback.Paused) BtnPlayPause(); }
    public void Pause() { if (IsOpen) playback.Paused = true; }

    public void BtnRestart()
    {
        if (!IsOpen) return;
        playback.Seek(0);
        playback.Paused = false;
    }

    /// <summary>Jumps by some seconds of the run (keeps playing or paused as it was).</summary>
    public void SeekBy(float seconds) { if (IsOpen) SeekTo(playback.Time + seconds); }

    public void SeekTo(float t) { if (IsOpen) playback.Seek(Math.Clamp(t, 0, playback.Length)); }

    /// <summary>One recorded step back or forward; stepping pauses.</summary>
    public void StepFrame(int dir)
    {
        if (!IsOpen) return;
        playback.Paused = true;
        SeekTo(playback.Time + dir * playback.StepSeconds);
    }

    public void BtnStepBack() => StepFrame(-1);
    public void BtnStepForward() => StepFrame(1);

    public void SetSpeed(int index)
    {
        if (!IsOpen) return;
        speedIndex = Math.Clamp(index, 0, Speeds.Length - 1);
        playback.Speed = Speeds[speedIndex];
    }

    /// <summary>Sets the nearest listed speed to <paramref name="speed"/>; false when it is none of them.</summary>
    public bool TrySetSpeed(float speed)
    {
        int i = Array.IndexOf(Speeds, speed);
        if (i < 0) return false;
        SetSpeed(i);
        return true;
    }

    public void BtnSpeed0() => SetSpeed(0);
    public void BtnSpeed1() => SetSpeed(1);
    public void BtnSpeed2() => SetSpeed(2);
    public void BtnSpeed3() => SetSpeed(3);
    public void BtnSpeed4() => SetSpeed(4);

    public void SelectCamera(ReplayCameraKind k) { if (cameras) cameras.Select(k); }
    public void BtnPhoto() => BtnHide();
    /// <summary>FOLLOW again cycles the Tab views.</summary>
    public void BtnFollow() { if (!cameras) return; if (cameras.kind == ReplayCameraKind.Follow) cameras.NextView(); else cameras.Select(ReplayCameraKind.Follow); }
    public void BtnTrackside() => SelectCamera(ReplayCameraKind.Trackside);
    public void BtnOrbit() => SelectCamera(ReplayCameraKind.Orbit);
    /// <summary>Writes the run as a .kghost file into exports/ to share; the notice names the file.</summary>
    public void BtnExport()
    {
        if (!IsOpen) return;
        SoundManager.BtnClick();
        var p = playback.playback;
        var path = GhostShare.Export(p.run, p.source.ToString().ToLowerInvariant());
        if (PhotoShots.ins) PhotoShots.ins.Notice(path is null ? "THE RUN COULD NOT BE EXPORTED (SEE THE LOG)" : "EXPORTED   exports/" + System.IO.Path.GetFileName(path));
    }

    public void BtnHide()
    {
        PhotoMode.On = !PhotoMode.On;
        if (playback) playback.photo = PhotoMode.On;
        // Said once as it turns on, in the notice that no picture shows.
        if (PhotoMode.On && PhotoShots.ins) PhotoShots.ins.Notice("PHOTO MODE   H or ESC brings the controls back   ·   F12 saves a picture");
    }
    public string CameraName => cameras ? ReplayCameras.Name(cameras.kind) : "follow";

    float _shownHover = -1;

    // The time under the pointer while it is over the bar (or dragging it).
    void ShowHover(float len)
    {
        if (!(scrub.hovered || scrub.scrubbing) || PhotoMode.On) { scrub.ShowHover(-1); return; }
        var ui = UISystem.For(Runtime.Current);
        var canvas = UISystem.CanvasOf(scrub);
        if (canvas is null) return;
        float f = scrub.FractionAtCanvas(ui.ScreenToCanvas(canvas, Input.mousePosition));
        scrub.ShowHover(f);
        float t = MathF.Floor(f * len * 10f) / 10f;
        if (t == _shownHover) return;
        _shownHover = t;
        Span<char> buf = stackalloc char[32];
        int n = GameHelper.FormatTimeMMSSMS(t, buf);
        txtHover.SetText(buf[..Math.Max(0, n - 2)]); // tenths are enough to aim
    }

    void OnScrubFocus(float fraction) => OnScrub(fraction);

    void OnScrub(float fraction)
    {
        if (!IsOpen) return;
        SeekTo(fraction * playback.Length);
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        if (!playback || !ReplayDirector.Active) { Detach(); return; }
        // The scenario's "replay camera" and "photo" steps set these on the replay.
        if (cameras && (int)playback.camera != (int)cameras.kind) cameras.Select((ReplayCameraKind)(int)playback.camera);
        if (playback.photo != PhotoMode.On) PhotoMode.On = playback.photo;
        if (Input.GetActionDown(InputAction.HideInterface)) BtnHide();
        if (Input.GetActionDown(InputAction.Back))
        {
            // Out of photo mode first, then out of the viewer.
            if (PhotoMode.On) BtnHide();
            else { BtnExit(); return; }
        }
        var ui = UISystem.For(Runtime.Current);
        if (UISystem.CanvasOf(this) is { } canvas) Arrange(canvas.size);
        // Pad A that pressed the focused control has been used.
        if (Input.GetActionDown(InputAction.ReplayPlay) && !ui.ConfirmHandledThisFrame) BtnPlayPause();
        if (Input.GetActionDown(InputAction.ReplayRestart)) BtnRestart();
        if (Input.GetActionDown(InputAction.ReplaySlower)) SetSpeed(speedIndex - 1);
        if (Input.GetActionDown(InputAction.ReplayFaster)) SetSpeed(speedIndex + 1);
        if (Input.GetActionDown(InputAction.ReplayCameraMode) && cameras) cameras.NextKind();
        if (Input.GetActionDown(InputAction.ReplayExport) && btnExport.gameObject.activeSelf) BtnExport();
        if (Input.GetActionDown(InputAction.Camera) && cameras) cameras.NextView();
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        float jump = shift ? 5f : 1f;
        if (Repeats(InputAction.ReplaySeekBack)) SeekBy(-jump);
        if (Repeats(InputAction.ReplaySeekForward)) SeekBy(jump);
        if (Repeats(InputAction.ReplayStepBack)) StepFrame(-1);
        if (Repeats(InputAction.ReplayStepForward)) StepFrame(1);

        // Scrubbing holds the replay still; letting go plays on if it was playing.
        if (scrub.scrubbing && !_resumeAfterScrub && !playback.Paused) { _resumeAfterScrub = true; playback.Paused = true; }
        if (!scrub.scrubbing && _resumeAfterScrub) { _resumeAfterScrub = false; playback.Paused = false; }
        if (cameras) cameras.ReadInput(ui, true);
    }

    // A press acts at once; held, it repeats after a short wait, as a video player's arrows do.
    bool Repeats(InputAction a)
    {
        if (Input.GetActionDown(a)) { _held = a; _repeatAt = Time.unscaledTime + RepeatDelay; return true; }
        if (_held != a) return false;
        if (!Input.GetAction(a)) { _held = InputAction.Count; return false; }
        if (Time.unscaledTime < _repeatAt) return false;
        _repeatAt += RepeatEvery;
        return true;
    }

    protected override void LateUpdate()
    {
        if (!IsOpen) return;
        if (!playback) { Detach(); return; }
        playback.Sound = SoundOn;
        playback.Advance(scrub.scrubbing ? 0f : Time.unscaledDeltaTime);
        if (!playback.Paused && playback.Time >= playback.Length) playback.Paused = true;
        if (cameras) { cameras.Step(playback.Time); playback.camera = (ReplayCamera)(int)cameras.kind; }
        playback.photo = PhotoMode.On;
        Refresh();
    }

    void Refresh()
    {
        float t = playback.Time, len = playback.Length;
        if (!scrub.scrubbing) scrub.value = len > 0 ? t / len : 0;
        scrubFocus.SetValueWithoutNotify(scrub.value);
        Span<char> buf = stackalloc char[32];
        float shownT = MathF.Floor(t * 1000f), shownL = MathF.Floor(len * 1000f);
        if (shownT != _shownTime) { _shownTime = shownT; txtTime.SetText(buf[..GameHelper.FormatTimeMMSSMS(t, buf)]); }
        if (shownL != _shownLength) { _shownLength = shownL; txtLength.SetText(buf[..GameHelper.FormatTimeMMSSMS(len, buf)]); }
        ShowHover(len);
        iconPlay.SetActive(playback.Paused);
        iconPause.SetActive(!playback.Paused);
        for (int i = 0; i < speedButtons.Count; i++) Highlight(speedButtons[i], i == speedIndex);
        var k = cameras ? cameras.kind : ReplayCameraKind.Follow;
        Highlight(btnFollow, k == ReplayCameraKind.Follow);
        Highlight(btnTrackside, k == ReplayCameraKind.Trackside);
        Highlight(btnOrbit, k == ReplayCameraKind.Orbit);
    }
}
