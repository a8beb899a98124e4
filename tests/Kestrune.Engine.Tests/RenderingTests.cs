/*
 * Tests the rendering side without drawing anything: particle and trail state, generated meshes,
 * camera projection and simplified far copies of meshes. The particle and trail tests change an
 * object, step frames and read the counts, so their expected numbers follow from rates, lifetimes
 * and frame times. The mesh and camera tests check geometry directly, mostly by the sign of a dot
 * product or by values worked out by hand. The MeshLod tests need no runtime, since they compare
 * plain meshes before and after simplification.
 */
using System.Numerics;
using Kestrune.Engine.Core;
using Kestrune.Engine.Rendering;

namespace Kestrune.Engine.Tests;

public class ParticleTests : CoreTestBase
{
    // Built in a batch, as templates are, so the fields are set before the object wakes up.
    ParticleSystem Make(bool looping, float duration, float rate, float life, bool playOnAwake = false, params ParticleBurst[] bursts)
    {
        // EndBatch sits in a finally so that a failing setup cannot leave the batch open for
        // objects made later.
        Rt.BeginBatch();
        try { return MakeNow(looping, duration, rate, life, playOnAwake, bursts); }
        finally { Rt.EndBatch(); }
    }

    /// <summary>
    /// Opens no batch itself, so a caller can put several objects into one batch of its own.
    /// </summary>
    static ParticleSystem MakeNow(bool looping, float duration, float rate, float life, bool playOnAwake, ParticleBurst[] bursts)
    {
        var go = new GameObject("fx");
        var ps = go.AddComponent<ParticleSystem>();
        var s = ParticleSettings.Default;
        s.looping = looping; s.duration = duration; s.rateOverTime = rate; s.startLifetime = life; s.maxParticles = 500;
        ps.settings = s;
        ps.bursts = bursts;
        ps.playOnAwake = playOnAwake;
        return ps;
    }

    [Fact]
    public void OneShot_PlaysUntilLastParticleDies_Headless()
    {
        // The rate is zero, so the two bursts are the only source: 20 at the start and 5 more at
        // 0.25 s.
        var ps = Make(false, 0.5f, 0f, 1f, false, new ParticleBurst(0f, 20), new ParticleBurst(0.25f, 5));
        Assert.False(ps.isPlaying);
        ps.Play();
        Assert.True(ps.isPlaying && ps.isEmitting);
        Frames(1);
        Assert.Equal(20, ps.particleCount);
        Frames(15);                      // past 0.25 s: the second burst
        Assert.Equal(25, ps.particleCount);
        Frames(20);                      // cycle over (0.6 s): no more emission, particles live on
        Assert.False(ps.isEmitting);
        // When a cycle runs out by itself, isPlaying stays true until the last particle is gone;
        // an explicit Stop ends it at once.
        Assert.True(ps.isPlaying);
        float t = TimeUntil(() => !ps.isPlaying);
        Assert.Equal(0, ps.particleCount);
        Assert.InRange(Rt.Time.time, 1.2f, 1.35f); // the second burst's particles die at 0.25 + 1 s
        Assert.True(t > 0f);
    }

