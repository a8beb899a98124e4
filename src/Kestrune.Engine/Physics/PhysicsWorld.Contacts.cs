/*
 * Turns what Jitter's narrow phase reports into trigger and collision callbacks, and answers ray
 * casts. During a step the filter maps shapes to their colliders and records each touching pair
 * once in the current lists and key sets. BeginContacts has to run before the step to set the last
 * step's records aside, and DispatchContacts after it, because enter and exit come from comparing
 * the two. Ray casts use the same shape-to-collider lookup, plus a field holding the body to skip.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;

namespace Kestrune.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Keeps solid contacts (through the triangle-edge filter) and turns trigger overlaps into records.</summary>
    sealed class ContactFilter : INarrowPhaseFilter
    {
        readonly PhysicsWorld _w;
        readonly TriangleEdgeCollisionFilter _edges = new();
        public ContactFilter(PhysicsWorld w) { _w = w; }

        /// <summary>
        /// Called by Jitter from within world.Step; returning false drops the contact, so the
        /// solver never pushes the shapes apart. The lists are filled without a lock, which relies
        /// on the step running single-threaded.
        /// </summary>
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = _w.OwnerOf(shapeA);
            var b = _w.OwnerOf(shapeB);
            if (a is null || b is null) return _edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            if (a.isTrigger || b.isTrigger)
            {
                // Negative penetration means the shapes are still apart, so a trigger counts only
                // from actual touch. Point and normal stay zero because trigger callbacks pass
                // just the other collider.
                if (penetration >= 0f) _w.Record(_w._triggersNow, _w._triggerSetNow, a, b, default, default);
                return false;
            }
            if (!_edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            // Solid pairs count as touching while the gap is under 0.02: a penetration of -0.01 is
            // recorded, -0.02 is not. The contact goes to the solver either way.
            if (penetration > -0.02f) _w.Record(_w._contactsNow, _w._contactSetNow, a, b, J.V(pointA), J.V(normal));
            return true;
        }
    }

    struct Pair
    {
        public Collider a, b;
        public Vector3 point, normal;
        public long Key => Of(a, b);
        /// <summary>
        /// The smaller id goes in the high 32 bits, so both orders give one key: ids 7 and 3 yield
        /// (3 &lt;&lt; 32) | 7 whichever comes first.
        /// </summary>
        public static long Of(Collider a, Collider b) => a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;
    }

    // Lists keep detection order (deterministic); sets answer "was it there last step".
    // Sized for a busy level up front, so a pile-up of new contacts does not grow them mid-run.
    List<Pair> _triggersNow = new(256), _triggersPrev = new(256), _contactsNow = new(256), _contactsPrev = new(256);
    HashSet<long> _triggerSetNow = new(256), _triggerSetPrev = new(256), _contactSetNow = new(256), _contactSetPrev = new(256);

    void Record(List<Pair> list, HashSet<long> set, Collider a, Collider b, Vector3 point, Vector3 normal)
    {
        // Colliders with several shapes or contact points are reported repeatedly in a step; the
        // first report wins and fixes the point, the normal and which collider is a.
        if (!set.Add(Pair.Of(a, b))) return;
        list.Add(new Pair { a = a, b = b, point = point, normal = normal });
    }

    /// <summary>
    /// Swaps the buffers and then clears the ones now current, so their storage is reused. Clearing
    /// before the swap would lose the records that exits are found from.
    /// </summary>
    void BeginContacts()
    {
        (_triggersPrev, _triggersNow) = (_triggersNow, _triggersPrev);
        (_triggerSetPrev, _triggerSetNow) = (_triggerSetNow, _triggerSetPrev);
        (_contactsPrev, _contactsNow) = (_contactsNow, _contactsPrev);
        (_contactSetPrev, _contactSetNow) = (_contactSetNow, _contactSetPrev);
        _triggersNow.Clear(); _triggerSetNow.Clear(); _contactsNow.Clear(); _contactSetNow.Clear();
    }

    /// <summary>
    /// A pair only in the current set enters, one only in the previous set exits, and one in both
    /// is silent. Handlers run here, after the solver has finished and body transforms are written
    /// back, not inside the narrow phase.
    /// </summary>
    void DispatchContacts()
    {
        for (int i = 0; i < _triggersNow.Count; i++)
        {
            var p = _triggersNow[i];
            if (_triggerSetPrev.Contains(p.Key)) continue;
            if (!Live(p.a) || !Live(p.b)) continue;
            SendTrigger(p.a, p.b, true);
            // The first side's handler may have destroyed or disabled either collider, so both are
            // checked again before the second side is told.
            if (!Live(p.a) || !Live(p.b)) continue;
            SendTrigger(p.b, p.a, true);
        }
        for (int i = 0; i < _triggersPrev.Count; i++)
        {
            var p = _triggersPrev[i];
            // Pairs with a destroyed or disabled collider are passed over, so a handler gets no
            // exit for them.
            if (_triggerSetNow.Contains(p.Key) || !Live(p.a) || !Live(p.b)) continue;
            SendTrigger(p.a, p.b, false);
            SendTrigger(p.b, p.a, false);
        }
        for (int i = 0; i < _contactsNow.Count; i++)
        {
            var p = _contactsNow[i];
            if (_contactSetPrev.Contains(p.Key)) continue;
            if (!Live(p.a) || !Live(p.b)) continue;
            SendCollision(p.a, p.b, p, true);
            if (!Live(p.a) || !Live(p.b)) continue;
            SendCollision(p.b, p.a, p, true);
        }
        for (int i = 0; i < _contactsPrev.Count; i++)
        {
            var p = _contactsPrev[i];
            if (_contactSetNow.Contains(p.Key) || !Live(p.a) || !Live(p.b)) continue;
            SendCollision(p.a, p.b, p, false);
            SendCollision(p.b, p.a, p, false);
        }
    }

    static bool Live(Collider c) => EngineObject.IsAlive(c) && c.isActiveAndEnabled;

    /// <summary>Tells the handlers on <paramref name="self"/>'s object and on its body's object.</summary>
    static void SendTrigger(Collider self, Collider other, bool enter)
    {
        var go = self.gameObject;
        SendTriggerTo(go, other, enter);
        var rb = self.attachedRigidbody;
        // A collider sitting on the body's own object would otherwise have its handlers called
        // twice.
        if (rb is not null && !ReferenceEquals(rb.gameObject, go)) SendTriggerTo(rb.gameObject, other, enter);
    }

    static void SendTriggerTo(GameObject go, Collider other, bool enter)
    {
        if (!go.activeInHierarchy) return;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ITriggerHandler h || !list[i].enabled || list[i].destroyed) continue;
            // A throwing handler is logged and the loop goes on, so the remaining handlers and
            // pairs are still served.
            try { if (enter) h.OnTriggerEnter(other); else h.OnTriggerExit(other); }
            catch (Exception e) { Log.Error($"{list[i].GetType().Name} trigger callback failed: {e}"); }
        }
    }

    // One record filled per callback: a handler reads it during the call and must not keep it.
    readonly Collision _collision = new();

    void SendCollision(Collider self, Collider other, in Pair p, bool enter)
    {
        var orb = other.attachedRigidbody;
        var c = _collision;
        c.collider = other;
        c.rigidbody = orb;
        c.gameObject = orb is not null ? orb.gameObject : other.gameObject;
        c.point = p.point;
        // The stored normal is the one reported with a first, so b gets it reversed: (0, 1, 0) for
        // a becomes (0, -1, 0) for b. On exit, point and normal are those of the last step in
        // contact.
        c.normal = ReferenceEquals(self, p.a) ? p.normal : -p.normal;
        // The other's velocity as seen from self, with a missing body counting as at rest: self
        // moving at 10 along x into a bodiless wall gives -10. Velocities are read at dispatch,
        // after the step.
        c.relativeVelocity = (orb?.velocity ?? Vector3.Zero) - (self.attachedRigidbody?.velocity ?? Vector3.Zero);
        var go = self.gameObject;
        SendCollisionTo(go, c, enter);
        var rb = self.attachedRigidbody;
        if (rb is not null && !ReferenceEquals(rb.gameObject, go)) SendCollisionTo(rb.gameObject, c, enter);
    }

    static void SendCollisionTo(GameObject go, Collision c, bool enter)
    {
        if (!go.activeInHierarchy) return;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ICollisionHandler h || !list[i].enabled || list[i].destroyed) continue;
            try { if (enter) h.OnCollisionEnter(c); else h.OnCollisionExit(c); }
            catch (Exception e) { Log.Error($"{list[i].GetType().Name} collision callback failed: {e}"); }
        }
    }

    // ---------------- ray casts ----------------

    readonly DynamicTree.RayCastFilterPre _rayPre;
    /// <summary>
    /// Passes the body to skip to RayPre, whose delegate is made once and takes only the proxy. It
    /// is set for the length of one cast, so casts on one world must not overlap.
    /// </summary>
    Jitter2.Dynamics.RigidBody? _rayIgnore;

    /// <summary>
    /// Returning false lets the ray pass through: triggers, the ignored body's shapes and shapes
    /// with no owning collider are skipped.
    /// </summary>
    bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return false;
        if (_rayIgnore is not null && ReferenceEquals(s.RigidBody, _rayIgnore)) return false;
        var c = OwnerOf(s);
        return c is not null && !c.isTrigger;
    }

    /// <summary>Casts a ray against solid colliders; <paramref name="ignore"/> skips one body (the caster's own).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, Rigidbody? ignore = null)
    {
        // Applies pending collider changes so the ray sees them. Within a fixed step they wait for
        // the flush at the start of the next one.
        if (_dirty.Count > 0 && !_rt.Time.inFixedStep) Flush();
        return RaycastRaw(origin, direction, maxDistance, out hit, ignore?.body);
    }

    /// <summary>
    /// Casts against the world as it stands, without flushing; on a miss the hit stays empty.
    /// </summary>
    internal bool RaycastRaw(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, Jitter2.Dynamics.RigidBody? ignore)
    {
        hit = default;
        float len = direction.Length();
        // Rejects a zero-length direction before it is divided by.
        if (len < 1e-9f || maxDistance <= 0) return false;
        var dir = direction / len;
        _rayIgnore = ignore;
        bool ok = world.DynamicTree.RayCast(J.V(origin), J.V(dir), maxDistance, _rayPre, null, out var proxy, out var normal, out var lambda);
        _rayIgnore = null;
        if (!ok) return false;
        // The direction was scaled to unit length, so lambda is a distance: direction (0, 0, 5)
        // with lambda 3 hits 3 units away, not 15.
        hit.distance = lambda;
        hit.point = origin + dir * lambda;
        hit.normal = J.V(normal);
        hit.collider = OwnerOf(proxy as Shape);
        return true;
    }
}
