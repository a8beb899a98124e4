/*
 * Puts the car through its physics, camera, steering, key mapping and fence sound inside a running
 * headless level. Each test builds its own PlayFixture, presses drive buttons or scripted keys,
 * steps the game and then reads the car's state. Tests that need clear road first call
 * PutCarOnTestStrip, which teleports the car and lets it settle for 1.5 s. Steering mode and the
 * wheel axis are reached through static members, so a test that switches the mode switches it back
 * in a finally block.
 */
using System.Numerics;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Platform;
using Kestrune.Game.Ads;
using Kestrune.Game.Audio;
using Kestrune.Game.Play;

namespace Kestrune.Game.Tests;

public class PlayCarTests
{
    [Fact]
    public void Throttle_ReachesTheCapOnAFlatRoadAndNotBeyond_AndCoastingStopsTheCar()
    {
        using var f = new PlayFixture();
        f.PutCarOnTestStrip();
        var car = f.Car;
        f.Button("throttle").ButtonDown();
        int maxRounded = 0;
        // 840 frames of 1/60 s, so 14 s at full throttle: time enough to reach the cap and then
        // show that the speed holds there.
        for (int i = 0; i < 60 * 14; i++)
        {
            f.Game.Frames(1.0 / 60);
            // Rounds half to even, as the torque cut in GoForward does, so a read-out of 90.5
            // counts as 90 and not as a breach of a cap of 90.
            maxRounded = Math.Max(maxRounded, (int)MathF.Round(car.carSpeed, MidpointRounding.ToEven));
        }
        Assert.Equal(car.maxSpeed, maxRounded);
        // Kmh is the length of the body's whole velocity times 3.6, taken apart from the carSpeed
        // read-out, so this checks the physical speed and not just the displayed one.
        Assert.InRange(f.Kmh, car.maxSpeed - 5, car.maxSpeed + 1);
        Assert.InRange(MathF.Abs(f.Body.transform.position.X - 5000), 0, 3); // runs straight
        Assert.True(f.Im.countTimePlay, "a drive press starts the clock");

        f.Button("throttle").ButtonUp();
        f.Game.For(0.2);
        Assert.True(car.deceleratingCar);
        Assert.True(car.IsInvoking("DecelerateCar"));
        f.Game.Until(() => !car.IsInvoking("DecelerateCar"), 30, "coasting ends");
        // Exact equality is meant: once the repeating DecelerateCar call has ended, no remnant of
        // speed may be left on the body.
        Assert.Equal(Vector3.Zero, f.Body.velocity);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void Nitro_FromRest_TheReadOutFollowsTheBodysForwardSpeed(int idCar)
    {
        using var f = new PlayFixture(g => g.Store.SetInt("RemoveAds", 1));
        Kestrune.Game.Progression.DataManager.ins.UnlockCar(idCar, 1, true);
        // The fixture's first run was built before the unlock, so a second run is started to get a
        // newly made car. f.Car has to be read after this, because Play waits for a new
        // IngameManager.
        f.Play(0);
        f.PutCarOnTestStrip();
        var car = f.Car;
        f.Button("nitro").ButtonDown();
        float worst = 0, top = 0;
        for (int i = 0; i < 60 * 4; i++)
        {
            f.Game.Frames(1.0 / 60);
            if (i < 30) continue; // the first half second may spin the wheels
            float forward = Vector3.Dot(f.Body.velocity, car.transform.forward) * 3.6f;
            top = MathF.Max(top, forward);
            // The error is relative to the forward speed, but the divisor never drops below 10
            // km/h. At 5 km/h forward, a read-out 1 km/h off counts as 0.1 and not 0.2, so small
            // differences at low speed don't dominate.
            worst = MathF.Max(worst, MathF.Abs(car.carSpeed - forward) / MathF.Max(forward, 10f));
        }
        Assert.True(top > 60, $"nitro drives the car ({top:F0} km/h)");
        Assert.True(worst <= 0.15f, $"the read-out strays {worst:P0} from the forward speed");
    }

    [Fact]
    public void AtRest_WithNoInput_TheCarStaysPut()
    {
        using var f = new PlayFixture();
        f.PutCarOnTestStrip();
        f.Button("throttle").ButtonDown();
        f.Game.For(2);
        f.Button("throttle").ButtonUp();
        f.Game.For(0.2);
        // The measurement may start only when coasting has ended; before that the car is still
        // moving by right and the position taken next would be too early.
        f.Game.Until(() => !f.Car.IsInvoking("DecelerateCar"), 30, "coasting ends");
        var at = f.Body.transform.position;
        float fastest = 0;
        for (int i = 0; i < 60 * 5; i++) { f.Game.Frames(1.0 / 60); fastest = MathF.Max(fastest, f.Kmh); }
        Assert.True(fastest < 0.05f, $"creeps at {fastest:F2} km/h");
        Assert.InRange(Vector3.Distance(at, f.Body.transform.position), 0, 0.02f);
    }

    [Theory]
    [InlineData(89.5f, false)]  // rounds to 90 (even): torque cut
    [InlineData(88.5f, true)]   // rounds to 88
    [InlineData(89.49f, true)]
    [InlineData(90.5f, false)]
    public void GoForward_CutsTorqueAtTheCap_RoundingHalfToEven(float kmh, bool drives)
    {
        using var f = new PlayFixture();
        var car = f.Car;
        car.carSpeed = kmh;
        car.localVelocityZ = 10;
        // Called directly, with no frame in between, so the speed written by hand is the one the
        // cap check sees. 90.5 rounds down to 90 and must still cut the torque.
        car.GoForward();
        Assert.Equal(drives, car.frontLeftCollider.motorTorque > 0);
        Assert.Equal(drives, car.rearRightCollider.motorTorque > 0);
    }

    [Theory]
    [InlineData(1280, 720, 0.12, 0.21)]
    [InlineData(720, 1280, 0.12, 0.32)]
    public void FollowCamera_FramesTheCarSmall_WithTheRoadAheadInView(int w, int h, double least, double most)
    {
        // The callback runs before the game begins, so the run is built with this screen size
        // already set.
        using var f = new PlayFixture(_ => { Screen.width = w; Screen.height = h; });
        f.Game.For(1.5);
        var cam = Kestrune.Engine.Rendering.Camera.main;
        var box = f.Car.GetComponent<BoxCollider>();
        float left = float.MaxValue, right = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose the sides of the box on X, Y and Z. For i = 5 (binary
            // 101) the factors are +0.5, -0.5, +0.5, and all eight values visit each corner once.
            var corner = box.center + new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f) * box.size;
            var p = cam.WorldToScreenPoint(f.Car.transform.TransformPoint(corner));
            left = MathF.Min(left, p.X); right = MathF.Max(right, p.X);
        }
        // Width of the car's box on screen as a share of the picture: at 1280 pixels, the range
        // 0.12 to 0.21 means about 154 to 269 pixels.
        double share = (right - left) / w;
        Assert.InRange(share, least, most);
        // the road 60 m ahead shows above the car, inside the picture
        var ahead = cam.WorldToScreenPoint(f.Track.PointAt(60f, 0f));
        var carAt = cam.WorldToScreenPoint(f.Car.transform.position);
        // Screen Y grows upwards here, so a larger value is higher in the picture. At 720 pixels
        // the road point must lie at least 58 pixels above the car.
        Assert.InRange(ahead.Y, carAt.Y + h * 0.08f, h * 0.95f);
        Assert.InRange(ahead.X, w * 0.3f, w * 0.7f);
    }

