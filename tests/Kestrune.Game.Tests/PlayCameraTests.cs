/*
 * Tests the follow cameras on a bare runtime with one empty scene and no game around it. Each test
 * builds its own objects, then Frames ticks the runtime in steps of 1/60 s, so the expected
 * positions can be worked out by hand. Only the Tab key test adds an input system, because the
 * others set their cameras directly.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using Kestrune.Game.Play;

namespace Kestrune.Game.Tests;

public class PlayCameraTests : IDisposable
{
    readonly Runtime _rt = new(1);

    /// <summary>
    /// The engine's systems go in first and a scene is loaded before any test creates objects.
    /// </summary>
    public PlayCameraTests()
    {
        Kestrune.Engine.Hosting.EngineSystems.Install(_rt);
        _rt.Scenes.Register("A", _ => { });
        _rt.Scenes.LoadSceneNow("A");
    }

    public void Dispose() => _rt.Dispose();

    void Frames(int n) { for (int i = 0; i < n; i++) _rt.Tick(1f / 60f); }

    [Fact]
    public void CameraFollow_SnapsWhenItsRateCoversTheStep_AndStaysPutWithoutATarget()
    {
        var car = new GameObject("car");
        car.transform.SetPositionAndRotation(new Vector3(10, 0, 5), MathEx.FromEuler(0, 90, 0));
        var cam = new GameObject("cam").AddComponent<CameraFollow>();
        cam.offset = new Vector3(0, 2, -5);
        cam.transToFollow = car.transform;
        // A rate of 60 over a step of 1/60 s gives a factor of 1, so the camera covers the whole
        // distance in one step.
        cam.followSpeed = 60f; cam.lookSpeed = 60f;
        Frames(2); // its first frame, then a physics step
        // Turned by 90 degrees, the offset (0, 2, -5) becomes (-5, 2, 0); added to the car at (10,
        // 0, 5) it gives (5, 2, 5).
        Assert.Equal(new Vector3(5, 2, 5), cam.transform.position, new Vec3Near(1e-3f)); // behind = -X when facing +X
        // it turned first, from where it was, towards 1.9 above the car
        Assert.Equal(Vector3.Normalize(new Vector3(10, 1.9f, 5)), cam.transform.forward, new Vec3Near(1e-3f));
        Frames(1);
        // Now it looks from its new place: from (5, 2, 5) to the point (10, 1.9, 5) is (5, -0.1,
        // 0).
        Assert.Equal(Vector3.Normalize(new Vector3(5, -2 + 1.9f, 0)), cam.transform.forward, new Vec3Near(1e-3f));

        cam.transToFollow = null;
        car.transform.position = new Vector3(100, 0, 0);
        Frames(3);
        Assert.Equal(new Vector3(5, 2, 5), cam.transform.position, new Vec3Near(1e-3f));
    }

    [Fact]
    public void CameraFollow_EasesByItsRateOtherwise()
    {
        var car = new GameObject("car");
        var cam = new GameObject("cam").AddComponent<CameraFollow>();
        cam.transToFollow = car.transform;
        cam.offset = new Vector3(0, 0, -6);
        cam.followSpeed = 6f;
        Frames(2);
        // 6 × 1/60 = 0.1, and a tenth of the offset of -6 is -0.6, after the single physics step
        // in these two frames.
        Assert.Equal(-0.6f, cam.transform.position.Z, 3); // a tenth of the way
    }

    [Fact]
    public void CycleCamera_GoesOneTwoZeroOne_AndTabCyclesOncePerPress()
    {
        var vehicle = new GameObject("car") { tag = "Player" };
        new GameObject("focus", vehicle.transform);
        // Neither the vehicle nor the target is assigned: the controller has to find the object
        // tagged "Player" and its "focus" child, so both are created first.
        var cc = new GameObject("chase").AddComponent<cameraController>();
        Frames(2);
        Assert.Same(vehicle, cc.atachedVehicle);
        Assert.Equal("focus", cc.target.gameObject.name);
        var seen = new List<int> { cc.locationIndicator };
        for (int i = 0; i < 3; i++) { cc.cycleCamera(); seen.Add(cc.locationIndicator); }
        Assert.Equal(new[] { 1, 2, 0, 1 }, seen);
        // An indicator that is out of range must come back to 0 instead of counting on from -4.
        cc.locationIndicator = -4;
        cc.cycleCamera();
        Assert.Equal(0, cc.locationIndicator);

        var input = new InputState();
        _rt.Services.Set(input);
        _rt.AddSystem(FrameStage.Input, new InputLatch(input));
        cc.locationIndicator = 1;
        input.SetScriptedKey(Key.Tab, true);
        // The key stays down for three frames, yet the view may move only once, from 1 to 2.
        Frames(3);
        Assert.Equal(2, cc.locationIndicator);
        Assert.Equal(0.5f, cc.smoothTime);
    }

    /// <summary>
    /// Starts a new input frame on each tick, which lets a held key be told from a fresh press.
    /// </summary>
    sealed class InputLatch(InputState s) : IFrameSystem
    {
        public void RunFrame(Runtime runtime, FrameStage stage) => s.BeginFrame();
    }

    [Fact]
    public void VirtualCamera_KeepsItsOffsetBehindTheTarget_AndTheGameDrivesItsDepth()
    {
        var car = new GameObject("car");
        var vc = new GameObject("vcam").AddComponent<VirtualFollowCamera>();
        vc.Follow = car.transform; vc.LookAt = car.transform;
        var body = vc.GetBody();
        Assert.Equal(FollowTransposer.CruiseOffset, body.followOffset);
        vc.SnapToTarget();
        Assert.Equal(FollowTransposer.CruiseOffset, vc.transform.position, new Vec3Near(1e-3f));
        // Changes the offset on the live body, as play does, and expects the camera to follow
        // without another snap.
        body.followOffset.Z = -5.5f;
        // Two seconds of frames let the easing settle to within the two decimals compared below.
        Frames(120);
        Assert.Equal(-5.5f, vc.transform.position.Z, 2);
        // Without a target the camera must stay where it is, although the car is moved 50 m ahead.
        vc.Follow = null;
        car.transform.position = new Vector3(0, 0, 50);
        Frames(10);
        Assert.Equal(-5.5f, vc.transform.position.Z, 2);
    }
}
