/*
 * Exercises coroutines, timed invokes and the object pool by driving the engine by hand: a test
 * adds a component to a new object, starts work on it, steps frames with Frames and checks what
 * has happened after exactly that many. The expected counts follow a step of 1/60 second, so 0.1
 * seconds is 6 frames. Local functions serve as the routines and report back through captured
 * locals.
 */
using System.Collections;
using Kestrune.Engine.Core;

namespace Kestrune.Engine.Tests;

// Swaps the process-wide logger: never beside another test that does.
public class RoutineTests : CoreTestBase
{
    [Fact]
    public void Start_RunsToFirstWaitAtOnce_ResumesOnALaterFrame()
    {
        var c = new GameObject("x").AddComponent<Idle>();
        var log = new List<string>();
        IEnumerator R() { log.Add("a"); yield return null; log.Add("b"); }
        c.StartCoroutine(R());
        Assert.Equal(new[] { "a" }, log);
        Frames(1);
        Assert.Equal(new[] { "a", "b" }, log);
    }

    [Theory]
    [InlineData(0f, 1)]   // a zero wait still takes a frame
    [InlineData(0.1f, 6)]
    [InlineData(2f, 120)]
    public void ScaledWait_TakesItsDurationInFrames(float seconds, int frames)
    {
        var c = new GameObject("x").AddComponent<Idle>();
        bool done = false;
        IEnumerator R() { yield return new WaitForSeconds(seconds); done = true; }
        c.StartCoroutine(R());
        // Stops one frame short, then steps the last one, so a wait that ends early fails just as
        // one that ends late. For 0 seconds this steps no frame and then one.
        Frames(frames - 1);
        Assert.False(done);
        Frames(1);
        Assert.True(done);
    }

    [Fact]
    public void TimeScaleZero_HoldsScaledWaits_NotRealtimeWaits()
    {
        var c = new GameObject("x").AddComponent<Idle>();
        bool scaled = false, real = false;
        IEnumerator S() { yield return Yielders.Get(0.5f); scaled = true; }
        IEnumerator U() { yield return Yielders.GetRealtime(0.5f); real = true; }
        c.StartCoroutine(S());
        c.StartCoroutine(U());
        Rt.Time.timeScale = 0;
        // 60 frames are one real second, well past the 0.5 second wait, yet add nothing to scaled
        // time. The 30 frames stepped later at scale 1 are the scaled wait's full 0.5 seconds.
        Frames(60);
        Assert.True(real);
        Assert.False(scaled);
        Rt.Time.timeScale = 1;
        Frames(30);
        Assert.True(scaled);
    }

    [Fact]
    public void RoutineThatDeactivatesItsOwnObject_EndsCleanly()
    {
        var c = new GameObject("x").AddComponent<Idle>();
        var old = Kestrune.Engine.Core.Log.Current;
        var log = new Kestrune.Engine.Core.Logger { EchoToStderr = false };
        Kestrune.Engine.Core.Log.Current = log;
        try
        {
            bool after = false;
            // SetActive(false) is called from inside the routine's own step. That step still runs
            // to its end, so after turns true although the object is already inactive.
            IEnumerator R() { yield return null; c.gameObject.SetActive(false); after = true; }
            c.StartCoroutine(R());
            Frames(2);
            Assert.True(after);
            Assert.False(c.gameObject.activeSelf);
            Assert.DoesNotContain(log.Recent(), l => l.Level == Kestrune.Engine.Core.LogLevel.Error);
        }
        finally { Kestrune.Engine.Core.Log.Current = old; }
    }

    [Fact]
    public void Nested_WaitUntil_StopAndOwnerDestroy()
    {
        var c = new GameObject("x").AddComponent<Idle>();
        var log = new List<string>();
        bool flag = false;
        IEnumerator Inner() { log.Add("inner"); yield return new WaitUntil(() => flag); log.Add("inner-done"); }
        IEnumerator Outer() { yield return Inner(); log.Add("outer-done"); }
        c.StartCoroutine(Outer());
        Frames(5);
        Assert.Equal(new[] { "inner" }, log);
        flag = true;
        // One frame is enough for the whole chain: the condition is seen to be true, Inner ends
        // and Outer goes on, all in the same frame.
        Frames(1);
        Assert.Equal(new[] { "inner", "inner-done", "outer-done" }, log);

        // Both Late routines set this one variable, so a single check covers the stopped routine
        // and the one whose object is destroyed. The 120 frames are two seconds, twice the wait.
        bool ran = false;
        IEnumerator Late() { yield return Yielders.Get(1f); ran = true; }
        var h = c.StartCoroutine(Late());
        c.StopCoroutine(h);
        var d = new GameObject("y").AddComponent<Idle>();
        d.StartCoroutine(Late());
        EngineObject.Destroy(d.gameObject);
        Frames(120);
        Assert.False(ran);
        Assert.False(h.IsRunning);
    }

