using System.Numerics;
using Kestrune.Automation;
using Kestrune.Engine.Platform;
using Kestrune.Engine.UI;
using Kestrune.Game.Play;
using Kestrune.Game.Play.Ghost;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens;
using Kestrune.Game.Screens.Replay;

namespace Kestrune.Game.Tests;

/// <summary>The replay viewer's controls, driven as a player does: keys, pad, the time line, the speeds, the way back.</summary>
public class ReplayViewerTests
{
    /// <summary>A run of level 1 driven to the finish, then WATCH REPLAY on the victory screen.</summary>
    sealed class Viewer : IDisposable
    {
        public readonly PlayFixture f = new();
        public InputState input => f.Game.Session.Runtime.Services.Get<InputState>();
        public uiReplay v => UIManager.ins.uiReplay;
        public int gold;

        public Viewer()
        {
            f.Im.GetComponent<Autopilot>().enabled = true;
            f.Game.Until(() => UIManager.ins.uiVictory.gameObject.activeSelf, 120, "the victory screen");
            f.Game.For(2.5);
            gold = DataManager.ins.playerData.gold;
            Step("tap uiVictory.BtnWatchReplay");
            f.Game.For(0.1);
            Assert.True(v.IsOpen && v.gameObject.activeSelf, "the viewer opened");
        }

        public void Step(string line)
        {
            var parts = line.Split(' ');
            var step = ScenarioSteps.Create(new StepArgs(parts[0], parts[1..], string.Join(' ', parts[1..])));
            var ctx = new ScenarioContext(f.Game.Session);
            if (!step.Begin(ctx)) f.Game.Until(() => { f.Game.Session.Host.Frame(); return step.AfterFrame(ctx); }, 30, line);
        }

        /// <summary>Taps a key for one frame (or holds it for <paramref name="seconds"/>).</summary>
        public void Key(Key k, double seconds = 1 / 60.0)
        {
            input.SetScriptedKey(k, true);
            f.Game.For(seconds);
            input.SetScriptedKey(k, false);
            f.Game.For(1 / 60.0);
        }

        public float T => v.playback.Time;
        public void Dispose() => f.Dispose();
    }

    [Fact]
    public void Keys_PlayPauseSeekStepSpeedRestart_AndEscapeGoesBackToTheVictoryScreenAsItWas()
    {
        using var w = new Viewer();
        var v = w.v;
        float len = v.playback.Length, step = v.playback.StepSeconds;
        Assert.True(len > 10, $"a run of {len} s");
        Assert.False(UIManager.ins.uiVictory.gameObject.activeSelf);

        w.Key(Key.Space);
        Assert.True(v.playback.Paused);
        float t0 = w.T;
        w.f.Game.For(0.5);
        Assert.Equal(t0, w.T);

        // Keys pressed one frame each: the arrows move a second, Shift five; the frame keys one step.
        var table = new (Key[] keys, float by)[]
        {
            (new[] { Key.Right }, 1f), (new[] { Key.LeftShift, Key.Right }, 5f), (new[] { Key.Left }, -1f),
            (new[] { Key.Period }, step), (new[] { Key.Period }, step), (new[] { Key.Comma }, -step),
        };
        foreach (var (keys, by) in table)
        {
            float before = w.T;
            foreach (var k in keys[..^1]) w.input.SetScriptedKey(k, true);
            w.Key(keys[^1]);
            foreach (var k in keys[..^1]) w.input.SetScriptedKey(k, false);
            Assert.True(MathF.Abs(w.T - before - by) < 1e-4f, $"{string.Join("+", keys)}: {before} -> {w.T}, not by {by}");
            Assert.True(v.playback.Paused, "still paused");
        }

        // Back past the start and on past the end, the clock stops at the ends.
        for (int i = 0; i < 3; i++) { w.input.SetScriptedKey(Key.LeftShift, true); w.Key(Key.Left); }
        w.input.SetScriptedKey(Key.LeftShift, false);
        Assert.Equal(0f, w.T);
        v.SeekTo(len + 10);
        Assert.Equal(len, w.T);
        // Play at the end starts again from the beginning.
        w.Key(Key.Space);
        Assert.False(v.playback.Paused);
        Assert.True(w.T < 0.1f, $"restarted at {w.T}");

        // Speeds: up twice from 1x is 4x, and no further; the clock runs four times as fast.
        w.Key(Key.Up); w.Key(Key.Up); w.Key(Key.Up);
        Assert.Equal(4f, v.playback.Speed);
        float a = w.T;
        w.f.Game.For(1);
        Assert.InRange(w.T - a, 3.8f, 4.2f);
        foreach (var _ in Enumerable.Range(0, 6)) w.Key(Key.Down);
        Assert.Equal(0.25f, v.playback.Speed);
        Assert.False(v.SoundOn, "silent off 1x");
        w.Step("tap uiReplay.BtnSpeed2");
        Assert.Equal(1f, v.playback.Speed);
        Assert.True(v.SoundOn, "heard at 1x while playing");
        w.Key(Key.R);
        Assert.True(w.T < 0.1f && !v.playback.Paused, "restarted and playing");

        // E shares the finished run: one .kghost in exports/, named in the notice.
        w.Key(Key.E);
        var shared = Assert.Single(Directory.GetFiles(GhostShare.ExportsFolder, "*.kghost"));
        Assert.Equal("EXPORTED   exports/" + Path.GetFileName(shared), PhotoShots.ins.txtNotice.text);

        w.Key(Key.Escape);
        Assert.False(v.IsOpen);
        Assert.True(UIManager.ins.uiVictory.gameObject.activeSelf, "the victory screen is back");
        Assert.Equal(w.gold, DataManager.ins.playerData.gold);
        Assert.True(IngameManager.ins.currentCar.activeSelf, "the player's car is back");
    }

