using System.Numerics;
using Kestrune.Engine.Platform;

namespace Kestrune.Engine.UI;

/// <summary>An RGBA colour with 0..1 channels.</summary>
public struct Color4(float r, float g, float b, float a = 1f)
{
    public float r = r, g = g, b = b, a = a;
    public static readonly Color4 White = new(1, 1, 1, 1);
    public static readonly Color4 Black = new(0, 0, 0, 1);
    public static readonly Color4 Clear = new(0, 0, 0, 0);
    public Color4 WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>From 0xRRGGBB (and an optional alpha 0..1).</summary>
    public static Color4 Hex(uint rgb, float a = 1f) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);

    public static Color4 operator *(Color4 x, Color4 y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color4 Lerp(Color4 x, Color4 y, float t) => new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    /// <summary>Lighter (t &gt; 0) or darker (t &lt; 0) by mixing toward white or black.</summary>
    public Color4 Shade(float t) => t >= 0 ? Lerp(this, new Color4(1, 1, 1, a), t) : Lerp(this, new Color4(0, 0, 0, a), -t);
    public override string ToString() => $"({r:F2}, {g:F2}, {b:F2}, {a:F2})";
}

/// <summary>An axis-aligned rectangle; y grows upwards in canvas space.</summary>
public struct UIRect(float x, float y, float width, float height)
{
    public float x = x, y = y, width = width, height = height;
    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public readonly Vector2 size => new(width, height);
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    public readonly bool Overlaps(in UIRect o) => o.x < x + width && o.x + o.width > x && o.y < y + height && o.y + o.height > y;
    public static UIRect Intersect(in UIRect a, in UIRect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new UIRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
    public override readonly string ToString() => $"(x {x:F1}, y {y:F1}, w {width:F1}, h {height:F1})";
}

/// <summary>Inner margins of a layout group, in whole units.</summary>
public sealed class RectOffset
{
    public int left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Where content sits inside its box.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public static class TextAnchorEx
{
    /// <summary>Horizontal 0, 0.5, 1 for left, centre, right.</summary>
    public static float X(this TextAnchor a) => ((int)a % 3) * 0.5f;
    /// <summary>Vertical 1, 0.5, 0 for upper, middle, lower (y up).</summary>
    public static float Y(this TextAnchor a) => 1f - ((int)a / 3) * 0.5f;
}
