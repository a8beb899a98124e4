/*
 * Fills a built road with its fences, coins, checkpoints, start and finish, hazards, end wall,
 * death volume, water and scenery. Most builders place things by distance along the road and
 * sideways offset, through Place, Pose or info.PointAt, so the centre line and finishDistance on
 * info must be set before they run. The death volume, the water and the scenery work from the raw
 * samples instead. Colliders are recorded on info as they are made, and coins are also counted on
 * level. Spinner, at the end, is the component that turns the coins and saw blades.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Rendering;
using Kestrune.Game.Play;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Content;

public static partial class TrackBuilder
{
    // Shared meshes, so the renderer can draw repeats instanced.
    static readonly Lazy<Mesh> s_coin = new(() => Shapes.Coin(0.45f, 0.08f));
    static readonly Lazy<Mesh> s_barrel = new(() => Shapes.Barrel(0.45f, 1.1f, new Color(0.85f, 0.25f, 0.1f), new Color(0.2f, 0.2f, 0.2f)));
    static readonly Lazy<Mesh> s_spike = new(() => Shapes.Cone(0.22f, 0.6f, 6, new Color(0.75f, 0.75f, 0.8f)));
    static readonly Lazy<Mesh> s_saw = new(() => Shapes.Cylinder(0.9f, 0.12f, 16, new Color(0.7f, 0.72f, 0.78f), new Color(0.45f, 0.45f, 0.5f)));
    static readonly Lazy<Mesh> s_sawBase = new(() => Shapes.Box(new Vector3(0.5f, 0.6f, 0.5f), new Color(0.3f, 0.3f, 0.32f)));
    /// <summary>
    /// Built without a colour, unlike the meshes above, so the material decides it and one mesh
    /// serves both stripes and the end wall. It is 1 m long in Z, so a panel's Z scale is its
    /// length in metres.
    /// </summary>
    static readonly Lazy<Mesh> s_fence = new(() => Shapes.Box(new Vector3(0.3f, 0.9f, 1f)));
    static readonly Lazy<Mesh> s_trunk = new(() => Shapes.Cylinder(0.25f, 1.6f, 6, new Color(0.45f, 0.3f, 0.18f)));
    static readonly Lazy<Mesh> s_crown = new(() => Shapes.Cone(1.6f, 3.6f, 7, new Color(0.18f, 0.5f, 0.22f)));
    static readonly Lazy<Mesh> s_rock = new(() => Shapes.Sphere(1.2f, 6, new Color(0.5f, 0.48f, 0.45f)));
    static readonly Lazy<Mesh> s_cactus = new(() => Shapes.Cylinder(0.35f, 3f, 7, new Color(0.3f, 0.55f, 0.28f)));
    static readonly Lazy<Mesh> s_post = new(() => Shapes.Box(new Vector3(0.5f, 5.5f, 0.5f), new Color(0.95f, 0.95f, 0.95f)));
    static readonly Lazy<Mesh> s_banner = new(() => Shapes.Box(new Vector3(1f, 1.1f, 0.3f)));

    /// <summary>
    /// Draws fences as short panels that follow the road and gives them separate, longer colliders
    /// made by Wall. The panels have no colliders and the walls have no meshes, so a change to the
    /// fence's height or position has to be made in both.
    /// </summary>
    static void BuildFences(GameObject root, TrackTemplate t, TrackInfo info)
    {
        var parent = new GameObject("Fences", root.transform);
        var matA = new Material("fence", t.fence);
        var matB = new Material("fenceB", t.fenceB);
        // Distance from the centre line to the fence: half the road, the kerb and 0.2 m more. A 10
        // m road gives 5.9 m.
        float edge = t.width * 0.5f + KerbWidth + 0.2f;
        int n = 0;
        foreach (var f in t.fences)
        {
            // An end that is not beyond the start means "run on to 20 m past the finish".
            float to = f.to > f.at ? f.to : info.finishDistance + 20f;
            // Offsets are negative on the left and positive on the right. Any side other than
            // "left" or "right" fences both.
            foreach (int sideSign in f.side == "left" ? new[] { -1 } : f.side == "right" ? new[] { 1 } : new[] { -1, 1 })
            {
                // Striped panels every 2 m to look at; solid walls merged along straight runs to collide with.
                Vector3 runStart = default, runEnd = default, runDir = default;
                // The run state starts afresh for each side, so a wall can't join the left fence
                // to the right one.
                bool open = false;
                for (float s = f.at; s < to - 0.01f; s += 2f)
                {
                    // The last panel is cut to fit: a fence from 0 to 5 gets panels of 2, 2 and 1
                    // m. The 0.01 in the loop test keeps rounding from adding a sliver at the end.
                    float len = MathF.Min(2f, to - s);
                    var a = info.PointAt(s, sideSign * edge);
                    var b = info.PointAt(s + len, sideSign * edge);
                    var dir = b - a;
                    float l = dir.Length();
                    // On the inside of a tight bend the two edge points can nearly meet. Such a
                    // step has no usable direction to divide out, so it is skipped and the open
                    // run carries on across it.
                    if (l < 0.05f) continue;
                    dir /= l;
                    var panel = new GameObject("Panel", parent.transform);
                    panel.transform.SetPositionAndRotation((a + b) * 0.5f + Vector3.UnitY * 0.45f, MathEx.LookRotation(dir, Vector3.UnitY));
                    // The extra 5 cm makes neighbouring panels overlap, which hides the seams.
                    panel.transform.localScale = new Vector3(1, 1, l + 0.05f);
                    MeshRenderer.Add(panel, s_fence.Value, n++ % 2 == 0 ? matA : matB);
                    // The test is against the direction of the run's first panel, not the previous
                    // one, so small turns can't add up unseen. 0.99995 allows about 0.57 degrees;
                    // with 2 m panels, a bend tighter than roughly 200 m radius gets a wall for
                    // each panel.
                    if (open && Vector3.Dot(dir, runDir) > 0.99995f) { runEnd = b; continue; }
                    if (open) Wall(parent, runStart, runEnd, info);
                    runStart = a; runEnd = b; runDir = dir; open = true;
                }
                // The last run has no following panel to close it, so it is closed here.
                if (open) Wall(parent, runStart, runEnd, info);
            }
        }
    }

    /// <summary>
    /// Adds one invisible solid box from a to b. The points must be apart, since the direction is
    /// divided by their distance; the caller ensures this by dropping steps under 5 cm.
    /// </summary>
    static void Wall(GameObject parent, Vector3 a, Vector3 b, TrackInfo info)
    {
        var dir = b - a;
        float l = dir.Length();
        var go = new GameObject("Fence", parent.transform) { tag = "fence" };
        go.transform.SetPositionAndRotation((a + b) * 0.5f + Vector3.UnitY * 0.45f, MathEx.LookRotation(dir / l, Vector3.UnitY));
        var box = go.AddComponent<BoxCollider>();
        // 5 cm of overlap at each end closes the cracks between walls, and the low friction lets a
        // car slide along instead of catching.
        box.size = new Vector3(0.3f, 0.9f, l + 0.1f);
        box.friction = 0.05f;
        info.fences.Add(box);
    }

    static void BuildCoins(GameObject root, TrackTemplate t, TrackInfo info, Level level)
    {
        var parent = new GameObject("Coins", root.transform);
        var gold = new Material("coin", new Color(1f, 0.8f, 0.15f), 0.6f) { emission = new Color(0.25f, 0.18f, 0f) };
        // A count of zero or less still gives one coin. With at 50, count 3 and spacing 4 the
        // coins stand at 50, 54 and 58.
        foreach (var c in t.coins)
            for (int i = 0; i < Math.Max(1, c.count); i++)
            {
                float s = c.at + i * c.spacing;
                var go = Place(parent.transform, "Coin", info, s, c.offset, "coin");
                go.transform.position += Vector3.UnitY * 0.9f;
                var col = go.AddComponent<SphereCollider>();
                col.radius = 0.8f;
                col.isTrigger = true;
                // Only this child spins; the trigger and the pick-up effect hang on the coin
                // itself and keep still.
                var visual = new GameObject("Visual", go.transform);
                MeshRenderer.Add(visual, s_coin.Value, gold);
                visual.AddComponent<Spinner>().degreesPerSecond = 180f;
                var fx = PlayEffects.Make("fx/coin", go.transform, PlayEffects.CoinBurst);
                fx.name = "PickUp";
                // Reserve has to reach every particle system under the effect, inactive ones
                // included, and runs before the effect is switched off to wait for use.
                foreach (var ps in fx.GetComponentsInChildren<ParticleSystem>(true)) ps.Reserve();
                fx.SetActive(false);
                info.coins.Add(col);
                // Counted per coin made, so the total agrees with info.coins even where a count
                // was raised to one.
                level.cointAmount++;
            }
    }

    static void BuildCheckpoints(GameObject root, TrackTemplate t, TrackInfo info)
    {
        var parent = new GameObject("CheckPoints", root.transform);
        var list = new List<float> { 0f };
        // The start line is already in the list, so entries within its first metre are dropped, as
        // are those at or past the finish. Entries of 120, 0.5 and 60 give checkpoints at 0, 60
        // and 120.
        foreach (var s in t.checkpoints) if (s > 1f && s < info.finishDistance) list.Add(s);
        // Sorting makes the numbers in the names and the order of info.checkpoints follow the
        // road, whatever order the template uses.
        list.Sort();
        int k = 0;
        foreach (var s in list)
        {
            // The parent is the revive pose: on the road, a little above it, facing along it.
            var cp = Place(parent.transform, "CheckPoint" + k++, info, s, 0f);
            cp.transform.position += Vector3.UnitY * 0.1f;
            // The tag and the trigger sit on this child, so code that starts from the collider
            // finds the revive pose on its parent.
            var zone = new GameObject("Zone", cp.transform) { tag = "CheckPoint" };
            info.checkpoints.Add(Trigger(zone, new Vector3(t.width + 3f, 5f, 1.5f), new Vector3(0, 2f, 0)));
        }
    }

    static void BuildStartFinish(GameObject root, TrackTemplate t, TrackInfo info)
    {
        // just ahead of the parked car's nose, so the clock starts when it moves off
        var start = Place(root.transform, "Start", info, 4.5f, 0f, "Start");
        info.startTrigger = Trigger(start, new Vector3(t.width + 3f, 5f, 1.5f), new Vector3(0, 2f, 0));

        var finish = Place(root.transform, "Finish", info, info.finishDistance, 0f, "Finish");
        info.finishTrigger = Trigger(finish, new Vector3(t.width + 3f, 6f, 1.5f), new Vector3(0, 2.5f, 0));
        // the finish gate: two posts and a chequered banner
        float hw = t.width * 0.5f + KerbWidth + 0.6f;
        var gate = new GameObject("Gate", finish.transform);
        foreach (var x in new[] { -hw, hw })
        {
            var post = new GameObject("Post", gate.transform);
            post.transform.localPosition = new Vector3(x, 2.75f, 0);
            MeshRenderer.Add(post, s_post.Value, Material.Default);
        }
        var white = new Material("bannerA", new Color(0.95f, 0.95f, 0.95f));
        var black = new Material("bannerB", new Color(0.1f, 0.1f, 0.12f));
        // Rounded up so the 1 m cells reach both posts. On a 10 m road hw is 6.3, so 13 cells have
        // centres from -5.8 to 6.2 and the banner ends slightly beyond the right post.
        int cells = (int)MathF.Ceiling(hw * 2);
        for (int i = 0; i < cells; i++)
            for (int j = 0; j < 2; j++)
            {
                var cell = new GameObject("Cell", gate.transform);
                // The rows are centred at 4.45 and 5.55 m, one cell height apart, so the banner
                // covers 3.9 to 6.1 m above the road.
                cell.transform.localPosition = new Vector3(-hw + 0.5f + i, 5.0f + j * 1.1f - 0.55f, 0);
                MeshRenderer.Add(cell, s_banner.Value, (i + j) % 2 == 0 ? white : black);
            }
        var end = finish.AddComponent<LevelEnd>();
        end.objFxFirework = new GameObject("Fireworks", finish.transform);
        foreach (var x in new[] { -hw, hw })
        {
            var fw = PlayEffects.Make("fx/fireworks", end.objFxFirework.transform, PlayEffects.Firework);
            fw.transform.localPosition = new Vector3(x, 6f, 0);
        }
        // The fireworks are built in advance and kept inactive; LevelEnd holds the reference to
        // them.
        end.objFxFirework.SetActive(false);
    }

    /// <summary>
    /// Each hazard is recorded twice: its trigger goes into info.deadly, and its distance, offset
    /// and half width go into info.hazards. Keep the two in step when a size changes. A type not
    /// listed here builds nothing.
    /// </summary>
    static void BuildHazards(GameObject root, TrackTemplate t, TrackInfo info)
    {
        var parent = new GameObject("Hazards", root.transform);
        foreach (var h in t.hazards)
        {
            switch (h.type)
            {
                case "barrel":
                {
                    var go = Place(parent.transform, "Barrel", info, h.at, h.offset, "die");
                    var v = new GameObject("Visual", go.transform);
                    v.transform.localPosition = new Vector3(0, 0.55f, 0);
                    MeshRenderer.Add(v, s_barrel.Value, Material.Default);
                    info.deadly.Add(Trigger(go, new Vector3(1f, 1.2f, 1f), new Vector3(0, 0.6f, 0)));
                    info.hazards.Add(new TrackInfo.Hazard { s = h.at, offset = h.offset, halfWidth = 0.5f });
                    break;
                }
                case "spikes":
                {
                    var go = Place(parent.transform, "Spikes", info, h.at, h.offset, "die");
                    // One spike per full 0.5 m of width, at least one, in two rows. A width of 2
                    // gives four per row at -0.75, -0.25, 0.25 and 0.75. A width of 1.3 gives two,
                    // while the trigger still covers all 1.3 m.
                    int n = Math.Max(1, (int)(h.width / 0.5f));
                    for (int i = 0; i < n; i++)
                        for (int j = 0; j < 2; j++)
                        {
                            var v = new GameObject("Spike", go.transform);
                            v.transform.localPosition = new Vector3(-h.width * 0.5f + 0.25f + i * 0.5f, 0f, j * 0.5f - 0.25f);
                            MeshRenderer.Add(v, s_spike.Value, Material.Default);
                        }
                    info.deadly.Add(Trigger(go, new Vector3(h.width, 0.6f, 1.0f), new Vector3(0, 0.3f, 0)));
                    info.hazards.Add(new TrackInfo.Hazard { s = h.at, offset = h.offset, halfWidth = h.width * 0.5f });
                    break;
                }
                case "saw":
                {
                    var go = Place(parent.transform, "Saw", info, h.at, h.offset, "die");
                    var b = new GameObject("Base", go.transform);
                    b.transform.localPosition = new Vector3(0, 0.3f, 0);
                    MeshRenderer.Add(b, s_sawBase.Value, Material.Default);
                    var blade = new GameObject("Blade", go.transform);
                    blade.transform.localPosition = new Vector3(0, 0.9f, 0);
                    var disc = new GameObject("Disc", blade.transform);
                    // Tips the cylinder so its axis lies along X, across the road. The tilt is on
                    // a child of the spinning object, so the spin about X can't disturb it.
                    disc.transform.localRotation = MathEx.FromEuler(0, 0, 90);
                    MeshRenderer.Add(disc, s_saw.Value, Material.Default);
                    var sp = blade.AddComponent<Spinner>();
                    sp.axis = Vector3.UnitX; sp.degreesPerSecond = 540f;
                    // The trigger matches the blade's 1.8 m diameter, from the road surface up.
                    info.deadly.Add(Trigger(go, new Vector3(0.5f, 1.8f, 1.8f), new Vector3(0, 0.9f, 0)));
                    info.hazards.Add(new TrackInfo.Hazard { s = h.at, offset = h.offset, halfWidth = 0.5f });
                    break;
                }
            }
        }
    }

    /// <summary>A wall across the far end of each road piece that leads nowhere, so a car coasting past the finish stops.</summary>
    static void BuildEndWall(GameObject root, TrackTemplate t, TrackInfo info)
    {
        float end = info.distances[^1];
        // One wall is built, half a metre short of the last sample, so that it stands on the road
        // and not over its edge.
        var (p, r) = Pose(info, end - 0.5f, 0f);
        var go = new GameObject("EndWall", root.transform) { tag = "fence" };
        go.transform.SetPositionAndRotation(p + Vector3.UnitY * 0.6f, r);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(t.width + 2f * KerbWidth + 1f, 1.2f, 0.6f);
        var v = new GameObject("Visual", go.transform);
        // Dividing by the fence mesh's 0.3 and 0.9 m turns the wanted size into a scale. The scale
        // is on the child so that it doesn't stretch the collider.
        v.transform.localScale = new Vector3((t.width + 2f * KerbWidth + 1f) / 0.3f, 1.2f / 0.9f, 0.6f);
        MeshRenderer.Add(v, s_fence.Value, new Material("endwall", t.fenceB));
        info.fences.Add(box);
    }

    static void BuildDeathVolume(GameObject root, TrackTemplate t, TrackInfo info, List<Sample> samples)
    {
        // The extremes are swapped at the start, so the first sample sets both bounds.
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var s in samples) { min = Vector3.Min(min, s.p); max = Vector3.Max(max, s.p); }
        var go = new GameObject("DeathVolume", root.transform) { tag = "die" };
        var centre = (min + max) * 0.5f;
        // The volume is 4 m thick and so spans 8 to 12 m below the lowest road point, 2 m clear of
        // the ground at 14 m. It reaches 100 m beyond the track on each side.
        go.transform.position = new Vector3(centre.X, min.Y - 10f, centre.Z);
        info.deathVolume = Trigger(go, new Vector3(max.X - min.X + 200f, 4f, max.Z - min.Z + 200f), Vector3.Zero);

        // the landscape far below, and water under the jumps that ask for it
        var ground = new GameObject("Ground", root.transform);
        ground.transform.position = new Vector3(centre.X, min.Y - 14f, centre.Z);
        MeshRenderer.Add(ground, Shapes.Plane(max.X - min.X + 600f, max.Z - min.Z + 600f, t.ground), Material.Default);
        // solid, so whatever falls past the death volume (a finished car, thrown tyres) comes to rest
        var floor = ground.AddComponent<BoxCollider>();
        floor.size = new Vector3(max.X - min.X + 600f, 2f, max.Z - min.Z + 600f);
        // Lowered by half its height, so the top of the box is level with the drawn ground.
        floor.center = new Vector3(0, -1f, 0);
        var water = new Material("water", t.water, 0.8f) { transparent = t.water.a < 1f };
        for (int i = 0; i < samples.Count - 1; i++)
        {
            // The paved flag describes the step that ends at a sample, hence i + 1 in both tests.
            if (samples[i + 1].paved || !IsWaterGap(t, samples[i + 1].s)) continue;
            var pool = new GameObject("Water", root.transform) { tag = "die" };
            pool.transform.SetPositionAndRotation(samples[i].p + Vector3.UnitY * -3f, MathEx.FromEuler(0, samples[i].heading, 0));
            // Each unpaved step is at most 2 m long and gets a pool 6 m long, so the pools overlap
            // into one stretch of water.
            MeshRenderer.Add(pool, Shapes.Plane(t.width + 20f, 6f, t.water), water);
            info.deadly.Add(Trigger(pool, new Vector3(t.width + 20f, 2f, 6f), new Vector3(0, -0.5f, 0)));
        }
    }

    /// <summary>
    /// Finds the segment containing s by adding up segment lengths from the start line. The run-up
    /// lies at or below 0 and so matches nothing.
    /// </summary>
    static bool IsWaterGap(TrackTemplate t, float s)
    {
        float at = 0;
        foreach (var seg in t.segments)
        {
            // This must remain the same length formula as in CentreLine, or the water drifts away
            // from its gap.
            float len = seg.type == "turn" ? MathF.Abs(seg.angle) * MathEx.Deg2Rad * MathF.Max(seg.radius, 5f) : seg.length;
            // A boundary belongs to the segment that ends there. After 20 m of road, a gap of 8 m
            // owns the samples at 22 to 28 but not the one at 20. The 0.01 absorbs rounding in the
            // summed distances.
            if (s > at && s <= at + len + 0.01f) return seg.type == "gap" && seg.water;
            at += len;
        }
        return false;
    }

    static void BuildScenery(GameObject root, TrackTemplate t, List<Sample> samples)
    {
        var parent = new GameObject("Scenery", root.transform);
        // The seed depends only on the track number, so a track looks the same on every build. An
        // added or moved draw changes all the props after it.
        var rng = new Random(t.number * 7919);
        float groundY = float.MaxValue;
        foreach (var x in samples) groundY = MathF.Min(groundY, x.p.Y);
        // The same 14 m drop as the ground plane in BuildDeathVolume; change both together or the
        // props float or sink.
        groundY -= 14f;
        float clear = t.width * 0.5f + 6f;
        for (int i = 0; i < samples.Count; i += 3)
        {
            var sm = samples[i];
            foreach (int side in new[] { -1, 1 })
            {
                if (rng.NextDouble() < 0.45) continue;
                // Props stand 6 to 31 m outside the road's edge, measured from this sample.
                float d = clear + (float)rng.NextDouble() * 25f;
                var p = sm.p + Right(sm.heading) * (side * d);
                p.Y = groundY;
                var go = new GameObject("Prop", parent.transform);
                go.transform.position = p;
                float sc = 0.8f + (float)rng.NextDouble() * 0.8f;
                go.transform.localScale = new Vector3(sc);
                switch (t.scenery)
                {
                    case "rocks":
                        MeshRenderer.Add(go, s_rock.Value, Material.Default);
                        break;
                    case "cacti":
                        if (rng.NextDouble() < 0.5) MeshRenderer.Add(go, s_rock.Value, Material.Default);
                        else { var c = new GameObject("Cactus", go.transform); c.transform.localPosition = new Vector3(0, 1.5f, 0); MeshRenderer.Add(c, s_cactus.Value, Material.Default); }
                        break;
                    // Any other scenery name gives trees, with the crown set at the top of the 1.6
                    // m trunk.
                    default:
                        var trunk = new GameObject("Trunk", go.transform); trunk.transform.localPosition = new Vector3(0, 0.8f, 0);
                        MeshRenderer.Add(trunk, s_trunk.Value, Material.Default);
                        var crown = new GameObject("Crown", go.transform); crown.transform.localPosition = new Vector3(0, 1.6f, 0);
                        MeshRenderer.Add(crown, s_crown.Value, Material.Default);
                        break;
                }
            }
        }
    }
}

/// <summary>Turns its object steadily (coins, saw blades).</summary>
public sealed class Spinner : Component
{
    /// <summary>
    /// Must be of unit length for the quaternion to be a pure rotation. It is in the object's own
    /// frame, because the turn is multiplied on the right.
    /// </summary>
    public Vector3 axis = Vector3.UnitY;
    public float degreesPerSecond = 90f;
    protected override void Update() =>
        transform.localRotation = transform.localRotation * Quaternion.CreateFromAxisAngle(axis, degreesPerSecond * MathEx.Deg2Rad * Time.deltaTime);
}