    [Fact]
    public void Pad_PlaysAndExits_TheTimeLineDragSeeksAndHoldsTheReplayStill()
    {
        using var w = new Viewer();
        var v = w.v;
        var ui = UISystem.For(w.f.Game.Session.Runtime);
        float len = v.playback.Length;

        // Press on the time line at 3/4, drag to 1/2 and hold: the replay stands there, silent.
        var canvas = UISystem.CanvasOf(v.scrub);
        w.input.SetPointer(ui.CanvasToScreen(canvas, v.scrub.CanvasPointOf(0.75f)));
        w.f.Game.For(0.05);
        Assert.True(v.scrub.hoverMark.gameObject.activeSelf, "the time under the pointer shows over the bar");
        Assert.Equal(Kestrune.Game.Core.GameHelper.FormatTimeMMSSMS(MathF.Floor(len * 7.5f) / 10f)[..^2], v.txtHover.text);
        w.input.SetMouseButton(0, true);
        w.f.Game.For(0.05);
        Assert.InRange(w.T, len * 0.75f - 0.05f, len * 0.75f + 0.05f);
        w.input.SetPointer(ui.CanvasToScreen(canvas, v.scrub.CanvasPointOf(0.5f)));
        w.f.Game.For(0.5);
        Assert.True(v.scrub.scrubbing);
        Assert.InRange(w.T, len * 0.5f - 0.05f, len * 0.5f + 0.05f);
        Assert.False(v.SoundOn);
        w.input.SetMouseButton(0, false);
        w.f.Game.For(0.5);
        Assert.False(v.scrub.scrubbing);
        Assert.False(v.playback.Paused, "playing on after the drag");
        Assert.True(w.T > len * 0.5f + 0.3f, $"moved on to {w.T}");
        Assert.Equal(ReplayCameraKind.Follow, v.cameras.kind);

        w.Step("pad A");
        Assert.True(v.playback.Paused);
        w.f.Game.For(0.05);
        w.Step("pad A");
        Assert.False(v.playback.Paused);
        w.Step("pad B");
        Assert.False(v.IsOpen);
        Assert.True(UIManager.ins.uiVictory.gameObject.activeSelf);
    }

