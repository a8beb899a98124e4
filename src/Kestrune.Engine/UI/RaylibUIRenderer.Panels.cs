using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Kestrune.Engine.UI;

/// <summary>
/// Rounded panels and their outlines with only the triangles their corners need: each corner arc gets as many
/// segments as keep it within a quarter pixel of the true circle, and two of a corner's fan triangles share one
/// quad, so nothing is drawn as a degenerate half. raylib's own rounded shapes spend several times as many
/// triangles, and on a software renderer the interface's triangles cost as much as the 3D world's.
/// </summary>
public sealed unsafe partial class RaylibUIRenderer
{
    /// <summary>Segments for a quarter circle of <paramref name="radius"/> pixels: an even count, 2 to 24.</summary>
    internal static int CornerSegments(float radius)
    {
        if (radius <= 1f) return 2;
        float step = 2f * MathF.Acos(1f - MathF.Min(0.25f / radius, 1f));
        int n = (int)MathF.Ceiling(MathF.PI * 0.5f / step);
        return Math.Clamp((n + 1) & ~1, 2, 24);
    }

    static Vector2 s_shapeUv;

    static void BeginShapes(int vertices, RlColor c)
    {
        Rlgl.CheckRenderBatchLimit(vertices);
        var tex = Raylib.GetShapesTexture();
        var rec = Raylib.GetShapesTextureRectangle();
        s_shapeUv = new Vector2((rec.X + rec.Width * 0.5f) / Math.Max(1, tex.Width), (rec.Y + rec.Height * 0.5f) / Math.Max(1, tex.Height));
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(s_shapeUv.X, s_shapeUv.Y);
    }

    static void EndShapes()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // raylib culls one winding: a quad whose first triangle turns the other way is sent reversed.
    static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) (b, d) = (d, b);
        Rlgl.Vertex2f(a.X, a.Y); Rlgl.Vertex2f(b.X, b.Y); Rlgl.Vertex2f(c.X, c.Y); Rlgl.Vertex2f(d.X, d.Y);
    }

    static Vector2 Arc(Vector2 centre, float radius, float angle) => centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;

    /// <summary>The four corner centres, and the angle each corner's arc starts at (window pixels, y down).</summary>
    static void Corners(in UIRect r, float radius, Span<Vector2> centre, Span<float> start)
    {
        centre[0] = new(r.x + radius, r.y + radius); start[0] = MathF.PI;                       // top left
        centre[1] = new(r.x + r.width - radius, r.y + radius); start[1] = MathF.PI * 1.5f;      // top right
        centre[2] = new(r.x + r.width - radius, r.y + r.height - radius); start[2] = 0f;        // bottom right
        centre[3] = new(r.x + radius, r.y + r.height - radius); start[3] = MathF.PI * 0.5f;     // bottom left
    }

    /// <summary>A filled rectangle with corners of <paramref name="radius"/> pixels.</summary>
    static void FillRounded(in UIRect r, float radius, RlColor c)
    {
        if (r.width <= 0 || r.height <= 0) return;
        radius = MathF.Min(radius, MathF.Min(r.width, r.height) * 0.5f);
        int n = CornerSegments(radius);
        BeginShapes((3 + 4 * n / 2) * 4, c);
        float x0 = r.x, y0 = r.y, x1 = r.x + r.width, y1 = r.y + r.height;
        // the middle column and the two side strips between the corners
        Quad(new(x0 + radius, y0), new(x0 + radius, y1), new(x1 - radius, y1), new(x1 - radius, y0));
        if (y1 - y0 > radius * 2f)
        {
            Quad(new(x0, y0 + radius), new(x0, y1 - radius), new(x0 + radius, y1 - radius), new(x0 + radius, y0 + radius));
            Quad(new(x1 - radius, y0 + radius), new(x1 - radius, y1 - radius), new(x1, y1 - radius), new(x1, y0 + radius));
        }
        Span<Vector2> centre = stackalloc Vector2[4];
        Span<float> start = stackalloc float[4];
        Corners(r, radius, centre, start);
        float step = MathF.PI * 0.5f / n;
        for (int k = 0; k < 4; k++)
            for (int s = 0; s < n; s += 2)
            {
                float a = start[k] + s * step;
                Quad(centre[k], Arc(centre[k], radius, a), Arc(centre[k], radius, a + step), Arc(centre[k], radius, a + 2 * step));
            }
        EndShapes();
    }

    /// <summary>
    /// A band <paramref name="thick"/> pixels wide round the outside of <paramref name="r"/>, whose corners have
    /// <paramref name="radius"/> pixels on the inside.
    /// </summary>
    static void OutlineRounded(in UIRect r, float radius, float thick, RlColor c)
    {
        if (r.width <= 0 || r.height <= 0 || thick <= 0) return;
        radius = MathF.Max(0f, MathF.Min(radius, MathF.Min(r.width, r.height) * 0.5f));
        float x0 = r.x, y0 = r.y, x1 = r.x + r.width, y1 = r.y + r.height;
        if (radius <= 0f)
        {
            // square corners, the band's included
            BeginShapes(16, c);
            Quad(new(x0 - thick, y0 - thick), new(x0 - thick, y0), new(x1 + thick, y0), new(x1 + thick, y0 - thick));
            Quad(new(x0 - thick, y1), new(x0 - thick, y1 + thick), new(x1 + thick, y1 + thick), new(x1 + thick, y1));
            Quad(new(x0 - thick, y0), new(x0 - thick, y1), new(x0, y1), new(x0, y0));
            Quad(new(x1, y0), new(x1, y1), new(x1 + thick, y1), new(x1 + thick, y0));
            EndShapes();
            return;
        }
        int n = CornerSegments(radius + thick);
        BeginShapes((4 + 4 * n) * 4, c);
        Quad(new(x0 + radius, y0 - thick), new(x0 + radius, y0), new(x1 - radius, y0), new(x1 - radius, y0 - thick));  // top
        Quad(new(x0 + radius, y1), new(x0 + radius, y1 + thick), new(x1 - radius, y1 + thick), new(x1 - radius, y1));  // bottom
        Quad(new(x0 - thick, y0 + radius), new(x0 - thick, y1 - radius), new(x0, y1 - radius), new(x0, y0 + radius));  // left
        Quad(new(x1, y0 + radius), new(x1, y1 - radius), new(x1 + thick, y1 - radius), new(x1 + thick, y0 + radius));  // right
        Span<Vector2> centre = stackalloc Vector2[4];
        Span<float> start = stackalloc float[4];
        Corners(r, radius, centre, start);
        float step = MathF.PI * 0.5f / n, outer = radius + thick;
        for (int k = 0; k < 4; k++)
            for (int s = 0; s < n; s++)
            {
                float a = start[k] + s * step, b = a + step;
                Quad(Arc(centre[k], outer, a), Arc(centre[k], radius, a), Arc(centre[k], radius, b), Arc(centre[k], outer, b));
            }
        EndShapes();
    }
}