    [Fact]
    public void Yielders_ShareOneObjectPerDuration()
    {
        Assert.Same(Yielders.Get(0.25f), Yielders.Get(0.25f));
        Assert.NotSame(Yielders.Get(0.25f), Yielders.Get(0.3f));
    }

    [Fact]
    public void Invoke_Repeating_Cancel()
    {
        var p = new GameObject("p").AddComponent<Probe>();
        p.InvokeRepeating("Ping", 0.5f, 0.25f);
        Assert.True(p.IsInvoking("Ping"));
        // The first delay of 0.5 seconds is 30 frames; the repeat interval of 0.25 seconds is the
        // 15 frames stepped next.
        Frames(30);
        Assert.Single(p.Calls, "Ping");
        Frames(15);
        Assert.Equal(2, p.Calls.Count(c => c == "Ping"));
        p.CancelInvoke("Ping");
        Assert.False(p.IsInvoking("Ping"));
        Frames(60);
        Assert.Equal(2, p.Calls.Count(c => c == "Ping"));
        p.Invoke("Ping", 0f);
        Frames(1);
        Assert.Equal(3, p.Calls.Count(c => c == "Ping"));
        // An unknown method name fails in the Invoke call itself, not a second later when the call
        // would be due.
        Assert.Throws<MissingMethodException>(() => p.Invoke("NoSuchMethod", 1f));
    }

    [Fact]
    public void Pool_ReusesReturnedCopies()
    {
        int built = 0;
        // The callback runs when a copy is built, so the counter tells reuse from building: it
        // stays 1 when b gets a's object back, and reaches 2 when c2 is asked for while b is still
        // out.
        var prefab = new Prefab("thing", go => { built++; go.AddComponent<Probe>(); });
        var a = ObjectPool.Spawn(prefab);
        ObjectPool.Despawn(a);
        Assert.False(a.activeInHierarchy);
        var b = ObjectPool.Spawn(prefab);
        Assert.Same(a, b);
        Assert.True(b.activeInHierarchy);
        Assert.Equal(1, built);
        var c2 = ObjectPool.Spawn(prefab);
        Assert.NotSame(b, c2);
        Assert.Equal(2, built);
    }

    [Fact]
    public void RoutineWhoseLastStepDeactivatesItsOwnObject_EndsQuietly()
    {
        var old = Kestrune.Engine.Core.Log.Current;
        var log = new Kestrune.Engine.Core.Logger { EchoToStderr = false };
        Kestrune.Engine.Core.Log.Current = log;
        try
        {
            var c = new GameObject("screen").AddComponent<Idle>();
            var d = new GameObject("nested").AddComponent<Idle>();
            IEnumerator Hide(Component x) { yield return Yielders.Get(0.1f); x.gameObject.SetActive(false); }
            // Outer is still waiting on Hide when Hide switches off the object that runs them
            // both, so this covers ending a routine together with the one that waits for it.
            IEnumerator Outer() { yield return Hide(d); }
            c.StartCoroutine(Hide(c));
            d.StartCoroutine(Outer());
            // The 0.1 second wait is over after 6 frames; the other 6 give a late error time to
            // reach the log.
            Frames(12);
            Assert.False(c.gameObject.activeSelf || d.gameObject.activeSelf);
            // Only this test's objects: other tests running at the same time log through the same global log.
            Assert.DoesNotContain(log.Recent(), l => l.Level == Kestrune.Engine.Core.LogLevel.Error && (l.Text.Contains("'screen'") || l.Text.Contains("'nested'")));
        }
        finally { Kestrune.Engine.Core.Log.Current = old; }
    }
}
