/*
 * Turns a Design into shared meshes and then into the object tree of one car. Build asks MeshesOf
 * for the meshes, which runs the design's build delegate on a cache miss and keeps the result per
 * car and colour, so later cars of that kind only create objects. The Layout filled by the
 * delegate supplies both the lamp glow boxes and the exhaust anchors. Build expects to run inside
 * the batch opened by BuildVisual, because it adds components first and sets their fields
 * afterwards.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Rendering;
using Kestrune.Game.Progression;
using static Kestrune.Game.Content.CarMeshKit;

namespace Kestrune.Game.Content;

public static partial class CarModelBuilder
{
    /// <summary>Shape of one model: wheels, axles and its body builder.</summary>
    sealed class Design
    {
        public string name;
        /// <summary>
        /// frontZ and rearZ are the axle positions; trackX is half the distance between left and
        /// right wheel centres, so 0.8 puts them 1.6 apart.
        /// </summary>
        public float wheelR, wheelW, frontZ, rearZ, trackX;
        /// <summary>
        /// One colour index picks from both arrays, so accents needs at least as many entries as
        /// paints.
        /// </summary>
        public Color[] paints, accents;
        public Color rim;
        public int spokes = 5;
        /// <summary>
        /// Entered by hand, not measured from the mesh; they size the ground shadow and are passed
        /// on in CarModelParts, so keep them in step when a body changes shape.
        /// </summary>
        public Vector3 bodyCenter, bodySize;
        /// <summary>Adds the body (paint, trim, lamps' lenses) and the glass; fills the lamp layout.</summary>
        public Action<MeshBuilder, MeshBuilder, Layout, Color, Color> build;
    }

    sealed class Meshes
    {
        /// <summary>
        /// Shared by the cars with the same key, so a change to one of these meshes would show on
        /// all of them.
        /// </summary>
        public Mesh body, glass, wheel, tyre, headGlow, tailGlow, shadow;
        public Layout layout;
    }

    // Meshes and materials are uploaded by the runtime's renderer; each runtime keeps its own, so a
    // second game in the process never draws with handles of another's GPU context.
    sealed class Cache
    {
        public readonly Dictionary<(int, int), Meshes> meshes = new();
        public readonly Material paint = new("CarPaint", Color.White, 0.6f);
        public readonly Material glass = new("CarGlass", Color.White, 1f);
        public readonly Material wheel = new("CarWheel", Color.White, 0.15f);
        public readonly Material head = new("HeadLamp") { unlit = true, emission = new Color(0.25f, 0.24f, 0.18f), color = new Color(1f, 0.97f, 0.85f) };
        public readonly Material tail = new("TailLamp") { unlit = true, emission = new Color(0.3f, 0f, 0f), color = new Color(1f, 0.15f, 0.12f) };
        public readonly Material shadow = new("CarShadow") { unlit = true, transparent = true, color = Color.White };
    }

    static readonly RuntimeLocal<Cache> s_cache = new(static () => new Cache());

    /// <summary>
    /// Ids start at 1 and are clamped into the table: 0 gives the first design and 9 the sixth.
    /// </summary>
    static Design DesignOf(int idCar) => s_designs[Math.Clamp(idCar, 1, s_designs.Length) - 1];

    static Meshes MeshesOf(Cache cache, int idCar, int idColor)
    {
        if (cache.meshes.TryGetValue((idCar, idColor), out var m)) return m;
        var design = DesignOf(idCar);
        int ci = Math.Clamp(idColor, 1, design.paints.Length) - 1;
        var body = new MeshBuilder();
        var glass = new MeshBuilder();
        var lay = new Layout();
        // Must run before the glow meshes are made, because it is what fills lay.head and
        // lay.tail.
        design.build(body, glass, lay, design.paints[ci], design.accents[ci]);
        // The 4 % enlargement lets the glow cover the lens edges: a lamp 0.3 wide glows 0.312
        // wide.
        var head = new MeshBuilder(); foreach (var (p, s) in lay.head) head.AddBox(p, s * 1.04f, Color.White);
        var tail = new MeshBuilder(); foreach (var (p, s) in lay.tail) tail.AddBox(p, s * 1.04f, Color.White);
        // The loose tyre is smaller than the wheel in both directions so that it stays hidden
        // inside: radius 0.32 becomes 0.307 and width 0.22 becomes 0.194. The shadow disc has a
        // diameter of 1, so its later scale is directly its size.
        m = new Meshes
        {
            body = body.ToMesh($"{design.name} body"),
            glass = glass.ToMesh($"{design.name} glass"),
            wheel = Shapes.Wheel(design.wheelR, design.wheelW, null, design.rim, 14, design.spokes),
            tyre = Shapes.Wheel(design.wheelR * 0.96f, design.wheelW * 0.88f, null, design.rim, 12, design.spokes),
            headGlow = head.ToMesh("head lamps"),
            tailGlow = tail.ToMesh("tail lamps"),
            shadow = Shapes.Cylinder(0.5f, 0.002f, 14, new Color(0f, 0f, 0.02f, 0.38f)),
            layout = lay,
        };
        // Stored last, so an exception while building leaves no half-filled entry behind.
        cache.meshes[(idCar, idColor)] = m;
        return m;
    }

    static CarModelParts Build(GameObject root, int idCar, int idColor)
    {
        var cache = s_cache.Value;
        var design = DesignOf(idCar);
        var m = MeshesOf(cache, idCar, idColor);
        var p = new CarModelParts
        {
            idCar = idCar, idColor = idColor, root = root, wheelRadius = design.wheelR, wheelWidth = design.wheelW,
            bodyCenter = design.bodyCenter, bodySize = design.bodySize,
        };
        var rt = root.transform;

        p.body = new GameObject("Body", rt);
        MeshRenderer.Add(p.body, m.body, cache.paint);
        // An open car adds nothing to the glass builder, and then no glass object is made.
        if (m.glass.indices.Length > 0) MeshRenderer.Add(new GameObject("Glass", p.body.transform), m.glass, cache.glass);
        var shadow = new GameObject("Shadow", p.body.transform);
        MeshRenderer.Add(shadow, m.shadow, cache.shadow);
        // Raised slightly so the disc does not coincide with the ground at y = 0.
        shadow.transform.localPosition = new Vector3(0, 0.025f, design.bodyCenter.Z);
        // A body 1.66 wide and 3.7 long gets a shadow of 2.16 by 4.0.
        shadow.transform.localScale = new Vector3(design.bodySize.X + 0.5f, 1f, design.bodySize.Z + 0.3f);

        p.lights = new GameObject("Lights", rt);
        MeshRenderer.Add(new GameObject("HeadLamps", p.lights.transform), m.headGlow, cache.head);
        MeshRenderer.Add(new GameObject("TailLamps", p.lights.transform), m.tailGlow, cache.tail);
        p.lights.SetActive(false);

        Transform Wheel(string n, float x, float z)
        {
            var go = new GameObject(n, rt);
            // The centre is one radius up, so the wheel touches y = 0.
            go.transform.localPosition = new Vector3(x, design.wheelR, z);
            MeshRenderer.Add(go, m.wheel, cache.wheel);
            return go.transform;
        }
        p.wheelFL = Wheel("WheelFL", -design.trackX, design.frontZ);
        p.wheelFR = Wheel("WheelFR", design.trackX, design.frontZ);
        p.wheelRL = Wheel("WheelRL", -design.trackX, design.rearZ);
        p.wheelRR = Wheel("WheelRR", design.trackX, design.rearZ);

        // The property makes a new array on each read, so it is read once, and only after the four
        // wheels are assigned.
        var wheels = p.Wheels;
        for (int i = 0; i < 4; i++)
        {
            // The names follow the order of Wheels, so index i means the same corner in both
            // arrays.
            var tyre = new GameObject("Tyre" + "FL FR RL RR".Split(' ')[i], rt);
            tyre.transform.localPosition = wheels[i].localPosition;
            MeshRenderer.Add(tyre, m.tyre, cache.wheel);
            p.looseTyres[i] = tyre;
        }

        p.trailLeft = new GameObject("FxLeft", rt).transform;
        p.trailLeft.localPosition = m.layout.exhaustL;
        p.trailRight = new GameObject("FxRight", rt).transform;
        p.trailRight.localPosition = m.layout.exhaustR;

        TrailRenderer Skid(string n, float x)
        {
            var go = new GameObject(n, rt);
            go.transform.localPosition = new Vector3(x, 0.0f, design.rearZ);
            var tr = go.AddComponent<TrailRenderer>();
            tr.emitting = false;
            tr.time = 4f;
            // a point every 0.3 m keeps four seconds of marks at 100 km/h within the ring
            tr.minVertexDistance = 0.3f;
            // 100 km/h is 27.8 m/s, so four seconds cover 111 m, or about 370 points at 0.3 m;
            // raising time or lowering the spacing needs a larger ring.
            tr.capacity = 512;
            tr.startWidth = tr.endWidth = design.wheelW * 0.9f;
            tr.alignment = TrailAlignment.Local;
            return tr;
        }
        p.skidLeft = Skid("SkidLeft", -design.trackX);
        p.skidRight = Skid("SkidRight", design.trackX);

        var dust = new GameObject("GroundDust", rt);
        // One wheel radius behind the rear axle, at the back edge of the tyres: -1.2 - 0.32 =
        // -1.52.
        dust.transform.localPosition = new Vector3(0, 0.1f, design.rearZ - design.wheelR);
        p.dust = dust.AddComponent<ParticleSystem>();
        p.dust.playOnAwake = false;
        p.dust.settings = EffectPrefabs.DustSettings(0.6f);
        return p;
    }
}
