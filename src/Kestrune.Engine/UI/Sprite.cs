using System.Numerics;
using Kestrune.Engine.Platform;

namespace Kestrune.Engine.UI;

/// <summary>
/// A picture: either a texture file, or vector shapes in a unit box (0..1, y downwards, like SVG)
/// that the renderer draws crisp at any size. Shapes are tinted by the drawing image's colour.
/// </summary>
public class Sprite : Core.Asset
{
    /// <summary>Natural size in canvas units (what a "set native size" would use).</summary>
    public Vector2 size = new(128, 128);
    /// <summary>Path of a PNG file; empty for vector pictures.</summary>
    public string? texturePath;
    /// <summary>Vector shapes drawn in order.</summary>
    public SpriteShape[] shapes = Array.Empty<SpriteShape>();
    /// <summary>Width over height of the unit box the shapes use (1: square).</summary>
    public float aspect = 1f;
    /// <summary>A picture made while the game runs (a photographed model); drawn instead of the shapes once ready.</summary>
    public SpriteTexture? texture;

    public Sprite(string name) { this.name = name; }
    public Sprite(string name, SpriteShape[] shapes, float aspect = 1f) { this.name = name; this.shapes = shapes; this.aspect = aspect; }
}

/// <summary>A texture the window's renderer made for a sprite; empty (not ready) until then and in headless runs.</summary>
public sealed class SpriteTexture
{
    internal uint id;
    internal bool flipY;
    public int width, height;
    public bool Ready => id != 0;
    internal SpriteTexture(uint id, int width, int height, bool flipY) { this.id = id; this.width = width; this.height = height; this.flipY = flipY; }
}

public enum ShapeKind { Circle, Ring, RoundRect, Triangle, Polygon, Line }

/// <summary>One vector primitive of a sprite (unit-box coordinates, y downwards; angles in degrees, 0 = right, clockwise).</summary>
public struct SpriteShape
{
    public ShapeKind kind;
    public Color4 color;
    /// <summary>Circle/ring centre, rect corner, line start, first triangle point.</summary>
    public Vector2 a;
    /// <summary>Rect size, line end, second triangle point.</summary>
    public Vector2 b;
    /// <summary>Third triangle point.</summary>
    public Vector2 c;
    /// <summary>Radius (circle), outer radius (ring), corner radius (rect), thickness (line).</summary>
    public float r;
    /// <summary>Inner radius (ring).</summary>
    public float r2;
    public float angle0, angle1;
    /// <summary>Polygon points, drawn as a fan from the first point (convex or star-shaped around it).</summary>
    public Vector2[] points;

    public static SpriteShape Circle(Vector2 c, float r, Color4 col) => new() { kind = ShapeKind.Circle, a = c, r = r, color = col, angle0 = 0, angle1 = 360 };
    public static SpriteShape Sector(Vector2 c, float r, float a0, float a1, Color4 col) => new() { kind = ShapeKind.Circle, a = c, r = r, color = col, angle0 = a0, angle1 = a1 };
    public static SpriteShape Ring(Vector2 c, float rIn, float rOut, Color4 col, float a0 = 0, float a1 = 360) => new() { kind = ShapeKind.Ring, a = c, r = rOut, r2 = rIn, angle0 = a0, angle1 = a1, color = col };
    public static SpriteShape Rect(float x, float y, float w, float h, float radius, Color4 col) => new() { kind = ShapeKind.RoundRect, a = new(x, y), b = new(w, h), r = radius, color = col };
    public static SpriteShape Tri(Vector2 p1, Vector2 p2, Vector2 p3, Color4 col) => new() { kind = ShapeKind.Triangle, a = p1, b = p2, c = p3, color = col };
    public static SpriteShape Line(Vector2 p1, Vector2 p2, float thick, Color4 col) => new() { kind = ShapeKind.Line, a = p1, b = p2, r = thick, color = col };
    public static SpriteShape Poly(Color4 col, params Vector2[] pts) => new() { kind = ShapeKind.Polygon, points = pts, color = col };
}

/// <summary>A font file and how to draw it; the renderer loads it at the sizes it needs.</summary>
public sealed class FontAsset : Core.Asset
{
    public readonly string path;
    /// <summary>Extra space between letters, as a share of the font size.</summary>
    public float letterSpacing;
    public FontAsset(string name, string path, float letterSpacing = 0f) { this.name = name; this.path = path; this.letterSpacing = letterSpacing; }
}
