/*
 * Checks the life of objects, components and scenes: when callbacks run, what deactivating,
 * destroying and switching scenes do, and how transforms combine. Probe components record their
 * callbacks, and a test compares the record after stepping whole frames. On an active object Awake
 * and OnEnable run inside AddComponent, while Start waits for the next frame. Destroy and
 * LoadScene take effect at the end of a frame, DestroyImmediate at once, so the number of frames
 * stepped before a check matters.
 */
using Kestrune.Engine.Core;

namespace Kestrune.Engine.Tests;

public class LifecycleTests : CoreTestBase
{
    [Fact]
    public void Callbacks_RunInFrameOrder_StartBeforeFirstUpdate()
    {
        var p = new GameObject("p").AddComponent<Probe>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.Calls);
        Frames(1);
        // Physics steps come before first-frame callbacks, so a new component's first physics step is next frame.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, p.Calls);
        Frames(1);
        // Skips the five calls checked above; a second Start would show up here.
        Assert.Equal(new[] { "FixedUpdate", "Update", "LateUpdate" }, p.Calls.Skip(5));
    }

    [Fact]
    public void AComponentDestroyedOrDisabledBeforeItsFirstFrame_DoesNotStart_AndAReenabledOneStartsOnce()
    {
        var gone = new GameObject("gone").AddComponent<Probe>();
        var comp = new GameObject("comp").AddComponent<Probe>();
        var paused = new GameObject("paused").AddComponent<Probe>();
        // One component goes with its object and the other is removed alone; neither may start
        // afterwards.
        EngineObject.DestroyImmediate(gone.gameObject);
        EngineObject.DestroyImmediate(comp);
        paused.enabled = false;
        Frames(2);
        Assert.DoesNotContain("Start", gone.Calls);
        Assert.DoesNotContain("Start", comp.Calls);
        Assert.DoesNotContain("Start", paused.Calls);
        // Enabled twice before a frame runs, it must still be due for only one Start.
        paused.enabled = true;
        paused.enabled = false;
        paused.enabled = true;
        Frames(2);
        Assert.Single(paused.Calls, "Start");
    }

    sealed class ReadsItsObjectTooEarly : Component
    {
        /// <summary>
        /// Reading the property is the whole point: no object is attached while the constructor
        /// runs.
        /// </summary>
        public ReadsItsObjectTooEarly() { _ = transform; }
    }

    [Fact]
    public void AComponentThatReadsItsObjectInItsConstructor_IsToldItIsNotAttachedYet()
    {
        // The object is attached only after the constructor ran; reading it there used to hand out null.
        var go = new GameObject("early");
        // (The constructor's error comes wrapped, as from any constructor AddComponent runs.)
        var e = Assert.IsType<InvalidOperationException>(Assert.ThrowsAny<Exception>(() => go.AddComponent<ReadsItsObjectTooEarly>()).GetBaseException());
        // The message has to name the component and AddComponent, so the reader learns which class
        // to change and when the object is available.
        Assert.Contains("ReadsItsObjectTooEarly", e.Message);
        Assert.Contains("AddComponent", e.Message);
        // A constructor that failed must leave no half-made component on the object.
        Assert.Null(go.GetComponent<ReadsItsObjectTooEarly>());
    }

    [Fact]
    public void Deactivate_StopsCallbacksAndRoutines_ReactivateResumesWithoutSecondStart()
    {
        var go = new GameObject("p");
        var p = go.AddComponent<Probe>();
        Frames(1);
        int ticks = 0;
        // StartCoroutine runs the routine up to its first yield, so `ticks` is 1 before any frame.
        // Still 1 after three inactive frames, it was not resumed.
        p.StartCoroutine(Count());
        System.Collections.IEnumerator Count() { while (true) { ticks++; yield return null; } }
        go.SetActive(false);
        Frames(3);
        Assert.Equal(1, ticks);
        Assert.Contains("OnDisable", p.Calls);
        p.Calls.Clear();
        go.SetActive(true);
        Frames(1);
        // No second Start. Unlike a new component, this one gets its physics step in the first
        // frame back.
        Assert.Equal(new[] { "OnEnable", "FixedUpdate", "Update", "LateUpdate" }, p.Calls);
        Assert.Equal(1, ticks); // routines do not come back by themselves
    }

    [Fact]
    public void Batch_DefersCreationCallbacksUntilFieldsAreSet()
    {
        // Inside a batch AddComponent holds back Awake and OnEnable, so fields can be set first;
        // EndBatch then runs both.
        Rt.BeginBatch();
        var go = new GameObject("p");
        var p = go.AddComponent<Probe>();
        Assert.Empty(p.Calls);
        Rt.EndBatch();
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.Calls);
    }

    [Fact]
    public void InactiveObject_AwakesOnFirstActivation()
    {
        var go = new GameObject("p");
        // Deactivated before the component is added, so even Awake has to wait for the activation.
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        Assert.Empty(p.Calls);
        go.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.Calls);
    }

    [Fact]
    public void Destroy_AtEndOfFrame_DestroyedReferenceEqualsNull()
    {
        var go = new GameObject("p");
        var p = go.AddComponent<Probe>();
        EngineObject.Destroy(go);
        // Destroy only marks the object; until the frame ends it still counts as alive.
        Assert.True(p != null);
        Frames(1);
        // The variable still points at the managed object, which is why `p.Calls` can be read
        // below. The == operator reports a destroyed object as null; `is null` and `?.` bypass
        // that operator and would not.
        Assert.True(p == null);
        Assert.True(go == null);
        Assert.False((bool)p);
        Assert.Equal("OnDestroy", p.Calls[^1]);
        Probe empty = null;
        // Here both sides have the component type, and one is a true null.
        Assert.True(p == empty);
    }

    [Fact]
    public void DestroyNow_RemovesChildrenAndCallsOnDestroyOnce()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.transform).AddComponent<Probe>();
        EngineObject.DestroyImmediate(parent);
        Assert.True(child == null);
        // The child goes with its parent, and its OnDestroy must not run a second time.
        Assert.Single(child.Calls, "OnDestroy");
        Assert.Empty(Rt.Scenes.activeScene.GetRootGameObjects());
    }

    [Fact]
    public void SceneSwitch_DestroysSceneObjects_KeepsMarkedOnes()
    {
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        // Only the root is marked; its child must survive with it.
        var keptChild = new GameObject("kc", kept.transform);
        var gone = new GameObject("gone");
        Rt.Scenes.LoadScene("B");
        Assert.True(gone != null); // applied at the end of the frame
        Frames(1);
        Assert.True(gone == null);
        Assert.True(kept != null && keptChild != null);
        Assert.Equal("B", Rt.Scenes.activeScene.name);
    }

    [Fact]
    public void BackgroundLoad_CompletesOnALaterFrame()
    {
        var op = Rt.Scenes.LoadSceneAsync("B");
        // After one frame the load is still pending and scene A stays active; the second frame
        // makes the switch.
        Frames(1);
        Assert.False(op.isDone);
        Assert.Equal("A", Rt.Scenes.activeScene.name);
        Frames(1);
        Assert.True(op.isDone);
        Assert.Equal("B", Rt.Scenes.activeScene.name);
    }

    [Fact]
    public void ApplicationEvents_ReachActiveHandlersOnly()
    {
        var a = new GameObject("a").AddComponent<Probe>();
        var b = new GameObject("b").AddComponent<Probe>();
        b.gameObject.SetActive(false);
        Rt.SendApplicationPause(true);
        Rt.SendApplicationPause(false);
        Rt.SendApplicationQuit();
        // Skips Awake and OnEnable. The events arrive without a frame being run, so no Start comes
        // between.
        Assert.Equal(new[] { "Pause", "Resume", "Quit" }, a.Calls.Skip(2));
        Assert.DoesNotContain("Quit", b.Calls);
    }

    [Fact]
    public void TransformHierarchy_WorldPoseAndEulerRoundTrip()
    {
        var parent = new GameObject("p").transform;
        parent.position = new System.Numerics.Vector3(10, 0, 0);
        parent.eulerAngles = new System.Numerics.Vector3(0, 90, 0);
        var child = new GameObject("c", parent).transform;
        child.localPosition = new System.Numerics.Vector3(0, 0, 2);
        var wp = child.position;
        // A yaw of 90 degrees turns the child's local +Z to world +X, so its offset of 2 gives X =
        // 10 + 2 and leaves Z at 0.
        Assert.Equal(12f, wp.X, 3);
        Assert.Equal(0f, wp.Z, 3);
        Assert.Equal(90f, child.eulerAngles.Y, 2);
        foreach (var e in new[] { new System.Numerics.Vector3(10, 20, 30), new System.Numerics.Vector3(350, 185, 5), new System.Numerics.Vector3(0, 270, 0) })
        {
            child.localEulerAngles = e;
            var back = child.localEulerAngles;
            // Different angle triples can describe one rotation, so the rotations are compared and
            // not the angles. Abs is needed because q and -q are the same rotation; a dot product
            // near 1 means they match.
            var q1 = MathEx.FromEuler(e); var q2 = MathEx.FromEuler(back);
            Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(q1, q2)) > 0.9999f, $"{e} -> {back}");
        }
        child.SetParent(null, true);
        // Passing true keeps the world pose, so the local position must have been rewritten when
        // the parent went away.
        Assert.Equal(12f, child.position.X, 3);
    }
}
