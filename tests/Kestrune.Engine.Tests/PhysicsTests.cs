/*
 * Runs the physics layer through whole simulated scenes: resting contact, triggers, sleeping
 * bodies, raycasts, wheeled driving and repeatability. Tests build objects with Ground and Car,
 * step the runtime with Frames or Tick, then read positions, velocities or the callbacks that
 * Events has recorded. Results are compared with ranges where the solver leaves some play, while
 * the repeatability test demands exact equality. Values set on a body or wheel take effect in the
 * frames stepped afterwards, so the order of setting and stepping matters.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Platform;

namespace Kestrune.Engine.Tests;

public class PhysicsTests : CoreTestBase
{
    /// <summary>
    /// Writes each callback as one string, so a test can compare order and number together. The
    /// parent part stays blank for a collider without a parent, as in "enter:CheckPoint:".
    /// </summary>
    sealed class Events : Component, ITriggerHandler, ICollisionHandler
    {
        public readonly List<string> Log = new();
        public void OnTriggerEnter(Collider other) => Log.Add("enter:" + other.tag + ":" + other.transform.parent?.gameObject.name);
        public void OnTriggerExit(Collider other) => Log.Add("exit:" + other.tag);
        public void OnCollisionEnter(Collision c) => Log.Add("hit:" + c.gameObject.tag);
    }

    /// <summary>
    /// y is the height of the top surface: the box is 1 thick and its centre sits half a unit
    /// lower.
    /// </summary>
    static GameObject Ground(float y = 0, string tag = "Untagged")
    {
        var g = new GameObject("ground") { tag = tag };
        g.transform.position = new Vector3(0, y - 0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
        return g;
    }

    /// <summary>
    /// Builds a 1000 mass car with a lowered centre of mass. The loops put the front axle first, so
    /// wheels 0 and 1 are the front pair and 2 and 3 the rear pair; the steering tests rely on that
    /// order.
    /// </summary>
    internal static (Rigidbody rb, WheelCollider[] wheels) Car(Vector3 at)
    {
        var car = new GameObject("car");
        car.transform.position = at;
        var rb = car.AddComponent<Rigidbody>();
        rb.mass = 1000;
        rb.centerOfMass = new Vector3(0, -0.2f, 0);
        var box = car.AddComponent<BoxCollider>();
        box.size = new Vector3(1.8f, 0.6f, 4f);
        box.center = new Vector3(0, 0.4f, 0);
        var wheels = new WheelCollider[4];
        int i = 0;
        foreach (var z in new[] { 1.3f, -1.3f })
            foreach (var x in new[] { -0.8f, 0.8f })
            {
                var w = new GameObject("wheel", car.transform);
                w.transform.localPosition = new Vector3(x, 0.2f, z);
                wheels[i++] = w.AddComponent<WheelCollider>();
            }
        return (rb, wheels);
    }

    [Fact]
    public void FrictionCurve_RisesToTheExtremumThenSettlesOnTheAsymptote()
    {
        // Slip 0.2 gives the peak 1, slip 0.5 the plateau 0.75, and both are scaled by 2. So slip
        // 0.1 gives half the peak, 1; slip -0.2 gives 2, as the sign is ignored; slip 3 gives 0.75
        // x 2 = 1.5.
        var c = new WheelFrictionCurve(0.2f, 1f, 0.5f, 0.75f, 2f);
        Assert.Equal(0f, c.Evaluate(0f), 3);
        Assert.Equal(1f, c.Evaluate(0.1f), 3);
        Assert.Equal(2f, c.Evaluate(-0.2f), 3);
        Assert.InRange(c.Evaluate(0.35f), 1.5f, 2f);
        Assert.Equal(1.5f, c.Evaluate(3f), 3);
    }

    [Fact]
    public void Box_FallsAndRestsOnStaticGround_AndReportsTheContactOnce()
    {
        Ground(0, "road");
        var box = new GameObject("box");
        box.transform.position = new Vector3(0, 3, 0);
        box.AddComponent<Rigidbody>().mass = 10;
        box.AddComponent<BoxCollider>();
        var ev = box.AddComponent<Events>();
        var wedge = new GameObject("wedge");
        wedge.transform.position = new Vector3(5, 2, 0);
        wedge.AddComponent<Rigidbody>().mass = 5;
        // The points put the origin on the bottom face, so the wedge rests with its position near
        // 0, while the box rests near 0.5, half its height.
        wedge.AddComponent<ConvexCollider>().points = new[]
        {
            new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(-1, 0, 1), new Vector3(1, 0, 1),
            new Vector3(-1, 1, -1), new Vector3(1, 1, -1),
        };
        Frames(180);
        Assert.InRange(box.transform.position.Y, 0.45f, 0.56f);
        // The contact lasts for many frames but must be reported only when it begins.
        Assert.Equal(new[] { "hit:road" }, ev.Log);
        Assert.InRange(wedge.transform.position.Y, -0.05f, 0.1f); // its flat bottom on the ground
    }

    [Fact]
    public void Trigger_EntersOncePerEntry_WithTheOtherColliderTagAndParent_AndNeverPushes()
    {
        Ground();
        var parent = new GameObject("gate");
        var zone = new GameObject("zone", parent.transform) { tag = "CheckPoint" };
        zone.transform.position = new Vector3(0, 1, 10);
        var tc = zone.AddComponent<BoxCollider>();
        tc.size = new Vector3(10, 4, 1);
        tc.isTrigger = true;

        var ball = new GameObject("ball");
        ball.transform.position = new Vector3(0, 1, 0);
        var rb = ball.AddComponent<Rigidbody>();
        // Without gravity the ball flies level through the zone, which spans z 9.5 to 10.5, and
        // any change of speed would have to come from the trigger.
        rb.useGravity = false;
        ball.AddComponent<SphereCollider>().radius = 0.4f;
        var ev = ball.AddComponent<Events>();
        Frames(1);
        rb.velocity = new Vector3(0, 0, 10);
        Frames(120);
        Assert.Equal(new[] { "enter:CheckPoint:gate", "exit:CheckPoint" }, ev.Log);
        Assert.InRange(rb.velocity.Z, 9.9f, 10.1f);

        // a disabled trigger is not met again
        rb.velocity = new Vector3(0, 0, -10);
        // The ball now flies back through the same place, so a log still at two entries shows that
        // the disabled trigger was ignored.
        tc.enabled = false;
        Frames(120);
        Assert.Equal(2, ev.Log.Count);
    }

    [Fact]
    public void LevelGeometrySleeps_WhileOurBodiesStayAwake_AndAParkedBodyStillMeetsTriggers()
    {
        // Overlapping road pieces: with all of them awake every touching pair went through the narrow phase.
        for (int i = 0; i < 30; i++)
        {
            // Tiles are 2 long but placed 1.5 apart, so each overlaps the next by 0.5.
            var tile = new GameObject("tile" + i);
            tile.transform.position = new Vector3(0, -0.5f, i * 1.5f);
            tile.AddComponent<BoxCollider>().size = new Vector3(6, 1, 2);
        }
        var zone = new GameObject("zone") { tag = "CheckPoint" };
        zone.transform.position = new Vector3(0, 1, 12);
        var tc = zone.AddComponent<BoxCollider>();
        tc.size = new Vector3(6, 4, 1);
        tc.isTrigger = true;
        var box = new GameObject("box");
        box.transform.position = new Vector3(0, 0.5f, 0);
        var rb = box.AddComponent<Rigidbody>();
        rb.mass = 10;
        box.AddComponent<BoxCollider>();
        var ev = box.AddComponent<Events>();

        Frames(600); // parked far longer than any sleep delay
        var phys = PhysicsWorld.Of(Rt);
        // The one awake body is the parked box; all thirty tiles and the trigger must be asleep.
        Assert.Equal(1, phys.AwakeBodies);

        // Still awake: a push moves it and it meets the trigger on the way.
        for (int i = 0; i < 150; i++) { rb.velocity = new Vector3(0, rb.velocity.Y, 8); Rt.Tick(Dt); }
        // The trigger is centred at z 12, so a box beyond that has certainly entered it.
        Assert.True(box.transform.position.Z > 12, $"the box stopped at z {box.transform.position.Z:F1}");
        Assert.Contains("enter:CheckPoint:", ev.Log);
    }

    [Fact]
    public void Raycast_HitsSolidsOnly_AndSkipsTheCallersBody()
    {
        Ground();
        var trig = new GameObject("t");
        trig.transform.position = new Vector3(0, 2, 0);
        var tc = trig.AddComponent<BoxCollider>();
        tc.isTrigger = true;
        var (rb, _) = Car(new Vector3(0, 5, 0));
        Frames(1);
        // The ray passes the car, the trigger at height 2 and then the ground. Passing rb leaves
        // the car out, so the hit must be the ground at height 0.
        Assert.True(Physics.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20, rb));
        Assert.Equal(0f, hit.point.Y, 2);
        Assert.Equal("ground", hit.collider.gameObject.name);
        Assert.True(Physics.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit, 20));
        Assert.Equal("car", hit.collider.gameObject.name);
        // The ray starts 0.3 above the ground and is 0.2 long, so it ends 0.1 short of it.
        Assert.False(Physics.Physics.Raycast(new Vector3(0, 0.3f, 0), -Vector3.UnitY, 0.2f));
    }

    [Fact]
    public void WheeledBody_SettlesOnItsSprings_DrivesAndBrakesToAStop()
    {
        Ground();
        var (rb, wheels) = Car(new Vector3(0, 1, 0));
        Frames(120);
        Assert.All(wheels, w => Assert.True(w.isGrounded));
        Assert.InRange(rb.velocity.Length(), 0, 0.05f);
        float restY = rb.transform.position.Y;
        Assert.InRange(restY, 0.3f, 0.7f);

        foreach (var w in wheels) w.motorTorque = 300;
        Frames(300);
        float v = rb.velocity.Z;
        Assert.InRange(v, 8f, 30f);
        Assert.InRange(MathF.Abs(rb.transform.position.X), 0, 0.2f);
        // Converts rpm to the speed of the tyre surface. Driven wheels may turn somewhat faster
        // than the car moves: at 10 units per second the range is 9.8 to 11.5.
        Assert.InRange(wheels[0].rpm * 2 * MathF.PI / 60 * wheels[0].radius, v * 0.98f, v * 1.15f);

        foreach (var w in wheels) { w.motorTorque = 0; w.brakeTorque = 1500; }
        Frames(300);
        Assert.InRange(rb.velocity.Length(), 0, 0.3f);
        Assert.InRange(rb.transform.up.Y, 0.99f, 1.01f);
    }

    [Fact]
    public void WheeledBody_TurnsAtSpeedWithoutRollingOver()
    {
        Ground();
        var (rb, wheels) = Car(new Vector3(0, 1, 0));
        Frames(60);
        foreach (var w in wheels) w.motorTorque = 600;
        Frames(240);
        wheels[0].steerAngle = wheels[1].steerAngle = 25;
        float minUp = 1;
        // The lowest up.Y of the whole turn is kept, so a car that tips and falls back still
        // fails. The 0.9 limit is a tilt of about 26 degrees.
        for (int i = 0; i < 300; i++) { Frames(1); minUp = MathF.Min(minUp, rb.transform.up.Y); }
        Assert.True(minUp > 0.9f, $"rolled to up.y {minUp}");
        Assert.True(rb.angularVelocity.Y > 0.2f, "turns right");
    }

    [Fact]
    public void SameInputs_GiveTheSameRun()
    {
        // Ground and Car take no runtime argument and build in the current one, so each run sets
        // up its own. Both get the same constructor argument, time step and inputs: power for
        // frames 0 to 199, steering from frame 101 on.
        Vector3 Drive()
        {
            using var rt = new Runtime(7);
            Kestrune.Engine.Hosting.EngineSystems.Install(rt);
            rt.Scenes.Register("S", _ => { });
            rt.Scenes.LoadSceneNow("S");
            Ground();
            var (rb, wheels) = Car(new Vector3(0, 1, 0));
            for (int i = 0; i < 400; i++)
            {
                foreach (var w in wheels) w.motorTorque = i < 200 ? 500 : 0;
                wheels[0].steerAngle = wheels[1].steerAngle = i > 100 ? 15 : 0;
                rt.Tick(1f / 60f);
            }
            return rb.transform.position;
        }
        var a = Drive();
        var b = Drive();
        Assert.Equal(a, b);
        // The runs made other runtimes current; the test's own is put back for whatever follows.
        Rt.MakeCurrent();
    }
}
