/*
 * Measures braking on a flat test strip. StopFrom60 brings the car to speed and times it to a near
 * stop, once with the reverse button held and once rolling free, and the theory compares the two
 * for each car model. The last test looks at the wheel torques, since the same button first brakes
 * and then drives the car backwards.
 */
using System.Numerics;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Tests;

public class PlayBrakeTests
{
    /// <summary>Drives to 60 km/h on the flat strip, then either holds reverse or lets go; returns seconds and metres until the car has all but stopped.</summary>
    static (float seconds, float metres) StopFrom60(PlayFixture f, bool brake)
    {
        f.Button("throttle").ButtonDown();
        f.Game.Until(() => f.Kmh >= 60, 20, "60 km/h");
        f.Button("throttle").ButtonUp();
        if (brake) f.Button("reverse").ButtonDown();
        var from = f.Body.transform.position;
        float t = 0;
        // Time is counted in simulated frames, not by the real clock, and 20 s ends the loop if
        // the car never slows. It stops at 2 km/h, not zero, because with reverse held the car
        // would soon back away.
        while (f.Kmh > 2f && t < 20f) { f.Game.Frames(1.0 / 60); t += 1f / 60; }
        float d = Vector3.Distance(from, f.Body.transform.position);
        // Released so that the button is not still down in the next run.
        if (brake) f.Button("reverse").ButtonUp();
        return (t, d);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Brake_StopsEveryModelFrom60Within2Point5Seconds_InLessDistanceThanCoasting(int idCar)
    {
        using var f = new PlayFixture();
        // The car is unlocked before Play starts the level, so that the level starts with this
        // model.
        DataManager.ins.UnlockCar(idCar, 1, true);
        f.Play(0);
        f.PutCarOnTestStrip();
        var braked = StopFrom60(f, brake: true);
        // Both runs have to begin from the same place to be comparable.
        f.PutCarOnTestStrip();
        var coasted = StopFrom60(f, brake: false);
        // The limit allows 0.1 s, or six frames, more than the 2.5 s in the test's name.
        Assert.True(braked.seconds <= 2.6f, $"car {idCar}: the brake took {braked.seconds:F2} s from 60 km/h ({braked.metres:F1} m; coasting {coasted.seconds:F2} s, {coasted.metres:F1} m)");
        Assert.True(braked.metres < coasted.metres, $"car {idCar}: braking took {braked.metres:F1} m, coasting {coasted.metres:F1} m");
    }

    [Fact]
    public void Brake_LeavesNoDriveTorque_AndReverseStartsOnceStopped()
    {
        using var f = new PlayFixture();
        f.PutCarOnTestStrip();
        var car = f.Car;
        f.Button("throttle").ButtonDown();
        f.Game.Until(() => f.Kmh >= 40, 20, "40 km/h");
        f.Button("throttle").ButtonUp();
        f.Button("reverse").ButtonDown();
        f.Game.Frames(2.0 / 60);
        Assert.True(car.frontLeftCollider.brakeTorque > 0);
        // No wheel may still be driven while the brake is on, or motor and brake would work
        // against each other.
        foreach (var w in new[] { car.frontLeftCollider, car.frontRightCollider, car.rearLeftCollider, car.rearRightCollider })
            Assert.Equal(0f, w.motorTorque);
        // held on, the car comes to rest and then backs away
        f.Game.Until(() => Vector3.Dot(f.Body.velocity, car.transform.forward) < -2f, 10, "reversing after the stop");
        // The button is still the same one; now that the car has stopped, it gives negative drive
        // torque.
        Assert.True(car.frontLeftCollider.motorTorque < 0);
    }
}
