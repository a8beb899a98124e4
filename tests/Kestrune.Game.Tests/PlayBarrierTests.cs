using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Physics;

namespace Kestrune.Game.Tests;

public class PlayBarrierTests
{
    /// <summary>A barrier across the test strip, at <paramref name="angle"/> degrees from square to the car's path, 60 m ahead.</summary>
    static Vector3 Barrier(PlayFixture f, float angle)
    {
        var wall = new GameObject("Fence") { tag = "fence" };
        var start = f.Body.transform.position;
        wall.transform.SetPositionAndRotation(start + new Vector3(0, 0.45f, 60), Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f));
        var box = wall.AddComponent<BoxCollider>();
        box.size = new Vector3(60f, 0.9f, 0.3f);
        box.friction = 0.05f;
        f.Game.Frames(2.0 / 60);
        return -wall.transform.forward; // the face towards the car
    }

    [Theory]
    [InlineData(0f)]   // head on
    [InlineData(35f)]  // a glancing blow
    public void Barrier_HitAtSpeed_BouncesTheCarBack_AndItCanReverseAway(float angle)
    {
        using var f = new PlayFixture();
        f.PutCarOnTestStrip();
        var face = Barrier(f, angle);
        var car = f.Car;
        f.Button("nitro").ButtonDown();
        f.Game.Until(() => f.Kmh >= 80, 20, "80 km/h");
        f.Button("nitro").ButtonUp();
        f.Button("throttle").ButtonDown();
        float before = 0, into = 0;
        f.Game.Until(() =>
        {
            float v = -Vector3.Dot(f.Body.velocity, face);
            before = MathF.Max(before, f.Kmh); into = MathF.Max(into, v);
            return v < 0.5f * into;
        }, 10, "the car meets the barrier");
        Assert.True(before > 70, $"hit at {before:F0} km/h");
        // within half a second the car is moving away from the barrier, not held against it with the throttle on
        float away = 0;
        for (int i = 0; i < 30; i++) { f.Game.Frames(1.0 / 60); away = MathF.Max(away, Vector3.Dot(f.Body.velocity, face)); }
        Assert.True(away * 3.6f > 5f, $"the car rebounds (at most {away * 3.6f:F1} km/h back from the barrier after a {before:F0} km/h hit)");
        Assert.True(f.Kmh < before * 0.6f, $"the hit costs speed ({f.Kmh:F0} of {before:F0} km/h)");
        // reverse takes the car away from the wall at once
        f.Button("throttle").ButtonUp();
        f.Button("reverse").ButtonDown();
        var at = f.Body.transform.position;
        f.Game.For(1.5);
        float off = Vector3.Dot(f.Body.transform.position - at, face);
        Assert.True(off > 1.5f, $"reverse backs away from the barrier ({off:F1} m)");
    }
}
