using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kestrune.Engine.Physics;

/// <summary>
/// The physics of one runtime over Jitter2: a fixed step on the runtime's fixed-step stage, single-threaded
/// so that a seed and an input script always give the same run. Our own bodies never sleep (a parked car
/// must still see triggers); level geometry does, so the broad phase only ever pairs what can move.
/// Triggers and contact callbacks are worked out from the narrow phase each step.
/// </summary>
public sealed partial class PhysicsWorld : IFixedStepSystem, IDisposable
{
    /// <summary>The world of a runtime (the host makes it); an error on a runtime without one.</summary>
    public static PhysicsWorld Of(Runtime rt) => rt.Services.Require<PhysicsWorld>("physics world");

    /// <summary>Makes the runtime's world; the host hooks it into the frame (EngineSystems).</summary>
    internal static PhysicsWorld Create(Runtime rt)
    {
        var w = new PhysicsWorld(rt);
        rt.Services.Set(w);
        return w;
    }

    /// <summary>The world of the current runtime, or null when physics was never used there.</summary>
    public static PhysicsWorld? Current => Runtime.CurrentOrNull?.Services.Get<PhysicsWorld>();

    readonly Runtime _rt;
    internal readonly World world;
    readonly List<Rigidbody> _bodies = new();
    readonly List<Collider> _dirty = new();
    readonly List<Collider> _scratchColliders = new();
    internal readonly List<WheelCollider> wheels = new();
    readonly List<WheelCollider> _dirtyWheels = new();
    readonly Dictionary<ulong, Collider> _shapeOwner = new();
    readonly List<RigidBodyShape> _build = new();

    /// <summary>Bodies the solver and broad phase visit each step; sleeping level geometry is not among them.</summary>
    public int AwakeBodies => world.RigidBodies.Active.Length;

    /// <summary>Physics steps taken so far.</summary>
    public long StepCount { get; private set; }

    public Vector3 gravity { get => J.V(world.Gravity); set => world.Gravity = J.V(value); }

    PhysicsWorld(Runtime rt)
    {
        // Faults of a prewarm show here, as they would have without it.
        Task? warming;
        lock (s_prewarmLock) warming = s_prewarm;
        warming?.GetAwaiter().GetResult();
        RunLibraryStatics();
        _rt = rt;
        world = Interlocked.Exchange(ref s_spare, null) ?? new World();
        world.SubstepCount = 4;
        world.SolverIterations = (8, 4);
        // Static bodies only leave the broad phase's active set by going to sleep; with sleeping off, every
        // pair of touching road pieces went through the narrow phase on every step. Sleeping stays on and
        // each body of ours is kept awake instead (AddBody).
        world.AllowDeactivation = true;
        world.NarrowPhaseFilter = new ContactFilter(this);
        world.PreStep += OnPreStep;
        world.PreSubStep += OnPreSubStep;
        _rayPre = RayPre;
    }

    static int s_staticsRun;

    static Task? s_prewarm;

    // A world made by the prewarm, for the first runtime of the process.
    static World? s_spare;

    /// <summary>
    /// Runs the library's static constructors and makes the first world (its buffers take a while to
    /// allocate) on a worker thread while the game starts up: some 100 ms of the main thread otherwise.
    /// The first world waits for it to finish.
    /// </summary>
    public static void Prewarm()
    {
        lock (s_prewarmLock) s_prewarm ??= Task.Run(static () =>
        {
            RunLibraryStatics();
            Volatile.Write(ref s_spare, new World());
        });
    }

    static readonly object s_prewarmLock = new();

    /// <summary>
    /// Runs the physics library's static constructors now, once per process: they would otherwise run on
    /// the first contact that needs them, mid-drive (the contact manifold's tables, at a car's first deep
    /// contact with a road mesh, allocated 144 bytes there).
    /// </summary>
    static void RunLibraryStatics()
    {
        if (Interlocked.Exchange(ref s_staticsRun, 1) != 0) return;
        foreach (var t in typeof(World).Assembly.GetTypes())
            if (t.TypeInitializer is not null && !t.ContainsGenericParameters)
                System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(t.TypeHandle);

    }

    // ---------------- registration ----------------

