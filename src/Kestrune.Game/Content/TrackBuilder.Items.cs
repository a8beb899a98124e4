/*
 * Turns the items of a track template into scene objects along a finished road: fences, coins,
 * checkpoints, start and finish, end wall, death volume, water and scenery. Most builders take a
 * distance along the road, turn it into a position through the `TrackInfo`, and hang the result
 * under the level's root. The colliders they create are also recorded on that `TrackInfo`, so it
 * must already hold the road's line, widths and finish distance. Scenery, ground and water work
 * from the raw centre-line samples instead. `BuildFence`, `FinishGate` and `BuildScenery` also
 * serve the editor's preview, so a change there shows in both places.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Physics;
using Kestrune.Engine.Rendering;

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
    /// One metre long, so `BuildFence` can use a panel's length as its Z scale. `BuildEndWall`
    /// divides by the 0.3 and 0.9 here, so a new size must be carried over to it.
    /// </summary>
    static readonly Lazy<Mesh> s_fence = new(() => Shapes.Box(new Vector3(0.3f, 0.9f, 1f)));
    static readonly Lazy<Mesh> s_trunk = new(() => Shapes.Cylinder(0.25f, 1.6f, 6, new Color(0.45f, 0.3f, 0.18f)));
    static readonly Lazy<Mesh> s_crown = new(() => Shapes.Cone(1.6f, 3.6f, 7, new Color(0.18f, 0.5f, 0.22f)));
    static readonly Lazy<Mesh> s_rock = new(() => Shapes.Sphere(1.2f, 6, new Color(0.5f, 0.48f, 0.45f)));
    static readonly Lazy<Mesh> s_cactus = new(() => Shapes.Cylinder(0.35f, 3f, 7, new Color(0.3f, 0.55f, 0.28f)));
    /// <summary>
    /// `FinishGate` and the preview's arches centre this at 2.75, half its height, to stand it on
    /// the road.
    /// </summary>
    static readonly Lazy<Mesh> s_post = new(() => Shapes.Box(new Vector3(0.5f, 5.5f, 0.5f), new Color(0.95f, 0.95f, 0.95f)));
    static readonly Lazy<Mesh> s_banner = new(() => Shapes.Box(new Vector3(1f, 1.1f, 0.3f)));

    static void BuildFences(GameObject root, TrackTemplate t, TrackInfo info)
    {
        var parent = new GameObject("Fences", root.transform);
        var matA = new Material("fence", t.fence);
        var matB = new Material("fenceB", t.fenceB);
        // Shared by all fences of the template, so the stripes go on alternating from one fence to
        // the next.
        int n = 0;
        foreach (var f in t.fences) BuildFence(parent, info, f, matA, matB, ref n);
    }

    static void BuildFence(GameObject parent, TrackInfo info, TrackTemplate.Item f, Material matA, Material matB, ref int n)
    {
        {
            // An end that is not beyond the start means "through to 20 m past the finish": at 50,
            // to 0 and a finish at 300 gives 50 to 320.
            float to = f.to > f.at ? f.to : info.finishDistance + 20f;
            // Any value other than "left" or "right" fences both sides; -1 is the left one.
            foreach (int sideSign in f.side == "left" ? new[] { -1 } : f.side == "right" ? new[] { 1 } : new[] { -1, 1 })
            {
                // Striped panels every 2 m to look at; solid walls merged along straight runs to collide with.
                Vector3 runStart = default, runEnd = default, runDir = default;
                bool open = false;
                // The last panel is cut to fit: 10 to 15 gives 10-12, 12-14 and 14-15. The 0.01
                // keeps rounding from adding a sliver at the end.
                for (float s = f.at; s < to - 0.01f; s += 2f)
                {
                    float len = MathF.Min(2f, to - s);
                    // The road width is read separately at each end of the panel, so the fence
                    // follows a road that widens or narrows.
                    var a = info.PointAt(s, sideSign * (info.WidthAt(s) * 0.5f + KerbWidth + 0.2f));
                    var b = info.PointAt(s + len, sideSign * (info.WidthAt(s + len) * 0.5f + KerbWidth + 0.2f));
                    var dir = b - a;
                    float l = dir.Length();
                    // Two nearly equal points give no usable direction to divide out. The skipped
                    // step leaves the current run open.
                    if (l < 0.05f) continue;
                    dir /= l;
                    var panel = new GameObject("Panel", parent.transform);
                    panel.transform.SetPositionAndRotation((a + b) * 0.5f + Vector3.UnitY * 0.45f, MathEx.LookRotation(dir, Vector3.UnitY));
                    // The extra 5 cm makes neighbouring panels overlap slightly, which hides
                    // cracks at the joints.
                    panel.transform.localScale = new Vector3(1, 1, l + 0.05f);
                    MeshRenderer.Add(panel, s_fence.Value, n++ % 2 == 0 ? matA : matB);
                    // The limit is about 0.57 degrees, measured against the run's first panel and
                    // not the previous one, so small bends cannot add up unnoticed. With 0.4
                    // degrees of turn per panel, the second joins the run and the third, at 0.8,
                    // starts a new wall.
                    if (open && Vector3.Dot(dir, runDir) > 0.99995f) { runEnd = b; continue; }
                    if (open) Wall(parent, runStart, runEnd, info);
                    runStart = a; runEnd = b; runDir = dir; open = true;
                }
                // A wall is otherwise created only when the direction changes, so the last run has
                // to be closed here.
                if (open) Wall(parent, runStart, runEnd, info);
            }
        }
    }

    /// <summary>
    /// Adds one invisible collider from a to b and records it in `info.fences`. The points must
    /// differ, since the direction is divided by their distance; `BuildFence` ensures that by
    /// dropping panels under 5 cm.
    /// </summary>
    static void Wall(GameObject parent, Vector3 a, Vector3 b, TrackInfo info)
    {
        var dir = b - a;
        float l = dir.Length();
        var go = new GameObject("Fence", parent.transform) { tag = "fence" };
        go.transform.SetPositionAndRotation((a + b) * 0.5f + Vector3.UnitY * 0.45f, MathEx.LookRotation(dir / l, Vector3.UnitY));
        var box = go.AddComponent<BoxCollider>();
        // The box extends 5 cm past both ends, so consecutive walls overlap instead of leaving a
        // gap at the corner.
        box.size = new Vector3(0.3f, 0.9f, l + 0.1f);
        box.friction = 0.05f;
        info.fences.Add(box);
    }

    static void BuildCoins(GameObject root, TrackTemplate t, TrackInfo info, Level level)
    {
        var parent = new GameObject("Coins", root.transform);
        var gold = new Material("coin", new Color(1f, 0.8f, 0.15f), 0.6f) { emission = new Color(0.25f, 0.18f, 0f) };
        foreach (var c in t.coins)
            for (int i = 0; i < Math.Max(1, c.count); i++)
            {
                // A count of 0 still gives one coin. At 40 with count 3 and spacing 5, the coins
                // stand at 40, 45 and 50.
                float s = c.at + i * c.spacing;
                var go = Place(parent.transform, "Coin", info, s, c.offset, "coin");
                go.transform.position += Vector3.UnitY * 0.9f;
                var col = go.AddComponent<SphereCollider>();
                // Wider than the 0.45 coin, so a near miss still collects it.
                col.radius = 0.8f;
                col.isTrigger = true;
                // The mesh sits on its own child so that the spinner turns it alone, not the
                // trigger or the pick-up effect.
                var visual = new GameObject("Visual", go.transform);
                MeshRenderer.Add(visual, s_coin.Value, gold);
                visual.AddComponent<Spinner>().degreesPerSecond = 180f;
                var fx = PlayEffects.Make("fx/coin", go.transform, PlayEffects.CoinBurst);
                fx.name = "PickUp";
                foreach (var ps in fx.GetComponentsInChildren<ParticleSystem>(true)) ps.Reserve();
                // Prepared with the level but left inactive, so the burst does not play until
                // something activates it.
                fx.SetActive(false);
                info.coins.Add(col);
                // Counted per coin placed, in step with `info.coins`, not per template entry.
                level.cointAmount++;
            }
    }

    static void BuildCheckpoints(GameObject root, TrackTemplate t, TrackInfo info)
    {
        var parent = new GameObject("CheckPoints", root.transform);
        // The start line is always a checkpoint, so there is a revive pose even when the template
        // lists none.
        var list = new List<float> { 0f };
        // Drops entries that would crowd the start line or lie at or past the finish: 120, 0.5 and
        // 60 with a finish at 100 leave 0 and 60.
        foreach (var s in t.checkpoints) if (s > 1f && s < info.finishDistance) list.Add(s);
        // The template may list them in any order; sorting makes the number in the name and the
        // index in `info.checkpoints` rise along the road.
        list.Sort();
        int k = 0;
        foreach (var s in list)
        {
            // The parent is the revive pose: on the road, a little above it, facing along it.
            var cp = Place(parent.transform, "CheckPoint" + k++, info, s, 0f);
            cp.transform.position += Vector3.UnitY * 0.1f;
            var zone = new GameObject("Zone", cp.transform) { tag = "CheckPoint" };
            info.checkpoints.Add(Trigger(zone, new Vector3(GateWidth(info, s), 5f, 1.5f), new Vector3(0, 2f, 0)));
        }
    }

    static void BuildStartFinish(GameObject root, TrackTemplate t, TrackInfo info)
    {
        // just ahead of the parked car's nose, so the clock starts when it moves off
        var start = Place(root.transform, "Start", info, 4.5f, 0f, "Start");
        info.startTrigger = Trigger(start, new Vector3(GateWidth(info, 4.5f), 5f, 1.5f), new Vector3(0, 2f, 0));

        var finish = Place(root.transform, "Finish", info, info.finishDistance, 0f, "Finish");
        info.finishTrigger = Trigger(finish, new Vector3(GateWidth(info, info.finishDistance), 6f, 1.5f), new Vector3(0, 2.5f, 0));
        // The returned half spacing puts the fireworks above the posts, half a metre over their
        // 5.5 m tops.
        float hw = FinishGate(finish, info, info.finishDistance);
        var end = finish.AddComponent<LevelEnd>();
        end.objFxFirework = new GameObject("Fireworks", finish.transform);
        foreach (var x in new[] { -hw, hw })
        {
            var fw = PlayEffects.Make("fx/fireworks", end.objFxFirework.transform, PlayEffects.Firework);
            fw.transform.localPosition = new Vector3(x, 6f, 0);
        }
        end.objFxFirework.SetActive(false);
    }

    /// <summary>
    /// Shared by all finish gates, the editor's included, so changing one of these materials
    /// recolours them all.
    /// </summary>
    static readonly Lazy<Material> s_bannerWhite = new(() => new Material("bannerA", new Color(0.95f, 0.95f, 0.95f)));
    static readonly Lazy<Material> s_bannerBlack = new(() => new Material("bannerB", new Color(0.1f, 0.1f, 0.12f)));

    /// <summary>The finish gate under <paramref name="finish"/>: two posts and a chequered banner. Returns the posts' half spacing.</summary>
    static float FinishGate(GameObject finish, TrackInfo info, float s)
    {
        float hw = info.WidthAt(s) * 0.5f + KerbWidth + 0.6f;
        var gate = new GameObject("Gate", finish.transform);
        foreach (var x in new[] { -hw, hw })
        {
            var post = new GameObject("Post", gate.transform);
            post.transform.localPosition = new Vector3(x, 2.75f, 0);
            MeshRenderer.Add(post, s_post.Value, Material.Default);
        }
        var white = s_bannerWhite.Value;
        var black = s_bannerBlack.Value;
        // Cells are 1 m wide and rounded up, so the banner reaches both posts: a half spacing of
        // 6.3 gives 13 cells, the last ending at 6.7.
        int cells = (int)MathF.Ceiling(hw * 2);
        for (int i = 0; i < cells; i++)
            for (int j = 0; j < 2; j++)
            {
                var cell = new GameObject("Cell", gate.transform);
                // The rows are centred at 4.45 and 5.55; being 1.1 tall, they meet at 5.0.
                cell.transform.localPosition = new Vector3(-hw + 0.5f + i, 5.0f + j * 1.1f - 0.55f, 0);
                MeshRenderer.Add(cell, s_banner.Value, (i + j) % 2 == 0 ? white : black);
            }
        return hw;
    }

    /// <summary>Across the road and the land beside it: a car that runs wide still passes a gate.</summary>
    static float GateWidth(TrackInfo info, float s) => info.WidthAt(s) + 2f * (KerbWidth + info.VergeAt(s)) + 3f;

    /// <summary>A wall across the far end of each road piece that leads nowhere, so a car coasting past the finish stops.</summary>
    static void BuildEndWall(GameObject root, TrackTemplate t, TrackInfo info)
    {
        // Builds one wall, at the last recorded distance; `distances` must not be empty.
        float end = info.distances[^1];
        var (p, r) = Pose(info, end - 0.5f, 0f);
        var go = new GameObject("EndWall", root.transform) { tag = "fence" };
        go.transform.SetPositionAndRotation(p + Vector3.UnitY * 0.6f, r);
        var box = go.AddComponent<BoxCollider>();
        float w = info.WidthAt(end - 0.5f) + 2f * (KerbWidth + info.VergeAt(end - 0.5f)) + 1f;
        box.size = new Vector3(w, 1.2f, 0.6f);
        var v = new GameObject("Visual", go.transform);
        // Divides out the shared fence box's own size so that the visual matches the collider: a
        // width of 18 needs a scale of 60, as 60 × 0.3 = 18.
        v.transform.localScale = new Vector3(w / 0.3f, 1.2f / 0.9f, 0.6f);
        MeshRenderer.Add(v, s_fence.Value, new Material("endwall", t.fenceB));
        info.fences.Add(box);
    }

    static void BuildDeathVolume(GameObject root, TrackTemplate t, TrackInfo info, List<Sample> samples, float landY)
    {
        // Starts inside out so that the first sample sets both corners; `samples` must hold at
        // least one.
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var s in samples) { min = Vector3.Min(min, s.p); max = Vector3.Max(max, s.p); }
        var go = new GameObject("DeathVolume", root.transform) { tag = "die" };
        var centre = (min + max) * 0.5f;
        // Ten metres under the road's lowest point, so no stretch of road dips into it. The
        // trigger reaches 100 m past the road's bounds on all sides.
        go.transform.position = new Vector3(centre.X, min.Y - 10f, centre.Z);
        info.deathVolume = Trigger(go, new Vector3(max.X - min.X + 200f, 4f, max.Z - min.Z + 200f), Vector3.Zero);

        // the landscape far below, and water under the jumps that ask for it
        var ground = new GameObject("Ground", root.transform);
        ground.transform.position = new Vector3(centre.X, landY, centre.Z);
        MeshRenderer.Add(ground, Shapes.Plane(max.X - min.X + 600f, max.Z - min.Z + 600f, t.ground.Scaled(0.82f)), Material.Default);
        // solid, so whatever falls past the death volume (a finished car, thrown tyres) comes to rest
        var floor = ground.AddComponent<BoxCollider>();
        floor.size = new Vector3(max.X - min.X + 600f, 2f, max.Z - min.Z + 600f);
        // The box is 2 m thick and lowered by 1, so its top lies level with the visible ground.
        floor.center = new Vector3(0, -1f, 0);
        var water = new Material("water", t.water, 0.8f) { transparent = t.water.a < 1f };
        for (int i = 0; i < samples.Count - 1; i++)
        {
            // The far end of the step decides, because the sample where a gap begins still belongs
            // to the road before it. Each unpaved step over water gets its own pool, 3 m under the
            // step's first sample.
            if (samples[i + 1].paved || !IsWaterGap(t, samples[i + 1].s)) continue;
            var pool = new GameObject("Water", root.transform) { tag = "die" };
            pool.transform.SetPositionAndRotation(samples[i].p + Vector3.UnitY * -3f, MathEx.FromEuler(0, samples[i].heading, 0));
            MeshRenderer.Add(pool, Shapes.Plane(t.width + 20f, 6f, t.water), water);
            info.deadly.Add(Trigger(pool, new Vector3(t.width + 20f, 2f, 6f), new Vector3(0, -0.5f, 0)));
        }
    }

    /// <summary>
    /// Tells whether distance s lies in a gap marked as water, by adding up segment lengths from
    /// the start line. The lengths must agree with those behind the samples' distances, or pools
    /// would shift along the road.
    /// </summary>
    static bool IsWaterGap(TrackTemplate t, float s)
    {
        float at = 0;
        foreach (var seg in t.segments)
        {
            // A turn's length is its arc, with a radius of at least 5: 90 degrees at radius 20 is
            // about 31.4 m.
            float len = seg.type == "turn" ? MathF.Abs(seg.angle) * MathEx.Deg2Rad * MathF.Max(seg.radius, 5f) : seg.length;
            // A boundary belongs to the segment that ends there. With 30 m of road and then a 12 m
            // water gap, 30 is still road while 36 and 42 are water.
            if (s > at && s <= at + len + 0.01f) return seg.type == "gap" && seg.water;
            at += len;
        }
        return false;
    }

    static readonly Lazy<Mesh> s_palmTrunk = new(() => Shapes.Cylinder(0.18f, 4.2f, 6, new Color(0.55f, 0.4f, 0.25f)));
    static readonly Lazy<Mesh> s_palmCrown = new(() => Shapes.Cone(2.1f, 0.9f, 7, new Color(0.2f, 0.62f, 0.25f)));
    static readonly Lazy<Mesh> s_pine = new(() => Shapes.Cone(1.2f, 5.5f, 6, new Color(0.12f, 0.36f, 0.24f)));
    static readonly Lazy<Mesh> s_pineTip = new(() => Shapes.Cone(0.6f, 1.6f, 6, new Color(0.96f, 0.97f, 1f)));
    static readonly Lazy<Mesh> s_crystal = new(() => Shapes.Cone(0.8f, 4f, 5, new Color(1f, 1f, 1f)));
    static readonly Lazy<Mesh> s_tower = new(() => Shapes.Box(Vector3.One, new Color(1f, 1f, 1f)));
    static readonly Lazy<Mesh> s_windows = new(() => Shapes.Box(Vector3.One, new Color(1f, 0.9f, 0.55f)));

    /// <summary>Props on the landscape below, clear of the road and the land beside it, in the template's style.</summary>
    static void BuildScenery(GameObject root, TrackTemplate t, List<Sample> samples, float landY)
    {
        if (t.scenery == "none") return;
        var parent = new GameObject("Scenery", root.transform);
        // Seeded from the track's number, so a track gets the same props on each build. Adding,
        // removing or reordering a draw below changes the props that follow.
        var rng = new Random(t.number * 7919);
        var tint = new Material("prop", t.prop);
        var glow = new Material("glow", t.prop) { emission = t.prop.Scaled(0.35f) };
        for (int i = 0; i < samples.Count; i += 3)
        {
            var sm = samples[i];
            foreach (int side in new[] { -1, 1 })
            {
                if (rng.NextDouble() < 0.45) continue;
                // A negative verge counts as none, so it cannot pull props closer to the road.
                float clear = sm.width * 0.5f + KerbWidth + MathF.Max(sm.verge, 0f) + 4f;
                float d = clear + (float)rng.NextDouble() * 26f;
                var p = sm.p + Right(sm.heading) * (side * d);
                p.Y = landY;
                var go = new GameObject("Prop", parent.transform);
                go.transform.position = p;
                float sc = 0.8f + (float)rng.NextDouble() * 0.8f;
                go.transform.localScale = new Vector3(sc);
                // Parts hang under the prop, so their offsets and sizes are multiplied by its
                // random scale.
                GameObject Part(Mesh mesh, Material m, Vector3 at, Vector3? scale = null)
                {
                    var c = new GameObject("Part", go.transform);
                    c.transform.localPosition = at;
                    if (scale is { } k) c.transform.localScale = k;
                    MeshRenderer.Add(c, mesh, m);
                    return c;
                }
                switch (t.scenery)
                {
                    case "rocks":
                        Part(s_rock.Value, tint, Vector3.Zero, new Vector3(1f, 0.5f + (float)rng.NextDouble(), 1f));
                        break;
                    case "cacti":
                        if (rng.NextDouble() < 0.5) Part(s_rock.Value, tint, Vector3.Zero);
                        else Part(s_cactus.Value, Material.Default, new Vector3(0, 1.5f, 0));
                        break;
                    case "palms":
                        // Cylinders are placed at half their height and cones at their base; the
                        // crown starts 0.2 below the trunk's top, so no gap shows.
                        Part(s_palmTrunk.Value, Material.Default, new Vector3(0, 2.1f, 0));
                        Part(s_palmCrown.Value, Material.Default, new Vector3(0, 4.0f, 0));
                        break;
                    case "pines":
                        Part(s_pine.Value, Material.Default, Vector3.Zero);
                        Part(s_pineTip.Value, Material.Default, new Vector3(0, 4.3f, 0));
                        break;
                    case "crystals":
                        Part(s_crystal.Value, glow, Vector3.Zero, new Vector3(1f, 0.6f + (float)rng.NextDouble() * 1.4f, 1f));
                        if (rng.NextDouble() < 0.5) Part(s_crystal.Value, glow, new Vector3(1.1f, 0, 0.4f), new Vector3(0.6f, 0.8f, 0.6f));
                        break;
                    case "towers":
                    {
                        float h = 6f + (float)rng.NextDouble() * 26f;
                        // Tower sizes are drawn directly in metres, so the random prop scale is
                        // undone.
                        go.transform.localScale = Vector3.One;
                        float w = 4f + (float)rng.NextDouble() * 5f;
                        Part(s_tower.Value, tint, new Vector3(0, h * 0.5f, 0), new Vector3(w, h, w));
                        // A band every 3 m, stopping short of the roof: a height of 10 gets bands
                        // at 3 and 6. They stick out 5 cm on two faces and stay inside the other
                        // two.
                        for (float y = 3f; y < h - 1f; y += 3f)
                            Part(s_windows.Value, glow, new Vector3(0, y, 0), new Vector3(w + 0.1f, 0.5f, w * 0.7f));
                        break;
                    }
                    // A style not named above gets plain trees instead of failing.
                    default:
                        Part(s_trunk.Value, Material.Default, new Vector3(0, 0.8f, 0));
                        Part(s_crown.Value, Material.Default, new Vector3(0, 1.6f, 0));
                        break;
                }
            }
        }
    }
}
