using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Engine.UI;
using Kestrune.Game.Content;
using Kestrune.Game.Editor;

namespace Kestrune.Game.Tests;

/// <summary>A grip dragged with the mouse on a long track, in a real headless session: what each frame allocates.</summary>
[Collection(ProcessWide.Name)] // counts every byte its thread allocates: other games in the process made it see a few hundred now and then
public class EditorDragTests
{
    /// <summary>Opens the editor on <paramref name="t"/> with <paramref name="part"/> selected and framed; returns the scene.</summary>
    static EditorScene Open(MenuFixture f, TrackTemplate t, PartRef part)
    {
        f.Ui.uiTracks.OpenEditor(new LocalEditorModel(t, "Drag"));
        f.Game.For(0.5);
        var es = f.Ui.uiEditor.scene;
        es.model.Select(part);
        es.Refresh();
        es.FrameSelection();
        es.orbit.Snap();
        f.Game.Frames(0.2);
        return es;
    }

    static Vector2 Pixel(EditorScene es, Vector3 p)
    {
        var q = es.orbit.Camera.WorldToPixel(p);
        return new Vector2(q.X, q.Y);
    }

    [Theory]
    [InlineData("length", 100)] // a straight
    [InlineData("angle", 101)]  // a bend
    [InlineData("rise", 102)]
    [InlineData("at", -20)]     // items: a coin row along the road
    [InlineData("offset", -20)] // and across it
    [InlineData("at", -1)]      // the finish
    public void DraggingAGrip_AfterOneSweep_AllocatesNothingPerFrame(string key, int part)
    {
        using var f = new MenuFixture();
        var t = LocalEditorModel.Winding(200);
        t.finish = t.RoadLength() - 40f;
        // the editor lists coin rows first and the finish last
        var es = Open(f, t, part >= 0 ? PartRef.Segment(part) : PartRef.Item(part == -1 ? t.coins.Count + t.checkpoints.Count + t.hazards.Count : -part));
        var input = f.Game.Session.Runtime.Services.Get<InputState>();
        var grip = -1;
        for (int i = 0; i < es.handles.Count; i++) if (es.handles.Handles[i].field.key == key) grip = i;
        Assert.True(grip >= 0, "no grip for " + key);
        var h = es.handles.Handles[grip];
        var at = Pixel(es, h.position);
        var along = Vector2.Normalize(Pixel(es, h.position + h.axis * 5f) - at);
        input.SetScriptedPointer(at);
        f.Game.Session.Host.Frame();
        input.SetScriptedMouseButton(0, true);
        f.Game.Session.Host.Frame();
        Assert.True(es.Dragging, "the press did not take the grip");

        // out and back twice along the grip's axis, as a hand does; the first sweep grows what it needs
        const int frames = 240;
        long bytes = 0, worst = 0;
        int steps = 0, built = 0;
        float last = es.DragValue;
        int rest = 0;
        for (int n = 0; n < frames * 2; n++)
        {
            // the hand rests a while at the far end of the second sweep: the landscape waits for the drag's end
            if (n == frames + frames / 4 && rest < 90) { rest++; n--; }
            input.SetScriptedPointer(at + along * (60f * MathF.Sin(n * MathF.Tau / frames)));
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            f.Game.Session.Host.Frame();
            long used = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (n < frames) continue;
            bytes += used; worst = Math.Max(worst, used);
            if (es.DragValue != last) { steps++; last = es.DragValue; built += es.view.LastBuilt; }
        }
        input.SetScriptedMouseButton(0, false);
        f.Game.Session.Host.Frame();
        Assert.True(steps >= 10 && built >= steps, $"the drag stepped {steps} times and rebuilt {built} pieces: it did not exercise the rebuild");
        Assert.True(bytes == 0, $"{bytes} B allocated over {frames + rest} frames of the second sweep ({steps} value steps), at most {worst} B in one frame");
    }

    [Fact]
    public void OrbitingAndRestingOnAToolWithItsTooltip_AllocateNothingPerFrame()
    {
        using var f = new MenuFixture();
        var es = Open(f, LocalEditorModel.Winding(200), PartRef.Segment(100));
        var input = f.Game.Session.Runtime.Services.Get<InputState>();
        long Frames(int n, Func<int, Vector2> pointer)
        {
            long bytes = 0;
            for (int k = 0; k < n; k++)
            {
                input.SetScriptedPointer(pointer(k));
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                f.Game.Session.Host.Frame();
                if (k >= n / 2) bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            }
            return bytes;
        }
        // the right button held in the view, the pointer circling: the camera orbits, the part under it lights
        var yaw = es.orbit.goal.yaw;
        input.SetScriptedPointer(new Vector2(640, 360));
        input.SetScriptedMouseButton(1, true);
        long orbit = Frames(240, k => new Vector2(640 + 120 * MathF.Cos(k * 0.05f), 360 + 40 * MathF.Sin(k * 0.05f)));
        input.SetScriptedMouseButton(1, false);
        f.Game.Session.Host.Frame();
        Assert.NotEqual(yaw, es.orbit.goal.yaw);
        // resting on FIT until its tooltip shows
        var ui = UISystem.For(f.Game.Session.Runtime);
        var r = f.Ui.uiEditor.btnFit.GetComponent<RectTransform>().canvasRect;
        float scale = UISystem.CanvasOf(f.Ui.uiEditor.btnFit).scaleFactor;
        var at = new Vector2((r.x + r.width * 0.5f) * scale, ui.ScreenSize.Y - (r.y + r.height * 0.5f) * scale);
        long rest = Frames(240, _ => at);
        Assert.True(f.Ui.uiEditor.objTip.activeSelf, "no tooltip shown over FIT");
        Assert.Equal((0L, 0L), (orbit, rest));
    }
}
