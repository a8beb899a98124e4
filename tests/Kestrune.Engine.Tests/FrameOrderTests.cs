/*
 * Checks the order of work within one Tick, and what a time scale of zero stops. Frame systems, a
 * fixed-step system and a component's callbacks all append to one shared list, which is compared
 * with the expected sequence. CoreTestBase supplies the runtime with scene A loaded and the 1/60 s
 * step.
 */
using System.Collections;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;

namespace Kestrune.Engine.Tests;

public class FrameOrderTests : CoreTestBase
{
    sealed class Rec(List<string> log, string tag) : IFrameSystem, IFixedStepSystem
    {
        public void RunFrame(Runtime runtime, FrameStage stage) => log.Add(tag + ":" + stage);
        public void FixedStep(Runtime runtime, float dt) => log.Add(tag + ":physics");
    }

    sealed class Orderer : Component
    {
        /// <summary>
        /// Must be set before the first frame, as Start already writes to it.
        /// </summary>
        public List<string> log;
        protected override void Start() => log.Add("start");
        protected override void FixedUpdate() => log.Add("fixed");
        protected override void Update() => log.Add("update");
        protected override void LateUpdate() => log.Add("late");
        protected override void OnDestroy() => log.Add("destroyed");
        /// <summary>
        /// Yields before its first entry, so starting the routine logs nothing until a frame
        /// resumes it.
        /// </summary>
        public IEnumerator Routine() { while (true) { yield return null; log.Add("routine"); } }
        public void Delayed() => log.Add("invoke");
    }

    [Fact]
    public void OneFrame_RunsTheStepsInTheirFixedOrder()
    {
        var log = new List<string>();
        var sys = new Rec(log, "sys");
        Rt.AddSystem(FrameStage.Input, sys);
        Rt.AddSystem(FrameStage.Tweens, sys);
        Rt.AddFixedSystem(sys);
        var o = new GameObject("o").AddComponent<Orderer>();
        o.log = log;
        // Uses up Start, so the measured frame holds only the steps that recur.
        Frames(1); // start
        o.StartCoroutine(o.Routine());
        o.InvokeRepeating("Delayed", 0f, 1f / 60f);
        log.Clear();
        Frames(1);
        Assert.Equal(new[] { "sys:Input", "fixed", "sys:physics", "update", "routine", "invoke", "sys:Tweens", "late" }, log);

        log.Clear();
        EngineObject.Destroy(o.gameObject);
        Rt.Scenes.LoadScene("B");
        Frames(1);
        // Destruction comes after the frame's other steps, so its entry is last.
        Assert.Equal("destroyed", log[^1]);
        Assert.Equal("B", Rt.Scenes.activeScene.name);
    }

    [Fact]
    public void TimeScaleZero_StopsPhysicsSteps_AndScaledTime()
    {
        int steps = 0;
        var counter = new Counter(() => steps++);
        Rt.AddFixedSystem(counter);
        Frames(60);
        Assert.Equal(60, steps);
        Rt.Time.timeScale = 0;
        float t = Rt.Time.time;
        Frames(60);
        Assert.Equal(60, steps);
        Assert.Equal(t, Rt.Time.time);
        // Unscaled time ran on through the stop: 120 frames of 1/60 s.
        Assert.Equal(2f, Rt.Time.unscaledTime, 3);
    }

    sealed class Counter(Action a) : IFixedStepSystem { public void FixedStep(Runtime r, float dt) => a(); }
}