    [Fact]
    public void PadFocus_TheDPadWalksTheButtons_APressesTheFocusedOne_TheTimeLineSeeks_KeysKeepTheirMeaning()
    {
        using var w = new Viewer();
        var v = w.v;
        var ui = UISystem.For(w.f.Game.Session.Runtime);
        float len = v.playback.Length;
        void Pad(string button) { w.Step("pad " + button); w.f.Game.For(0.05); }

        // Keys never move the viewer's focus: the arrows seek and Space plays, as before.
        v.Pause();
        v.SeekTo(len * 0.5f);
        w.f.Game.For(0.05);
        w.Key(Key.Right);
        Assert.InRange(w.T, len * 0.5f + 0.95f, len * 0.5f + 1.05f);
        Assert.False(ui.FocusVisible);
        Assert.Same(v, ui.FocusedScope);

        // The first d-pad press shows the focus on play/pause; right moves it to the frame step, and A presses that.
        Pad("DPadRight");
        Assert.True(ui.FocusVisible);
        Assert.Same(v.btnPlayPause, ui.Focused);
        Assert.InRange(w.T, len * 0.5f + 0.95f, len * 0.5f + 1.05f);
        Pad("DPadRight");
        Assert.Same(v.btnStepForward, ui.Focused);
        float before = w.T;
        Pad("A");
        Assert.True(v.playback.Paused, "A pressed the frame step, it did not play");
        Assert.InRange(w.T - before, v.playback.StepSeconds * 0.5f, v.playback.StepSeconds * 1.5f);

        // Up reaches the time line, where left and right seek by a tenth of the run.
        Pad("DPadUp");
        Assert.Same(v.scrubFocus, ui.Focused);
        before = w.T;
        Pad("DPadLeft");
        Assert.InRange(w.T, before - len * 0.1f - 0.02f, before - len * 0.1f + 0.02f);
        Assert.Same(v.scrubFocus, ui.Focused);

        // Down and over to a speed button: A sets that speed.
        Pad("DPadDown");
        for (int i = 0; i < 6 && !ReferenceEquals(ui.Focused, v.speedButtons[4].GetComponent<Button>()); i++) Pad("DPadRight");
        Assert.Same(v.speedButtons[4].GetComponent<Button>(), ui.Focused);
        Pad("A");
        Assert.Equal(4, v.speedIndex);

        // A key hides the focus again and Space plays, once.
        w.Key(Key.Space);
        Assert.False(ui.FocusVisible);
        Assert.False(v.playback.Paused);
        Pad("B");
        Assert.False(v.IsOpen);
    }

    [Fact]
    public void Cameras_CycleWithC_TracksideCutsForwardAsTheCarPasses_DragOrbits_HHidesAndEscapeShowsFirst()
    {
        using var w = new Viewer();
        var v = w.v;
        var cams = v.cameras;
        w.Key(Key.C);
        Assert.Equal(ReplayCameraKind.Trackside, cams.kind);
        Assert.True(cams.posts.Count > 3, $"{cams.posts.Count} trackside posts");

        // Played through, the post in use only moves on, and every post films the car from near enough.
        w.Key(Key.Space);
        int last = -1, cuts = 0;
        for (float t = 0; t < v.playback.Length; t += 0.5f)
        {
            v.SeekTo(t);
            w.f.Game.For(1 / 60.0);
            Assert.True(cams.post >= last, $"post {cams.post} after {last} at {t}");
            if (cams.post != last) cuts++;
            last = cams.post;
            float d = Vector3.Distance(cams.cam.transform.position, v.playback.Car.position);
            Assert.True(d < ReplayCameras.PostSpacing * 1.6f, $"{d} m from the car at {t}");
        }
        Assert.True(cuts > 3, $"{cuts} cuts");

        w.Key(Key.C);
        Assert.Equal(ReplayCameraKind.Orbit, cams.kind);
        float yaw = cams.yaw;
        var centre = new Vector2(Screen.width * 0.5f, Screen.height * 0.45f);
        w.input.SetPointer(centre);
        w.f.Game.For(0.05);
        w.input.SetMouseButton(0, true);
        w.f.Game.For(0.05);
        w.input.SetPointer(centre + new Vector2(100, 0));
        w.f.Game.For(0.05);
        w.input.SetMouseButton(0, false);
        w.f.Game.For(0.05);
        Assert.InRange(MathEx360(cams.yaw - yaw), 20f, 40f);
        float dist = cams.distance;
        w.input.AddWheel(2);
        w.f.Game.For(0.05);
        Assert.True(cams.distance < dist, "the wheel zooms in");

        w.Key(Key.Tab);
        Assert.Equal(ReplayCameraKind.Follow, cams.kind);
        w.Key(Key.Tab);
        Assert.Equal(1, cams.view);

        w.Key(Key.H);
        Assert.True(PhotoMode.On);
        w.Key(Key.Escape);
        Assert.False(PhotoMode.On);
        Assert.True(v.IsOpen, "the first Escape only shows the interface again");
    }

    static float MathEx360(float a) => ((a % 360f) + 540f) % 360f - 180f;
}
