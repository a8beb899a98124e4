/*
 * Holds a colour as four plain floats that nothing clamps on construction, so out-of-range
 * channels survive until a consumer converts them. The factories turn hex text or bytes into this
 * form by dividing by 255, and the other operations return new values.
 */
using System.Numerics;
using Kestrune.Engine.Platform;

namespace Kestrune.Engine.Rendering;

/// <summary>An RGBA colour of the 3D world with 0..1 channels (vertex colours, materials, particles).</summary>
public struct Color(float r, float g, float b, float a = 1f) : IEquatable<Color>
{
    /// <summary>
    /// The default alpha of 1 applies only when the constructor runs; default(Color) has all
    /// channels zero and equals Clear.
    /// </summary>
    public float r = r, g = g, b = b, a = a;

    public static readonly Color White = new(1, 1, 1), Black = new(0, 0, 0), Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(0.9f, 0.12f, 0.1f), Green = new(0.2f, 0.75f, 0.25f), Blue = new(0.15f, 0.35f, 0.9f);
    public static readonly Color Yellow = new(1f, 0.85f, 0.1f), Orange = new(1f, 0.5f, 0.08f), Gray = new(0.5f, 0.5f, 0.5f);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA" (the hash is optional).</summary>
    public static Color Hex(string hex)
    {
        var s = hex.AsSpan().TrimStart('#');
        static float C(ReadOnlySpan<char> p) => int.Parse(p, System.Globalization.NumberStyles.HexNumber) / 255f;
        // "#FF8000" gives (1, 128/255, 0) with alpha 1; a lone seventh digit is ignored, and fewer
        // than six make the slicing throw.
        return new Color(C(s[..2]), C(s[2..4]), C(s[4..6]), s.Length >= 8 ? C(s[6..8]) : 1f);
    }

    public static Color Bytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Clamping t keeps the result between x and y: t = 1.5 returns y rather than overshooting.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);
    /// <summary>Lighter (f above 1) or darker (f below 1), alpha kept.</summary>
    public readonly Color Scaled(float f) => new(MathF.Min(r * f, 1f), MathF.Min(g * f, 1f), MathF.Min(b * f, 1f), a);
    public readonly Vector4 ToVector4() => new(r, g, b, a);

    /// <summary>
    /// Tints channel by channel, alpha included, so multiplying by White changes nothing.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Exact comparison without tolerance: Bytes(128, 128, 128) is about 0.502 per channel and
    /// differs from Gray.
    /// </summary>
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override readonly string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}
