/*
 * Turns the template's hazard items into objects on the road. BuildHazards sends each item through
 * BuildHazard to the builder for its type, which places an anchor at the item's distance and
 * offset, hangs pictures on it, adds one trigger to info.deadly and one footprint to info.hazards.
 * Builders of moving hazards call Mover and then put both pictures and trigger on the child it
 * returns, since only that child moves. A new type needs a case in BuildHazard and both entries in
 * info.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Rendering;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Content;

/// <summary>
/// The deadly things on the road (all tagged "die"). Still ones stand where the template puts them;
/// moving ones hang their deadly part on a <see cref="MovingHazard"/> child with a kinematic body,
/// so the trigger moves with the picture.
/// </summary>
public static partial class TrackBuilder
{
    /// <summary>
    /// Boxes of size 1, so the scale given to Part is the finished size. Each mesh is made at first
    /// use and then shared by the hazards.
    /// </summary>
    static readonly Lazy<Mesh> s_block = new(() => Shapes.Box(Vector3.One, new Color(0.95f, 0.75f, 0.1f)));
    static readonly Lazy<Mesh> s_stripe = new(() => Shapes.Box(Vector3.One, new Color(0.12f, 0.12f, 0.14f)));
    static readonly Lazy<Mesh> s_steel = new(() => Shapes.Box(Vector3.One, new Color(0.55f, 0.57f, 0.62f)));
    static readonly Lazy<Mesh> s_rollBarrel = new(() => Shapes.Barrel(0.5f, 1.3f, new Color(0.75f, 0.3f, 0.12f), new Color(0.2f, 0.2f, 0.2f)));

    static void BuildHazards(GameObject root, TrackTemplate t, TrackInfo info)
    {
        var parent = new GameObject("Hazards", root.transform);
        // One material in the template's hazard colour serves the blocks, crushers and hammers;
        // the other types keep their mesh colours.
        var tint = new Material("hazard", t.hazard);
        foreach (var h in t.hazards) BuildHazard(parent, info, h, tint);
    }

    static void BuildHazard(GameObject parent, TrackInfo info, TrackTemplate.Item h, Material tint)
    {
        // An item whose type has no case here builds nothing and records nothing.
        switch (h.type)
        {
            case "barrel": Barrel(parent, info, h); break;
            case "spikes": Spikes(parent, info, h); break;
            case "saw": Saw(parent, info, h); break;
            case "block": Block(parent, info, h, tint); break;
            case "crusher": Crusher(parent, info, h, tint); break;
            case "hammer": Hammer(parent, info, h, tint); break;
            case "roller": Roller(parent, info, h); break;
        }
    }

    /// <summary>
    /// Adds a picture only, with no collider: what kills is the single trigger each builder makes,
    /// so resizing a part means resizing that trigger too.
    /// </summary>
    static GameObject Part(GameObject parent, Mesh mesh, Material mat, Vector3 at, Vector3 scale, Quaternion? rot = null)
    {
        var go = new GameObject("Part", parent.transform);
        go.transform.localPosition = at;
        go.transform.localScale = scale;
        if (rot is { } r) go.transform.localRotation = r;
        MeshRenderer.Add(go, mesh, mat);
        return go;
    }

    /// <summary>The moving child of a hazard: kinematic, so its trigger follows the motion.</summary>
    static MovingHazard Mover(GameObject go, TrackInfo info, TrackTemplate.Item h, MovingHazard.Kind kind)
    {
        var mover = new GameObject("Mover", go.transform) { tag = "die" };
        var rb = mover.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var m = mover.AddComponent<MovingHazard>();
        m.kind = kind;
        m.amplitude = h.amplitude;
        // A period of zero or less, as when the template gives none, becomes 2 seconds.
        m.period = h.period > 0 ? h.period : 2f;
        m.phase = h.phase;
        // The anchor already stands at this offset. MovingHazard needs it to report positions from
        // the road's centre line and subtracts it again when it moves the part.
        m.offset = h.offset;
        // Copied here, so info.startTime must be set before the hazards are built. Sharing one
        // start keeps the phases of different hazards in step.
        m.startTime = info.startTime;
        return m;
    }

    /// <summary>
    /// Stores the footprint centred on the item's own distance; Roller adds its entry itself
    /// because its centre lies elsewhere. A null mover marks a hazard that stands still.
    /// </summary>
    static void Record(TrackInfo info, TrackTemplate.Item h, float halfWidth, float halfLength, MovingHazard mover = null) =>
        info.hazards.Add(new TrackInfo.Hazard { s = h.at, offset = h.offset, halfWidth = halfWidth, halfLength = halfLength, mover = mover });

    static void Barrel(GameObject parent, TrackInfo info, TrackTemplate.Item h)
    {
        var go = Place(parent.transform, "Barrel", info, h.at, h.offset, "die");
        var v = new GameObject("Visual", go.transform);
        v.transform.localPosition = new Vector3(0, 0.55f, 0);
        MeshRenderer.Add(v, s_barrel.Value, Material.Default);
        info.deadly.Add(Trigger(go, new Vector3(1f, 1.2f, 1f), new Vector3(0, 0.6f, 0)));
        Record(info, h, 0.5f, 0.5f);
    }

    static void Spikes(GameObject parent, TrackInfo info, TrackTemplate.Item h)
    {
        var go = Place(parent.transform, "Spikes", info, h.at, h.offset, "die");
        // One column per half metre, at least one: width 2 gives 4 columns at -0.75, -0.25, 0.25
        // and 0.75, each with two rows. A remainder stays bare on the right, though the trigger
        // spans the full width.
        int n = Math.Max(1, (int)(h.width / 0.5f));
        for (int i = 0; i < n; i++)
            for (int j = 0; j < 2; j++)
            {
                var v = new GameObject("Spike", go.transform);
                v.transform.localPosition = new Vector3(-h.width * 0.5f + 0.25f + i * 0.5f, 0f, j * 0.5f - 0.25f);
                MeshRenderer.Add(v, s_spike.Value, Material.Default);
            }
        info.deadly.Add(Trigger(go, new Vector3(h.width, 0.6f, 1.0f), new Vector3(0, 0.3f, 0)));
        Record(info, h, h.width * 0.5f, 0.5f);
    }

    /// <summary>A spinning blade on a post; with an amplitude it slides to and fro across the road.</summary>
    static void Saw(GameObject parent, TrackInfo info, TrackTemplate.Item h)
    {
        // A sliding saw leaves its anchor untagged, because the mover carries the "die" tag and
        // the rail must not.
        var go = Place(parent.transform, "Saw", info, h.at, h.offset, h.amplitude != 0 ? "Untagged" : "die");
        GameObject body = go;
        MovingHazard m = null;
        if (h.amplitude != 0)
        {
            m = Mover(go, info, h, MovingHazard.Kind.Slide);
            body = m.gameObject;
            // the rail it runs on
            float reach = MathF.Abs(h.amplitude) + 0.6f;
            // Hung on the anchor, not on the mover, so the rail stays put while the saw slides.
            // Amplitude 2 gives a rail 5.2 long.
            Part(go, s_stripe.Value, Material.Default, new Vector3(0, 0.04f, 0), new Vector3(reach * 2f, 0.08f, 0.3f));
        }
        var b = new GameObject("Base", body.transform);
        b.transform.localPosition = new Vector3(0, 0.3f, 0);
        MeshRenderer.Add(b, s_sawBase.Value, Material.Default);
        var blade = new GameObject("Blade", body.transform);
        blade.transform.localPosition = new Vector3(0, 0.9f, 0);
        // The disc's quarter turn sits on its own object, so the Spinner can turn the blade about
        // X without disturbing it.
        var disc = new GameObject("Disc", blade.transform);
        disc.transform.localRotation = MathEx.FromEuler(0, 0, 90);
        MeshRenderer.Add(disc, s_saw.Value, Material.Default);
        var sp = blade.AddComponent<Spinner>();
        sp.axis = Vector3.UnitX; sp.degreesPerSecond = 540f;
        info.deadly.Add(Trigger(body, new Vector3(0.5f, 1.8f, 1.8f), new Vector3(0, 0.9f, 0)));
        // The half width of 0.5 is wider than the trigger's 0.25, which leaves a margin beside the
        // blade.
        Record(info, h, 0.5f, 0.9f, m);
    }

    /// <summary>A striped block, <c>width</c> across; with an amplitude it slides across the road.</summary>
    static void Block(GameObject parent, TrackInfo info, TrackTemplate.Item h, Material tint)
    {
        // A width of 1 or less, including none given, becomes 2.2.
        float w = h.width > 1f ? h.width : 2.2f;
        var go = Place(parent.transform, "Block", info, h.at, h.offset, h.amplitude != 0 ? "Untagged" : "die");
        GameObject body = go;
        MovingHazard m = null;
        if (h.amplitude != 0) { m = Mover(go, info, h, MovingHazard.Kind.Slide); body = m.gameObject; }
        Part(body, s_block.Value, tint, new Vector3(0, 0.75f, 0), new Vector3(w, 1.5f, 1.6f));
        // Width 2.2 gives stripes at -0.75 and 0.15; the next, 1.05, is past the limit of 0.9.
        // They are 0.02 taller and deeper than the block, so their faces do not flicker against
        // it.
        for (float x = -w * 0.5f + 0.35f; x < w * 0.5f - 0.2f; x += 0.9f)
            Part(body, s_stripe.Value, Material.Default, new Vector3(x, 0.75f, 0), new Vector3(0.3f, 1.52f, 1.62f));
        info.deadly.Add(Trigger(body, new Vector3(w, 1.5f, 1.6f), new Vector3(0, 0.75f, 0)));
        Record(info, h, w * 0.5f, 0.8f, m);
    }

    /// <summary>A heavy block over the road between two posts: it waits up high, slams down and lifts again.</summary>
    static void Crusher(GameObject parent, TrackInfo info, TrackTemplate.Item h, Material tint)
    {
        float road = info.WidthAt(h.at) + 2f * KerbWidth;
        // Never wider than the road with both kerbs, so the block fits between the posts.
        float w = h.width > 1f ? MathF.Min(h.width, road) : road;
        float top = h.height > 0 ? h.height : 4.2f;
        var go = Place(parent.transform, "Crusher", info, h.at, h.offset);
        float postX = road * 0.5f + 0.5f;
        // Subtracting the offset centres the posts on the road, not on the anchor: with offset 1
        // and postX 5 they stand at -6 and 4 from the anchor.
        foreach (var x in new[] { -postX - h.offset, postX - h.offset })
            Part(go, s_steel.Value, Material.Default, new Vector3(x, (top + 2.2f) * 0.5f, 0), new Vector3(0.6f, top + 2.2f, 0.6f));
        // The beam's underside is at top + 1.8, which leaves 0.2 above the raised block, whose top
        // is at top + 1.6.
        Part(go, s_steel.Value, Material.Default, new Vector3(-h.offset, top + 2.0f, 0), new Vector3(postX * 2f + 0.6f, 0.4f, 0.6f));
        var m = Mover(go, info, h, MovingHazard.Kind.Crush);
        // The mover's origin is the block's underside, so the parts and trigger below are all
        // placed upwards from it.
        m.height = top;
        var body = m.gameObject;
        Part(body, s_steel.Value, tint, new Vector3(0, 0.8f, 0), new Vector3(w, 1.6f, 2f));
        Part(body, s_stripe.Value, Material.Default, new Vector3(0, 0.06f, 0), new Vector3(w + 0.02f, 0.12f, 2.02f));
        info.deadly.Add(Trigger(body, new Vector3(w, 1.6f, 2f), new Vector3(0, 0.8f, 0)));
        Record(info, h, w * 0.5f, 1f, m);
    }

    /// <summary>A hammer swinging across the road from a gantry; amplitude is its swing in degrees.</summary>
    static void Hammer(GameObject parent, TrackInfo info, TrackTemplate.Item h, Material tint)
    {
        float road = info.WidthAt(h.at) + 2f * KerbWidth;
        // The arm ends 1.2 above the road, so the head, 0.7 in half height, passes 0.5 above it at
        // its lowest.
        float pivot = h.height > 0 ? h.height : 7f, arm = pivot - 1.2f;
        // A copy, so the 55 degree default does not alter the template's item. It carries the
        // fields Mover reads; if Mover comes to read another, add it here.
        var hi = new TrackTemplate.Item { type = h.type, at = h.at, offset = h.offset, amplitude = h.amplitude != 0 ? h.amplitude : 55f, period = h.period, phase = h.phase };
        var go = Place(parent.transform, "Hammer", info, h.at, h.offset);
        float postX = road * 0.5f + 0.6f;
        foreach (var x in new[] { -postX - h.offset, postX - h.offset })
            Part(go, s_steel.Value, Material.Default, new Vector3(x, (pivot + 0.6f) * 0.5f, 0), new Vector3(0.6f, pivot + 0.6f, 0.6f));
        Part(go, s_steel.Value, Material.Default, new Vector3(-h.offset, pivot + 0.3f, 0), new Vector3(postX * 2f + 0.6f, 0.5f, 0.6f));
        var m = Mover(go, info, hi, MovingHazard.Kind.Swing);
        // These feed DangerousAt: with pivot 7 and arm 5.8 the head can hit a car within about 38
        // degrees of hanging straight.
        m.height = pivot; m.arm = arm; m.halfHeight = 0.7f;
        var body = m.gameObject;
        Part(body, s_stripe.Value, Material.Default, new Vector3(0, -arm * 0.5f, 0), new Vector3(0.25f, arm, 0.25f));
        Part(body, s_steel.Value, tint, new Vector3(0, -arm, 0), new Vector3(1.4f, 1.4f, 1.8f));
        // Covers the head alone; the shaft is only a picture.
        info.deadly.Add(Trigger(body, new Vector3(1.4f, 1.4f, 1.8f), new Vector3(0, -arm, 0)));
        Record(info, h, 0.7f, 0.9f, m);
    }

    /// <summary>A barrel rolling down the road towards the car over <c>length</c> metres, again and again. Lay these on level straights.</summary>
    static void Roller(GameObject parent, TrackInfo info, TrackTemplate.Item h)
    {
        float len = h.length > 0 ? h.length : 30f;
        var go = Place(parent.transform, "Roller", info, h.at, h.offset);
        var m = Mover(go, info, h, MovingHazard.Kind.Roll);
        m.length = len;
        var body = m.gameObject;
        // MovingHazard overwrites this object's whole rotation as it rolls, so the turn that lays
        // the barrel on its side belongs to the part beneath.
        var spin = new GameObject("Spin", body.transform);
        spin.transform.localPosition = new Vector3(0, 0.5f, 0);
        Part(spin, s_rollBarrel.Value, Material.Default, Vector3.Zero, Vector3.One, MathEx.FromEuler(0, 0, 90));
        m.spin = spin.transform;
        // Degrees per metre for radius 0.5: the circumference is about 3.14, so 360 / 3.14 ≈
        // 114.6. A barrel of another radius needs another figure.
        m.spinDegreesPerMetre = 360f / (MathF.Tau * 0.5f);
        info.deadly.Add(Trigger(body, new Vector3(1.3f, 1f, 1f), new Vector3(0, 0.5f, 0)));
        // the whole run is its lane: the autopilot keeps out of it
        info.hazards.Add(new TrackInfo.Hazard { s = h.at - len * 0.5f, offset = h.offset, halfWidth = 0.65f, halfLength = len * 0.5f + 0.5f, mover = m });
    }
}
