/*
 * Checks the car and trail content a running TestGame offers. Each test first begins a game and
 * steps it for 0.1 s, because the catalogue is read through GameConfig.ins. One test builds every
 * catalogue car and inspects its parts; the other instantiates a prefab with a hook, then plays
 * and stops every trail effect. Both collect a short text key per item in a HashSet, so two items
 * that look alike show up as a count that is too low.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Rendering;
using Kestrune.Game.Content;
using Kestrune.Game.Progression;

namespace Kestrune.Game.Tests;

public class CarModelTests
{
    [Fact]
    public void EveryCatalogueCar_IsItsOwnModel_WithTheControllerParts()
    {
        using var g = new TestGame();
        g.Begin();
        g.Frames(0.1);
        var cars = GameConfig.ins.carRegister.carInfos;
        Assert.Equal(18, cars.Count);
        var bodies = new HashSet<string>();
        foreach (var info in cars)
        {
            var go = new GameObject("car");
            var parts = CarModelBuilder.BuildVisual(go, info.idCar, info.idColor);
            Assert.Equal(4, parts.looseTyres.Length);
            Assert.All(parts.looseTyres, t => Assert.NotNull(t.GetComponent<MeshRenderer>()));
            Assert.All(parts.Wheels, w => Assert.NotNull(w.GetComponent<MeshRenderer>()));
            Assert.True(parts.wheelFL.localPosition.X < 0 && parts.wheelFR.localPosition.X > 0 && parts.wheelFL.localPosition.Z > parts.wheelRL.localPosition.Z);
            // The wheel's centre sits one radius above the car's origin, to four decimals, so the
            // tyre's lowest point is at height zero.
            Assert.Equal(parts.wheelRadius, parts.wheelFL.localPosition.Y, 4);
            Assert.True(parts.trailLeft.localPosition.X < 0 && parts.trailRight.localPosition.X > 0 && parts.trailLeft.localPosition.Z < 0);
            Assert.False(parts.lights.activeSelf);
            // The lights object has just been seen to be inactive, so the search passes true to
            // take in inactive children.
            Assert.NotEmpty(parts.lights.GetComponentsInChildren<MeshRenderer>(true));
            Assert.False(parts.skidLeft.emitting || parts.skidRight.emitting);
            Assert.False(parts.dust.isPlaying);
            // the colour is in the body's vertex colours, so each entry is a mesh of its own
            var body = parts.body.GetComponent<MeshRenderer>().mesh;
            body.Validate();
            // Different weights keep channels from standing in for each other: one pure red vertex
            // adds 3, a pure blue one 7, where a plain sum would give 1 for both.
            float sum = 0; foreach (var c in body.colors) sum += c.r * 3 + c.g * 5 + c.b * 7;
            bodies.Add($"{info.idCar}:{sum:0.00}:{body.vertexCount}");
            Assert.NotNull(info.obj);
            Assert.Same(Resources.Load<Prefab>(CarModelBuilder.ResourceName(info.idCar, info.idColor)), info.obj);
            EngineObject.DestroyImmediate(go);
        }
        Assert.Equal(18, bodies.Count);
    }

    [Fact]
    public void Prefab_CallsTheDecorateHook_AndTrailsAreDistinctEffects()
    {
        using var g = new TestGame();
        g.Begin();
        g.Frames(0.1);
        CarModelParts seen = null;
        var car = CarModelBuilder.MakePrefab(3, 2, (root, parts) => seen = parts).Instantiate();
        Assert.NotNull(seen);
        Assert.Same(car, seen.root);
        Assert.Equal(3, seen.idCar);
        Assert.Equal("cars/car_3_2", CarModelBuilder.ResourceName(3, 2));

        var looks = new HashSet<string>();
        foreach (var t in GameConfig.ins.trailRegister.trailInfo)
        {
            var fx = t.obj.Instantiate();
            var ps = fx.GetComponent<ParticleSystem>();
            Assert.NotNull(ps);
            Assert.False(ps.isPlaying);                  // waits for the car's nitro
            ps.Play();
            Assert.All(fx.GetComponentsInChildren<ParticleSystem>(), p => Assert.True(p.isPlaying));
            // The key joins the start colour and the child count, so trails may share one of the
            // two but not both.
            looks.Add(ps.settings.startColor.ToString() + fx.transform.childCount);
            ps.Stop();
            Assert.All(fx.GetComponentsInChildren<ParticleSystem>(), p => Assert.False(p.isEmitting));
        }
        Assert.Equal(6, looks.Count);
        foreach (var name in new[] { "fx/smoke", "fx/dust", "fx/coin", "fx/explosion", "fx/fireworks" })
            Assert.NotNull(Resources.Load<Prefab>(name));
    }
}