    [Fact]
    public void Nitro_RaisesTheCapAndTorque_RestoresThemAtOnce_AnchorsLinger()
    {
        using var f = new PlayFixture();
        f.PutCarOnTestStrip();
        var car = f.Car;
        int cap = car.maxSpeed;
        f.Button("throttle").ButtonDown();
        // Nine seconds bring the car up towards its normal cap, so that the speed beyond it
        // measured below is owed to nitro.
        f.Game.For(9);
        f.Button("nitro").ButtonDown();
        f.Game.For(3);
        Assert.Equal(cap + 150, car.maxSpeed);
        Assert.Equal(25f, car.accelerationMultiplier);
        Assert.True(car.transFx1.gameObject.activeSelf);
        Assert.True(f.Kmh > cap + 10, $"nitro goes past the normal cap ({f.Kmh:F0} km/h)");
        Assert.True(car._curDistanceFollow < -4.6f, "the camera pulls back");

        f.Button("nitro").ButtonUp();
        // One frame is all the cap and torque get to return, while the anchors have a delay of
        // their own. The 0.3 s further down then carries the test past that delay.
        f.Game.Frames(1.0 / 60);
        Assert.Equal(cap, car.maxSpeed);
        Assert.Equal(car._originAccelerationMultiplier, car.accelerationMultiplier);
        Assert.True(car.transFx1.gameObject.activeSelf, "anchors stay for 0.25 s");
        f.Game.For(0.3);
        Assert.False(car.transFx1.gameObject.activeSelf);
    }

