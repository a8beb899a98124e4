/*
 * Draws the world's particles and trails as textured or plain quads through Rlgl's batch.
 * DrawParticles and DrawTrails each walk a list held by RenderWorld, open the batch only when
 * something needs drawing, and flush it while their blend mode and texture still apply, because a
 * batch is drawn with the state in force at the flush. Depth writes are off meanwhile, so
 * overlapping quads blend instead of hiding one another. Both add what they emit to Stats.
 */
using System.Numerics;
using Raylib_cs;

namespace Kestrune.Engine.Rendering.Gpu;

public sealed partial class WorldRenderer
{
    void DrawParticles(RenderWorld world, Vector3 right, Vector3 up, Vector3 camPos)
    {
        var list = world.particles.Items;
        Rlgl.DisableDepthMask();
        // Alpha-blended systems go first and additive ones second, so the blend mode changes per
        // pass and not per system. Nothing is sorted by depth: particles blend in list order.
        for (int pass = 0; pass < 2; pass++)
        {
            var blend = pass == 0 ? ParticleBlend.Alpha : ParticleBlend.Additive;
            bool begun = false;
            int inBatch = 0;
            for (int i = 0; i < list.Count; i++)
            {
                var ps = list[i];
                if (ps.particleCount == 0 || ps.settings.blend != blend) continue;
                if (!begun)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.SetBlendMode(blend == ParticleBlend.Alpha ? BlendMode.Alpha : BlendMode.Additive);
                    Rlgl.SetTexture(_puff.Id);
                    Rlgl.Begin(DrawMode.Quads);
                    begun = true;
                }
                ref var st = ref ps.settings;
                bool local = st.simulationSpace == SimulationSpace.Local;
                var m = local ? ps.transform.localToWorldMatrix : Matrix4x4.Identity;
                // The length of the matrix's first row is the X scale; under uneven scaling,
                // particle size follows X alone.
                float scale = local ? new Vector3(m.M11, m.M12, m.M13).Length() : 1f;
                var end = st.endColor;
                foreach (ref readonly var p in ps.Particles)
                {
                    // 1000 quads are 4000 vertices, so room for the next chunk is requested in one
                    // go. The first chunk needs no check because the batch was flushed just before
                    // it.
                    if (inBatch >= 1000)
                    {
                        Rlgl.End();
                        Rlgl.CheckRenderBatchLimit(4000);
                        Rlgl.Begin(DrawMode.Quads);
                        inBatch = 0;
                    }
                    float t = p.age / p.lifetime;
                    var pos = local ? Vector3.Transform(p.position, m) : p.position;
                    // Half the quad's width: size 2 with endSizeFactor 3 at half its life gives 2
                    // * (1 + 2 * 0.5) * 0.5 = 2, a quad 4 across.
                    float s = p.size * scale * (1f + (st.endSizeFactor - 1f) * t) * 0.5f;
                    var c = Color.Lerp(p.color, end, t);
                    // An alpha this low is about one 8-bit step, so the quad would not show; it
                    // counts neither in the chunk nor in Stats.
                    if (c.a <= 0.004f || s <= 0f) continue;
                    Rlgl.Color4f(c.r, c.g, c.b, c.a);
                    var R = right * s; var U = up * s;
                    var a = pos - R - U; var b = pos - R + U; var d = pos + R + U; var e = pos + R - U;
                    Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
                    Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(b.X, b.Y, b.Z);
                    Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
                    Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(e.X, e.Y, e.Z);
                    inBatch++;
                    Stats.particles++;
                }
            }
            if (begun)
            {
                Rlgl.End();
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetTexture(0);
            }
        }
        // Depth writes were turned off before the passes, so this restore runs even when nothing
        // was drawn.
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
    }

    void DrawTrails(RenderWorld world, Vector3 camPos)
    {
        var list = world.trails.Items;
        bool begun = false;
        for (int i = 0; i < list.Count; i++)
        {
            var tr = list[i];
            int n = tr.positionCount;
            if (n < 2) continue;
            if (!begun)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.SetBlendMode(BlendMode.Alpha);
                // The default texture is plain white, which leaves the vertex colours unchanged.
                Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
                Rlgl.Begin(DrawMode.Quads);
                begun = true;
            }
            // The floor on life keeps the age divisions below finite when a trail's time is zero.
            float now = Kestrune.Engine.Core.Time.time, life = MathF.Max(tr.time, 1e-3f);
            bool flat = tr.alignment == TrailAlignment.Local;
            // Flat trails are raised slightly so they do not fight a surface at the same height in
            // the depth test.
            var lift = flat ? new Vector3(0, 0.03f, 0) : Vector3.Zero;
            var prev = tr.GetPoint(0);
            for (int k = 1; k < n; k++)
            {
                var cur = tr.GetPoint(k);
                // A break skips only the quad leading to this point; the point still becomes prev,
                // so the trail resumes from it.
                if (!cur.breakBefore)
                {
                    // Age as a fraction of life: born at 9.5 with life 2, a point at time 10 has t
                    // = 0.25, so a width going from 0.4 to 0 is 0.3 there.
                    float t0 = Math.Clamp((now - prev.birth) / life, 0f, 1f), t1 = Math.Clamp((now - cur.birth) / life, 0f, 1f);
                    Vector3 s0, s1;
                    if (flat) { s0 = prev.side; s1 = cur.side; }
                    else
                    {
                        var seg = cur.position - prev.position;
                        // Perpendicular to both the segment and the line to the camera, so the
                        // ribbon faces the viewer. It vanishes when the points coincide or the
                        // segment points at the camera; UnitX then avoids normalizing zero.
                        var side = Vector3.Cross(seg, camPos - cur.position);
                        s0 = s1 = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
                    }
                    float w0 = (tr.startWidth + (tr.endWidth - tr.startWidth) * t0) * 0.5f;
                    float w1 = (tr.startWidth + (tr.endWidth - tr.startWidth) * t1) * 0.5f;
                    var c0 = Color.Lerp(tr.startColor, tr.endColor, t0);
                    var c1 = Color.Lerp(tr.startColor, tr.endColor, t1);
                    Rlgl.CheckRenderBatchLimit(4);
                    var a = prev.position + lift - s0 * w0; var b = prev.position + lift + s0 * w0;
                    var c = cur.position + lift + s1 * w1; var d = cur.position + lift - s1 * w1;
                    Rlgl.Color4f(c0.r, c0.g, c0.b, c0.a); Rlgl.Vertex3f(a.X, a.Y, a.Z); Rlgl.Vertex3f(b.X, b.Y, b.Z);
                    Rlgl.Color4f(c1.r, c1.g, c1.b, c1.a); Rlgl.Vertex3f(c.X, c.Y, c.Z); Rlgl.Vertex3f(d.X, d.Y, d.Z);
                    Stats.trailSegments++;
                }
                prev = cur;
            }
        }
        if (begun)
        {
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Rlgl.EnableDepthMask();
        }
    }
}
