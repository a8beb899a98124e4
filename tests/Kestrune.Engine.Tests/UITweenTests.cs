/*
 * Checks easing curves, tween timing, killing and allocation. Tweens are started through the
 * static Tweens calls and move on when the runtime runs frames, a sixtieth of a second each, so
 * the tests count frames to know how far a tween has come. ActiveCount shows whether finished,
 * killed or orphaned tweens have left the running set.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Tween;
using Kestrune.Engine.UI;

namespace Kestrune.Engine.Tests;

public class UITweenTests : CoreTestBase
{
    /// <summary>
    /// InOutQuad is tested on both halves: 2 x 0.25² = 0.125 going in, and 1 - 2 x 0.25² = 0.875
    /// going out.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    [InlineData(Ease.OutBack, 0f, 0f)]
    public void Eases_KnownPoints(Ease e, float t, float expected) => Assert.Equal(expected, Eases.Evaluate(e, t), 4);

    [Fact]
    public void OutBack_Overshoots_AndDefaultIsOutQuad()
    {
        // Takes the highest of 99 inner samples; the accepted band is 5 to 15 percent past the
        // target.
        float peak = Enumerable.Range(1, 99).Max(i => Eases.Evaluate(Ease.OutBack, i / 100f));
        Assert.InRange(peak, 1.05f, 1.15f);
        Assert.Equal(Ease.OutQuad, Eases.Default);
    }

    [Fact]
    public void ATweenWithoutItsTarget_FailsWhereItIsMade_NotInALaterFrame()
    {
        // It used to be accepted and then threw inside the tween pass of every frame after.
        Assert.Throws<ArgumentNullException>(() => Tweens.Move(null, Vector3.One, 0.1f));
        // The cast picks the overload, since a bare null would fit the Fade of more than one
        // component type.
        Assert.Throws<ArgumentNullException>(() => Tweens.Fade((Image)null, 0f, 0.1f));
        float seen = -1f;
        Tweens.Value(0f, 1f, 0.1f, v => seen = v); // a value tween needs none
        Frames(10);
        Assert.Equal(1f, seen);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Move_FollowsTheEase_InScaledTime_WithDelayAndOneCallback()
    {
        var go = new GameObject("T");
        int done = 0;
        // Delay and duration add up to 1.5 s, or 90 frames: 30 of delay, 30 to the half-way value
        // of 5, then 29 with the callback still due and one more that fires it.
        Tweens.MoveLocal(go.transform, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => done++);
        Frames(30); // the delay
        Assert.Equal(0f, go.transform.localPosition.X, 3);
        Frames(30);
        Assert.Equal(5f, go.transform.localPosition.X, 2);
        Frames(29);
        Assert.Equal(0, done);
        Frames(1);
        Assert.Equal(10f, go.transform.localPosition.X, 4);
        Assert.Equal(1, done);
        Frames(10);
        Assert.Equal(1, done);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void TimeScaleZero_StopsGameTimeTweens_ButNotRealTimeOnes()
    {
        var a = new GameObject("A"); var b = new GameObject("B");
        Tweens.Scale(a.transform, 2f, 0.5f);
        Tweens.Scale(b.transform, 2f, 0.5f).SetRealTime();
        Rt.Time.timeScale = 0f;
        // 0.5 s is 30 frames; the extra one leaves room for rounding. The paused tween is kept and
        // runs its full length once the scale is back at 1.
        Frames(31);
        Assert.Equal(1f, a.transform.localScale.X, 4);
        Assert.Equal(2f, b.transform.localScale.X, 4);
        Rt.Time.timeScale = 1f;
        Frames(31);
        Assert.Equal(2f, a.transform.localScale.X, 4);
    }

    [Fact]
    public void Rotate_TakesTheShortestWay_AndFadesReachTheirTargets()
    {
        var go = new GameObject("R");
        go.transform.localEulerAngles = new Vector3(0, 350, 0);
        // From 350 to 10 is 20 degrees through 0, so half way is 0; the long way round would be at
        // 180. The angle may read as just under 360, so both ends are accepted.
        Tweens.RotateLocal(go.transform, new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        Frames(30);
        float y = go.transform.localEulerAngles.Y;
        Assert.True(MathF.Abs(y) < 0.5f || MathF.Abs(y - 360) < 0.5f, $"half way should be 0 degrees, was {y}");

        var img = go.AddComponent<Image>(); var txt = go.AddComponent<Text>(); var grp = go.AddComponent<CanvasGroup>();
        Tweens.Fade(img, 0.2f, 0.25f); Tweens.Fade(txt, 0f, 0.25f); Tweens.Fade(grp, 0.5f, 0.25f);
        float v = 0;
        Tweens.Value(0, 100, 0.25f, x => v = x);
        // 16 frames are 0.267 s, just past the 0.25 s that the three fades and the value tween
        // take.
        Frames(16);
        Assert.Equal(0.2f, img.color.a, 4);
        Assert.Equal(0f, txt.color.a, 4);
        Assert.Equal(0.5f, grp.alpha, 4);
        Assert.Equal(100f, v, 4);
    }

    [Fact]
    public void KillTarget_StopsItsTweens_AndStaleHandlesDoNothing()
    {
        var a = new GameObject("A"); var b = new GameObject("B");
        int completed = 0;
        var ta = Tweens.MoveLocal(a.transform, Vector3.One, 1f).OnComplete(() => completed++);
        Tweens.Scale(a.transform, 3f, 1f);
        Tweens.MoveLocal(b.transform, Vector3.One, 1f);
        Frames(10);
        // Counts the move and the scale on A; the tween on B is left running.
        Assert.Equal(2, Tweens.Kill(a.transform));
        var pos = a.transform.localPosition;
        Frames(10);
        Assert.Equal(pos, a.transform.localPosition);
        // A plain kill leaves the object where it is and does not call OnComplete.
        Assert.Equal(0, completed);
        Assert.False(ta.IsActive);
        // A pooled tween reused for something else is not reachable through the old handle.
        var tc = Tweens.MoveLocal(a.transform, new Vector3(5, 0, 0), 0.5f);
        Frames(1);
        // The old handle must not end the newer tween, even if that one now occupies the same
        // pooled object.
        ta.Kill();
        Assert.True(tc.IsActive);
        // Killing with complete set jumps to the end value, so x is 5 after a single frame of
        // movement.
        tc.Kill(complete: true);
        Assert.Equal(5f, a.transform.localPosition.X, 4);
        Assert.True(b.transform.localPosition.X > 0);
        // A destroyed target ends its tweens quietly.
        EngineObject.Destroy(b);
        Frames(2);
        // B's move was the last one running, as those on A had been killed.
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Stepping_AllocatesNothing()
    {
        var objs = Enumerable.Range(0, 50).Select(i => new GameObject("O" + i)).ToArray();
        // 100 tweens of 100 s each: the 600 or so frames run here cover about 10 s, so none ends
        // while memory is measured.
        foreach (var o in objs) { Tweens.MoveLocal(o.transform, new Vector3(100), 100f); Tweens.Scale(o.transform, 2f, 100f).SetEase(Ease.OutBack); }
        Frames(3);
        var tm = TweenManager.For(Rt);
        // Stepping that allocates does so in every stretch of frames; a crowded test run has shown a one-off
        // few kilobytes on this thread that no stepping made, so the best of three stretches is the figure.
        var stretches = new long[3];
        for (int k = 0; k < stretches.Length; k++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Calls the manager directly, so that what other systems allocate in a frame is not
            // counted.
            for (int i = 0; i < 200; i++) tm.RunFrame(Rt, FrameStage.Tweens);
            stretches[k] = GC.GetAllocatedBytesForCurrentThread() - before;
            // The loop ends early only on a zero, so slots left at their initial 0 cannot make the
            // check below pass by themselves.
            if (stretches[k] == 0) break;
        }
        Assert.True(stretches.Contains(0), $"bytes allocated in each stretch of 200 frames: {string.Join(", ", stretches)}");
    }
}