    [Fact]
    public void Handbrake_LoosensSidewaysGrip_AndTractionComesBackAfterRelease()
    {
        using var f = new PlayFixture();
        f.PutCarOnTestStrip();
        var car = f.Car;
        // Taken before any handbrake use, as the reference for both the loosened grip and the full
        // recovery.
        float start = car.FLWextremumSlip;
        car.useTouchControls = false; // the plain keyboard path
        var keys = f.Game.Session.Runtime.Services.Get<InputState>();
        keys.SetScriptedKey(Key.W, true);
        f.Game.For(4);
        keys.SetScriptedKey(Key.D, true);
        keys.SetScriptedKey(Key.Space, true);
        f.Game.For(0.6);
        Assert.True(car.isTractionLocked);
        Assert.True(car.rearLeftCollider.sidewaysFriction.extremumSlip > start * 2, "sideways grip loosened");
        Assert.True(MathF.Abs(car.localVelocityX) > 1f, $"the car slides ({car.localVelocityX:F2} m/s sideways)");
        keys.SetScriptedKey(Key.Space, false);
        keys.SetScriptedKey(Key.D, false);
        f.Game.For(0.1);
        Assert.False(car.isTractionLocked);
        // The lock is gone within 0.1 s, but grip comes back gradually; after 2.5 s the slip must
        // match its start value to four decimals and the RecoverTraction call must have stopped.
        f.Game.For(2.5);
        Assert.Equal(start, car.frontLeftCollider.sidewaysFriction.extremumSlip, 4);
        Assert.Equal(0f, car.driftingAxis);
        Assert.False(car.IsInvoking("RecoverTraction"));
        Assert.True(f.Body.transform.up.Y > 0.9f, "still on its wheels");
    }

    [Fact]
    public void SteeringWheelMode_SetsTheFrontWheelsFromTheAxis_AndKeepsThemWhenItReturnsToZero()
    {
        using var f = new PlayFixture();
        AdsSDK.ins.steeringControll = 1;
        try
        {
            SteeringWheelInput.Horizontal = 0.5f;
            f.Game.Frames(2.0 / 60);
            Assert.Equal(0.5f * f.Car.maxSteeringAngle, f.Car.frontLeftCollider.steerAngle, 3);
            Assert.Equal(0.5f * f.Car.maxSteeringAngle, f.Car.frontRightCollider.steerAngle, 3);
            f.Button("left").ButtonDown(); // the buttons do not steer in this mode
            SteeringWheelInput.Horizontal = 0f;
            f.Game.Frames(10.0 / 60);
            // Zero on the axis does not centre the wheels: they keep the angle from the earlier
            // 0.5, although the left button is down as well.
            Assert.Equal(0.5f * f.Car.maxSteeringAngle, f.Car.frontLeftCollider.steerAngle, 3);
        }
        finally { AdsSDK.ins.steeringControll = 0; }
    }

    [Fact]
    public void KeyboardKeys_PressTheOnScreenButtons()
    {
        using var f = new PlayFixture();
        var keys = f.Game.Session.Runtime.Services.Get<InputState>();
        foreach (var (key, control) in new[] { (Key.Up, "throttle"), (Key.S, "reverse"), (Key.Left, "left"), (Key.D, "right"), (Key.LeftShift, "nitro") })
        {
            keys.SetScriptedKey(key, true);
            // Keys reach the buttons while frames run, so each press and each release is given two
            // frames before it is checked.
            f.Game.Frames(2.0 / 60);
            Assert.True(f.Button(control).buttonPressed, control);
            keys.SetScriptedKey(key, false);
            f.Game.Frames(2.0 / 60);
            Assert.False(f.Button(control).buttonPressed, control);
        }
    }

    [Fact]
    public void Fence_SoundsOnlyBeforeTheEnd()
    {
        using var f = new PlayFixture();
        var efx = SoundManager.ins.efxSound;
        var fence = f.Track.fences[0].gameObject;
        // Emptied before each collision, so that a clip found afterwards can only come from that
        // collision and not from an earlier sound.
        efx.clip = null;
        f.Car.OnCollisionEnter(CollisionFactory.With(fence));
        Assert.Same(SoundManager.ins.impact.Clip, efx.clip);
        f.Car.Finish();
        efx.clip = null;
        f.Car.OnCollisionEnter(CollisionFactory.With(fence));
        Assert.NotSame(SoundManager.ins.impact.Clip, efx.clip);
    }
}