    internal void AddBody(Rigidbody rb)
    {
        if (rb.body is not null) return;
        rb.world = this;
        var b = world.CreateRigidBody();
        b.Tag = rb;
        b.Damping = (0f, 0.002f);
        b.Friction = 0.3f;
        b.DeactivationTime = NeverSleep;
        b.AffectedByGravity = rb.useGravity;
        rb.body = b;
        rb.shapeCount = 0;
        _bodies.Add(rb);
        PlaceBody(rb);
        b.MotionType = MotionType.Kinematic;
        b.SetMassInertia(rb.mass);
        // Colliders below it that were on their own (or on nothing yet) move onto this body.
        _scratchColliders.Clear();
        rb.gameObject.GetComponentsInChildren(false, _scratchColliders);
        foreach (var c in _scratchColliders) if (c.world is not null) MarkDirty(c);
        _scratchColliders.Clear();
        MarkWheelsDirty();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.body is null) return;
        foreach (var c in _allColliders)
        {
            if (!ReferenceEquals(c.host, rb)) continue;
            foreach (var s in c.shapes) _shapeOwner.Remove(s.ShapeId);
            c.shapes.Clear();
            c.host = null;
            MarkDirty(c);
        }
        world.Remove(rb.body);
        rb.body = null;
        rb.shapeCount = 0;
        _bodies.Remove(rb);
        MarkWheelsDirty();
    }

    readonly List<Collider> _allColliders = new();
    static readonly TimeSpan NeverSleep = TimeSpan.FromDays(365 * 100);

    internal void AddCollider(Collider c)
    {
        c.world = this;
        if (!_allColliders.Contains(c)) _allColliders.Add(c);
        MarkDirty(c);
    }

    internal void RemoveCollider(Collider c)
    {
        Detach(c);
        _allColliders.Remove(c);
        c.dirty = false;
        _dirty.Remove(c);
    }

    internal void MarkDirty(Collider c)
    {
        if (c.dirty) return;
        c.dirty = true;
        _dirty.Add(c);
    }

    internal void AddWheel(WheelCollider w) { if (!wheels.Contains(w)) wheels.Add(w); w.world = this; w.needsAttach = true; }
    internal void RemoveWheel(WheelCollider w) { wheels.Remove(w); w.host = null; }
    void MarkWheelsDirty() { foreach (var w in wheels) w.needsAttach = true; }

    internal void RefreshMass(Rigidbody rb)
    {
        if (rb.body is null) return;
        rb.body.SetMassInertia(rb.mass);
    }

    internal void RefreshMotion(Rigidbody rb)
    {
        if (rb.body is null) return;
        var want = rb.isKinematic || rb.shapeCount == 0 ? MotionType.Kinematic : MotionType.Dynamic;
        if (rb.body.MotionType == want) return;
        if (want == MotionType.Dynamic)
        {
            PlaceBody(rb);
            rb.body.MotionType = MotionType.Dynamic;
            rb.body.SetMassInertia(rb.mass);
            rb.body.AffectedByGravity = rb.useGravity;
        }
        else
        {
            rb.body.MotionType = MotionType.Kinematic;
            rb.body.Velocity = JVector.Zero;
            rb.body.AngularVelocity = JVector.Zero;
        }
    }

    internal void RebuildShapes(Rigidbody rb)
    {
        if (rb.body is null) return;
        foreach (var c in _allColliders) if (ReferenceEquals(c.host, rb)) MarkDirty(c);
        MarkWheelsDirty();
        SyncFromTransform(rb, keepVelocity: true);
    }

    /// <summary>Applies pending collider changes (before a step or a ray cast).</summary>
    public void Flush()
    {
        if (_dirty.Count > 0)
        {
            for (int i = 0; i < _dirty.Count; i++)
            {
                var c = _dirty[i];
                c.dirty = false;
                Detach(c);
                if (!c.isActiveAndEnabled || c.world is null) continue;
                Attach(c);
            }
            _dirty.Clear();
            foreach (var rb in _bodies) RefreshMotion(rb);
            Reserve();
        }
        foreach (var w in wheels) if (w.needsAttach) w.Attach();
    }

    void Detach(Collider c)
    {
        if (c.shapes.Count == 0 && c.staticBody is null) { c.host = null; return; }
        foreach (var s in c.shapes) _shapeOwner.Remove(s.ShapeId);
        if (c.staticBody is not null)
        {
            world.Remove(c.staticBody);
            c.staticBody = null;
        }
        else if (c.host is not null && c.host.body is not null)
        {
            var b = c.host.body;
            foreach (var s in c.shapes) b.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            c.host.shapeCount -= c.shapes.Count;
            if (c.host.shapeCount > 0) b.SetMassInertia(c.host.mass);
            RefreshMotion(c.host);
        }
        c.shapes.Clear();
        c.host = null;
    }

    void Attach(Collider c)
    {
        Rigidbody? rb = null;
        JBody? rbBody = null;
        for (Transform? t = c.transform; t is not null; t = t.parent)
        {
            var r = t.gameObject.GetComponent<Rigidbody>();
            if (r is not null && r.body is not null && r.isActiveAndEnabled) { rb = r; rbBody = r.body; break; }
        }
        var tr = c.transform;
        var scale = tr.lossyScale;
        _build.Clear();
        c.BuildShapes(scale, _build);
        if (_build.Count == 0) return;
        if (rb is not null && rbBody is not null && !c.IsMesh)
        {
            var rt = rb.transform;
            var inv = Quaternion.Inverse(rt.rotation);
            var relRot = inv * tr.rotation;
            var relPos = Vector3.Transform(tr.position - rt.position, inv) + Vector3.Transform(c.center * scale, relRot) - rb.centerOfMass;
            foreach (var s in _build)
            {
                RigidBodyShape shape = s;
                if (relPos.LengthSquared() > 1e-12f || !IsIdentity(relRot))
                    shape = new TransformedShape(s, J.V(relPos), J.M(relRot));
                c.shapes.Add(shape);
                rbBody.AddShape(shape, MassInertiaUpdateMode.Preserve);
                _shapeOwner[shape.ShapeId] = c;
            }
            rb.shapeCount += c.shapes.Count;
            rbBody.SetMassInertia(rb.mass);
            rbBody.Friction = c.friction;
            c.host = rb;
            RefreshMotion(rb);
        }
        else
        {
            var b = world.CreateRigidBody();
            b.Tag = c;
            b.Position = J.V(tr.position);
            b.Orientation = J.Q(tr.rotation);
            b.MotionType = MotionType.Static;
            b.Friction = c.friction;
            var off = c.IsMesh ? Vector3.Zero : c.center * scale;
            foreach (var s in _build)
            {
                RigidBodyShape shape = off.LengthSquared() > 1e-12f ? new TransformedShape(s, J.V(off)) : s;
                c.shapes.Add(shape);
                _shapeOwner[shape.ShapeId] = c;
            }
            b.AddShapes(c.shapes, MassInertiaUpdateMode.Preserve);
            c.staticBody = b;
        }
        _build.Clear();
    }

    static bool IsIdentity(Quaternion q) => MathF.Abs(q.W) > 0.999999f;

    internal Collider? OwnerOf(Shape? s) => s is not null && _shapeOwner.TryGetValue(s.ShapeId, out var c) ? c : null;

    // ---------------- stepping ----------------

    void PlaceBody(Rigidbody rb)
    {
        var b = rb.body;
        if (b is null) return;
        var t = rb.transform;
        var rot = t.rotation;
        b.Position = J.V(t.position + Vector3.Transform(rb.centerOfMass, rot));
        b.Orientation = J.Q(rot);
        rb.lastPos = t.position;
        rb.lastRot = rot;
    }

    internal void SyncFromTransform(Rigidbody rb, bool keepVelocity)
    {
        var b = rb.body;
        if (b is null) return;
        PlaceBody(rb);
        if (!keepVelocity) { b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero; }
    }

    /// <summary>Stopwatch ticks spent in physics steps so far (for benchmarks).</summary>
    public long StepTicks { get; private set; }
    /// <summary>Stopwatch ticks of those spent inside Jitter's own step.</summary>
    public long SolverTicks { get; private set; }

    public void FixedStep(Runtime runtime, float dt)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        FixedStepCore(dt);
        StepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    void FixedStepCore(float dt)
    {
        Flush();
        int moving = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            // Every body in the list has its simulated body (it is made before the body joins and dropped after it leaves).
            var rb = _bodies[i];
            var b = rb.body;
            if (b is null) continue;
            if (b.MotionType == MotionType.Kinematic)
            {
                // A kinematic body without shapes touches nothing; it is placed when it gets some.
                if (rb.shapeCount > 0) PlaceBody(rb);
                continue;
            }
            moving++;
            var t = rb.transform;
            if (t.position != rb.lastPos || t.rotation != rb.lastRot) PlaceBody(rb); // moved by game code
            if (rb.pendingForce != Vector3.Zero) { b.Velocity += J.V(rb.pendingForce * (dt / rb.mass)); rb.pendingForce = Vector3.Zero; }
            if (rb.pendingTorque != Vector3.Zero) { b.AddForce(JVector.Zero, true); b.Torque = J.V(rb.pendingTorque); rb.pendingTorque = Vector3.Zero; }
            if (rb.drag > 0 || rb.angularDrag > 0)
            {
                b.Velocity *= 1f / (1f + rb.drag * dt);
                b.AngularVelocity *= 1f / (1f + rb.angularDrag * dt);
            }
        }
        // Nothing simulated (a menu scene with a display model): nothing can touch anything.
        if (moving == 0 && _triggersNow.Count == 0 && _contactsNow.Count == 0) { StepCount++; return; }
        BeginContacts();
        long s0 = System.Diagnostics.Stopwatch.GetTimestamp();
        world.Step(dt, false);
        SolverTicks += System.Diagnostics.Stopwatch.GetTimestamp() - s0;
        StepCount++;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var b = rb.body;
            if (b is null || b.MotionType != MotionType.Dynamic) continue;
            var rot = J.Q(b.Orientation);
            var t = rb.transform;
            t.SetPositionAndRotation(J.V(b.Position) - Vector3.Transform(rb.centerOfMass, rot), rot);
            rb.lastPos = t.position;
            rb.lastRot = t.rotation;
        }
        for (int i = 0; i < wheels.Count; i++) wheels[i].AfterStep(dt);
        DispatchContacts();
    }

    void OnPreStep(TimeStep ts)
    {
        for (int i = 0; i < wheels.Count; i++) wheels[i].CastRays();
    }

    void OnPreSubStep(TimeStep ts)
    {
        float h = ts.SubstepDt;
        for (int i = 0; i < wheels.Count; i++) wheels[i].SubStep(h);
    }


    public void Dispose()
    {
        _rt.RemoveFixedSystem(this);
        world.Dispose();
    }
}