    [Fact]
    public void Looping_EmitsAtRate_StopEndsEmissionThenPlaying_ClearEndsAtOnce()
    {
        var ps = Make(true, 1f, 30f, 0.5f);
        ps.Play();
        Frames(120);                                  // 2 s: steady state of 30/s x 0.5 s
        // The steady count is 30 x 0.5 = 15, with a margin of three either way.
        Assert.InRange(ps.particleCount, 12, 18);
        ps.Stop();
        Assert.False(ps.isEmitting);
        Assert.False(ps.isPlaying);
        // After Stop, only IsAlive and particleCount tell that particles are still fading.
        Assert.True(ps.IsAlive() && ps.particleCount > 0); // the particles fade out
        Frames(2);
        ps.Play();                                     // plays again at once, while others still fade
        Assert.True(ps.isPlaying && ps.isEmitting);
        ps.Stop();
        // 40 frames are about 0.67 s, longer than the 0.5 s lifetime, so the last particles must
        // be gone.
        Frames(40);
        Assert.False(ps.IsAlive());
        Assert.Equal(0, ps.particleCount);
        ps.Play();
        Frames(30);
        ps.Stop(clear: true);
        Assert.False(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void PlayOnAwake_RestartsOnReactivation_InactiveCannotPlay_ChildrenFollow()
    {
        // One batch spans both objects, so the child has its parent and its playOnAwake value
        // before either wakes up.
        Rt.BeginBatch();
        var ps = MakeNow(false, 0.3f, 0f, 0.2f, true, new[] { new ParticleBurst(0f, 10) });
        var child = new GameObject("child", ps.transform).AddComponent<ParticleSystem>();
        child.playOnAwake = false;
        Rt.EndBatch();
        Assert.True(ps.isPlaying);
        Frames(60);
        Assert.False(ps.isPlaying);
        ps.gameObject.SetActive(false);
        // Play on an inactive object does nothing, and is not remembered either way by this check:
        // only the activation below is expected to start it.
        ps.Play();
        Assert.False(ps.isPlaying);
        ps.gameObject.SetActive(true);               // activation plays it again
        Assert.True(ps.isPlaying);
        // Play on awake starts only the system itself, while the Play call below takes the
        // children along.
        Assert.True(child.isPlaying == false);
        ps.Stop();
        ps.Play();                                   // with children by default
        Assert.True(child.isPlaying);
        ps.Stop();
        Assert.False(child.isEmitting);
    }

    [Fact]
    public void Emit_SpawnsNow_AndMaxParticlesCaps()
    {
        var ps = Make(false, 1f, 0f, 1f);
        ps.Emit(3);
        Assert.Equal(3, ps.particleCount);
        Assert.True(ps.isPlaying);
        // Emit adds particles without starting an emission cycle, so the system plays but does not
        // emit.
        Assert.False(ps.isEmitting);
        var s = ps.settings; s.maxParticles = 8; ps.settings = s;
        // Three particles are alive and the cap is 8, so only five of the hundred are added.
        ps.Emit(100);
        Assert.Equal(8, ps.particleCount);
    }

    [Fact]
    public void WorldSpace_ParticlesStayBehind_LocalSpaceMoveWithHolder()
    {
        var world = Make(false, 1f, 0f, 5f);
        var local = Make(false, 1f, 0f, 5f);
        var sl = local.settings; sl.simulationSpace = SimulationSpace.Local; sl.startSpeed = 0f; local.settings = sl;
        // Zero speed and zero radius keep the particle exactly where it was born, so only the
        // holder's move could shift it.
        var sw = world.settings; sw.startSpeed = 0f; sw.shapeRadius = 0f; world.settings = sw;
        world.Emit(1); local.Emit(1);
        world.transform.position = new Vector3(10, 0, 0);
        local.transform.position = new Vector3(10, 0, 0);
        Frames(1);
        // The holder is now at x 10; a particle still near 0 in world space has been left behind.
        Assert.True(world.Particles[0].position.X < 0.5f);
        Assert.True(local.Particles[0].position.X < 0.5f); // local coordinates: still at the holder
    }
}

public class TrailTests : CoreTestBase
{
    [Fact]
    public void Emitting_AddsPointsAsHolderMoves_GapWhenPaused_PointsAgeOut()
    {
        var tr = new GameObject("skid").AddComponent<TrailRenderer>();
        tr.time = 1f; tr.minVertexDistance = 0.1f;
        // Each step of 0.5 exceeds the minimum distance of 0.1, so all ten frames add a point, the
        // first at the start position.
        for (int i = 0; i < 10; i++) { tr.transform.position = new Vector3(0, 0, i * 0.5f); Frames(1); }
        Assert.Equal(10, tr.positionCount);
        // The last point lies at z 4.5, so this move is only 0.02.
        tr.transform.position = new Vector3(0, 0, 4.52f);
        Frames(1);
        Assert.Equal(10, tr.positionCount);          // moved less than the minimum distance
        tr.emitting = false;
        for (int i = 0; i < 5; i++) { tr.transform.position += new Vector3(0, 0, 0.5f); Frames(1); }
        Assert.Equal(10, tr.positionCount);
        tr.emitting = true;
        tr.transform.position += new Vector3(0, 0, 0.5f);
        Frames(1);
        Assert.Equal(11, tr.positionCount);
        // Index 10 is the point added after the pause. The break is stored on the later point, so
        // point 9 has none.
        Assert.True(tr.GetPoint(10).breakBefore);    // no ribbon across the pause
        Assert.False(tr.GetPoint(9).breakBefore);
        tr.emitting = false;
        // 70 frames are about 1.17 s, past the one second that points live.
        Frames(70);
        Assert.Equal(0, tr.positionCount);
        tr.emitting = true; Frames(1);
        tr.Clear();
        Assert.Equal(0, tr.positionCount);
    }
}

public class MeshAndCameraTests : CoreTestBase
{
    /// <summary>
    /// Each row pairs a mesh with a name that is used in the failure messages. The road line bends
    /// and climbs, so the strip is tested on curves and slopes, and its simplified copy must meet
    /// the same rules.
    /// </summary>
    public static IEnumerable<object[]> Generated()
    {
        var line = new List<Vector3>();
        for (int i = 0; i < 20; i++) line.Add(new Vector3(MathF.Sin(i * 0.3f) * 10f, i * 0.2f, i * 3f));
        yield return new object[] { "box", Shapes.Box(new Vector3(1, 2, 3)) };
        yield return new object[] { "wedge", Shapes.Wedge(new Vector3(2, 1, 4)) };
        yield return new object[] { "cylinder", Shapes.Cylinder(0.5f, 1f, 12) };
        yield return new object[] { "cone", Shapes.Cone(0.5f, 1f) };
        yield return new object[] { "traffic cone", Shapes.TrafficCone() };
        yield return new object[] { "sphere", Shapes.Sphere(1f) };
        yield return new object[] { "wheel", Shapes.Wheel(0.35f, 0.25f) };
        yield return new object[] { "barrel", Shapes.Barrel() };
        yield return new object[] { "arch", Shapes.Arch(8f, 6f) };
        yield return new object[] { "plane", Shapes.Plane(4, 4) };
        yield return new object[] { "big plane", Shapes.Plane(4000, 300) };
        yield return new object[] { "coin", Shapes.Coin() };
        yield return new object[] { "road", Shapes.RoadStrip(line, 8f) };
        yield return new object[] { "far road", MeshLod.Simplify(Shapes.RoadStrip(line, 8f), 2f) };
    }

    [Theory]
    [MemberData(nameof(Generated))]
    public void Generators_GiveIndexedMeshesWithUnitNormalsFacingTheirTriangles(string what, Mesh m)
    {
        m.Validate();
        Assert.True(m.triangleCount > 0, what);
        foreach (var n in m.normals) Assert.InRange(n.Length(), 0.99f, 1.01f);
        for (int i = 0; i < m.indices.Length; i += 3)
        {
            var a = m.vertices[m.indices[i]]; var b = m.vertices[m.indices[i + 1]]; var c = m.vertices[m.indices[i + 2]];
            // The cross product fixes the winding. With a at the origin, b at (0,0,1) and c at
            // (1,0,0) it gives (0,1,0), so that order faces up and needs an upward normal.
            var face = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area has no usable direction, so its winding cannot be
            // judged.
            if (face.LengthSquared() < 1e-12f) continue;
            Assert.True(Vector3.Dot(face, m.normals[m.indices[i]]) > 0f, $"{what}: triangle {i / 3} winds against its normal");
        }
        // Height may be zero because a plane is flat.
        Assert.True(m.bounds.size.X > 0 && m.bounds.size.Y >= 0 && m.bounds.size.Z > 0, what);
    }

    [Fact]
    public void ClosedSolids_FaceOutwards()
    {
        // every face of a box points away from its centre, and the road's top faces up
        var box = Shapes.Box(new Vector3(2, 2, 2));
        // The box is centred on the origin, so a vertex position is also its direction from the
        // centre. Corner (1,1,1) with normal (1,0,0) gives 1.
        for (int i = 0; i < box.vertexCount; i++) Assert.True(Vector3.Dot(box.normals[i], box.vertices[i]) > 0f);
        var road = Shapes.RoadStrip(new List<Vector3> { Vector3.Zero, new(0, 0, 10) }, 8f);
        int up = 0;
        for (int i = 0; i < road.vertexCount; i++) if (road.normals[i].Y > 0.99f && road.vertices[i].Y > -0.01f) up++;
        // Four is the least that a flat top needs, one vertex per corner of a quad.
        Assert.True(up >= 4);
    }

    [Fact]
    public void Camera_ProjectsForwardToCentre_RightToRight_UpToTop_BehindNegative()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.transform.position = new Vector3(0, 1, -10);
        var c = cam.WorldToViewportPoint(new Vector3(0, 1, 0));
        // Viewport x and y run from 0 to 1 with 0.5 in the middle, and z is the distance along the
        // view, here from z -10 to 0.
        Assert.Equal(0.5f, c.X, 4); Assert.Equal(0.5f, c.Y, 4); Assert.Equal(10f, c.Z, 4);
        Assert.True(cam.WorldToViewportPoint(new Vector3(2, 1, 0)).X > 0.5f);
        Assert.True(cam.WorldToViewportPoint(new Vector3(0, 3, 0)).Y > 0.5f);
        Assert.True(cam.WorldToViewportPoint(new Vector3(0, 1, -20)).Z < 0f);
        // the top edge of the view at distance d is d * tan(fov / 2) above the axis
        var top = cam.WorldToViewportPoint(new Vector3(0, 1 + 10f * MathF.Tan(MathF.PI / 6f), 0));
        // Half of the 60 degree view is 30 degrees, so at distance 10 the edge lies 5.77 above the
        // axis and maps to 1.
        Assert.Equal(1f, top.Y, 3);
        // turned to look along +X, +Z lies to its left and -Z to its right
        cam.transform.rotation = MathEx.FromEuler(0, 90, 0);
        Assert.True(cam.WorldToViewportPoint(new Vector3(10, 1, -5)).X < 0.5f);
        Assert.True(cam.WorldToViewportPoint(new Vector3(10, 1, -15)).X > 0.5f);
        // the GL matrices agree: clip x / w matches the viewport point
        cam.transform.position = new Vector3(3, 2, 1); cam.transform.rotation = MathEx.FromEuler(15, 40, 0);
        var p = new Vector3(7, 1, 9);
        // System.Numerics multiplies row vectors from the left, so the view matrix comes before
        // the projection.
        var clip = Vector4.Transform(new Vector4(p, 1), cam.worldToCameraMatrix * cam.projectionMatrix);
        var vp = cam.WorldToViewportPoint(p);
        // Dividing by w gives -1 to 1; halving and adding 0.5 turns that into the viewport's 0 to
        // 1. The w itself is the distance ahead of the camera.
        Assert.Equal(vp.X, clip.X / clip.W * 0.5f + 0.5f, 3);
        Assert.Equal(vp.Y, clip.Y / clip.W * 0.5f + 0.5f, 3);
        Assert.Equal(vp.Z, clip.W, 3);
    }

    [Fact]
    public void MainCamera_PrefersTaggedCamera_AndDropsDisabledOnes()
    {
        var a = new GameObject("a").AddComponent<Camera>();
        // With no tagged camera, an untagged one serves as the main camera.
        Assert.Same(a, Camera.main);
        var b = new GameObject("b") { tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(b, Camera.main);
        b.enabled = false;
        Assert.Same(a, Camera.main);
        a.gameObject.SetActive(false);
        // One camera is disabled and the other sits on an inactive object, so none qualifies and
        // the result is null.
        Assert.Null(Camera.main);
    }
}

public class MeshLodTests
{
    /// <summary>
    /// Samples a swaying line every 2 units, so the default road has 101 points, many more than its
    /// gentle bends need at a coarse cell size.
    /// </summary>
    static Mesh Road(float length = 200f)
    {
        var line = new List<Vector3>();
        for (float z = 0; z <= length; z += 2f) line.Add(new Vector3(MathF.Sin(z * 0.02f) * 20f, 0, z));
        return Shapes.RoadStrip(line, 8f);
    }

    /// <summary>
    /// Sums only the triangles that face up, leaving out sides and underside. The cross product's
    /// length is twice the triangle's area, hence the half.
    /// </summary>
    static float UpArea(Mesh m)
    {
        float area = 0;
        for (int i = 0; i < m.indices.Length; i += 3)
        {
            var face = Vector3.Cross(m.vertices[m.indices[i + 1]] - m.vertices[m.indices[i]], m.vertices[m.indices[i + 2]] - m.vertices[m.indices[i]]);
            if (face.Y > 0) area += face.Length() * 0.5f;
        }
        return area;
    }

    [Fact]
    public void FarCopy_KeepsTheRoadsShapeWithFarFewerTriangles()
    {
        var road = Road();
        var far = MeshLod.Simplify(road, 4f);
        far.Validate();
        // The copy must have fewer than a third of the triangles.
        Assert.True(far.triangleCount * 3 < road.triangleCount, $"{far.triangleCount} of {road.triangleCount} triangles");
        // the surface seen from above stays about as big, and where it was
        Assert.InRange(UpArea(far) / UpArea(road), 0.8f, 1.2f);
        // The centre may move by less than one cell of 4, and the length may change by less than
        // two.
        Assert.True(Vector3.Distance(far.bounds.center, road.bounds.center) < 4f);
        Assert.True(MathF.Abs(far.bounds.size.Z - road.bounds.size.Z) < 8f);
    }

    [Fact]
    public void FineStripes_BlendIntoTheirAreaWeightedColour()
    {
        // a strip of thin stripes, three red to one blue, seen from far: a few big faces, each about three quarters red
        var b = new MeshBuilder();
        // The 36 stripes of 0.1 cover 3.6 units, so a cell of 2 spans many of them. Every fourth
        // is blue, 9 of 36.
        for (int i = 0; i < 36; i++)
        {
            float z = 0.05f + i * 0.1f;
            b.AddQuad(new(0.5f, 0, z), new(0.5f, 0, z + 0.1f), new(3.5f, 0, z + 0.1f), new(3.5f, 0, z), i % 4 == 3 ? new Color(0, 0, 1) : new Color(1, 0, 0), Vector3.UnitY);
        }
        var far = MeshLod.Simplify(b.ToMesh(), 2f);
        Assert.InRange(far.triangleCount, 1, 8);
        // The overall mix is 0.75 red and 0.25 blue; the ranges allow for faces that gather an
        // uneven share of stripes.
        foreach (var c in far.colors) { Assert.InRange(c.r, 0.6f, 0.9f); Assert.InRange(c.b, 0.1f, 0.4f); }
        foreach (var n in far.normals) Assert.True(n.Y > 0.99f);
    }

    [Fact]
    public void Pick_DrawsNearAndSmallMeshesAsTheyAre_AndKeepsTheCopiesUntilTheMeshChanges()
    {
        var box = Shapes.Box(Vector3.One);
        // The box comes back unchanged even for a very coarse cell, as it has so few triangles.
        Assert.Same(box, MeshLod.Pick(box, 100f));
        var road = Road();
        Assert.Same(road, MeshLod.Pick(road, MeshLod.FirstCell * 0.5f));
        var at4 = MeshLod.Pick(road, 4f);
        Assert.NotSame(road, at4);
        // Sizes 4 and 4.5 fall into the same step, so the same stored copy is returned.
        Assert.Same(at4, MeshLod.Pick(road, 4.5f));
        Assert.True(MeshLod.Pick(road, 64f).triangleCount <= at4.triangleCount);
        // Stored copies stay in use until MarkChanged is called, so code that edits a mesh has to
        // call it.
        road.MarkChanged();
        Assert.NotSame(at4, MeshLod.Pick(road, 4f));
    }
}
