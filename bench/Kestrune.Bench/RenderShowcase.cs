/*
 * Builds a fixed 3D scene with a head-up display and moves a car through it, as a repeatable load
 * for timing the renderer. Build creates the road loop, props, effects, a grid of parked cars, the
 * HUD and the camera, and keeps the car, camera and path for later. Animate must be called before
 * each frame: it advances a private clock by a sixtieth of a second and places car and camera,
 * which Build leaves unplaced. With lineUp set the camera stands before the parked cars instead of
 * following.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Rendering;
using Kestrune.Engine.UI;
using Kestrune.Game.Content;
using Kestrune.Game.Play;
using Kestrune.Game.Progression;
using Kestrune.Game.Screens.Kit;
using static Kestrune.Game.Screens.Kit.UiKit;

namespace Kestrune.Bench;

/// <summary>A test scene: a looping road with kerbs, props, a driving car with nitro and skid marks, effects.</summary>
public sealed class RenderShowcase
{
    GameObject _car;
    Camera _cam;
    float _t;
    readonly List<Vector3> _path = new();
    CarModelParts _parts;

    public static RenderShowcase Build(Runtime rt)
    {
        var s = new RenderShowcase();
        rt.Scenes.Register("Showcase", _ => { });
        rt.Scenes.LoadSceneNow("Showcase");
        var sun = new GameObject("Sun");
        sun.AddComponent<Light>();
        sun.transform.rotation = MathEx.LookRotation(RenderSettings.defaultSunDirection, Vector3.UnitY);

        // a closed loop with a hill
        for (int i = 0; i <= 160; i++)
        {
            // 161 points for 160 segments: the last repeats the first, which closes the loop and
            // gives each segment an end point. At i = 20 the angle is 45 degrees and the point
            // about (42.4, 6, 28.3); the height stays between 0 and 6.
            float a = i / 160f * MathF.Tau;
            s._path.Add(new Vector3(MathF.Cos(a) * 60f, 3f * MathF.Sin(a * 2f) + 3f, MathF.Sin(a) * 40f));
        }
        var road = new GameObject("Road");
        MeshRenderer.Add(road, Shapes.RoadStrip(s._path, 9f), new Material("Road"));
        var ground = new GameObject("Ground");
        MeshRenderer.Add(ground, Shapes.Plane(600, 600, new Color(0.36f, 0.6f, 0.3f)), new Material("Grass"));
        ground.transform.position = new Vector3(0, -1f, 0);

        var cone = Shapes.TrafficCone();
        var barrel = Shapes.Barrel();
        var post = Shapes.Box(new Vector3(0.15f, 1f, 0.15f), new Color(0.9f, 0.9f, 0.9f));
        var rail = Shapes.Box(new Vector3(0.1f, 0.25f, 2.6f), new Color(0.85f, 0.2f, 0.15f));
        var coin = Shapes.Coin();
        var plain = new Material("Props");
        var gold = new Material("Gold", Color.White, 0.8f) { emission = new Color(0.25f, 0.18f, 0f) };
        for (int i = 0; i < 160; i += 1)
        {
            var p = s._path[i];
            var d = Vector3.Normalize(s._path[i + 1] - p);
            // Level and at right angles to the road; the path is never vertical, so the cross
            // product is not zero and can be normalised.
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d));
            var rot = MathEx.LookRotation(d, Vector3.UnitY);
            // Two posts and two rails for each of the 160 segments give 640 objects over the loop.
            foreach (float sgn in stackalloc[] { -1f, 1f })
            {
                var go = new GameObject("Post");
                MeshRenderer.Add(go, post, plain);
                go.transform.SetPositionAndRotation(p + side * (6f * sgn) + new Vector3(0, 0.5f, 0), rot);
                var rg = new GameObject("Rail");
                MeshRenderer.Add(rg, rail, plain);
                rg.transform.SetPositionAndRotation(p + side * (6f * sgn) + new Vector3(0, 0.8f, 0), rot);
            }
            if (i % 8 == 0)
            {
                var c = new GameObject("Cone"); MeshRenderer.Add(c, cone, plain);
                c.transform.position = p + side * 7.5f;
                var b = new GameObject("Barrel"); MeshRenderer.Add(b, barrel, plain);
                b.transform.position = p - side * 8f;
            }
            // Falls on 2, 6, 10 and so on, 40 coins in all, never at a point that has a cone and a
            // barrel.
            if (i % 4 == 2)
            {
                var c = new GameObject("Coin"); MeshRenderer.Add(c, coin, gold);
                c.transform.SetPositionAndRotation(p + new Vector3(0, 1f, 0), rot);
            }
        }
        var arch = new GameObject("Arch");
        MeshRenderer.Add(arch, Shapes.Arch(12f, 7f, 0.8f, 1f, new Color(0.95f, 0.95f, 0.95f)), plain);
        arch.transform.SetPositionAndRotation(s._path[10], MathEx.LookRotation(s._path[11] - s._path[10], Vector3.UnitY));
        var ramp = new GameObject("Ramp");
        MeshRenderer.Add(ramp, Shapes.Wedge(new Vector3(6, 1.2f, 5), new Color(0.95f, 0.75f, 0.2f)), plain);
        ramp.transform.position = new Vector3(0, 0, 0);

        s._car = new GameObject("Car");
        s._parts = CarModelBuilder.BuildVisual(s._car, 1, 1);
        s._parts.lights.SetActive(true);
        // Switched on here and not touched by Animate, so both skid trails stay emitting for the
        // whole run.
        s._parts.skidLeft.emitting = s._parts.skidRight.emitting = true;
        foreach (var anchor in new[] { s._parts.trailLeft, s._parts.trailRight })
        {
            var fx = Resources.Load<Prefab>("trails/trail_1").Instantiate(anchor);
            fx.transform.localScale = new Vector3(0.2f, 0.2f, 0.2f);
            fx.GetComponent<ParticleSystem>().Play();
        }
        // the line-up: every model in every colour, facing the camera spot
        for (int id = 1; id <= 6; id++)
            for (int c = 1; c <= 3; c++)
            {
                var other = Resources.Load<Prefab>(CarModelBuilder.ResourceName(id, c)).Instantiate();
                // Columns are models 1 to 6 from x = -14 to 14, rows are colours 1 to 3 at z =
                // -70, -76.5 and -83, beyond the line-up camera at z = -60.
                other.transform.SetPositionAndRotation(new Vector3(-14 + (id - 1) * 5.6f, 0, -70 - (c - 1) * 6.5f), MathEx.FromEuler(0, 30, 0));
                if (id == 2 && c == 1) other.GetComponent<Transform>().Find("Lights")?.gameObject.SetActive(true);
            }
        for (int i = 0; i < 6; i++)
        {
            var fx = Resources.Load<Prefab>(EffectPrefabs.TrailName(i)).Instantiate();
            fx.GetComponent<ParticleSystem>().Play();
            // Sets the trails between the line-up camera and the first row of cars: the last one
            // stands at (8, 0.25, -66).
            fx.transform.SetPositionAndRotation(new Vector3(-6 + i * 2.8f, 1.0f - 0.15f * i, -64.5f - i * 0.3f), MathEx.FromEuler(0, 90, 0));
        }
        foreach (var fx in new[] { "fx/smoke", "fx/fireworks", "fx/explosion", "fx/dust", "fx/coin" })
        {
            var pf = Resources.Load<Prefab>(fx);
            if (pf is null) continue;
            var go = pf.Instantiate();
            // The place comes from the name's index, so a skipped effect leaves a gap and the
            // others keep theirs: fx/explosion has index 2 and stands at x = 0.
            go.transform.position = new Vector3(-12 + 6 * Array.IndexOf(new[] { "fx/smoke", "fx/fireworks", "fx/explosion", "fx/dust", "fx/coin" }, fx), 1, 12);
        }
        BuildHud();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        s._cam = camGo.AddComponent<Camera>();
        s._cam.fieldOfView = 60f;
        return s;
    }

    /// <summary>Moves the car along the loop and the camera behind it.</summary>
    /// <summary>An in-level head-up display over the world: level badge, coins, pause and the five drive buttons.</summary>
    static void BuildHud()
    {
        // Sets a font only if the UI system has none yet, before the texts are created.
        UISystem.For(Runtime.Current).DefaultFont ??= UiStyle.Body;
        var canvasGo = new GameObject("HUD");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        var root = canvasGo.transform;
        var badge = Panel(root, "Badge", UiStyle.Panel, 30);
        badge.GetComponent<RectTransform>().At(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(360, 90), new Vector2(0.5f, 1));
        Title(badge.transform, "Level", "LEVEL 1", 56).GetComponent<RectTransform>().Stretch();
        // The pivot is set on the parent of what Counter returns; at the top-left corner it
        // matches the anchor, so the 40-unit offsets count from corner to corner.
        Counter(root, "Coins", UiIcons.Coin, "12", new Vector2(0, 1), new Vector2(40, -40), 260).transform.parent.GetComponent<RectTransform>().pivot = new Vector2(0, 1);
        (Sprite icon, UiStyle.ButtonKind kind, Vector2 anchor, Vector2 pos)[] buttons =
        {
            (UiIcons.ArrowLeft, UiStyle.ButtonKind.Dark, new Vector2(0, 0), new Vector2(150, 150)),
            (UiIcons.ArrowRight, UiStyle.ButtonKind.Dark, new Vector2(0, 0), new Vector2(390, 150)),
            (UiIcons.ArrowUp, UiStyle.ButtonKind.Primary, new Vector2(1, 0), new Vector2(-150, 150)),
            (UiIcons.ArrowDown, UiStyle.ButtonKind.Danger, new Vector2(1, 0), new Vector2(-390, 150)),
            (UiIcons.Nitro, UiStyle.ButtonKind.Accent, new Vector2(1, 0), new Vector2(-150, 380)),
            (UiIcons.Pause, UiStyle.ButtonKind.Secondary, new Vector2(1, 1), new Vector2(-90, -90)),
        };
        for (int i = 0; i < buttons.Length; i++)
        {
            var (icon, kind, anchor, pos) = buttons[i];
            var b = Button(root, "Drive" + i, "", icon, kind, new Vector2(190, 190));
            // Index 5 is the pause button, which is smaller; reordering the array would shrink
            // another button instead.
            b.GetComponent<RectTransform>().At(anchor, pos, i == 5 ? new Vector2(120, 120) : new Vector2(190, 190));
        }
    }

    /// <summary>Looks at the line-up of models instead of chasing the car.</summary>
    public bool lineUp;

    public void Animate()
    {
        if (lineUp)
        {
            _cam.transform.position = new Vector3(0, 3.2f, -60);
            _cam.transform.LookAt(new Vector3(0, 0.3f, -72));
            _cam.fieldOfView = 58f;
        }
        _t += 1f / 60f;
        // A lap takes 25 s, or 1,500 calls. u stays below 1, so i is at most 159 and i + 1 is
        // still a valid point. At _t = 5.05 u is 0.202 and f 32.32: the car is 32% along segment
        // 32.
        float u = (_t * 0.04f) % 1f;
        int n = _path.Count - 1;
        float f = u * n; int i = (int)f; float k = f - i;
        var p = Vector3.Lerp(_path[i], _path[i + 1], k);
        var d = Vector3.Normalize(_path[i + 1] - _path[i]);
        _car.transform.SetPositionAndRotation(p, MathEx.LookRotation(d, Vector3.UnitY));
        // The car has moved by now in either view; only the chase camera is skipped.
        if (lineUp) return;
        _cam.transform.position = p - d * 7f + new Vector3(0, 3f, 0);
        _cam.transform.LookAt(p + new Vector3(0, 1f, 0));
    }
}
